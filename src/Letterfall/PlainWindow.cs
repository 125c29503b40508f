using Letterfall.Engine;
using Raylib_cs;

namespace Letterfall;

/// <summary>
/// A bare Raylib window that clears to the sky and names the game: the desktop path works
/// even before a scene renderer is wired in.
/// </summary>
sealed class PlainWindow : IWindowBackend
{
    bool open;
    Scene? last;

    public bool ShouldClose => !open || Raylib_cs.Raylib.WindowShouldClose();

    public bool Open(GameOptions options, Scene scene)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, "Letterfall");
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Log.Error("window: could not open a window");
            return false;
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(60);
        open = true;
        return true;
    }

    public void PollInput(Scene scene)
    {
        if (!open) return;
        scene.Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    }

    public void Render(Scene scene)
    {
        if (!open) return;
        last = scene;
        Raylib_cs.Raylib.BeginDrawing();
        Draw(scene);
        Raylib_cs.Raylib.EndDrawing();
    }

    static void Draw(Scene scene)
    {
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(142, 214, 255, 255));
        const string title = "Letterfall";
        int size = Math.Max(24, scene.Screen.Width / 9);
        int w = Raylib_cs.Raylib.MeasureText(title, size);
        Raylib_cs.Raylib.DrawText(title, (scene.Screen.Width - w) / 2, scene.Screen.Height / 3, size, new Raylib_cs.Color(255, 255, 255, 255));
    }

    public bool SaveScreenshot(string path)
    {
        if (!open || last is null) return false;
        try
        {
            // Capture before the buffers swap: the back buffer is only defined while drawing.
            Raylib_cs.Raylib.BeginDrawing();
            Draw(last);
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            Raylib_cs.Raylib.EndDrawing();
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = Raylib_cs.Raylib.ExportImage(image, full);
            Raylib_cs.Raylib.UnloadImage(image);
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
        Raylib_cs.Raylib.CloseWindow();
    }
}
