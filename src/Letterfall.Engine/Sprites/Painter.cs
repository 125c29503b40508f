/*
 * Rasterises vector shapes into a float picture on the CPU. Shapes answer one question, the signed
 * distance from a point to their outline, and combine by wrapping one another, so a composite
 * passes each query down to its parts. Painter.Fill takes a shape's bounds to limit the area,
 * turns distance into coverage, asks Paint for the colour at each pixel centre and hands both to
 * Blend. Later fills go over earlier ones, so call order is layer order. ToBytes finally converts
 * the premultiplied floats to straight-alpha bytes.
 */
using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// A signed distance to a shape in pixels (negative inside), with a box outside which the shape
/// (plus its blur) cannot reach, so painting skips the rest of the picture.
/// </summary>
public abstract class Shape
{
    public abstract float Distance(Vector2 p);

    /// <summary>Bounds (min, max) of the inside, in pixels.</summary>
    public abstract (Vector2 Min, Vector2 Max) Bounds { get; }

    public Shape Union(Shape other) => new Combined(this, other, 0);

    public Shape Minus(Shape other) => new Combined(this, other, 1);

    public Shape Intersect(Shape other) => new Combined(this, other, 2);

    /// <summary>The band of <paramref name="width"/> pixels centred on the outline.</summary>
    public Shape Ring(float width) => new Annulus(this, width * 0.5f);

    /// <summary>Grown (or shrunk, when negative) by <paramref name="by"/> pixels.</summary>
    public Shape Grow(float by) => new Offset(this, by);

    public Shape Moved(Vector2 by) => new Translated(this, by);

    public static Shape RoundRect(float x0, float y0, float x1, float y1, float radius) => new RoundBox(x0, y0, x1, y1, radius);

    public static Shape Circle(Vector2 c, float r) => new EllipseShape(c, r, r);

    public static Shape Ellipse(Vector2 c, float rx, float ry) => new EllipseShape(c, rx, ry);

    /// <summary>
    /// A polyline of one segment; its round ends come from measuring distance to the nearest point
    /// of that segment.
    /// </summary>
    public static Shape Capsule(Vector2 a, Vector2 b, float r) => new Strokes(new[] { new[] { a, b } }, r);

    public static Shape Polyline(IReadOnlyList<Vector2[]> lines, float r) => new Strokes(lines, r);

    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>A star of <paramref name="points"/> tips, the first pointing up.</summary>
    public static Shape Star(Vector2 c, float outer, float inner, int points = 5, float roundness = 0)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Tips and notches alternate, half a tip's spacing apart: 5 points give 10 vertices 36
            // degrees apart. Starting at minus 90 degrees points the first one up, since y grows
            // downwards.
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            // Both radii are reduced by the roundness because Grow adds it back below, so the
            // rounded tips still reach the outer radius.
            float r = (i % 2 == 0 ? outer : inner) - roundness;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        var poly = new PolygonShape(pts);
        return roundness > 0 ? poly.Grow(roundness) : poly;
    }

    sealed class RoundBox(float x0, float y0, float x1, float y1, float r) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var c = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
            var half = new Vector2((x1 - x0) * 0.5f, (y1 - y0) * 0.5f);
            // The corner radius cannot exceed half the shorter side: a 10 by 4 box asked for
            // radius 5 gets 2.
            float rr = MathF.Min(r, MathF.Min(half.X, half.Y));
            // Measures, per axis, how far the point lies beyond the box shrunk by the corner
            // radius. The first term below handles points outside that inner box, the second those
            // within. At the centre of a 10 by 10 box with radius 2, q is -3 on both axes, giving
            // 0 - 3 - 2 = -5.
            var q = Vector2.Abs(p - c) - half + new Vector2(rr);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - rr;
        }

        public override (Vector2 Min, Vector2 Max) Bounds => (new(x0, y0), new(x1, y1));
    }

    sealed class EllipseShape(Vector2 c, float rx, float ry) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var d = p - c;
            // Nearly equal radii take the exact circle formula.
            if (MathF.Abs(rx - ry) < 1e-3f) return d.Length() - rx;
            // First-order distance to an ellipse: good near the outline, which is where it matters.
            var k0 = new Vector2(d.X / rx, d.Y / ry).Length();
            var k1 = new Vector2(d.X / (rx * rx), d.Y / (ry * ry)).Length();
            // k1 falls to zero at the centre, where the division would fail, so the shorter radius
            // is used there. With radii 10 and 5, a point 12 along x has k0 = 1.2 and k1 = 0.12,
            // giving 1.2 * 0.2 / 0.12 = 2.
            return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
        }

        public override (Vector2 Min, Vector2 Max) Bounds => (c - new Vector2(rx, ry), c + new Vector2(rx, ry));
    }

    // Round-pen strokes. Segments are bucketed in a grid so a pixel only measures the segments
    // near it; beyond the neighbouring cells the distance is at least a cell, which is all the
    // painter needs to know there (nothing it paints reaches that far).
    sealed class Strokes : Shape
    {
        readonly (Vector2 A, Vector2 B)[] segments;
        readonly float r, cell;
        readonly Vector2 min, max, origin;
        readonly int cols, rows;
        readonly List<int>[] buckets;

        public Strokes(IReadOnlyList<Vector2[]> lines, float r)
        {
            this.r = r;
            var segs = new List<(Vector2, Vector2)>();
            // Inverted extremes let the first point set both corners; if they are still inverted
            // after the loop, there were no points.
            min = new Vector2(float.MaxValue); max = new Vector2(float.MinValue);
            foreach (var l in lines)
            {
                // A lone point becomes a zero-length segment, which paints as a round dot.
                if (l.Length == 1) segs.Add((l[0], l[0]));
                for (int i = 0; i + 1 < l.Length; i++) segs.Add((l[i], l[i + 1]));
                foreach (var p in l) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            }
            if (min.X > max.X) { min = max = Vector2.Zero; }
            segments = segs.ToArray();
            // The cell exceeds the pen radius by at least r + 16, so the capped distance stays
            // clearly positive away from strokes. A radius of 3 gives cells of 22 and a cap of 22
            // - 3 = 19.
            cell = MathF.Max(16f, 2 * r + 16f);
            // One spare cell before the first point and room past the last keep a margin around
            // the strokes.
            origin = min - new Vector2(cell);
            cols = Math.Max(1, (int)MathF.Ceiling((max.X - origin.X + cell) / cell));
            rows = Math.Max(1, (int)MathF.Ceiling((max.Y - origin.Y + cell) / cell));
            buckets = new List<int>[cols * rows];
            for (int i = 0; i < segments.Length; i++)
            {
                var (a, b) = segments[i];
                var lo = Vector2.Min(a, b) - origin; var hi = Vector2.Max(a, b) - origin;
                // A segment is listed in each cell its bounding box touches, which may include
                // cells it does not cross but misses none that it does.
                for (int y = Math.Max(0, (int)(lo.Y / cell)); y <= Math.Min(rows - 1, (int)(hi.Y / cell)); y++)
                    for (int x = Math.Max(0, (int)(lo.X / cell)); x <= Math.Min(cols - 1, (int)(hi.X / cell)); x++)
                        (buckets[y * cols + x] ??= new List<int>()).Add(i);
            }
            // Widened by the pen only now, because the grid above is laid out from the centre
            // lines.
            min -= new Vector2(r); max += new Vector2(r);
        }

        public override float Distance(Vector2 p)
        {
            var q = p - origin;
            // Floor is needed because points left of or above the origin give negative values,
            // which a plain cast would round towards cell 0.
            int cx = (int)MathF.Floor(q.X / cell), cy = (int)MathF.Floor(q.Y / cell);
            // Starting at one cell caps the result, so a point with no segments nearby gets cell -
            // r.
            float best = cell;
            // A segment closer than one cell must touch the point's cell or one of its eight
            // neighbours, so these nine suffice.
            for (int y = cy - 1; y <= cy + 1; y++)
            {
                if (y < 0 || y >= rows) continue;
                for (int x = cx - 1; x <= cx + 1; x++)
                {
                    if (x < 0 || x >= cols) continue;
                    var list = buckets[y * cols + x];
                    if (list is null) continue;
                    foreach (int i in list) best = MathF.Min(best, SegmentDistance(p, segments[i].A, segments[i].B));
                }
            }
            return best - r;
        }

        public override (Vector2 Min, Vector2 Max) Bounds => (min, max);
    }

    internal static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Position of the nearest point along the segment, held to its ends; a segment of almost
        // no length uses its start. For (0, 0) to (10, 0) and the point (13, 4), 1.3 clamps to 1
        // and the distance is 5.
        float t = len2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    sealed class PolygonShape : Shape
    {
        readonly Vector2[] pts;
        readonly Vector2 min, max;

        public PolygonShape(Vector2[] pts)
        {
            // The array is kept, not copied, while the box is computed once, so the points must
            // not change afterwards.
            this.pts = pts;
            min = new Vector2(float.MaxValue); max = new Vector2(float.MinValue);
            foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        }

        public override float Distance(Vector2 p)
        {
            float d = float.MaxValue;
            bool inside = false;
            // j trails i by one, so the first edge measured closes the outline from the last point
            // to the first.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[j]; var b = pts[i];
                d = MathF.Min(d, SegmentDistance(p, a, b));
                // Even-odd test: each edge crossed by a ray towards +x flips the state. The strict
                // comparison on both ends counts a shared vertex consistently and excludes
                // horizontal edges, so the divisor is never zero. Regions that a self-crossing
                // outline winds twice count as outside.
                if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
            }
            return inside ? -d : d;
        }

        public override (Vector2 Min, Vector2 Max) Bounds => (min, max);
    }

    /// <summary>
    /// Joins two shapes by op: 0 is union, 1 is a without b, anything else is intersection.
    /// Negating a distance swaps inside and outside, which turns subtraction into an intersection.
    /// </summary>
    sealed class Combined(Shape a, Shape b, int op) : Shape
    {
        public override float Distance(Vector2 p) => op switch
        {
            0 => MathF.Min(a.Distance(p), b.Distance(p)),
            1 => MathF.Max(a.Distance(p), -b.Distance(p)),
            _ => MathF.Max(a.Distance(p), b.Distance(p)),
        };

        /// <summary>
        /// Cutting cannot enlarge a shape, so subtraction keeps a's box. Intersecting boxes that do
        /// not overlap gives a Min beyond Max, and Fill's loops do not run once that gap exceeds
        /// its margin.
        /// </summary>
        public override (Vector2 Min, Vector2 Max) Bounds => op switch
        {
            0 => (Vector2.Min(a.Bounds.Min, b.Bounds.Min), Vector2.Max(a.Bounds.Max, b.Bounds.Max)),
            1 => a.Bounds,
            _ => (Vector2.Max(a.Bounds.Min, b.Bounds.Min), Vector2.Min(a.Bounds.Max, b.Bounds.Max)),
        };
    }

    sealed class Annulus(Shape s, float half) : Shape
    {
        /// <summary>
        /// The absolute value treats both sides of the outline alike: for a ring of width 4, a
        /// point 1 pixel inside gives 1 - 2 = -1 and is painted.
        /// </summary>
        public override float Distance(Vector2 p) => MathF.Abs(s.Distance(p)) - half;

        public override (Vector2 Min, Vector2 Max) Bounds => (s.Bounds.Min - new Vector2(half), s.Bounds.Max + new Vector2(half));
    }

    sealed class Offset(Shape s, float by) : Shape
    {
        public override float Distance(Vector2 p) => s.Distance(p) - by;

        /// <summary>
        /// Shrinking leaves the box as it was; it is then larger than needed but still encloses the
        /// shape.
        /// </summary>
        public override (Vector2 Min, Vector2 Max) Bounds => (s.Bounds.Min - new Vector2(MathF.Max(0, by)), s.Bounds.Max + new Vector2(MathF.Max(0, by)));
    }

    sealed class Translated(Shape s, Vector2 by) : Shape
    {
        /// <summary>
        /// The point is moved back by the offset, which is the same as moving the shape forward.
        /// </summary>
        public override float Distance(Vector2 p) => s.Distance(p - by);

        public override (Vector2 Min, Vector2 Max) Bounds => (s.Bounds.Min + by, s.Bounds.Max + by);
    }
}

/// <summary>How a shape is coloured at a pixel: a flat colour or a gradient.</summary>
public readonly struct Paint
{
    readonly Color a, b;
    readonly Vector2 p0, p1;
    readonly int mode; // 0 solid, 1 linear from p0 to p1, 2 radial around p0 with radius p1.X

    Paint(Color a, Color b, Vector2 p0, Vector2 p1, int mode) { this.a = a; this.b = b; this.p0 = p0; this.p1 = p1; this.mode = mode; }

    /// <summary>
    /// Lets a plain colour be passed wherever a Paint is expected, as Shadow does.
    /// </summary>
    public static implicit operator Paint(Color c) => new(c, c, default, default, 0);

    /// <summary>From <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static Paint Vertical(Color top, Color bottom, float y0, float y1) => new(top, bottom, new(0, y0), new(0, y1), 1);

    public static Paint Linear(Color from, Color to, Vector2 p0, Vector2 p1) => new(from, to, p0, p1, 1);

    public static Paint Radial(Color centre, Color edge, Vector2 c, float radius) => new(centre, edge, c, new(radius, 0), 2);

    public Color At(Vector2 p)
    {
        switch (mode)
        {
            case 0: return a;
            case 1:
            {
                var d = p1 - p0;
                float len2 = d.LengthSquared();
                // Projects the point onto the gradient line and clamps, so the end colours
                // continue beyond it; coinciding ends give colour a. For a vertical gradient from
                // 10 to 30, y = 15 gives 0.25 at any x.
                float t = len2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - p0, d) / len2, 0, 1);
                return Color.Lerp(a, b, t);
            }
            default:
                // The floor on the radius avoids dividing by zero.
                return Color.Lerp(a, b, Math.Clamp(Vector2.Distance(p, p0) / MathF.Max(1e-3f, p1.X), 0, 1));
        }
    }
}

/// <summary>
/// A picture being painted: premultiplied RGBA floats, y down from the top-left, shapes blended
/// over with one pixel of anti-aliasing (or a wider soft edge for shadows and glows).
/// </summary>
public sealed class Painter
{
    /// <summary>
    /// Four floats per pixel, row after row; a new picture is all zeros, which is fully
    /// transparent.
    /// </summary>
    readonly float[] px;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public Vector2 Size => new(Width, Height);

    /// <summary>Paints a shape; <paramref name="soft"/> widens the edge (pixels) for shadows and glows.</summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1f, float soft = 0f)
    {
        var (min, max) = shape.Bounds;
        // The margin takes in the soft edge plus the anti-aliased pixels just outside the outline.
        float reach = soft + 1.5f;
        int x0 = Math.Max(0, (int)MathF.Floor(min.X - reach)), y0 = Math.Max(0, (int)MathF.Floor(min.Y - reach));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X + reach)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y + reach));
        // Coverage is partial only within this distance of the outline; the minimum of 0.5 matches
        // the one-pixel ramp used when soft is 0.
        float edge = MathF.Max(0.5f, soft);
        // Blocks of 4 × 4 pixels: distances change by at most one per pixel, so one look at a
        // block's middle tells whether the whole block is clear of the edge (outside or inside).
        const int B = 4;
        // Half the diagonal of a block, 2 times the square root of 2, rounded up so no corner is
        // underestimated.
        const float HalfDiagonal = 2.83f;
        for (int by = y0; by <= y1; by += B)
        {
            for (int bx = x0; bx <= x1; bx += B)
            {
                // Blocks are cut off at the area's edge, yet the test uses the full block's
                // middle; that still covers the remaining pixels.
                int ex = Math.Min(x1, bx + B - 1), ey = Math.Min(y1, by + B - 1);
                float dc = shape.Distance(new Vector2(bx + B * 0.5f, by + B * 0.5f));
                if (dc - HalfDiagonal > edge) continue;
                // Such a block needs no distance per pixel: with a hard edge, dc = -4 gives -1.17,
                // below -0.5, so coverage is 1 throughout.
                bool inside = dc + HalfDiagonal < -edge;
                for (int y = by; y <= ey; y++)
                {
                    for (int x = bx; x <= ex; x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        float cov = 1f;
                        if (!inside)
                        {
                            float d = shape.Distance(p);
                            // Both ramps give one half on the outline itself. The hard one runs
                            // from 1 at d = -0.5 to 0 at 0.5, the soft one from -soft to soft.
                            cov = soft > 0 ? 1f - SmoothStep(-soft, soft, d) : Math.Clamp(0.5f - d, 0f, 1f);
                            if (cov <= 0) continue;
                        }
                        Blend(x, y, paint.At(p), cov * opacity);
                    }
                }
            }
        }
    }

    /// <summary>A soft shadow of a shape: offset, blurred, tinted.</summary>
    public void Shadow(Shape shape, Vector2 offset, float blur, Color color) =>
        Fill(shape.Moved(offset), color, 1f, MathF.Max(0.5f, blur));

    /// <summary>
    /// Source-over blending. The incoming colour is straight, so it is multiplied by its alpha
    /// here, while the stored one already is. Half alpha over an opaque pixel gives 0.5 + 1 * 0.5 =
    /// 1, still opaque.
    /// </summary>
    void Blend(int x, int y, Color c, float alpha)
    {
        float a = Math.Clamp(c.A * alpha, 0, 1);
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        float k = 1 - a;
        px[i] = c.R * a + px[i] * k;
        px[i + 1] = c.G * a + px[i + 1] * k;
        px[i + 2] = c.B * a + px[i + 2] * k;
        px[i + 3] = a + px[i + 3] * k;
    }

    /// <summary>Turns every pixel into a grey of its brightness, mapped into <paramref name="dark"/>..<paramref name="light"/>.</summary>
    public void Greyscale(float dark, float light, Color tint)
    {
        for (int i = 0; i < px.Length; i += 4)
        {
            float a = px[i + 3];
            if (a <= 0) continue;
            // Dividing by alpha recovers the straight colour, so faint pixels are not read as
            // dark; the result is multiplied by alpha again and alpha itself is unchanged.
            float l = (px[i] * 0.3f + px[i + 1] * 0.59f + px[i + 2] * 0.11f) / a;
            float g = dark + (light - dark) * l;
            px[i] = g * tint.R * a; px[i + 1] = g * tint.G * a; px[i + 2] = g * tint.B * a;
        }
    }

    /// <summary>Straight-alpha RGBA bytes, rows from the top.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[px.Length];
        for (int i = 0; i < px.Length; i += 4)
        {
            float a = px[i + 3];
            // Almost transparent pixels would divide by nearly zero; they keep the array's initial
            // zeros.
            if (a <= 1e-5f) continue;
            bytes[i] = ToByte(px[i] / a);
            bytes[i + 1] = ToByte(px[i + 1] / a);
            bytes[i + 2] = ToByte(px[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    /// <summary>
    /// Clamping comes before the cast, so values above 1 become 255 rather than wrapping round.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1, flat at both ends: a quarter of the way gives 0.0625 * 2.5 =
    /// 0.156. The two edges must differ; Fill calls it only when soft is above 0.
    /// </summary>
    internal static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
