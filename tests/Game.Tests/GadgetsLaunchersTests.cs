/*
 * Fires both launchers on a small physics bench and checks what their projectiles do on the way
 * and where they end. A test places the gadget with its targets along the line of fire, calls
 * OnOpen, steps the scene, then reads the projectile, the characters and the hub's record of
 * deaths, sounds and registrations. Targets stand before the shot, since the outcome depends on
 * what the projectile meets in flight. xUnit builds a new instance for every case, so the bench
 * and its hub counts start afresh each time.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The cannon and its ball, the arrow launcher and its arrow.</summary>
public sealed class GadgetsLaunchersTests : IDisposable
{
    readonly GadgetBench b = new();

    public void Dispose() => b.Dispose();

    [Theory]
    [InlineData("wall")]
    [InlineData("box")]
    [InlineData("monster")]
    public void A_cannonball_is_spent_on_its_first_contact(string target)
    {
        var cannon = b.Get<PaoProps>(b.Place("Cannon", new Vector3(-2, 0.5f, 0)));
        var ball = cannon.paoDan!;
        Assert.False(ball.ActiveSelf);
        Rigidbody? box = null;
        MonsterCon? con = null;
        switch (target)
        {
            case "wall": b.T.StaticBox(new Vector3(0, 0.5f, 0), new Vector3(0.4f, 2, 1), Tags.Wall, "Wall"); break;
            case "box":
                box = b.DropBox(new Vector3(0, 0.55f, 0), 0.5f);
                // Without gravity the box hangs in the ball's path, so the sideways speed checked
                // later comes from the hit and not from a fall.
                box.UseGravity = false;
                break;
            case "monster": con = b.Character(new Vector3(0.2f, 0, 0)); break;
        }

        cannon.OnOpen();
        Assert.True(ball.ActiveSelf);
        // Read before any frame runs, so this is the exact launch velocity; an unturned cannon
        // fires along +X.
        Assert.Equal(new Vector3(3, 0, 0), ball.GetComponent<Rigidbody>()!.Velocity);
        Assert.True(cannon.lizi!.IsPlaying);
        Assert.True(b.T.RunUntil(() => !ball.ActiveSelf, 3f), "the ball is spent");
        var fx = ball.GetComponent<PaoDan>()!.ps!;
        Assert.True(fx.IsPlaying);
        // The effect has to play where the ball struck: the wall's near face, for one, is at 0 -
        // 0.2 = -0.2.
        Assert.InRange(fx.Transform.Position.X, -1f, 0.2f);

        b.Frames(10);
        switch (target)
        {
            case "box": Assert.True(box!.Velocity.X > 0.5f, $"box pushed to {box.Velocity}"); break;
            case "monster":
                Assert.True(con!.isDead);
                Assert.Equal(1, b.Hub.Deaths);
                Assert.True(con.shenti!.Velocity.X > 0.5f, $"torso thrown at {con.shenti.Velocity}");
                break;
        }

        // Fired once per attempt: the second switch does nothing.
        cannon.OnOpen();
        Assert.False(ball.ActiveSelf);
        // Filtering first leaves other sounds out, so this demands exactly one shot sound after
        // two OnOpen calls.
        Assert.Equal(new[] { "Sound/pao" }, b.Hub.Sounds.Where(s => s == "Sound/pao"));
    }

    [Fact]
    public void An_arrow_passes_two_characters_and_stops_at_a_wall()
    {
        var launcher = b.Get<JianProps>(b.Place("ArrowLauncher", new Vector3(-5, 0.55f, 0)));
        var arrow = launcher.jian!;
        // Registered once, on creation; the start of play does not register it again.
        Assert.Equal((ObjType.other, arrow.GameObject), b.Hub.Added.Single());
        MyDelegate.OnGameStart.Invoke();
        Assert.Single(b.Hub.Added);

        // The wall's near face is at 3.5 - 0.2 = 3.3, so from its rest at -3 the arrow has about 6
        // units to cover within the 3 seconds run below.
        arrow.speed = 4;
        var first = b.Character(new Vector3(-1, 0, 0), name: "First");
        var second = b.Character(new Vector3(1.5f, 0, 0), name: "Second");
        b.T.StaticBox(new Vector3(3.5f, 0.5f, 0), new Vector3(0.4f, 3, 1), Tags.Wall, "Wall");

        // Resting until shot.
        b.Seconds(0.5f);
        Assert.Equal(-3f, arrow.Transform.Position.X, 3);
        launcher.OnOpen();
        // A repeated OnOpen during the shot must not disturb it: the flight still ends in two
        // deaths and one stop.
        launcher.OnOpen();
        Assert.True(arrow.isShe);
        b.Seconds(3f);

        Assert.True(first.isDead);
        Assert.True(second.isDead);
        Assert.True(first.isJianDead);
        Assert.Equal(2, b.Hub.Deaths);
        Assert.True(arrow.isTing);
        float stopped = arrow.Transform.Position.X;
        Assert.InRange(stopped, 2.5f, 3.5f);
        b.Seconds(1f);
        // Compared without tolerance: a stopped arrow may not creep at all.
        Assert.Equal(stopped, arrow.Transform.Position.X);
        // The first victim hangs below the arrow.
        var tip = first.jian!.Transform.Position;
        Assert.Equal(tip.Y - 0.8f, first.Transform.Position.Y, 3);
    }

    [Fact]
    public void An_arrow_that_meets_no_wall_flies_on()
    {
        var launcher = b.Get<JianProps>(b.Place("ArrowLauncher"));
        launcher.OnOpen();
        b.Seconds(2f);
        Assert.Equal(4f, launcher.jian!.Transform.Position.X, 1);
        Assert.False(launcher.jian.isTing);
    }

    [Fact]
    public void The_designer_view_shows_the_cannons_aim_and_the_arrows_flight_to_its_wall()
    {
        var cannon = b.Place("Cannon", new Vector3(-2, 1, 0), turnZ: 30);
        var aim = GizmoRecorder.Of(b.Scene, cannon).Lines.Single();
        var pao = cannon.GetComponent<PaoProps>()!;
        // The unit X axis turned 30 degrees about Z, roughly (0.866, 0.5, 0); the aim line must
        // follow the gadget's rotation for speed * 3 units.
        var dir = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, 0, 30));
        Assert.True(Vector3.Distance(pao.paoDan!.Transform.Position, aim.A) < 1e-4f);
        Assert.True(Vector3.Distance(aim.A + dir * (pao.paoDanSpeed * 3), aim.B) < 1e-3f, $"aim {aim}");

        var launcher = b.Place("ArrowLauncher", new Vector3(-5, 3, 0));
        var arrow = launcher.GetComponent<JianProps>()!.jian!;
        arrow.speed = 5;
        var path = GizmoRecorder.Of(b.Scene, launcher).Lines.Single();
        Assert.Equal(new Vector3(-3, 3, 0), path.A);
        // No wall stands there yet, so the line drawn from -3 runs more than 11 units.
        Assert.True(path.B.X > 8, $"an unstopped flight runs on ({path.B})");

        b.T.StaticBox(new Vector3(1, 3, 0), new Vector3(0.4f, 2, 1), Tags.Wall, "Wall");
        launcher.GetComponent<JianProps>()!.OnOpen();
        Assert.True(b.T.RunUntil(() => arrow.isTing, 3f));
        path = GizmoRecorder.Of(b.Scene, launcher).Lines.Single();
        // After the flight the line still begins at the resting place, not at the arrow, and now
        // ends where the arrow stopped.
        Assert.Equal(new Vector3(-3, 3, 0), path.A);
        Assert.Equal(arrow.Transform.Position, path.B);
        // Both are gone from the view with their gadget.
        cannon.SetActive(false);
        Assert.Empty(GizmoRecorder.Of(b.Scene, cannon).Lines);
    }
}
