using System.Numerics;
using Letterfall.Engine;
using Letterfall.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Letterfall;

/// <summary>
/// The desktop window: the renderer's <see cref="Window"/> for drawing, size, pause and
/// screenshots, and raylib's mouse and keyboard poured into the scene's input state.
/// </summary>
sealed class RaylibWindowBackend : IWindowBackend
{
    readonly Window window = new();

    public bool ShouldClose => window.ShouldClose;

    public Window Window => window;

    public bool Open(GameOptions options, Scene scene) =>
        window.Open(new WindowSettings { Width = options.Width, Height = options.Height }, scene);

    public void PollInput(Scene scene)
    {
        if (!window.IsOpen) return;
        window.Update(scene);
        var input = UISystem.Of(scene).Input;

        // Mouse positions come in window units; the scene works in framebuffer pixels, origin bottom-left.
        var scale = RL.GetWindowScaleDPI();
        var mouse = RL.GetMousePosition() * new Vector2(MathF.Max(1, scale.X), MathF.Max(1, scale.Y));
        var pos = new Vector2(mouse.X, scene.Screen.Height - mouse.Y);
        if (RL.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(pos);
        else if (RL.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(pos);
        else input.PointerMove(pos);

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z') input.Type((char)c);
        }
        if (RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.PressBackspace();
    }

    public void Render(Scene scene) => window.Render(scene);

    public bool SaveScreenshot(string path) => window.SaveScreenshot(path);

    public void Dispose() => window.Dispose();
}
