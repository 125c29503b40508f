using System.Diagnostics;
using System.Globalization;

namespace Letterfall.Bench;

/// <summary>Finds the built game and runs it as a child process, under a virtual display of our own when there is none.</summary>
static class GameRuns
{
    /// <summary>The built game: a ready-to-run publish in <paramref name="published"/> when asked, else the Release (or Debug) build.</summary>
    public static string? FindGame(string? published = null)
    {
        if (published is not null)
        {
            var exe = Path.Combine(published, "Letterfall");
            return File.Exists(exe) ? exe : null;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (var config in new[] { "Release", "Debug" })
            {
                var exe = Path.Combine(dir.FullName, "src", "Letterfall", "bin", config, "net10.0", "Letterfall");
                if (File.Exists(exe)) return exe;
            }
        }
        return null;
    }

    public static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Letterfall.slnx"))) return dir.FullName;
        return null;
    }

    static Process? xvfb;
    static string? display;

    /// <summary>The display to open windows on: the caller's, or an Xvfb started for this run (stopped at exit).</summary>
    public static string Display()
    {
        if (display is not null) return display;
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) return display = own;
        for (int n = 90; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1280x1024x24", "-noreset", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            xvfb = Process.Start(psi);
            Thread.Sleep(400);
            if (xvfb is null || xvfb.HasExited) continue;
            int number = n;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { xvfb.Kill(); xvfb.WaitForExit(2000); }
                catch (InvalidOperationException) { }
                // Killed, the server cannot remove its lock and socket: without this every run would take a new display number.
                try
                {
                    File.Delete($"/tmp/.X{number}-lock");
                    File.Delete($"/tmp/.X11-unix/X{number}");
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            };
            return display = $":{n}";
        }
        throw new InvalidOperationException("no display and no Xvfb could be started");
    }

    public sealed record Run(int ExitCode, double PeakRssMb, double FirstFrameMs, string Stdout);

    /// <summary>
    /// Runs the game with <paramref name="args"/>; samples its resident memory while it runs and,
    /// with a frame log, the wall time until the log's first frame line appears.
    /// </summary>
    public static Run Start(string exe, IEnumerable<string> args, string? frameLog = null, bool window = true)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (window) psi.Environment["DISPLAY"] = Display();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        double peak = 0, first = double.NaN;
        while (!p.WaitForExit(20))
        {
            peak = Math.Max(peak, ResidentMb(p.Id));
            if (frameLog is not null && double.IsNaN(first) && HasFirstFrame(frameLog)) first = clock.Elapsed.TotalMilliseconds;
        }
        if (frameLog is not null && double.IsNaN(first) && HasFirstFrame(frameLog)) first = clock.Elapsed.TotalMilliseconds;
        stderr.Wait();
        return new Run(p.ExitCode, peak, first, stdout.Result);
    }

    static bool HasFirstFrame(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(f);
            return r.ReadLine() is not null && r.ReadLine() is { Length: > 0 };
        }
        catch (IOException) { return false; }
    }

    static double ResidentMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
