/*
 * Checks rendered text by reading single pixels from one screenshot of the "text" scene. Page runs
 * that scene once, on first use, and the tests share its result, so each checks the exit code
 * before reading the image. Expected places are computed from the typeface and its layout: At
 * turns a glyph-unit point into a pixel, and Near and IsPaper judge the colour found there. The
 * texts, positions and sizes given in the tests must match what the scene draws.
 */
using Letterfall.Engine;

namespace Letterfall.Window.Tests;

/// <summary>Text from the distance-field atlas, checked stroke by stroke in the "text" scene.</summary>
public class TextRendererTests
{
    static readonly Typeface Face = Typeface.FromContent(Resources.FindContentRoot());

    // One window run serves every check of the page.
    static readonly Lazy<WindowRunner.Result> Page = new(() => WindowRunner.Scene("text", frames: 2));

    /// <summary>
    /// Each channel is compared by itself, so the tolerance is a limit per channel: with 24, a red
    /// of 206 still passes for 230.
    /// </summary>
    static bool Near((int R, int G, int B) c, int r, int g, int b, int tolerance = 24) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    /// <summary>
    /// The tight tolerance makes lightly blended pixels count as ink: a green of 239 is already not
    /// paper.
    /// </summary>
    static bool IsPaper((int R, int G, int B) c) => Near(c, 250, 246, 238, 6);

    /// <summary>Where a glyph-unit point of the first glyph of a one-line text lands, in image pixels.</summary>
    static (int X, int Y) At(float left, float top, float size, float ux, float uy)
    {
        // Only the baseline is taken from this layout, so "H" also serves for the line that starts
        // with L.
        var layout = TextLayout.Build(Face, "H", size);
        float px = size * Face.Scale;
        float baseline = top + MathF.Round(layout.Lines[0].Baseline);
        // Glyph y grows upwards and image y downwards, hence the subtraction.
        return ((int)MathF.Round(left + ux * px), (int)MathF.Round(baseline - uy * px));
    }

    [WindowFact]
    public void Plain_stroke_is_solid_one_pen_wide_with_a_crisp_edge()
    {
        var run = Page.Value;
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = run.Image;
        var stem = Face.Get('L')!.Strokes[0][0].X;
        var (x, y) = At(20, 20, 96, stem, 0.5f);
        Assert.True(Near(png[x, y], 230, 40, 60), $"L stem at ({x},{y}) is {png[x, y]}");

        // Across the stem: about two pens of red, paper either side, at most two blended pixels per edge.
        float px = 96 * Face.Scale;
        int red = 0, blended = 0;
        for (int sx = x - (int)(0.4f * px); sx <= x + (int)(0.4f * px); sx++)
        {
            var c = png[sx, y];
            if (Near(c, 230, 40, 60)) red++;
            else if (!IsPaper(c)) blended++;
        }
        // Pen reaches from the stroke's centre line to one edge, so the full width is two pens.
        Assert.InRange(red, (int)(2 * TextStyle.Plain.Pen * px) - 2, (int)(2 * TextStyle.Plain.Pen * px) + 2);
        Assert.InRange(blended, 0, 4);
    }

    [WindowFact]
    public void Hud_style_adds_a_dark_purple_outline_and_a_shadow_below()
    {
        var run = Page.Value;
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = run.Image;
        var hud = TextStyle.Hud;
        float stem = Face.Get('H')!.Strokes[0][0].X;

        var fill = At(200, 20, 96, stem, 0.75f);
        Assert.True(Near(png[fill.X, fill.Y], 255, 255, 255, 12), $"fill {png[fill.X, fill.Y]}");
        // Left of the stem's centre line the fill takes one pen, then the outline begins; half its
        // width further is the middle of the ring, away from both blended edges.
        var ring = At(200, 20, 96, stem - hud.Pen - hud.Outline / 2, 0.75f);
        Assert.True(Near(png[ring.X, ring.Y], 70, 36, 140, 30), $"outline {png[ring.X, ring.Y]}");
        var beside = At(200, 20, 96, stem - hud.Pen - hud.Outline - 0.08f, 0.75f);
        Assert.True(IsPaper(png[beside.X, beside.Y]), $"left of the outline {png[beside.X, beside.Y]}");

        // Under the stem's foot, past the outline but within the shadow's offset: purple at partial alpha.
        var shadow = At(200, 20, 96, stem, -(hud.Pen + hud.Outline + hud.ShadowOffset * 0.5f));
        var s = png[shadow.X, shadow.Y];
        // Being unlike the outline colour shows that this pixel is shadow mixed with paper, not
        // the outline itself.
        Assert.True(s.R < 200 && s.B > s.G && !Near(s, 70, 36, 140, 20), $"shadow {s}");
        var noShadowAbove = At(200, 20, 96, stem, 1f + hud.Pen + hud.Outline + 0.08f);
        Assert.True(IsPaper(png[noShadowAbove.X, noShadowAbove.Y]), $"above the H {png[noShadowAbove.X, noShadowAbove.Y]}");
    }

    [WindowFact]
    public void Drawn_lines_are_as_wide_as_measured()
    {
        var run = Page.Value;
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = run.Image;
        foreach (var (text, left, top, size, pen) in new[] { ("Level 12 coins 0123456789 ABCMOSW", 20f, 200f, 16f, TextStyle.Small.Pen), ("Level 12 coins 0123456789", 20f, 230f, 32f, TextStyle.Plain.Pen) })
        {
            var layout = TextLayout.Build(Face, text, size);
            float px = size * Face.Scale;
            var last = layout.Glyphs[^1];
            // Origin.X is already in pixels, while the bounds and the pen are in glyph units and
            // need px.
            float expectedRight = left + last.Origin.X + (last.Glyph.Bounds.Max.X + pen) * px;
            float expectedLeft = left + (layout.Glyphs[0].Glyph.Bounds.Min.X - pen) * px;
            int minX = int.MaxValue, maxX = int.MinValue;
            // Rows are scanned across the whole image, so other dark ink at these heights would
            // count too. If nothing is drawn, minX and maxX keep their start values and the range
            // checks fail.
            for (int y = (int)top; y < top + layout.Height; y++)
                for (int x = 0; x < png.Width; x++)
                    if (!IsPaper(png[x, y]) && png[x, y].R < 200)
                    {
                        minX = Math.Min(minX, x);
                        maxX = Math.Max(maxX, x);
                    }
            Assert.InRange(maxX, expectedRight - 2, expectedRight + 1);
            Assert.InRange(minX, expectedLeft - 1, expectedLeft + 2);
        }
    }
}
