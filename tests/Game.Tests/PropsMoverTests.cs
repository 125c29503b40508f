/*
 * Times the three movers by running frames and reading positions, velocities and phase numbers.
 * Door, PlaceFan and Glove place a gadget with its settings written into the template text. In
 * manual mode the door and the glove wait for OnOpen while the fan blows from the start; in
 * automatic mode they cycle by themselves. The door and glove cycles go through phases 0 to 3:
 * move out, pause, move back, pause. Limits are checked once per frame or physics step, so a mover
 * may run past its limit by one of them, and the expected ranges allow for that.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The timed movers: the sliding door, the fan and the boxing glove, in both modes.</summary>
public sealed class PropsMoverTests : IDisposable
{
    const float Dt = GameTestScene.Dt;
    readonly PropsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The switch is spelled out as "true" or "false" because C# would print a bool as "True",
    /// which is not valid in the template text.
    /// </summary>
    DoorSlidingProp Door(bool automatic, float open = 1, float closed = 1, float vel = 1) =>
        f.Gadget(PropsFixture.SlidingDoor, new Vector3(0, 2, 0), "DoorSlidingProp",
            Invariant($"\"zidong\": {(automatic ? "true" : "false")}, \"OpenStayTime\": {open}, \"CloseStayTime\": {closed}, \"vel\": {vel}"))
            .GetComponent<DoorSlidingProp>()!;

    static string Invariant(FormattableString s) => FormattableString.Invariant(s);

    /// <summary>
    /// Folds an Euler angle above 180 into the negative range, so a gear turned backwards to 270
    /// degrees reads as -90 and can be compared by sign.
    /// </summary>
    static float Z(GameObject? gear)
    {
        var z = MathUtil.ToEuler(gear!.Transform.LocalRotation).Z;
        return z > 180 ? z - 360 : z;
    }

    [Fact]
    public void A_manual_door_opens_in_2_2_seconds_at_speed_1_stops_within_one_move_and_turns_its_gears_90_degrees()
    {
        var door = Door(automatic: false);
        float x1 = door.men1!.Transform.LocalPosition.X, x2 = door.men2!.Transform.LocalPosition.X;
        var y = door.men1.Transform.LocalPosition.Y;
        Assert.False(door.GetComponent<Animator>()!.Enabled);
        f.T.Seconds(1f);
        // A second without OnOpen leaves the leaf exactly where it was.
        Assert.Equal(x1, door.men1.Transform.LocalPosition.X);

        door.OnOpen();
        f.T.Seconds(2.1f);
        Assert.True(door.men1.Transform.LocalPosition.X < x1 + 2.2f, "still opening at 2.1 s");
        f.T.Seconds(0.2f);
        float open1 = door.men1.Transform.LocalPosition.X;
        // The leaf stops on the first frame at or past 2.2, so it may lie up to one frame's move
        // beyond. The extra 1% absorbs rounding.
        Assert.InRange(open1 - x1, 2.2f, 2.2f + Dt * 1.01f);
        Assert.Equal(-(open1 - x1), door.men2.Transform.LocalPosition.X - x2, 4);
        Assert.Equal(y, door.men1.Transform.LocalPosition.Y);
        // Gears 1 and 4 turn one way and 2 and 3 the other. At 90 degrees for 2.2 units, one frame
        // of overrun adds about 0.7 degrees, which stays below 91.
        Assert.InRange(Z(door.chilun1), 90f, 91f);
        Assert.InRange(Z(door.chilun4), 90f, 91f);
        Assert.InRange(Z(door.chilun2), -91f, -90f);
        Assert.InRange(Z(door.chilun3), -91f, -90f);
        f.T.Seconds(2f);
        Assert.Equal(open1, door.men1.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 3f)]
    [InlineData(0.5f, 2f)]
    public void An_automatic_door_opens_pauses_closes_and_pauses_for_the_whole_attempt(float open, float closed)
    {
        // Speed keeps its default of 1, so each 2.2 move takes 2.2 s.
        var door = Door(automatic: true, open, closed);
        var changes = new List<(int Type, float At)>();
        int last = door.type;
        float t = 0;
        while (changes.Count < 5)
        {
            f.T.Frames(1);
            t += Dt;
            // Only the frame on which the type changes is recorded. The time limit below keeps a
            // door that has stopped cycling from hanging the test.
            if (door.type != last) { changes.Add((door.type, t)); last = door.type; }
            Assert.True(t < 30, "the door keeps cycling");
        }
        // Each phase change lands within a frame of where the pauses and 2.2 s moves put it.
        float[] expected = [2.2f, 2.2f + open, 4.4f + open, 4.4f + open + closed, 6.6f + open + closed];
        // With pauses of 1 and 3 the changes are due at 2.2, 3.2, 5.4, 8.4 and 10.6 s. The fifth
        // change is the door reaching its open position for the second time, which proves that the
        // cycle repeats.
        int[] types = [1, 2, 3, 0, 1];
        // Overruns add up over the cycle, so the allowance grows by two frames per change, from 2
        // frames on the first to 10 on the fifth.
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(types[i], changes[i].Type);
            // Each move may overrun its limit by a frame, and the move back then takes a frame more.
            Assert.InRange(changes[i].At, expected[i] - 0.001f, expected[i] + 2 * (i + 1) * Dt + 0.001f);
        }
    }

    [Fact]
    public void Opening_an_automatic_door_only_marks_it_open()
    {
        var a = Door(automatic: true);
        // An untouched twin in the same scene serves as the reference. It runs through the same
        // frames, so its type and timer can be compared exactly.
        var b = f.Gadget(PropsFixture.SlidingDoor, new Vector3(0, 6, 0), "DoorSlidingProp", "\"zidong\": true").GetComponent<DoorSlidingProp>()!;
        f.T.Seconds(0.7f);
        // Called 0.7 s in, while the door is still opening, when a restart of the move or the
        // timer would show up as a difference from the twin.
        a.OnOpen();
        Assert.True(a.isOpen);
        f.T.Seconds(3f);
        Assert.Equal((b.type, b.time), (a.type, a.time));
        Assert.Equal(b.men1!.Transform.LocalPosition.X, a.men1!.Transform.LocalPosition.X, 4);
    }

    Fengshan PlaceFan(bool automatic, Vector3 at = default) =>
        f.Gadget(PropsFixture.Fan, at, "Fengshan", automatic ? "\"isZidong\": true" : "").GetComponent<Fengshan>()!;

    [Fact]
    public void An_automatic_fan_waits_a_second_then_blows_and_pauses_a_second_each_with_wind_and_blades_exactly_while_it_blows()
    {
        var fan = PlaceFan(automatic: true);
        var animator = fan.GetComponent<Animator>()!;
        foreach (var (at, blowing) in new[] { (0.5f, false), (0.98f, false), (1.5f, true), (2.5f, false), (3.5f, true), (4.5f, false) })
        {
            // Turns a moment in absolute time into the number of frames still to run: 0.5 s is
            // frame 30 and 0.98 s is frame 59, so 29 more are run. This relies on Time.FrameCount
            // starting at zero with the scene.
            f.T.Frames((int)MathF.Round(at / Dt) - Time.FrameCount);
            Assert.Equal(blowing, fan.isOpen);
            Assert.Equal(blowing, fan.lizi!.IsEmitting);
            Assert.Equal(blowing, animator.Enabled);
        }
    }

    /// <summary>
    /// The force is divided by the shapes on the body's own object, and only those in the wind
    /// contribute: one of two gives 9.8 / 2 = 4.9. Shapes on child objects are not shared out this
    /// way, so two of them give 2 x 9.8 = 19.6.
    /// </summary>
    public static TheoryData<string, float> Pushes => new()
    {
        // what stands in the wind, upward acceleration it gains (force 9.8)
        { "one shape", 9.8f },
        { "two shapes, both in the wind", 9.8f },
        { "two shapes, one in the wind", 4.9f },
        { "two child shapes in the wind", 19.6f },
        { "a trigger", 0f },
        { "monster tag", 0f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_manual_fan_lifts_what_is_in_its_wind_by_its_force_shared_among_the_shapes(string what, float lift)
    {
        // The fan blows from its creation, while the player still spells.
        var fan = PlaceFan(automatic: false, new Vector3(0, 0, 0));
        Assert.True(fan.isOpen);
        // The wind zone is 1.5 wide: a second shape 0.6 to the right is in it, one 1.2 to the right is not.
        Rigidbody body;
        switch (what)
        {
            case "two shapes, one in the wind":
                body = f.Probe("Untagged", new Vector3(0.3f, 2, 0), shapes: 1, gravity: false, mass: 3);
                var far = body.GameObject.AddComponent<BoxCollider>();
                far.Size = new Vector3(0.3f, 0.3f, 0.3f);
                // Puts the second shape at x 1.9, far beyond the zone's edge at 0.75, while the
                // first at 0.3 lies wholly inside.
                far.Center = new Vector3(1.6f, 0, 0);
                break;
            case "two child shapes in the wind":
                // Low in the zone: twice the lift carries it further.
                body = f.Probe("Untagged", new Vector3(0, 1.2f, 0), shapes: 0, gravity: false, mass: 3);
                for (int i = 0; i < 2; i++)
                {
                    var child = new GameObject(f.Scene, "Piece" + i, body.Transform);
                    child.Transform.LocalPosition = new Vector3(i * 0.4f - 0.2f, 0, 0);
                    child.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
                }
                break;
            case "a trigger":
                body = f.Probe("Untagged", new Vector3(0, 2, 0), gravity: false, mass: 3);
                body.GetComponent<BoxCollider>()!.IsTrigger = true;
                break;
            case "monster tag":
                body = f.Probe("monster", new Vector3(0, 2, 0), gravity: false, mass: 3);
                break;
            default:
                // Probe sets its boxes 0.6 apart, so starting at -0.3 places a pair at -0.3 and
                // 0.3, both in the wind.
                body = f.Probe("Untagged", new Vector3(-0.3f, 2, 0), shapes: what.StartsWith("two", StringComparison.Ordinal) ? 2 : 1, gravity: false, mass: 3);
                break;
        }
        // Gives the zone time to pick the body up. The speed gained until then is subtracted
        // through v0.
        f.T.Frames(3);
        var v0 = body.Velocity.Y;
        f.T.Seconds(0.5f);
        // The gain over half a second is lift x 0.5, so 9.8 gives 4.9. The bodies weigh 3 and yet
        // mass does not enter the sum, because the push grows with it.
        Assert.Equal(lift * 0.5f, body.Velocity.Y - v0, 1);
    }

    [Theory]
    // letter, strokes (one shape each, two levels below the letter's body)
    [InlineData('I', 1)]
    [InlineData('T', 2)]
    [InlineData('A', 3)]
    [InlineData('E', 4)]
    [InlineData('O', 8)]
    public void A_weak_fan_lifts_a_letter_by_its_strokes_in_the_wind_whatever_it_weighs(char c, int strokes)
    {
        const float force = 2.8f;
        f.Gadget(PropsFixture.Fan, new Vector3(0, -3, 0), "Fengshan", Invariant($"\"height\": 10, \"force\": {force}"));
        var letter = f.Letter(c, new Vector3(0, 1, 0));
        // Without gravity, the fan accounts for the whole change in speed.
        letter.UseGravity = false;
        f.T.Frames(3);
        var v0 = letter.Velocity.Y;
        f.T.Seconds(0.2f);
        // Each stroke takes force x the whole letter's mass: a light I and a heavy O alike.
        Assert.Equal(strokes * force * 0.2f, letter.Velocity.Y - v0, 1);
    }

    [Fact]
    public void A_character_in_the_wind_is_pushed_only_through_its_spine()
    {
        var fan = PlaceFan(automatic: false, new Vector3(0, -3, 0));
        var monster = f.T.SpawnAt("Prefabs/Characters/Monster", new Vector3(0, 0, 0)).GetComponent<MonsterCon>()!;
        f.T.Frames(2);
        // A ragdoll floating in the wind: every part takes the fan's pull through the spine's shape.
        monster.OnSetRigisKin(false);
        foreach (var p in monster.rigis) p!.UseGravity = false;
        monster.isXianzhiSpeed = false;
        f.T.Frames(2);
        var before = monster.rigis.Select(p => p!.Velocity.Y).ToArray();
        f.T.Seconds(0.2f);
        // Pushed once per step through the spine (9.8 up on every part, by its mass), never through the
        // other parts' shapes: the ragdoll as a whole gains 9.8 × 0.2 s, whatever its joints pass around.
        float mass = monster.rigis.Sum(p => p!.Mass);
        // Weighting by mass gives the speed of the ragdoll's centre of mass, in which the forces
        // between jointed parts cancel out. The target is 1.96 with 10% either way, so a second
        // equal push per step, at 3.92, would fail.
        float gained = monster.rigis.Select((p, i) => (p!.Velocity.Y - before[i]) * p.Mass).Sum() / mass;
        Assert.InRange(gained, 9.8f * 0.2f * 0.9f, 9.8f * 0.2f * 1.1f);
        Assert.True(fan.isOpen);
    }

    QuanProps Glove(bool automatic, float go = 1, float back = 1) =>
        f.Gadget(PropsFixture.BoxingGlove, new Vector3(0, 2, 0), "QuanProps",
            Invariant($"\"zidong\": {(automatic ? "true" : "false")}, \"GoStayTime\": {go}, \"BackStayTime\": {back}"))
            .GetComponent<QuanProps>()!;

    [Fact]
    public void A_manual_glove_punches_at_20_stops_just_past_5_5_and_stays_frozen_out_until_the_retry()
    {
        var glove = Glove(automatic: false);
        var quan = glove.quan!;
        var start = quan.Transform.Position;
        // On waking, the glove logs its starting world x, formatted independently of the culture.
        Assert.Contains(f.T.Log.Lines, l => l.Message == start.X.ToString(System.Globalization.CultureInfo.InvariantCulture));
        f.T.Seconds(1f);
        Assert.Equal(2.352f, quan.Transform.LocalPosition.X, 3);

        glove.OnOpen();
        f.T.Frames(1);
        // At speed 20 the glove has covered about 2.3 of its 3.148 units by now, so the speed is
        // read in mid-punch.
        f.T.Seconds(0.1f);
        Assert.Equal(20f, quan.Velocity.X, 2);
        Assert.True(f.T.RunUntil(() => quan.Constraints == RigidbodyConstraints.FreezeAll, 0.5f), "the glove freezes out");
        float x = quan.Transform.LocalPosition.X;
        // The limit is tested once per 0.02 s step, in which the glove moves 0.4, so it freezes
        // between 5.5 and 5.9.
        Assert.InRange(x, 5.5f, 5.5f + 20f * 0.02f + 0.001f);
        // The gear follows the travel from 2.352: a full 3.148 units make 90 degrees, and any
        // overrun turns it further in proportion. The spring's x scale grows the same way, from 1
        // at rest to 3 at 5.5.
        Assert.Equal(0f, 90f * (x - 2.352f) / 3.148f - ZDeg(glove.chilun!), 1);
        Assert.Equal((x - 2.352f) / 3.148f * 2 + 1, glove.spring!.Transform.LocalScale.X, 3);
        // A second opening while the glove is frozen out must not move it.
        glove.OnOpen();
        f.T.Seconds(1f);
        Assert.Equal(x, quan.Transform.LocalPosition.X, 4);

        MyDelegate.OnResetGame.Invoke();
        Assert.False(glove.isOpen);
        // No frame runs after the event, so the reset handler itself must move the body back and
        // restore its constraints.
        Assert.Equal(start, quan.Position);
        Assert.Equal(RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation, quan.Constraints);
        Assert.Equal(QuanProps.ResetState, glove.GetComponent<Animator>()!.CurrentState);
        glove.OnOpen();
        Assert.True(f.T.RunUntil(() => quan.Transform.LocalPosition.X > 5.5f, 0.5f), "it punches again after the retry");
    }

    /// <summary>
    /// Maps angles to the same signed range as Z, for a gear that is known to be present.
    /// </summary>
    static float ZDeg(GameObject gear)
    {
        var z = MathUtil.ToEuler(gear.Transform.LocalRotation).Z;
        return z > 180 ? z - 360 : z;
    }

    [Fact]
    public void An_automatic_glove_punches_at_40_pulls_back_at_10_and_its_pauses_end_strictly_after_their_times()
    {
        var glove = Glove(automatic: true, go: 0.5f, back: 0.3f);
        var quan = glove.quan!;
        // Open from the start, without any call to OnOpen.
        Assert.True(glove.isOpen);
        f.T.Frames(2);
        Assert.Equal(40f, quan.Velocity.X, 2);
        Assert.True(f.T.RunUntil(() => glove.zidongType == 1, 0.5f));
        // Pause out: 0.5 s is 25 steps; the phase ends on the step after time passes 0.5.
        int steps = 0;
        // Counts frames only to give up after 200 if the phase never ends.
        while (glove.zidongType == 1) { f.T.Frames(1); steps++; Assert.True(steps < 200); }
        // The timer still holds its final value when the phase changes, so it shows by how much
        // the pause ran over: at most one 0.02 s step.
        Assert.True(glove.time > 0.5f && glove.time < 0.5f + 0.021f, $"the pause ends on the step after 0.5 s ({glove.time})");
        f.T.Frames(2);
        Assert.Equal(-10f, quan.Velocity.X, 2);
        Assert.True(f.T.RunUntil(() => glove.zidongType == 3, 1f));
        // Pulling back at 10 covers 0.2 per step, so the glove comes to rest at most 0.2 short of
        // its starting 2.352.
        Assert.InRange(quan.Transform.LocalPosition.X, 2.352f - 10f * 0.02f - 0.001f, 2.352f);
        Assert.True(f.T.RunUntil(() => glove.zidongType == 0, 1f));
        Assert.True(glove.time > 0.3f);
    }

    [Theory]
    [InlineData("Prefabs/Characters/Monster", 0.9f, true)]
    [InlineData("Prefabs/Characters/Girl", 0.9f, true)]
    [InlineData("Prefabs/Characters/Monster", 3.2f, false)]
    public void The_glove_knocks_out_a_character_within_its_reach_and_not_one_beyond(string character, float x, bool dies)
    {
        f.Floor();
        // At rest the glove is at world x -1.65; fully out at 1.5, its front at about 2.
        var glove = f.Gadget(PropsFixture.BoxingGlove, new Vector3(-4, 0.9f, 0)).GetComponent<QuanProps>()!;
        // Monster and Girl are both driven by a MonsterCon, so one check serves for either. The
        // characters at 0.9 stand in the glove's path, and the one at 3.2 is beyond the front's
        // reach of about 2.
        var con = f.T.SpawnAt(character, new Vector3(x, 0, 0)).GetComponent<MonsterCon>()!;
        f.T.Seconds(0.5f);
        // Half a second of standing beside the resting glove must not kill, so a later death can
        // be put down to the punch.
        Assert.False(con.isDead);
        glove.OnOpen();
        f.T.Seconds(1.5f);
        Assert.Equal(dies, con.isDead);
        Assert.Equal(dies ? 1 : 0, f.Hub.Deaths);
    }

    [Fact]
    public void A_retry_during_the_pause_out_puts_the_glove_at_rest_and_it_then_pulls_back_at_most_a_step_and_pauses_in()
    {
        var glove = Glove(automatic: true, go: 1f, back: 1f);
        var quan = glove.quan!;
        var start = quan.Position;
        Assert.True(f.T.RunUntil(() => glove.zidongType == 1, 0.5f));
        f.T.Seconds(0.3f);
        MyDelegate.OnResetGame.Invoke();
        Assert.Equal(start, quan.Position);
        // The retry moves the glove but leaves the phase alone, so the pause out carries on with
        // the glove already at its rest position.
        Assert.Equal(1, glove.zidongType);
        // Two seconds cover the pause of 1 s, even if it began again, and the very short pull
        // back.
        Assert.True(f.T.RunUntil(() => glove.zidongType == 3, 2f));
        Assert.InRange(quan.Transform.LocalPosition.X, 2.352f - 10f * 0.02f - 0.001f, 2.352f + 0.001f);
    }
}
