/*
 * Checks the raw bytes of the window icon at a few sample points: a clear corner, an opaque tile,
 * a blue edge and a centre unlike the sky.
 */
namespace Letterfall.Game.Tests;

public sealed class GameIconTests
{
    [Fact]
    public void The_window_icon_is_a_round_tile_with_the_monster_on_it()
    {
        const int n = 64;
        var rgba = GameIcon.Rgba(n);
        // Four bytes per pixel, row after row: pixel (32, 4) of 64 starts at byte (4 * 64 + 32) *
        // 4 = 1152.
        Assert.Equal(n * n * 4, rgba.Length);
        (byte R, byte G, byte B, byte A) At(int x, int y) { int i = (y * n + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]); }

        Assert.Equal(0, At(0, 0).A);                  // rounded corners
        Assert.Equal(255, At(n / 2, 4).A);            // the sky tile
        var belly = At(n / 2, n * 3 / 4);
        Assert.Equal(255, belly.A);
        var sky = At(4, n / 2);
        Assert.True(sky.B > sky.R + 40, $"sky blue at the edge: {sky}");
        // Something else than sky in the middle: the monster.
        var middle = At(n / 2, n / 2);
        Assert.NotEqual((sky.R, sky.G, sky.B), (middle.R, middle.G, middle.B));
    }
}
