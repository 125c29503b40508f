/*
 * Plays fixture levels up to a chosen stage and checks how the level controller judges rest,
 * counts deaths and runs the win and lose routines. A test writes the level file before starting
 * the controller, then types letters; filling the three slots releases them and brings the Gaming
 * stage. From there it poses bodies or invokes MyDelegate events by hand, and reads the result
 * from the controller, the log and the fixture's records of raises and analytics. Profile values
 * such as the level and the ad clock are reached through the static MyGameData.Instince, so they
 * are set before the step that reads them.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The settle judgement, the death counting and the outcome routines with their ad gate.</summary>
public sealed class LevelOutcomeTests : IDisposable
{
    readonly LevelFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Three letters fill the fixture's default three slots, and the short wait lets the release
    /// reach Gaming. The assertion makes a level that never got there fail here, not later with a
    /// misleading result.
    /// </summary>
    GameCon Released(int level = 1, int monsters = 1)
    {
        f.WriteLevel(level, monsters: monsters);
        var con = f.Start(level);
        f.Frames(1);
        f.Type("ABW");
        f.Seconds(0.2f);
        Assert.Equal(GameStage.Gaming, f.Stage);
        return con;
    }

    // A body moving at a given speed, or spinning, or low, with gravity off so nothing else changes.
    static void Pose(Rigidbody body, float speed, float spin, float y = 0)
    {
        body.UseGravity = false;
        body.IsKinematic = false;
        // X is kept so that letters posed one after another stay in their own columns instead of
        // landing on one point.
        body.Position = new Vector3(body.Position.X, y, 0);
        body.Velocity = new Vector3(0, speed, 0);
        body.AngularVelocity = new Vector3(0, 0, spin);
    }

    /// <summary>
    /// Limits are exclusive: a letter at 0.05 is moving and at 0.0499 is at rest. Planks and balls
    /// use 0.1 and "other" uses 0.01. A letter at height -10 is not at rest even when still,
    /// whereas a "meizi" body is not judged, so speed 5 at height -20 still answers yes.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Thresholds => new()
    {
        // registry, speed, spin, height, at rest
        { "zimu", 0.05f, 0, 0, false },
        { "zimu", 0.0499f, 0.0499f, 0, true },
        { "zimu", 0, 0.05f, 0, false },
        { "zimu", 0, 0, -10f, false },
        { "ban", 0.1f, 0, 0, false },
        { "ban", 0.0999f, 0.0999f, 0, true },
        { "ban", 0, 0.1f, 0, false },
        { "ball", 0.1f, 0, 0, false },
        { "ball", 0.0999f, 0, 0, true },
        { "other", 0.01f, 0, 0, false },
        { "other", 0.0099f, 0.0099f, -9.9f, true },
        { "meizi", 5f, 5f, -20f, true },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void A_body_at_its_registry_threshold_counts_as_moving(string registry, float speed, float spin, float y, bool atRest)
    {
        var con = Released();
        // All letters are stilled first, so the one body posed afterwards decides the answer.
        foreach (var l in con.Letters) Pose(l.GetComponent<Rigidbody>()!, 0, 0);
        var go = new GameObject(f.Scene, "Body");
        var body = go.AddComponent<Rigidbody>();
        Rigidbody judged = body;
        // For "zimu" an existing letter is judged and the new object stays unregistered; the other
        // kinds enter their registry through OnAddObj.
        if (registry == "zimu") judged = con.Letters[1].GetComponent<Rigidbody>()!;
        else MyDelegate.OnAddObj.Invoke(Enum.Parse<ObjType>(registry == "other" ? "other" : registry), go);
        Pose(judged, speed, spin, y);

        // Called with no frame in between, so physics cannot alter the posed speeds, which sit
        // only 0.0001 from a limit.
        Assert.Equal(atRest, con.OnJudgeAllZimuObjStage());
    }

    [Fact]
    public void A_moving_plank_logs_its_name_speeds_and_height_on_every_judgement()
    {
        var con = Released();
        foreach (var l in con.Letters) Pose(l.GetComponent<Rigidbody>()!, 0, 0);
        var plank = new GameObject(f.Scene, "Plank_A");
        var body = plank.AddComponent<Rigidbody>();
        MyDelegate.OnAddObj.Invoke(ObjType.ban, plank);
        // These values are exact in binary floating point, so the logged text carries no rounding
        // digits.
        Pose(body, 0.5f, 0.25f, 1.5f);

        con.OnJudgeAllZimuObjStage();
        con.OnJudgeAllZimuObjStage();
        Assert.Equal(2, f.Log.Lines.Count(l => l.Message == "Plank_A-----0.5----------0.25-----------1.5"));
    }

    [Fact]
    public void The_judgement_answers_no_before_the_stage_is_gaming()
    {
        f.WriteLevel(1);
        var con = f.Start(1);
        f.Type("ABW");
        // With every letter at rest, only the stage can be the reason for the answer no.
        foreach (var l in con.Letters) Pose(l.GetComponent<Rigidbody>()!, 0, 0);
        Assert.Equal(GameStage.Zimu, f.Stage);
        Assert.False(con.OnJudgeAllZimuObjStage());
    }

    [Fact]
    public void Monster_deaths_count_only_while_gaming_and_the_last_one_wins()
    {
        f.WriteLevel(1, monsters: 2);
        var con = f.Start(1);
        f.Frames(1);
        MyDelegate.OnMonsterDead.Invoke(); // before the release: not counted
        Assert.Equal(2, con.MonstersLeft);
        f.Type("ABW");
        f.Seconds(0.2f);

        MyDelegate.OnMonsterDead.Invoke();
        Assert.Equal(1, con.MonstersLeft);
        Assert.Equal(GameStage.Gaming, f.Stage);

        // Cleared so that the comparison below sees just what the deciding death raises, in order.
        f.Raised.Clear();
        MyDelegate.OnMonsterDead.Invoke();
        Assert.Equal(GameStage.FailOrSuccess, f.Stage);
        Assert.Equal(RunOutcome.Won, con.Outcome);
        Assert.Equal(new[] { "success", "jianpan False" }, f.Raised);
        Assert.Equal(2, MyGameData.Instince.level);
        Assert.Equal(2, MyGameData.Preferences.GetInt("level"));
        Assert.True(f.Log.Contains("成功成功成功成功成功成功成功成功成功成功"));
        // The event carries level 1, the one just played, although the profile already stands at
        // 2.
        Assert.Equal(("Level_complete", 1), (f.Named.Sent[^1].Name, (int)f.Named.Sent[^1].Values["level"]));

        // A third death and then the girl's change nothing: the level stays won.
        MyDelegate.OnMonsterDead.Invoke();
        MyDelegate.OnMeiziDead.Invoke();
        Assert.Equal(0, con.MonstersLeft);
        Assert.Equal(RunOutcome.Won, con.Outcome);
        Assert.DoesNotContain("fail", f.Raised);
        Assert.Equal(2, MyGameData.Instince.level);
    }

    [Fact]
    public void The_girl_dying_before_the_release_loses_the_level_and_keeps_the_level_number()
    {
        f.WriteLevel(1);
        var con = f.Start(1);
        // One letter of three leaves the row unfinished. Unlike a monster's death, the girl's
        // counts at this stage too.
        f.Type("A");
        MyDelegate.OnMeiziDead.Invoke();
        Assert.Equal(GameStage.FailOrSuccess, f.Stage);
        Assert.Equal(new[] { "fail" }, f.Raised.Where(r => r is "fail" or "success"));
        Assert.True(f.Log.Contains("大妹子嗝屁 游戏失败~~~~~~~~"));
        Assert.Equal("Level_Fail", f.Named.Sent[^1].Name);
        Assert.Equal(1, MyGameData.Instince.level);
        Assert.Equal(RunOutcome.Lost, con.Outcome);

        // A decided level takes no more letters.
        f.Raised.Clear();
        f.Type("B");
        Assert.Empty(f.Raised);
    }

    [Fact]
    public void A_decided_frame_adds_to_the_ad_clock_but_not_to_the_turn_timer()
    {
        f.WriteLevel(1, floor: false);
        f.Start(1);
        f.Frames(1);
        f.Type("ABW");
        f.Seconds(0.2f);
        MyDelegate.OnMeiziDead.Invoke();
        float before = MyGameData.Instince.ADTime;
        f.Raised.Clear();
        f.Seconds(6f);
        // The tolerance allows for the rounding that builds up when the clock is summed frame by
        // frame.
        Assert.Equal(before + 6f, MyGameData.Instince.ADTime, 0.01f);
        Assert.DoesNotContain("jianpan True", f.Raised);
    }

    /// <summary>
    /// Rows sit on both sides of each limit: level 3 fails even at 25 s, and level 4 fails at 19.9
    /// s but passes at 20 s. An interstitial that is not loaded falls back to the result screen.
    /// </summary>
    public static TheoryData<bool, int, float, bool, string[]> Gates => new()
    {
        // won, level, ad clock, interstitial loaded, what happens after 2.5 s
        { true, 3, 25f, true, new[] { "open success" } },
        { true, 4, 19.9f, true, new[] { "open success" } },
        { true, 4, 20f, true, new[] { "interstitial" } },
        { true, 4, 20f, false, new[] { "open success" } },
        { false, 3, 25f, true, new[] { "open fail" } },
        { false, 4, 19.9f, true, new[] { "open fail" } },
        { false, 4, 20f, true, new[] { "interstitial" } },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_outcome_routine_offers_an_interstitial_from_level_4_and_20_seconds_on(bool won, int level, float adTime, bool loaded, string[] then)
    {
        var data = MyGameData.Instince;
        data.isInterstitialADLoad = loaded;
        data.InterstitialADError = 7;
        Released(level);
        // The controller adds frame time to the clock, so it is set back every frame. Left
        // running, 19.9 would pass 20 during the 2.5 s wait and the row would test nothing.
        f.Scene.Roots[0].AddComponent<PinAdTime>().value = adTime;
        if (won) MyDelegate.OnMonsterDead.Invoke(); else MyDelegate.OnMeiziDead.Invoke();
        // The level's own result event is sent at the decision, so counting here keeps it out of
        // the names compared below.
        int sentAtDecision = f.Named.Sent.Count;

        // The two waits bracket the 2.5 s delay: whatever is raised before 2.4 s is cleared, so a
        // routine acting too early fails as surely as one acting after 2.6 s.
        f.Seconds(2.4f);
        f.Raised.Clear();
        f.Seconds(0.2f);

        Assert.Equal(then, f.Raised.Where(r => r.StartsWith("open") || r == "interstitial"));
        // The placement is set in every row, including those that never reach the gate.
        Assert.Equal(won ? "Level_Complete" : "Replay", data.InterstitialADPlacement);
        var names = f.Named.Sent.Skip(sentAtDecision).Select(s => s.Name).ToArray();
        bool gate = level > 3 && adTime >= 20f;
        // Passing the gate sends the begin event whether or not an ad is loaded; the error event
        // follows only when none is, carrying the 7 set above.
        Assert.Equal(gate ? (loaded ? new[] { "Interstitial_TryBegin" } : new[] { "Interstitial_TryBegin", "Interstitial_err" }) : Array.Empty<string>(), names);
        if (gate && !loaded) Assert.Equal(7, f.Named.Sent[^1].Values["ErrorCode"]);
        // Only a win that passes the gate writes this line; a loss with the same level and clock
        // does not.
        Assert.Equal(won && gate, f.Log.Contains("MYDEBUG----" + (loaded ? "True" : "False")));
    }
}
