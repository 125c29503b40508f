using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// Bad input never stops the game: a damaged profile, a missing or broken template, a component
/// that throws. Each case runs the real game scene headless and plays on through it.
/// </summary>
public sealed class RobustnessTests : IDisposable
{
    readonly PlayedGame game = new();

    public void Dispose() => game.Dispose();

    static readonly string Level1Word = PlayedGame.WinningWord(1, "CAT");

    string PrefsPath => Path.Combine(game.ProfileDir, JsonFilePreferences.FileName);

    [Theory]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("binary")]
    [InlineData("directory")]
    public void Damaged_profile_file_never_stops_the_next_start(string damage)
    {
        Directory.CreateDirectory(game.ProfileDir);
        switch (damage)
        {
            case "empty": File.WriteAllText(PrefsPath, ""); break;
            case "truncated": File.WriteAllText(PrefsPath, """{"ints":{"level":4,"coin":3"""); break;
            case "binary": File.WriteAllBytes(PrefsPath, [0xFF, 0xFE, 0x00, 0x7B, 0x22, 0xC3, 0x28, 0x0A]); break;
            case "directory": Directory.CreateDirectory(Path.Combine(PrefsPath, "inside")); break;
        }
        if (damage == "directory")
        {
            // A folder cannot be replaced by a save: the start is refused rather than played on a profile that keeps nothing.
            var refused = Assert.Throws<StartRefusedException>(() => game.Start(game.Options(Level1Word + ";")));
            Assert.Equal(CommandLine.BadArguments, refused.ExitCode);
            Assert.True(Directory.Exists(Path.Combine(PrefsPath, "inside")));
            return;
        }

        using (var host = game.Start(game.Options(Level1Word + ";")))
        {
            var summary = game.Run(host);
            // A fresh profile, and the game is played on it: level 1 won, claimed, level 2 armed.
            Assert.Equal("the level's words ran out", host.Player!.State);
            Assert.Equal((2, 100), (summary.GetProperty("level").GetInt32(), summary.GetProperty("coins").GetInt32()));
        }
        Assert.Empty(game.Exceptions);
        Assert.Contains(game.Log.Lines, l => l.Level != LogLevel.Info && l.Message.Contains("preferences", StringComparison.Ordinal));

        // The start after: the saved progress.
        var saved = game.SavedProfile();
        Assert.Equal((2, 100), (saved.level, saved.coin));
    }

    [Fact]
    public void Profile_deleted_between_two_starts_gives_a_fresh_game()
    {
        using (var host = game.Start(game.Options(Level1Word + ";")))
            game.Run(host);
        File.Delete(PrefsPath);

        using var again = game.Start(game.Options() with { Seconds = 2 });
        var summary = game.Run(again);
        Assert.Equal((1, 0), (summary.GetProperty("level").GetInt32(), summary.GetProperty("coins").GetInt32()));
        Assert.Equal("Prefabs/Levels/level_1", summary.GetProperty("template").GetString());
        Assert.Empty(game.Exceptions);
    }

    /// <summary>
    /// A copy of the real content where each patched template is rewritten (null: deleted), loaded
    /// the way the game loads its own.
    /// </summary>
    Action<Scene> Patch(Dictionary<string, string?> patches) => scene =>
    {
        var root = Path.Combine(game.Dir, "content");
        foreach (var file in Directory.EnumerateFiles(scene.Resources.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(scene.Resources.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        foreach (var (path, text) in patches)
        {
            var file = Path.Combine(root, path + ".json");
            if (text is null) File.Delete(file);
            else File.WriteAllText(file, text);
        }
        scene.Resources = new Resources(root);
        LevelFile.Install(scene.Resources);
        SoundBank.Register(scene.Resources);
        SpriteArt.Install(scene);
    };

    public static TheoryData<string, string?> BrokenLevels => new()
    {
        { "missing", null },
        { "not json", "{ \"name\": \"level_1\", \"children\": [ {" },
        { "wrong shapes", """{ "name": "level_1", "components": [{ "type": "levelData", "fields": { "MonsterNum": "many", "beixuanZM": 7, "weizhiData": "@Nowhere#weizhi" } }], "children": 3 }""" },
        { "unknown component", """{ "name": "level_1", "components": [{ "type": "NoSuchThing" }], "children": [{ "name": "x", "components": [{ "type": "Rigidbody", "fields": { "Mass": -1 } }] }] }""" },
        { "compact, unknown item kind", """{ "format": "level", "keys": ["C", "A", "T"], "slots": [[0, 3.4], [1, 3.4], [2, 3.4]], "items": [{ "kind": "rocket", "at": [0, 0] }] }""" },
        { "compact, missing fields", """{ "format": "level", "keys": ["C", "A", "T"], "items": [{ "kind": "block", "at": [0, 0] }, { "kind": "monster" }] }""" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void Missing_or_broken_level_template_is_logged_and_the_game_goes_on(string what, string? text)
    {
        using var host = game.Start(game.Options(Level1Word) with { Seconds = 20 },
            Patch(new() { ["Prefabs/Levels/level_1"] = text }));

        // Frames run with no exception out of the loop; the home screen and its start button still work.
        var summary = game.Run(host);
        Assert.True(game.Log.Lines.Any(l => l.Level != LogLevel.Info), $"the {what} level is logged");
        Assert.Empty(game.Exceptions);
        Assert.Contains("OnOpenUI(game)", game.Raises);
        Assert.NotEqual("won", summary.GetProperty("outcome").GetString());
    }

    [Theory]
    [InlineData("MonsterNum 0", """{ "template": "Prefabs/Levels/Source1", "components": [ { "type": "levelData", "fields": { "MonsterNum": 0 } } ] }""")]
    [InlineData("weizhiNum -1", """{ "template": "Prefabs/Levels/Source1", "overrides": { "SlotRow": { "components": { "weizhi": { "weizhiNum": -1 } } } } }""")]
    [InlineData("no keys", """{ "template": "Prefabs/Levels/Source1", "components": [ { "type": "levelData", "fields": { "beixuanZM": [] } } ] }""")]
    public void Level_template_whose_counts_cannot_be_right_is_refused_at_load(string what, string variant)
    {
        var source = File.ReadAllText(Path.Combine(Resources.FindContentRoot(), "Prefabs", "Levels", "level_1.json"));
        using var host = game.Start(game.Options(Level1Word) with { Seconds = 30 },
            Patch(new() { ["Prefabs/Levels/Source1"] = source, ["Prefabs/Levels/level_1"] = variant }));

        var summary = game.Run(host);

        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot be played", StringComparison.Ordinal));
        Assert.Empty(game.Exceptions);
        Assert.True(summary.GetProperty("outcome").GetString() != "won" && summary.GetProperty("monstersLeft").GetInt32() >= 0, what);
        // The scripted player says why it cannot go on, at once, instead of waiting for the run's end.
        Assert.Contains("offers no keys", host.Player!.Failure);
        Assert.True(summary.GetProperty("frames").GetInt32() < 60, $"{what}: {summary}");
    }

    [Fact]
    public void Level_past_the_last_template_is_logged_and_the_game_goes_on()
    {
        // A level number far past what exists maps onto a template that may not be there yet.
        using var host = game.Start(game.Options() with { Level = 79, Seconds = 3 });
        var summary = game.Run(host);
        Assert.Equal(180, summary.GetProperty("frames").GetInt32());
        Assert.Empty(game.Exceptions);
        if (summary.GetProperty("slots").GetInt32() == 0)
            Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("level", StringComparison.Ordinal));
    }

    [Fact]
    public void Broken_letter_template_loses_its_key_and_no_half_word_falls()
    {
        // "A" is a wreck: its key places nothing, so the word cannot be finished, but the game
        // neither throws nor releases a half word.
        using var host = game.Start(game.Options("CAT") with { Seconds = 20 },
            Patch(new() { ["Prefabs/zimu2/A"] = "[1, 2" }));
        var summary = game.Run(host);
        Assert.Empty(game.Exceptions);
        Assert.Equal(0, summary.GetProperty("turns").GetInt32());
        Assert.Empty(game.Only("OnGameStart"));
        Assert.Contains(game.Log.Lines, l => l.Message.Contains("zimu2/A", StringComparison.Ordinal));
    }

    /// <summary>Throws from every Update, as a component with a bug would.</summary>
    sealed class Faulty : Behaviour
    {
        public int Calls;

        public override void Update()
        {
            Calls++;
            throw new InvalidOperationException("faulty component");
        }
    }

    [Fact]
    public void Component_that_throws_every_frame_is_logged_and_the_game_is_won_around_it()
    {
        Faulty? faulty = null;
        using var host = game.Start(game.Options(Level1Word + ";"),
            scene => faulty = new GameObject(scene, "Faulty").AddComponent<Faulty>());
        var summary = game.Run(host);

        Assert.Equal("the level's words ran out", host.Player!.State);
        Assert.Equal(2, summary.GetProperty("level").GetInt32());
        Assert.True(faulty!.Calls > 100);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("faulty component", StringComparison.Ordinal));
    }
}
