using System.Diagnostics.Tracing;
using System.Globalization;
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.Bench;

/// <summary>
/// Bytes allocated per frame in each phase of real levels played headless by the scripted player:
/// home screen, level waiting for a word, typing, letters falling, bodies settling, success
/// screen, curtain. Counts only this thread (the game's), between the start and the end of each
/// frame; telling the phase apart happens outside that window. With <c>--types</c> the runtime's
/// allocation ticks (one per ~100 KB) show which types are allocated in which phase; with
/// <c>--trace</c> every allocating frame is listed; with <c>--by-callback</c> the engine's probe
/// names the callbacks (Update of a component, a physics notification, a coroutine, Jitter2's step)
/// that allocated, by phase (and per frame with <c>--trace</c>). Means include what a phase builds on purpose
/// (letters, effects, bubbles, the next level); the steady state shows in "zero" and the median.
/// </summary>
static class FrameAllocations
{
    public const string Home = "home idle", LevelIdle = "level idle", Typing = "typing", Falling = "letters falling",
        Settling = "settling", Success = "success screen", Curtain = "curtain", Other = "other";

    const string NotCounted = "(not counted)";

    // Frames run on the screen the script ends on.
    const int Linger = 300;

    static readonly string[] Order = [Home, LevelIdle, Typing, Falling, Settling, Success, Curtain, Other];

    public static int Run(string[] args)
    {
        bool types = args.Contains("--types"), trace = args.Contains("--trace"), byCallback = args.Contains("--by-callback");
        string play = "CAT;HI;SIT";
        int level = 1;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--play") play = args[i + 1];
            if (args[i] == "--level") level = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        using var ticks = types ? new AllocationTicks() : null;
        var callbacks = byCallback ? new CallbackBytes() : null;
        var result = Measure(play, level, ticks, trace: trace, callbacks: callbacks);
        Console.WriteLine($"bytes per frame by phase (--play \"{play}\" from level {level}; the first 3 frames of a phase are not counted):");
        Console.WriteLine($"  {"phase",-16} {"frames",7} {"zero",6} {"mean",9} {"median",8} {"p90",8} {"max",8}");
        foreach (var phase in Order)
        {
            if (!result.TryGetValue(phase, out var list) || list.Count == 0) continue;
            var sorted = list.Order().ToArray();
            double zero = 100.0 * sorted.Count(b => b == 0) / sorted.Length;
            Console.WriteLine($"  {phase,-16} {sorted.Length,7} {zero,5:0}% {sorted.Average(),9:0.0} {sorted[sorted.Length / 2],8} {sorted[sorted.Length * 9 / 10],8} {sorted[^1],8}");
        }
        if (callbacks is not null)
        {
            Console.WriteLine("bytes by callback (type.callback: bytes in counted frames / times) by phase:");
            foreach (var (phase, byCb) in callbacks.ByPhase.OrderBy(p => Array.IndexOf(Order, p.Key)))
            {
                Console.WriteLine($"  {phase}:");
                foreach (var (key, v) in byCb.OrderByDescending(t => t.Value.Bytes).Take(30)) Console.WriteLine($"    {v.Bytes,10} {v.Count,5}x  {key.Type.Name}.{key.Callback}");
            }
        }
        if (ticks is not null)
        {
            Console.WriteLine("allocation ticks (type: count) by phase:");
            foreach (var (phase, byType) in ticks.ByPhase.OrderBy(p => Array.IndexOf(Order, p.Key)))
            {
                Console.WriteLine($"  {phase}:");
                foreach (var (type, n) in byType.OrderByDescending(t => t.Value).Take(25)) Console.WriteLine($"    {n,5}  {type}");
            }
        }
        return 0;
    }

    /// <summary>Plays <paramref name="play"/> from <paramref name="level"/>; bytes of every frame, by phase.</summary>
    public static Dictionary<string, List<long>> Measure(string play, int level, AllocationTicks? ticks = null, int maxFrames = 6000, bool trace = false,
        CallbackBytes? callbacks = null)
    {
        if (callbacks is not null) AllocationProbe.Sink = callbacks.Add;
        try { return MeasureRuns(play, level, ticks, maxFrames, trace, callbacks); }
        finally { AllocationProbe.Sink = null; }
    }

    static Dictionary<string, List<long>> MeasureRuns(string play, int level, AllocationTicks? ticks, int maxFrames, bool trace, CallbackBytes? callbacks)
    {
        var profile = Directory.CreateTempSubdirectory("letterfall-alloc-").FullName;
        var result = new Dictionary<string, List<long>>();
        try
        {
            // The home screen, with the level built behind it, until someone taps start.
            using (var idle = GameHost.Create(new GameOptions { Headless = true, Quiet = true, ProfileDir = profile, Level = level }))
            {
                var home = result[Home] = new List<long>();
                if (ticks is not null) ticks.Phase = Home;
                for (int f = 0; f < 600; f++)
                {
                    if (callbacks is not null) callbacks.Phase = f >= 120 ? Home : NotCounted;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    idle.RunFrame(HeadlessHost.FrameTime);
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (f >= 120) home.Add(bytes);
                    if (trace && f >= 120 && bytes > 0) Console.WriteLine($"home frame {f}: {bytes} B");
                }
            }

            var script = play.Split(';').Select(l => (IReadOnlyList<string>)l.Split(',')).ToList();
            using var host = GameHost.Create(new GameOptions
            {
                Headless = true, Quiet = true, ProfileDir = profile, Level = level, Play = script,
            });
            // Linger a while before each word so the waiting level shows as its own phase.
            if (host.Player is { } p) p.settleDelay = 2f;
            double releasedAt = double.NaN;
            MyDelegate.OnGameStart.Subscribe(() => releasedAt = Time.TimeSinceStart);
            var screens = new Screens(host.Scene);
            string phase = Other, last = "";
            int inPhase = 0;
            // The screen the script ends on (the success screen after a win) stays up a while longer.
            int doneAt = int.MaxValue;
            for (int f = 0; f < maxFrames && f < (long)doneAt + Linger; f++)
            {
                if (doneAt == int.MaxValue && (host.Player?.IsDone ?? true)) doneAt = f;
                if (ticks is not null) ticks.Phase = phase;
                if (callbacks is not null) callbacks.Phase = (phase == last ? inPhase + 1 : 0) >= 3 && f > 120 ? phase : NotCounted;
                callbacks?.Frame.Clear();
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame(HeadlessHost.FrameTime);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // A frame belongs to the phase the game was in when it began.
                if (phase == last) inPhase++; else inPhase = 0;
                last = phase;
                if (inPhase >= 3 && f > 120)
                {
                    if (!result.TryGetValue(phase, out var list)) result[phase] = list = new List<long>();
                    list.Add(bytes);
                    if (trace && bytes > 0) Console.WriteLine($"frame {f} {phase}: {bytes} B{(callbacks is null ? "" : " (" + string.Join(", ", callbacks.Frame) + ")")}");
                }
                phase = screens.Classify(host.Player?.State ?? "", releasedAt);
                if (trace && phase != last) Console.WriteLine($"frame {f}: {phase} (stage {MyGameData.Instince.gameStage}, player '{host.Player?.State}')");
            }
        }
        finally
        {
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
        return result;
    }

    sealed class Screens(Scene scene)
    {
        Behaviour? home, success, curtain;

        public string Classify(string playerState, double releasedAt)
        {
            if (curtain is null || curtain.IsDestroyed) curtain = scene.FindFirst<failUI>(includeInactive: true);
            if (success is null || success.IsDestroyed) success = scene.FindFirst<SuccessUI>(includeInactive: true);
            if (home is null || home.IsDestroyed) home = scene.FindFirst<homeUI>(includeInactive: true);
            if (curtain?.IsActiveAndEnabled == true) return Curtain;
            if (success?.IsActiveAndEnabled == true) return Success;
            var stage = MyGameData.Instince.gameStage;
            if (stage == GameStage.Gaming) return Time.TimeSinceStart - releasedAt < 1.0 ? Falling : Settling;
            if (home?.IsActiveAndEnabled == true) return Home;
            if (stage == GameStage.FailOrSuccess) return Settling;
            // Typed letters fly to their slots until the release.
            if (stage == GameStage.Zimu) return playerState.StartsWith("typing", StringComparison.Ordinal) || playerState.StartsWith("waiting", StringComparison.Ordinal) ? Typing : LevelIdle;
            return Other;
        }
    }

    /// <summary>Bytes each callback allocated (the engine's probe), by the phase set last.</summary>
    public sealed class CallbackBytes
    {
        public string Phase = Other;
        public readonly Dictionary<string, Dictionary<(Type Type, string Callback), (long Bytes, int Count)>> ByPhase = new();

        /// <summary>This frame's callbacks that allocated (for --trace).</summary>
        public readonly List<string> Frame = new();

        public void Add(Type type, string callback, long bytes)
        {
            Frame.Add($"{type.Name}.{callback} {bytes}");
            if (!ByPhase.TryGetValue(Phase, out var byCb)) ByPhase[Phase] = byCb = new();
            var v = byCb.GetValueOrDefault((type, callback));
            byCb[(type, callback)] = (v.Bytes + bytes, v.Count + 1);
        }
    }

    /// <summary>The runtime's allocation ticks on this process, counted by type name and the phase set last.</summary>
    public sealed class AllocationTicks : EventListener
    {
        public volatile string Phase = Other;
        public readonly Dictionary<string, Dictionary<string, int>> ByPhase = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // GC keyword, verbose level: GCAllocationTick_V4.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            if (i < 0) return;
            var type = e.Payload[i] as string ?? "?";
            lock (ByPhase)
            {
                if (!ByPhase.TryGetValue(Phase, out var byType)) ByPhase[Phase] = byType = new();
                byType[type] = byType.GetValueOrDefault(type) + 1;
            }
        }
    }
}
