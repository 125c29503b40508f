using Letterfall.Engine;
using Letterfall.Raylib;

namespace Letterfall;

/// <summary>The desktop host's window: the scene renderer of Letterfall.Raylib behind <see cref="IWindowBackend"/>.</summary>
sealed class RaylibWindow : IWindowBackend
{
    readonly Window window = new();

    /// <summary>The window itself, for adding screen layers (the UI) and the F1/F2 views.</summary>
    public Window Window => window;

    public bool ShouldClose => window.ShouldClose;

    public bool Open(GameOptions options, Scene scene) =>
        window.Open(new WindowSettings { Width = options.Width, Height = options.Height }, scene);

    public void PollInput(Scene scene) => window.PollInput(scene);

    public void Render(Scene scene) => window.Render(scene);

    public bool SaveScreenshot(string path) => window.SaveScreenshot(path);

    public void Dispose() => window.Dispose();
}
