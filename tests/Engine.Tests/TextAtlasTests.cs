/*
 * Checks the distance-field atlas that SdfAtlas builds from the house typeface. One atlas is built
 * for the class and the tests only read it: the first looks at how cells are packed, the second
 * compares stored texels with the exact distance the glyph reports, the third scans the space
 * outside the cells. Cell positions count texels down from the top, while glyph coordinates grow
 * upwards, so each conversion between them flips Y.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

public class TextAtlasTests
{
    static readonly Typeface Face = Typeface.FromContent(Resources.FindContentRoot());
    static readonly SdfAtlas Atlas = SdfAtlas.Build(Face);

    [Fact]
    public void Every_glyph_has_its_own_cell_inside_the_texture()
    {
        Assert.Equal(512, Atlas.Width);
        Assert.Equal(256, Atlas.Height);
        Assert.Equal(512 * 256, Atlas.Pixels.Length);
        foreach (char c in "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789.,!?%&")
            Assert.True(Atlas.TryGet(c, out _), $"no cell for '{c}'");
        var cells = Atlas.Cells.Values.ToList();
        foreach (var a in cells)
        {
            Assert.InRange(a.X, 0, Atlas.Width - a.Width);
            Assert.InRange(a.Y, 0, Atlas.Height - a.Height);
            // The comparisons are strict, so cells that only touch pass: with one spanning 0 to 10
            // and the next starting at 10, 10 < 10 is false.
            foreach (var b in cells)
                if (a.Character != b.Character)
                    Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height,
                        $"cells '{a.Character}' and '{b.Character}' overlap");
        }
        // Glyphs get enough texels to stay crisp at large sizes.
        Assert.True(Atlas.TexelsPerUnit > 14f);
    }

    [Theory]
    [InlineData('L')]
    [InlineData('O')]
    [InlineData('e')]
    [InlineData('8')]
    public void Texels_store_one_minus_the_scaled_centre_line_distance(char c)
    {
        var glyph = Face.Get(c)!;
        Assert.True(Atlas.TryGet(c, out var cell));
        // On a stroke: the texel nearest a centre-line point is almost 1.
        var onStroke = glyph.Strokes[0][0];
        // The texel holding the point has its centre at most 0.71 texel away, which keeps the
        // stored value near 1.
        var (tx, ty) = TexelOf(cell, onStroke);
        Assert.True(Atlas.Sample(tx, ty) > 0.9f);
        // The cell's corners are far from every stroke: 0.
        Assert.Equal(0f, Atlas.Sample(cell.X, cell.Y));
        Assert.Equal(0f, Atlas.Sample(cell.X + cell.Width - 1, cell.Y + cell.Height - 1));
        // Everywhere: 1 - d / range against the exact distance.
        for (int y = 0; y < cell.Height; y += 3)
            for (int x = 0; x < cell.Width; x += 3)
            {
                // Half a texel is added because a value belongs to the texel's centre.
                var p = new Vector2(cell.Left + (x + 0.5f) / Atlas.TexelsPerUnit, cell.Top - (y + 0.5f) / Atlas.TexelsPerUnit);
                float expected = Math.Clamp(1f - glyph.DistanceTo(p) / SdfAtlas.Range, 0f, 1f);
                Assert.True(MathF.Abs(expected - Atlas.Sample(cell.X + x, cell.Y + y)) < 0.006f, $"texel {x},{y} of {c}");
            }
    }

    /// <summary>
    /// Inverse of the mapping in the distance check; the cast truncates, which picks the texel that
    /// contains the point.
    /// </summary>
    static (int, int) TexelOf(AtlasGlyph cell, Vector2 p) =>
        (cell.X + (int)((p.X - cell.Left) * Atlas.TexelsPerUnit), cell.Y + (int)((cell.Top - p.Y) * Atlas.TexelsPerUnit));

    [Fact]
    public void Texels_between_cells_are_empty()
    {
        // The gap keeps bilinear filtering from bleeding a neighbour's ink into a cell's edge.
        var covered = new bool[Atlas.Width * Atlas.Height];
        foreach (var c in Atlas.Cells.Values)
            for (int y = c.Y; y < c.Y + c.Height; y++)
                for (int x = c.X; x < c.X + c.Width; x++)
                    covered[y * Atlas.Width + x] = true;
        for (int i = 0; i < covered.Length; i++)
            if (!covered[i]) Assert.Equal(0, Atlas.Pixels[i]);
    }
}
