using System.Diagnostics;
using Letterfall.Engine;
using Letterfall.Raylib.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Letterfall.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings
{
    /// <summary>Portrait by default, like the phones the game was made for.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Letterfall";

    /// <summary>4× multisampling of the window; the FXAA pass is skipped then. Software GL shows no gain.</summary>
    public bool Msaa { get; init; }

    public bool Fxaa { get; init; } = true;

    /// <summary>Frames per second to hold; 0 draws as fast as possible (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>The window's icon: straight-alpha RGBA bytes, rows from the top (drawn by the game); none when null.</summary>
    public (byte[] Rgba, int Width, int Height)? Icon { get; init; }
}

/// <summary>
/// Turns the window's focus and minimised state into pause and resume. Some window systems
/// never report focus (a bare virtual display), so only a loss after a gain pauses.
/// </summary>
sealed class PauseTracker
{
    bool everFocused;
    bool paused;

    /// <summary>The new pause state when it changes, else null.</summary>
    public bool? Update(bool focused, bool minimized)
    {
        if (focused) everFocused = true;
        bool pause = minimized || (everFocused && !focused);
        if (pause == paused) return null;
        paused = pause;
        return pause;
    }
}

/// <summary>Something drawn in screen pixels over the 3D layer, after anti-aliasing (the UI).</summary>
public interface IScreenLayer
{
    void Draw(Scene scene, int width, int height);
}

/// <summary>
/// The desktop window: opens it, feeds the window size and pause state to the scene, draws the
/// scene (sky, lit meshes, shadows, particles, FXAA, then screen layers), the designer view (F1)
/// and frame statistics (F2), and saves screenshots.
/// </summary>
public sealed class Window : IDisposable
{
    readonly List<IScreenLayer> layers = new();
    SceneRenderer? renderer;
    readonly DesignerView designer = new();
    readonly FrameStats stats = new();
    Scene? last;
    bool open;
    readonly PauseTracker pauser = new();
    string? pendingShot;
    bool shotSaved;
    long lastFrameStamp;
    long polledAt;
    long lastAllocated;

    /// <summary>Null when a window can be opened here, else why not and what to do instead.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "no display to open a window on (DISPLAY is not set). Run with --headless to play without a window, " +
               "or under a virtual display: xvfb-run -a dotnet run --project src/Letterfall";
    }

    public bool IsOpen => open;

    public bool ShouldClose => !open || WindowShouldClose();

    /// <summary>Framebuffer size in pixels (what the scene sees as its screen).</summary>
    public int Width => open ? GetRenderWidth() : 0;

    public int Height => open ? GetRenderHeight() : 0;

    /// <summary>Designer view (F1): colliders, triggers and contacts over the scene.</summary>
    public bool DesignerViewOn { get => designer.Enabled; set => designer.Enabled = value; }

    /// <summary>Frame statistics (F2).</summary>
    public bool StatsOn { get; set; }

    public FrameStats Stats => stats;

    Input.StickyMouse? sticky;
    // Alt was down at the last poll: on a slow frame a quick Alt+Enter releases Alt in the frame that takes Enter.
    bool altAtLastPoll;

    /// <summary>Draws the scene's canvases; made when the window opens.</summary>
    public UI.UiRenderer? Ui { get; private set; }

    /// <summary>Screen layers (the UI) drawn over the 3D layer in the order added.</summary>
    public void AddLayer(IScreenLayer layer) => layers.Add(layer);

    public bool RemoveLayer(IScreenLayer layer) => layers.Remove(layer);

    /// <summary>
    /// Opens the window; false (logged) when there is no display or the window cannot be made.
    /// Checks for a display first: raylib crashes without one.
    /// </summary>
    public bool Open(WindowSettings settings, Scene? scene = null)
    {
        if (open) return true;
        if (DisplayProblem() is string problem)
        {
            Log.Error("window: " + problem);
            return false;
        }
        // The UI goes first among the screen layers, so layers added by the host draw above it.
        // One UI renderer for the window: a second would draw every canvas again from its own atlas.
        // Its pictures and letters are painted on other threads while the window and the scene come up.
        if (Ui is null)
        {
            try { layers.Insert(0, Ui = new UI.UiRenderer()); }
            catch (Exception ex)
            {
                // The 3D scene still draws; the log says why the UI does not.
                Log.Exception(ex, "window: UI renderer start-up");
                Ui = null;
            }
        }
        if (scene is not null) Ui?.Prepare(scene);
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (settings.Msaa) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitWindow(Math.Max(64, settings.Width), Math.Max(64, settings.Height), settings.Title);
        if (!IsWindowReady())
        {
            Log.Error("window: could not open a window (no usable display or OpenGL 3.3). Try --headless, or xvfb-run.");
            return false;
        }
        open = true;
        SetExitKey(KeyboardKey.Null);
        sticky = Input.StickyMouse.TryStart();
        if (settings.Icon is { } icon) SetIcon(icon.Rgba, icon.Width, icon.Height);
        SetTargetFPS(Math.Max(0, settings.TargetFps));
        try
        {
            renderer = new SceneRenderer { Fxaa = settings.Fxaa && !settings.Msaa };
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "window: renderer start-up");
            renderer = null;
        }
        if (renderer is not null && Ui is not null)
        {
            renderer.Backdrop = Ui.Behind;
            Ui.Pictures = renderer.PictureTexture;
        }
        if (scene is not null) scene.Screen.SetSize(Width, Height);
        lastFrameStamp = Stopwatch.GetTimestamp();
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        return true;
    }

    /// <summary>Window size into the scene's screen; minimising or losing focus pauses the scene.</summary>
    public void Update(Scene scene)
    {
        if (!open) return;
        int w = GetRenderWidth(), h = GetRenderHeight();
        if (w > 0 && h > 0) scene.Screen.SetSize(w, h);
        var dpi = GetWindowScaleDPI();
        scene.Screen.Dpi = 96f * MathF.Max(1f, dpi.X);

        if (pauser.Update(IsWindowFocused(), IsWindowMinimized()) is bool pause) scene.SetPaused(pause);

    }

    /// <summary>Window state into the scene, then this frame's pointer and keys into its UI input.</summary>
    public void PollInput(Scene scene)
    {
        long started = Stopwatch.GetTimestamp();
        Update(scene);
        PollInput(UISystem.Of(scene).Input);
        polledAt = Stopwatch.GetTimestamp();
        stats.InputMs = Stopwatch.GetElapsedTime(started, polledAt).TotalMilliseconds;
    }

    /// <summary>
    /// This frame's pointer (framebuffer pixels, origin bottom-left) and keys. Keys come from
    /// raylib's queues, which keep a press and release that fall inside one frame.
    /// </summary>
    public void PollInput(InputState input)
    {
        if (!open) return;
        var m = GetMousePosition();
        int sw = Math.Max(1, GetScreenWidth()), sh = Math.Max(1, GetScreenHeight());
        float sx = (float)GetRenderWidth() / sw, sy = (float)GetRenderHeight() / sh;
        var p = new System.Numerics.Vector2(m.X * sx, GetRenderHeight() - m.Y * sy);
        // A click released within the frame still reads as down for this one frame.
        bool down = IsMouseButtonDown(MouseButton.Left) | (sticky?.LeftDownOrTapped() ?? false);
        if (down && !input.PointerHeld) input.PointerDown(p);
        else if (!down && input.PointerHeld) input.PointerUp(p);
        else input.PointerMove(p);

        // Alt held now or at the last poll, or pressed earlier in this frame's queue (a quick Alt+Enter arrives whole).
        bool altNow = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        bool alt = altNow || altAtLastPoll;
        altAtLastPoll = altNow;
        for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt: alt = true; break;
                case KeyboardKey.Backspace: input.PressBackspace(); break;
                case KeyboardKey.Escape: input.PressEscape(); break;
                case KeyboardKey.F11: ToggleFullScreen(); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter when alt:
                    ToggleFullScreen();
                    break;
                case KeyboardKey.F1: designer.Enabled = !designer.Enabled; break;
                case KeyboardKey.F2: StatsOn = !StatsOn; break;
            }
        }
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c >= 32 && c < 0xD800 && !char.IsControl((char)c)) input.Type((char)c);
    }

    /// <summary>
    /// Full screen and back (F11, Alt+Enter): a borderless window over the whole monitor, so the
    /// desktop's resolution stays and the portrait game is laid out for the new size.
    /// </summary>
    public void ToggleFullScreen()
    {
        if (!open) return;
        try { ToggleBorderlessWindowed(); }
        catch (Exception ex) { Log.Exception(ex, "window: full screen"); }
    }

    unsafe void SetIcon(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return;
        try
        {
            fixed (byte* p = rgba)
            {
                var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                SetWindowIcon(image);
            }
        }
        catch (Exception ex) { Log.Exception(ex, "window: icon"); }
    }

    /// <summary>Draws the scene as it stands after its frame.</summary>
    public void Render(Scene scene)
    {
        if (!open) return;
        last = scene;
        long now = Stopwatch.GetTimestamp();
        // Between polling and drawing the host ran the frame: that is the game's logic and physics.
        stats.LogicMs = polledAt != 0 ? Stopwatch.GetElapsedTime(polledAt, now).TotalMilliseconds : 0;
        polledAt = 0;
        stats.PhysicsMs = scene.Physics.LastStepMilliseconds;
        stats.BeginFrame(Stopwatch.GetElapsedTime(lastFrameStamp, now).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - lastAllocated);
        lastFrameStamp = now;
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();

        BeginDrawing();
        DrawFrame(scene);
        CaptureIfAsked();
        long presenting = Stopwatch.GetTimestamp();
        EndDrawing();
        // The swap (software GL finishes its rasterising there) and, with a frame rate to hold, the wait.
        stats.PresentMs = Stopwatch.GetElapsedTime(presenting).TotalMilliseconds;
    }

    void DrawFrame(Scene scene)
    {
        int w = GetRenderWidth(), h = GetRenderHeight();
        // The game's screen conversions must describe the picture even if nobody polled this frame.
        if (w > 0 && h > 0) scene.Screen.SetSize(w, h);
        long t0 = Stopwatch.GetTimestamp();
        // Work in framebuffer pixels throughout, whatever the desktop's scaling.
        Rlgl.LoadIdentity();
        // A full-screen card over the scene: the 3D layer would be drawn for nobody to see.
        bool hidden = false;
        if (Ui is not null && !designer.Enabled)
        {
            try { hidden = Ui.HidesScene(scene, w, h); }
            catch (Exception ex) { Log.Exception(ex, "window: UI layout"); }
        }
        if (renderer is not null)
        {
            try { renderer.Draw(scene, w, h, designer.Enabled ? designer : null, hidden); }
            catch (Exception ex) { Log.Exception(ex, "drawing the scene"); }
        }
        else ClearBackground(new Raylib_cs.Color(142, 214, 255, 255));

        for (int i = 0; i < layers.Count; i++)
        {
            try { layers[i].Draw(scene, w, h); }
            catch (Exception ex) { Log.Exception(ex, $"drawing layer {layers[i].GetType().Name}"); }
        }
        stats.DrawMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        stats.UiDrawMs = Ui?.DrawMs ?? 0;
        stats.Draw3DMs = Math.Max(0, stats.DrawMs - stats.UiDrawMs);
        // The UI's own batches, and one for each other layer.
        stats.DrawCalls = (renderer?.DrawCalls ?? 0) + (Ui?.DrawCalls ?? 0) + layers.Count - (Ui is null ? 0 : 1);
        stats.Triangles = renderer?.Triangles ?? 0;
        if (designer.Enabled) DesignerView.Draw2D(scene, w, h);
        if (StatsOn) stats.Draw(scene, renderer);
    }

    /// <summary>
    /// Saves the last drawn frame as PNG (folders are created). Outside a frame the last scene is
    /// drawn once more, unchanged, and read back before the buffers swap.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (!open || last is null)
        {
            Log.Error($"window: no frame to save as '{path}'");
            return false;
        }
        pendingShot = path;
        shotSaved = false;
        BeginDrawing();
        DrawFrame(last);
        CaptureIfAsked();
        EndDrawing();
        return shotSaved;
    }

    void CaptureIfAsked()
    {
        if (pendingShot is null) return;
        var path = pendingShot;
        pendingShot = null;
        try
        {
            Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            shotSaved = ExportImage(image, full);
            UnloadImage(image);
            if (!shotSaved) Log.Error($"window: could not save the screenshot '{path}'");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A path that cannot be written is the user's to fix: one line, no stack.
            Log.Error($"window: could not save the screenshot '{path}': {ex.Message}");
            shotSaved = false;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"window: screenshot '{path}'");
            shotSaved = false;
        }
    }

    public void Dispose()
    {
        if (!open) return;
        stats.Dispose();
        try { renderer?.Dispose(); }
        catch (Exception ex) { Log.Exception(ex, "window: freeing the renderer"); }
        renderer = null;
        try { Ui?.Dispose(); }
        catch (Exception ex) { Log.Exception(ex, "window: freeing the UI"); }
        if (Ui is not null) layers.Remove(Ui);
        Ui = null;
        open = false;
        CloseWindow();
    }
}
