using System.Diagnostics;
using System.Runtime.InteropServices;
using Letterfall.Engine;

namespace Letterfall.Bench;

/// <summary>
/// The warm headless frame loop, as the level gate runs it: a level played with its first proof
/// word again and again in one process, each run on a fresh host (built outside the timing), the
/// first runs left out while the code warms up. Real time over wall time of the frames, and the
/// 99th percentile of one frame's logic, physics and UI.
///   dotnet run -c Release --project tools/Bench -- headless [levels, default 12] [--runs N] [--warm N]
/// </summary>
static partial class HeadlessSpeed
{
    public sealed record Speed(int Level, string Word, int Frames, double RealTimeFactor, double CpuRealTimeFactor, double FrameP50Ms, double FrameP99Ms);

    // The game thread's own processor time: on a loaded machine wall time also counts the waits for a core.
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    const int ThreadCpuClock = 3;

    static double ThreadCpuSeconds() =>
        OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;

    public static int Run(string[] args)
    {
        int runs = 20, warm = 20;
        var levels = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i]);
            else if (args[i] == "--warm" && i + 1 < args.Length) warm = int.Parse(args[++i]);
            else if (int.TryParse(args[i], out var l)) levels.Add(l);
        }
        if (levels.Count == 0) levels.Add(12);
        Console.WriteLine($"{"level",5} {"word",-7} {"frames",7} {"x real time",11} {"on its CPU",10} {"frame p50 ms",13} {"frame p99 ms",13}");
        foreach (var level in levels)
        {
            var word = Proofs.FirstWord(level);
            if (word is null) { Console.WriteLine($"{level,5} no proof word"); continue; }
            var s = Measure(level, word, runs, warm);
            Console.WriteLine($"{s.Level,5} {s.Word,-7} {s.Frames,7} {s.RealTimeFactor,11:0} {s.CpuRealTimeFactor,10:0} {s.FrameP50Ms,13:0.000} {s.FrameP99Ms,13:0.000}");
        }
        return 0;
    }

    public static Speed Measure(int level, string word, int runs, int warm)
    {
        var frameMs = new List<double>();
        double wall = 0, cpu = 0;
        int frames = 0;
        for (int r = 0; r < warm + runs; r++)
        {
            var profile = Directory.CreateTempSubdirectory("letterfall-bench-").FullName;
            try
            {
                using var host = GameHost.Create(new GameOptions
                {
                    Headless = true, Quiet = true, ProfileDir = profile, Level = level, Seed = 1 + r % 20,
                    Play = [[word]], Seconds = 40,
                });
                int limit = host.Options.FrameLimit ?? 2400;
                long started = Stopwatch.GetTimestamp();
                double cpuStarted = ThreadCpuSeconds();
                for (int f = 0; f < limit && !(host.Player?.IsDone ?? false); f++)
                {
                    long t = Stopwatch.GetTimestamp();
                    host.RunFrame(HeadlessHost.FrameTime);
                    if (r < warm) continue;
                    frameMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    frames++;
                }
                if (r >= warm)
                {
                    wall += Stopwatch.GetElapsedTime(started).TotalSeconds;
                    cpu += ThreadCpuSeconds() - cpuStarted;
                }
            }
            finally
            {
                try { Directory.Delete(profile, true); } catch (IOException) { }
            }
        }
        double seconds = frames / (double)HeadlessHost.FramesPerSecond;
        return new Speed(level, word, frames / Math.Max(1, runs), seconds / Math.Max(wall, 1e-9), seconds / Math.Max(cpu, 1e-9),
            LevelsBench.P(frameMs, 0.5), LevelsBench.P(frameMs, 0.99));
    }
}
