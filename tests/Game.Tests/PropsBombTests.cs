/*
 * Exercises bombs from the gadget templates in a headless scene with a floor: single ones through
 * PlaceBomb, grouped ones through the BombGroup template. A bomb goes off by a striking body, by a
 * direct OnBomb or OnOpen call, by a switch, or through its group's BombCon, which the BombOnOff
 * plunger sets off. The tests then read isBomb, the recorded sounds and the velocities of bodies
 * in the zone. Frames have to run between placing bodies and blasting, because the bomb throws
 * what its zone has already listed in rigis. The last test sends the retry event and checks that
 * bombs and plunger return to their start.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>Bombs: what sets one off, who is caught in its zone, how hard they are thrown, groups and their plunger.</summary>
public sealed class PropsBombTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the scene and the recorded
    /// sounds start fresh for each one.
    /// </summary>
    readonly PropsFixture f = new();

    public PropsBombTests() => f.Floor();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Radius and force are written into the template text, so they are set before the bomb wakes.
    /// Invariant formatting keeps 2.5 from becoming "2,5" under some cultures, which would break
    /// that text.
    /// </summary>
    Bomb PlaceBomb(Vector3 at, float radius = 2.5f, float force = 600) =>
        f.Gadget(PropsFixture.Bomb, at, "Bomb", FormattableString.Invariant($"\"BombDis\": {radius}, \"fouce\": {force}")).GetComponent<Bomb>()!;

    /// <summary>
    /// A null flag means the striker carries no FlyingStub at all. Only the "ban" rows depend on
    /// the flag: such a body needs the component with flying set to true, and both false and a
    /// missing component leave the bomb alone.
    /// </summary>
    public static TheoryData<string, bool?, bool> Strikes => new()
    {
        // tag of the body that falls on the bomb, its flying flag, explodes
        { "zimu", null, true }, { "ball", null, true }, { "monster", null, true },
        { "ban", true, true }, { "ban", false, false }, { "ban", null, false },
        { "wall", null, false }, { "Untagged", null, false }, { "quan", null, false }, { "bombDi", null, false },
    };

    [Theory]
    [MemberData(nameof(Strikes))]
    public void What_strikes_the_bomb_decides_whether_it_goes_off_in_any_stage(string tag, bool? flying, bool explodes)
    {
        var bomb = PlaceBomb(new Vector3(0, 0.45f, 0));
        f.Probe(tag, new Vector3(0, 2f, 0), flying: flying, name: "Striker");
        f.T.Seconds(1.5f);
        Assert.Equal(explodes, bomb.isBomb);
        Assert.Equal(explodes ? 1 : 0, f.BombSounds);
        // The bomb logs the name of the body that set it off, which is why the probe is given a
        // name of its own.
        Assert.Equal(explodes, f.T.Log.Lines.Any(l => l.Message == "Striker"));
    }

    [Fact]
    public void A_resting_plank_does_nothing_and_the_same_plank_sets_it_off_once_it_has_moved()
    {
        var bomb = PlaceBomb(new Vector3(0, 0.45f, 0));
        var plank = f.Probe("ban", new Vector3(0, 1.2f, 0), flying: false);
        f.T.Seconds(1f);
        Assert.False(bomb.isBomb);
        plank.GetComponent<FlyingStub>()!.flying = true;
        // The plank is lifted as well as flagged, so it falls again and strikes the bomb anew with
        // flying already true.
        plank.Position = new Vector3(0, 2f, 0);
        Assert.True(f.T.RunUntil(() => bomb.isBomb, 1.5f));
    }

    [Fact]
    public void The_blast_plays_its_effect_and_sound_once_and_hides_the_bomb_half_a_second_later()
    {
        var bomb = PlaceBomb(new Vector3(0, 0.45f, 0));
        f.T.Frames(2);
        bomb.OnBomb();
        // The second trigger comes while the first blast is running and must change nothing, hence
        // the single sound below.
        bomb.OnOpen();
        Assert.True(bomb.ps!.IsPlaying);
        Assert.Equal(1, f.BombSounds);
        // Checks at 0.45 s and 0.55 s close in on the half second after which the bomb is hidden.
        f.T.Seconds(0.45f);
        Assert.True(bomb.GameObject.ActiveSelf);
        f.T.Seconds(0.1f);
        Assert.False(bomb.GameObject.ActiveSelf);
        // The blast is beside the bomb, so its smoke outlives it.
        Assert.True(bomb.ps.IsActiveAndEnabled && bomb.ps.IsPlaying);
    }

    [Fact]
    public void Only_bodies_still_in_the_zone_are_thrown_and_shapes_on_child_objects_are_never_listed()
    {
        // Bomb and probes hang at y 5, clear of the floor. Inside and Leaver stand 1.5 to either
        // side, within the radius of 2.5. Holder, 1.5 above, is a body without shapes of its own
        // whose only collider sits on a child, and that must keep it off the list although it is
        // just as near.
        var bomb = PlaceBomb(new Vector3(0, 5f, 0), radius: 2.5f);
        var inside = f.Probe("Untagged", new Vector3(1.5f, 5f, 0), gravity: false, name: "Inside");
        var leaver = f.Probe("Untagged", new Vector3(-1.5f, 5f, 0), gravity: false, name: "Leaver");
        var holder = f.Probe("Untagged", new Vector3(0, 6.5f, 0), shapes: 0, gravity: false, name: "Holder");
        var child = new GameObject(f.Scene, "ChildShape", holder.Transform);
        child.Transform.LocalPosition = Vector3.Zero;
        child.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        // Switched off before the first frame, so the bomb and its zone do not fall away from the
        // floating probes.
        bomb.GetComponent<Rigidbody>()!.UseGravity = false;
        f.T.Frames(3);
        Assert.Contains(inside, bomb.rigis);
        Assert.Contains(leaver, bomb.rigis);
        Assert.DoesNotContain(holder, bomb.rigis);

        // At 6 units the body is well outside the radius. The frames that follow let the zone
        // notice the exit and drop it from rigis before the blast.
        leaver.Position = new Vector3(-6f, 5f, 0);
        f.T.Frames(3);
        Assert.DoesNotContain(leaver, bomb.rigis);

        bomb.OnBomb();
        f.T.Frames(2);
        Assert.True(inside.Velocity.X > 0.5f, $"the body in the zone is thrown away ({inside.Velocity})");
        Assert.Equal(0f, leaver.Velocity.Length(), 3);
        Assert.Equal(0f, holder.Velocity.Length(), 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_body_gets_the_force_divided_by_the_shapes_on_its_own_object(int shapes)
    {
        var bomb = PlaceBomb(new Vector3(0, 5f, 0), radius: 4f);
        bomb.GetComponent<Rigidbody>()!.UseGravity = false;
        // Shapes side by side; the first one's centre is the body's centre, 1.5 to the right.
        var body = f.Probe("Untagged", new Vector3(1.5f, 5f, 0), shapes: shapes, gravity: false, mass: 2);
        f.T.Frames(3);
        bomb.OnBomb();
        f.T.Frames(2);
        // Linear fall-off of 600 over 4 units from the body's nearest point (the first box's face,
        // 1.35 away), one 0.02 s step, mass 2.
        float expected = 600f * (1 - 1.35f / 4f) * 0.02f / 2f / shapes;
        // The blast force at 1.35 is 600 x 0.6625 = 397.5, which over one step on mass 2 gives a
        // speed of 3.975 with one shape and 1.325 with three. The probes' shapes sit at x 1.5, 2.1
        // and 2.7, all within the radius of 4, so the drop comes from the division and not from
        // shapes left outside.
        Assert.Equal(expected, body.Velocity.X, 1);
    }

    [Fact]
    public void A_monster_with_a_part_in_the_zone_dies_once_and_is_thrown_even_with_parts_outside()
    {
        var monster = f.T.SpawnAt("Prefabs/Characters/Monster", new Vector3(2.2f, 0, 0)).GetComponent<MonsterCon>()!;
        var far = f.T.SpawnAt("Prefabs/Characters/Monster", new Vector3(8f, 0, 0)).GetComponent<MonsterCon>()!;
        var bomb = PlaceBomb(new Vector3(0, 0.45f, 0), radius: 2f);
        f.T.Frames(3);
        var listed = bomb.rigis.Count(r => r.GetComponent<MonsterQuti>()?.mMonster == monster);
        // Guards the premise of the test: at least one part of the monster is in the zone and at
        // least one is not.
        Assert.InRange(listed, 1, monster.rigis.Count - 1);

        bomb.OnBomb();
        // Read before another frame runs, so OnBomb itself must kill the monster. The single death
        // event shows that several listed parts still count as one death.
        Assert.True(monster.isDead);
        Assert.False(far.isDead);
        Assert.Equal(1, f.Hub.Events.Count(e => e == "OnMonsterDead"));
        f.T.Frames(3);
        Assert.Contains(monster.rigis, p => p!.Velocity.X > 0.3f);
    }

    [Fact]
    public void A_group_goes_off_together_and_a_spent_or_empty_group_does_nothing()
    {
        var root = f.Gadget(PropsFixture.BombGroup, new Vector3(0, 0, 0));
        var group = root.GetComponent<BombCon>()!;
        f.T.Frames(2);
        group.OnBombBombBomb();
        Assert.All(group.bombs, b => Assert.True(b!.GetComponent<Bomb>()!.isBomb));
        // One sound per bomb, and the group template holds two. The count must stay at 2 after the
        // repeated call and after the call on a BombCon without bombs.
        Assert.Equal(2, f.BombSounds);
        group.OnBombBombBomb();
        Assert.Equal(2, f.BombSounds);
        new GameObject(f.Scene, "Empty").AddComponent<BombCon>().OnBombBombBomb();
        Assert.Equal(2, f.BombSounds);
    }

    [Fact]
    public void A_bomb_struck_and_opened_by_a_switch_in_the_same_step_explodes_once()
    {
        var bomb = PlaceBomb(new Vector3(0, 0.45f, 0));
        var plate = f.Gadget(PropsFixture.ContactSwitch, new Vector3(3, 0, 0));
        // Gives the bomb a second way to go off: the switch opens whatever its props refers to.
        // One probe drops on the bomb and the other on the plate, and the one recorded sound shows
        // that the later trigger was ignored.
        plate.GetComponent<ONOFF>()!.props = bomb;
        f.Probe("zimu", new Vector3(0, 1.3f, 0));
        f.Probe("Untagged", new Vector3(3, 0.8f, 0));
        f.T.Seconds(1f);
        Assert.True(bomb.isBomb);
        Assert.Equal(1, f.BombSounds);
        Assert.NotNull(plate);
    }

    /// <summary>
    /// Both conditions must hold: the stage is Gaming and the tag is "zimu" or "ball". The last two
    /// rows use an accepted tag in the wrong stage.
    /// </summary>
    public static TheoryData<GameStage, string, bool> Plunger => new()
    {
        { GameStage.Gaming, "zimu", true }, { GameStage.Gaming, "ball", true },
        { GameStage.Gaming, "Untagged", false }, { GameStage.Gaming, "bombDi", false },
        { GameStage.Zimu, "zimu", false }, { GameStage.FailOrSuccess, "zimu", false },
    };

    [Theory]
    [MemberData(nameof(Plunger))]
    public void The_plunger_sets_the_group_off_at_once_and_sinks_to_1_79_in_half_a_second(GameStage stage, string tag, bool pressed)
    {
        var root = f.Gadget(PropsFixture.BombGroup, new Vector3(0, 0, 0));
        var plunger = root.GetComponentInChildren<BombOnOff>()!;
        var bombs = root.GetComponent<BombCon>()!.bombs.Select(b => b!.GetComponent<Bomb>()!).ToList();
        f.T.Frames(2);
        // The fixture starts in the Zimu stage, so the stage under test is set once the group is
        // awake and before the probe appears.
        MyGameData.Instince.gameStage = stage;
        var top = plunger.Transform.Position + new Vector3(0, 0.6f, 0);
        f.Probe(tag, top);
        // RunUntil returns whether the condition came true in time, so for the rejected cases the
        // plunger has to stay closed for the full 0.6 s.
        Assert.True(f.T.RunUntil(() => plunger.isOpen, 0.6f) == pressed);
        Assert.Equal(pressed, bombs.All(b => b.isBomb));
        if (!pressed)
        {
            Assert.Equal(new Vector3(0, 2.8f, 0), plunger.Transform.LocalPosition);
            return;
        }
        // Halfway through, the plunger must be on its way between 2.8 and 1.79, which rules out a
        // jump. At 0.6 s in all, the half second is over and it rests at 1.79.
        f.T.Seconds(0.25f);
        Assert.InRange(plunger.Transform.LocalPosition.Y, 1.8f, 2.7f);
        f.T.Seconds(0.35f);
        Assert.Equal(1.79f, plunger.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void After_a_retry_the_bombs_are_armed_at_their_start_and_the_plunger_is_up_and_works_again()
    {
        var root = f.Gadget(PropsFixture.BombGroup, new Vector3(0, 0, 0));
        var plunger = root.GetComponentInChildren<BombOnOff>()!;
        var bombs = root.GetComponent<BombCon>()!.bombs.Select(b => b!.GetComponent<Bomb>()!).ToList();
        f.T.Frames(3);
        // Taken after three frames, so the start positions are those of bombs already in the
        // simulation. The comparison at the end allows 0.05 of movement.
        var starts = bombs.Select(b => b.Transform.Position).ToList();
        MyGameData.Instince.gameStage = GameStage.Gaming;
        plunger.Press();
        f.T.Seconds(0.2f);
        // A retry in the middle of the plunger's travel: the tween is stopped, not finished.
        MyDelegate.OnResetGame.Invoke();
        Assert.Equal(new Vector3(0, 2.8f, 0), plunger.Transform.LocalPosition);
        Assert.False(plunger.isOpen);
        // Together with the 0.2 s before the retry this outlasts the half-second tween. A tween
        // still alive would have pulled the plunger down to 1.79 by now.
        f.T.Seconds(0.6f);
        Assert.Equal(new Vector3(0, 2.8f, 0), plunger.Transform.LocalPosition);
        // The bombs' hide routines still ran out; the next retry finds them hidden and brings them back.
        MyDelegate.OnResetGame.Invoke();
        for (int i = 0; i < bombs.Count; i++)
        {
            Assert.True(bombs[i].GameObject.ActiveSelf);
            Assert.False(bombs[i].isBomb);
            Assert.True(Vector3.Distance(starts[i], bombs[i].Transform.Position) < 0.05f);
        }
        MyGameData.Instince.gameStage = GameStage.Gaming;
        plunger.Press();
        Assert.All(bombs, b => Assert.True(b.isBomb));
    }
}
