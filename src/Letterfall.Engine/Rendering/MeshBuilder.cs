using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// Collects vertices and triangles for a <see cref="Mesh"/>. Triangles given with
/// <see cref="AddTriangleFacing"/> are wound so that they face along their vertices' normals,
/// which keeps the clockwise-front rule out of every generator. Soft shapes (ellipsoids, tapered
/// tubes, lathed profiles, cones, tufts) placed by matrices and vertex-coloured add up in one
/// builder, so a character part is one mesh; their detail follows <see cref="Primitives.SegmentsFor"/>.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();
    bool anyColor;

    public int VertexCount => positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal) => AddVertex(position, normal, Color.White);

    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        positions.Add(position);
        normals.Add(normal);
        colors.Add(color);
        if (color != Color.White) anyColor = true;
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle exactly as given: (b − a) × (c − a) should point outwards.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds a triangle wound to face the side its vertex normals point to.</summary>
    public void AddTriangleFacing(int a, int b, int c)
    {
        var pa = positions[a];
        var f = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        if (f.LengthSquared() < 1e-18f) return; // degenerate (poles, zero radius): nothing to draw
        var n = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(f, n) >= 0) AddTriangle(a, b, c);
        else AddTriangle(a, c, b);
    }

    /// <summary>Quad a-b-c-d in order around its edge, wound to face its normals.</summary>
    public void AddQuadFacing(int a, int b, int c, int d)
    {
        AddTriangleFacing(a, b, c);
        AddTriangleFacing(a, c, d);
    }

    /// <summary>
    /// A grid of (columns + 1) × (rows + 1) vertices from <paramref name="at"/>(u, v) with u, v in 0..1;
    /// <paramref name="wrapU"/> joins the last column to the first.
    /// </summary>
    public void AddGrid(int columns, int rows, bool wrapU, Func<float, float, (Vector3 Position, Vector3 Normal)> at, Color color)
    {
        int cols = wrapU ? columns : columns + 1;
        int start = VertexCount;
        for (int j = 0; j <= rows; j++)
        {
            for (int i = 0; i < cols; i++)
            {
                var (p, n) = at((float)i / columns, (float)j / rows);
                AddVertex(p, n, color);
            }
        }
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < columns; i++)
            {
                int i1 = wrapU ? (i + 1) % cols : i + 1;
                int a = start + j * cols + i, b = start + j * cols + i1;
                int c = start + (j + 1) * cols + i1, d = start + (j + 1) * cols + i;
                AddQuadFacing(a, b, c, d);
            }
        }
    }

    // ----- soft shapes, placed by a matrix -----

    static Vector3 Normal(Matrix4x4 m, Vector3 n)
    {
        if (!Matrix4x4.Invert(m, out var inv)) return Vector3.Normalize(n);
        var t = Matrix4x4.Transpose(inv);
        var r = Vector3.TransformNormal(n, t);
        return r.LengthSquared() > 1e-12f ? Vector3.Normalize(r) : Vector3.UnitY;
    }

    /// <summary>
    /// An ellipsoid of <paramref name="radii"/> at <paramref name="m"/>. <paramref name="shade"/>
    /// colours each vertex from its direction on the unit sphere (local space), for patches and gradients.
    /// </summary>
    /// <summary>
    /// Share of the usual segment count the soft shapes get (1 = full detail). Levels draw their
    /// characters at less than 1: many of them are on screen at once, and small.
    /// </summary>
    public float Detail { get; init; } = 1f;

    int Segments(float radius, int minSegments)
    {
        int seg = Primitives.SegmentsFor(radius, minSegments);
        if (Detail >= 1f) return seg;
        // Big shapes lose the most; eyes, lids and mouths keep eight, or a pupil shows through a
        // lid; fangs, whiskers and the strokes of a cross are a pixel or two across.
        int least = radius < 0.03f ? 4 : 8;
        return Math.Max(Math.Min(seg, least), (int)MathF.Round(seg * Math.Max(Detail, 0.1f)));
    }

    // Rings round each quarter of a tube's end: two are enough for a light mesh.
    int CapRings(int segments) => Detail >= 1f ? Math.Max(3, segments / 4) : 2;

    public void AddEllipsoid(Matrix4x4 m, Vector3 radii, Color color, Func<Vector3, Color>? shade = null, int minSegments = 8)
    {
        anyColor = true;   // soft shapes are vertex-coloured, white included
        int seg = Segments(MathF.Max(radii.X, MathF.Max(radii.Y, radii.Z)), minSegments);
        int rings = Math.Max(4, seg / 2);
        int start = positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float v = MathF.PI * r / rings;
            float sy = MathF.Cos(v), sr = MathF.Sin(v);
            for (int s = 0; s <= seg; s++)
            {
                float u = 2 * MathF.PI * s / seg;
                var d = new Vector3(sr * MathF.Cos(u), sy, sr * MathF.Sin(u));
                var p = d * radii;
                var n = new Vector3(d.X / radii.X, d.Y / radii.Y, d.Z / radii.Z);
                AddVertex(Vector3.Transform(p, m), Normal(m, n), shade?.Invoke(d) ?? color);
            }
        }
        int row = seg + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                if (r > 0) AddTriangleFacing(a, c, b);
                if (r < rings - 1) AddTriangleFacing(b, c, d);
            }
    }

    public void AddSphere(Vector3 center, float radius, Color color, int minSegments = 8) =>
        AddEllipsoid(Matrix4x4.CreateTranslation(center), new Vector3(radius), color, null, minSegments);

    /// <summary>
    /// A tube along <paramref name="path"/> with a radius per point and round ends (limbs, horns,
    /// tails). Rings are kept from twisting by carrying the previous ring's side vector along.
    /// </summary>
    public void AddTube(Matrix4x4 m, IReadOnlyList<Vector3> path, ReadOnlySpan<float> radii, Color color,
        Func<float, Color>? shade = null, bool roundStart = true, bool roundEnd = true, int minSegments = 12)
    {
        anyColor = true;   // soft shapes are vertex-coloured, white included
        int n = path.Count;
        if (n < 2 || radii.Length != n) return;
        float maxR = 0;
        foreach (var r in radii) maxR = MathF.Max(maxR, r);
        int seg = Segments(maxR, minSegments);

        // Arc length for the colour parameter.
        var along = new float[n];
        for (int i = 1; i < n; i++) along[i] = along[i - 1] + Vector3.Distance(path[i], path[i - 1]);
        float total = MathF.Max(along[n - 1], 1e-5f);

        var tangents = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var a = path[Math.Max(0, i - 1)];
            var b = path[Math.Min(n - 1, i + 1)];
            tangents[i] = SafeNormalize(b - a, Vector3.UnitY);
        }
        var side = Perpendicular(tangents[0]);

        // Ring list: cap rings (hemisphere) + body rings.
        var ringCenters = new List<Vector3>();
        var ringRadii = new List<float>();
        var ringAxes = new List<Vector3>();
        var ringSides = new List<Vector3>();
        var ringT = new List<float>();
        var ringNormalTilt = new List<float>();   // how far the ring normals lean along the axis (caps)
        int capRings = CapRings(seg);

        void AddRing(Vector3 c, float r, Vector3 axis, Vector3 s, float t, float tilt)
        {
            ringCenters.Add(c); ringRadii.Add(r); ringAxes.Add(axis); ringSides.Add(s); ringT.Add(t); ringNormalTilt.Add(tilt);
        }

        if (roundStart)
            for (int k = capRings; k >= 1; k--)
            {
                float ang = MathF.PI * 0.5f * k / capRings;
                AddRing(path[0] - tangents[0] * radii[0] * MathF.Sin(ang), radii[0] * MathF.Cos(ang), tangents[0], side, 0, -ang);
            }
        for (int i = 0; i < n; i++)
        {
            // Parallel transport of the side vector.
            side = SafeNormalize(side - tangents[i] * Vector3.Dot(side, tangents[i]), Perpendicular(tangents[i]));
            AddRing(path[i], radii[i], tangents[i], side, along[i] / total, 0);
        }
        if (roundEnd)
            for (int k = 1; k <= capRings; k++)
            {
                float ang = MathF.PI * 0.5f * k / capRings;
                AddRing(path[n - 1] + tangents[n - 1] * radii[n - 1] * MathF.Sin(ang), radii[n - 1] * MathF.Cos(ang), tangents[n - 1], side, 1, ang);
            }

        int start = positions.Count;
        for (int r = 0; r < ringCenters.Count; r++)
        {
            var axis = ringAxes[r];
            var s0 = ringSides[r];
            var s1 = Vector3.Cross(axis, s0);
            float tilt = ringNormalTilt[r];
            var col = shade?.Invoke(ringT[r]) ?? color;
            for (int s = 0; s <= seg; s++)
            {
                float u = 2 * MathF.PI * s / seg;
                var radial = s0 * MathF.Cos(u) + s1 * MathF.Sin(u);
                var p = ringCenters[r] + radial * ringRadii[r];
                var nrm = radial * MathF.Cos(tilt) + axis * MathF.Sin(tilt);
                AddVertex(Vector3.Transform(p, m), Normal(m, nrm), col);
            }
        }
        int row = seg + 1;
        for (int r = 0; r + 1 < ringCenters.Count; r++)
            for (int s = 0; s < seg; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                if (ringRadii[r] > 1e-5f) AddTriangleFacing(a, c, b);
                if (ringRadii[r + 1] > 1e-5f) AddTriangleFacing(b, c, d);
            }
        if (!roundStart) Cap(start, seg, ringCenters[0], -ringAxes[0], m, shade?.Invoke(0) ?? color);
        if (!roundEnd) Cap(start + (ringCenters.Count - 1) * row, seg, ringCenters[^1], ringAxes[^1], m, shade?.Invoke(1) ?? color);
    }

    void Cap(int ringStart, int seg, Vector3 center, Vector3 normal, Matrix4x4 m, Color color)
    {
        var nn = Normal(m, normal);
        int c = AddVertex(Vector3.Transform(center, m), nn, color);
        var ring = new int[seg + 1];
        for (int s = 0; s <= seg; s++) ring[s] = AddVertex(positions[ringStart + s], nn, color);
        for (int s = 0; s < seg; s++) AddTriangleFacing(c, ring[s], ring[s + 1]);
    }

    /// <summary>
    /// Spins a profile of (radius, height) points about the local y axis: skirts, hats, shoes.
    /// The profile runs from bottom to top around the outside; normals come from its slope; <paramref name="shade"/> colours by profile position 0..1 and angle.
    /// </summary>
    public void AddLathe(Matrix4x4 m, IReadOnlyList<Vector2> profile, Color color, Func<float, float, Color>? shade = null, int minSegments = 8)
    {
        anyColor = true;   // soft shapes are vertex-coloured, white included
        int n = profile.Count;
        if (n < 2) return;
        float maxR = 0;
        foreach (var p in profile) maxR = MathF.Max(maxR, p.X);
        int seg = Segments(maxR, minSegments);
        int start = positions.Count;
        for (int i = 0; i < n; i++)
        {
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(n - 1, i + 1)];
            var d = next - prev;
            // The profile runs from bottom to top around the outside, so (dy, -dx) points out.
            var pn = SafeNormalize2(new Vector2(d.Y, -d.X));
            for (int s = 0; s <= seg; s++)
            {
                float u = 2 * MathF.PI * s / seg;
                float cu = MathF.Cos(u), su = MathF.Sin(u);
                var p = new Vector3(profile[i].X * cu, profile[i].Y, profile[i].X * su);
                var nrm = new Vector3(pn.X * cu, pn.Y, pn.X * su);
                AddVertex(Vector3.Transform(p, m), Normal(m, nrm), shade?.Invoke(i / (float)(n - 1), u) ?? color);
            }
        }
        int row = seg + 1;
        for (int i = 0; i + 1 < n; i++)
            for (int s = 0; s < seg; s++)
            {
                int a = start + i * row + s, b = a + 1, c = a + row, d = c + 1;
                AddTriangleFacing(a, c, b);
                AddTriangleFacing(b, c, d);
            }
    }

    /// <summary>A thin wedge (fang, ear) as a cone from a base ellipse to a tip.</summary>
    public void AddCone(Matrix4x4 m, Vector3 baseCenter, Vector3 tip, float radius, Color color, int minSegments = 8)
    {
        var path = new[] { baseCenter, Vector3.Lerp(baseCenter, tip, 0.5f), tip };
        AddTube(m, path, new[] { radius, radius * 0.55f, radius * 0.06f }, color, null, true, true, minSegments);
    }

    /// <summary>A cheap tuft: a ring of <paramref name="segments"/> at the base (hidden in the body) narrowing to a soft tip.</summary>
    public void AddTuft(Vector3 baseCenter, Vector3 tip, float radius, Color color, int segments = 6)
    {
        anyColor = true;   // soft shapes are vertex-coloured, white included
        var axis = SafeNormalize(tip - baseCenter, Vector3.UnitY);
        var s0 = Perpendicular(axis);
        var s1 = Vector3.Cross(axis, s0);
        int start = positions.Count;
        for (int ring = 0; ring < 2; ring++)
        {
            float t = ring == 0 ? 0f : 0.6f;
            float r = ring == 0 ? radius : radius * 0.45f;
            var c = Vector3.Lerp(baseCenter, tip, t);
            for (int s = 0; s < segments; s++)
            {
                float u = 2 * MathF.PI * s / segments;
                var radial = s0 * MathF.Cos(u) + s1 * MathF.Sin(u);
                AddVertex(c + radial * r, Vector3.Normalize(radial + axis * 0.35f), color);
            }
        }
        int apex = AddVertex(tip, axis, color);
        for (int s = 0; s < segments; s++)
        {
            int a = start + s, b = start + (s + 1) % segments, c = a + segments, d = b + segments;
            AddTriangleFacing(a, c, b);
            AddTriangleFacing(b, c, d);
            AddTriangleFacing(c, apex, d);
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Colors = anyColor ? colors.ToArray() : [],
        };
        mesh.SetTriangles(indices.ToArray());
        return mesh;
    }

    static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    static Vector2 SafeNormalize2(Vector2 v) => v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : Vector2.UnitX;

    static Vector3 Perpendicular(Vector3 t)
    {
        var a = MathF.Abs(t.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(a, t));
    }

    // ----- placement helpers -----

    /// <summary>A frame at <paramref name="origin"/> whose +z is <paramref name="forward"/> and +y leans to world up.</summary>
    public static Matrix4x4 Frame(Vector3 origin, Vector3 forward, float rollDeg = 0f)
    {
        var rot = MathUtil.LookRotation(forward, Vector3.UnitY);
        if (rollDeg != 0) rot *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDeg * MathUtil.Deg2Rad);
        return Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(origin);
    }

    /// <summary>Direction on a sphere facing the camera (-z) turned by yaw (to +x) and pitch (up), degrees.</summary>
    public static Vector3 Dir(float yawDeg, float pitchDeg)
    {
        float y = yawDeg * MathUtil.Deg2Rad, p = pitchDeg * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(y) * MathF.Cos(p));
    }
}
