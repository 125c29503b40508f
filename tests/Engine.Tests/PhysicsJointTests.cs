/*
 * Tests joints on a full ragdoll, on a door and on a pendulum. Ragdoll builds ten bodies nested
 * under one another and joins them with character and hinge joints; the determinism scenario uses
 * it too. The tests then step the scene and check what joints must keep: limits, anchors, quiet
 * rest and no contact between neighbours. Bodies have to be placed before they are joined, because
 * anchors are computed from the pose at that moment.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

public class PhysicsJointTests
{
    /// <summary>A ten-part ragdoll as a character template nests it: every part under its parent part.</summary>
    internal static List<Rigidbody> Ragdoll(PhysicsKit k, Vector3 at)
    {
        var parts = new List<Rigidbody>();
        // Positions are given relative to the ragdoll's origin and written as world positions, so
        // nesting does not shift them. Parts are collected in creation order, which makes the
        // torso index 0 and the head index 1.
        Rigidbody Part(string name, Transform? parent, Vector3 pos, Func<GameObject, Collider> shape)
        {
            var go = new GameObject(k.Scene, name, parent);
            go.Transform.Position = at + pos;
            go.Tag = "monster";
            shape(go);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 2f;
            parts.Add(rb);
            return rb;
        }
        static Collider Capsule(GameObject go, int dir, float r, float h)
        {
            var c = go.AddComponent<CapsuleCollider>();
            c.Direction = dir;
            c.Radius = r;
            c.Height = h;
            return c;
        }
        // The anchor comes in as a point in the unturned ragdoll and is converted into the child's
        // local space. The child must already stand in its place; the whole figure may be turned
        // only after this.
        void Ball(Rigidbody child, Rigidbody parent, Vector3 worldAnchor, Vector3 axis, float swing)
        {
            var j = child.GameObject.AddComponent<CharacterJoint>();
            j.ConnectedBody = parent;
            j.Anchor = child.Transform.InverseTransformPoint(at + worldAnchor);
            j.Axis = axis;
            j.SwingLimit = swing;
            j.TwistLimit = new Vector2(-20, 20);
        }
        void Hinge(Rigidbody child, Rigidbody parent, Vector3 worldAnchor, Vector3 axis)
        {
            var j = child.GameObject.AddComponent<HingeJoint>();
            j.ConnectedBody = parent;
            j.Anchor = child.Transform.InverseTransformPoint(at + worldAnchor);
            j.Axis = axis;
            // The range is one-sided, so elbows and knees bend one way only.
            j.MinAngle = 0;
            j.MaxAngle = 120;
        }

        var torso = Part("Spine", null, new Vector3(0, 1.2f, 0), go => { var b = go.AddComponent<BoxCollider>(); b.Size = new Vector3(0.5f, 0.7f, 0.3f); return b; });
        var head = Part("Head", torso.Transform, new Vector3(0, 1.78f, 0), go => { var s = go.AddComponent<SphereCollider>(); s.Radius = 0.18f; return s; });
        Ball(head, torso, new Vector3(0, 1.58f, 0), Vector3.UnitY, 30);
        // The sign mirrors the X offsets, giving the left limbs first and then the right.
        foreach (var side in new[] { -1f, 1f })
        {
            // The joints sit at the capsule ends. The upper arm is centred at 0.5 with a
            // half-length of 0.225, so its outer end is at 0.725, where the elbow is, and the
            // forearm centred at 0.95 starts there as well.
            var upper = Part("UpperArm", torso.Transform, new Vector3(side * 0.5f, 1.45f, 0), go => Capsule(go, 0, 0.08f, 0.45f));
            Ball(upper, torso, new Vector3(side * 0.27f, 1.45f, 0), new Vector3(side, 0, 0), 60);
            var fore = Part("Forearm", upper.Transform, new Vector3(side * 0.95f, 1.45f, 0), go => Capsule(go, 0, 0.07f, 0.45f));
            Hinge(fore, upper, new Vector3(side * 0.725f, 1.45f, 0), Vector3.UnitY);
            var thigh = Part("Thigh", torso.Transform, new Vector3(side * 0.14f, 0.6f, 0), go => Capsule(go, 1, 0.1f, 0.5f));
            Ball(thigh, torso, new Vector3(side * 0.14f, 0.85f, 0), -Vector3.UnitY, 45);
            var shin = Part("Shin", thigh.Transform, new Vector3(side * 0.14f, 0.1f, 0), go => Capsule(go, 1, 0.08f, 0.5f));
            Hinge(shin, thigh, new Vector3(side * 0.14f, 0.35f, 0), Vector3.UnitX);
        }
        return parts;
    }

    /// <summary>A dead monster's fall: the ragdoll drops lying down, pushed one way or another.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, 0f, 1f)]
    [InlineData(0f, 4f, 2f)]
    [InlineData(-4f, 2f, 1f)]
    public void A_ten_part_ragdoll_settles_without_jitter_and_its_parts_ignore_each_other(float px, float py, float pz)
    {
        var k = new PhysicsKit();
        k.Ground();
        var parts = Ragdoll(k, new Vector3(0, -0.6f, 0));
        // Turning the torso turns the nested parts with it. It has to happen before the first
        // step: upright at this height, the shins would reach to y = -0.75, below the ground.
        parts[0].Transform.Rotation = MathUtil.Euler(90, 0, 0);
        Assert.Equal(10, parts.Count);
        var logs = parts.Select(p => p.GameObject.AddComponent<Recorder>()).ToList();
        parts[0].AddForce(new Vector3(px, py, pz), ForceMode.VelocityChange);
        k.Step(250);
        // Takes the larger of linear and angular speed over the ten parts, so a part spinning in
        // place counts as moving too.
        float Fastest() => parts.Max(p => MathF.Max(p.Velocity.Length(), p.AngularVelocity.Length()));
        Assert.True(Fastest() < 0.05f, $"fastest part moves at {Fastest()} after 5 s");
        // At rest it stays at rest: nothing twitches over the next two seconds.
        for (int i = 0; i < 100; i++)
        {
            k.Step();
            Assert.True(Fastest() < 0.05f, $"a part twitched at {Fastest()}");
        }
        foreach (var p in parts)
        {
            var c = p.GetComponent<Collider>()!;
            Assert.True(c.Bounds.Min.Y > -0.02f, $"{p.Name} sank to {c.Bounds.Min.Y}");
        }
        // Jointed neighbours never collide with each other.
        for (int i = 0; i < parts.Count; i++)
        {
            var joint = parts[i].GetComponent<JointBase>();
            // The torso has no joint and is skipped, which leaves nine pairs to check.
            if (joint?.ConnectedBody is not { } parent) continue;
            // Looked up in both logs, since each side of a contact gets its own notification.
            Assert.DoesNotContain(logs[i].Collisions, c => c.Rigidbody == parent);
            Assert.DoesNotContain(logs[parts.IndexOf(parent)].Collisions, c => c.Rigidbody == parts[i]);
        }
        // Held together: the head stays near the torso.
        Assert.True(Vector3.Distance(parts[0].Position, parts[1].Position) < 0.75f);
    }

    [Theory]
    [InlineData(1f, 45f)]
    [InlineData(-1f, -30f)]
    public void A_hinge_turns_about_its_axis_within_its_limits(float spin, float stopsAt)
    {
        var k = new PhysicsKit();
        var door = k.Box("Door", new Vector3(0.5f, 1, 0), new Vector3(1, 2, 0.1f), Body.Dynamic);
        var rb = door.AttachedRigidbody!;
        rb.UseGravity = false;
        var hinge = door.GameObject.AddComponent<HingeJoint>();
        // In the door's local space this is its left edge, which puts the hinge line at x = 0, y =
        // 1.
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        hinge.MinAngle = -30;
        hinge.MaxAngle = 45;
        k.Step();
        for (int i = 0; i < 100; i++)
        {
            // The spin is set again before each step, as a steady push. Two seconds at 2 rad/s
            // would turn the door by about 229°, so only the limit can hold it at 45° or -30°.
            rb.AngularVelocity = new Vector3(0, spin * 2f, 0);
            k.Step();
        }
        // The door's x axis, turned about +y by the hinge angle.
        var x = Vector3.Transform(Vector3.UnitX, door.Transform.Rotation);
        // Turning +X by θ about +Y gives (cos θ, 0, -sin θ), hence the minus sign on Z.
        float angle = MathF.Atan2(-x.Z, x.X) * MathUtil.Rad2Deg;
        var expected = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, stopsAt * MathUtil.Deg2Rad));
        Assert.Equal(MathF.Atan2(-expected.Z, expected.X) * MathUtil.Rad2Deg, angle, 0);
        Assert.InRange(MathF.Abs(angle - stopsAt), 0f, 4f);
        // The hinge line stays put.
        Assert.Equal(new Vector3(0, 1, 0), door.Transform.TransformPoint(hinge.Anchor), new Vec3Tolerance(0.02f));
    }

    [Fact]
    public void Destroying_a_jointed_part_frees_the_other()
    {
        var k = new PhysicsKit();
        var anchor = k.Box("Anchor", new Vector3(0, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), Body.Kinematic);
        var bob = k.Sphere("Bob", new Vector3(1, 5, 0), 0.2f);
        var joint = bob.GameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = anchor.AttachedRigidbody;
        // One metre to the left of the bob is the centre of the fixed box, so the pair forms a
        // pendulum of length 1. The wide swing limit keeps the joint from stopping it early.
        joint.Anchor = new Vector3(-1, 0, 0);
        joint.SwingLimit = 170;
        k.Step(100);
        Assert.Equal(1f, Vector3.Distance(bob.Transform.Position, anchor.Transform.Position), 1);
        k.Scene.Destroy(anchor.GameObject);
        k.Step(50);
        // While held, the bob cannot drop below y = 4, one metre under the box. A height below 3
        // shows that the joint went with the destroyed object.
        Assert.True(bob.Transform.Position.Y < 3f);
    }
}
