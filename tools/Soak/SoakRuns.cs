using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Letterfall.Engine;

namespace Letterfall.Soak;

/// <summary>
/// Random play over every level of the loop and some edge level numbers, each run a child
/// process on a fresh profile with random ad settings, some offline; then the profile is loaded
/// as the next start would load it.
/// </summary>
public static class SoakRuns
{
    /// <summary>Every position of the loop, then level numbers past it and far past it.</summary>
    static readonly int[] Levels = [.. Enumerable.Range(1, 80), 81, 160, 161, 999, 100_000, 2_000_000_000];

    /// <summary>Wall seconds a child may take for each virtual minute before it counts as hung.</summary>
    const double WallSecondsPerVirtualMinute = 60;

    public static bool Run(double minutes, double runMinutes, int parallel, int seed, TextWriter output)
    {
        int runs = (int)Math.Ceiling(minutes / runMinutes);
        double each = minutes / runs;
        output.WriteLine($"soak: {runs} runs of {each:0.##} virtual minutes, {parallel} at a time");
        var clock = Stopwatch.StartNew();
        var reports = new RunReport?[runs];
        var hung = new bool[runs];
        var profileOk = new bool[runs];
        var commands = new string[runs];
        Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var random = new Random(Program.Mix(seed, i));
            int level = Levels[i % Levels.Length];
            var dir = Program.TempProfile("run");
            try
            {
                var args = new List<string>
                {
                    "--profile", dir, "--level", level.ToString(CultureInfo.InvariantCulture),
                    "--seed", (seed * 1000 + i).ToString(CultureInfo.InvariantCulture),
                    "--seconds", (each * 60).ToString(CultureInfo.InvariantCulture), "--ads", RandomAds(random),
                };
                if (random.NextDouble() < 0.15) args.Add("--offline");
                commands[i] = string.Join(' ', args.Select(a => a == dir ? "DIR" : a));
                (reports[i], hung[i]) = RunChild(args, each * WallSecondsPerVirtualMinute + 60);
                profileOk[i] = ProfileLoads(dir, out _);
            }
            finally { Program.TryDelete(dir); }
        });

        int exceptions = 0, nan = 0, hangs = 0, lost = 0, failed = 0;
        double virtualMinutes = 0;
        for (int i = 0; i < runs; i++)
        {
            var r = reports[i];
            bool hang = hung[i] || r is { LongestQuietSeconds: >= ChildRun.HangSeconds };
            if (r is null || r.ExitCode != 0) failed++;
            if (r is not null)
            {
                virtualMinutes += r.VirtualSeconds / 60;
                exceptions += r.Exceptions;
                nan += r.NanPoses;
            }
            if (hang) hangs++;
            if (!profileOk[i]) lost++;
            if (r is null || r.ExitCode != 0 || r.Exceptions > 0 || r.NanPoses > 0 || hang || !profileOk[i])
                output.WriteLine($"soak: run {i} (Soak --child {commands[i]}): {(r is null ? "no report" : JsonSerializer.Serialize(r))}{(hung[i] ? ", hung" : "")}{(profileOk[i] ? "" : ", profile lost")}");
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {runs} runs, {virtualMinutes:0.#} virtual minutes in {clock.Elapsed.TotalSeconds:0} s; {exceptions} exceptions, {nan} NaN poses, {hangs} hangs, {runs - lost}/{runs} profiles load, {failed} runs failed"));
        return exceptions == 0 && nan == 0 && hangs == 0 && lost == 0 && failed == 0;
    }

    static string RandomAds(Random r) => string.Create(CultureInfo.InvariantCulture,
        $"fill={r.NextDouble():0.##},init={r.NextDouble() * 3:0.##},load={r.NextDouble() * 2:0.##},reward={1 + r.NextDouble() * 7:0.##},close={r.NextDouble() * 4:0.##},showfail={r.NextDouble() * 0.5:0.##},code={(r.Next(2) == 0 ? 204 : 500)}");

    /// <summary>Runs one child to its end; a child past its wall time is killed and counts as hung.</summary>
    public static (RunReport? Report, bool Hung) RunChild(List<string> args, double wallSeconds)
    {
        using var child = Process.Start(Program.Child(args))!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromSeconds(wallSeconds)))
        {
            try { child.Kill(); } catch (InvalidOperationException) { }
            child.WaitForExit();
            return (null, true);
        }
        child.WaitForExit();
        var last = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{'));
        RunReport? report = null;
        try { if (last is not null) report = JsonSerializer.Deserialize<RunReport>(last); }
        catch (JsonException) { }
        if (report is null) return (new RunReport { ExitCode = child.ExitCode, FirstProblem = (stderr.Result + stdout.Result).Trim() is var t && t.Length > 600 ? t[..600] : t }, false);
        return (report with { ExitCode = report.ExitCode != 0 ? report.ExitCode : child.ExitCode }, false);
    }

    /// <summary>
    /// Whether the profile loads as the next start would: no error in the log, no file put aside
    /// as damaged, and a level of 1 or more. <paramref name="state"/> is what it holds.
    /// </summary>
    public static bool ProfileLoads(string dir, out string state)
    {
        // The log is process-wide: one load at a time, so each sink hears only its own.
        lock (loadGate) return LoadsAlone(dir, out state);
    }

    static readonly object loadGate = new();

    static bool LoadsAlone(string dir, out string state)
    {
        var sink = new ErrorSink();
        Log.AddSink(sink);
        try
        {
            var prefs = JsonFilePreferences.InFolder(dir);
            state = SaveState.Of(prefs);
            bool aside = Directory.GetFiles(dir, JsonFilePreferences.FileName + ".corrupt-*").Length > 0;
            return sink.Errors == 0 && !aside && prefs.GetInt("level", 1) >= 1;
        }
        finally { Log.RemoveSink(sink); }
    }

    sealed class ErrorSink : ILogSink
    {
        public int Errors;

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error) Interlocked.Increment(ref Errors);
        }
    }
}
