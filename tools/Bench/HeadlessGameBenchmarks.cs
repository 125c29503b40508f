using BenchmarkDotNet.Attributes;
using Letterfall.Engine;

namespace Letterfall.Bench;

/// <summary>
/// The whole game headless: one virtual second (60 frames) of the game scene with level 1 or 12
/// built and idling behind the home screen (characters animating, UI laid out). Real time per
/// virtual second tells how much faster than real time tests and level checks run.
/// </summary>
[MemoryDiagnoser]
public class HeadlessGameBenchmarks
{
    GameHost host = null!;
    string profile = "";

    [Params(1, 12)]
    public int Level;

    [GlobalSetup]
    public void Setup()
    {
        profile = Directory.CreateTempSubdirectory("letterfall-bench-").FullName;
        host = GameHost.Create(new GameOptions { Headless = true, Quiet = true, ProfileDir = profile, Level = Level });
        // Past start-up: the first frames wake every component.
        for (int i = 0; i < 120; i++) host.RunFrame(HeadlessHost.FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(profile, true); } catch (IOException) { }
    }

    [Benchmark(Description = "one virtual second (60 frames)")]
    public void OneSecond()
    {
        for (int i = 0; i < HeadlessHost.FramesPerSecond; i++) host.RunFrame(HeadlessHost.FrameTime);
    }
}
