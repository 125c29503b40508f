using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// One glyph of the house typeface: centre-line strokes of a round pen as polylines (arcs already
/// cut into short chords), in glyph units with the pen origin at x 0 and the baseline at y 0.
/// A stroke of a single point is a dot.
/// </summary>
public sealed class Glyph
{
    public Glyph(char c, float advance, IReadOnlyList<Vector2[]> strokes)
    {
        Character = c;
        Advance = advance;
        Strokes = strokes;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in strokes)
            foreach (var p in s)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        Bounds = strokes.Count == 0 || min.X > max.X ? (Vector2.Zero, Vector2.Zero) : (min, max);
    }

    public char Character { get; }

    /// <summary>Distance to the next glyph's origin, in glyph units.</summary>
    public float Advance { get; }

    public IReadOnlyList<Vector2[]> Strokes { get; }

    /// <summary>Bounds of the centre lines (the ink reaches one pen radius further).</summary>
    public (Vector2 Min, Vector2 Max) Bounds { get; }

    public bool IsBlank => Strokes.Count == 0;

    /// <summary>Every segment of every stroke; a dot gives a segment of zero length.</summary>
    public IEnumerable<(Vector2 A, Vector2 B)> Segments()
    {
        foreach (var s in Strokes)
        {
            if (s.Length == 1) { yield return (s[0], s[0]); continue; }
            for (int i = 0; i + 1 < s.Length; i++) yield return (s[i], s[i + 1]);
        }
    }

    /// <summary>Distance from a point to the nearest centre line (infinity for a blank glyph).</summary>
    public float DistanceTo(Vector2 p)
    {
        float best = float.PositiveInfinity;
        foreach (var (a, b) in Segments())
            best = MathF.Min(best, SegmentDistance(p, a, b));
        return best;
    }

    internal static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
