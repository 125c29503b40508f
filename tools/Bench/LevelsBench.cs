/*
 * Launches the built game for each chosen level and turns the frame log and event trace it leaves
 * behind into statistics. Run reads the arguments; PlayLevel runs the game twice, a headless probe
 * that sets the length and then the measured window run, and packs the parsed rows into a Result,
 * which Print shows at once as a console row. When the levels are done, WriteDoc takes the results
 * together with physics, headless and start-up measurements and rewrites the Markdown report. The
 * figures rest on three slices of the same rows, Warm, Played and Falling, so a change to how rows
 * are indexed shifts both outputs.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Letterfall.Bench;

/// <summary>
/// Plays every level of the loop that has a proof word in a real 540×960 window (software GL
/// under Xvfb when there is no display), one 60 Hz step per drawn frame, as fast as it draws,
/// with --frame-log and --trace; prints per level the median and 99th percentile of each phase
/// of the frame, draw calls and triangles while the letters fall, bytes allocated and peak
/// resident memory, then writes docs/benchmarks.md: each goal beside its measured figure.
///   dotnet build -c Release src/Letterfall && dotnet run -c Release --project tools/Bench -- levels [N ...] [--published DIR] [--no-doc]
/// </summary>
static class LevelsBench
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// One row of the frame log: seven phase times in milliseconds, then draw counts and allocated
    /// bytes. The JIT figures default to zero so that a log without those columns still gives a
    /// complete row.
    /// </summary>
    sealed record Frame(double Input, double Logic, double Physics, double Ui, double Draw3D, double DrawUi, double Present, int Calls, int Tris, long Alloc,
        int JitMethods = 0, double JitMs = 0)
    {
        /// <summary>
        /// Sums the logged phases, so time the game spends between them is not in this figure.
        /// </summary>
        public double Total => Input + Logic + Physics + Ui + Draw3D + DrawUi + Present;
        /// <summary>
        /// The work done before drawing, held to the 1 ms goal. Input is left out here and plotted
        /// as a band of its own.
        /// </summary>
        public double Game => Logic + Physics + Ui;
    }

    /// <summary>
    /// Release and FallEnd are indexes into Frames, not frame numbers from the trace. They form a
    /// half-open range with Release &lt;= FallEnd &lt;= Frames.Count, empty when the letters were
    /// not seen to fall.
    /// </summary>
    sealed record Result(int Level, string Word, string Outcome, List<Frame> Frames, int Release, int FallEnd, double PeakRssMb, double FirstFrameMs);

    public static int Run(string[] args)
    {
        string? published = null;
        bool doc = true;
        var levels = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            // Stepping i past the value keeps a directory named "7" from being read as level 7 as
            // well. As the last argument, --published has no value and is ignored, like other
            // unknown words.
            if (args[i] == "--published" && i + 1 < args.Length) published = args[++i];
            else if (args[i] == "--no-doc") doc = false;
            else if (int.TryParse(args[i], out var l)) levels.Add(l);
        }
        var exe = GameRuns.FindGame(published);
        if (exe is null)
        {
            Console.Error.WriteLine("levels: build the game first (dotnet build -c Release src/Letterfall), or give --published DIR");
            return 1;
        }
        var proofs = Proofs.GoodWords();
        if (levels.Count == 0) levels.AddRange(proofs.Keys);
        var work = Directory.CreateTempSubdirectory("letterfall-levels-").FullName;
        var results = new List<Result>();
        Console.WriteLine($"levels bench: {exe}");
        Console.WriteLine($"{"level",5} {"word",-7} {"frame p50/p99",14} {"logic+phys p50/p99",19} {"3d p50/p99",12} {"ui p50/p99",11} {"present p50/p99",16} {"calls",6} {"tris",7} {"0B %",5} {"RSS MB",7} {">33ms",5} {"jit n",6} {"jit ms",7}");
        foreach (var level in levels)
        {
            // A level without a proof word, like one whose run fails below, is reported and left
            // out of the results without changing the exit code; 1 is returned just for a missing
            // game.
            if (!proofs.TryGetValue(level, out var words) || words.Count == 0) { Console.WriteLine($"{level,5} no proof word"); continue; }
            var r = PlayLevel(exe, work, level, words[0]);
            if (r is null) continue;
            results.Add(r);
            Print(r);
        }
        double physicsRatio = double.NaN;
        // The extra measurements feed only the document, so --no-doc saves their time too.
        // WriteDoc depends on the count check, since it takes maxima over the results and those
        // throw on an empty list.
        if (doc && results.Count > 0 && GameRuns.RepositoryRoot() is string root)
        {
            // The busiest level has the most bodies when the letters fall (a count, not a timing that the load sways).
            var busiest = results.MaxBy(r => LevelPhysics.BodiesAtRelease(r.Level, r.Word))!;
            physicsRatio = LevelPhysics.Ratio(busiest.Level, busiest.Word);
            var headless = HeadlessSpeed.Measure(busiest.Level, busiest.Word, runs: 20, warm: 20);
            var startup = StartupTime.Measure(exe, 5, window: true);
            WriteDoc(Path.Combine(root, "docs", "benchmarks.md"), exe, results, busiest.Level, physicsRatio, headless, startup);
        }
        // The profiles, logs and traces go with the directory. A file still held open must not
        // fail a bench that has already reported, so an IOException leaves the directory behind.
        try { Directory.Delete(work, true); } catch (IOException) { }
        return 0;
    }

    static Result? PlayLevel(string exe, string work, int level, string word)
    {
        // The probe gets a profile directory of its own, so nothing it stores there can change how
        // the window run starts.
        var profile = Path.Combine(work, $"profile-{level}");
        // How long the scripted player needs, from a quick headless run of the same script.
        var probe = GameRuns.Start(exe, ["--headless", "--level", L(level), "--play", word, "--seed", "1", "--profile", profile + "-probe", "--seconds", "40", "--quiet"], window: false);
        // Fallback length, ten seconds at 60 Hz, for when the probe's output can't be read.
        int frames = 600;
        // The probe's last output line is parsed as JSON, and one second is added so the window
        // run doesn't stop right at the end of the play: 840 frames reported become 900.
        try { frames = JsonDocument.Parse(probe.Stdout.Trim().Split('\n')[^1]).RootElement.GetProperty("frames").GetInt32() + 60; }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or IndexOutOfRangeException or InvalidOperationException) { }
        var log = Path.Combine(work, $"frames-{level}.tsv");
        var trace = Path.Combine(work, $"trace-{level}.jsonl");
        // Word and seed match the probe's, and the fixed step ties game time to the frame count
        // rather than to drawing speed; without both, the probed length would not fit this run.
        var run = GameRuns.Start(exe, ["--level", L(level), "--play", word, "--seed", "1", "--profile", profile, "--frames", L(frames),
            "--fixed-step", "--fps", "0", "--size", "540x960", "--quiet", "--frame-log", log, "--trace", trace], frameLog: log);
        if (run.ExitCode != 0 || !File.Exists(log))
        {
            Console.WriteLine($"{level,5} {word,-7} the window run failed (exit {run.ExitCode})");
            return null;
        }
        var rows = new List<Frame>();
        foreach (var line in File.ReadLines(log).Skip(1))
        {
            var c = line.Split('\t');
            // A line with fewer than the 12 basic columns, such as one cut off in writing, is
            // dropped instead of failing the parse.
            if (c.Length < 12) continue;
            double D(int i) => double.Parse(c[i], Inv);
            // Columns 2 to 8 are the phases in the record's order, 9 to 11 the counts and bytes.
            // The JIT pair is read only when both columns are there, so 12 or 13 columns give
            // zeros.
            rows.Add(new Frame(D(2), D(3), D(4), D(5), D(6), D(7), D(8), int.Parse(c[9], Inv), int.Parse(c[10], Inv), long.Parse(c[11], Inv),
                c.Length > 13 ? int.Parse(c[12], Inv) : 0, c.Length > 13 ? D(13) : 0));
        }
        // The row count doubles as "not seen yet" for both marks: the loop below takes only the
        // first event of each kind, and a mark that is never set points past the last row.
        int release = rows.Count, won = rows.Count;
        string outcome = "open";
        foreach (var line in File.ReadLines(trace))
        {
            using var e = JsonDocument.Parse(line);
            var name = e.RootElement.GetProperty("event").GetString();
            int frame = e.RootElement.GetProperty("frame").GetInt32();
            // The trace's frame number less one is the row index, so frame 121 is row 120.
            if (name == "OnGameStart" && release == rows.Count) release = frame - 1;
            if (name == "OnSuccessGame" && won == rows.Count) { won = frame - 1; outcome = "won"; }
        }
        // The fall lasts at most five seconds and ends early on a win. With 500 rows and a release
        // at row 120 it ends at 420, or at 300 if the win is traced at frame 301.
        int fallEnd = Math.Min(rows.Count, Math.Min(won, release + 5 * 60));
        // Both marks are clamped so that a win traced before the release gives an empty range, not
        // a negative one.
        return new Result(level, word, outcome, rows, Math.Min(release, rows.Count), Math.Max(fallEnd, Math.Min(release, rows.Count)), run.PeakRssMb, run.FirstFrameMs);
    }

    static string L(int v) => v.ToString(Inv);

    /// <summary>
    /// Nearest-rank percentile: sorts the values and returns one that was really measured, without
    /// interpolating. For 540 values and q = 0.99 the rank is ceil(534.6) = 535, index 534, leaving
    /// five larger values. Four values at q = 0.5 give the second, the lower of the middle pair. An
    /// empty input gives NaN.
    /// </summary>
    internal static double P(IEnumerable<double> values, double q)
    {
        var s = values.OrderBy(x => x).ToArray();
        if (s.Length == 0) return double.NaN;
        return s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
    }

    /// <summary>Frames after the first second: the game is built and the first draws are done.</summary>
    static IEnumerable<Frame> Warm(Result r) => r.Frames.Skip(60);

    /// <summary>Every frame after the first (which opens the window and builds the level): first plays included.</summary>
    static IEnumerable<Frame> Played(Result r) => r.Frames.Skip(1);

    /// <summary>
    /// Two refreshes of a 60 Hz display, about 33.3 ms; a frame above this counts as a visible
    /// stall.
    /// </summary>
    const double SlowFrameMs = 1000.0 / 30;

    static IEnumerable<Frame> Falling(Result r) => r.Frames.Skip(r.Release).Take(r.FallEnd - r.Release);

    static void Print(Result r)
    {
        var w = Warm(r).ToList();
        var fall = Falling(r).ToList();
        string Pair(Func<Frame, double> f, IEnumerable<Frame> rows) => $"{P(rows.Select(f), 0.5),5:0.0}/{P(rows.Select(f), 0.99),5:0.0}";
        // Max throws on an empty sequence, so a level whose letters never fell shows 0 here.
        int calls = fall.Count > 0 ? fall.Max(f => f.Calls) : 0, tris = fall.Count > 0 ? fall.Max(f => f.Tris) : 0;
        double zero = w.Count > 0 ? 100.0 * w.Count(f => f.Alloc == 0) / w.Count : 0;
        // Load-proof signs of warm-up stalls: frames over 33 ms, and what the JIT compiled on the game thread after the first frame.
        var played = Played(r).ToList();
        int slow = played.Count(f => f.Total > SlowFrameMs);
        Console.WriteLine($"{r.Level,5} {r.Word,-7} {Pair(f => f.Total, w),14} {Pair(f => f.Game, w),19} {Pair(f => f.Draw3D, w),12} {Pair(f => f.DrawUi, w),11} {Pair(f => f.Present, w),16} {calls,6} {tris,7} {zero,5:0} {r.PeakRssMb,7:0} {slow,5} {played.Sum(f => f.JitMethods),6} {played.Sum(f => f.JitMs),7:0.0}");
    }

    static void WriteDoc(string path, string exe, List<Result> results, int busiest, double physicsRatio, HeadlessSpeed.Speed headless,
        (double Median, double Min, double Max) startup)
    {
        var all = results.SelectMany(Warm).ToList();
        var falling = results.SelectMany(Falling).ToList();
        // The largest of the per-level percentiles, not one over the pooled frames, so many quick
        // levels can't hide a slow one. Max ranks NaN below every number, so a level with no warm
        // frames doesn't decide the result unless all lack them.
        double worstP99 = results.Max(r => P(Warm(r).Select(f => f.Total), 0.99));
        double worstGame = results.Max(r => P(Warm(r).Select(f => f.Game), 0.99));
        int maxCalls = falling.Count > 0 ? falling.Max(f => f.Calls) : 0;
        int maxTris = falling.Count > 0 ? falling.Max(f => f.Tris) : 0;
        double rss = results.Max(r => r.PeakRssMb);
        var busy = results.First(r => r.Level == busiest);
        double busyRss = busy.PeakRssMb;
        // Pooled over the warm frames of all levels; the floor of 1 turns a division by zero into
        // 0 %.
        double zeroSteady = 100.0 * all.Count(f => f.Alloc == 0) / Math.Max(1, all.Count);
        long p99Alloc = (long)P(all.Select(f => (double)f.Alloc), 0.99);

        var sb = new StringBuilder();
        sb.AppendLine("# Benchmarks");
        sb.AppendLine();
        sb.AppendLine("Written by `dotnet run -c Release --project tools/Bench -- levels` (every level of the loop with its first");
        sb.AppendLine("proof word, in a 540×960 window under Mesa's software renderer, one 60 Hz step per drawn frame, drawn as");
        sb.AppendLine("fast as it can). Measurements, not tests: they depend on the machine and its load.");
        sb.AppendLine();
        sb.AppendLine(FormattableString.Invariant($"Run on {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load average {LoadAverage()}; game `{exe}`."));
        sb.AppendLine();
        sb.AppendLine("## Goals");
        sb.AppendLine();
        sb.AppendLine("| goal | target | measured | |");
        sb.AppendLine("|---|---|---|---|");
        // Callers compare the unrounded value and pass the verdict in, so a p99 of 16.69 ms prints
        // as 16.7 ms yet is "not met" against 16.67.
        void Goal(string goal, string target, string measured, bool met) => sb.AppendLine($"| {goal} | {target} | {measured} | {(met ? "met" : "not met")} |");
        Goal("window frame time, p99 (worst level)", "≤ 16.7 ms (60 fps)", F($"{worstP99:0.0} ms ({1000 / worstP99:0} fps)"), worstP99 <= 1000.0 / 60);
        int slow = results.Sum(r => Played(r).Count(f => f.Total > SlowFrameMs));
        // DefaultIfEmpty keeps Max from throwing for a run that logged a single frame or none,
        // which Played turns into an empty sequence.
        var worst = results.MaxBy(r => Played(r).Select(f => f.Total).DefaultIfEmpty(0).Max())!;
        double worstFrame = Played(worst).Select(f => f.Total).DefaultIfEmpty(0).Max();
        Goal("frames over 33 ms, first plays included (every frame after the first, all levels)", "0", F($"{slow} of {results.Sum(r => Played(r).Count()):N0}; worst {worstFrame:0} ms (level {worst.Level})"), slow == 0);
        Goal("draw calls while letters fall", "≤ 40", F($"{maxCalls}"), maxCalls <= 40);
        Goal("triangles while letters fall", "≤ 30,000", F($"{maxTris:N0}"), maxTris <= 30000);
        Goal("logic + physics + UI per frame, p99 when warm (worst level)", "≤ 1 ms", F($"{worstGame:0.00} ms"), worstGame <= 1);
        Goal(F($"logic + physics + UI per frame, p99 headless when warm (level {busiest})"), "≤ 1 ms", F($"{headless.FrameP99Ms:0.00} ms (p50 {headless.FrameP50Ms:0.00} ms)"), headless.FrameP99Ms <= 1);
        Goal(F($"engine step against Jitter2's own (level {busiest})"), "≤ 1.3×", F($"{physicsRatio:0.00}×"), physicsRatio <= 1.3);
        Goal(F($"warm headless loop against real time (level {busiest}, as the level gate plays)"), "≥ 100×", F($"{headless.RealTimeFactor:0}× ({headless.CpuRealTimeFactor:0}× on the game thread's processor time)"), headless.RealTimeFactor >= 100);
        Goal("window start to first frame (median of 5)", "≤ 1.0 s", F($"{startup.Median / 1000:0.00} s"), startup.Median <= 1000);
        Goal(F($"resident memory on the busiest level (level {busiest})"), "≤ 250 MB", F($"{busyRss:0} MB (all levels: ≤ {rss:0} MB)"), busyRss <= 250);
        // The threshold leaves room for one allocating frame in a thousand: 10 among 10,000 warm
        // frames still meet it.
        Goal("bytes allocated per frame, steady", "0 B", F($"{zeroSteady:0.0} % of frames at 0 B, p99 {p99Alloc} B"), zeroSteady >= 99.9);
        sb.AppendLine();
        sb.AppendLine("## Per level");
        sb.AppendLine();
        sb.AppendLine("Milliseconds, median / 99th percentile over the frames after the first second; frames over 33 ms");
        sb.AppendLine("among all after the first (the level's first play included); draw calls and triangles the most in a");
        sb.AppendLine("frame while the letters fall.");
        sb.AppendLine();
        sb.AppendLine("| level | word | outcome | frame | logic+physics+UI | physics | 3D | UI drawing | present | over 33 ms | draw calls | triangles | 0 B frames | peak RSS |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
        {
            var w = Warm(r).ToList();
            var fall = Falling(r).ToList();
            string Pair(Func<Frame, double> f) => F($"{P(w.Select(f), 0.5):0.0} / {P(w.Select(f), 0.99):0.0}");
            sb.AppendLine(F($"| {r.Level} | {r.Word} | {r.Outcome} | {Pair(f => f.Total)} | {Pair(f => f.Game)} | {Pair(f => f.Physics)} | {Pair(f => f.Draw3D)} | {Pair(f => f.DrawUi)} | {Pair(f => f.Present)} | {Played(r).Count(f => f.Total > SlowFrameMs)} | {(fall.Count > 0 ? fall.Max(f => f.Calls) : 0)} | {(fall.Count > 0 ? fall.Max(f => f.Tris) : 0):N0} | {100.0 * w.Count(f => f.Alloc == 0) / Math.Max(1, w.Count):0} % | {r.PeakRssMb:0} MB |"));
        }
        sb.AppendLine();
        sb.AppendLine("Other measurements: `physics-levels` (the engine's step against Jitter2's own in real levels),");
        sb.AppendLine("`headless` (the warm headless loop of the level gate), `startup` (start to first frame), `render` (the");
        sb.AppendLine("synthetic busy scene), `alloc` (bytes per frame by phase).");
        sb.AppendLine();
        sb.AppendLine("## Frame times");
        sb.AppendLine();
        sb.AppendLine("One column per frame, in milliseconds (the plot is 50 ms high; lines at 16.7 and 33.3 ms): red logic,");
        sb.AppendLine("physics and UI layout, blue 3D drawing, green UI drawing, grey present, yellow input.");
        sb.AppendLine();
        foreach (var r in results)
        {
            // Relative to the document's directory, so the same string serves as the image link
            // and, joined to that directory, as the path to write.
            var name = F($"benchmarks/level-{r.Level}.png");
            FramePlot.Write(Path.Combine(Path.GetDirectoryName(path)!, name),
                r.Frames.Select(f => new[] { f.Game, f.Draw3D, f.DrawUi, f.Present, f.Input }).ToList());
            sb.AppendLine(F($"Level {r.Level} ({r.Word}):"));
            sb.AppendLine();
            sb.AppendLine($"![level {r.Level}]({name})");
            sb.AppendLine();
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, sb.ToString());
        Console.WriteLine($"wrote {path}");
    }

    /// <summary>
    /// Formats with the invariant culture, so the document has the same decimal points and
    /// thousands separators on each machine. The console rows use the current culture instead.
    /// </summary>
    static string F(FormattableString s) => s.ToString(Inv);

    static string LoadAverage()
    {
        // The first three fields are the averages over 1, 5 and 15 minutes. Where the file doesn't
        // exist the read throws an IOException, and the report shows "?".
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
