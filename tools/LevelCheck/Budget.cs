using System.Diagnostics;
using System.Globalization;
using Letterfall.Game;

namespace Letterfall.LevelCheck;

/// <summary>
/// --budget: plays each level once in the window (540 x 960, fixed steps, its longest good proof
/// word, so up to six letters fall) with --frame-log, and fails a level whose frames ever need more
/// than <see cref="MaxDrawCalls"/> draw calls or <see cref="MaxTriangles"/> triangles. The log's
/// counts are exact, so the check does not depend on the machine's speed. Needs a display (xvfb-run -a).
/// </summary>
public static class Budget
{
    public const int MaxDrawCalls = 40;
    public const int MaxTriangles = 30_000;

    // Typing at the fast pace is over in well under a second; the letters fall and settle within five.
    const int Frames = 420;

    public static int Run(List<(int Level, string Path, LevelFile? File)> present, int jobs)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("LevelCheck: --budget needs a display (run it under xvfb-run -a)");
            return 2;
        }
        var rows = new (int Level, string Word, int Calls, int Tris, string Error)[present.Count];
        Parallel.For(0, present.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, i =>
        {
            var (level, _, file) = present[i];
            var word = file?.Good.OrderByDescending(w => w.Length).FirstOrDefault();
            if (word is null) { rows[i] = (level, "", 0, 0, "no level file or no good proof word"); return; }
            rows[i] = Play(level, word);
        });
        int failed = 0;
        Console.WriteLine($"budget: at most {MaxDrawCalls} draw calls and {MaxTriangles:N0} triangles in any frame");
        foreach (var r in rows.OrderBy(r => r.Level))
        {
            bool ok = r.Error.Length == 0 && r.Calls <= MaxDrawCalls && r.Tris <= MaxTriangles;
            if (!ok) failed++;
            string what = r.Error.Length > 0 ? r.Error : $"{r.Calls} draw calls, {r.Tris:N0} triangles";
            Console.WriteLine($"level {r.Level,3} {r.Word,-7} {what}{(ok ? "" : "  OVER BUDGET")}");
        }
        Console.WriteLine(failed == 0 ? $"budget: all {rows.Length} levels keep it" : $"budget: {failed} of {rows.Length} levels fail");
        return failed == 0 ? 0 : 1;
    }

    static (int, string, int, int, string) Play(int level, string word)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Letterfall.dll");
        var dir = Directory.CreateTempSubdirectory("letterfall-budget-").FullName;
        try
        {
            var log = Path.Combine(dir, "frames.tsv");
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { game, "--level", level.ToString(CultureInfo.InvariantCulture), "--play", word, "--seed", "1",
                         "--fixed-step", "--fps", "0", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--size", "540x960",
                         "--profile", Path.Combine(dir, "profile"), "--quiet", "--frame-log", log })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(log)) return (level, word, 0, 0, $"the window run failed (exit code {p.ExitCode}): {err.Result.Trim()}");
            int calls = 0, tris = 0;
            foreach (var line in File.ReadLines(log).Skip(1))
            {
                var c = line.Split('\t');
                if (c.Length < 11) continue;
                calls = Math.Max(calls, int.Parse(c[9], CultureInfo.InvariantCulture));
                tris = Math.Max(tris, int.Parse(c[10], CultureInfo.InvariantCulture));
            }
            return (level, word, calls, tris, "");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
