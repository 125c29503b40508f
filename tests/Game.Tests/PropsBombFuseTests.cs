using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// A burning fuse is only a picture: however many frames a game second is cut into (the window
/// draws more than the 60 of a headless run), it leaves the game's random source where it was,
/// so a level with a bomb plays out in the window as it does in the level check.
/// </summary>
public sealed class PropsBombFuseTests
{
    // The game's next draw after a second and a half of a burning bomb cut into frames of 1/fps s.
    static uint NextDrawAfterBurning(int fps)
    {
        using var f = new PropsFixture();
        f.Floor();
        var bomb = f.Gadget(PropsFixture.Bomb, new Vector3(0, 0.45f, 0), "Bomb");
        var fuse = bomb.Transform.Find("Fuse")!.GameObject.GetComponent<ParticleEffect>()!;
        for (int i = 0; i < fps * 3 / 2; i++) f.Scene.RunFrame(1f / fps);
        Assert.True(fuse.IsEmitting && fuse.Count > 0, "the fuse burns");
        Assert.False(bomb.GetComponent<Bomb>()!.isBomb);
        return Rand.NextUInt();
    }

    [Fact]
    public void The_fuse_draws_nothing_from_the_games_random_source_at_any_frame_rate()
    {
        Rand.Seed(1);
        uint untouched = Rand.NextUInt();
        Assert.Equal(untouched, NextDrawAfterBurning(60));
        Assert.Equal(untouched, NextDrawAfterBurning(120));
        Assert.Equal(untouched, NextDrawAfterBurning(144));
    }
}
