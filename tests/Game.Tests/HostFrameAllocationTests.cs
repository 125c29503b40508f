using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// A game that waits for the player, on the home screen or with the keyboard up, allocates
/// nothing per frame: a regression here means garbage on every frame of every idle moment.
/// Frames that put up or take down a help bubble (and the two after) do allocate, by design,
/// and are left out. Counted on this thread only; tools/Bench `alloc` has the rest.
/// </summary>
public sealed class HostFrameAllocationTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-alloc-").FullName;

    public void Dispose()
    {
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]  // home screen, the level built behind it
    [InlineData(true)]   // start tapped, the keyboard up, no word typed
    public void Waiting_game_allocates_nothing_per_frame(bool tapStart)
    {
        using var host = GameHost.Create(new GameOptions
        {
            Headless = true, Quiet = true, ProfileDir = dir, Level = 1,
            Play = tapStart ? [["CAT"]] : null,
        });
        // The player taps start, then waits longer than the test runs before typing.
        if (host.Player is { } player) player.settleDelay = 1000;
        var bubbles = host.Scene.FindFirst<BQCon>();
        Assert.NotNull(bubbles);
        int BubbleCount() => bubbles.biaoqings.Count(b => b.IsAlive());
        for (int i = 0; i < 240; i++) host.RunFrame(HeadlessHost.FrameTime);
        Assert.Equal(GameStage.Zimu, MyGameData.Instince.gameStage);
        Assert.Equal(!tapStart, host.Scene.FindFirst<homeUI>()?.IsActiveAndEnabled == true);

        var allocating = new List<string>();
        int count = BubbleCount(), changedAt = -100, measured = 0;
        for (int i = 0; i < 360; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame(HeadlessHost.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (BubbleCount() != count) { count = BubbleCount(); changedAt = i; }
            if (i - changedAt <= 2) continue;
            measured++;
            if (bytes != 0) allocating.Add($"frame {Time.FrameCount}: {bytes} B");
        }
        Assert.Empty(allocating);
        Assert.True(measured > 300, $"only {measured} frames without a bubble change");
    }
}
