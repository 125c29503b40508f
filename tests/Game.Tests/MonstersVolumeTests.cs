/*
 * Checks that tiji sets a Rigidbody's mass from the volume of its first child's mesh, scaled by
 * the child's world scale and multiplied by the density. The scene tests build an unfinished tree,
 * fill in body, density and mesh, and only then call FinishConstruction, after which the mass is
 * read back. Cube supplies closed meshes whose volume is known, while the open-plane test calls
 * CalculateSumVolume directly, without a scene. A last test feeds it a broken mesh and a missing
 * one, where the mass set beforehand must survive.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>tiji: mass from the volume of the first child's mesh.</summary>
public sealed class MonstersVolumeTests : IDisposable
{
    readonly GameTestScene t = new();

    public void Dispose() => t.Dispose();

    static readonly Vector3[] CubeCorners =
    [
        new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0),
        new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1),
    ];

    // Twelve triangles, wound one way throughout.
    static readonly int[] CubeTriangles =
    [
        0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4,
        3, 6, 2, 3, 7, 6, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5,
    ];

    /// <summary>A unit cube, optionally moved, wound the other way or split into sub-meshes.</summary>
    static Mesh Cube(Vector3 offset = default, bool flipped = false, int subMeshes = 1)
    {
        var tris = (int[])CubeTriangles.Clone();
        // Swapping the last two corners of a triangle reverses its winding, which flips the sign
        // of a signed volume. The table still expects a positive mass for such cubes.
        if (flipped)
            for (int i = 0; i < tris.Length; i += 3) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        var mesh = new Mesh { Vertices = CubeCorners.Select(v => v + offset).ToArray() };
        // Dividing by three first keeps whole triangles together: 36 indices are 12 triangles, so
        // 3 sub-meshes get 12 indices apiece and 4 get 9. The last sub-mesh runs to the end of the
        // array and takes any remainder.
        int per = tris.Length / 3 / subMeshes * 3;
        for (int s = 0; s < subMeshes; s++)
        {
            int from = s * per, to = s == subMeshes - 1 ? tris.Length : from + per;
            mesh.SetTriangles(tris[from..to], s);
        }
        return mesh;
    }

    /// <summary>
    /// The mass is the product of the three scales and the density, so [2, 3, 0.5] at density 1
    /// gives 3, and a flipped [2, 1, 1] at density 2 gives 4. The offset rows expect 1 because
    /// moving a closed mesh away from the origin leaves its volume alone.
    /// </summary>
    public static TheoryData<float[], float, bool, int, float[], float> Cubes => new()
    {
        // scale, density, flipped, sub-meshes, offset, mass
        { [1, 1, 1], 1f, false, 1, [0, 0, 0], 1f },
        { [2, 1, 1], 1f, false, 1, [0, 0, 0], 2f },
        { [1, 1, 1], 0.5f, false, 1, [0, 0, 0], 0.5f },
        { [2, 3, 0.5f], 1f, false, 1, [0, 0, 0], 3f },
        { [1, 1, 1], 1f, true, 1, [0, 0, 0], 1f },
        { [2, 1, 1], 2f, true, 1, [0, 0, 0], 4f },
        { [1, 1, 1], 1f, false, 3, [0, 0, 0], 1f },
        { [1, 2, 1], 1f, true, 4, [0, 0, 0], 2f },
        { [1, 1, 1], 1f, false, 1, [5, -7, 3], 1f },
        { [1, 1, 1], 1f, false, 1, [-0.5f, -0.5f, -0.5f], 1f },
    };

    [Theory]
    [MemberData(nameof(Cubes))]
    public void A_bodys_mass_is_the_volume_of_its_first_childs_mesh_times_the_density(
        float[] scale, float density, bool flipped, int subMeshes, float[] offset, float mass)
    {
        // Built like a template: the tree first, then everything wakes.
        var root = t.Scene.CreateForConstruction("Crate", null);
        root.AddComponent<Rigidbody>();
        // Density has to be in place before FinishConstruction, since the mass is read straight
        // after that call with no frame run in between.
        root.AddComponent<tiji>().density = density;
        var look = t.Scene.CreateForConstruction("Look", root.Transform);
        // The parent's turn does not count, the world scale does.
        root.Transform.LocalRotation = MathUtil.Euler(10, 20, 30);
        look.Transform.LocalScale = new Vector3(scale[0], scale[1], scale[2]);
        look.AddComponent<MeshRenderer>().Mesh = Cube(new Vector3(offset[0], offset[1], offset[2]), flipped, subMeshes);
        t.Scene.FinishConstruction(root);

        Assert.Equal(mass, root.GetComponent<Rigidbody>()!.Mass, 4);
        Assert.Empty(t.Problems);
    }

    [Fact]
    public void The_scale_is_the_childs_world_scale()
    {
        var root = t.Scene.CreateForConstruction("Crate", null);
        // The scale sits on the parent while the child keeps its own scale of 1, so a local scale
        // would give 1 instead of 2 x 2 x 2 = 8. Density is left at its default, which the
        // expected 8 requires to be 1.
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        root.AddComponent<Rigidbody>();
        root.AddComponent<tiji>();
        var look = t.Scene.CreateForConstruction("Look", root.Transform);
        look.AddComponent<MeshRenderer>().Mesh = Cube();
        t.Scene.FinishConstruction(root);
        Assert.Equal(8f, root.GetComponent<Rigidbody>()!.Mass, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(-1f)]
    public void An_open_plane_weighs_what_its_origin_makes_of_it(float z)
    {
        // A unit square at height z closes a pyramid with the origin: volume |z| / 3; through the origin, 0.
        var plane = new Mesh { Vertices = [new(0, 0, z), new(1, 0, z), new(1, 1, z), new(0, 1, z)] };
        plane.SetTriangles([0, 1, 2, 0, 2, 3]);
        // Heights 2 and -1 put the square on opposite sides of the origin with the same winding,
        // so their signed volumes differ in sign. Only the size is compared: 0.6667 for 2 and
        // 0.3333 for -1.
        Assert.Equal(MathF.Abs(z) / 3f, MathF.Abs(tiji.CalculateSumVolume(plane, Vector3.One)), 5);
    }

    [Fact]
    public void A_body_without_a_mesh_or_with_a_broken_one_keeps_its_mass_and_says_why()
    {
        var root = t.Scene.CreateForConstruction("Crate", null);
        root.AddComponent<Rigidbody>().Mass = 3;
        root.AddComponent<tiji>();
        var look = t.Scene.CreateForConstruction("Look", root.Transform);
        var flat = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)] };
        // The one valid triangle, 0 1 2, lies in a plane through the origin and so adds no volume.
        // Index 9 points past the three vertices, and the seventh entry completes no triangle.
        flat.SetTriangles([0, 1, 2, 0, 2, 9, 1]); // a broken index and a stray entry
        look.AddComponent<MeshRenderer>().Mesh = flat;
        t.Scene.FinishConstruction(root);
        Assert.Equal(3f, root.GetComponent<Rigidbody>()!.Mass);
        // Checked before the second body exists, so the reported problem comes from the broken
        // mesh.
        Assert.NotEmpty(t.Problems);

        // This body has no child at all, so there is no first child to take a mesh from.
        var bare = t.Scene.CreateForConstruction("Bare", null);
        bare.AddComponent<Rigidbody>().Mass = 2;
        bare.AddComponent<tiji>();
        t.Scene.FinishConstruction(bare);
        Assert.Equal(2f, bare.GetComponent<Rigidbody>()!.Mass);
    }
}
