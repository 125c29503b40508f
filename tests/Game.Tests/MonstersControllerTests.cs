/*
 * Drives `MonsterCon` through its idle, taunt, scare and end-of-level moves by direct calls and by
 * the shared `MyDelegate` events. A test spawns characters from prefabs, lets simulated time run
 * with `t.Seconds` or `t.Frames`, then compares the animator's state name, the logical type in
 * `monsterNowAniType` and what the hub recorder collected. State name and type are checked
 * separately because they can differ. xUnit builds a new instance for each test, so scene,
 * recorder and spawn counter start fresh, and `Dispose` ends the scene.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The character controller's animations, registration, end-of-level moves and the girl's call for help.</summary>
public sealed class MonstersControllerTests : IDisposable
{
    const string Monster = "Prefabs/Characters/Monster", Girl = "Prefabs/Characters/Girl";
    readonly GameTestScene t = new();
    readonly HubRecorder hub = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Multiplied by 3 to give the x position, so the first three characters of a test stand at x =
    /// 0, 3 and 6.
    /// </summary>
    int spawned;

    // Side by side, apart: characters whose zones overlap kill each other.
    MonsterCon Character(string path, bool fixedIdle = false)
    {
        var con = t.SpawnAt(path, new Vector3(3 * spawned++, 0, 0)).GetComponent<MonsterCon>()!;
        // Set before the test runs any frame, so the idle seen after 0.6 s is already governed by
        // the flag.
        con.IsGudingAni = fixedIdle;
        return con;
    }

    static string State(MonsterCon con) => con.GetComponent<Animator>()!.CurrentState;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_idle_routine_picks_a_variant_and_a_speed(int seed)
    {
        // Seeding before the spawn makes the random picks repeatable. A seed need not give a
        // particular variant, so the check accepts either.
        Rand.Seed(seed);
        var con = Character(Monster);
        t.Seconds(0.6f);
        Assert.Contains(State(con), new[] { "idle1", "idle2" });
        Assert.Equal(MonsterCon.AniType.idle, con.monsterNowAniType);
        Assert.InRange(con.GetComponent<Animator>()!.Speed, 0.9f, 1.1f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void With_a_fixed_idle_every_idle_trigger_is_idle1(int seed)
    {
        // Three roads lead to idle here: the start, the end of a taunt and the recovery from a
        // scare. Several seeds are used because a random pick could give idle1 by luck in one run.
        Rand.Seed(seed);
        var con = Character(Monster, fixedIdle: true);
        t.Seconds(0.6f);
        Assert.Equal("idle1", State(con));
        con.OnMonsterPlayChaoFengAni();
        // 2.1 s outlasts the 2 s taunt, so the state read next is the idle chosen on return.
        t.Seconds(2.1f);
        Assert.Equal("idle1", State(con));
        con.OnMonsterPlayScareAni(1);
        t.Frames(1);
        con.OnMonsterHuifuScareAni();
        t.Frames(1);
        Assert.Equal("idle1", State(con));
    }

    [Fact]
    public void A_taunt_returns_to_idle_after_2_s_keeping_its_type_unless_a_scare_replaced_it()
    {
        var con = Character(Monster);
        t.Seconds(0.6f);
        var idle = State(con);
        con.OnMonsterPlayChaoFengAni();
        t.Frames(1);
        Assert.Equal("chaofeng", State(con));
        // One frame plus 1.9 s is still inside the 2 s taunt, and the further 0.2 s goes past its
        // end, so the two checks bracket the moment of return.
        t.Seconds(1.9f);
        Assert.Equal("chaofeng", State(con));
        t.Seconds(0.2f);
        Assert.Equal(idle, State(con));
        // The animator is back in idle while the type still says chaofeng, so the type alone does
        // not tell what is playing.
        Assert.Equal(MonsterCon.AniType.chaofeng, con.monsterNowAniType);

        // This taunt would return to idle at 2.0 s. The scare arrives at 0.5 s and the check comes
        // at about 2.5 s, so a return that ignored the scare would have replaced scare2 by then.
        con.OnMonsterPlayChaoFengAni();
        t.Seconds(0.5f);
        con.OnMonsterPlayScareAni(2);
        t.Seconds(2f);
        Assert.Equal("scare2", State(con));
        Assert.Equal(MonsterCon.AniType.scare, con.monsterNowAniType);
    }

    [Fact]
    public void A_scare_plays_once_until_its_flag_is_cleared_and_recovery_returns_to_idle()
    {
        var con = Character(Monster);
        t.Seconds(0.6f);
        var idle = State(con);
        con.OnMonsterPlayScareAni(1);
        t.Frames(1);
        Assert.Equal("scare1", State(con));
        con.OnMonsterHuifuScareAni();
        t.Frames(1);
        Assert.Equal(idle, State(con));
        Assert.Equal(MonsterCon.AniType.idle, con.monsterNowAniType);
        // Recovery put the type back to idle but left `hasScare` true, so this second scare is
        // refused until `resetScareStage` clears the flag.
        con.OnMonsterPlayScareAni(2);
        t.Frames(1);
        Assert.Equal(idle, State(con));
        Assert.True(con.hasScare);
        con.resetScareStage();
        con.OnMonsterPlayScareAni(2);
        t.Frames(1);
        Assert.Equal("scare2", State(con));
    }

    [Fact]
    public void After_a_lost_level_monsters_celebrate_and_ignore_taunt_and_scare_until_reset()
    {
        var monster = Character(Monster);
        var girl = Character(Girl);
        t.Seconds(0.6f);
        MyDelegate.OnFailGame.Invoke();
        t.Frames(1);
        Assert.Contains(State(monster), new[] { "fail1", "fail2" });
        Assert.Equal(MonsterCon.AniType.fail, monster.monsterNowAniType);
        Assert.Equal("meiziIdle", State(girl));
        // The celebration is either fail1 or fail2, so the one picked is remembered to show that
        // the three calls below leave it alone.
        var celebration = State(monster);

        monster.OnMonsterPlayChaoFengAni();
        monster.OnMonsterPlayScareAni(1);
        monster.OnMonsterHuifuScareAni();
        t.Frames(1);
        Assert.Equal(celebration, State(monster));
        // A refused scare must not use up the once-only flag either.
        Assert.False(monster.hasScare);

        MyDelegate.OnResetGame.Invoke();
        t.Seconds(0.6f);
        Assert.Equal(MonsterCon.AniType.idle, monster.monsterNowAniType);
        Assert.Contains(State(monster), new[] { "idle1", "idle2" });
    }

    [Fact]
    public void After_a_won_level_the_girl_plays_her_end_move_and_monsters_do_nothing()
    {
        var monster = Character(Monster);
        var girl = Character(Girl);
        t.Seconds(0.6f);
        var idle = State(monster);
        MyDelegate.OnSuccessGame.Invoke();
        t.Frames(1);
        // The girl's winning move uses the state fail2 and the type fail, the same names as a
        // monster's celebration of a lost level, so neither name tells which way the level ended.
        Assert.Equal("fail2", State(girl));
        Assert.Equal(MonsterCon.AniType.fail, girl.monsterNowAniType);
        Assert.Equal(idle, State(monster));
    }

    [Fact]
    public void Game_start_registers_the_active_characters_by_kind()
    {
        var monster = Character(Monster);
        var girl = Character(Girl);
        var sleeper = Character(Monster);
        // The sleeper lives through a frame before it is switched off, so it is left out for being
        // inactive at game start, not for never having run.
        t.Frames(1);
        sleeper.GameObject.SetActive(false);
        MyDelegate.OnGameStart.Invoke();
        // Array equality also fixes the order: the monster was spawned first and is registered
        // first.
        Assert.Equal(new[] { (ObjType.monster, monster.GameObject), (ObjType.meizi, girl.GameObject) }, hub.Added);
    }

    [Fact]
    public void An_inactive_character_ignores_reset_failure_and_success()
    {
        var con = Character(Monster);
        t.Frames(2);
        // The death gives the reset something to undo: `isDead` still being true at the end shows
        // that the reset was ignored.
        con.OnBombDead();
        con.GameObject.SetActive(false);
        MyDelegate.OnResetGame.Invoke();
        MyDelegate.OnFailGame.Invoke();
        Assert.True(con.isDead);
        Assert.NotEqual(MonsterCon.AniType.fail, con.monsterNowAniType);
    }

    [Fact]
    public void The_girl_calls_for_help_2_s_after_creation_then_every_5_s_and_not_after_the_level_or_her_death()
    {
        var girl = Character(Girl);
        var calls = new List<double>();
        // Death raises this event too, with `isKu` true. Filtering on false keeps only the calls
        // for help, so the girl's death below does not add to the count.
        MyDelegate.OnCreatBiaoqing.Subscribe((isKu, target) => { if (!isKu) calls.Add(Time.TimeSinceStart); });
        t.Seconds(12.1f);
        Assert.Equal(3, calls.Count);
        Assert.Equal(new[] { 2.0, 7.0, 12.0 }, calls.Select(c => Math.Round(c, 1)));
        Assert.All(hub.Bubbles, b => Assert.Same(girl.biaoqing, b.Target));

        MyDelegate.OnResetGame.Invoke(); // the timer keeps running
        t.Seconds(5f);
        // The clock stood at 12.1 s when the reset came. A timer that carries on calls at 17.0 s,
        // while a restarted one would have called at 14.1 s.
        Assert.Equal(17.0, Math.Round(calls[^1], 1));

        MyGameData.Instince.gameStage = GameStage.FailOrSuccess;
        // Six seconds is longer than the 5 s interval: the call due at 22 s falls in this run, and
        // the one due at 27 s in the run after her death.
        t.Seconds(6f);
        Assert.Equal(4, calls.Count);
        MyGameData.Instince.gameStage = GameStage.Gaming;
        girl.OnBombDead();
        t.Seconds(6f);
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void A_destroyed_character_leaves_no_handler_behind()
    {
        var con = Character(Monster);
        t.Frames(1);
        t.Scene.Destroy(con.Transform.Parent!.GameObject);
        t.Frames(1);
        Assert.Empty(MyDelegate.StaleHandlers());
        // A leftover handler would show itself here, since game start makes a live character add
        // itself to `hub.Added`.
        MyDelegate.OnResetGame.Invoke();
        MyDelegate.OnGameStart.Invoke();
        Assert.Empty(hub.Added);
        Assert.Empty(t.Problems);
    }
}
