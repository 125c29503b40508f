using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.Bench;

/// <summary>
/// The whole game headless on level 1: one virtual second (60 frames) idling on the home screen
/// with the level built behind it, and the virtual second right after a word is released (the
/// letters fall, strike the monster, the effects play). Real time per virtual second tells how
/// much faster than real time tests and level checks run.
/// </summary>
[MemoryDiagnoser]
public class HeadlessGameBenchmarks
{
    GameHost? host;
    string profile = "";

    [GlobalSetup]
    public void Setup() => profile = Directory.CreateTempSubdirectory("letterfall-bench-").FullName;

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        try { Directory.Delete(profile, true); } catch (IOException) { }
    }

    void Build(bool play)
    {
        host?.Dispose();
        host = GameHost.Create(new GameOptions
        {
            Headless = true, Quiet = true, ProfileDir = profile, Level = 1,
            Play = play ? [["CAT"]] : null,
        });
        bool released = false;
        MyDelegate.OnGameStart.Subscribe(() => released = true);
        // Past start-up (every component awake); when playing, up to the release of the word.
        for (int i = 0; i < 600 && (play ? !released : i < 120); i++) host.RunFrame(HeadlessHost.FrameTime);
    }

    [IterationSetup(Target = nameof(Idle))]
    public void SetupIdle() => Build(play: false);

    [IterationSetup(Target = nameof(Falling))]
    public void SetupFalling() => Build(play: true);

    [Benchmark(Description = "level 1, home screen: one virtual second (60 frames)")]
    [InvocationCount(1)]
    [IterationCount(20)]
    public void Idle() => RunSecond();

    [Benchmark(Description = "level 1, letters falling: one virtual second (60 frames)")]
    [InvocationCount(1)]
    [IterationCount(20)]
    public void Falling() => RunSecond();

    void RunSecond()
    {
        for (int i = 0; i < HeadlessHost.FramesPerSecond; i++) host!.RunFrame(HeadlessHost.FrameTime);
    }
}
