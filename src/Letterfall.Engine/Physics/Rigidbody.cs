using System.Numerics;
using Jitter2.Dynamics;

namespace Letterfall.Engine;

/// <summary>
/// A rigid body: it gathers the colliders of its object and of the children without a rigid
/// body of their own. Dynamic bodies move the transform after each step; kinematic bodies
/// follow their transform (animation) and push dynamic bodies on their way.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float mass = 1f;
    bool isKinematic;
    bool useGravity = true;
    float drag;
    float angularDrag = 0.05f;
    bool continuous;
    RigidbodyConstraints constraints;

    internal PhysicsBody? body;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warn($"Rigidbody on '{GameObject.Name}': mass {value} is not positive; keeping {mass}");
                return;
            }
            mass = Math.Clamp(value, 1e-4f, 1e7f);
            body?.ApplyMass();
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            body?.ApplyMotionType();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; body?.ApplySettings(); }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => drag;
        set { drag = Math.Max(0f, value); body?.ApplySettings(); }
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = Math.Max(0f, value); body?.ApplySettings(); }
    }

    /// <summary>Sweeps the body between steps so a small fast body does not pass through thin ones.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; body?.ApplySettings(); }
    }

    /// <summary>Freezes of position and rotation on the world axes.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; body?.ApplySettings(); }
    }

    /// <summary>World velocity of the centre of mass; zero while asleep.</summary>
    public Vector3 Velocity
    {
        get => body?.GetVelocity() ?? Vector3.Zero;
        set { if (JitterConvert.IsFinite(value)) body?.SetVelocity(value); }
    }

    /// <summary>World angular velocity in radians per second; zero while asleep.</summary>
    public Vector3 AngularVelocity
    {
        get => body?.GetAngularVelocity() ?? Vector3.Zero;
        set { if (JitterConvert.IsFinite(value)) body?.SetAngularVelocity(value); }
    }

    /// <summary>The body's world position (its object's position); setting it moves the object.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { if (JitterConvert.IsFinite(value)) Transform.Position = value; }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set { if (JitterConvert.IsFinite(value)) Transform.Rotation = value; }
    }

    /// <summary>World position of the centre of mass of the solid colliders.</summary>
    public Vector3 WorldCenterOfMass => body?.WorldCenterOfMass ?? Transform.Position;

    public bool IsSleeping => body?.IsSleeping ?? false;

    public void Sleep() => body?.Sleep();

    public void WakeUp() => body?.WakeUp();

    /// <summary>
    /// Stops the body where it is told to be next (a reset, not a motion): its velocities are zero
    /// at once, and a kinematic body jumps to its object's next pose instead of sweeping there.
    /// </summary>
    public void Snap()
    {
        body?.Snap();
        if (!IsKinematic) { Velocity = Vector3.Zero; AngularVelocity = Vector3.Zero; }
    }

    /// <summary>Moves the body to a position: kinematic bodies sweep there in the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position) => Position = position;

    public void MoveRotation(Quaternion rotation) => Rotation = rotation;

    /// <summary>Adds a force at the centre of mass; it acts in the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (JitterConvert.IsFinite(force)) body?.AddForce(force, null, mode);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (JitterConvert.IsFinite(force) && JitterConvert.IsFinite(point)) body?.AddForce(force, point, mode);
    }

    /// <summary>Adds a torque (world axis, magnitude in N·m for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (JitterConvert.IsFinite(torque)) body?.AddTorque(torque, mode);
    }

    /// <summary>
    /// A blast at <paramref name="center"/>: full <paramref name="force"/> at the centre, falling
    /// off linearly to zero at <paramref name="radius"/>, away from the centre (moved down by
    /// <paramref name="upwardsModifier"/> for the direction), applied at the body's point closest to the centre.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier) || !JitterConvert.IsFinite(center)) return;
        body?.AddExplosion(force, center, radius, upwardsModifier, mode);
    }

    /// <summary>Velocity of the body at a world point (linear plus the turning part).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public override void OnEnable() => Scene.Physics.Register(this);

    public override void OnDisable() => Scene.Physics.Unregister(this);

    internal MotionType DesiredMotion => isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    internal MotionAxes AllowedAxes
    {
        get
        {
            var axes = MotionAxes.All;
            if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
            if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
            if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
            if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
            if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
            if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
            return axes;
        }
    }
}
