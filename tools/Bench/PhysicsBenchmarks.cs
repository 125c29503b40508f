/*
 * Measures what the engine layer costs on top of Jitter2 by stepping one busy scene through both.
 * Setup has BusyLevel build and settle the scene, then BareCopy rebuilds its bodies, shapes and
 * joints in a plain Jitter2 world, and both are stepped on before timing begins. The benchmarks
 * then keep stepping those two shared worlds, so each call starts from the state the previous one
 * left. The copy reads live bodies and settings, so the scene must be built, run and configured
 * before it is made.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Letterfall.Engine;

namespace Letterfall.Bench;

/// <summary>
/// One physics step of a busy level — 6 letters of 3-6 boxes, 3 ragdolls of 10 parts, 30 props,
/// 20 trigger zones — through the engine layer, and the same bodies in a bare Jitter2 world
/// side by side. Sleeping is off in both so every body costs what it costs while the letters fall.
/// Steady-state steps should allocate nothing.
///   dotnet run -c Release --project tools/Bench -- --filter '*PhysicsStep*'
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    Scene level = null!;
    World bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        Time.Reset();
        // The scene has 76 rigidbodies: 6 letters, 30 ragdoll parts, 30 props and 10 kinematic
        // zones. The ground, walls, shelf and other 10 zones are colliders without one.
        level = BusyLevel.Build();
        // Settle the drop a little so both worlds start from the same awake pile.
        for (int i = 0; i < 10; i++) level.RunFrame(Time.FixedStep);
        // Must come before the copy, which takes this flag over from the engine's world; set
        // later, it would leave the bare world able to put bodies to sleep and look cheaper.
        level.Physics.Jitter.AllowDeactivation = false;
        bare = BareCopy.Of(level.Physics);
        // Steps both worlds equally, so that the new bare world has built up its contacts before
        // it is timed. The false argument keeps Jitter2 on one thread, as in the benchmark.
        for (int i = 0; i < 20; i++)
        {
            level.Physics.OnFixedStep(Time.FixedStep);
            bare.Step(Time.FixedStep, false);
        }
        var zones = level.FindAll<ZoneCounter>();
        // Heard only grows, so the difference across a single step gives the notifications of that
        // step; the total would include those from settling.
        int before = zones.Sum(z => z.Heard);
        level.Physics.OnFixedStep(Time.FixedStep);
        Console.WriteLine($"// busy level: {level.Physics.BodyCount} bodies, {zones.Sum(z => z.Heard) - before} trigger notifications per step");
    }

    [Benchmark(Description = "busy level, engine step")]
    public void EngineStep() => level.Physics.OnFixedStep(Time.FixedStep);

    /// <summary>What the engine adds around Jitter2's step: syncing, write-back, contact and trigger scans, dispatch.</summary>
    [Benchmark(Description = "busy level, engine work without the solver")]
    public void EngineAround()
    {
        // Calls the two halves directly instead of OnFixedStep, so the time of this benchmark and
        // that of the bare step can be compared with the full engine step.
        level.Physics.BeforeStep(Time.FixedStep);
        level.Physics.AfterStep();
    }

    /// <summary>
    /// As the baseline, this is the 1.00 against which BenchmarkDotNet gives the ratios of the
    /// other two.
    /// </summary>
    [Benchmark(Baseline = true, Description = "busy level, bare Jitter2 step")]
    public void BareStep() => bare.Step(Time.FixedStep, false);
}

/// <summary>Counts what a trigger zone hears, as a monster's zone would listen.</summary>
internal sealed class ZoneCounter : Behaviour
{
    /// <summary>
    /// Running total of enter and stay calls; exits are not counted. Setup reads it before and
    /// after a step.
    /// </summary>
    public int Heard;

    public override void OnTriggerEnter(Collider other) => Heard++;

    public override void OnTriggerStay(Collider other) => Heard++;
}

/// <summary>The busy level: ground and walls, letters, ragdolls, props and trigger zones, all near z = 0.</summary>
internal static class BusyLevel
{
    public static Scene Build()
    {
        var scene = new Scene();
        // A fixed seed gives the props the same places in each process, which keeps runs
        // comparable. It has to precede the Rand.Range calls below.
        Rand.Seed(11);
        Static(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 6));
        Static(scene, "WallL", new Vector3(-10, 3, 0), new Vector3(1, 6, 6));
        Static(scene, "WallR", new Vector3(10, 3, 0), new Vector3(1, 6, 6));
        Static(scene, "Shelf", new Vector3(3, 2.5f, 0), new Vector3(4, 0.3f, 3));

        for (int l = 0; l < 6; l++)
        {
            var letter = new GameObject(scene, "Letter" + l);
            letter.Tag = "zimu";
            // Letters start 3 apart from x = -7.5 to 7.5, at height 6. Those at 1.5 and 4.5 are
            // above the shelf, which spans x = 1 to 5, so they land on it first.
            letter.Transform.Position = new Vector3(-7.5f + l * 3f, 6f, 0);
            // Gives 3, 4, 5, 6, 3 and 4 strokes, 25 boxes in all.
            int strokes = 3 + l % 4;
            for (int s = 0; s < strokes; s++)
            {
                var stroke = new GameObject(scene, "Stroke", letter.Transform);
                stroke.Tag = "zimu";
                // Strokes sit on a small ellipse, 1.3 radians apart and each turned 40 degrees
                // further, so the boxes overlap into an uneven shape. Stroke 2 lies at about
                // (-0.30, 0.21), turned by 80 degrees.
                stroke.Transform.LocalPosition = new Vector3(MathF.Cos(s * 1.3f) * 0.35f, MathF.Sin(s * 1.3f) * 0.4f, 0);
                stroke.Transform.LocalRotation = MathUtil.Euler(0, 0, s * 40f);
                stroke.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 0.16f, 0.3f);
            }
            // Only the letter gets a body, not its strokes, so the boxes move together as one
            // compound body.
            var rb = letter.AddComponent<Rigidbody>();
            rb.Mass = 20f;
        }

        for (int r = 0; r < 3; r++) Ragdoll(scene, new Vector3(-6 + r * 6, 0.2f, 0));

        for (int p = 0; p < 30; p++)
        {
            var go = new GameObject(scene, "Prop" + p);
            // Five height layers from 0.5 to 3.7 against three shapes: a pairing of the two
            // repeats only after 15 props, so each layer mixes boxes, spheres and capsules.
            go.Transform.Position = new Vector3(Rand.Range(-8f, 8f), 0.5f + (p % 5) * 0.8f, Rand.Range(-1f, 1f));
            switch (p % 3)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f); break;
                case 1: go.AddComponent<SphereCollider>().Radius = 0.3f; break;
                default:
                    var c = go.AddComponent<CapsuleCollider>();
                    c.Radius = 0.15f;
                    c.Height = 0.9f;
                    c.Direction = 0;
                    break;
            }
            go.AddComponent<Rigidbody>();
        }

        for (int t = 0; t < 20; t++)
        {
            var go = new GameObject(scene, "Zone" + t);
            // Zones 0.9 wide at a spacing of 0.95 leave gaps of 0.05 and span x = -9.45 to 9.5,
            // nearly wall to wall. They reach from the ground's top at 0 up to 2, where the pile
            // lies.
            go.Transform.Position = new Vector3(-9f + t * 0.95f, 1f, 0);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.9f, 2f, 2f);
            box.IsTrigger = true;
            // Even zones move as kinematic bodies and odd ones have no body, so both kinds of
            // trigger are in the measurement.
            if (t % 2 == 0) go.AddComponent<Rigidbody>().IsKinematic = true;
            go.AddComponent<ZoneCounter>();
        }
        return scene;
    }

    static void Static(Scene scene, string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(scene, name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// Builds ten parts joined by nine joints: a torso with a head, and on each side an arm and a
    /// leg of two parts. Positions and anchors are given from the ragdoll's base point.
    /// </summary>
    static void Ragdoll(Scene scene, Vector3 at)
    {
        Rigidbody Part(Transform? parent, Vector3 pos, Action<GameObject> shape)
        {
            var go = new GameObject(scene, "Part", parent);
            go.Tag = "monster";
            // Sets the world position after parenting, so pos counts from the base even for a
            // forearm nested under an upper arm.
            go.Transform.Position = at + pos;
            shape(go);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 2f;
            return rb;
        }
        void Capsule(GameObject go, int dir, float r, float h)
        {
            var c = go.AddComponent<CapsuleCollider>();
            c.Direction = dir;
            c.Radius = r;
            c.Height = h;
        }
        void Ball(Rigidbody child, Rigidbody parent, Vector3 anchor, Vector3 axis, float swing)
        {
            var j = child.GameObject.AddComponent<CharacterJoint>();
            j.ConnectedBody = parent;
            // Turns the anchor from world space into the child's own, which works only because
            // Part has already placed the child.
            j.Anchor = child.Transform.InverseTransformPoint(at + anchor);
            j.Axis = axis;
            j.SwingLimit = swing;
            j.TwistLimit = new Vector2(-20, 20);
        }
        void Hinge(Rigidbody child, Rigidbody parent, Vector3 anchor, Vector3 axis)
        {
            var j = child.GameObject.AddComponent<Letterfall.Engine.HingeJoint>();
            j.ConnectedBody = parent;
            j.Anchor = child.Transform.InverseTransformPoint(at + anchor);
            j.Axis = axis;
            j.MinAngle = 0;
            j.MaxAngle = 120;
        }
        var torso = Part(null, new Vector3(0, 1.2f, 0), go => go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.7f, 0.3f));
        var head = Part(torso.Transform, new Vector3(0, 1.78f, 0), go => go.AddComponent<SphereCollider>().Radius = 0.18f);
        Ball(head, torso, new Vector3(0, 1.58f, 0), Vector3.UnitY, 30);
        // Mirrors the limbs through the sign of x. Elbow and knee anchors lie midway between the
        // centres they join: 0.725 between 0.5 and 0.95, 0.35 between 0.6 and 0.1.
        foreach (var side in new[] { -1f, 1f })
        {
            var upper = Part(torso.Transform, new Vector3(side * 0.5f, 1.45f, 0), go => Capsule(go, 0, 0.08f, 0.45f));
            Ball(upper, torso, new Vector3(side * 0.27f, 1.45f, 0), new Vector3(side, 0, 0), 60);
            var fore = Part(upper.Transform, new Vector3(side * 0.95f, 1.45f, 0), go => Capsule(go, 0, 0.07f, 0.45f));
            Hinge(fore, upper, new Vector3(side * 0.725f, 1.45f, 0), Vector3.UnitY);
            var thigh = Part(torso.Transform, new Vector3(side * 0.14f, 0.6f, 0), go => Capsule(go, 1, 0.1f, 0.5f));
            Ball(thigh, torso, new Vector3(side * 0.14f, 0.85f, 0), -Vector3.UnitY, 45);
            var shin = Part(thigh.Transform, new Vector3(side * 0.14f, 0.1f, 0), go => Capsule(go, 1, 0.08f, 0.5f));
            Hinge(shin, thigh, new Vector3(side * 0.14f, 0.35f, 0), Vector3.UnitX);
        }
    }
}

/// <summary>The engine world's bodies, shapes and joints rebuilt in a plain Jitter2 world with the same settings.</summary>
internal static class BareCopy
{
    /// <summary>
    /// Decides which pairs the bare world collides. Trigger shapes, pairs without a dynamic body
    /// and jointed pairs are dropped. It holds the same two sets that Of goes on filling, so
    /// entries added after the world is created still count.
    /// </summary>
    sealed class PairFilter(HashSet<ulong> triggers, HashSet<(RigidBody, RigidBody)> jointed) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            if (triggers.Contains(sa.ShapeId) || triggers.Contains(sb.ShapeId)) return false;
            if (sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic) return false;
            // Looks the pair up in one order only, so Of has to store each joint both ways round.
            return !jointed.Contains((sa.RigidBody, sb.RigidBody));
        }
    }

    public static World Of(PhysicsWorld source)
    {
        var from = source.Jitter;
        var triggers = new HashSet<ulong>();
        var jointed = new HashSet<(RigidBody, RigidBody)>();
        var world = new World
        {
            SolveMode = from.SolveMode,
            SubstepCount = from.SubstepCount,
            Gravity = from.Gravity,
            AllowDeactivation = from.AllowDeactivation,
            BroadPhaseFilter = new PairFilter(triggers, jointed),
        };
        var map = new Dictionary<RigidBody, RigidBody>();
        foreach (var body in from.RigidBodies)
        {
            // Each world has its own null body; the two are paired after the loop instead of
            // copied.
            if (body == from.NullBody) continue;
            var copy = world.CreateRigidBody();
            foreach (var s in body.Shapes)
            {
                var ts = (TransformedShape)s;
                // Wraps the same inner shape and offset in a new object, so that the engine's own
                // shape stays attached to its body.
                var shape = new TransformedShape(ts.OriginalShape, ts.Translation, ts.Transformation);
                // Preserve leaves mass alone while shapes are added; SetMassInertia below then
                // works out the inertia from the finished set, so it has to come after this loop.
                copy.AddShape(shape, MassInertiaUpdateMode.Preserve);
                // Records the copy's id, not the source's, because the filter sees only the
                // copies.
                if (s is ColliderShape { Owner.IsTrigger: true }) triggers.Add(shape.ShapeId);
            }
            copy.MotionType = body.MotionType;
            if (body.MotionType == MotionType.Dynamic) copy.SetMassInertia(body.Mass);
            copy.Position = body.Position;
            copy.Orientation = body.Orientation;
            // Static bodies don't move, so only dynamic and kinematic ones take over their
            // velocities. MotionType is already set on the copy by then.
            if (body.MotionType != MotionType.Static)
            {
                copy.Velocity = body.Velocity;
                copy.AngularVelocity = body.AngularVelocity;
            }
            copy.Friction = body.Friction;
            copy.Restitution = body.Restitution;
            copy.Damping = body.Damping;
            copy.AffectedByGravity = body.AffectedByGravity;
            copy.AllowedMotion = body.AllowedMotion;
            copy.EnableCcd = body.EnableCcd;
            map[body] = copy;
        }
        map[from.NullBody] = world.NullBody;
        foreach (var joint in source.Scene.FindAll<JointBase>())
        {
            var own = joint.GetComponent<Rigidbody>()!.body!.Body;
            // A joint with no connected body is tied to the null body, which stands for the fixed
            // world; the map entry above leads it to the bare world's own.
            var other = joint.ConnectedBody?.body?.Body ?? from.NullBody;
            // Anchor and axis are taken in world space from the current pose. They fit the copies
            // because those were given the same positions and orientations.
            var anchor = joint.Transform.TransformPoint(joint.Anchor);
            var axis = Vector3.Normalize(joint.Transform.TransformDirection(joint.Axis));
            joint.Create(world, map[own], map[other], anchor, axis, new());
            jointed.Add((map[own], map[other]));
            jointed.Add((map[other], map[own]));
        }
        return world;
    }
}
