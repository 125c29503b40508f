using System.Numerics;

namespace Letterfall.Engine;

/// <summary>A collision capsule in a stroke solid's local space: the segment A–B swept by a sphere.</summary>
public readonly record struct Capsule(Vector3 A, Vector3 B, float Radius)
{
    /// <summary>Length of the core segment (without the round ends).</summary>
    public float Length => Vector3.Distance(A, B);

    public Vector3 Center => (A + B) * 0.5f;

    /// <summary>End-to-end height, round ends included (what a y-axis capsule collider takes).</summary>
    public float Height => Length + 2f * Radius;

    /// <summary>Turns local +y onto the direction from A to B (identity for a sphere).</summary>
    public Quaternion Rotation
    {
        get
        {
            var d = B - A;
            if (d.LengthSquared() < 1e-12f) return Quaternion.Identity;
            d = Vector3.Normalize(d);
            float dot = Vector3.Dot(Vector3.UnitY, d);
            if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            var axis = Vector3.Cross(Vector3.UnitY, d);
            return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
        }
    }
}

/// <summary>
/// A solid swept along a glyph's strokes: a <see cref="StrokeSection"/> swept along every stroke,
/// a spun "puck" of the same section at stroke ends and sharp corners, one mesh with analytic
/// normals, and collision capsules along the same strokes. Left-handed: +z points away from the
/// camera, so the face looks towards −z. The origin is the centre of the solid's bounds.
/// </summary>
public static class StrokeSolid
{
    public static (Mesh Mesh, IReadOnlyList<Capsule> Capsules) Build(IReadOnlyList<Vector2[]> strokes, StrokeSection section,
        float worldScale, float capsuleRadius, string name)
    {
        var builder = new StrokeMeshBuilder(worldScale, section);
        foreach (var stroke in strokes)
            builder.AddStroke(stroke);
        var mesh = builder.ToMesh(name);

        var (min, max) = mesh.Bounds;
        var centre = (min + max) * 0.5f;
        var vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++) vertices[i] -= centre;
        mesh.MarkChanged();

        var capsules = StrokeCapsules.FromStrokes(strokes, worldScale, capsuleRadius, centre);
        return (mesh, capsules);
    }

    /// <summary>
    /// The same solid with fewer steps round its bevels and curves, centred where <see cref="Build"/>
    /// centres the full one so the two line up: drawn in its place, never measured.
    /// </summary>
    public static Mesh BuildLight(IReadOnlyList<Vector2[]> strokes, StrokeSection section, float worldScale, string name)
    {
        var full = new StrokeMeshBuilder(worldScale, section);
        foreach (var stroke in strokes)
            full.AddStroke(stroke);
        var (min, max) = full.ToMesh(name).Bounds;
        var centre = (min + max) * 0.5f;
        var builder = new StrokeMeshBuilder(worldScale, section, light: true);
        foreach (var stroke in strokes)
            builder.AddStroke(stroke);
        var mesh = builder.ToMesh(name);
        var vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++) vertices[i] -= centre;
        mesh.MarkChanged();
        return mesh;
    }
}
