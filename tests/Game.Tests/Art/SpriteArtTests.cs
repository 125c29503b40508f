/*
 * Judges painted sprites by their pixels, read as RGBA bytes with alpha at every fourth byte from
 * index 3. One test paints each path of the library afresh and watches the log; the others take
 * key caps and skin portraits from the shared library and count or compare colours.
 */
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

public class SpriteArtTests
{
    static readonly SpriteLibrary Library = ArtFixture.Library;

    public static IEnumerable<object[]> AllPaths() => Library.Paths.OrderBy(p => p, StringComparer.Ordinal).Select(p => new object[] { p });

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void Every_sprite_paints_a_visible_picture_without_errors(string path)
    {
        // The sink must be listening before the picture is painted, and the finally block takes it
        // out again so that it does not collect lines from later tests.
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // A new library has to paint here; the shared one could hand back a picture painted
            // earlier, whose log lines this sink never saw.
            var s = ArtFixture.NewLibrary().Get(path)!;
            var px = s.Pixels;
            int visible = 0;
            for (int i = 3; i < px.Length; i += 4) if (px[i] > 128) visible++;
            // At least one pixel in fifty must be more than half opaque: 200 of a 100 by 100
            // picture.
            Assert.InRange(visible, s.Width * s.Height / 50, s.Width * s.Height);
            Assert.DoesNotContain(sink.Lines, l => l.Level != LogLevel.Info);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Theory]
    [InlineData('W')]
    [InlineData('O')]
    [InlineData('S')]
    public void Key_caps_show_their_letter_in_its_candy_colour(char letter)
    {
        var s = Library.Get("UI/zimu/" + letter)!;
        var px = s.Pixels;
        var want = Palette.Letter(letter).ToBytes();
        int letterPixels = 0, whitePixels = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            // Soft edge pixels are left out of both counts.
            if (px[i + 3] < 250) continue;
            if (Math.Abs(px[i] - want.r) < 30 && Math.Abs(px[i + 1] - want.g) < 30 && Math.Abs(px[i + 2] - want.b) < 30) letterPixels++;
            if (px[i] > 240 && px[i + 1] > 240 && px[i + 2] > 240) whitePixels++;
        }
        int area = s.Width * s.Height;
        // The letter fills between a twenty-fifth and a third of the key, so neither a missing
        // letter nor a cap flooded with its colour passes.
        Assert.InRange(letterPixels, area / 25, area / 3);
        Assert.InRange(whitePixels, area / 5, area);
        Assert.Equal(0, px[3]); // rounded corner: the top-left pixel is clear
    }

    [Theory]
    [InlineData("3-red")]
    [InlineData("7-cat")]
    [InlineData("10-lanky")]
    [InlineData("4-pink")]
    public void A_skin_backdrop_is_the_portrait_in_grey(string name)
    {
        var colour = Library.Get("UI/success/" + name)!.Pixels;
        var grey = Library.Get("UI/success/" + name + "-0")!.Pixels;
        Assert.Equal(colour.Length, grey.Length);
        // Sums of saturation over the nearly opaque pixels. Over 1000 pixels at 100 each the grey
        // may reach max(25000, 20000) = 25000; at 10 each the floor of 20 per pixel decides,
        // max(2500, 20000) = 20000.
        double satColour = 0, satGrey = 0;
        int counted = 0;
        for (int i = 0; i < colour.Length; i += 4)
        {
            Assert.Equal(colour[i + 3], grey[i + 3]); // same silhouette, so a fill over it lines up
            if (colour[i + 3] < 200) continue;
            counted++;
            satColour += Saturation(colour, i);
            satGrey += Saturation(grey, i);
        }
        // A pale skin (the white cat) has little colour to lose; its grey still stays near the soft tint.
        Assert.True(satGrey < Math.Max(satColour * 0.25, counted * 20.0), $"grey {satGrey} vs colour {satColour} over {counted} pixels");
    }

    /// <summary>
    /// Largest channel minus smallest: (200, 120, 100) gives 100, a pure grey gives 0.
    /// </summary>
    static int Saturation(byte[] p, int i) => Math.Max(p[i], Math.Max(p[i + 1], p[i + 2])) - Math.Min(p[i], Math.Min(p[i + 1], p[i + 2]));
}
