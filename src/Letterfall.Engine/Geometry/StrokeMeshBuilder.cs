using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// The cross-section swept along strokes: half width across the stroke, half depth front to back,
/// the radius of its rounded edges (glyph units) and the brightness of the sides against the face.
/// </summary>
public readonly record struct StrokeSection(float HalfWidth, float HalfDepth, float Bevel, float SideShade);

/// <summary>
/// Sweeps a section along stroke polylines (glyph units in, world units out). The section
/// is a rounded square in (across, depth); mitred rings at smooth joints keep the width constant
/// through bends, pucks round off ends and sharp corners.
/// </summary>
internal sealed class StrokeMeshBuilder
{
    const float SharpTurnDegrees = 40f;
    readonly int CornerSteps = 4;
    readonly int PuckSegments = 36;

    readonly float scale;
    readonly bool light;
    readonly StrokeSection section;
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<int> triangles = new();

    // Section outline: offsets (across, depth) and outward normals, running once around.
    readonly Vector2[] sectionPoint;
    readonly Vector2[] sectionNormal;

    /// <param name="light">Fewer steps round the bevels and curves: a mesh to draw many of, small.</param>
    public StrokeMeshBuilder(float scale, StrokeSection section, bool light = false)
    {
        if (light)
        {
            // A letter in a level is a few dozen pixels tall: its bevel is about five of them.
            CornerSteps = 2;
            PuckSegments = 16;
        }
        this.light = light;
        this.scale = scale;
        this.section = section;
        float w = section.HalfWidth, h = section.HalfDepth, r = section.Bevel;
        var pts = new List<Vector2>();
        var nrm = new List<Vector2>();
        // Corner centres counter-clockwise from (+across, +depth).
        var centres = new[] { new Vector2(w - r, h - r), new Vector2(-(w - r), h - r), new Vector2(-(w - r), -(h - r)), new Vector2(w - r, -(h - r)) };
        for (int k = 0; k < 4; k++)
            for (int s = 0; s <= CornerSteps; s++)
            {
                float a = (k * 90f + 90f * s / CornerSteps) * MathF.PI / 180f;
                var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pts.Add(centres[k] + n * r);
                nrm.Add(n);
            }
        sectionPoint = pts.ToArray();
        sectionNormal = nrm.ToArray();
    }

    public void AddStroke(Vector2[] stroke)
    {
        if (light) stroke = Coarser(stroke);
        if (stroke.Length == 1)
        {
            AddPuck(stroke[0], 0f, 360f);
            return;
        }
        bool closed = stroke.Length > 3 && Vector2.Distance(stroke[0], stroke[^1]) < 1e-3f;
        var pts = closed ? stroke[..^1] : stroke;
        int n = pts.Length;
        bool closedAtCorner = false;
        if (closed)
        {
            // A loop with a sharp corner is swept as an open run from that corner back to it.
            int start = -1;
            for (int i = 0; i < n && start < 0; i++)
                if (Turn(pts[(i - 1 + n) % n], pts[i], pts[(i + 1) % n]) > SharpTurnDegrees) start = i;
            if (start < 0)
            {
                SweepLoop(pts);
                return;
            }
            var loop = new Vector2[n + 1];
            for (int i = 0; i <= n; i++) loop[i] = pts[(start + i) % n];
            pts = loop;
            n = pts.Length;
            closedAtCorner = true;
        }

        var run = new List<(Vector2 P, Vector2 Dir, float Widen)>();
        var firstDir = Vector2.Normalize(pts[1] - pts[0]);
        var lastDir = Vector2.Normalize(pts[^1] - pts[^2]);
        if (closedAtCorner) AddCornerPuck(pts[0], lastDir, firstDir);
        else AddEndPuck(pts[0], -firstDir);
        run.Add((pts[0], firstDir, 1f));
        for (int i = 1; i < n - 1; i++)
        {
            var d0 = Vector2.Normalize(pts[i] - pts[i - 1]);
            var d1 = Vector2.Normalize(pts[i + 1] - pts[i]);
            if (Turn(pts[i - 1], pts[i], pts[i + 1]) > SharpTurnDegrees)
            {
                run.Add((pts[i], d0, 1f));
                Sweep(run, false);
                run.Clear();
                AddCornerPuck(pts[i], d0, d1);
                run.Add((pts[i], d1, 1f));
            }
            else
            {
                var t = Vector2.Normalize(d0 + d1);
                run.Add((pts[i], t, 1f / MathF.Max(0.5f, Vector2.Dot(t, d0))));
            }
        }
        run.Add((pts[^1], lastDir, 1f));
        Sweep(run, false);
        if (!closedAtCorner) AddEndPuck(pts[^1], lastDir);
    }

    void SweepLoop(Vector2[] pts)
    {
        int n = pts.Length;
        var run = new List<(Vector2, Vector2, float)>(n);
        for (int i = 0; i < n; i++)
        {
            var d0 = Vector2.Normalize(pts[i] - pts[(i - 1 + n) % n]);
            var d1 = Vector2.Normalize(pts[(i + 1) % n] - pts[i]);
            var t = Vector2.Normalize(d0 + d1);
            run.Add((pts[i], t, 1f / MathF.Max(0.5f, Vector2.Dot(t, d0))));
        }
        Sweep(run, true);
    }

    // Below this turn a point of a curve may go: arcs come in 7.5° chords, so about every other
    // one does, and sharp corners always stay.
    const float CoarseTurnDegrees = 10f;

    /// <summary>The stroke with the points of its gentle curves thinned out; ends and corners stay.</summary>
    static Vector2[] Coarser(Vector2[] stroke)
    {
        if (stroke.Length < 3) return stroke;
        var kept = new List<Vector2>(stroke.Length) { stroke[0] };
        for (int i = 1; i + 1 < stroke.Length; i++)
            if (Turn(kept[^1], stroke[i], stroke[i + 1]) > CoarseTurnDegrees) kept.Add(stroke[i]);
        kept.Add(stroke[^1]);
        return kept.ToArray();
    }

    static float Turn(Vector2 a, Vector2 b, Vector2 c)
    {
        var d0 = b - a;
        var d1 = c - b;
        if (d0.LengthSquared() < 1e-12f || d1.LengthSquared() < 1e-12f) return 0f;
        float cos = Vector2.Dot(Vector2.Normalize(d0), Vector2.Normalize(d1));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }

    static float Angle(Vector2 d) => MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;

    /// <summary>The half puck beyond a stroke end, on the side the outward direction points to.</summary>
    void AddEndPuck(Vector2 p, Vector2 outward)
    {
        float a = Angle(outward);
        AddPuck(p, a - 90f, a + 90f);
    }

    /// <summary>The wedge of puck that fills the outside of a sharp corner between two runs.</summary>
    void AddCornerPuck(Vector2 p, Vector2 d0, Vector2 d1)
    {
        float a0 = Angle(d0), a1 = Angle(d1);
        float turn = a1 - a0;
        while (turn > 180f) turn -= 360f;
        while (turn < -180f) turn += 360f;
        // Left turns open on the right of the path, right turns on the left.
        if (turn >= 0) AddPuck(p, a0 - 90f, a0 + turn - 90f);
        else AddPuck(p, a0 + turn + 90f, a0 + 90f);
    }

    void Sweep(List<(Vector2 P, Vector2 Dir, float Widen)> rings, bool closed)
    {
        int m = sectionPoint.Length;
        int first = vertices.Count;
        foreach (var (p, dir, widen) in rings)
        {
            // Across: the in-plane normal of the path; depth: z.
            var across = new Vector3(-dir.Y, dir.X, 0f);
            var centre = new Vector3(p, 0f);
            for (int k = 0; k < m; k++)
            {
                var o = sectionPoint[k];
                var nn = sectionNormal[k];
                AddVertex(centre + across * (o.X * widen) + new Vector3(0, 0, o.Y), across * nn.X + new Vector3(0, 0, nn.Y));
            }
        }
        int count = rings.Count;
        int segments = closed ? count : count - 1;
        for (int i = 0; i < segments; i++)
        {
            int a = first + i * m;
            int b = first + ((i + 1) % count) * m;
            for (int k = 0; k < m; k++)
            {
                int k1 = (k + 1) % m;
                Quad(a + k, a + k1, b + k1, b + k);
            }
        }
        if (closed) return;
        // Flat end caps keep every piece a closed solid, so the mesh's volume is the solid's.
        Cap(first, m, -Dir3(rings[0].Dir));
        Cap(first + (count - 1) * m, m, Dir3(rings[^1].Dir));
    }

    static Vector3 Dir3(Vector2 d) => new(d.X, d.Y, 0f);

    /// <summary>A flat fan over a convex ring of vertices, facing along the normal.</summary>
    void Cap(int ringStart, int count, Vector3 normal)
    {
        int first = vertices.Count;
        for (int k = 0; k < count; k++) AddRawVertex(vertices[ringStart + k], normal);
        for (int k = 1; k + 1 < count; k++) Triangle(first, first + k, first + k + 1);
    }

    /// <summary>
    /// The section spun around the z axis from one angle to another (degrees): a full turn makes a
    /// rounded disc; a part turn is closed by flat half-sections at both ends.
    /// </summary>
    void AddPuck(Vector2 p, float fromDeg, float toDeg)
    {
        var profile = PuckProfile();
        float sweep = toDeg - fromDeg;
        bool full = sweep >= 359.9f;
        int segments = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / (360f / PuckSegments)));
        int rings = full ? segments : segments + 1;
        int rows = profile.Count;
        int first = vertices.Count;
        var centre = new Vector3(p, 0f);
        for (int s = 0; s < rings; s++)
        {
            float a = (fromDeg + sweep * s / segments) * MathF.PI / 180f;
            var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            foreach (var (pt, nm) in profile)
                AddVertex(centre + radial * pt.X + new Vector3(0, 0, pt.Y), radial * nm.X + new Vector3(0, 0, nm.Y));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = first + s * rows;
            int b = first + ((s + 1) % rings) * rows;
            for (int k = 0; k + 1 < rows; k++)
                Quad(a + k, a + k + 1, b + k + 1, b + k);
        }
        if (full) return;
        float from = fromDeg * MathF.PI / 180f, to = toDeg * MathF.PI / 180f;
        Cap(first, rows, new Vector3(MathF.Sin(from), -MathF.Cos(from), 0f));
        Cap(first + (rings - 1) * rows, rows, new Vector3(-MathF.Sin(to), MathF.Cos(to), 0f));
    }

    List<(Vector2 Point, Vector2 Normal)>? puckProfile;

    /// <summary>Half the section (across ≥ 0), from the back centre over the rim to the front centre.</summary>
    List<(Vector2 Point, Vector2 Normal)> PuckProfile()
    {
        if (puckProfile != null) return puckProfile;
        var rim = new List<(Vector2 Point, Vector2 Normal)>();
        for (int k = 0; k < sectionPoint.Length; k++)
            if (sectionPoint[k].X > 1e-5f) rim.Add((sectionPoint[k], sectionNormal[k]));
        puckProfile = [(new Vector2(0f, section.HalfDepth), new Vector2(0f, 1f)), .. rim.OrderByDescending(q => q.Point.Y), (new Vector2(0f, -section.HalfDepth), new Vector2(0f, -1f))];
        return puckProfile;
    }

    void AddRawVertex(Vector3 worldPoint, Vector3 normal)
    {
        vertices.Add(worldPoint);
        normals.Add(Vector3.Normalize(normal));
        colors.Add(new Color(section.SideShade, section.SideShade, section.SideShade, 1f));
    }

    void AddVertex(Vector3 glyphPoint, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        vertices.Add(glyphPoint * scale);
        normals.Add(n);
        // Face and back full colour, the sides darker; the bevel blends between.
        float shade = section.SideShade + (1f - section.SideShade) * n.Z * n.Z;
        colors.Add(new Color(shade, shade, shade, 1f));
    }

    /// <summary>Adds two triangles and winds them so the face looks along the vertices' normals.</summary>
    void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    void Triangle(int a, int b, int c)
    {
        var pa = vertices[a];
        var f = Vector3.Cross(vertices[b] - pa, vertices[c] - pa);
        if (f.LengthSquared() < 1e-14f) return;
        // Clockwise front faces in a left-handed world: (b − a) × (c − a) points outwards.
        if (Vector3.Dot(f, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
        };
        mesh.SetTriangles(triangles.ToArray());
        return mesh;
    }
}
