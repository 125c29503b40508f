/*
 * Turns short level texts into LevelFile objects and checks both ways this can go. A good text is
 * expanded by LevelTemplate.Build and instantiated in a test scene, where the objects are compared
 * with the items. A broken text must give null and a reason, first from LevelFile.Read directly
 * and then from a file loaded through Resources, where the reason goes to the log. The Level
 * helper supplies a complete valid level, so each case changes only the part it is about.
 */
using System.Text.Json;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The compact level format: what a level file expands into, and a broken file refused with its reasons logged.</summary>
public sealed class LevelFileTests : IDisposable
{
    /// <summary>
    /// The broken-level cases need it too, for its Log, where reasons found while loading through
    /// Resources appear.
    /// </summary>
    readonly GameTestScene t = new();
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-levelfile-").FullName;

    public void Dispose()
    {
        t.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    const string Keys = """["A", "B", "C"]""";
    const string Slots = "[[0, 3.4], [1.5, 3.4]]";
    /// <summary>
    /// Holds the monster that a level must have, and three items numbered from 0, so an item
    /// appended by a test is reported as item 3.
    /// </summary>
    const string Items = """
        {"kind": "island", "at": [0, -1], "seed": 3},
        {"kind": "monster", "at": [1, -1], "skin": 4},
        {"kind": "girl", "at": [-2, -1], "rotation": [0, 20, 0]}
        """;

    /// <summary>
    /// In a string opened with two dollar signs only double braces insert a value, so the JSON's
    /// single braces stand as they are. Text passed as extra lands in the middle of the object and
    /// must bring its own trailing comma.
    /// </summary>
    static string Level(string items = Items, string slots = Slots, string keys = Keys, string extra = "") => $$"""
        // a test level
        {
          "format": "level", "world": "meadow", "fov": 27.3, {{extra}}
          "keys": {{keys}},
          "slots": {{slots}},
          "proof": {"good": ["ab"], "bad": ["CC"]},
          "items": [{{items}}]
        }
        """;

    static LevelFile? Read(string json, List<string> problems)
    {
        // Comments have to be skipped because the helper's text starts with one. The document is
        // disposed on return, so the LevelFile must not hold on to its elements.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return LevelFile.Read(doc.RootElement, "Prefabs/Levels/level_1", problems);
    }

    [Fact]
    public void Every_item_kind_expands_into_the_template_the_game_builds()
    {
        var problems = new List<string>();
        // The added text begins with a comma because it continues the item list in Items.
        var file = Read(Level(Items + """
            ,
            {"kind": "block", "name": "Roof", "at": [0, 1.5], "rotation": [0, 0, -20], "size": [1, 0.3, 1.6], "look": "Wood", "friction": 0.7, "opening": "Crate"},
            {"kind": "monster", "name": "Monster2", "at": [3, -1]},
            {"kind": "template", "template": "Prefabs/Level/Block", "name": "Crate", "at": [-1, 0, 2], "scale": [2, 2, 2],
             "fields": {"LevelBlock": {"size": [0.5, 0.5, 0.5], "look": "Candy"}}},
            {"kind": "hint", "text": "Drop it!"}
            """), problems);
        Assert.True(file is not null, string.Join("\n", problems));
        // The text says "ab"; proof words are stored in upper case.
        Assert.Equal(new[] { "AB" }, file!.Good);
        Assert.Equal(new[] { "CC" }, file.Bad);
        // Roof names Crate, which comes later in the list, so an opening may point forward to an
        // item not yet read.
        Assert.Equal(("Roof", "Crate"), Assert.Single(file.Openings));
        // A level without an idea gives an empty string, not null.
        Assert.Equal("", file.Idea);

        // Goes through JSON text and back, so the built template is proved to survive being
        // written out and parsed.
        using var doc = JsonDocument.Parse(LevelTemplate.Build(file).ToJsonString());
        var root = t.Scene.Instantiate(Template.FromJson(doc.RootElement, file.Path, t.Scene.Resources));
        Assert.NotNull(root);
        Assert.Empty(t.Problems);
        var data = root!.GetComponent<levelData>()!;
        Assert.Equal((2, 2, "meadow"), (data.MonsterNum, data.weizhiData!.weizhiNum, data.world));
        Assert.Equal(new[] { "A", "B", "C" }, data.beixuanZM);
        Assert.Equal("Drop it!", data.tishi!.text);
        // Children follow the order of the items, with the slot row and the hint after them. An
        // item without a name takes one from its kind, as Island and Girl do.
        Assert.Equal(new[] { "Island", "Monster", "Girl", "Roof", "Monster2", "Crate", "SlotRow", "Hint" },
            root.Transform.Children.Select(c => c.GameObject.Name));

        var roof = root.Transform.Find("Roof")!.GameObject.GetComponent<LevelBlock>()!;
        Assert.Equal((1f, "Wood", 0.7f), (roof.size.X, roof.look.ToString(), roof.friction));
        var crate = root.Transform.Find("Crate")!;
        // The template's own fields are overridden by the item's, so size becomes 0.5, while scale
        // stays separate at 2. The third number of "at" is the depth.
        Assert.Equal((0.5f, 2f, 2f), (crate.GameObject.GetComponent<LevelBlock>()!.size.X, crate.LocalScale.X, crate.LocalPosition.Z));
        // The skin is the template's choice; the game may dress monsters otherwise when they wake.
        // Characters in a level draw their lighter meshes, the girl included, each with one look.
        var look = doc.RootElement.GetProperty("children")[1].GetProperty("components")[0];
        // Child 1 is the monster with skin 4. Comparing raw text also fixes the order of the
        // fields and shows that nothing else is written.
        Assert.Equal("""{"type":"CharacterLook","fields":{"Skin":4,"LowDetail":true}}""", look.GetRawText());
        foreach (var name in new[] { "Monster", "Girl", "Monster2" })
            Assert.True(Assert.Single(root.Transform.Find(name)!.GameObject.GetComponents<CharacterLook>()).LowDetail, name);
    }

    /// <summary>
    /// Each row holds a label, a text with one thing wrong and a part of the expected reason. Slots
    /// count from 0, so "slot 1" is the second. The value 1.50004 has a fifth decimal and is
    /// refused instead of rounded, 13 slots are one over the limit, and 1e300 does not fit a float.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLevels => new()
    {
        { "unknown item kind", Level(Items + """, {"kind": "rocket", "at": [0, 0]}"""), "unknown kind 'rocket'" },
        { "item without a kind", Level(Items + """, {"at": [0, 0]}"""), "has no \"kind\"" },
        { "block without size", Level(Items + """, {"kind": "block", "at": [0, 0], "look": "Stone"}"""), "item 3 (block): missing \"size\"" },
        { "monster without a place", Level(Items + """, {"kind": "monster"}"""), "item 3 (monster): missing \"at\"" },
        { "template without a path", Level(Items + """, {"kind": "template", "at": [0, 0]}"""), "missing \"template\"" },
        { "unknown item key", Level(Items + """, {"kind": "girl", "at": [0, 0], "speed": 3}"""), "unknown key 'speed'" },
        { "a place that is no point", Level(Items + """, {"kind": "girl", "at": [0]}"""), "\"at\" must be" },
        { "a hint with a place", Level(Items + """, {"kind": "hint", "text": "x", "at": [0, 0]}"""), "a hint has no position" },
        { "two hints", Level(Items + """, {"kind": "hint", "text": "x"}, {"kind": "hint", "text": "y"}"""), "at most one hint" },
        { "no slots", Level(slots: "[]"), "\"slots\" must list" },
        { "a slot that is no point", Level(slots: "[[0, 1], [2]]"), "slot 1 must be" },
        { "no keys", Level(keys: "[]"), "\"keys\" must list" },
        { "a slot between cut steps", Level(slots: "[[0, 3.4], [1.50004, 3.4]]"), "slot 1: a letter can only hang at 4 decimals" },
        { "unknown level key", Level(extra: "\"gravity\": 2,"), "unknown key 'gravity'" },
        { "no monster", Level("""{"kind": "island", "at": [0, -1]}, {"kind": "girl", "at": [-2, -1]}"""), "at least one monster" },
        { "too many slots", Level(slots: "[" + string.Join(", ", Enumerable.Range(0, 13).Select(i => $"[{i}, 3]")) + "]"), "at most 12 slots" },
        { "a place far away", Level(Items + """, {"kind": "girl", "at": [1e300, 0]}"""), "\"at\" must be" },
        { "an opening to nothing", Level(Items + """, {"kind": "block", "name": "L", "at": [0, 0], "size": [1, 1, 1], "look": "Stone", "opening": "R"}"""), "its opening names 'R', which is no item" },
        { "an idea that is no text", Level(extra: "\"idea\": 3,"), "\"idea\" must be a non-empty string" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_file_does_not_load_and_says_why(string what, string json, string why)
    {
        var problems = new List<string>();
        Assert.Null(Read(json, problems));
        // One and the same message must hold both the reason and the level's path, so that an
        // author can tell which file to correct.
        Assert.Contains(problems, p => p.Contains(why, StringComparison.Ordinal) && p.Contains("Prefabs/Levels/level_1", StringComparison.Ordinal));

        // Through the resources the game uses: no template, the reason in the log, nothing thrown.
        Directory.CreateDirectory(Path.Combine(dir, "Prefabs/Levels"));
        File.WriteAllText(Path.Combine(dir, "Prefabs/Levels/level_1.json"), json);
        var resources = new Resources(dir);
        // Must come before LoadTemplate, since it is what teaches these resources to expand level
        // files.
        LevelFile.Install(resources);
        Assert.Null(resources.LoadTemplate("Prefabs/Levels/level_1"));
        Assert.True(t.Log.Contains(why), $"{what}: the log says '{why}'");
        // Loading the file directly gives null as well, so callers have to test for it and not
        // expect an exception.
        Assert.Null(LevelFile.Load(resources, "Prefabs/Levels/level_1"));
    }
}
