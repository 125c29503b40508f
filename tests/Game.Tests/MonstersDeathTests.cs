/*
 * Kills characters by the different calls `MonsterCon` offers, then checks the events raised, the
 * state of the ragdoll and the way back through `OnResetGame`. `Character` spawns one and lets it
 * settle, `Kill` turns a path name into a call, and `Letter` and `Arrow` build the objects those
 * calls need. The hub recorder keeps events, sounds and bubbles in the order they came, which is
 * how a second death would be noticed. The rule behind most tests is that a character dies once,
 * whatever hits it later, until a reset makes it alive again.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The ways a character dies: every death path, its guard, its events, and the reset that undoes it.</summary>
public sealed class MonstersDeathTests : IDisposable
{
    const string Monster = "Prefabs/Characters/Monster", Girl = "Prefabs/Characters/Girl";
    readonly GameTestScene t = new();
    readonly HubRecorder hub = new();

    public void Dispose() => t.Dispose();

    MonsterCon Character(string path, Vector3 at = default, string? name = null)
    {
        // Two frames pass before the test gets the character. A test that needs the pose as
        // spawned calls `t.SpawnAt` itself.
        var con = t.SpawnAt(path, at, name).GetComponent<MonsterCon>()!;
        t.Frames(2);
        return con;
    }

    /// <summary>
    /// Two prefabs times four paths give eight cases. The second string must match a case in
    /// `Kill`, because an unknown name falls through the switch and kills nobody.
    /// </summary>
    public static TheoryData<string, string> Paths => new()
    {
        { Monster, "OnDead" }, { Monster, "OnBombDead" }, { Monster, "OnJianDead" }, { Monster, "contact" },
        { Girl, "OnDead" }, { Girl, "OnBombDead" }, { Girl, "OnJianDead" }, { Girl, "contact" },
    };

    void Kill(MonsterCon con, string path, Collider? letter = null)
    {
        switch (path)
        {
            case "OnDead": con.OnDead(new Vector3(0.3f, 0.5f, 0)); break;
            case "OnBombDead": con.OnBombDead(); break;
            case "OnJianDead": con.OnJianDead(Arrow(new Vector3(0, 2, 0))); break;
            case "contact": con.OnZoneStay(letter ?? Letter()); break;
        }
    }

    CapsuleCollider Letter(Vector3 at = default)
    {
        var root = t.Spawn("Prefabs/zimu2/I", at);
        // The search starts at the root's first child and skips inactive objects, so the capsule
        // returned belongs to a part of the letter that is switched on.
        return root.Transform.GetChild(0).GetComponentInChildren<CapsuleCollider>(includeInactive: false)!;
    }

    /// <summary>An arrow as the launcher builds it: bow / shaft / tip, the tip passed to the character.</summary>
    GameObject Arrow(Vector3 tip)
    {
        var bow = new GameObject(t.Scene, "Bow");
        bow.Transform.Position = tip + new Vector3(3, 0, 0);
        var shaft = new GameObject(t.Scene, "Shaft", bow.Transform);
        var head = new GameObject(t.Scene, "Tip", shaft.Transform);
        // The tip is placed after it has been parented, so it ends at the requested point although
        // the bow stands 3 to the right: for a tip at (0, 2, 0) the bow is at (3, 2, 0).
        head.Transform.Position = tip;
        return head;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_death_path_frees_the_ragdoll_and_raises_its_events_once(string path, string how)
    {
        var con = Character(path);
        Kill(con, how);
        // Whatever hits the dead character next does nothing.
        Kill(con, "OnBombDead");
        Kill(con, "OnDead");
        Kill(con, "contact");
        con.OnJianDead(Arrow(new Vector3(1, 2, 0)));
        t.Frames(3);

        bool girl = path == Girl;
        Assert.True(con.isDead);
        // Comparing the whole list checks order and count together: the death event first, then
        // the sound, then the bubble, with nothing added by the four later hits.
        Assert.Equal(new[] { girl ? "OnMeiziDead" : "OnMonsterDead", "OnPlaySound", "OnCreatBiaoqing" }, hub.Events);
        if (girl) Assert.Equal("Sound/meiziDead", hub.Sounds[0]);
        else Assert.Matches("^Sound/MonsterDead[1-9]$", hub.Sounds[0]);
        Assert.Equal((true, con.biaoqing!), hub.Bubbles[0]);
        Assert.All(con.rigis, r => Assert.False(r!.IsKinematic));
        // The feet are triggers while the character stands. Death makes them solid, and the reset
        // turns them back into triggers.
        Assert.False(con.leftFoot!.IsTrigger);
        Assert.False(con.rightFoot!.IsTrigger);
        Assert.False(con.GetComponent<Animator>()!.Enabled);
        // An arrow also struck the dead body above, so the flag must come from the first death
        // only and stay false for the other three paths.
        Assert.Equal(how == "OnJianDead", con.isJianDead);
        Assert.Empty(t.Problems);
    }

    [Fact]
    public void Two_deadly_contacts_in_one_step_raise_one_death()
    {
        var con = Character(Monster);
        var a = Letter(new Vector3(0, 0.5f, 0));
        var b = Letter(new Vector3(0.2f, 0.6f, 0));
        // No frame runs between the two contacts, so the first call itself has to mark the
        // character dead. A mark made in a later update would let the second contact through.
        con.OnZoneStay(a);
        con.OnZoneStay(b);
        Assert.True(con.psHit!.IsPlaying);
        t.Seconds(1f);
        Assert.Equal(1, hub.Deaths);
    }

    [Fact]
    public void The_death_sound_is_one_of_nine_chosen_uniformly()
    {
        var seen = new HashSet<string>();
        // With 60 uniform draws, one given sound is missed with chance (8/9)^60, about 0.09 %, so
        // the chance that any of the nine is missing stays below 1 %.
        for (int i = 0; i < 60; i++)
        {
            var con = Character(Monster, new Vector3(i * 3, 0, 0));
            con.OnBombDead();
        }
        foreach (var s in hub.Sounds) seen.Add(s);
        Assert.Equal(Enumerable.Range(1, 9).Select(i => "Sound/MonsterDead" + i).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(Monster)]
    [InlineData(Girl)]
    public void Reset_puts_every_part_back_at_the_recorded_pose_standing_and_alive(string path)
    {
        t.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4));
        var con = t.SpawnAt(path, new Vector3(1.5f, 0, 0)).GetComponent<MonsterCon>()!;
        // Taken straight after the spawn, before any frame can move a part, so the reset is
        // compared with the starting pose.
        var pose = con.rigis.Select(r => (r!.Transform.Position, r.Transform.Rotation)).ToArray();
        var rootPose = (con.Transform.Position, con.Transform.Rotation);
        t.Frames(2);

        con.OnJianDead(Arrow(new Vector3(-1, 2.5f, 0)));
        t.Seconds(0.5f);
        Assert.True(con.isDead && con.isJianDead);
        // The arrow must really have moved the root, or the pose checks after the reset would
        // prove nothing.
        Assert.NotEqual(rootPose.Position, con.Transform.Position);

        MyDelegate.OnResetGame.Invoke();
        Assert.False(con.isDead || con.isJianDead || con.isGudingDingBan || con.startMoveWithDingban);
        Assert.True(con.isXianzhiSpeed);
        Assert.Equal(rootPose, (con.Transform.Position, con.Transform.Rotation));
        for (int i = 0; i < pose.Length; i++)
        {
            var part = con.rigis[i]!;
            Assert.True(Vector3.Distance(pose[i].Position, part.Transform.Position) < 1e-4f, $"{part.Name} back in place");
            // A quaternion and its negative describe the same turn, so the sign of the dot product
            // is dropped. Above 0.9999 the two rotations differ by less than about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(pose[i].Rotation, part.Transform.Rotation)) > 0.9999f, $"{part.Name} turned back");
            Assert.True(part.IsKinematic);
            // The arrow freezes the torso with `FreezeAll`, so the reset has to lift that as well
            // as restore the pose.
            Assert.Equal(RigidbodyConstraints.None, part.Constraints);
        }
        Assert.True(con.leftFoot!.IsTrigger && con.rightFoot!.IsTrigger);
        Assert.True(con.GetComponent<Animator>()!.Enabled);

        // Alive again: it stands on the floor, and it can die again.
        t.Seconds(1f);
        Assert.False(con.isDead);
        Assert.True(Vector3.Distance(pose[0].Position, con.shenti!.Transform.Position) < 0.2f, "it stands where it stood");
        con.OnBombDead();
        Assert.Equal(2, hub.Deaths);
    }

    [Fact]
    public void An_arrow_carries_the_character_hanging_below_it_and_a_second_arrow_does_nothing()
    {
        var con = Character(Monster);
        var tip = Arrow(new Vector3(-1, 2, 0));
        con.OnJianDead(tip);
        // The torso is at the tip as soon as the call returns, with no frame in between.
        Assert.True(Vector3.Distance(tip.Transform.Position, con.shenti!.Position) < 1e-4f);
        Assert.Equal(RigidbodyConstraints.FreezeAll, con.shenti.Constraints);
        Assert.True(t.Log.Contains("Jian Dead"));

        // The root hangs 0.8 below the tip and follows it in the next frame: a tip at y = 3 puts
        // the root at 2.2, and a tip at y = 1 puts it at 0.2.
        tip.Transform.Position = new Vector3(2, 3, 0);
        t.Frames(1);
        Assert.True(Vector3.Distance(new Vector3(2, 2.2f, 0), con.Transform.Position) < 1e-4f, $"root at {con.Transform.Position}");
        tip.Transform.Position = new Vector3(-2, 1, 0);
        t.Frames(1);
        Assert.True(Vector3.Distance(new Vector3(-2, 0.2f, 0), con.Transform.Position) < 1e-4f);

        con.OnJianDead(Arrow(new Vector3(5, 5, 0)));
        t.Frames(1);
        Assert.Same(tip, con.jian);
        Assert.Equal(1, hub.Deaths);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ceiling_board_pins_the_torso_and_kills_only_a_living_character(bool deadBefore)
    {
        var con = Character(Monster);
        if (deadBefore) con.OnBombDead();
        var board = new GameObject(t.Scene, "DingBan");
        // The first call pins the character and returns true, even when it is already dead. The
        // second finds it pinned and returns false.
        Assert.True(con.OnZhuangDingBan(board.Transform));
        Assert.False(con.OnZhuangDingBan(board.Transform));
        var anchor = new GameObject(t.Scene, "Dian", board.Transform);
        // The anchor takes the torso's own pose before it is handed over. As a child of the board
        // it then moves with it, so the torso's distance to the anchor shows whether it follows.
        anchor.Transform.SetPositionAndRotation(con.shenti!.Transform.Position, con.shenti.Transform.Rotation);
        con.OnBDDingBanDian(anchor);

        board.Transform.Position = new Vector3(0, 1.5f, 0);
        t.Frames(2);
        Assert.True(Vector3.Distance(anchor.Transform.Position, con.shenti.Transform.Position) < 1e-4f, "the torso rides with the board");

        // The other four ways to die are tried on the pinned character, and none may add an event
        // or loosen the torso.
        con.OnBombDead();
        con.OnDead(Vector3.Zero);
        con.OnZoneStay(Letter());
        con.OnJianDead(Arrow(new Vector3(0, 3, 0)));
        t.Frames(2);
        // One death either way: the nails' own, or the one before them.
        Assert.Equal(new[] { "OnMonsterDead", "OnPlaySound", "OnCreatBiaoqing" }, hub.Events);
        Assert.False(con.GetComponent<Animator>()!.Enabled);
        // The nails hold the torso; the rest hangs from it.
        Assert.All(con.rigis, r => Assert.Equal(r == con.shenti, r!.IsKinematic));

        MyDelegate.OnResetGame.Invoke();
        Assert.False(con.isDead || con.isGudingDingBan || con.startMoveWithDingban);
        Assert.True(con.OnZhuangDingBan(board.Transform));
        // One death came before the reset, from the bomb or from the nails, and the nails after
        // the reset add the second in both cases.
        Assert.Equal(2, hub.Deaths);
    }

    [Fact]
    public void Pushing_a_standing_character_does_nothing_and_a_dead_one_moves_part_by_part()
    {
        var con = Character(Monster);
        var start = con.rigis.Select(r => r!.Transform.Position).ToArray();
        // The same 30 pushes are given twice. While the character stands its parts are kinematic
        // and stay within 0.05 of their start; once death has freed them, the torso must travel
        // more than 1.
        for (int i = 0; i < 30; i++) { con.OnAddAllFouce(new Vector3(40, 0, 0)); t.Frames(1); }
        Assert.All(con.rigis.Zip(start), p => Assert.True(Vector3.Distance(p.First!.Transform.Position, p.Second) < 0.05f));

        con.OnBombDead();
        var spine = con.shenti!.Transform.Position.X;
        for (int i = 0; i < 30; i++) { con.OnAddAllFouce(new Vector3(40, 0, 0)); t.Frames(1); }
        Assert.True(con.shenti.Transform.Position.X > spine + 1f, $"pushed from {spine} to {con.shenti.Transform.Position.X}");
    }

    [Fact]
    public void Killing_a_character_whose_parts_or_effects_are_missing_logs_and_goes_on()
    {
        var con = Character(Monster);
        // The hit effect and the third body are gone before the death, so the death, the push and
        // the reset each have to get past the gap. An exception in a direct call would fail the
        // test at that point.
        t.Scene.Destroy(con.psHit!.GameObject);
        t.Scene.Destroy(con.rigis[2]!.GameObject);
        t.Frames(1);
        con.OnDead(Vector3.One);
        con.OnAddAllFouce(Vector3.One);
        MyDelegate.OnResetGame.Invoke();
        t.Frames(2);
        Assert.Equal(1, hub.Deaths);
        Assert.False(con.isDead);
    }
}
