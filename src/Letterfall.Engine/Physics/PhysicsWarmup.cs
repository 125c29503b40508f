using System.Diagnostics;
using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// Plays a small throwaway scene through the physics once at start-up: bodies of every shape
/// fall onto a floor and onto each other, a jointed chain swings, a trigger sweeps, forces and
/// queries run. The first release, first contacts and first ragdoll of a real level then find
/// their code already compiled instead of compiling it in the middle of a frame (a first
/// contact alone was measured at 14-26 ms). The scene is its own and only its physics steps:
/// the clock is never touched, so it may run on another thread while the host builds the game
/// (nothing else may step physics meanwhile).
/// </summary>
public static class PhysicsWarmup
{
    /// <summary>Runs the warm-up scene for <paramref name="steps"/> fixed steps; returns the wall milliseconds it took.</summary>
    public static double Run(int steps = 45)
    {
        long started = Stopwatch.GetTimestamp();
        var scene = new Scene();
        try
        {
            var kit = new Kit(scene);
            kit.Build();
            for (int i = 0; i < steps; i++)
            {
                kit.Poke(i);
                scene.Physics.OnFixedStep(Time.FixedStep);
            }
        }
        catch (Exception ex) { Log.Exception(ex, "physics warm-up"); }
        finally { scene.Physics.Dispose(); }
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>The warm-up scene: what a level does in its first seconds, in a few bodies.</summary>
    sealed class Kit(Scene scene)
    {
        readonly List<Collider> found = new();
        Rigidbody? sphere, box, pusher, stick;
        GameObject? blinker;

        public void Build()
        {
            Static("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 4));
            Static("Wall", new Vector3(3.5f, 1f, 0), new Vector3(1, 3, 4));
            var ramp = Object("Ramp", new Vector3(-2.5f, 0.4f, 0));
            ramp.Transform.LocalEulerAngles = new Vector3(0, 0, 20);
            ramp.AddComponent<MeshCollider>().Mesh = Primitives.Box(new Vector3(3, 0.3f, 2));

            // Capsules under one body, locked to the plane z = 0, as the game's letters are.
            stick = Body("Strokes", new Vector3(0, 2.2f, 0));
            stick.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            for (int i = 0; i < 2; i++)
            {
                var piece = Object("Stroke" + i, new Vector3(i * 0.4f - 0.2f, 2.2f, 0), stick.Transform);
                piece.Transform.LocalEulerAngles = new Vector3(0, 0, i == 0 ? 15 : -15);
                var c = piece.AddComponent<CapsuleCollider>();
                c.Radius = 0.15f;
                c.Height = 1f;
                c.Friction = 0.6f;
                c.Bounciness = 0.05f;
            }
            stick.GameObject.AddComponent<Listener>();

            sphere = Body("Ball", new Vector3(0.1f, 4f, 0));
            sphere.GameObject.AddComponent<SphereCollider>().Radius = 0.3f;
            sphere.ContinuousCollision = true;
            box = Body("Crate", new Vector3(-2.5f, 2.5f, 0));
            box.GameObject.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            box.GameObject.AddComponent<Listener>();
            var hull = Body("Hull", new Vector3(1.5f, 1.5f, 0));
            var hullShape = hull.GameObject.AddComponent<MeshCollider>();
            hullShape.Convex = true;
            hullShape.Mesh = Primitives.Sphere(0.35f);

            // A kinematic paddle with a trigger zone that sweeps through the falling bodies.
            pusher = Body("Pusher", new Vector3(-1f, 0.6f, 0));
            pusher.IsKinematic = true;
            pusher.GameObject.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1f, 1f);
            var zone = Object("Zone", new Vector3(-1f, 1.2f, 0), pusher.Transform);
            var trigger = zone.AddComponent<SphereCollider>();
            trigger.Radius = 1.2f;
            trigger.IsTrigger = true;
            zone.AddComponent<Listener>();

            // A ragdoll's joints: a head on a ball socket, an arm on a hinge.
            var torso = Body("Torso", new Vector3(2f, 3f, 0));
            torso.GameObject.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.5f, 0.3f);
            var head = Body("Head", new Vector3(2f, 3.45f, 0));
            head.GameObject.AddComponent<SphereCollider>().Radius = 0.18f;
            var neck = head.GameObject.AddComponent<CharacterJoint>();
            neck.ConnectedBody = torso;
            neck.Anchor = new Vector3(0, -0.2f, 0);
            neck.Axis = Vector3.UnitY;
            var arm = Body("Arm", new Vector3(2.45f, 3.1f, 0));
            var armShape = arm.GameObject.AddComponent<CapsuleCollider>();
            armShape.Direction = 0;
            armShape.Radius = 0.07f;
            armShape.Height = 0.4f;
            var elbow = arm.GameObject.AddComponent<HingeJoint>();
            elbow.ConnectedBody = torso;
            elbow.Anchor = new Vector3(-0.22f, 0, 0);
            elbow.Axis = Vector3.UnitZ;
            elbow.MinAngle = -60;
            elbow.MaxAngle = 60;

            blinker = Body("Blinker", new Vector3(-3f, 1.5f, 0)).GameObject;
            blinker.AddComponent<SphereCollider>().Radius = 0.2f;
        }

        /// <summary>What gadgets do to bodies while a level plays, spread over the frames.</summary>
        public void Poke(int frame)
        {
            if (pusher is not null) pusher.Transform.Position = new Vector3(-1f + 0.05f * frame, 0.6f, 0);
            switch (frame)
            {
                case 6:
                    box?.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
                    box?.AddTorque(new Vector3(0, 0, 1), ForceMode.Impulse);
                    sphere?.AddForce(new Vector3(0, -5, 0), ForceMode.VelocityChange);
                    break;
                case 12:
                    stick?.AddForceAtPosition(new Vector3(0, 3, 0), new Vector3(0.3f, 1.5f, 0), ForceMode.Impulse);
                    box?.AddForce(new Vector3(0, 20, 0), ForceMode.Force);
                    sphere?.AddForce(new Vector3(0, 9.81f, 0), ForceMode.Acceleration);
                    blinker?.SetActive(false);
                    break;
                case 18:
                    foreach (var body in new[] { box, sphere, stick })
                        body?.AddExplosionForce(40f, new Vector3(0, 0, 0), 6f, 0.5f, ForceMode.Impulse);
                    blinker?.SetActive(true);
                    break;
                case 24:
                    scene.Physics.OverlapSphere(new Vector3(0, 1, 0), 3f, found);
                    scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out _);
                    foreach (var c in found) c.ClosestPoint(new Vector3(0, 5, 0));
                    found.Clear();
                    if (box is not null) box.Velocity = new Vector3(0, 4, 0);
                    break;
                case 30:
                    blinker?.SetActive(false);
                    blinker = null;
                    sphere?.Sleep();
                    break;
                case 36:
                    sphere?.WakeUp();
                    if (stick is not null) stick.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                    break;
            }
        }

        GameObject Object(string name, Vector3 position, Transform? parent = null)
        {
            var go = new GameObject(scene, name, parent);
            go.Transform.Position = position;
            return go;
        }

        void Static(string name, Vector3 position, Vector3 size) => Object(name, position).AddComponent<BoxCollider>().Size = size;

        Rigidbody Body(string name, Vector3 position) => Object(name, position).AddComponent<Rigidbody>();
    }

    /// <summary>Takes every notification, reading what a game's handlers read.</summary>
    sealed class Listener : Behaviour
    {
        public override void OnCollisionEnter(Collision collision) => Read(collision);

        public override void OnCollisionExit(Collision collision) => Read(collision);

        public override void OnTriggerEnter(Collider other) => _ = other.AttachedRigidbody?.Velocity;

        public override void OnTriggerStay(Collider other) => _ = other.GameObject.Tag;

        public override void OnTriggerExit(Collider other) => _ = other.Transform.Position;

        static void Read(Collision collision)
        {
            _ = collision.GameObject.Tag;
            _ = collision.RelativeVelocity;
            foreach (var contact in collision.Contacts) _ = contact.Point;
        }
    }
}
