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
