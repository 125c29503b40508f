using System.Diagnostics;
using System.Globalization;
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.Soak;

/// <summary>
/// Many level changes in one process, as a long session would make them: after each, the hub
/// must hold no handler of a destroyed component, and the same level must leave the same
/// handler counts each time it comes round; the managed memory must stay flat over the laps.
/// </summary>
public static class LongRun
{
    public const int DefaultChanges = 1000;

    /// <summary>Frames each level runs before the next change: it loads, wakes and settles.</summary>
    const int FramesPerLevel = 30;

    /// <summary>Growth of the managed heap from the second lap to the last that counts as a leak.</summary>
    const long AllowedGrowthBytes = 16 << 20;

    public static bool Run(int changes, int seed, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        var dir = Program.TempProfile("long");
        var problems = new List<string>();
        try
        {
            using var host = GameHost.Create(new GameOptions { Headless = true, Quiet = true, ProfileDir = dir, Level = 1, Seed = seed });
            for (int f = 0; f < FramesPerLevel; f++) host.RunFrame(HeadlessHost.FrameTime);
            var baseline = new Dictionary<int, int[]>();
            const int lap = 80;
            long secondLap = 0, last = 0, peak = 0;
            int built = 0, objects = 0;
            for (int i = 1; i <= changes; i++)
            {
                int level = i % lap + 1;
                MyGameData.Instince.Level = level;
                MyDelegate.OnNextGame.Invoke();
                for (int f = 0; f < FramesPerLevel; f++) host.RunFrame(HeadlessHost.FrameTime);

                if (host.Scene.FindFirst<GameCon>()?.Level is not null) built++;
                objects = Math.Max(objects, host.Scene.FindAll<Transform>(includeInactive: true).Count);
                var stale = MyDelegate.StaleHandlers();
                if (stale.Count > 0 && problems.Count < 20) problems.Add($"change {i} (level {level}): handlers of destroyed components: {string.Join("; ", stale.Take(3))}");
                var counts = MyDelegate.All.Select(e => e.HandlerCount).ToArray();
                if (!baseline.TryGetValue(level, out var first)) baseline[level] = counts;
                else if (!first.SequenceEqual(counts) && problems.Count < 20)
                    problems.Add($"change {i} (level {level}): hub handlers {Describe(first, counts)}");
                if (i % lap == 0)
                {
                    long bytes = GC.GetTotalMemory(forceFullCollection: true);
                    if (i == 2 * lap) secondLap = bytes;
                    last = bytes;
                    peak = Math.Max(peak, bytes);
                }
            }
            bool flat = secondLap == 0 || last - secondLap <= AllowedGrowthBytes;
            if (!flat) problems.Add($"managed memory grew from {secondLap >> 20} MB on the second lap to {last >> 20} MB on the last");
            foreach (var p in problems) output.WriteLine("long: " + p);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"long: {changes} level changes ({built} onto a level template, up to {objects} objects) in {clock.Elapsed.TotalSeconds:0} s; handler counts {(problems.Any(p => p.Contains("handlers")) ? "DRIFTED" : "back to their baseline")} on every level; managed memory {secondLap >> 20} MB after the second lap, {last >> 20} MB at the end (peak {peak >> 20} MB)"));
            return problems.Count == 0;
        }
        finally { Program.TryDelete(dir); }
    }

    static string Describe(int[] first, int[] now)
    {
        var all = MyDelegate.All;
        return string.Join(", ", Enumerable.Range(0, first.Length).Where(k => first[k] != now[k]).Take(4)
            .Select(k => $"{all[k].Name} {first[k]} -> {now[k]}"));
    }
}
