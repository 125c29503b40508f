/*
 * Checks the real level files under the content root, so a new file or proof word becomes a test
 * case without a change here. Levels reads the files, and the theory data and FileOf are drawn
 * from it. A case then either plays the level in a headless GameHost or spawns its template alone
 * in a GameTestScene, and compares the result with the file. MyDelegate and MyGameData hold static
 * state that outlives a host, so Dispose resets both after each case.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// The hand-made levels, every one that exists: each expands into a complete template that agrees
/// with its level file (slots, keys, monsters, hint), hangs each letter exactly on the file's slot
/// point, and is won headless by the scripted player with its good words and never with its bad ones.
/// </summary>
public sealed class LevelContentTests : IDisposable
{
    /// <summary>
    /// Each case gets its own profile folder, so the level number saved by a won case cannot be
    /// picked up by the next one.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-levels-").FullName;

    public void Dispose()
    {
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();
        // A file still in use leaves the temporary folder behind instead of failing a test that
        // has already passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// File is null for a level whose file exists but does not read; callers must handle that
    /// themselves. The files are read again on each call.
    /// </summary>
    static List<(int Level, string Path, LevelFile? File)> Levels() => LevelFile.InLoop(new Resources(Resources.FindContentRoot()));

    /// <summary>
    /// Single throws when the level is absent or listed twice, and an unreadable file throws with
    /// the level's number, so a test never goes on with a null file.
    /// </summary>
    static LevelFile FileOf(int level) => Levels().Single(l => l.Level == level).File
        ?? throw new InvalidOperationException($"level {level}'s file does not read");

    // (level, word, good): the proof words of every level file.
    public static TheoryData<int, string, bool> ProofWords()
    {
        var data = new TheoryData<int, string, bool>();
        // An unreadable file adds no words here, yet it does not slip through: AllLevels still
        // lists its number, and FileOf then throws.
        foreach (var (level, _, file) in Levels())
        {
            foreach (var w in file?.Good ?? new()) data.Add(level, w, true);
            foreach (var w in file?.Bad ?? new()) data.Add(level, w, false);
        }
        return data;
    }

    // Every level of the loop that has a file.
    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        foreach (var (level, _, _) in Levels()) data.Add(level);
        return data;
    }

    [Fact]
    public void Every_position_of_the_loop_has_its_own_level_file()
    {
        // Unreadable files are dropped here, so the message below names them together with the
        // positions that have no file at all.
        var present = Levels().Where(l => l.File is not null).Select(l => l.Level).ToHashSet();
        var missing = Enumerable.Range(1, GameCon.LoopLength).Where(n => !present.Contains(n)).ToList();
        Assert.True(missing.Count == 0, $"no level file reads at positions {string.Join(", ", missing)}");
    }

    [Theory]
    [MemberData(nameof(ProofWords))]
    public void Each_level_is_won_by_its_good_words_and_not_by_its_bad_ones(int level, string word, bool good)
    {
        // The script holds a single word, so a win can only come from that word and not from a
        // later try.
        using var host = GameHost.Create(new GameOptions
        {
            Headless = true,
            Quiet = true,
            ProfileDir = dir,
            Level = level,
            Seconds = 30,
            Play = new[] { (IReadOnlyList<string>)new[] { word } },
        });
        HeadlessHost.RunFrames(host);
        var run = host.Scene.GetService<IRunSummary>()!;

        Assert.Equal(GameCon.TemplatePathFor(level), run.Template);
        // A win must also be saved: winning level 12 leaves 13 in the preferences. For a bad word
        // only Won is ruled out, so a loss and a run that ends undecided both pass.
        if (good)
        {
            Assert.Equal(RunOutcome.Won, run.Outcome);
            Assert.Equal(level + 1, MyGameData.Preferences.GetInt("level"));
        }
        else Assert.NotEqual(RunOutcome.Won, run.Outcome);
    }

    // A letter that hung long enough to doze off (a second and more) still falls with the word.
    [Theory]
    [InlineData(3, "SIT")]
    [InlineData(12, "ONIONS")]
    public void Letters_typed_slowly_all_fall_when_the_word_is_complete(int level, string word)
    {
        using var host = GameHost.Create(new GameOptions
        {
            Headless = true,
            Quiet = true,
            ProfileDir = dir,
            Level = level,
            Seconds = 40,
            Pace = new TypingPace(1, 2),
            Play = new[] { (IReadOnlyList<string>)new[] { word } },
        });
        HeadlessHost.RunFrames(host);
        var con = host.Scene.FindFirst<GameCon>()!;
        var file = FileOf(level);

        // With as many letters as the word has characters, letter i belongs to slot i in the loop
        // below. A letter left hanging would still be at its slot's height, so half a unit lower
        // proves that it fell.
        Assert.Equal(word.Length, con.Letters.Count);
        for (int i = 0; i < word.Length; i++)
            Assert.True(con.Letters[i].Transform.Position.Y < file.Slots[i].Y - 0.5, $"{word[i]} still at {con.Letters[i].Transform.Position}");
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Each_level_template_is_complete(int level)
    {
        var file = FileOf(level);
        using var t = new GameTestScene();
        var root = t.Spawn(GameCon.TemplatePathFor(level));
        var data = root.GetComponent<levelData>();
        Assert.NotNull(data);
        var row = data!.weizhiData;
        Assert.NotNull(row);

        // The slot row, the monster count and the keys come from the file; every proof word fits the row.
        Assert.Equal(file.Slots.Count, row!.weizhiNum);
        // weizhiNum is a stored number and weizhiPoss the actual frames; code that loops to the
        // one and indexes the other relies on their being equal.
        Assert.Equal(row.weizhiNum, row.weizhiPoss.Count);
        Assert.All(row.weizhiPoss, frame => Assert.NotNull(frame!.GetComponent<zimuKuang>()!.xian));
        Assert.NotEmpty(file.Good);
        // A word is released only when the last slot fills, so a proof word must be exactly as
        // long as the row and use only offered keys. Keys are compared by their first character in
        // upper case, the form in which the file holds its proof words.
        Assert.All(file.Good.Concat(file.Bad), word =>
        {
            Assert.Equal(row.weizhiNum, word.Length);
            Assert.All(word, c => Assert.Contains(data.beixuanZM, k => char.ToUpperInvariant(k[0]) == c));
        });
        Assert.Equal(file.Keys, data.beixuanZM);
        // A key without a letter template would fill no slot when pressed, so each offered key
        // must load one.
        Assert.All(data.beixuanZM, c => Assert.NotNull(t.Scene.Resources.LoadTemplate("Prefabs/zimu2/" + char.ToUpperInvariant(c[0]))));
        Assert.Equal(file.FieldOfView, data.MainCameraFieldOfView);
        Assert.Equal(file.World, data.world);
        // Compares both ways: a hint in the file must reach the template, and a template without
        // one in the file must have none.
        Assert.Equal(file.Items.Any(i => i.Kind == "hint"), data.tishi is not null);

        var characters = root.GetComponentsInChildren<MonsterCon>(includeInactive: true);
        Assert.Equal(file.Monsters, data.MonsterNum);
        // The girl is a MonsterCon too, so she has to be left out for the count to match the
        // file's.
        Assert.Equal(data.MonsterNum, characters.Count(c => !c.IsGirl));
        Assert.Equal(1, characters.Count(c => c.IsGirl));
        Assert.Empty(t.Problems);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Each_letter_hangs_exactly_on_its_slot_point_of_the_level_file(int level)
    {
        var file = FileOf(level);
        // No words are scripted, so the short run only brings the level up, with its slots still
        // empty.
        using var host = GameHost.Create(new GameOptions { Headless = true, Quiet = true, ProfileDir = dir, Level = level, Seconds = 0.5 });
        HeadlessHost.RunFrames(host);
        var con = host.Scene.FindFirst<GameCon>()!;
        // Presses the first key once per slot. The same letter may be used again and again, so one
        // key is enough to fill the row.
        for (int i = 0; i < file.Slots.Count; i++) MyDelegate.OnCreatZimuByName.Invoke(file.Keys[0][..1].ToUpperInvariant());

        Assert.Equal(file.Slots.Count, con.Letters.Count);
        for (int i = 0; i < file.Slots.Count; i++)
        {
            var at = con.Letters[i].Transform.Position;
            // Compared without tolerance after casting the file's doubles to float. This can hold
            // because a level file is refused when a slot has more than 4 decimals, the step to
            // which letter positions are rounded.
            Assert.True(at.X == (float)file.Slots[i].X && at.Y == (float)file.Slots[i].Y && at.Z == 0,
                $"level {level} slot {i}: the letter is at ({at.X:R}, {at.Y:R}), the file says ({file.Slots[i].X}, {file.Slots[i].Y})");
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_slot_and_the_widest_letter_it_can_hold_stay_on_a_portrait_screen(int level)
    {
        using var host = GameHost.Create(new GameOptions
        {
            Headless = true,
            Quiet = true,
            ProfileDir = dir,
            Level = level,
            Seconds = 0.5,
        });
        HeadlessHost.RunFrames(host);
        var cam = Camera.MainOf(host.Scene)!;
        var row = host.Scene.FindFirst<weizhi>()!;
        // Allocated once outside the loop and overwritten for each frame, since stack memory taken
        // inside a loop is not given back until the method returns.
        Span<Vector3> corners = stackalloc Vector3[4];
        const float margin = 4, halfW = 0.67f; // pixels; half the widest letter (W)
        for (int i = 0; i < row.weizhiNum; i++)
        {
            var frame = row.weizhiPoss[i]!.GetComponent<RectTransform>()!;
            frame.GetWorldCorners(corners);
            // The letter hangs LetterDrop below its frame, so its own left and right ends are
            // tested besides the frame's corners.
            var letter = frame.Transform.Position - new Vector3(0, GameCon.LetterDrop, 0);
            foreach (var p in new[] { corners[0], corners[2], letter - new Vector3(halfW, 0, 0), letter + new Vector3(halfW, 0, 0) })
            {
                var sp = cam.WorldToScreenPoint(p);
                // Only x is judged. On a screen 540 wide, each point must lie between 4 and 536.
                Assert.True(sp.X >= margin && sp.X <= host.Scene.Screen.Width - margin,
                    $"level {level} slot {i}: x {sp.X:0} of {host.Scene.Screen.Width}");
            }
        }
    }
}
