/*
 * Checks how forces, torques and explosions become velocity. FloatingBall supplies a body without
 * gravity or angular drag that has already lived through one step, so that what the tests measure
 * afterwards comes from their own push. A force is queued when it is added and acts in the next
 * step; the tests therefore add, step and read, in that order. Pusher adds its force from inside
 * the step instead.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

public class PhysicsForceTests
{
    static Rigidbody FloatingBall(PhysicsKit k, float mass)
    {
        var rb = k.Sphere("Ball", new Vector3(0, 5, 0), 0.5f).AttachedRigidbody!;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.Mass = mass;
        k.Step();
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Force, 1f, 0.2f)]
    [InlineData(ForceMode.Force, 4f, 0.05f)]
    [InlineData(ForceMode.Acceleration, 1f, 0.2f)]
    [InlineData(ForceMode.Acceleration, 4f, 0.2f)]
    [InlineData(ForceMode.Impulse, 1f, 10f)]
    [InlineData(ForceMode.Impulse, 4f, 2.5f)]
    [InlineData(ForceMode.VelocityChange, 1f, 10f)]
    [InlineData(ForceMode.VelocityChange, 4f, 10f)]
    public void Each_force_mode_changes_the_velocity_in_the_next_step(ForceMode mode, float mass, float expected)
    {
        // With a push of 10: Force gives 10 / mass · 0.02, so 0.05 for 4 kg; Acceleration leaves
        // out the mass; Impulse leaves out the time, 10 / 4 = 2.5; VelocityChange leaves out both.
        var k = new PhysicsKit();
        var rb = FloatingBall(k, mass);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        // The push must not show before the step has run.
        Assert.Equal(0f, rb.Velocity.X);
        k.Step();
        Assert.Equal(expected, rb.Velocity.X, 4);
        // Forces last one step only.
        k.Step();
        Assert.Equal(expected, rb.Velocity.X, 4);
    }

    [Theory]
    [InlineData(1f, 100f)]
    [InlineData(4f, 25f)]
    public void A_force_at_a_point_turns_the_body_with_inertia_scaled_by_mass(float mass, float spin)
    {
        var k = new PhysicsKit();
        var rb = FloatingBall(k, mass);
        // Solid sphere r = 0.5: I = 2/5 m r² = 0.1 m; the lever (1, 0, 0) × (0, 10, 0) = (0, 0, 10).
        rb.AddForceAtPosition(new Vector3(0, 10, 0), rb.Position + Vector3.UnitX, ForceMode.Impulse);
        // Spin is 10 / (0.1 · mass): 100 rad/s for 1 kg and 25 for 4 kg. The same impulse also
        // moves the centre at 10 / mass.
        k.Step();
        Assert.Equal(spin, rb.AngularVelocity.Z, 1);
        Assert.Equal(10f / mass, rb.Velocity.Y, 3);

        var k2 = new PhysicsKit();
        var rb2 = FloatingBall(k2, mass);
        // A pure torque equal to the lever's product above must give the same spin.
        rb2.AddTorque(new Vector3(0, 0, 10), ForceMode.Impulse);
        k2.Step();
        Assert.Equal(spin, rb2.AngularVelocity.Z, 1);
    }

    [Fact]
    public void A_force_added_in_FixedUpdate_acts_in_the_same_step()
    {
        var k = new PhysicsKit();
        var rb = FloatingBall(k, 2f);
        var pusher = rb.GameObject.AddComponent<Pusher>();
        pusher.Body = rb;
        // If a force added during the step had to wait for the following one, only four pushes
        // would arrive and the speed would be 0.4.
        k.Step(5);
        // 5 steps of 10 N on 2 kg: a = 5, so v = 5 · 0.1 s.
        Assert.Equal(0.5f, rb.Velocity.X, 4);
    }

    [Fact]
    public void A_force_wakes_a_sleeping_body()
    {
        var k = new PhysicsKit();
        k.Ground();
        var crate = k.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, Body.Dynamic).AttachedRigidbody!;
        k.Step(150);
        Assert.True(crate.IsSleeping);
        crate.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        // Checked before stepping: adding the force wakes the body at once.
        Assert.False(crate.IsSleeping);
        // 0.2 s at 5 m/s against gravity lifts the centre by about 0.8, from 0.5 to 1.3.
        k.Step(10);
        Assert.True(crate.Position.Y > 1f, $"crate at {crate.Position}");
    }

    /// <summary>Explosion of 100 N (force mode) with radius 4 at a unit-mass ball of radius 0.5 at the origin.</summary>
    [Theory]
    [InlineData(-0.25f, 0f, 1f)]   // the centre inside the ball: full force
    [InlineData(-2.5f, 0f, 0.5f)]  // half the radius from the surface
    [InlineData(-4.5f, 0f, 0f)]    // at the radius
    [InlineData(-6.5f, 0f, 0f)]    // beyond
    [InlineData(-2.5f, 1f, 0.5f)]  // the upward modifier tilts the push, not its size
    public void The_explosion_falls_off_linearly_to_the_radius(float centreX, float upwards, float share)
    {
        var k = new PhysicsKit();
        var rb = FloatingBall(k, 1f);
        rb.Position = Vector3.Zero;
        // Lets the body take up its new position before the explosion measures the distance to it.
        k.Step();
        // The share is 1 - d / 4, where d runs from the explosion's centre to the ball's surface
        // at x = -0.5. For a centre at -2.5, d = 2 and the share is 0.5, so the speed is 100 · 0.5
        // · 0.02 = 1.
        rb.AddExplosionForce(100f, new Vector3(centreX, 0, 0), 4f, upwards);
        k.Step();
        var v = rb.Velocity;
        Assert.Equal(100f * share * 0.02f, v.Length(), 3);
        if (share > 0)
        {
            Assert.True(v.X > 0);
            // The slope follows from the modifier over the surface distance: 1 / 2 = 0.5 for the
            // centre at -2.5.
            if (upwards > 0) Assert.Equal(upwards / (-0.5f - centreX), v.Y / v.X, 3);
            else Assert.Equal(0f, v.Y, 5);
        }
    }
}

/// <summary>
/// Pushes its body with 10 N along X in every fixed step. Body is assigned after the component is
/// added, so a null body is simply skipped.
/// </summary>
public sealed class Pusher : Behaviour
{
    public Rigidbody? Body;

    public override void FixedUpdate() => Body?.AddForce(new Vector3(10, 0, 0));
}
