using System.Diagnostics;
using Letterfall.Engine;

namespace Letterfall;

/// <summary>
/// Runs the game in a window on the real frame time (capped at 0.1 s so a stall does not make
/// the letters jump; one 60 Hz frame each with --fixed-step), until the window closes or
/// --frames/--seconds are reached.
/// </summary>
public static class DesktopHost
{
    public const float MaxFrameTime = 0.1f;

    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int NoDisplay = 1;

    /// <summary>
    /// Whether a scene that misses a required service ends the run (exit code
    /// <see cref="GameHost.WiringFailed"/>): yes in a developer's build; a player's build goes on
    /// without the service and says so loudly in the log, since the tests check the wiring before a release.
    /// </summary>
#if DEBUG
    public static readonly bool FailOnWiringFault = true;
#else
    public static readonly bool FailOnWiringFault;   // false
#endif

    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(GameOptions options, TextWriter error)
    {
        if (!HasDisplay())
        {
            error.WriteLine("letterfall: no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set).");
            error.WriteLine("Run with --headless to play without a window, or under a virtual display: xvfb-run -a dotnet run --project src/Letterfall");
            return NoDisplay;
        }

        using var window = CreateWindow();
        bool opened = false;
        // The window opens before the game scene is built, so the game wakes to the real screen size.
        if (GameHost.TryCreate(options, error, out var created, Letterfall.Raylib.RaylibAudioOutput.Open,
                setup: scene => opened = window.Open(options, scene)) is int refused)
            return refused;
        using var host = created;
        if (!opened)
        {
            error.WriteLine("letterfall: could not open a window. Try --headless, or xvfb-run.");
            return NoDisplay;
        }
        Loop(host, window);
        if (host.WiringFault is string fault)
        {
            error.WriteLine(FailOnWiringFault ? $"letterfall: {fault}." : $"letterfall: {fault}; the game went on without them.");
            if (FailOnWiringFault) return GameHost.WiringFailed;
        }
        if (options.ScreenshotPath is string shot)
        {
            // The path was checked at start; a disk that filled up since still fails the run, in one line.
            if (window.SaveScreenshot(shot)) Log.Info($"window: screenshot saved to '{shot}'");
            else
            {
                error.WriteLine($"letterfall: the screenshot could not be saved to '{shot}' (the log says why).");
                return NoDisplay;
            }
        }
        return host.PlayExitCode(error);
    }

    static void Loop(GameHost host, IWindowBackend window)
    {
        var options = host.Options;
        var clock = Stopwatch.StartNew();
        double lastTick = 0;
        int frames = 0;
        while (!window.ShouldClose && !GameHost.StopRequested)
        {
            if (FailOnWiringFault && host.Scene.MissingServices.Count > 0) break;
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Min(now - lastTick, MaxFrameTime);
            lastTick = now;
            // The first frame has no elapsed time to speak of; give it one 60 Hz frame.
            if (frames == 0 || options.FixedStep) dt = HeadlessHost.FrameTime;

            window.PollInput(host.Scene);
            host.RunFrame(dt);
            window.Render(host.Scene);
            host.EndFrame(window.LastDraw);
            frames++;

            // A refused or failed script ends the run: the window would only wait for words that cannot come.
            if (host.PlayRefusal is not null || host.Player is { IsDone: true, Failure: not null }) break;
            if (options.Frames is int maxFrames && frames >= maxFrames) break;
            if (options.Seconds is double maxSeconds && Time.TimeSinceStart >= maxSeconds - 1e-9) break;
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1859", Justification = "The loop is written against the window backend, not against Raylib.")]
    static IWindowBackend CreateWindow() => new RaylibWindow();
}
