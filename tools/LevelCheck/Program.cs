using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.LevelCheck;

/// <summary>
/// The level gate. By default it checks every level of the loop: lists the positions still without
/// a template, fails a level whose file does not read, whose layout fails the lint
/// (<see cref="LayoutLint"/>), or whose proof words are not dictionary words, and plays every
/// proof word headless on seeds 1..20 at three typing paces (plus one retry per level: its first
/// bad word, then its first good word): a good word must win every run, a bad one no run.
/// <c>--report</c> plays every dictionary word the keys can type and prints the solution density
/// of each level; <c>--catalogue</c> writes it into docs/levels.md with a picture per level;
/// <c>--proofs</c> prints the proof words. Runs go to one worker process per core.
/// Exit code 1 when the gate fails, 2 on bad arguments.
/// </summary>
public static class Program
{
    /// <summary>The gate's typing paces: as fast as the keys take letters, a steady player, a slow one.</summary>
    public static readonly TypingPace[] GatePaces = { TypingPace.Fast, new(0.3, 0), new(1, 2) };

    const string Usage = """
        usage: LevelCheck [--level N] [--seeds N] [--paces P;P;...] [--jobs N] [--words FILE]
                          [--report [--sample N]] [--catalogue [--out DIR]] [--proofs]
          (default)     the gate: lint, dictionary and proof words on seeds 1..N (20) at each pace
                        (default "fast;0.3;1,2": seconds between letters[,before the first])
          --report      every typeable dictionary word on seeds 1..N (5): density and seed-stability
          --catalogue   the report, written to DIR/docs/levels.md with DIR/docs/levels/N.png (a display is needed for pictures)
          --proofs      each level's proof words as JSON lines
          --lint        the layout lint alone, with what it measured (HUD, letters, openings)
          --budget      each level once in the window: at most 40 draw calls and 30,000 triangles a frame (needs a display)
          --draw-sources  where each level's triangles come from at its heaviest frame (headless)
          --jobs N      worker processes (default: one per core)
        """;

    public static int Main(string[] args)
    {
        int? only = null, seeds = null, sample = null;
        int jobs = Environment.ProcessorCount;
        string mode = "gate";
        string words = WordList.DefaultPath;
        string? outDir = null;
        var paces = GatePaces.ToList();
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            int? Whole() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;
            switch (args[i])
            {
                case "--worker": return Runs.Serve(Console.In, Console.Out);
                case "--level": only = Whole() ?? -1; break;
                case "--seeds": seeds = Whole() ?? -1; break;
                case "--jobs": jobs = Whole() ?? -1; break;
                case "--sample": sample = Whole() ?? -1; break;
                case "--words": words = Next() ?? ""; break;
                case "--out": outDir = Next(); break;
                case "--paces":
                    var parsed = (Next() ?? "").Split(';').Select(TypingPace.Parse).ToList();
                    if (parsed.Count == 0 || parsed.Any(p => p is null)) return Bad($"--paces: {args[i]} is not a list of paces");
                    paces = parsed.Select(p => p!.Value).ToList();
                    break;
                case "--report": mode = "report"; break;
                case "--catalogue": mode = "catalogue"; break;
                case "--proofs": mode = "proofs"; break;
                case "--lint": mode = "lint"; break;
                case "--budget": mode = "budget"; break;
                case "--draw-sources": mode = "draw-sources"; break;
                default: return Bad($"unknown argument '{args[i]}'");
            }
        }
        if (only < 0 || seeds < 0 || jobs < 0 || sample < 0 || words.Length == 0) return Bad("a number or a path is missing");

        var resources = new Resources(Resources.FindContentRoot());
        var loop = Enumerable.Range(1, GameCon.LoopLength).Where(l => only is not int o || l == o).ToList();
        var present = LevelFile.InLoop(resources).Where(l => loop.Contains(l.Level)).ToList();
        var pool = new WorkerPool(jobs);
        var clock = Stopwatch.StartNew();
        int code;
        switch (mode)
        {
            case "proofs": code = PrintProofs(present); break;
            case "budget": code = Budget.Run(present, jobs); break;
            case "draw-sources": code = DrawSources.Run(present, Console.Out); break;
            case "lint":
                code = 0;
                foreach (var (level, _, file) in present)
                {
                    if (file is null) { code = 1; continue; }
                    var (problems, measured) = LayoutLint.Check(level, file, Console.Out);
                    if (measured is not null)
                        Console.WriteLine($"level {level}: letters {string.Join(" ", measured.LetterSizes.Select(kv => $"{kv.Key} {kv.Value.X:0.00}x{kv.Value.Y:0.00}"))}; openings {string.Join(" ", measured.Openings.Select(o => $"{o.Left}-{o.Right} {o.Gap:0.00}"))}");
                    foreach (var p in problems) Console.WriteLine($"level {level}: {p}");
                    if (problems.Count > 0) code = 1;
                }
                break;
            case "gate":
                code = Gate.Run(loop, present, WordList.Load(words), pool, seeds ?? 20, paces);
                break;
            default:
                var list = WordList.Load(words);
                if (list is null) return 1;
                var report = Report.Run(present, list, pool, seeds ?? 5, sample ?? Report.DefaultSample);
                Report.Print(report, Console.Out);
                code = 0;
                if (mode == "catalogue") code = Catalogue.Write(present, report, outDir ?? Catalogue.FindRepoRoot() ?? ".");
                break;
        }
        if (mode != "proofs") Console.WriteLine($"LevelCheck: {mode} took {clock.Elapsed.TotalSeconds:0.0} s on {jobs} workers");
        return code;
    }

    static int Bad(string why)
    {
        Console.Error.WriteLine($"LevelCheck: {why}");
        Console.Error.WriteLine(Usage);
        return 2;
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

    public static void PrintTable(List<string[]> rows, TextWriter output)
    {
        var widths = Enumerable.Range(0, rows[0].Length).Select(c => rows.Max(r => r[c].Length)).ToArray();
        foreach (var r in rows)
            output.WriteLine(string.Join("  ", r.Select((cell, c) => cell.PadRight(widths[c]))).TrimEnd());
    }
}
