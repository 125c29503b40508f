using System.Diagnostics;
using Jitter2;
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.Bench;

/// <summary>
/// Physics of real levels: each level is played headless with its first proof word up to the
/// release, then the fall is stepped. Per step it times the engine's whole step and Jitter2's own
/// step inside it; a bare Jitter2 copy of the same bodies at the release is stepped as far for
/// comparison. Repeated and the fastest of each step kept, which filters a busy machine (fifteen
/// runs: with fewer the engine's code is still being recompiled on a loaded machine).
///   dotnet run -c Release --project tools/Bench -- physics-levels [levels, default 1 6 10 11 12] [--steps N] [--reps N]
/// </summary>
static class LevelPhysics
{
    public static int Run(string[] args)
    {
        int steps = 100, reps = 15;
        var levels = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--steps" && i + 1 < args.Length) steps = int.Parse(args[++i]);
            else if (args[i] == "--reps" && i + 1 < args.Length) reps = int.Parse(args[++i]);
            else if (int.TryParse(args[i], out var l)) levels.Add(l);
        }
        if (levels.Count == 0) levels.AddRange([1, 6, 10, 11, 12]);
        Console.WriteLine($"{"level",5} {"bodies",6} {"engine ms",10} {"jitter ms",10} {"game ms",9} {"ratio",6} {"bare ms",8} {"eng/bare",8}");
        Console.WriteLine($"      (sums over {steps} steps of the fall, each step the best of {reps} runs; ratio = (Jitter2 + the engine's own work) / Jitter2, each part the best of its step)");
        foreach (var level in levels)
        {
            var word = Proofs.FirstWord(level);
            if (word is null) { Console.WriteLine($"{level,5} no proof word"); continue; }
            var m = Measure(level, word, steps, reps);
            // The engine's own work: the step without Jitter2 and without the game's handlers.
            Console.WriteLine($"{level,5} {m.Bodies,6} {m.Engine,10:0.00} {m.Jitter,10:0.00} {m.Handlers,9:0.00} {m.Ratio,6:0.00} {m.Bare,8:0.00} {(m.Engine - m.Handlers) / m.Bare,8:0.00}");
        }
        return 0;
    }

    public sealed record Sums(int Bodies, double Engine, double Jitter, double Handlers, double Bare, double Own)
    {
        /// <summary>The engine's step without the game's handlers, against Jitter2's step inside it.</summary>
        public double Ratio => (Jitter + Own) / Jitter;
    }

    /// <summary>The ratio of the engine's step to Jitter2's own in the fall of one level (for docs/benchmarks.md).</summary>
    public static double Ratio(int level, string word) => Measure(level, word, 100, 15).Ratio;

    public static Sums Measure(int level, string word, int steps, int reps)
    {
        var engine = new double[steps];
        var solver = new double[steps];
        var handlers = new double[steps];
        var bare = new double[steps];
        Array.Fill(engine, double.MaxValue);
        Array.Fill(solver, double.MaxValue);
        Array.Fill(handlers, double.MaxValue);
        Array.Fill(bare, double.MaxValue);
        var own = new double[steps];
        Array.Fill(own, double.MaxValue);
        int bodies = 0;
        for (int r = 0; r < reps; r++)
        {
            var host = Released(level, word, out var profile);
            var physics = host.Scene.Physics;
            physics.MeasureCallbacks = true;
            bodies = physics.BodyCount;
            var copy = BareCopy.Of(physics);
            for (int s = 0; s < steps; s++)
            {
                long t = Stopwatch.GetTimestamp();
                copy.Step(Time.FixedStep, false);
                bare[s] = Math.Min(bare[s], Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            // The game goes on around the steps, as the host runs them.
            int done = 0;
            while (done < steps)
            {
                long before = physics.StepCount;
                host.RunFrame(HeadlessHost.FrameTime);
                if (physics.StepCount == before) continue;
                engine[done] = Math.Min(engine[done], physics.LastStepMilliseconds);
                solver[done] = Math.Min(solver[done], physics.LastSolverMilliseconds);
                handlers[done] = Math.Min(handlers[done], physics.LastCallbackMilliseconds);
                // The engine's own share, filtered on its own: the best engine step and the best
                // Jitter2 step of a rep rarely fall in the same run on a busy machine.
                own[done] = Math.Min(own[done], physics.LastStepMilliseconds - physics.LastSolverMilliseconds - physics.LastCallbackMilliseconds);
                done++;
            }
            host.Dispose();
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
        return new Sums(bodies, engine.Sum(), solver.Sum(), handlers.Sum(), bare.Sum(), own.Sum());
    }

    /// <summary>Bodies in the physics world of <paramref name="level"/> when <paramref name="word"/> is released.</summary>
    public static int BodiesAtRelease(int level, string word)
    {
        var host = Released(level, word, out var profile);
        int bodies = host.Scene.Physics.BodyCount;
        host.Dispose();
        try { Directory.Delete(profile, true); } catch (IOException) { }
        return bodies;
    }

    /// <summary>A headless game of <paramref name="level"/> just after <paramref name="word"/> is released.</summary>
    public static GameHost Released(int level, string word, out string profile)
    {
        profile = Directory.CreateTempSubdirectory("letterfall-bench-").FullName;
        var host = GameHost.Create(new GameOptions
        {
            Headless = true, Quiet = true, ProfileDir = profile, Level = level, Seed = 1,
            Play = [[word]],
        });
        bool released = false;
        MyDelegate.OnGameStart.Subscribe(() => released = true);
        for (int i = 0; i < 3000 && !released; i++) host.RunFrame(HeadlessHost.FrameTime);
        // One step more: the letters turn dynamic in the step after their release.
        long steps = host.Scene.Physics.StepCount;
        while (host.Scene.Physics.StepCount == steps) host.RunFrame(HeadlessHost.FrameTime);
        return host;
    }
}
