/*
 * Keeps one Raylib window behind an open flag: Open sets it on success, the other instance members
 * test it before touching Raylib, and Dispose clears it. Each frame PollInput copies the window
 * size into the scene's screen, and Render lays the title out from that size. Render also
 * remembers the scene, so SaveScreenshot can draw it again.
 */
using Letterfall.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Letterfall;

/// <summary>
/// A bare Raylib window that clears to the sky and names the game: the desktop path works
/// even before a scene renderer is wired in.
/// </summary>
sealed class PlainWindow : IWindowBackend
{
    bool open;
    Scene? last;

    /// <summary>
    /// True before a successful Open and after Dispose; the short-circuit then keeps Raylib from
    /// being asked about a window that is not there.
    /// </summary>
    public bool ShouldClose => !open || RL.WindowShouldClose();

    public bool Open(GameOptions options, Scene scene)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        RL.InitWindow(options.Width, options.Height, "Letterfall");
        if (!RL.IsWindowReady())
        {
            Log.Error("window: could not open a window");
            return false;
        }
        // Raylib closes on Escape by default; with no exit key, Escape leaves ShouldClose false.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(60);
        open = true;
        return true;
    }

    public void PollInput(Scene scene)
    {
        if (!open) return;
        scene.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    public void Render(Scene scene)
    {
        if (!open) return;
        last = scene;
        RL.BeginDrawing();
        Draw(scene);
        RL.EndDrawing();
    }

    static void Draw(Scene scene)
    {
        RL.ClearBackground(new Raylib_cs.Color(142, 214, 255, 255));
        const string title = "Letterfall";
        // A ninth of the width, so 540 gives 60; below 216 the floor of 24 holds.
        int size = Math.Max(24, scene.Screen.Width / 9);
        int w = RL.MeasureText(title, size);
        RL.DrawText(title, (scene.Screen.Width - w) / 2, scene.Screen.Height / 3, size, new Raylib_cs.Color(255, 255, 255, 255));
    }

    public bool SaveScreenshot(string path)
    {
        // Fails without a log line until Render has run once.
        if (!open || last is null) return false;
        try
        {
            // Capture before the buffers swap: the back buffer is only defined while drawing.
            RL.BeginDrawing();
            Draw(last);
            var image = RL.LoadImageFromScreen();
            RL.EndDrawing();
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (!ok) Log.Error($"window: could not save the screenshot '{path}'");
            return ok;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"window: screenshot '{path}'");
            return false;
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        RL.CloseWindow();
    }
}
