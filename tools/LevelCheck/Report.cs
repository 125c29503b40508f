using System.Globalization;
using Letterfall.Game;

namespace Letterfall.LevelCheck;

/// <summary>
/// How much of a level's word space wins: every dictionary word of the level's length that its
/// keys can type, played at the fast pace on seeds 1..N, and every letter string of the keys (a
/// fixed sample when there are more than the sample size) on seed 1.
/// </summary>
public static class Report
{
    public const int DefaultSample = 5000;

    public sealed record Level(int Number, string Template, LevelFile File, List<string> Typeable, List<string> Winning,
        int Stable, int Strings, int StringsWon, bool Sampled)
    {
        /// <summary>Winning words (won on every seed) over typeable words.</summary>
        public double Density => Typeable.Count == 0 ? 0 : (double)Winning.Count / Typeable.Count;
        /// <summary>Typeable words whose outcome (won or not) is the same on every seed.</summary>
        public double StableShare => Typeable.Count == 0 ? 1 : (double)Stable / Typeable.Count;
        public double StringShare => Strings == 0 ? 0 : (double)StringsWon / Strings;
    }

    public static List<Level> Run(List<(int Level, string Path, LevelFile? File)> present, WordList words, WorkerPool pool, int seeds, int sample)
    {
        var plan = new List<(int Level, string Path, LevelFile File, List<string> Typeable, List<string> Strings, bool Sampled)>();
        var jobs = new List<RunJob>();
        foreach (var (level, path, file) in present)
        {
            if (file is null) continue;
            var typeable = words.Typeable(file.Keys, file.Slots.Count);
            var (strings, sampled) = Strings(file, level, sample);
            plan.Add((level, path, file, typeable, strings, sampled));
            foreach (var w in typeable)
                for (int seed = 1; seed <= seeds; seed++) jobs.Add(new RunJob(level, new[] { w }, seed, TypingPace.Fast));
            foreach (var s in strings) jobs.Add(new RunJob(level, new[] { s }, 1, TypingPace.Fast));
        }
        var outcomes = pool.Run(jobs);
        int k = 0;
        var result = new List<Level>();
        foreach (var p in plan)
        {
            var winning = new List<string>();
            int stable = 0;
            foreach (var w in p.Typeable)
            {
                var runs = outcomes.Skip(k).Take(seeds).Select(o => o == "won").ToList();
                k += seeds;
                if (runs.All(x => x)) winning.Add(w);
                if (runs.All(x => x) || runs.All(x => !x)) stable++;
            }
            int won = outcomes.Skip(k).Take(p.Strings.Count).Count(o => o == "won");
            k += p.Strings.Count;
            result.Add(new Level(p.Level, p.Path, p.File, p.Typeable, winning, stable, p.Strings.Count, won, p.Sampled));
        }
        return result;
    }

    /// <summary>Every string of the level's length over its distinct keys, or a fixed sample of them.</summary>
    static (List<string>, bool Sampled) Strings(LevelFile file, int level, int sample)
    {
        var keys = file.Keys.Where(k => k.Length > 0).Select(k => char.ToUpperInvariant(k[0])).Distinct().ToArray();
        int n = file.Slots.Count;
        double total = Math.Pow(keys.Length, n);
        string Spell(long index)
        {
            var c = new char[n];
            for (int i = n - 1; i >= 0; i--) { c[i] = keys[index % keys.Length]; index /= keys.Length; }
            return new string(c);
        }
        if (total <= sample) return (Enumerable.Range(0, (int)total).Select(i => Spell(i)).ToList(), false);
        var random = new Random(level);
        var picked = new HashSet<long>();
        while (picked.Count < sample) picked.Add(random.NextInt64((long)total));
        return (picked.Order().Select(Spell).ToList(), true);
    }

    public static string Percent(double share) => (share * 100).ToString("0", CultureInfo.InvariantCulture) + " %";

    public static void Print(List<Level> levels, TextWriter output)
    {
        List<string[]> rows = [["level", "keys", "slots", "typeable", "winning", "density", "seed-stable", "strings won"]];
        foreach (var l in levels)
            rows.Add(new[]
            {
                l.Number.ToString(CultureInfo.InvariantCulture), string.Join("", l.File.Keys), l.File.Slots.Count.ToString(CultureInfo.InvariantCulture),
                l.Typeable.Count.ToString(CultureInfo.InvariantCulture), l.Winning.Count.ToString(CultureInfo.InvariantCulture),
                Percent(l.Density), Percent(l.StableShare),
                $"{Percent(l.StringShare)} of {l.Strings}{(l.Sampled ? " sampled" : "")}",
            });
        Program.PrintTable(rows, output);
        foreach (var l in levels)
            output.WriteLine($"level {l.Number} wins with: {string.Join(" ", l.Winning)}; does not: {string.Join(" ", l.Typeable.Except(l.Winning))}");
    }
}
