/*
 * Checks generated meshes by geometry instead of by stored vertex lists. Closed shapes are built
 * from the ClosedShapes table, their signed volume is compared with the exact formula, and each
 * triangle is compared with its vertex normals. Further tests cover sphere detail, merging with
 * transforms and tints, and input too poor to make a shape.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Engine.Tests.Rendering;

public class PrimitivesTests
{
    /// <summary>Signed volume by the divergence theorem: positive only when every face winds clockwise seen from outside.</summary>
    static double SignedVolume(Mesh m)
    {
        double v = 0;
        foreach (var tris in m.SubMeshes)
            for (int i = 0; i < tris.Length; i += 3)
            {
                // Each triangle forms a tetrahedron with the origin. On a closed mesh the parts
                // outside the shape cancel, so the position of the origin doesn't matter.
                var a = m.Vertices[tris[i]];
                var b = m.Vertices[tris[i + 1]];
                var c = m.Vertices[tris[i + 2]];
                // (b − a) × (c − a) points out for our winding, so a · (b × c) sums to +6V.
                v += Vector3.Dot(a, Vector3.Cross(b, c));
            }
        return v / 6;
    }

    /// <summary>
    /// Expected volumes are exact. The rounded box loses its corners, (8 − 4π/3)·r³, and its edges,
    /// 3·(4 − π)·r²·0.6, leaving about 0.908 for r = 0.2. The capsule's height of 1.2 includes its
    /// caps, so the straight part is 0.6, while the tube's caps lie beyond its 2-unit path.
    /// Profiles and outlines are given in both directions, and the merge mirrors a box with a
    /// negative scale; all must still give a positive volume.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, double> ClosedShapes => new()
    {
        { "box", () => Primitives.Box(new Vector3(1, 2, 3)), 6 },
        { "rounded box", () => Primitives.RoundedBox(new Vector3(1, 1, 1), 0.2f), 1 - (8 - 4 * MathF.PI / 3) * 0.008 - 3 * (4 - MathF.PI) * 0.04 * 0.6 },
        { "sphere", () => Primitives.Sphere(0.5f), 4 / 3.0 * Math.PI * 0.125 },
        { "ellipsoid", () => Primitives.Ellipsoid(new Vector3(0.7f, 0.4f, 0.5f)), 4 / 3.0 * Math.PI * 0.7 * 0.4 * 0.5 },
        { "capsule", () => Primitives.Capsule(0.3f, 1.2f), Math.PI * 0.09 * 0.6 + 4 / 3.0 * Math.PI * 0.027 },
        { "cylinder", () => Primitives.Cylinder(0.5f, 2f), Math.PI * 0.25 * 2 },
        { "cone", () => Primitives.Cone(0.5f, 1.5f), Math.PI * 0.25 * 1.5 / 3 },
        { "lathe", () => Primitives.Lathe([new(0, 0), new(1, 0), new(1, 0), new(1, 1), new(1, 1), new(0, 1)]), Math.PI },
        { "lathe drawn top-down", () => Primitives.Lathe([new(0, 1), new(1, 1), new(1, 1), new(1, 0), new(1, 0), new(0, 0)]), Math.PI },
        { "L extrusion", () => Primitives.Extrude([new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)], 0.5f), 3 * 0.5 },
        { "clockwise outline", () => Primitives.Extrude([new(0, 0), new(0, 1), new(1, 1), new(1, 0)], 2f), 2 },
        { "round-ended tube", () => Primitives.Tube([new(0, 0, 0), new(0, 1, 0), new(0, 2, 0)], [0.25f]), Math.PI * 0.0625 * 2 + 4 / 3.0 * Math.PI * 0.015625 },
        { "mirrored merge", () => Primitives.Merge((Primitives.Box(Vector3.One), Matrix4x4.CreateScale(-2, 1, 1), Color.White)), 2 },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outwards_and_enclose_their_volume(string name, Func<Mesh> make, double volume)
    {
        var mesh = make();
        double v = SignedVolume(mesh);
        // The 3% allows for flat facets standing in for curved surfaces. A mesh wound inside out
        // gives the negative volume and fails by far.
        Assert.True(Math.Abs(v - volume) < volume * 0.03, $"{name}: volume {v:0.0000}, expected {volume:0.0000}");
        // Every triangle agrees with its vertex normals (what lighting and culling both rely on).
        var tris = mesh.SubMeshes[0];
        for (int i = 0; i < tris.Length; i += 3)
        {
            var a = mesh.Vertices[tris[i]];
            // This is the unnormalised face normal. A triangle of zero area makes it zero, which
            // also fails the strict comparison below.
            var f = Vector3.Cross(mesh.Vertices[tris[i + 1]] - a, mesh.Vertices[tris[i + 2]] - a);
            var n = mesh.Normals[tris[i]] + mesh.Normals[tris[i + 1]] + mesh.Normals[tris[i + 2]];
            Assert.True(Vector3.Dot(f, n) > 0, $"{name}: triangle {i / 3} faces against its normals");
        }
    }

    /// <summary>
    /// The rows fit 70 segments per unit of radius, held between 8 and 96: 0.5 gives 35, while 0.05
    /// would give 3.5 and is raised to 8.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 8)]
    [InlineData(0.5f, 35)]
    [InlineData(1f, 70)]
    [InlineData(5f, 96)]
    public void Sphere_detail_follows_its_radius(float radius, int segments)
    {
        Assert.Equal(segments, Primitives.SegmentsFor(radius));
        var mesh = Primitives.Sphere(radius);
        // Rings number half the segments, give or take the closing one: 8 segments allow 32 to 40
        // vertices.
        Assert.InRange(mesh.Vertices.Length, segments * (segments / 2), segments * (segments / 2 + 1));
    }

    [Fact]
    public void Merge_places_tints_and_concatenates_parts()
    {
        var red = new Color(1, 0, 0);
        var merged = Primitives.Merge(
            (Primitives.Box(Vector3.One), Matrix4x4.CreateTranslation(5, 0, 0), red),
            (Primitives.Tint(Primitives.Box(Vector3.One), new Color(0.5f, 0.5f, 0.5f)), Matrix4x4.CreateRotationY(0.7f), new Color(0, 1, 0)));
        // A box has 24 vertices, four for each face so that edges stay sharp, and 12 triangles.
        Assert.Equal(48, merged.Vertices.Length);
        Assert.Equal(24, merged.TriangleCount);
        Assert.All(merged.Vertices.Take(24), v => Assert.InRange(v.X, 4.49f, 5.51f));
        Assert.Equal(red, merged.Colors[0]);
        // Vertex 30 belongs to the second box, where the part's own grey is multiplied by the
        // green tint: 0.5 × 1 = 0.5.
        Assert.Equal(new Color(0, 0.5f, 0, 1), merged.Colors[30]);
        Assert.All(merged.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void Bad_input_gives_an_empty_mesh_not_an_exception()
    {
        Assert.Empty(Primitives.Tube([Vector3.Zero], [0.1f]).Vertices);
        Assert.Empty(Primitives.Tube([Vector3.Zero, Vector3.UnitY], []).Vertices);
        Assert.Empty(Primitives.Lathe([new(1, 0)]).Vertices);
        // Two points enclose no area, just as one point makes no path or profile.
        Assert.Empty(Primitives.Extrude([new(0, 0), new(1, 0)], 1).Vertices);
        // A self-crossing outline still triangulates (into something), it does not hang.
        var bowtie = Primitives.Extrude([new(0, 0), new(1, 1), new(1, 0), new(0, 1)], 1);
        Assert.NotEmpty(bowtie.SubMeshes[0]);
    }
}
