using System.Diagnostics;
using System.Runtime.InteropServices;
using Letterfall.Engine;

namespace Letterfall.Bench;

/// <summary>
/// The warm headless frame loop, as the level gate runs it: a level played with its first proof
/// word again and again in one process, each run on a fresh host (built outside the timing), the
/// first runs left out while the code warms up. Real time over wall time of the frames, and the
/// 99th percentile of one frame's logic, physics and UI, and the shares of the frame's phases
/// (the UI step with the taps and keys it routes, Jitter2's step, the rest of the physics step
/// with the contact handlers, everything else).
///   dotnet run -c Release --project tools/Bench -- headless [levels, default 12] [--runs N] [--warm N] [--worst N]
///   --worst N lists the N slowest warm frames with their phases (what sets the 99th percentile).
/// </summary>
static partial class HeadlessSpeed
{
    public sealed record Speed(int Level, string Word, int Frames, double RealTimeFactor, double CpuRealTimeFactor, double FrameP50Ms, double FrameP99Ms,
        double UiShare, double SolverShare, double PhysicsShare);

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
        int runs = 20, warm = 20, worst = 0;
        var levels = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i]);
            else if (args[i] == "--warm" && i + 1 < args.Length) warm = int.Parse(args[++i]);
            else if (args[i] == "--worst" && i + 1 < args.Length) worst = int.Parse(args[++i]);
            else if (int.TryParse(args[i], out var l)) levels.Add(l);
        }
        if (levels.Count == 0) levels.Add(12);
        Console.WriteLine($"{"level",5} {"word",-7} {"frames",7} {"x real time",11} {"on its CPU",10} {"frame p50 ms",13} {"frame p99 ms",13} {"ui %",5} {"jitter %",8} {"engine phys %",13} {"rest %",6}");
        foreach (var level in levels)
        {
            var word = Proofs.FirstWord(level);
            if (word is null) { Console.WriteLine($"{level,5} no proof word"); continue; }
            var s = Measure(level, word, runs, warm, worst);
            Console.WriteLine($"{s.Level,5} {s.Word,-7} {s.Frames,7} {s.RealTimeFactor,11:0} {s.CpuRealTimeFactor,10:0} {s.FrameP50Ms,13:0.000} {s.FrameP99Ms,13:0.000} {100 * s.UiShare,5:0.0} {100 * s.SolverShare,8:0.0} {100 * (s.PhysicsShare - s.SolverShare),13:0.0} {100 * (1 - s.UiShare - s.PhysicsShare),6:0.0}");
        }
        return 0;
    }

    /// <summary>One warm frame: which run and frame it was, and its phases.</summary>
    readonly record struct Slow(int Run, int Frame, double Ms, FrameTimes Times, double SolverMs);

    public static Speed Measure(int level, string word, int runs, int warm, int worst = 0)
    {
        var slow = new List<Slow>();
        var frameMs = new List<double>();
        double wall = 0, cpu = 0, ui = 0, physics = 0, solver = 0, total = 0;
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
                    var times = host.Scene.LastFrameTimes;
                    if (worst > 0) slow.Add(new Slow(r - warm, f, frameMs[^1], times, host.Scene.Physics.FrameSolverMilliseconds));
                    ui += times.UiMs;
                    physics += times.PhysicsMs;
                    solver += host.Scene.Physics.FrameSolverMilliseconds;
                    total += times.TotalMs;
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
        // The slowest frames and where their time went: what sets the 99th percentile.
        foreach (var w in slow.OrderByDescending(x => x.Ms).Take(worst))
            Console.WriteLine($"      run {w.Run,3} frame {w.Frame,4}: {w.Ms,7:0.000} ms (ui {w.Times.UiMs:0.000}, jitter {w.SolverMs:0.000}, engine physics {w.Times.PhysicsMs - w.SolverMs:0.000}, rest {w.Times.LogicMs:0.000})");
        double seconds = frames / (double)HeadlessHost.FramesPerSecond;
        return new Speed(level, word, frames / Math.Max(1, runs), seconds / Math.Max(wall, 1e-9), seconds / Math.Max(cpu, 1e-9),
            LevelsBench.P(frameMs, 0.5), LevelsBench.P(frameMs, 0.99),
            ui / Math.Max(total, 1e-9), solver / Math.Max(total, 1e-9), physics / Math.Max(total, 1e-9));
    }
}
