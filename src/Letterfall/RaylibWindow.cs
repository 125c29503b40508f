using Letterfall.Engine;
using Letterfall.Raylib;

namespace Letterfall;

/// <summary>
/// The desktop host's window: the scene renderer of Letterfall.Raylib behind
/// <see cref="IWindowBackend"/>. The window draws the UI itself, once, from one atlas.
/// </summary>
sealed class RaylibWindow : IWindowBackend
{
    readonly Window window = new();

    /// <summary>The window itself, for adding screen layers and the F1/F2 views.</summary>
    public Window Window => window;

    public bool ShouldClose => window.ShouldClose;

    public bool Open(GameOptions options, Scene scene) =>
        window.Open(new WindowSettings
        {
            Width = options.Width, Height = options.Height, Msaa = options.Msaa, TargetFps = options.TargetFps,
            Icon = (Game.GameIcon.Rgba(IconSize), IconSize, IconSize),
        }, scene);

    const int IconSize = 64;

    public void PollInput(Scene scene) => window.PollInput(scene);

    public void Render(Scene scene) => window.Render(scene);

    public bool SaveScreenshot(string path) => window.SaveScreenshot(path);

    public DrawTimes LastDraw
    {
        get
        {
            var s = window.Stats;
            return new DrawTimes(s.InputMs, s.Draw3DMs, s.UiDrawMs, s.PresentMs, s.DrawCalls, s.Triangles);
        }
    }

    public void Dispose() => window.Dispose();
}
