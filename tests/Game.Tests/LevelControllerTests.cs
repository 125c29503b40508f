/*
 * Plays the level controller on small levels written by each test, and checks both its state and
 * f.Raised, the list of events it sent, in order. A test writes its levels, calls Start, then
 * types letters and raises MyDelegate events as the game's buttons would. A turn goes from letters
 * hanging kinematic, through release when the last slot fills, to an end by rest or by the time
 * limit; the next key then clears the old letters. Reset and next game cut across this cycle and
 * must leave nothing of it behind.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The level controller: templates, letters at the slots, release, turns, back key, reset and next level.</summary>
public sealed class LevelControllerTests : IDisposable
{
    readonly LevelFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Positions 1 to 32 use level_n, and 33 to 80 use New_level_ with the number less 2, so 80
    /// gives 78. Higher levels wrap round: 113 is 80 past 33 and so plays New_level_31.
    /// </summary>
    [Theory]
    [InlineData(1, "Prefabs/Levels/level_1")]
    [InlineData(32, "Prefabs/Levels/level_32")]
    [InlineData(33, "Prefabs/Levels_P2/New_level_31")]
    [InlineData(80, "Prefabs/Levels_P2/New_level_78")]
    [InlineData(81, "Prefabs/Levels/level_1")]
    [InlineData(113, "Prefabs/Levels_P2/New_level_31")]
    public void Level_numbers_map_onto_eighty_templates_in_a_loop(int level, string template)
    {
        Assert.Equal(template, GameCon.TemplatePathFor(level));
    }

    // (level, positions whose template exists, the template played): the nearest lower position stands in.
    [Theory]
    [InlineData(13, new[] { 1, 2, 12 }, "Prefabs/Levels/level_12")]
    [InlineData(40, new[] { 1, 12, 32 }, "Prefabs/Levels/level_32")]
    [InlineData(81, new[] { 1 }, "Prefabs/Levels/level_1")]
    [InlineData(160, new[] { 1, 79 }, "Prefabs/Levels_P2/New_level_77")]
    [InlineData(5, new[] { 5, 6 }, "Prefabs/Levels/level_5")]
    [InlineData(4, new[] { 5, 6 }, null)]
    [InlineData(0, new[] { 1 }, null)]
    public void A_level_without_a_template_plays_the_nearest_lower_position_of_the_loop(int level, int[] existing, string? played)
    {
        // The set stands in for the content folder: its Contains is the test for existence. Level
        // 160 wraps to position 80, finds nothing there and steps down to 79, which is
        // New_level_77. The search does not wrap below 1, so level 4 with only 5 and 6 present
        // gives null.
        var paths = existing.Select(GameCon.TemplatePathFor).ToHashSet();
        Assert.Equal(played, GameCon.PlayedTemplatePathFor(level, paths.Contains));
    }

    [Fact]
    public void A_level_standing_in_for_a_missing_one_is_played_and_said_once()
    {
        // Only level 2 exists, so a start at level 6 steps down past 5, 4 and 3.
        f.WriteLevel(2, slots: 2);
        var con = f.Start(6);
        f.Type("AB");
        f.Frames(10);

        Assert.Equal("Prefabs/Levels/level_2", con.TemplatePath);
        // TemplatePath names what is played, and StandsInFor names what was asked for.
        Assert.Equal("Prefabs/Levels/level_6", ((IRunSummary)con).StandsInFor);
        Assert.Equal(2, con.Slots);
        Assert.Equal(2, con.Letters.Count);
        Assert.Single(f.Log.Lines, l => l.Message.Contains("level_6") && l.Message.Contains("playing 'Prefabs/Levels/level_2'"));
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("level template"));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_level_with_no_template_at_or_below_its_position_is_logged_and_leaves_an_empty_level(int level)
    {
        // No level is written, so level 6 finds nothing below it, while 0 and -3 are not positions
        // of the loop at all. With no slots, typing must place nothing and make no sound.
        var con = f.Start(level);
        f.Type("AB");
        f.Frames(10);

        Assert.True(f.Log.Lines.Exists(l => l.Level == LogLevel.Error && l.Message.Contains("no level template")));
        Assert.Equal(0, con.Slots);
        Assert.Empty(con.Letters);
        Assert.DoesNotContain("sound Sound/zimu", f.Raised);
        Assert.Equal(GameStage.Zimu, f.Stage);
    }

    [Fact]
    public void Letters_hang_where_their_frames_are_seen_and_fall_when_the_last_slot_fills()
    {
        f.WriteLevel(1);
        var con = f.Start(1);
        // Must be the same list object, not an equal copy: the offered letters are shared with the
        // global game data.
        Assert.Same(con.Level!.beixuanZM, MyGameData.Instince.zimus);
        f.Frames(1);

        f.Type("AB");
        Assert.Equal(2, con.Letters.Count);
        // Two of the three slots are filled, so nothing may fall yet.
        Assert.All(con.Letters, l => Assert.True(l.GetComponent<Rigidbody>()!.IsKinematic));
        Assert.DoesNotContain("start", f.Raised);

        var frames = con.Level.weizhiData!.weizhiPoss;
        for (int i = 0; i < 2; i++)
        {
            var p = con.Letters[i].Transform.Position;
            var frame = frames[i]!.Transform.Position;
            // Seen at the frame's place (same screen column), the letter drop lower in the plane z = 0.
            Assert.Equal(f.Camera.WorldToScreenPoint(frame).X, f.Camera.WorldToScreenPoint(p).X, 0.5f);
            // Height is compared in world units but the column on screen, because a frame away
            // from the plane z = 0 has a different world x from the letter seen at the same place.
            Assert.Equal(frame.Y - GameCon.LetterDrop, p.Y, 0.001f);
            Assert.Equal(0f, p.Z);
            // The x position is rounded to 4 decimals; comparing at 6 leaves room for float error
            // but not for an unrounded value.
            Assert.Equal(Math.Round(p.X, 4), p.X, 6);
            Assert.Same(con.Transform, con.Letters[i].Transform.Parent);
        }

        f.Raised.Clear();
        f.Type("W");
        // Order counts here. The mark passes from slot 2 to index 3, one past the last slot, and
        // is switched off there after the jianpan event; start comes last, once the word is
        // complete.
        Assert.Equal(new[] { "sound Sound/zimu", "kuang 2 False", "kuang 3 True", "jianpan False", "kuang 3 False", "start" }, f.Raised);
        Assert.All(con.Letters, l => Assert.False(l.GetComponent<Rigidbody>()!.IsKinematic));
        Assert.Equal(GameStage.Zimu, f.Stage);

        // Every slot is used: a key press changes nothing and plays nothing.
        f.Raised.Clear();
        f.Type("A");
        Assert.Empty(f.Raised);
        Assert.Equal(3, con.Letters.Count);

        // The stage is still Zimu right after the release and turns to Gaming only a moment later,
        // so time has to pass before the check.
        f.Seconds(0.1f);
        f.Frames(1);
        Assert.Equal(GameStage.Gaming, f.Stage);
    }

    [Theory]
    [InlineData(540, 960, 27.3f)]
    [InlineData(540, 960, 34f)]
    [InlineData(1080, 2340, 40f)]
    public void Each_frame_is_drawn_around_the_letter_it_holds(int width, int height, float fov)
    {
        // Screen size and field of view are set before the level starts, so that its frames are
        // laid out for them.
        f.Scene.Screen.SetSize(width, height);
        f.Camera.FieldOfView = fov;
        f.WriteLevel(1);
        var con = f.Start(1);
        f.Frames(1);
        f.Type("AB");

        for (int i = 0; i < 2; i++)
        {
            var frame = con.Level!.weizhiData!.weizhiPoss[i]!;
            var centre = frame.RectTransform.Rect.Center;
            // Uses the centre of the drawn rectangle, not the transform's position, because the
            // two differ when the rectangle is not centred on its pivot.
            var seen = f.Camera.WorldToScreenPoint(frame.Transform.TransformPoint(new Vector3(centre, 0)));
            var letter = f.Camera.WorldToScreenPoint(con.Letters[i].Transform.Position);
            Assert.Equal(letter.X, seen.X, 1f);
            Assert.Equal(letter.Y, seen.Y, 1f);
        }
    }

    [Fact]
    public void A_turn_that_never_settles_ends_on_the_first_frame_five_seconds_after_the_timer_starts()
    {
        // With no floor the letters keep falling and never rest, so only the time limit can end
        // the turn.
        f.WriteLevel(1, floor: false);
        var con = f.Start(1);
        f.Frames(1);
        f.Type("ABW");
        int release = Time.FrameCount;
        bool ended = false;
        int endFrame = -1;
        // Only the first show event is recorded; a later one must not overwrite the frame number.
        MyDelegate.OnJianpanShow.Subscribe(show => { if (show && !ended) { ended = true; endFrame = Time.FrameCount; } });

        // The timer starts one frame after the release and adds each frame's time from the next.
        float t = 0;
        int expected = release + 1;
        // Adds up the frame time in float, step by step, instead of dividing the limit by it. The
        // rounding error then builds up as in a running timer, and the expected frame is not off
        // by one.
        while (t < GameCon.TurnTimeout) { t += GameTestScene.Dt; expected++; }

        Assert.True(f.RunUntil(() => ended, 8f));
        Assert.Equal(expected, endFrame);
        Assert.Contains("kuang 0 True", f.Raised);
        // The count for the next word is back at zero while the fallen letters are still listed in
        // Letters.
        Assert.Equal(0, con.LettersPlaced);
        Assert.True(con.Letters[0].Transform.Position.Y < -10f, "the letters fell past the fall limit");
    }

    [Fact]
    public void A_turn_ends_as_soon_as_every_letter_rests_and_the_next_word_clears_the_old_letters()
    {
        f.WriteLevel(1);
        var con = f.Start(1);
        f.Frames(1);
        f.Type("ABW");
        int release = Time.FrameCount;
        bool ended = false;
        MyDelegate.OnJianpanShow.Subscribe(show => ended |= show);

        // The wait is longer than the turn limit on purpose: a turn ended by the timer is still
        // seen here, and then fails on the next line with a clear message.
        Assert.True(f.RunUntil(() => ended, 6f));
        Assert.True((Time.FrameCount - release) * GameTestScene.Dt < GameCon.TurnTimeout, "ended by rest, not by the timer");
        Assert.All(con.Letters, l => Assert.True(l.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f));
        // Copied because the controller changes its own list when the next word begins.
        var old = con.Letters.ToList();

        // The back key with no letter of this turn leaves the lying letters alone.
        MyDelegate.OnBackZimu.Invoke();
        f.Frames(1);
        Assert.All(old, l => Assert.False(l.IsDestroyed));

        f.Raised.Clear();
        f.Type("A");
        f.Frames(1);
        // The first key of a new word clears the whole old one, so the list holds just the new
        // letter.
        Assert.All(old, l => Assert.True(l.IsDestroyed));
        Assert.Single(con.Letters);

        // Later turns start neither the stage routine nor the game-start event.
        f.Type("BW");
        Assert.DoesNotContain("start", f.Raised);
        Assert.Equal(GameStage.Gaming, f.Stage);
    }

    [Fact]
    public void The_back_key_takes_back_the_last_letter_of_the_turn_only()
    {
        f.WriteLevel(1);
        var con = f.Start(1);
        f.Frames(1);

        // With nothing placed, the back key must not push the count below zero.
        MyDelegate.OnBackZimu.Invoke();
        Assert.Equal(0, con.LettersPlaced);

        f.Type("AB");
        var second = con.Letters[1];
        // Fetched before the letter is taken back, since it is reached through the letter's
        // component.
        var smoke = second.GetComponent<Zimu>()!.psHit!.GameObject;
        f.Raised.Clear();
        MyDelegate.OnBackZimu.Invoke();
        f.Frames(1);
        Assert.Empty(f.Raised);
        Assert.True(second.IsDestroyed);
        Assert.True(smoke.IsDestroyed);
        Assert.Equal(1, con.LettersPlaced);

        // The next letter goes to the slot just freed.
        f.Type("W");
        Assert.Equal(con.Level!.weizhiData!.weizhiPoss[1]!.Transform.Position.Y - GameCon.LetterDrop, con.Letters[1].Transform.Position.Y, 0.001f);

        // Once the level is decided the back key is ignored, so both letters stay.
        MyGameData.Instince.gameStage = GameStage.FailOrSuccess;
        MyDelegate.OnBackZimu.Invoke();
        Assert.Equal(2, con.LettersPlaced);
    }

    [Fact]
    public void A_key_without_a_letter_template_fills_no_slot()
    {
        f.WriteLevel(1);
        var con = f.Start(1);
        f.Type("A");
        f.Raised.Clear();
        // Neither name has a letter template. The press must be dropped whole: no sound, no mark
        // moved, no slot used.
        f.Type("1");
        MyDelegate.OnCreatZimuByName.Invoke("../../x");
        Assert.Empty(f.Raised);
        Assert.Equal(1, con.LettersPlaced);
        // The first call takes back the A, and the second finds nothing. Had a refused key been
        // counted, the count would not reach zero here.
        MyDelegate.OnBackZimu.Invoke();
        MyDelegate.OnBackZimu.Invoke();
        Assert.Equal(0, con.LettersPlaced);
    }

    [Fact]
    public void Reset_empties_the_registries_and_the_letters_and_starts_the_attempt_again()
    {
        f.WriteLevel(1, monsters: 2);
        var con = f.Start(1);
        f.Frames(1);
        var plank = new GameObject(f.Scene, "Plank");
        var body = plank.AddComponent<Rigidbody>();
        // Without gravity the plank keeps whatever speed it is given, so as long as it is judged
        // the turn cannot settle.
        body.UseGravity = false;
        f.Type("AB");
        MyDelegate.OnAddObj.Invoke(ObjType.ban, plank);
        f.Type("W");
        f.Seconds(0.2f);
        body.Velocity = new Vector3(3, 0, 0);
        MyDelegate.OnMonsterDead.Invoke();
        Assert.Equal(1, con.MonstersLeft);
        // Keeps hold of the letters, because reset empties the controller's list before their
        // destruction can be checked.
        var letters = con.Letters.ToList();

        f.Raised.Clear();
        MyDelegate.OnResetGame.Invoke();
        // After the third letter the mark stood at index 3, so reset switches that off, then marks
        // slot 0 and brings the keys back.
        Assert.Equal(new[] { "kuang 3 False", "kuang 0 True", "jianpan True" }, f.Raised);
        Assert.Equal(GameStage.Zimu, f.Stage);
        Assert.Equal(2, con.MonstersLeft);
        Assert.Equal(0, con.LettersPlaced);
        Assert.Empty(con.Letters);
        f.Frames(1);
        Assert.All(letters, l => Assert.True(l.IsDestroyed));

        // The moving plank is no longer judged: a settled new word ends its turn.
        f.Type("ABW");
        Assert.Contains("start", f.Raised);
        bool ended = false;
        MyDelegate.OnJianpanShow.Subscribe(show => ended |= show);
        // The wait stays under the five-second limit, so only rest can end the turn in time. Had
        // the plank stayed registered, its motion would have held the turn open until the timer.
        Assert.True(f.RunUntil(() => ended, 4.9f));
    }

    [Fact]
    public void Next_game_replaces_the_level_instance_and_loads_the_new_level_number()
    {
        f.WriteLevel(1);
        f.WriteLevel(2, slots: 2, candidates: "\"W\", \"A\", \"B\", \"I\"");
        var con = f.Start(1);
        var first = con.Level!.GameObject;
        f.Type("AB");
        var letters = con.Letters.ToList();
        // The number must be set before the event, which loads whatever level the game data names
        // at that moment.
        MyGameData.Instince.level = 2;

        MyDelegate.OnNextGame.Invoke();
        Assert.Equal(GameStage.Zimu, f.Stage);
        Assert.Equal(2, con.Slots);
        Assert.Equal(new[] { "W", "A", "B", "I" }, MyGameData.Instince.zimus);
        // One such line is logged per level load: one for the start and one for the next game.
        Assert.Equal(2, f.Log.Lines.Count(l => l.Message == "aaaa"));
        f.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.All(letters, l => Assert.True(l.IsDestroyed));
        // The old instance is gone after a frame, and Level must already point to the new one.
        Assert.False(con.Level!.GameObject.IsDestroyed);
    }

    [Fact]
    public void Each_level_builds_the_meshes_of_its_offered_letters_before_their_first_key()
    {
        f.WriteLevel(1, candidates: "\"A\", \"B\"");
        f.WriteLevel(2, slots: 2, candidates: "\"W\", \"I\", \"nope\"");
        f.Start(1);
        // No key has been pressed yet, so the mesh can only come from loading the level. W is
        // offered by level 2 alone and must not be built early.
        Assert.True(LetterMesh.IsBuilt(f.Scene, 'A'));
        Assert.True(LetterMesh.IsBuilt(f.Scene, 'B'));
        Assert.False(LetterMesh.IsBuilt(f.Scene, 'W'));

        MyGameData.Instince.level = 2;
        MyDelegate.OnNextGame.Invoke();
        Assert.True(LetterMesh.IsBuilt(f.Scene, 'W'));
        Assert.True(LetterMesh.IsBuilt(f.Scene, 'I'));
        // A key with no letter template builds nothing and is left to the key press to report.
        Assert.False(LetterMesh.IsBuilt(f.Scene, 'N'));
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains("nope", StringComparison.Ordinal));
    }
}
