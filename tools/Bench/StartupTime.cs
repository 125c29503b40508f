using System.Diagnostics;

namespace Letterfall.Bench;

/// <summary>
/// Wall time from starting the built game until its first frame: headless (--frames 1, until it
/// exits), and in a window (until the frame log holds the first drawn frame; Xvfb when there is
/// no display). The start-up cost a player or a test pays.
///   dotnet run -c Release --project tools/Bench -- startup [runs] [--published DIR]
/// </summary>
static class StartupTime
{
    public static int Run(string[] args)
    {
        int runs = 10;
        string? published = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--published" && i + 1 < args.Length) published = args[++i];
            else if (int.TryParse(args[i], out var n)) runs = n;
        }
        var exe = GameRuns.FindGame(published);
        if (exe is null)
        {
            Console.Error.WriteLine("startup: build src/Letterfall first (dotnet build -c Release src/Letterfall), or give --published DIR");
            return 1;
        }
        var headless = Measure(exe, runs, window: false);
        Console.WriteLine($"startup of {exe}, headless to exit after one frame: {runs} runs, median {headless.Median:0} ms, min {headless.Min:0} ms, max {headless.Max:0} ms");
        var window = Measure(exe, runs, window: true);
        Console.WriteLine($"startup of {exe}, window to first frame: {runs} runs, median {window.Median:0} ms, min {window.Min:0} ms, max {window.Max:0} ms");
        return 0;
    }

    /// <summary>Median, fastest and slowest of <paramref name="runs"/> starts (a first one warms the disk cache).</summary>
    public static (double Median, double Min, double Max) Measure(string exe, int runs, bool window)
    {
        var profile = Directory.CreateTempSubdirectory("letterfall-bench-").FullName;
        var times = new List<double>();
        for (int i = 0; i <= runs; i++)
        {
            double ms;
            if (window)
            {
                var log = Path.Combine(profile, $"frames-{i}.tsv");
                var run = GameRuns.Start(exe, ["--frames", "2", "--quiet", "--profile", profile, "--frame-log", log], frameLog: log);
                ms = run.FirstFrameMs;
            }
            else
            {
                var sw = Stopwatch.StartNew();
                var run = GameRuns.Start(exe, ["--headless", "--frames", "1", "--quiet", "--profile", profile], window: false);
                ms = sw.Elapsed.TotalMilliseconds;
                if (run.ExitCode != 0) Console.Error.WriteLine($"startup: exit code {run.ExitCode}");
            }
            if (i > 0 && double.IsFinite(ms)) times.Add(ms);
        }
        try { Directory.Delete(profile, true); } catch (IOException) { }
        if (times.Count == 0) return (double.NaN, double.NaN, double.NaN);
        times.Sort();
        return (times[times.Count / 2], times[0], times[^1]);
    }
}
