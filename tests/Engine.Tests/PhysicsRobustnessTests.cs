using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

public class PhysicsRobustnessTests
{
    public static TheoryData<string> Mistakes => new()
    {
        "nan position", "zero size box", "negative mass", "mesh without vertices", "capsule direction 5",
        "nan force", "nan explosion", "joint to itself", "rigid body replaced",
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Bad_input_is_logged_or_ignored_and_the_world_goes_on(string mistake)
    {
        var k = new PhysicsKit();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            k.Ground();
            var ball = k.Sphere("Ball", new Vector3(0, 3, 0), 0.5f);
            var rb = ball.AttachedRigidbody!;
            k.Step();
            switch (mistake)
            {
                case "nan position": ball.Transform.Position = new Vector3(float.NaN, 0, 0); break;
                case "zero size box": k.Box("Flat", new Vector3(3, 1, 0), Vector3.Zero, Body.Dynamic); break;
                case "negative mass": rb.Mass = -2f; break;
                case "mesh without vertices": k.Object("Empty", Vector3.Zero).AddComponent<MeshCollider>().Mesh = new Mesh(); break;
                case "capsule direction 5": k.Object("Odd", new Vector3(3, 3, 0)).AddComponent<CapsuleCollider>().Direction = 5; break;
                case "nan force": rb.AddForce(new Vector3(float.NaN, 1, 0), ForceMode.Impulse); break;
                case "nan explosion": rb.AddExplosionForce(float.PositiveInfinity, new Vector3(float.NaN, 0, 0), 3f); break;
                case "joint to itself": ball.GameObject.AddComponent<HingeJoint>().ConnectedBody = rb; break;
                case "rigid body replaced":
                    k.Scene.Destroy(rb);
                    k.Step(5);
                    Assert.Equal(3f, ball.Transform.Position.Y, 1);
                    Assert.Null(ball.AttachedRigidbody);
                    ball.GameObject.AddComponent<Rigidbody>();
                    break;
            }
            k.Step(100);
            // Still simulating: the ball came down and rests on the ground with a finite pose.
            Assert.True(JitterConvert.IsFinite(ball.Transform.Position), $"ball at {ball.Transform.Position}");
            Assert.InRange(ball.Transform.Position.Y, 0.3f, 0.7f);
            Assert.DoesNotContain(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("physics step"));
        }
        finally { Log.RemoveSink(sink); }
    }
}

/// <summary>
/// A ball locked to the plane rests on the floor, and its contact gets, once, what the collision
/// detection gave a letter in play: a normal tilted 3e-8 out of the plane. That leaves one friction
/// tangent a hair off the locked axis; its effective mass is a denormal whose inverse overflows,
/// and infinity times the ball's zero sliding speed makes its velocity NaN.
/// </summary>
public class PhysicsDegenerateContactTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_velocity_the_solver_spoils_is_mended_and_the_ball_rests_on(bool continuous)
    {
        var k = new PhysicsKit();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var ground = k.Ground();
            var ball = k.Sphere("Ball", new Vector3(0, 0.5f, 0), 0.5f);
            var rb = ball.AttachedRigidbody!;
            rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            rb.ContinuousCollision = continuous;
            k.Step(10);
            var jitter = k.World.Jitter;
            var a = ball.body!.Body.Shapes[0];
            var b = ground.staticBody!.Body.Shapes[0];
            Assert.True(jitter.GetArbiter(Math.Min(a.ShapeId, b.ShapeId), Math.Max(a.ShapeId, b.ShapeId), out var arbiter));
            bool planted = false;
            jitter.PreStep += _ =>
            {
                if (planted) return;
                planted = true;
                ref var c = ref arbiter.Handle.Data.Contact0;
                var p1 = arbiter.Body1.Position + c.RelativePosition1;
                var p2 = arbiter.Body2.Position + c.RelativePosition2;
                var tilted = Jitter2.LinearMath.JVector.Normalize(new Jitter2.LinearMath.JVector(1e-13f, 1f, -3e-8f));
                if (arbiter.Body1 != ball.body.Body) tilted = -tilted;
                jitter.RegisterContact(arbiter, p1, p2, tilted);
            };
            k.Step(60);

            Assert.True(planted);
            Assert.DoesNotContain(sink.Lines, l => l.Level == LogLevel.Error);
            // Mended once, and the contact made afresh does not spoil it again.
            Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Ball'"));
            Assert.True(JitterConvert.IsFinite(ball.body.Body.Velocity.ToN()) && JitterConvert.IsFinite(ball.body.Body.AngularVelocity.ToN()));
            Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        }
        finally { Log.RemoveSink(sink); }
    }
}
