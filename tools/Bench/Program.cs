using BenchmarkDotNet.Running;
using Letterfall.Engine;

namespace Letterfall.Bench;

public static class Program
{
    // dotnet run -c Release --project tools/Bench -- --filter '*'   (BenchmarkDotNet switches)
    // dotnet run -c Release --project tools/Bench -- startup [runs] [--published DIR]  (start to first frame, headless and window)
    // dotnet run -c Release --project tools/Bench -- levels [N ...] [--published DIR] [--no-doc]
    //                                                              (every level in the window; writes docs/benchmarks.md)
    // dotnet run -c Release --project tools/Bench -- sounds DIR      (every sound and music loop as WAV, with a level table)
    // dotnet run -c Release --project tools/Bench -- render [frames] (fps of the busiest scene in a software-GL window)
    // dotnet run -c Release --project tools/Bench -- alloc [--types] [--trace] [--by-callback] [--play WORDS --level N]
    //                                                              (bytes per frame in each phase of real levels;
    //                                                               --by-callback names the callbacks that allocated)
    // dotnet run -c Release --project tools/Bench -- physics-levels [levels] [--steps N] [--reps N]
    //                                                              (the engine's step against Jitter2's own in real levels)
    // dotnet run -c Release --project tools/Bench -- headless [levels] [--runs N] [--warm N] [--worst N]
    //                                                              (the warm headless loop against real time, as the level gate plays)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "sounds") return RenderSounds(args.Length > 1 ? args[1] : "sounds-out");
        if (args.Length > 0 && args[0] == "render") return RenderBench.Run(args.Length > 1 && int.TryParse(args[1], out var f) ? f : 900);
        if (args.Length > 0 && args[0] == "alloc") return FrameAllocations.Run(args[1..]);
        if (args.Length > 0 && args[0] == "physics-levels") return LevelPhysics.Run(args[1..]);
        if (args.Length > 0 && args[0] == "headless") return HeadlessSpeed.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup") return StartupTime.Run(args[1..]);
        if (args.Length > 0 && args[0] == "levels") return LevelsBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    static int RenderSounds(string dir) => SoundGallery.Run(dir, Path.Combine(AppContext.BaseDirectory, "content"));
}
