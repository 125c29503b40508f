using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// Mesh generators for the toy world: boxes, spheres, capsules, lathed and extruded shapes,
/// tapered tubes for limbs and horns. Every shape is centred on the origin unless said
/// otherwise, has smooth (or per-face where it is flat) normals and clockwise front faces.
/// </summary>
public static class Primitives
{
    /// <summary>Segments around a unit of radius.</summary>
    public const float SegmentsPerUnit = 70f;

    /// <summary>
    /// Segments around a round shape: detail follows size, about <see cref="SegmentsPerUnit"/> per
    /// unit of radius, at least <paramref name="min"/> (small features that must stay round ask for more), at most 96.
    /// </summary>
    public static int SegmentsFor(float radius, int min = 8) => Math.Clamp((int)MathF.Round(SegmentsPerUnit * MathF.Abs(radius)), min, Math.Max(min, 96));

    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            int a = b.AddVertex(c - hu - hv, n);
            int bb = b.AddVertex(c + hu - hv, n);
            int cc = b.AddVertex(c + hu + hv, n);
            int d = b.AddVertex(c - hu + hv, n);
            b.AddQuadFacing(a, bb, cc, d);
        }
        return b.ToMesh("box");
    }

    /// <summary>A box whose edges and corners are rounded with <paramref name="radius"/>; flat faces stay flat.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius)
    {
        var h = Vector3.Abs(size) * 0.5f;
        float r = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        // A rounding under a hundredth of a unit is below a pixel even in a close-up.
        if (r < 0.01f) return Box(size);
        var core = h - new Vector3(r);
        // Steps per 45° of rounding. A bevel under about 0.15 is a few pixels wide: one step, with
        // the normals turning smoothly across it, shows no facet.
        int k = Math.Clamp((int)MathF.Round(SegmentsFor(r) / 8f), 1, 8);
        var b = new MeshBuilder();
        // Points of each face grid sit on the box surface, densest in the rounding zone, and are
        // pushed onto the rounded surface: nearest core point plus r along the way out.
        float[] Coords(float half, float c)
        {
            var list = new float[2 * k + 2];
            for (int i = 0; i <= k; i++)
            {
                // tan spacing gives even angles over the rounding; tan(45°) = 1 reaches the face edge.
                list[i] = -c - r * MathF.Tan(MathF.PI / 4 * (k - i) / k);
                list[k + 1 + i] = c + r * MathF.Tan(MathF.PI / 4 * i / k);
            }
            return list;
        }
        float[] xs = Coords(h.X, core.X), ys = Coords(h.Y, core.Y), zs = Coords(h.Z, core.Z);
        for (int axis = 0; axis < 3; axis++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float[] us = axis == 0 ? ys : xs;
                float[] vs = axis == 2 ? ys : zs;
                int start = b.VertexCount;
                for (int j = 0; j < vs.Length; j++)
                {
                    for (int i = 0; i < us.Length; i++)
                    {
                        var p = axis switch
                        {
                            0 => new Vector3(side * h.X, us[i], vs[j]),
                            1 => new Vector3(us[i], side * h.Y, vs[j]),
                            _ => new Vector3(us[i], vs[j], side * h.Z),
                        };
                        var c = Vector3.Clamp(p, -core, core);
                        var d = p - c;
                        var n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
                        b.AddVertex(c + n * r, n);
                    }
                }
                int w = us.Length;
                for (int j = 0; j + 1 < vs.Length; j++)
                    for (int i = 0; i + 1 < w; i++)
                        b.AddQuadFacing(start + j * w + i, start + j * w + i + 1, start + (j + 1) * w + i + 1, start + (j + 1) * w + i);
            }
        }
        return b.ToMesh("rounded box");
    }

    public static Mesh Sphere(float radius, int segments = 0) => Ellipsoid(new Vector3(radius), segments);

    public static Mesh Ellipsoid(Vector3 radii) => Ellipsoid(radii, 0);

    public static Mesh Ellipsoid(Vector3 radii, int segments)
    {
        int seg = segments > 2 ? segments : SegmentsFor(MathF.Max(radii.X, MathF.Max(radii.Y, radii.Z)));
        int rings = Math.Max(4, seg / 2);
        var inv = new Vector3(1f / MathF.Max(radii.X, 1e-6f), 1f / MathF.Max(radii.Y, 1e-6f), 1f / MathF.Max(radii.Z, 1e-6f));
        var b = new MeshBuilder();
        b.AddGrid(seg, rings, true, (u, v) =>
        {
            float phi = u * MathF.Tau, theta = (v - 0.5f) * MathF.PI;
            var d = new Vector3(MathF.Cos(theta) * MathF.Cos(phi), MathF.Sin(theta), MathF.Cos(theta) * MathF.Sin(phi));
            return (d * radii, SafeNormalize(d * inv));
        }, Color.White);
        return b.ToMesh("ellipsoid");
    }

    /// <summary>A capsule along y; <paramref name="height"/> is the full height including the caps.</summary>
    public static Mesh Capsule(float radius, float height)
    {
        float half = MathF.Max(0f, height * 0.5f - radius);
        int seg = SegmentsFor(radius);
        int k = Math.Max(2, seg / 4);
        var rings = new List<Ring>();
        for (int i = 0; i <= k; i++)
        {
            float t = -MathF.PI / 2 + MathF.PI / 2 * i / k;
            rings.Add(new Ring(radius * MathF.Cos(t), -half + radius * MathF.Sin(t), MathF.Cos(t), MathF.Sin(t)));
        }
        for (int i = 0; i <= k; i++)
        {
            float t = MathF.PI / 2 * i / k;
            rings.Add(new Ring(radius * MathF.Cos(t), half + radius * MathF.Sin(t), MathF.Cos(t), MathF.Sin(t)));
        }
        return Revolve(rings, seg, "capsule");
    }

    /// <summary>A closed cylinder along y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height)
    {
        float h = height * 0.5f;
        Ring[] rings =
        [
            new(0, -h, 0, -1), new(radius, -h, 0, -1),
            new(radius, -h, 1, 0), new(radius, h, 1, 0),
            new(radius, h, 0, 1), new(0, h, 0, 1),
        ];
        return Revolve(rings, SegmentsFor(radius), "cylinder");
    }

    /// <summary>A closed cone along y: the base (radius) at y = 0, the tip at y = height.</summary>
    public static Mesh Cone(float radius, float height)
    {
        float len = MathF.Sqrt(radius * radius + height * height);
        float nr = len > 0 ? height / len : 1f, ny = len > 0 ? radius / len : 0f;
        Ring[] rings = [new(0, 0, 0, -1), new(radius, 0, 0, -1), new(radius, 0, nr, ny), new(0, height, nr, ny)];
        return Revolve(rings, SegmentsFor(radius), "cone");
    }

    /// <summary>
    /// Spins a profile of (radius, y) points around the y axis, from the bottom up. End on a
    /// radius of 0 to close the shape; repeat a point to make a crease there.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile)
    {
        if (profile.Count < 2) return new Mesh { Name = "lathe" };
        float dySum = 0, maxR = 0;
        for (int i = 0; i < profile.Count; i++)
        {
            maxR = MathF.Max(maxR, MathF.Abs(profile[i].X));
            if (i > 0) dySum += profile[i].Y - profile[i - 1].Y;
        }
        float flip = dySum < 0 ? -1f : 1f; // a profile drawn top-down still faces out
        var rings = new List<Ring>(profile.Count);
        for (int i = 0; i < profile.Count; i++)
        {
            var prev = i > 0 && profile[i - 1] != profile[i] ? profile[i - 1] : profile[i];
            var next = i + 1 < profile.Count && profile[i + 1] != profile[i] ? profile[i + 1] : profile[i];
            if (prev == next)
            {
                // A repeated point: take the side the ring belongs to.
                prev = i > 0 ? profile[i - 1] : profile[i];
                next = i + 1 < profile.Count ? profile[i + 1] : profile[i];
                if (i > 0 && profile[i - 1] == profile[i] && i + 1 < profile.Count) prev = profile[i];
                else if (i + 1 < profile.Count && profile[i + 1] == profile[i] && i > 0) next = profile[i];
            }
            var t = next - prev;
            var n = t.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(t.Y, -t.X)) * flip : Vector2.UnitY;
            rings.Add(new Ring(profile[i].X, profile[i].Y, n.X, n.Y));
        }
        return Revolve(rings, Math.Max(12, SegmentsFor(maxR)), "lathe");
    }

    /// <summary>
    /// A tube along <paramref name="path"/> whose radius follows <paramref name="radii"/> (one per
    /// point, the last one repeated when short); ends with a radius above zero get a round cap.
    /// </summary>
    public static Mesh Tube(IReadOnlyList<Vector3> path, IReadOnlyList<float> radii)
    {
        if (path.Count < 2 || radii.Count == 0) return new Mesh { Name = "tube" };
        float R(int i) => radii[Math.Min(i, radii.Count - 1)];
        int n = path.Count;
        var tangents = new Vector3[n];
        for (int i = 0; i < n; i++)
            tangents[i] = SafeNormalize(path[Math.Min(i + 1, n - 1)] - path[Math.Max(i - 1, 0)], Vector3.UnitY);
        // Parallel transport keeps the rings from twisting along a curved limb.
        var frame = Math.Abs(tangents[0].Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var normal = SafeNormalize(frame - Vector3.Dot(frame, tangents[0]) * tangents[0], Vector3.UnitZ);
        float maxR = 0;
        for (int i = 0; i < n; i++) maxR = MathF.Max(maxR, R(i));
        int seg = SegmentsFor(maxR);
        int capSteps = Math.Max(2, seg / 4);
        var rings = new List<(Vector3 Center, Vector3 N, Vector3 B, Vector3 T, float Radius, float Radial, float Along)>();
        for (int i = 0; i < n; i++)
        {
            var t = tangents[i];
            normal = SafeNormalize(normal - Vector3.Dot(normal, t) * t, normal);
            var bi = Vector3.Cross(t, normal);
            float ds = Vector3.Distance(path[Math.Min(i + 1, n - 1)], path[Math.Max(i - 1, 0)]);
            float dr = R(Math.Min(i + 1, n - 1)) - R(Math.Max(i - 1, 0));
            float slope = ds > 1e-6f ? dr / ds : 0f;
            if (i == 0 && R(0) > 1e-4f)
            {
                for (int m = capSteps; m > 0; m--)
                {
                    float a = MathF.PI / 2 * m / capSteps;
                    rings.Add((path[0] - t * R(0) * MathF.Sin(a), normal, bi, t, R(0) * MathF.Cos(a), MathF.Cos(a), -MathF.Sin(a)));
                }
            }
            rings.Add((path[i], normal, bi, t, R(i), 1f, -slope));
            if (i == n - 1 && R(i) > 1e-4f)
            {
                for (int m = 1; m <= capSteps; m++)
                {
                    float a = MathF.PI / 2 * m / capSteps;
                    rings.Add((path[i] + t * R(i) * MathF.Sin(a), normal, bi, t, R(i) * MathF.Cos(a), MathF.Cos(a), MathF.Sin(a)));
                }
            }
        }
        var b = new MeshBuilder();
        int start = b.VertexCount;
        foreach (var ring in rings)
        {
            for (int s = 0; s < seg; s++)
            {
                float a = MathF.Tau * s / seg;
                var radial = MathF.Cos(a) * ring.N + MathF.Sin(a) * ring.B;
                var nn = SafeNormalize(radial * ring.Radial + ring.T * ring.Along, radial);
                b.AddVertex(ring.Center + radial * ring.Radius, nn);
            }
        }
        for (int j = 0; j + 1 < rings.Count; j++)
            for (int s = 0; s < seg; s++)
            {
                int s1 = (s + 1) % seg;
                b.AddQuadFacing(start + j * seg + s, start + j * seg + s1, start + (j + 1) * seg + s1, start + (j + 1) * seg + s);
            }
        return b.ToMesh("tube");
    }

    /// <summary>
    /// A flat outline (x, y) extruded along z by <paramref name="depth"/>, centred: the front face
    /// looks at the camera (−z). Concave outlines are fine; holes are not supported.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth)
    {
        var b = new MeshBuilder();
        if (outline.Count < 3) return b.ToMesh("extrusion");
        float area = 0;
        for (int i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Count];
            area += p.X * q.Y - q.X * p.Y;
        }
        var pts = new List<Vector2>(outline);
        if (area < 0) pts.Reverse(); // counter-clockwise in x-right, y-up from here on
        float hz = depth * 0.5f;
        var tris = Triangulate(pts);
        for (int side = -1; side <= 1; side += 2)
        {
            var nz = new Vector3(0, 0, side);
            int start = b.VertexCount;
            foreach (var p in pts) b.AddVertex(new Vector3(p.X, p.Y, side * hz), nz);
            for (int i = 0; i + 2 < tris.Count; i += 3) b.AddTriangleFacing(start + tris[i], start + tris[i + 1], start + tris[i + 2]);
        }
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            var d = q - p;
            if (d.LengthSquared() < 1e-12f) continue;
            var n = Vector3.Normalize(new Vector3(d.Y, -d.X, 0));
            int a = b.AddVertex(new Vector3(p.X, p.Y, -hz), n);
            int bb = b.AddVertex(new Vector3(q.X, q.Y, -hz), n);
            int c = b.AddVertex(new Vector3(q.X, q.Y, hz), n);
            int dd = b.AddVertex(new Vector3(p.X, p.Y, hz), n);
            b.AddQuadFacing(a, bb, c, dd);
        }
        return b.ToMesh("extrusion");
    }

    /// <summary>
    /// One mesh from several, each placed by its transform and tinted by its colour (times its own
    /// vertex colours), so a body is one draw call.
    /// </summary>
    public static Mesh Merge(params (Mesh mesh, Matrix4x4 transform, Color color)[] parts)
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var p in parts)
        {
            if (p.mesh is null) continue;
            vertexCount += p.mesh.Vertices.Length;
            foreach (var s in p.mesh.SubMeshes) indexCount += s.Length;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new Color[vertexCount];
        var indices = new int[indexCount];
        int vo = 0, io = 0;
        foreach (var (mesh, transform, color) in parts)
        {
            if (mesh is null) continue;
            var nm = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
            bool mirrored = transform.GetDeterminant() < 0;
            bool hasNormals = mesh.Normals.Length == mesh.Vertices.Length;
            bool hasColors = mesh.Colors.Length == mesh.Vertices.Length;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                vertices[vo + i] = Vector3.Transform(mesh.Vertices[i], transform);
                normals[vo + i] = hasNormals ? SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], nm)) : Vector3.UnitY;
                var c = hasColors ? mesh.Colors[i] : Color.White;
                colors[vo + i] = new Color(c.R * color.R, c.G * color.G, c.B * color.B, c.A * color.A);
            }
            foreach (var tris in mesh.SubMeshes)
            {
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    // A mirroring transform turns clockwise into counter-clockwise: swap back.
                    indices[io++] = vo + tris[i];
                    indices[io++] = vo + (mirrored ? tris[i + 2] : tris[i + 1]);
                    indices[io++] = vo + (mirrored ? tris[i + 1] : tris[i + 2]);
                }
            }
            vo += mesh.Vertices.Length;
        }
        var merged = new Mesh { Name = "merged", Vertices = vertices, Normals = normals, Colors = colors };
        if (io != indices.Length) Array.Resize(ref indices, io);
        merged.SetTriangles(indices);
        return merged;
    }

    /// <summary>Paints every vertex of a mesh one colour (in place) and returns it.</summary>
    public static Mesh Tint(Mesh mesh, Color color)
    {
        var colors = new Color[mesh.Vertices.Length];
        Array.Fill(colors, color);
        mesh.Colors = colors;
        mesh.MarkChanged();
        return mesh;
    }

    // ----- helpers -----

    readonly record struct Ring(float Radius, float Y, float NormalRadial, float NormalY);

    static Mesh Revolve(IReadOnlyList<Ring> rings, int segments, string name)
    {
        var b = new MeshBuilder();
        int start = b.VertexCount;
        foreach (var ring in rings)
        {
            for (int s = 0; s < segments; s++)
            {
                float a = MathF.Tau * s / segments;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                b.AddVertex(new Vector3(ring.Radius * c, ring.Y, ring.Radius * sn),
                    SafeNormalize(new Vector3(ring.NormalRadial * c, ring.NormalY, ring.NormalRadial * sn)));
            }
        }
        for (int j = 0; j + 1 < rings.Count; j++)
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                b.AddQuadFacing(start + j * segments + s, start + j * segments + s1, start + (j + 1) * segments + s1, start + (j + 1) * segments + s);
            }
        return b.ToMesh(name);
    }

    static Vector3 SafeNormalize(Vector3 v) => SafeNormalize(v, Vector3.UnitY);

    static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-8f ? v / l : fallback;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon; indices into <paramref name="pts"/>.</summary>
    static List<int> Triangulate(List<Vector2> pts)
    {
        var result = new List<int>();
        var idx = new List<int>(pts.Count);
        for (int i = 0; i < pts.Count; i++) idx.Add(i);
        int guard = pts.Count * pts.Count + 10;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = pts[ia];
                var bb = pts[ib];
                var c = pts[ic];
                if (Cross2(bb - a, c - bb) <= 1e-12f) continue; // reflex corner
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, bb, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // self-intersecting outline: fan the rest rather than loop forever
        }
        for (int i = 1; i + 1 < idx.Count; i++)
        {
            result.Add(idx[0]); result.Add(idx[i]); result.Add(idx[i + 1]);
        }
        return result;
    }

    static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross2(b - a, p - a) >= 0 && Cross2(c - b, p - b) >= 0 && Cross2(a - c, p - c) >= 0;
}
