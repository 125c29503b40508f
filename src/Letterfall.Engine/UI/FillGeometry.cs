using System.Numerics;

namespace Letterfall.Engine;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// The visible part of a filled image as triangles in unit square coordinates (0..1, origin
/// bottom-left), shared by the renderer and the tests.
/// Origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public static class FillGeometry
{
    /// <summary>Appends the visible triangles (three points each) to <paramref name="triangles"/>.</summary>
    public static void Build(FillMethod method, int origin, float amount, bool clockwise, List<Vector2> triangles)
    {
        if (!float.IsFinite(amount)) return;
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        switch (method)
        {
            case FillMethod.Horizontal:
                if (origin == 1) Quad(triangles, 1 - amount, 0, 1, 1);
                else Quad(triangles, 0, 0, amount, 1);
                break;
            case FillMethod.Vertical:
                if (origin == 1) Quad(triangles, 0, 1 - amount, 1, 1);
                else Quad(triangles, 0, 0, 1, amount);
                break;
            default:
                Radial(origin, amount, clockwise, triangles);
                break;
        }
    }

    /// <summary>Area of the visible part, as a fraction of the whole square.</summary>
    public static float Area(List<Vector2> triangles)
    {
        float a = 0;
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            var p = triangles[i]; var q = triangles[i + 1]; var r = triangles[i + 2];
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) * 0.5f;
        }
        return a;
    }

    static void Quad(List<Vector2> t, float x0, float y0, float x1, float y1)
    {
        t.Add(new(x0, y0)); t.Add(new(x0, y1)); t.Add(new(x1, y1));
        t.Add(new(x0, y0)); t.Add(new(x1, y1)); t.Add(new(x1, y0));
    }

    // A sweep from the middle of one edge around the centre: the square's outline is walked from
    // the start direction for amount × 360°, and each step becomes a triangle with the centre.
    static void Radial(int origin, float amount, bool clockwise, List<Vector2> t)
    {
        var centre = new Vector2(0.5f, 0.5f);
        float startDeg = (origin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = amount * 360f * (clockwise ? -1f : 1f);
        // Split at every corner direction (45° + k·90°) so each piece lies on one edge.
        float a0 = startDeg;
        float end = startDeg + sweep;
        float dir = MathF.Sign(sweep);
        var prev = OnSquare(a0);
        while ((end - a0) * dir > 1e-4f)
        {
            float next = NextCorner(a0, dir);
            if ((next - end) * dir > 0) next = end;
            var p = OnSquare(next);
            t.Add(centre); t.Add(prev); t.Add(p);
            prev = p;
            a0 = next;
        }
    }

    static float NextCorner(float deg, float dir)
    {
        // Corners at 45 + 90k degrees.
        float k = (deg - 45f) / 90f;
        float nk = dir > 0 ? MathF.Floor(k + 1e-4f) + 1 : MathF.Ceiling(k - 1e-4f) - 1;
        return 45f + nk * 90f;
    }

    static Vector2 OnSquare(float deg)
    {
        float r = deg * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(0.5f + 0.5f * c / m, 0.5f + 0.5f * s / m);
    }
}
