/*
 * Checks the themed worlds from three sides: the level files against the world table, the sky and
 * light a loaded level puts into the render world, and the blocks' meshes against their boxes.
 * Tests that need a scene write a small level as JSON and send it through Level, which chains the
 * reader, the template builder and the instantiation. Levels made in one test share the scene in
 * t, and the sky test relies on that.
 */
using System.Numerics;
using System.Text.Json;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// The themed worlds: each level file names the world of its number, a level sets its world's sky
/// and light, and a block looks its world's way without its collider changing by a hair.
/// </summary>
public sealed class LevelWorldsTests : IDisposable
{
    readonly GameTestScene t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void Every_level_file_names_the_world_of_its_ten_levels()
    {
        var levels = LevelFile.InLoop(new Resources(Resources.FindContentRoot()));
        Assert.NotEmpty(levels);
        foreach (var (level, path, file) in levels)
        {
            Assert.True(file is not null, $"{path} does not read");
            // The level number is the same on both sides, so it cannot fail the comparison; it
            // makes the failure message say which level is wrong.
            Assert.Equal((level, Worlds.ForLevel(level).Name), (level, file!.World));
        }
    }

    /// <summary>
    /// Eight worlds of ten levels make a loop of 80: 75 falls in 71 to 80, the eighth world, and 81
    /// is back at the first.
    /// </summary>
    [Theory]
    [InlineData(1, "meadow", "World 1 · Meadow")]
    [InlineData(10, "meadow", "World 1 · Meadow")]
    [InlineData(11, "beach", "World 2 · Beach")]
    [InlineData(75, "volcano", "World 8 · Volcano")]
    [InlineData(81, "meadow", "World 1 · Meadow")]
    public void A_level_number_belongs_to_a_world_of_ten_round_the_loop(int level, string world, string homeText)
    {
        Assert.Equal(world, Worlds.ForLevel(level).Name);
        Assert.Equal(homeText, homeUI.WorldText(world));
    }

    [Fact]
    public void Worlds_have_distinct_names_titles_and_skies()
    {
        Assert.Equal(8, Worlds.All.Select(w => w.Name).Distinct().Count());
        Assert.Equal(8, Worlds.All.Select(w => w.Title).Distinct().Count());
        Assert.Equal(8, Worlds.All.Select(w => (w.SkyTop, w.SkyHorizon)).Distinct().Count());
        Assert.Same(Worlds.Meadow, Worlds.Named("no such world"));
    }

    GameObject Level(string world, string items)
    {
        // Doubled braces are interpolated, single ones are JSON. items is pasted in as it stands,
        // so it must be one or more complete objects separated by commas, with none at the end.
        var json = $$"""
            {"format": "level", "world": "{{world}}", "keys": ["A"], "slots": [[0, 3.4]],
             "items": [{"kind": "monster", "at": [3, -1]}, {{items}}]}
            """;
        using var doc = JsonDocument.Parse(json);
        var problems = new List<string>();
        var file = LevelFile.Read(doc.RootElement, "Prefabs/Levels/level_1", problems);
        Assert.True(file is not null, string.Join("\n", problems));
        using var tree = JsonDocument.Parse(LevelTemplate.Build(file!).ToJsonString());
        var root = t.Scene.Instantiate(Template.FromJson(tree.RootElement, file!.Path, t.Scene.Resources));
        Assert.NotNull(root);
        return root!;
    }

    [Fact]
    public void A_level_sets_its_worlds_sky_and_light_and_the_next_level_its_own()
    {
        new GameObject(t.Scene, "Light").AddComponent<Light>();
        var render = RenderWorld.Of(t.Scene);

        Level("night", """{"kind": "island", "at": [0, -1]}""");
        Assert.Equal((Palette.NightSkyTop, Palette.NightHorizon, 1f, Palette.Moonlight), (render.SkyTop, render.SkyHorizon, render.Stars, render.Lights[0].Color));

        // The night level is still in the scene here, so the meadow has to replace what it set,
        // down to taking the stars from 1 back to 0.
        Level("meadow", """{"kind": "island", "at": [0, -1]}""");
        Assert.Equal((Palette.MeadowSkyTop, 0f, Palette.Daylight), (render.SkyTop, render.Stars, render.Lights[0].Color));
    }

    public static TheoryData<string, BlockLook> WorldsAndLooks()
    {
        var data = new TheoryData<string, BlockLook>();
        foreach (var w in Worlds.All)
            foreach (var look in Enum.GetValues<BlockLook>()) data.Add(w.Name, look);
        return data;
    }

    [Theory]
    [MemberData(nameof(WorldsAndLooks))]
    public void A_block_fills_its_own_box_in_every_world_and_keeps_its_collider(string world, BlockLook look)
    {
        var size = new Vector3(1.3f, 0.3f, 1.6f);
        var root = Level(world, $$"""
            {"kind": "block", "name": "Wall", "at": [0, 0], "size": [0.3, 2.2, 1.4], "look": "{{look}}"},
            {"kind": "block", "name": "Roof", "at": [0, 2], "size": [{{size.X}}, {{size.Y}}, {{size.Z}}], "look": "{{look}}"}
            """);
        foreach (var (name, s) in new[] { ("Wall", new Vector3(0.3f, 2.2f, 1.4f)), ("Roof", size) })
        {
            var block = root.Transform.Find(name)!.GameObject;
            var box = block.GetComponent<BoxCollider>()!;
            // The collider is 2 deep whatever depth the block is given (1.4 and 1.6 here), while
            // its width and height follow the size.
            Assert.Equal((new Vector3(s.X, s.Y, 2f), Vector3.Zero), (box.Size, box.Center));
            var (min, max) = block.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            // Ledge grass and snow caps may hang a few hundredths over; nothing sticks out further.
            var half = s * 0.5f + new Vector3(0.06f);
            // far is the greater reach from the centre on each axis: the wall, 0.3 wide, may reach
            // 0.15 + 0.06 = 0.21 to either side.
            Assert.True(Vector3.Max(Vector3.Abs(min), Vector3.Abs(max)) is var far && far.X <= half.X && far.Y <= half.Y && far.Z <= half.Z,
                $"{world} {look} {name}: mesh {min}..{max} outside its box {s}");
            // Depth is left out of the lower bound; the wall needs a mesh at least 0.2 wide and
            // 2.1 high.
            Assert.True(max.X - min.X >= s.X - 0.1f && max.Y - min.Y >= s.Y - 0.1f, $"{world} {look} {name}: mesh does not fill its box");
        }
    }
}
