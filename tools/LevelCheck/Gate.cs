using Letterfall.Game;

namespace Letterfall.LevelCheck;

/// <summary>The gate over the levels of the loop: what fails a level, and the proof runs.</summary>
public static class Gate
{
    static readonly string[] Heading = ["level", "template", "words", "expect"];

    public static int Run(List<int> loop, List<(int Level, string Path, LevelFile? File)> present, WordList? words,
        WorkerPool pool, int seeds, IReadOnlyList<TypingPace> paces)
    {
        bool ok = true;
        var missing = loop.Except(present.Select(p => p.Level)).ToList();
        if (missing.Count > 0)
        {
            // The stand-in keeps a player going, but a shipped loop has a template at every position.
            Console.WriteLine($"LevelCheck: FAIL: {missing.Count} positions of the loop have no template (the nearest lower one would play): {Ranges(missing)}");
            ok = false;
        }
        if (words is null)
        {
            Console.WriteLine("LevelCheck: FAIL: no word list, so the proof words cannot be checked");
            ok = false;
        }

        // Each level's file, lint and words, in this process (quick), before the runs.
        var problems = new List<string[]>();
        var notes = new List<string[]>();
        var scripts = new List<(int Level, string Template, string[] Words, bool Win)>();
        foreach (var (level, path, file) in present)
        {
            void Problem(string what) => problems.Add(new[] { level.ToString(), path, what });
            if (file is null) { Problem("the level file does not read (see the log lines above)"); continue; }
            if (file.Good.Count == 0) Problem("no good proof words");
            foreach (var w in file.Good.Concat(file.Bad))
                if (words is not null && !words.Contains(w)) Problem($"the proof word {w} is not in the word list ({words.Path})");
            foreach (var p in LayoutLint.Check(level, file).Problems)
            {
                if (p.StartsWith(LayoutLint.Note, StringComparison.Ordinal)) notes.Add(new[] { level.ToString(), path, p[LayoutLint.Note.Length..] });
                else Problem("lint: " + p);
            }
            scripts.AddRange(file.Good.Select(w => (level, path, new[] { w }, true)));
            scripts.AddRange(file.Bad.Select(w => (level, path, new[] { w }, false)));
            // A retry: the level lost (or left open) by a bad word, then won by a good one.
            if (file.Bad.Count > 0 && file.Good.Count > 0) scripts.Add((level, path, new[] { file.Bad[0], file.Good[0] }, true));
        }
        if (problems.Count > 0)
        {
            ok = false;
            problems.Insert(0, ["level", "template", "problem"]);
            Program.PrintTable(problems, Console.Out);
        }

        if (notes.Count > 0)
        {
            Console.WriteLine("LevelCheck: notes (listed, not failed):");
            notes.Insert(0, ["level", "template", "note"]);
            Program.PrintTable(notes, Console.Out);
        }

        var jobs = new List<RunJob>();
        foreach (var s in scripts)
            foreach (var pace in paces)
                for (int seed = 1; seed <= seeds; seed++) jobs.Add(new RunJob(s.Level, s.Words, seed, pace));
        var outcomes = pool.Run(jobs);

        List<string[]> rows = [[.. Heading, .. paces.Select(p => $"pace {p}"), "ok"]];
        int k = 0;
        foreach (var s in scripts)
        {
            var cells = new List<string> { s.Level.ToString(), s.Template, string.Join(",", s.Words), s.Win ? "win" : "no win" };
            var all = new List<string>();
            foreach (var _ in paces)
            {
                var these = outcomes.Skip(k).Take(seeds).ToList();
                k += seeds;
                all.AddRange(these);
                cells.Add(string.Join(" ", these.GroupBy(o => o).OrderByDescending(g => g.Count()).Select(g => $"{g.Count()} {g.Key}")));
            }
            string verdict = Verdict(all, s.Win);
            ok &= verdict == "ok";
            cells.Add(verdict);
            rows.Add(cells.ToArray());
        }
        Program.PrintTable(rows, Console.Out);
        Console.WriteLine($"LevelCheck: {jobs.Count} runs ({scripts.Count} scripts x {paces.Count} paces x {seeds} seeds) on {present.Count} levels");
        Console.WriteLine(ok ? "every level proved" : "some levels failed the gate");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// What the runs of one script say: "ok" when every run won (<paramref name="win"/>) or none did;
    /// "FAIL (mixed)" when some runs won and others did not, so luck decides; "FAIL (broken)" when
    /// a player could not type the words, which proves nothing, not even that a bad word loses;
    /// "FAIL" otherwise.
    /// </summary>
    public static string Verdict(IReadOnlyCollection<string> outcomes, bool win)
    {
        if (outcomes.Count == 0 || outcomes.Contains(Runs.Broken)) return "FAIL (broken)";
        if (outcomes.Any(o => o == "won") && outcomes.Any(o => o != "won")) return "FAIL (mixed)";
        return outcomes.All(o => win ? o == "won" : o != "won") ? "ok" : "FAIL";
    }

    /// <summary>"13-80" for a run of numbers, joined by commas.</summary>
    public static string Ranges(IEnumerable<int> numbers)
    {
        var parts = new List<string>();
        int? start = null, last = null;
        foreach (var n in numbers.Order())
        {
            if (last is int l && n == l + 1) { last = n; continue; }
            if (start is int s0) parts.Add(s0 == last ? $"{s0}" : $"{s0}-{last}");
            start = last = n;
        }
        if (start is int s1) parts.Add(s1 == last ? $"{s1}" : $"{s1}-{last}");
        return string.Join(",", parts);
    }
}
