using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Letterfall.Engine;

/// <summary>
/// One Jitter2 body: a rigid body component with its colliders, or one static collider.
/// Jitter2 turns a body about its Position, so the shapes sit around the centre of mass and
/// the object's pose is the body's pose minus that offset.
/// </summary>
internal sealed class PhysicsBody
{
    readonly PhysicsWorld world;
    readonly List<Collider> colliders = new();
    JSymmetricMatrix unitInertia = JSymmetricMatrix.Identity;

    // Centre of mass relative to the object's origin, in the object's rotated frame.
    Vector3 com;
    Vector3 builtScale;
    bool kinematicDriven;
    Vector3 kinematicVelocity, kinematicAngular;
    bool wakePending;
    // A kinematic body told to jump: its next move is a teleport, not a sweep.
    bool snapPending;
    // Released from kinematic this step: must come out of the step awake (see AfterStep).
    bool released;

    PendingForces forces;
    // Jitter2 leaves gravity out of a body's first step after it is created or turned dynamic.
    bool gravityOwed = true;

    internal Vector3 preStepVelocity;
    // Jitter2's own velocities as the step began: what a step that came out with no usable velocity falls back to.
    JVector stepStartVelocity, stepStartAngular;
    bool warnedMotion;
    // The last step left this body with a motion that was not a number: its contacts carry the cause.
    bool contactsSpoiled;

    public PhysicsBody(PhysicsWorld world, Rigidbody? rigidbody, Transform transform, long sequence)
    {
        this.world = world;
        Rigidbody = rigidbody;
        Transform = transform;
        Sequence = sequence;
        Body = world.Jitter.CreateRigidBody();
        JitterReserve.Reserve(Body);
        Body.Tag = this;
        Body.Damping = (0f, 0f);
        if (rigidbody is null) Body.MotionType = MotionType.Static;
        else
        {
            ApplyMotionType();
            ApplySettings();
        }
        Dirty = true;
    }

    public Rigidbody? Rigidbody { get; }

    public Transform Transform { get; }

    public RigidBody Body { get; }

    public long Sequence { get; }

    public List<Collider> Colliders => colliders;

    /// <summary>Shapes must be built again before the next step.</summary>
    public bool Dirty { get; set; }

    public bool Removed { get; private set; }

    public int Depth { get; set; }

    public bool IsStatic => Rigidbody is null;

    public bool IsDynamic => Rigidbody is not null && !Rigidbody.IsKinematic;

    public bool IsSleeping => !IsStatic && !Body.IsActive && !wakePending;

    public Vector3 WorldCenterOfMass => Body.Position.ToN();

    // ----- settings -----

    public void ApplyMotionType()
    {
        var rb = Rigidbody!;
        var was = Body.MotionType;
        var want = rb.DesiredMotion;
        if (was == want) return;
        Body.MotionType = want;
        // Jitter2 keeps the velocity across the switch: a kinematic body would drift on with it, and one
        // released from its transform starts from rest where it stands.
        StopKinematic();
        if (want == MotionType.Dynamic)
        {
            ApplyMass();
            gravityOwed = true;
            released = true;
        }
        forces.Clear();
        WakeUp();
    }

    public void ApplySettings()
    {
        var rb = Rigidbody;
        if (rb is null) return;
        Body.AffectedByGravity = rb.UseGravity;
        float dt = Time.FixedStep;
        float angular = rb.AngularDrag;
        // Joints have no friction of their own: a ragdoll's raised arm would swing on for ever.
        if (joints > 0) angular = Math.Max(angular, JointAngularDrag);
        Body.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(angular * dt, 0f, 1f));
        Body.EnableCcd = rb.ContinuousCollision;
        var axes = rb.AllowedAxes;
        if (Body.AllowedMotion != axes)
        {
            Body.AllowedMotion = axes;
            // Frozen axes stop at once.
            SetVelocity(GetVelocity());
            SetAngularVelocity(GetAngularVelocity());
        }
    }

    public void ApplyMass()
    {
        if (Rigidbody is null || Body.MotionType != MotionType.Dynamic) return;
        float m = Rigidbody.Mass;
        var inertia = Scale(unitInertia, m);
        try { Body.SetMassInertia(in inertia, m, false); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"mass of '{Transform.Name}'");
            Body.SetMassInertia(m);
        }
    }

    // ----- velocity -----

    public Vector3 GetVelocity()
    {
        if (IsStatic || IsSleeping) return Vector3.Zero;
        if (Body.MotionType == MotionType.Kinematic) return kinematicVelocity;
        return Body.Velocity.ToN();
    }

    public Vector3 GetAngularVelocity()
    {
        if (IsStatic || IsSleeping) return Vector3.Zero;
        if (Body.MotionType == MotionType.Kinematic) return kinematicAngular;
        return Body.AngularVelocity.ToN();
    }

    public void SetVelocity(Vector3 v)
    {
        if (IsStatic || Body.MotionType != MotionType.Dynamic) return;
        Body.Velocity = Mask(v, linear: true).ToJ();
        if (v != Vector3.Zero) WakeUp();
    }

    public void SetAngularVelocity(Vector3 w)
    {
        if (IsStatic || Body.MotionType != MotionType.Dynamic) return;
        Body.AngularVelocity = Mask(w, linear: false).ToJ();
        if (w != Vector3.Zero) WakeUp();
    }

    Vector3 Mask(Vector3 v, bool linear)
    {
        var c = Rigidbody?.Constraints ?? RigidbodyConstraints.None;
        if (c == RigidbodyConstraints.None) return v;
        if (linear)
        {
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        }
        else
        {
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        }
        return v;
    }

    /// <summary>Puts the body to sleep at rest; Jitter2 lets it finish the coming step first.</summary>
    public void Sleep()
    {
        if (IsStatic) return;
        wakePending = false;
        if (Body.MotionType == MotionType.Dynamic)
        {
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
        }
        Body.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (IsStatic || Removed) return;
        if (!Body.IsActive) wakePending = true;
        Body.SetActivationState(true);
    }

    // ----- forces: gathered now, applied as impulses just before the next step -----

    public void AddForce(Vector3 force, Vector3? point, ForceMode mode)
    {
        if (!IsDynamic) return;
        forces.Add(force, point is { } p ? p - WorldCenterOfMass : null, mode, Rigidbody!.Mass, Time.FixedStep);
        WakeUp();
    }

    public void AddTorque(Vector3 torque, ForceMode mode)
    {
        if (!IsDynamic) return;
        forces.AddTorque(torque, mode, Time.FixedStep);
        WakeUp();
    }

    public void AddExplosion(float force, Vector3 center, float radius, float upwards, ForceMode mode)
    {
        if (!IsDynamic) return;
        var point = ClosestPoint(center);
        if (PendingForces.Explosion(force, center, radius, upwards, point, WorldCenterOfMass) is { } push)
            AddForce(push, point, mode);
    }

    /// <summary>The point of the body's solid colliders closest to <paramref name="world"/> (the centre of mass without any).</summary>
    public Vector3 ClosestPoint(Vector3 world)
    {
        Vector3 best = WorldCenterOfMass;
        float bestD = float.MaxValue;
        foreach (var c in colliders)
        {
            if (c.IsTrigger) continue;
            var p = c.ClosestPoint(world);
            float d = Vector3.DistanceSquared(p, world);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    /// <summary>Turns the forces gathered since the last step into velocity.</summary>
    public void ApplyForces(Vector3 gravity, float dt)
    {
        if (gravityOwed)
        {
            gravityOwed = false;
            if (IsDynamic && Rigidbody!.UseGravity && !IsSleeping)
                Body.Velocity = Mask(Body.Velocity.ToN() + gravity * dt, true).ToJ();
        }
        if (!forces.Any) return;
        if (IsDynamic)
        {
            ref var data = ref Body.Data;
            forces.Apply(data.Velocity.ToN(), data.AngularVelocity.ToN(), data.InverseInertiaWorld, Rigidbody!.Mass, out var v, out var w);
            if (JitterConvert.IsFinite(v) && JitterConvert.IsFinite(w))
            {
                Body.Velocity = Mask(v, true).ToJ();
                Body.AngularVelocity = Mask(w, false).ToJ();
            }
            else Log.Warn($"the forces on '{Transform.Name}' overflowed; they are dropped");
        }
        forces.Clear();
    }

    // ----- shapes -----

    public void Add(Collider c)
    {
        colliders.Add(c);
        Dirty = true;
    }

    public void RemoveCollider(Collider c)
    {
        if (colliders.Remove(c)) Dirty = true;
    }

    /// <summary>Builds the shapes of every collider, the centre of mass and the inertia again.</summary>
    public void Rebuild()
    {
        Dirty = false;
        foreach (var s in Body.Shapes)
            if (s is ColliderShape cs) world.ForgetShape(cs);
        Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        colliders.Sort(static (a, b) => a.sequence.CompareTo(b.sequence));

        var scale = Transform.LossyScale;
        builtScale = scale;
        var objPos = Transform.Position;
        var objRot = Transform.Rotation;
        var invRot = Quaternion.Inverse(objRot);

        // First pass: primitives and their poses around the object's origin; the mass-weighted centre.
        float totalMass = 0f;
        var weighted = Vector3.Zero;
        foreach (var c in colliders)
        {
            c.shape = null;
            RigidBodyShape? prim;
            try { prim = c.CreatePrimitive(c.Transform.LossyScale); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"collider on '{c.GameObject.Name}'");
                prim = null;
            }
            if (prim is null)
            {
                Log.Warn($"{c.GetType().Name} on '{c.GameObject.Name}' has no volume; it does not collide");
                continue;
            }
            c.ShapeFrame(out var origin, out var rotation);
            c.relPosition = Vector3.Transform(origin - objPos, invRot);
            c.relRotation = Quaternion.Normalize(invRot * rotation);
            c.shapeScale = c.Transform.LossyScale;
            c.shape = new ColliderShape(c, prim, c.relPosition.ToJ(), Collider.ToJMatrix(c.relRotation));
            if (!c.IsTrigger)
            {
                c.shape.CalculateMassInertia(out _, out var sc, out var sm);
                totalMass += sm;
                weighted += sc.ToN() * sm;
            }
        }
        com = totalMass > 0f ? weighted / totalMass : Vector3.Zero;

        // Second pass: shapes around the centre of mass, inertia per unit of mass.
        var inertia = JSymmetricMatrix.Zero;
        foreach (var c in colliders)
        {
            if (c.shape is null) continue;
            c.shape.Translation = (c.relPosition - com).ToJ();
            if (!c.IsTrigger)
            {
                c.shape.CalculateMassInertia(out var si, out _, out _);
                inertia = Add(inertia, si);
            }
            Body.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
            world.RememberShape(c.shape);
        }
        unitInertia = totalMass > 0f ? Scale(inertia, 1f / totalMass) : Scale(JSymmetricMatrix.Identity, 1f / 6f);

        // Friction and bounce are per body in Jitter2: the first solid collider decides.
        foreach (var c in colliders)
        {
            if (c.IsTrigger || c.shape is null) continue;
            Body.Friction = c.Friction;
            Body.Restitution = c.Bounciness;
            break;
        }

        ApplyMass();
        Teleport(objPos, objRot);
    }

    // ----- poses -----

    void Teleport(Vector3 objPos, Quaternion objRot)
    {
        Body.Orientation = objRot.ToJ();
        Body.Position = (objPos + Vector3.Transform(com, objRot)).ToJ();
    }

    void ObjectPose(out Vector3 pos, out Quaternion rot)
    {
        rot = Quaternion.Normalize(Body.Orientation.ToN());
        pos = Body.Position.ToN() - Vector3.Transform(com, rot);
    }

    /// <summary>Before the step: follow transforms that game code or animation moved.</summary>
    public void SyncIn(float dt)
    {
        var t = Transform;
        bool moved = t.HasChanged;
        bool snap = snapPending;
        snapPending = false;
        if (!moved && !ChildCollidersMoved())
        {
            if (kinematicDriven) StopKinematic();
            return;
        }
        if (moved && (!JitterConvert.IsFinite(t.Position) || !JitterConvert.IsFinite(t.Rotation)))
        {
            Log.Warn($"'{t.Name}' was moved to an invalid pose; its body stays where it was");
            ObjectPose(out var keepPos, out var keepRot);
            t.SetPositionAndRotation(keepPos, keepRot);
            ClearChanged();
            return;
        }
        if (ScaleChanged())
        {
            Rebuild();
            ClearChanged();
            return;
        }
        UpdateChildShapes();

        if (IsStatic)
        {
            if (moved) Teleport(t.Position, t.Rotation);
        }
        else if (Body.MotionType == MotionType.Kinematic)
        {
            if (moved && snap)
            {
                Teleport(t.Position, t.Rotation);
                StopKinematic();
            }
            else if (moved) DriveKinematic(t.Position, t.Rotation, dt);
            else if (kinematicDriven) StopKinematic();
        }
        else if (moved)
        {
            // Game code moved the object or one of its parents: the body jumps there, keeping its velocity.
            ObjectPose(out var pos, out var rot);
            if (t.Position != pos || t.Rotation != rot)
            {
                Teleport(t.Position, t.Rotation);
                WakeUp();
            }
        }
        ClearChanged();
    }

    bool ScaleChanged()
    {
        if (Transform.LossyScale != builtScale) return true;
        foreach (var c in colliders)
            if (c.shape is not null && c.Transform.LossyScale != c.shapeScale) return true;
        return false;
    }

    bool ChildCollidersMoved()
    {
        foreach (var c in colliders)
            if (c.Transform != Transform && c.Transform.HasChanged) return true;
        return false;
    }

    /// <summary>Child colliders that moved relative to the body (an animated part) move their shapes.</summary>
    void UpdateChildShapes()
    {
        Quaternion invRot = default;
        bool haveInv = false;
        foreach (var c in colliders)
        {
            if (c.shape is null || c.Transform == Transform || !c.Transform.HasChanged) continue;
            if (!haveInv) { invRot = Quaternion.Inverse(Transform.Rotation); haveInv = true; }
            c.ShapeFrame(out var origin, out var rotation);
            var rel = Vector3.Transform(origin - Transform.Position, invRot);
            var relRot = Quaternion.Normalize(invRot * rotation);
            if (Vector3.DistanceSquared(rel, c.relPosition) < 1e-12f && MathF.Abs(Quaternion.Dot(relRot, c.relRotation)) > 1f - 1e-9f) continue;
            c.relPosition = rel;
            c.relRotation = relRot;
            c.shape.Translation = (rel - com).ToJ();
            c.shape.Transformation = Collider.ToJMatrix(relRot);
            WakeUp();
        }
    }

    void DriveKinematic(Vector3 objPos, Quaternion objRot, float dt)
    {
        var targetCom = objPos + Vector3.Transform(com, objRot);
        var v = (targetCom - Body.Position.ToN()) / dt;
        var current = Quaternion.Normalize(Body.Orientation.ToN());
        var delta = Quaternion.Normalize(objRot * Quaternion.Inverse(current));
        if (delta.W < 0) delta = -delta;
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        var w = sin > 1e-7f ? axis / sin * (2f * MathF.Atan2(sin, delta.W) / dt) : Vector3.Zero;
        // More than two units or a quarter turn in one step is a jump (a reset), not a motion.
        if (v.LengthSquared() * dt * dt > 4f || w.LengthSquared() * dt * dt > MathF.PI * MathF.PI / 4f)
        {
            // Teleport rather than fling what stands in the way.
            Teleport(objPos, objRot);
            v = Vector3.Zero;
            w = Vector3.Zero;
        }
        Body.Velocity = v.ToJ();
        Body.AngularVelocity = w.ToJ();
        kinematicVelocity = v;
        kinematicAngular = w;
        kinematicDriven = v != Vector3.Zero || w != Vector3.Zero;
        if (kinematicDriven) WakeUp();
    }

    /// <summary>The next move of the object is a jump: no velocity now, and a kinematic body teleports there instead of sweeping.</summary>
    public void Snap()
    {
        if (IsStatic) return;
        StopKinematic();
        snapPending = true;
    }

    void StopKinematic()
    {
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        kinematicVelocity = kinematicAngular = Vector3.Zero;
        kinematicDriven = false;
    }

    /// <summary>
    /// After the step: dynamic bodies move their objects. Parents write before their children,
    /// and each clears its own change flag, so a part's pose written by physics is never taken
    /// for a move by game code.
    /// </summary>
    public void AfterStep()
    {
        wakePending = false;
        if (released)
        {
            released = false;
            // Jitter2 gives a body switched from kinematic to dynamic an island of its own; when the
            // body had kept still long enough (a letter hung for a second), that island can fall
            // asleep in the very step that follows, and a wake-up asked for while the body still
            // counted as awake was ignored. Wake it again now that it counts as asleep.
            if (IsDynamic && !Body.IsActive)
            {
                WakeUp();
                gravityOwed = true;
            }
        }
        if (!IsDynamic || !Body.IsActive) return;
        if (!JitterConvert.IsFinite(Body.Position.ToN()) || !JitterConvert.IsFinite(Body.Orientation.ToN()))
        {
            // A blown-up solve: put the body back where its object was, at rest.
            Log.Warn($"the body of '{Transform.Name}' left the valid range; reset to its last pose");
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            Teleport(Transform.Position, Transform.Rotation);
            ForgetSpoiledStep();
            return;
        }
        ref var data = ref Body.Data;
        if (!IsFinite(data.Velocity) || !IsFinite(data.AngularVelocity))
        {
            // The pose is good but the motion is not: a contact whose normal tilted a hair out of the
            // plane a locked body moves in keeps a tangent almost along the locked axis; its effective
            // mass is then a denormal whose inverse overflows, and infinity times a zero speed is NaN.
            // Left so, the next step's sweep of this body throws, and every step after it.
            if (!warnedMotion)
            {
                warnedMotion = true;
                Log.Warn($"the solver gave '{Transform.Name}' a velocity that is not a number; it keeps the one it had");
            }
            bool keep = IsFinite(stepStartVelocity) && IsFinite(stepStartAngular);
            data.Velocity = keep ? stepStartVelocity : JVector.Zero;
            data.AngularVelocity = keep ? stepStartAngular : JVector.Zero;
            ForgetSpoiledStep();
        }
        WriteBack();
    }

    /// <summary>
    /// What a step that went wrong left behind besides the motion: the inertia and the velocity
    /// increments Jitter2 worked out from the bad pose for the next step, and the contacts.
    /// </summary>
    void ForgetSpoiledStep()
    {
        ref var data = ref Body.Data;
        if (!IsFinite(data.DeltaVelocity)) data.DeltaVelocity = JVector.Zero;
        if (!IsFinite(data.DeltaAngularVelocity)) data.DeltaAngularVelocity = JVector.Zero;
        // Setting the mass again takes the world inertia from the pose as it is now.
        ApplyMass();
        contactsSpoiled = true;
    }

    /// <summary>
    /// Before the step after a spoiled one: the body's contacts go, and the step's collision
    /// detection makes them afresh, with tangents taken from the motion of the moment. Done here
    /// rather than at once so that the contact scan between the steps never sees them missing.
    /// </summary>
    public void DropSpoiledContacts()
    {
        if (!contactsSpoiled) return;
        contactsSpoiled = false;
        if (Removed) return;
        // A copy, as removing changes the set; this happens only after a spoiled step.
        foreach (var a in new List<Arbiter>(Body.Contacts)) world.Jitter.Remove(a);
    }

    static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public void WriteBack()
    {
        ObjectPose(out var pos, out var rot);
        var t = Transform;
        t.SetPositionAndRotation(pos, rot);
        ClearChanged();
    }

    void ClearChanged()
    {
        Transform.HasChanged = false;
        foreach (var c in colliders)
        {
            if (c.Transform == Transform) continue;
            c.Transform.HasChanged = false;
        }
    }

    public void Remove()
    {
        if (Removed) return;
        Removed = true;
        foreach (var s in Body.Shapes)
            if (s is ColliderShape cs) world.ForgetShape(cs);
        foreach (var c in colliders)
            if (c.body == this) c.body = null;
        colliders.Clear();
        world.Jitter.Remove(Body);
    }

    static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    static JSymmetricMatrix Scale(in JSymmetricMatrix a, float s) =>
        new(a.M11 * s, a.M12 * s, a.M13 * s, a.M22 * s, a.M23 * s, a.M33 * s);

    List<RigidBody>? ignored;

    /// <summary>Angular drag per second that jointed parts get at least.</summary>
    const float JointAngularDrag = 1f;

    int joints;

    public void JointChanged(bool attached)
    {
        joints += attached ? 1 : -1;
        ApplySettings();
    }

    public void AddIgnore(RigidBody other) => (ignored ??= new()).Add(other);

    public void RemoveIgnore(RigidBody other) => ignored?.Remove(other);

    public bool Ignores(RigidBody other)
    {
        if (ignored is null) return false;
        for (int i = 0; i < ignored.Count; i++)
            if (ignored[i] == other) return true;
        return false;
    }

    public void SnapshotVelocity()
    {
        preStepVelocity = IsStatic ? Vector3.Zero : GetVelocity();
        stepStartVelocity = Body.Velocity;
        stepStartAngular = Body.AngularVelocity;
    }
}
