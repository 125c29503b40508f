using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Letterfall.Engine;

/// <summary>
/// A joint between the rigid body on this object and <see cref="ConnectedBody"/> (the world
/// when null). Jointed bodies never collide with each other. The joint is made at the next
/// step from the poses the bodies have then.
/// </summary>
public abstract class JointBase : Behaviour
{
    readonly List<Constraint> constraints = new();
    Joint? joint;
    PhysicsBody? body1, body2;
    bool warnedNoBody;

    /// <summary>The other body; null joins the world.</summary>
    public Rigidbody? ConnectedBody { get; set; }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>The main axis in this object's local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;

    internal bool Pending { get; set; }

    internal bool IsAttached => body1 is not null;

    public override void OnEnable()
    {
        Pending = true;
        Scene.Physics.AddJoint(this);
    }

    public override void OnDisable()
    {
        Detach();
        Pending = false;
        Scene.Physics.RemoveJoint(this);
    }

    internal bool Uses(PhysicsBody body) => body == body1 || body == body2;

    /// <summary>Makes the Jitter2 constraints once both bodies exist; false to try again at the next step.</summary>
    internal bool TryAttach(World world)
    {
        var own = GetComponent<Rigidbody>();
        if (own?.body is not { } b1)
        {
            if (own is null && !warnedNoBody)
            {
                warnedNoBody = true;
                Log.Warn($"{GetType().Name} on '{GameObject.Name}' needs a Rigidbody on the same object");
            }
            return false;
        }
        PhysicsBody? b2 = null;
        if (ConnectedBody is not null)
        {
            if (ConnectedBody.IsDestroyed) { Pending = false; return true; }
            b2 = ConnectedBody.body;
            if (b2 is null) return false;
            if (b2 == b1)
            {
                Log.Warn($"{GetType().Name} on '{GameObject.Name}' is connected to its own body; ignored");
                Pending = false;
                return true;
            }
        }
        var anchor = Transform.TransformPoint(Anchor);
        var axis = Transform.TransformDirection(Axis);
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        try
        {
            joint = Create(world, b1.Body, b2?.Body ?? world.NullBody, anchor, axis, constraints);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{GetType().Name} on '{GameObject.Name}'");
            Pending = false;
            return true;
        }
        body1 = b1;
        body2 = b2;
        b1.JointChanged(true);
        b2?.JointChanged(true);
        if (b2 is not null)
        {
            b1.AddIgnore(b2.Body);
            b2.AddIgnore(b1.Body);
        }
        Pending = false;
        return true;
    }

    /// <summary>Makes the joint's constraints (added to <paramref name="made"/>) or a Jitter2 joint.</summary>
    internal abstract Joint? Create(World world, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 axis, List<Constraint> made);

    internal void Detach()
    {
        if (body1 is null) return;
        try
        {
            joint?.Remove();
            foreach (var c in constraints)
                if (c.IsValid) body1.Body.World.Remove(c);
        }
        catch (Exception ex) { Log.Exception(ex, $"removing {GetType().Name} on '{GameObject.Name}'"); }
        constraints.Clear();
        joint = null;
        body1.JointChanged(false);
        body2?.JointChanged(false);
        if (body2 is not null)
        {
            body1.RemoveIgnore(body2.Body);
            body2.RemoveIgnore(body1.Body);
        }
        body1 = body2 = null;
        // Rejoins at the next step if it is still enabled (a body came back).
        if (IsActiveAndEnabled) Pending = true;
    }
}

/// <summary>A ball socket whose axis stays inside a cone of <see cref="SwingLimit"/> and twists within <see cref="TwistLimit"/>.</summary>
public sealed class CharacterJoint : JointBase
{
    /// <summary>Half angle of the swing cone, degrees.</summary>
    public float SwingLimit { get; set; } = 45f;

    /// <summary>Lowest and highest twist about the axis, degrees.</summary>
    public Vector2 TwistLimit { get; set; } = new(-30f, 30f);

    internal override Joint? Create(World world, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 axis, List<Constraint> made)
    {
        var socket = world.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(anchor.ToJ());
        made.Add(socket);
        float swing = Math.Clamp(SwingLimit, 0f, 179f);
        var cone = world.CreateConstraint<ConeLimit>(b1, b2);
        cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, swing));
        made.Add(cone);
        float lo = Math.Clamp(Math.Min(TwistLimit.X, TwistLimit.Y), -179f, 179f);
        float hi = Math.Clamp(Math.Max(TwistLimit.X, TwistLimit.Y), -179f, 179f);
        var twist = world.CreateConstraint<TwistAngle>(b1, b2);
        twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(lo, hi));
        made.Add(twist);
        return null;
    }
}

/// <summary>A hinge about <see cref="JointBase.Axis"/> through the anchor, limited to [MinAngle, MaxAngle] degrees (free when they are equal).</summary>
public sealed class HingeJoint : JointBase
{
    public float MinAngle { get; set; }

    public float MaxAngle { get; set; }

    internal override Joint? Create(World world, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 axis, List<Constraint> made)
    {
        float lo = Math.Min(MinAngle, MaxAngle), hi = Math.Max(MinAngle, MaxAngle);
        // Jitter2 measures the hinge angle the other way round from a rotation about the axis.
        var limit = hi - lo < 1e-3f ? AngularLimit.Full : AngularLimit.FromDegree(-Math.Clamp(hi, -179f, 179f), -Math.Clamp(lo, -179f, 179f));
        return new Jitter2.Dynamics.Constraints.HingeJoint(world, b1, b2, anchor.ToJ(), axis.ToJ(), limit, JointDrive.None);
    }
}
