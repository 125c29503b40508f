/*
 * Checks two physics gadgets on a GadgetBench: the sprung plate of SpringProp and the lockable
 * plank of QqbProps. Each test places a gadget, disturbs it by moving its plate or dropping a
 * letter, advances the bench by steps, frames or seconds, and then reads the rigidbody and
 * transform. The retry checks raise the static MyDelegate.OnResetGame and read the result at once,
 * with no further step. xUnit builds a new instance of the class per test case, so each case has
 * its own bench, disposed afterwards.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The spring board's push and the pivot plank's lock.</summary>
public sealed class GadgetsSpringPivotTests : IDisposable
{
    readonly GadgetBench b = new();

    public void Dispose() => b.Dispose();

    // Board turned about z, plate pressed in by d: the acceleration along the board's up axis is 1000 d.
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0f, -0.1f)]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0.1f)]
    public void The_spring_pushes_the_plate_back_in_proportion_to_the_press(float turn, float pressed)
    {
        var spring = b.Get<SpringProp>(b.Place("SpringBoard", new Vector3(0, 0, 0), turn));
        var plate = spring.thRigi!;
        // With gravity and drag off, the spring is left as the source of the velocity read after
        // the step.
        plate.UseGravity = false;
        plate.Drag = 0;
        spring.tanhuan!.Transform.LocalPosition = new Vector3(0, spring.initDis - pressed, 0);
        plate.Velocity = Vector3.Zero;

        b.Step();

        // Velocity after one step from rest is acceleration times 0.02 s: a press of 0.1 gives
        // 1000 * 0.1 * 0.02 = 2 along Up, and the tolerance below is then 0.05 + 0.04 = 0.09.
        var expected = spring.Transform.Up * (1000 * pressed * 0.02f);
        Assert.True(Vector3.Distance(expected, plate.Velocity) < 0.05f + expected.Length() * 0.02f, $"velocity {plate.Velocity}, expected {expected}");
    }

    [Fact]
    public void The_plate_is_heavy_only_while_it_rises_fast_and_never_leaves_its_axis()
    {
        var spring = b.Get<SpringProp>(b.Place("SpringBoard"));
        var plate = spring.thRigi!;
        var t = spring.tanhuan!.Transform;

        t.LocalPosition = new Vector3(0, spring.initDis - 0.1f, 0);
        b.Step();
        b.Step();
        Assert.True(plate.Velocity.Y > 1f);
        // The fast rise is confirmed first and the mass read one step later, so the gadget has had
        // a step in which to see that speed.
        b.Step();
        Assert.Equal(spring.tanlixishu, plate.Mass);

        b.Seconds(3f);
        Assert.True(MathF.Abs(plate.Velocity.Y) <= 1f);
        Assert.Equal(spring.tanlixishuMin, plate.Mass);

        // Knocked sideways: back on its axis by the end of the frame, the coil as tall as the plate is high.
        t.LocalPosition = new Vector3(0.3f, 0.5f, 0.2f);
        b.Frames(1);
        Assert.Equal(0f, t.LocalPosition.X);
        Assert.Equal(0f, t.LocalPosition.Z);
        Assert.Equal(t.LocalPosition.Y / 1.15f, spring.spring!.Transform.LocalScale.Y, 5);
    }

    [Fact]
    public void A_retry_puts_the_plate_back_at_rest_where_it_started_even_under_a_letter()
    {
        var spring = b.Get<SpringProp>(b.Place("SpringBoard"));
        var plate = spring.thRigi!;
        var t = spring.tanhuan!.Transform;
        b.Frames(1);
        var start = t.Position;

        // A heavy letter lands on the plate and the plate is caught mid-bounce.
        b.DropLetter(new Vector3(0, 1.5f, 0), 'W');
        b.Seconds(0.5f);
        // Guards the test itself: had the plate not moved, the position check after the reset
        // would pass without a reset.
        Assert.True(Vector3.Distance(start, t.Position) > 0.005f, $"plate at {t.Position}, started at {start}");

        MyDelegate.OnResetGame.Invoke();
        Assert.True(Vector3.Distance(start, t.Position) < 1e-5f, $"retried plate at {t.Position}, started at {start}");
        Assert.Equal(Vector3.Zero, plate.Velocity);
        Assert.Equal(spring.tanlixishuMin, plate.Mass);
        Assert.Equal(t.LocalPosition.Y / 1.15f, spring.spring!.Transform.LocalScale.Y, 5);
    }

    [Fact]
    public void A_locked_pivot_plank_holds_until_opened_then_turns_about_z_only()
    {
        var root = b.Place("PivotPlank", new Vector3(0, 1, 0));
        var qqb = b.Get<QqbProps>(root);
        var plank = qqb.GetComponent<Rigidbody>()!;
        var start = qqb.Transform.Position;
        Assert.Equal(RigidbodyConstraints.FreezeAll, plank.Constraints);

        b.DropLetter(new Vector3(-0.9f, 2.2f, 0), 'W');
        b.Seconds(1.5f);
        // The dot product with identity is the cosine of half the turn, so this allows about 0.16
        // degrees; Abs is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, qqb.Transform.LocalRotation)) > 1 - 1e-6f, "locked plank turned");

        qqb.OnOpen();
        Assert.Equal(RigidbodyConstraints.FreezeAll & ~RigidbodyConstraints.FreezeRotationZ, plank.Constraints);
        b.DropLetter(new Vector3(-0.9f, 2.4f, 0), 'W');
        b.Seconds(1f);
        var euler = MathUtil.ToEuler(qqb.Transform.Rotation);
        // Makes the angle signed: 359 becomes -1 and fails the check below, where 359 itself would
        // pass as a large turn.
        float z = euler.Z > 180 ? euler.Z - 360 : euler.Z;
        Assert.True(MathF.Abs(z) > 5, $"opened plank at {euler}");
        Assert.True(Vector3.Distance(start, qqb.Transform.Position) < 1e-3f);

        // Opened once: a second call after the reset's lock would be needed to free it again.
        MyDelegate.OnResetGame.Invoke();
        Assert.Equal(Quaternion.Identity, qqb.Transform.LocalRotation);
        Assert.Equal(RigidbodyConstraints.FreezeAll, plank.Constraints);
        Assert.Equal(Vector3.Zero, plank.AngularVelocity);
        Assert.False(qqb.isOpen);
        qqb.OnOpen();
        Assert.True(qqb.isOpen);
        Assert.Equal(RigidbodyConstraints.FreezeAll & ~RigidbodyConstraints.FreezeRotationZ, plank.Constraints);
    }
}
