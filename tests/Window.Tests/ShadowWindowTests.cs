namespace Letterfall.Window.Tests;

/// <summary>
/// Blob shadows in a real window: a shadow that lands on no visible surface, or on one at the
/// camera's own height, is seen edge-on as a thin dark streak across the sky.
/// </summary>
public sealed class ShadowWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-shadow-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The longest run along one row, between x0 and x1, of pixels that make a thin dark line across
    /// the sky: darker by more than 10 levels than the pixels three rows above and three below, both
    /// of them sky. Gaps of two pixels do not break a run; the curved bottom of a letter makes only
    /// short runs, a shadow seen edge-on a long one.
    /// </summary>
    internal static (int Row, int Run) WorstStreak(Png png, int x0, int x1, int y0, int y1)
    {
        static int Lum((int R, int G, int B) c) => (c.R * 3 + c.G * 6 + c.B) / 10;
        static bool Sky((int R, int G, int B) c) => c.B > 200 && c.B > c.R + 30;
        (int Row, int Run) worst = (-1, 0);
        for (int y = Math.Max(3, y0); y < Math.Min(png.Height - 3, y1); y++)
        {
            int start = -1, lastHit = -10;
            for (int x = x0; x < x1; x++)
            {
                var above = png[x, y - 3];
                var below = png[x, y + 3];
                int l = Lum(png[x, y]);
                bool hit = Sky(above) && Sky(below) && Lum(above) - l > 10 && Lum(below) - l > 10;
                if (!hit) continue;
                if (x - lastHit > 3) start = x;
                lastHit = x;
                if (x - start + 1 > worst.Run) worst = (y, x - start + 1);
            }
        }
        return worst;
    }

    // frames: letters parked in their slots (two typed), then falling onto the planks
    [WindowTheory]
    [InlineData(75)]
    [InlineData(100)]
    public void No_dark_streak_floats_above_the_island_while_letters_are_parked_or_fall(int frames)
    {
        var run = WindowRunner.Game($"--level 3 --play SIT --frames {frames} --fixed-step --size 540x960 --quiet --profile {Path.Combine(dir, frames.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
        Assert.True(run.ExitCode == 0, run.ToString());
        // From under the slot row down to the grass of level 3's island.
        var (row, length) = WorstStreak(run.Image, 100, 480, 450, 640);
        // The edge-on shadows this guards against ran 40-60 pixels unbroken (the monster and the
        // pillars cut them); the curved bottoms of letters make about 20.
        Assert.True(length < 32, $"a dark streak {length} pixels long along row {row}");
    }
}
