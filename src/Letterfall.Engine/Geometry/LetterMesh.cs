using System.Collections.Concurrent;
using System.Numerics;

namespace Letterfall.Engine;

/// <summary>A collision capsule in a letter mesh's local space: the segment A–B swept by a sphere.</summary>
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
/// Chunky 3D letters from the house typeface: a rounded-square section swept along every stroke,
/// a spun "puck" of the same section at stroke ends and sharp corners, one mesh per letter with
/// analytic normals. Left-handed: +z points away from the camera, so the letter's face looks
/// towards −z. The origin is the centre of the letter's bounds.
/// </summary>
public static class LetterMesh
{
    /// <summary>Half the stroke width in the glyph plane (glyph units).</summary>
    public const float HalfWidth = 0.17f;

    /// <summary>Half the letter's thickness front to back (glyph units).</summary>
    public const float HalfDepth = 0.17f;

    /// <summary>Radius of the rounded edges of the section (glyph units).</summary>
    public const float Bevel = 0.10f;

    /// <summary>World units per glyph unit: a capital is about 1.25 units tall, ink included.</summary>
    public const float WorldScale = 1.25f / (1f + 2f * HalfWidth);

    /// <summary>Brightness of the sides relative to the face, carried in the vertex colours.</summary>
    public const float SideShade = 0.86f;

    static readonly ConcurrentDictionary<char, (Mesh, IReadOnlyList<Capsule>)> cache = new();

    /// <summary>
    /// A shared, cached letter (do not modify the mesh; call <see cref="Build(char)"/> for a private copy).
    /// </summary>
    public static (Mesh Mesh, IReadOnlyList<Capsule> Capsules) Get(char c) => cache.GetOrAdd(c, ch => Build(ch));

    /// <summary>Builds the mesh and collision capsules of a letter from the default typeface.</summary>
    public static (Mesh Mesh, IReadOnlyList<Capsule> Capsules) Build(char c) => Build(c, Typeface.Default);

    public static (Mesh Mesh, IReadOnlyList<Capsule> Capsules) Build(char c, Typeface face)
    {
        var glyph = face.GetOrReplacement(c);
        if (glyph == null || glyph.IsBlank)
        {
            Log.Warn($"LetterMesh: no strokes for '{c}'; using a dot");
            glyph = new Glyph(c, 0.5f, [[new Vector2(0.25f, 0.5f)]]);
        }
        var builder = new LetterMeshBuilder(WorldScale);
        foreach (var stroke in glyph.Strokes)
            builder.AddStroke(stroke);
        var mesh = builder.ToMesh($"letter {c}");

        var (min, max) = mesh.Bounds;
        var centre = (min + max) * 0.5f;
        var vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++) vertices[i] -= centre;
        mesh.MarkChanged();

        var capsules = LetterMeshCapsules.FromStrokes(glyph.Strokes, WorldScale, HalfWidth * WorldScale, centre);
        return (mesh, capsules);
    }

    static readonly Color[] palette =
    [
        Color.FromBytes(255, 105, 170), // pink
        Color.FromBytes(60, 200, 115),  // green
        Color.FromBytes(255, 150, 35),  // orange
        Color.FromBytes(160, 100, 240), // purple
        Color.FromBytes(40, 200, 200),  // teal
        Color.FromBytes(240, 65, 70),   // red
        Color.FromBytes(255, 205, 45),  // yellow
        Color.FromBytes(60, 150, 245),  // blue
        Color.FromBytes(145, 215, 55),  // lime
        Color.FromBytes(240, 70, 115),  // raspberry
    ];

    // One palette entry per letter, arranged so neighbours in the alphabet differ.
    const string LetterColours = "0123456789" + "4361204570" + "839421";

    /// <summary>A bright candy colour for a letter, varied across the alphabet.</summary>
    public static Color CandyColor(char c)
    {
        char u = char.ToUpperInvariant(c);
        int index = u is >= 'A' and <= 'Z' ? LetterColours[u - 'A'] - '0' : (u * 7) % palette.Length;
        return palette[index];
    }
}
