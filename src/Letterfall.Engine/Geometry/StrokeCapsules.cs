using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// Collision capsules along a glyph's strokes: each stroke is simplified to a few straight pieces
/// (arcs merge into chords) until the glyph needs no more than <see cref="MaxCapsules"/>.
/// </summary>
internal static class StrokeCapsules
{
    public const int MaxCapsules = 8;

    public static IReadOnlyList<Capsule> FromStrokes(IReadOnlyList<Vector2[]> strokes, float scale, float radius, Vector3 centre)
    {
        var pieces = new List<(Vector2 A, Vector2 B)>();
        for (float tolerance = 0.035f; ; tolerance *= 1.4f)
        {
            pieces.Clear();
            foreach (var s in strokes) Simplify(s, tolerance, pieces);
            if (pieces.Count <= MaxCapsules || tolerance > 1f) break;
        }
        var result = new Capsule[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
            result[i] = new Capsule(new Vector3(pieces[i].A * scale, 0f) - centre, new Vector3(pieces[i].B * scale, 0f) - centre, radius);
        return result;
    }

    static void Simplify(Vector2[] stroke, float tolerance, List<(Vector2, Vector2)> output)
    {
        if (stroke.Length == 1)
        {
            output.Add((stroke[0], stroke[0]));
            return;
        }
        bool closed = stroke.Length > 3 && Vector2.Distance(stroke[0], stroke[^1]) < 1e-3f;
        var keep = new bool[stroke.Length];
        keep[0] = keep[^1] = true;
        if (closed)
        {
            // A loop has no natural end: split it at the point farthest from the start.
            int far = 0;
            float best = -1;
            for (int i = 1; i < stroke.Length - 1; i++)
            {
                float d = Vector2.DistanceSquared(stroke[i], stroke[0]);
                if (d > best) { best = d; far = i; }
            }
            keep[far] = true;
            Mark(stroke, 0, far, tolerance, keep);
            Mark(stroke, far, stroke.Length - 1, tolerance, keep);
        }
        else
        {
            Mark(stroke, 0, stroke.Length - 1, tolerance, keep);
        }
        int last = 0;
        for (int i = 1; i < stroke.Length; i++)
        {
            if (!keep[i]) continue;
            output.Add((stroke[last], stroke[i]));
            last = i;
        }
    }

    // Douglas-Peucker: keep the point farthest from the chord while it is further than the tolerance.
    static void Mark(Vector2[] pts, int from, int to, float tolerance, bool[] keep)
    {
        if (to - from < 2) return;
        int index = -1;
        float best = tolerance;
        for (int i = from + 1; i < to; i++)
        {
            float d = Glyph.SegmentDistance(pts[i], pts[from], pts[to]);
            if (d > best) { best = d; index = i; }
        }
        if (index < 0) return;
        keep[index] = true;
        Mark(pts, from, index, tolerance, keep);
        Mark(pts, index, to, tolerance, keep);
    }
}
