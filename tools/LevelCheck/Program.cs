using System.Text.Json;
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.LevelCheck;

/// <summary>
/// Plays every level that exists, headless, with each of the proof words of its level file on
/// several seeds (the idle animations start at random phases), plus one retry per level (its first
/// bad word, then its first good word in the same level), and prints a table. Exit code 1 when a
/// good word or the retry does not win on some seed, a bad word wins, a run's scripted player could
/// not type its words, or a level has no good words or cannot be read; 2 on bad arguments. <c>--proofs</c> prints the proof words instead.
/// </summary>
public static class Program
{
    /// <summary>Virtual seconds one word may take: the release, the fall and the result screen.</summary>
    const double SecondsPerWord = 30;

    /// <summary>The outcome of a run whose scripted player could not carry out its words.</summary>
    public const string Broken = "broken";

    public static int Main(string[] args)
    {
        int? only = null;
        int seeds = 4;
        bool proofs = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--level" && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0) { only = n; i++; }
            else if (args[i] == "--seeds" && i + 1 < args.Length && int.TryParse(args[i + 1], out int s) && s > 0) { seeds = s; i++; }
            else if (args[i] == "--proofs") proofs = true;
            else
            {
                Console.Error.WriteLine("usage: LevelCheck [--level N] [--seeds N (seeds 1..N, default 4)] [--proofs]");
                return 2;
            }
        }

        var levels = LevelFile.InLoop(new Resources(Resources.FindContentRoot()))
            .Where(l => only is not int o || l.Level == o).ToList();
        return proofs ? PrintProofs(levels) : Prove(levels, seeds);
    }

    /// <summary>One JSON line per level: {"level":N,"good":[...],"bad":[...]}.</summary>
    static int PrintProofs(List<(int Level, string Path, LevelFile? File)> levels)
    {
        bool allRead = true;
        foreach (var (level, path, file) in levels)
        {
            if (file is null)
            {
                Console.Error.WriteLine($"LevelCheck: level {level} ('{path}') is not a readable level file");
                allRead = false;
                continue;
            }
            Console.WriteLine(JsonSerializer.Serialize(new { level, good = file.Good, bad = file.Bad }));
        }
        return allRead ? 0 : 1;
    }

    static int Prove(List<(int Level, string Path, LevelFile? File)> levels, int seeds)
    {
        List<string[]> rows = [["level", "template", "word", "expect", "outcomes (seeds 1..)", "ok"]];
        bool allOk = true;
        foreach (var (level, template, file) in levels)
        {
            if (file is null || file.Good.Count == 0)
            {
                rows.Add(new[] { level.ToString(), template, "-", "win", file is null ? "unreadable level file" : "no proof words", "FAIL" });
                allOk = false;
                continue;
            }
            var runs = file.Good.Select(w => (new[] { w }, true))
                .Concat(file.Bad.Select(w => (new[] { w }, false)))
                // A retry: the level lost (or left open) by a bad word, then won by a good one.
                .Concat(file.Bad.Take(1).Select(b => (new[] { b, file.Good[0] }, true)));
            foreach (var (script, good) in runs)
            {
                var outcomes = new List<string>();
                bool ok = true;
                for (int seed = 1; seed <= seeds; seed++)
                {
                    var (outcome, _) = Play(level, script, seed);
                    bool won = outcome == "won";
                    // A run whose player could not type proves nothing, not even that a bad word loses.
                    ok &= outcome != Broken && (good ? won : outcome != "won");
                    outcomes.Add(outcome);
                }
                allOk &= ok;
                rows.Add(new[] { level.ToString(), template, string.Join(",", script), good ? "win" : "no win", string.Join(" ", outcomes), ok ? "ok" : "FAIL" });
            }
        }
        PrintTable(rows);
        Console.WriteLine(allOk ? "every level proved" : "some levels failed their proof");
        return allOk ? 0 : 1;
    }

    /// <summary>One headless run of a level with its words in turn: the outcome and the words released.</summary>
    public static (string Outcome, int Turns) Play(int level, IReadOnlyList<string> words, int seed = 1)
    {
        var dir = Directory.CreateTempSubdirectory("letterfall-levelcheck-").FullName;
        try
        {
            var options = new GameOptions
            {
                Headless = true,
                Quiet = true,
                ProfileDir = dir,
                Level = level,
                Seed = seed,
                Seconds = SecondsPerWord * words.Count,
                Play = new[] { words },
            };
            using var host = GameHost.Create(options);
            HeadlessHost.RunFrames(host);
            var run = host.Scene.GetService<IRunSummary>();
            if (host.PlayFailure is string failure)
            {
                Console.Error.WriteLine($"LevelCheck: level {level}, {string.Join(",", words)}, seed {seed}: {failure}");
                return (Broken, run?.Turns ?? 0);
            }
            string outcome = run?.Outcome switch
            {
                RunOutcome.Won => "won",
                RunOutcome.Lost => "lost",
                null => "no level",
                _ => "undecided",
            };
            return (outcome, run?.Turns ?? 0);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void PrintTable(List<string[]> rows)
    {
        var widths = Enumerable.Range(0, rows[0].Length).Select(c => rows.Max(r => r[c].Length)).ToArray();
        foreach (var r in rows)
            Console.WriteLine(string.Join("  ", r.Select((cell, c) => cell.PadRight(widths[c]))).TrimEnd());
    }
}
