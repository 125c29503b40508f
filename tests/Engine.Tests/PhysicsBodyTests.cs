/*
 * Exercises single rigid bodies through short simulated runs: falling, resting, bouncing,
 * kinematic driving, compound shapes, activation and nesting. The tests build a scene with
 * PhysicsKit, change a body or its transform, advance with Step and compare the result with
 * hand-worked motion. A step is 0.02 s, so 50 steps make one second, and the expected numbers
 * depend on that. Positions are read sometimes from the Transform and sometimes from the
 * Rigidbody, so the tests also hold the two in agreement. Vec3Tolerance supplies the loose vector
 * comparison, which the hinge test borrows as well.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

public class PhysicsBodyTests
{
    [Fact]
    public void A_dynamic_body_falls_with_gravity_and_moves_its_transform()
    {
        var k = new PhysicsKit();
        var ball = k.Sphere("Ball", new Vector3(0, 10, 0), 0.5f);
        // The window below takes a drop of 4.85 to 4.95 around the exact 4.905. Updating velocity
        // and then position once per 0.02 s step would drop 9.81 · 0.0004 · 1275 ≈ 5.00 and fail,
        // so the test also limits the integration error.
        k.Step(50);
        var rb = ball.AttachedRigidbody!;
        // One second of free fall from rest: v = g·t, the drop close to g·t²/2.
        Assert.Equal(-9.81f, rb.Velocity.Y, 1);
        Assert.InRange(ball.Transform.Position.Y, 10f - 4.95f, 10f - 4.85f);
    }

    [Fact]
    public void The_gravity_flag_and_freezes_hold()
    {
        var k = new PhysicsKit();
        var floating = k.Sphere("Floating", new Vector3(0, 5, 0), 0.5f).AttachedRigidbody!;
        floating.UseGravity = false;
        var frozen = k.Sphere("Frozen", new Vector3(3, 5, 0), 0.5f).AttachedRigidbody!;
        // Only Y and rotation are frozen, so the X velocity must still act: 25 steps at 1 m/s move
        // the body from 3 to 3.5, while gravity and the spin of 3 rad/s leave no trace.
        frozen.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        frozen.Velocity = new Vector3(1, 0, 0);
        frozen.AngularVelocity = new Vector3(0, 0, 3);
        k.Step(25);
        Assert.Equal(5f, floating.Position.Y, 4);
        Assert.Equal(5f, frozen.Position.Y, 4);
        Assert.Equal(3.5f, frozen.Position.X, 2);
        Assert.Equal(Quaternion.Identity, frozen.Rotation);
    }

    [Fact]
    public void A_body_comes_to_rest_on_the_ground_and_sleeps_with_zero_velocity()
    {
        var k = new PhysicsKit();
        k.Ground();
        var box = k.Box("Crate", new Vector3(0, 1, 0), Vector3.One, Body.Dynamic);
        // Four seconds cover the half-metre drop, the settling and the time needed to fall asleep.
        // The unit box then rests with its centre at 0.5.
        k.Step(200);
        var rb = box.AttachedRigidbody!;
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        Assert.True(rb.IsSleeping);
        // Compared exactly, not within a tolerance: a sleeping body must report true zero, not a
        // small leftover speed.
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Theory]
    [InlineData(0f, 0f, 0.6f)]
    [InlineData(0.8f, 1.5f, 3f)]
    public void Bounciness_sends_a_dropped_ball_back_up(float bounciness, float minPeak, float maxPeak)
    {
        var k = new PhysicsKit();
        k.Ground();
        var ball = k.Sphere("Ball", new Vector3(0, 3, 0), 0.5f);
        ball.Bounciness = bounciness;
        // The centre falls 2.5 m before the ball touches, which takes about 0.71 s or 36 steps.
        // Waiting 45 steps keeps the starting height of 3 out of the peak measured below; starting
        // the measurement earlier would let the fall itself count as a bounce.
        k.Step(45);
        float peak = 0f;
        for (int i = 0; i < 60; i++)
        {
            k.Step();
            peak = MathF.Max(peak, ball.Transform.Position.Y);
        }
        Assert.InRange(peak, minPeak, maxPeak);
    }

    [Fact]
    public void Setting_the_transform_moves_the_body_and_keeps_its_velocity()
    {
        var k = new PhysicsKit();
        var ball = k.Sphere("Ball", new Vector3(0, 10, 0), 0.5f);
        var rb = ball.AttachedRigidbody!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        k.Step(10);
        // Writing the transform between steps teleports the body. The next step starts from the
        // new place with the old velocity, so X ends at -5 + 1 · 0.02.
        ball.Transform.Position = new Vector3(-5, 2, 0);
        k.Step(1);
        Assert.Equal(-5f + 0.02f, ball.Transform.Position.X, 3);
        Assert.Equal(2f, ball.Transform.Position.Y, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_pushes_and_falls_when_released()
    {
        var k = new PhysicsKit();
        k.Ground();
        var pusher = k.Box("Pusher", new Vector3(-2, 0.5f, 0), Vector3.One, Body.Kinematic);
        var crate = k.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, Body.Dynamic);
        // A few steps let the crate settle before the push starts.
        k.Step(5);
        // Slide the pusher to the right like an animation would, one step at a time.
        for (int i = 0; i < 50; i++)
        {
            // 0.05 m per step is 2.5 m/s. The gap between the faces is 1 m, so contact comes after
            // about 20 steps, and the remaining 30 push the crate. The pusher's right face ends at
            // x = 1, which puts a crate in contact near 1.5; the check at 1.2 leaves slack.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            k.Step();
        }
        Assert.Equal(0.5f, pusher.Transform.Position.X, 3);
        Assert.True(crate.Transform.Position.X > 1.2f, $"crate at {crate.Transform.Position}");

        pusher.Transform.Position = new Vector3(-5, 3, 0);
        // The body takes up the teleported pose in this step, before it is released. The jump is
        // 5.5 m sideways in one step, so the checks on X and on the fall speed below would fail if
        // the release kept a velocity derived from it.
        k.Step();
        var rb = pusher.AttachedRigidbody!;
        rb.IsKinematic = false;
        Assert.Equal(new Vector3(-5, 3, 0), pusher.Transform.Position);
        k.Step(10);
        // Ten steps of free fall from rest.
        Assert.Equal(-9.81f * 0.2f, rb.Velocity.Y, 2);
        Assert.True(pusher.Transform.Position.Y < 3f - 0.1f);
        Assert.Equal(-5f, pusher.Transform.Position.X, 2);

        // Caught again in flight: a kinematic body stops where it is.
        rb.IsKinematic = true;
        var caught = pusher.Transform.Position;
        k.Step(10);
        // Exact equality: once kinematic, the body may not drift at all, and the fall speed it had
        // is gone.
        Assert.Equal(caught, pusher.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void A_turning_kinematic_plank_lifts_what_rests_on_it()
    {
        var k = new PhysicsKit();
        // The plank's top lies at 1 + 0.1 = 1.1, so a ball of radius 0.25 rests with its centre at
        // 1.35. At x = 1.5 it is well inside the half-length of 2.
        var plank = k.Box("Plank", new Vector3(0, 1, 0), new Vector3(4, 0.2f, 1), Body.Kinematic);
        var ball = k.Sphere("Ball", new Vector3(1.5f, 1.35f, 0), 0.25f);
        k.Step(30);
        Assert.InRange(ball.Transform.Position.Y, 1.32f, 1.36f);
        for (int i = 0; i < 10; i++)
        {
            // The angle is absolute, not added up: step i sets 2 · (i + 1) degrees, ending at 20.
            // The body's angular velocity must therefore come from the change of pose between
            // steps.
            plank.Transform.Rotation = MathUtil.Euler(0, 0, 2f * (i + 1));
            k.Step();
        }
        // The plank's right end rose by about 1.5 · sin 20° ≈ 0.5 and carried the ball up with it.
        Assert.True(ball.Transform.Position.Y > 1.6f, $"ball at {ball.Transform.Position}");
        // While it turns it reports the turn (2° per step); once it stops, nothing.
        Assert.Equal(2f * MathUtil.Deg2Rad / 0.02f, plank.AttachedRigidbody!.AngularVelocity.Z, 2);
        // No new rotation is written before this step, so the pose change is zero and so is the
        // reported spin.
        k.Step();
        Assert.Equal(Vector3.Zero, plank.AttachedRigidbody.AngularVelocity);
    }

    [Fact]
    public void A_compound_body_gathers_child_colliders_and_turns_about_their_centre_of_mass()
    {
        var k = new PhysicsKit();
        var root = k.Object("Letter", new Vector3(0, 5, 0));
        // The body is added before its child and collider exist, so the collider has to be
        // gathered afterwards.
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var part = k.Object("Stroke", new Vector3(2, 5, 0), root.Transform);
        part.Tag = "zimu";
        part.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        // π rad/s for 50 steps is half a turn. The centre of mass sits in the box at x = 2, so the
        // root swings from 0 round to 4.
        rb.AngularVelocity = new Vector3(0, 0, MathF.PI);
        k.Step(50);
        // Half a turn about the box's centre: the box stays put, the root swings to the other side.
        Assert.Equal(2f, part.Transform.Position.X, 1);
        Assert.Equal(4f, root.Transform.Position.X, 1);
        Assert.Equal(new Vector3(2, 5, 0), rb.WorldCenterOfMass, new Vec3Tolerance(0.05f));
    }

    [Fact]
    public void Mass_set_at_run_time_changes_the_response_to_an_impulse()
    {
        var k = new PhysicsKit();
        var a = k.Sphere("A", new Vector3(0, 5, 0), 0.5f).AttachedRigidbody!;
        // This step runs with the starting mass, which makes the later change a run-time one.
        // Gravity is switched off and the velocity zeroed afterwards to remove the speed gained
        // here; the impulse then gives 10 / 5 = 2 m/s.
        k.Step();
        a.UseGravity = false;
        a.Velocity = Vector3.Zero;
        a.Mass = 5f;
        a.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        k.Step();
        Assert.Equal(2f, a.Velocity.X, 3);
    }

    [Fact]
    public void A_deactivated_body_leaves_the_simulation_and_returns()
    {
        var k = new PhysicsKit();
        var ball = k.Sphere("Ball", new Vector3(0, 10, 0), 0.5f);
        k.Step(10);
        float y = ball.Transform.Position.Y;
        ball.GameObject.SetActive(false);
        k.Step(10);
        // Exact equality, since an inactive body must not move at all. The overlap query also has
        // to miss it, so its shape is gone from the world and not merely frozen.
        Assert.Equal(y, ball.Transform.Position.Y);
        Assert.Equal(0, k.World.OverlapSphere(ball.Transform.Position, 1f, new List<Collider>()));
        ball.GameObject.SetActive(true);
        k.Step(10);
        Assert.True(ball.Transform.Position.Y < y - 0.1f);
    }

    [Fact]
    public void A_nested_dynamic_body_keeps_its_own_world_pose_and_is_dragged_only_by_game_code()
    {
        var k = new PhysicsKit();
        var parent = k.Sphere("Torso", new Vector3(0, 10, 0), 0.5f);
        var child = k.Object("Arm", new Vector3(3, 10, 0), parent.Transform);
        child.AddComponent<SphereCollider>();
        var rb = child.AddComponent<Rigidbody>();
        // Parent and child are separate bodies although their transforms are nested. If writing
        // back the parent's pose also dragged the child, the child would fall about twice as far.
        k.Step(30);
        // Both fall freely: the parent's write-back does not carry the child a second time.
        Assert.Equal(parent.Transform.Position.Y, child.Transform.Position.Y, 4);
        Assert.Equal(3f, child.Transform.Position.X, 4);

        // Game code moving the parent drags the child along, velocity kept.
        var v = rb.Velocity;
        // Between steps the same nesting does carry the child: X goes from 3 to -2. Its velocity
        // is untouched by the move and gains just one step of gravity.
        parent.Transform.Position += new Vector3(-5, 0, 0);
        k.Step();
        Assert.Equal(-2f, child.Transform.Position.X, 3);
        Assert.Equal(v.Y - 9.81f * 0.02f, rb.Velocity.Y, 3);
    }
}

/// <summary>
/// Treats two vectors as equal when their distance is at most the tolerance. Such equality is not
/// transitive, so it suits pairwise asserts but not sets or dictionaries.
/// </summary>
internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that compare equal must share a hash code, and under a tolerance only a constant
    /// guarantees that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

public class PhysicsContinuousCollisionTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_small_fast_body_stops_at_a_thin_wall_only_with_continuous_collision(bool continuous, bool stopped)
    {
        // At 150 m/s the pellet covers 3 m per step, thirty times its diameter, towards a wall
        // 0.05 m thick. Ten steps would carry it 30 m unhindered, so a final X below zero means
        // the wall held it.
        var k = new PhysicsKit();
        k.Box("Wall", new Vector3(0, 5, 0), new Vector3(0.05f, 4, 4));
        var pellet = k.Sphere("Pellet", new Vector3(-3, 5, 0), 0.05f);
        var rb = pellet.AttachedRigidbody!;
        rb.UseGravity = false;
        rb.ContinuousCollision = continuous;
        k.Step();
        rb.Velocity = new Vector3(150, 0, 0);
        k.Step(10);
        Assert.Equal(stopped, pellet.Transform.Position.X < 0f);
    }
}
