using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// Where one glyph sits in the atlas: its texel rectangle and the box it covers in glyph units
/// (relative to the pen origin on the baseline, y up).
/// </summary>
public readonly record struct AtlasGlyph(char Character, int X, int Y, int Width, int Height, float Left, float Top, float UnitWidth, float UnitHeight, float Advance);

/// <summary>
/// A distance-field atlas of the typeface: one grey texel stores 1 − d / <see cref="Range"/>, d being
/// the distance in glyph units to the nearest centre line. Pen weight, outline and shadow are then
/// just thresholds in the shader. Pure C#: built headless, uploaded by the renderer.
/// </summary>
public sealed class SdfAtlas
{
    /// <summary>Distance (glyph units) at which a texel reaches 0.</summary>
    public const float Range = 0.42f;

    /// <summary>Empty texels between cells so filtering never bleeds across glyphs.</summary>
    const int Gap = 1;

    readonly Dictionary<char, AtlasGlyph> cells;

    SdfAtlas(int width, int height, float texelsPerUnit, byte[] pixels, Dictionary<char, AtlasGlyph> cells)
    {
        Width = width;
        Height = height;
        TexelsPerUnit = texelsPerUnit;
        Pixels = pixels;
        this.cells = cells;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Texels per glyph unit (the same across the atlas).</summary>
    public float TexelsPerUnit { get; }

    /// <summary>Grey texels, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    public IReadOnlyDictionary<char, AtlasGlyph> Cells => cells;

    public bool TryGet(char c, out AtlasGlyph cell) => cells.TryGetValue(c, out cell);

    /// <summary>Texel value at (x, y), 0..1.</summary>
    public float Sample(int x, int y) => Pixels[y * Width + x] / 255f;

    /// <summary>Builds the atlas; glyph cells are packed in shelves at the largest scale that fits.</summary>
    public static SdfAtlas Build(Typeface face, int width = 512, int height = 256)
    {
        width = Math.Clamp(width, 16, 4096);
        height = Math.Clamp(height, 16, 4096);
        var inked = face.Glyphs.Where(g => !g.IsBlank).OrderBy(g => g.Character).ToArray();

        // Every cell spans the same vertical range so that one row height serves all glyphs.
        float yMin = 0, yMax = 1;
        foreach (var g in inked)
        {
            yMin = MathF.Min(yMin, g.Bounds.Min.Y);
            yMax = MathF.Max(yMax, g.Bounds.Max.Y);
        }
        float bottom = yMin - Range, top = yMax + Range;

        float tpu = 40f;
        List<(Glyph G, int X, int Y, int W, int H, float Left)> placed;
        while (!TryPack(inked, width, height, tpu, top - bottom, out placed) && tpu > 2f)
            tpu *= 0.97f;

        var pixels = new byte[width * height];
        var cells = new Dictionary<char, AtlasGlyph>(placed.Count);
        foreach (var p in placed)
            cells[p.G.Character] = new AtlasGlyph(p.G.Character, p.X, p.Y, p.W, p.H, p.Left, top, p.W / tpu, p.H / tpu, p.G.Advance);

        var jobs = placed.ToArray();
        Parallel.For(0, jobs.Length, j => Fill(jobs[j].G, jobs[j].X, jobs[j].Y, jobs[j].W, jobs[j].H, jobs[j].Left, top, tpu, pixels, width));
        return new SdfAtlas(width, height, tpu, pixels, cells);
    }

    static bool TryPack(Glyph[] glyphs, int width, int height, float tpu, float unitHeight, out List<(Glyph, int, int, int, int, float)> placed)
    {
        placed = new List<(Glyph, int, int, int, int, float)>(glyphs.Length);
        int rowH = (int)MathF.Ceiling(unitHeight * tpu);
        int x = Gap, y = Gap;
        foreach (var g in glyphs)
        {
            float left = g.Bounds.Min.X - Range;
            int w = (int)MathF.Ceiling((g.Bounds.Max.X - g.Bounds.Min.X + 2 * Range) * tpu);
            if (x + w + Gap > width)
            {
                x = Gap;
                y += rowH + Gap;
            }
            if (y + rowH + Gap > height || w + 2 * Gap > width) return false;
            placed.Add((g, x, y, w, rowH, left));
            x += w + Gap;
        }
        return true;
    }

    static void Fill(Glyph g, int x0, int y0, int w, int h, float left, float top, float tpu, byte[] pixels, int stride)
    {
        var segs = g.Segments().ToArray();
        var a = new Vector2[segs.Length];
        var ab = new Vector2[segs.Length];
        var inv = new float[segs.Length];
        for (int i = 0; i < segs.Length; i++)
        {
            a[i] = segs[i].A;
            ab[i] = segs[i].B - segs[i].A;
            float l2 = ab[i].LengthSquared();
            inv[i] = l2 > 1e-12f ? 1f / l2 : 0f;
        }
        const float range2 = Range * Range;
        for (int ty = 0; ty < h; ty++)
        {
            float py = top - (ty + 0.5f) / tpu;
            int row = (y0 + ty) * stride + x0;
            for (int tx = 0; tx < w; tx++)
            {
                var p = new Vector2(left + (tx + 0.5f) / tpu, py);
                float best = range2;
                for (int i = 0; i < a.Length; i++)
                {
                    var ap = p - a[i];
                    float t = Math.Clamp(Vector2.Dot(ap, ab[i]) * inv[i], 0f, 1f);
                    float d2 = (ap - ab[i] * t).LengthSquared();
                    if (d2 < best) best = d2;
                }
                float v = 1f - MathF.Sqrt(best) / Range;
                pixels[row + tx] = (byte)(v * 255f + 0.5f);
            }
        }
    }
}
