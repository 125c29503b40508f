using System.Diagnostics;
using System.Text.Json;

namespace Letterfall.Window.Tests;

/// <summary>
/// Runs a built program in a real window under a virtual display (xvfb-run), one at a time,
/// and hands back its exit code, output and screenshot.
/// </summary>
static class WindowRunner
{
    public const string XvfbArgs = "-screen 0 1280x1024x24 -noreset";

    public static bool IsCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    public static readonly string? XvfbRun = FindOnPath("xvfb-run");

    /// <summary>Sends real X input events (a click as a touchpad makes it: press and release at once).</summary>
    public static readonly string? Xdotool = FindOnPath("xdotool");

    /// <summary>Why window tests cannot run here, or null.</summary>
    public static string? Unavailable =>
        XvfbRun is null && !IsCi ? "xvfb-run is not installed (apt-get install xvfb); window tests need a virtual display" : null;

    public sealed record Result(int ExitCode, string Stdout, string Stderr, string? Screenshot)
    {
        public JsonElement Json => JsonDocument.Parse(Stdout.Trim().Split('\n')[^1]).RootElement;

        public Png Image => Png.Load(Screenshot ?? throw new InvalidOperationException("no screenshot asked"));

        public override string ToString() => $"exit {ExitCode}\nstdout: {Stdout}\nstderr: {Stderr}";
    }

    /// <summary>A scene of the window-scenes program.</summary>
    public static Result Scene(string scene, int frames = 5, string extra = "", bool virtualDisplay = true) =>
        Run(ScenesDll, $"--scene {scene} --frames {frames} {extra}", virtualDisplay);

    /// <summary>The game's executable.</summary>
    public static Result Game(string args, bool virtualDisplay = true) => Run(GameDll, args, virtualDisplay);

    /// <summary>
    /// The game in its own virtual display, clicked once by the X server at window pixel (x, y)
    /// one second after its window appears: press and release arrive together, inside one frame.
    /// </summary>
    public static Result GameClicked(string args, int x, int y) => GameWithX(args, $"mousemove --window \"$w\" {x} {y} click 1");

    /// <summary>The game in its own virtual display, given real X input (xdotool arguments; $w is its window) one second after its window appears.</summary>
    public static Result GameWithX(string args, string xdotool) => StartedAgainOnADisplayRace(() => GameWithXOnce(args, xdotool));

    static Result GameWithXOnce(string args, string xdotool)
    {
        var shot = args.Contains("--screenshot") ? null : NewShotPath();
        if (shot is not null) args += $" --screenshot {shot}";
        // --onlyvisible: the window is mapped, so window-relative pointer moves land where asked.
        var script = $"dotnet '{GameDll}' {args} & g=$!; w=$(xdotool search --sync --onlyvisible --name Letterfall | head -1); sleep 1; " +
                     $"xdotool windowfocus --sync \"$w\" 2>/dev/null; xdotool {xdotool}; wait $g";
        var psi = new ProcessStartInfo { FileName = XvfbRun ?? "xvfb-run", RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", XvfbArgs, "bash", "-c", script }) psi.ArgumentList.Add(a);
        return Finish(psi, shot, $"run with X input {args}");
    }

    static Result Run(string dll, string args, bool virtualDisplay) => StartedAgainOnADisplayRace(() => RunOnce(dll, args, virtualDisplay));

    // Two processes starting xvfb-run -a at once (this suite's and any other on the machine) can
    // race for the same display number; that is the virtual display failing to start, not the
    // program, so start it again.
    static Result StartedAgainOnADisplayRace(Func<Result> run)
    {
        for (int attempt = 1; ; attempt++)
        {
            var result = run();
            bool displayRace = result.Stderr.Contains("Xvfb failed to start") || result.Stderr.Contains("Server is already active");
            if (!displayRace || attempt == 5) return result;
            Thread.Sleep(200 * attempt);
        }
    }

    // Generous: a loaded machine draws in software several times slower than an idle one.
    static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(5);

    static Result Finish(ProcessStartInfo psi, string? shot, string what)
    {
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(RunLimit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} did not finish in {RunLimit.TotalMinutes} minutes");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result, shot is not null && File.Exists(shot) ? shot : null);
    }

    static Result RunOnce(string dll, string args, bool virtualDisplay)
    {
        var shot = args.Contains("--screenshot") ? null : NewShotPath();
        if (shot is not null) args += $" --screenshot {shot}";
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (virtualDisplay)
        {
            psi.FileName = XvfbRun ?? "xvfb-run";
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add(XvfbArgs);
            psi.ArgumentList.Add("dotnet");
        }
        else
        {
            psi.FileName = "dotnet";
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        return Finish(psi, shot, $"{dll} {args}");
    }

    // Screenshots of one test process go in one folder, removed when the process ends, so a run
    // leaves nothing behind in the temporary folder.
    static readonly Lazy<string> ShotDir = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("letterfall-wt-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    });

    static string NewShotPath() => Path.Combine(ShotDir.Value, $"{Guid.NewGuid():N}.png");

    static string ScenesDll => Built("tests/Window.Tests/Scenes", "WindowScenes.dll");

    static string GameDll => Built("src/Letterfall", "Letterfall.dll");

    /// <summary>The program's build output beside this test build (same configuration).</summary>
    static string Built(string project, string dll)
    {
        var baseDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var tfm = Path.GetFileName(baseDir);
        var config = Path.GetFileName(Path.GetDirectoryName(baseDir)!);
        var dir = new DirectoryInfo(baseDir);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Letterfall.slnx"))) dir = dir.Parent;
        if (dir is null) throw new DirectoryNotFoundException("repository root not found above " + baseDir);
        var path = Path.Combine(dir.FullName, project, "bin", config, tfm, dll);
        if (!File.Exists(path)) throw new FileNotFoundException($"build {project} first", path);
        return path;
    }

    static string? FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var f = Path.Combine(d, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>A fact that needs a virtual display; skipped with the reason when there is none (outside CI).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRunner.Unavailable is string why) Skip = why;
    }
}

/// <summary>A theory that needs a virtual display; skipped with the reason when there is none (outside CI).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowRunner.Unavailable is string why) Skip = why;
    }
}
