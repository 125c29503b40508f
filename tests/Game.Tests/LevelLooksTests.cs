/*
 * Checks that meshes LevelLooks prepares for a level equal the ones the level's pieces would build
 * themselves. A test prepares a path, waits for the worker, and only then spawns a level in the
 * same scene. The Taken and BuiltInPlace counters then tell which way the meshes came, and the
 * contents are compared with meshes built afresh from the components' fields. The three tests
 * cover a matching path, a different path and a path that cannot be read.
 */
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// A level's island and block meshes built ahead on a worker: the level takes them, and what it
/// draws is what it would have built itself, in every world and with islands of every make.
/// </summary>
public sealed class LevelLooksTests : IDisposable
{
    readonly GameTestScene t = new();

    public void Dispose() => t.Dispose();

    // Meadow, beach with a far island (no pebbles, its own depth) and many blocks, autumn, snow.
    public static TheoryData<string> Levels() =>
        new() { "Prefabs/Levels/level_3", "Prefabs/Levels/level_12", "Prefabs/Levels/level_29", "Prefabs/Levels/level_31" };

    /// <summary>
    /// Inactive pieces are included because the counters are compared with this list's length;
    /// leaving hidden ones out could make the numbers disagree.
    /// </summary>
    List<MeshRenderer> Looks(GameObject level) =>
        level.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.GetComponent<IslandGround>() is not null || r.GetComponent<LevelBlock>() is not null).ToList();

    /// <summary>
    /// Builds the reference mesh from the spawned component's own fields and its world. Renderers
    /// come from Looks, so one without an IslandGround must have a LevelBlock, which the
    /// null-forgiving operator below relies on.
    /// </summary>
    static Mesh BuiltInPlace(MeshRenderer r)
    {
        if (r.GetComponent<IslandGround>() is { } island)
            return IslandGround.ShapeOf(Worlds.Of(island), island.width, island.depth, island.thickness, island.seed, island.flowers, island.pebbles).Build();
        var block = r.GetComponent<LevelBlock>()!;
        return LevelBlock.ShapeOf(Worlds.Of(block), block.look, block.size, block.radius).Build();
    }

    /// <summary>
    /// Compares without tolerance and in order, so a builder that gave the same shape with its
    /// vertices in another order would fail.
    /// </summary>
    static void AssertSame(Mesh expected, Mesh actual, string what)
    {
        Assert.True(expected.Vertices.AsSpan().SequenceEqual(actual.Vertices), $"{what}: vertices differ");
        Assert.True(expected.Normals.AsSpan().SequenceEqual(actual.Normals), $"{what}: normals differ");
        Assert.True(expected.Colors.AsSpan().SequenceEqual(actual.Colors), $"{what}: colours differ");
        Assert.Equal(expected.SubMeshCount, actual.SubMeshCount);
        for (int i = 0; i < expected.SubMeshCount; i++) Assert.Equal(expected.GetTriangles(i), actual.GetTriangles(i));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_prepared_level_takes_every_island_and_block_mesh_and_draws_what_it_would_have_built(string path)
    {
        var looks = LevelLooks.Of(t.Scene);
        looks.Prepare(t.Scene.Resources, path);
        // Without this wait the result could depend on how far the worker had got when the level
        // spawned.
        looks.Wait();
        var level = t.Spawn(path);

        var pieces = Looks(level);
        // An empty list would let the counter check pass as (0, 0) and the loop below check
        // nothing.
        Assert.NotEmpty(pieces);
        Assert.Equal((pieces.Count, 0), (looks.Taken, looks.BuiltInPlace));
        // Blocks of one shape get a mesh each, never one shared.
        Assert.Equal(pieces.Count, pieces.Select(r => r.Mesh).Distinct(ReferenceEqualityComparer.Instance).Count());
        foreach (var r in pieces)
        {
            Assert.Null(r.DrawnMesh);
            AssertSame(BuiltInPlace(r), r.Mesh!, $"{path}/{r.Name}");
        }
        Assert.Empty(t.Problems);
    }

    [Fact]
    public void A_level_nobody_prepared_or_another_was_prepared_for_builds_its_own()
    {
        var looks = LevelLooks.Of(t.Scene);
        looks.Prepare(t.Scene.Resources, "Prefabs/Levels/level_12");
        looks.Wait();
        var level = t.Spawn("Prefabs/Levels/level_29");
        var pieces = Looks(level);
        // Level 12's meshes are ready but level 29 is spawned, so none may be taken: a prepared
        // mesh is matched to its level, not merely to a free piece.
        Assert.Equal((0, pieces.Count), (looks.Taken, looks.BuiltInPlace));
        foreach (var r in pieces) AssertSame(BuiltInPlace(r), r.Mesh!, r.Name);
    }

    [Fact]
    public void A_level_file_that_cannot_be_read_leaves_the_pieces_to_build_their_own()
    {
        var looks = LevelLooks.Of(t.Scene);
        // Neither this call nor the wait may throw for the missing file, since an exception here
        // would fail the test.
        looks.Prepare(t.Scene.Resources, "Prefabs/Levels/no_such_level");
        looks.Wait();
        var level = t.Spawn("Prefabs/Levels/level_3");
        Assert.Equal((0, Looks(level).Count), (looks.Taken, looks.BuiltInPlace));
    }
}
