using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Letterfall.Engine;

/// <summary>
/// A collision shape on an object. It belongs to the nearest rigid body on its own object or
/// an ancestor; without one it is static. The object's lossy scale scales the shape.
/// </summary>
public abstract class Collider : Behaviour
{
    bool isTrigger;
    float friction = 0.6f;
    float bounciness;

    // Run-time state kept by the physics world.
    internal bool registered;
    internal PhysicsBody? body;
    internal PhysicsBody? staticBody;
    internal ColliderShape? shape;
    internal Vector3 shapeScale;
    internal Vector3 relPosition;
    internal Quaternion relRotation = Quaternion.Identity;

    /// <summary>A trigger reports overlaps and never pushes; can be switched at run time.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged(dropPairs: true);
        }
    }

    public float Friction
    {
        get => friction;
        set { friction = Math.Max(0f, value); ShapeChanged(false); }
    }

    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { bounciness = Math.Clamp(value, 0f, 1f); ShapeChanged(false); }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (registered && body is not null) return body.Rigidbody;
            return FindRigidbody(Transform);
        }
    }

    /// <summary>World axis-aligned bounds.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            ShapeFrame(out var origin, out var rotation);
            var e = WorldExtents(rotation);
            var c = origin + Vector3.Transform(LocalBoundsCenter(), rotation);
            return (c - e, c + e);
        }
    }

    /// <summary>The point of this collider closest to <paramref name="world"/>; a point inside returns itself.</summary>
    public Vector3 ClosestPoint(Vector3 world)
    {
        if (!JitterConvert.IsFinite(world)) return world;
        ShapeFrame(out var origin, out var rotation);
        var local = Vector3.Transform(world - origin, Quaternion.Inverse(rotation));
        var closest = ClosestLocal(local);
        return origin + Vector3.Transform(closest, rotation);
    }

    public override void OnEnable() => Scene.Physics.Register(this);

    public override void OnDisable() => Scene.Physics.Unregister(this);

    /// <summary>Tells the world that the shape must be built again (size, centre, trigger flag...).</summary>
    protected void ShapeChanged(bool dropPairs = false)
    {
        if (!registered || IsDestroyed) return;
        Scene.Physics.ColliderChanged(this, dropPairs);
    }

    // ----- shape description, in the shape frame (collider centre, collider rotation, scaled) -----

    /// <summary>The primitive in the shape frame, scaled by the object's lossy scale; null when degenerate.</summary>
    internal abstract RigidBodyShape? CreatePrimitive(Vector3 scale);

    /// <summary>Centre of the shape frame in the object's local (unscaled-by-parent) space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Rotation of the shape frame relative to the object (a capsule along x or z).</summary>
    internal virtual Quaternion LocalShapeRotation => Quaternion.Identity;

    internal abstract Vector3 LocalHalfExtents();

    /// <summary>Half size of the world bounds for a shape frame turned by <paramref name="rotation"/>; a box by default.</summary>
    internal virtual Vector3 WorldExtents(Quaternion rotation)
    {
        var half = LocalHalfExtents();
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    internal virtual Vector3 LocalBoundsCenter() => Vector3.Zero;

    internal abstract Vector3 ClosestLocal(Vector3 p);

    internal abstract DebugShapeKind DebugKind { get; }

    internal abstract Vector3 DebugSize { get; }

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));

    /// <summary>World origin and rotation of the shape frame.</summary>
    internal void ShapeFrame(out Vector3 origin, out Quaternion rotation)
    {
        var t = Transform;
        origin = t.TransformPoint(LocalCenter);
        rotation = Quaternion.Normalize(t.Rotation * LocalShapeRotation);
    }

    internal static Rigidbody? FindRigidbody(Transform start)
    {
        for (var t = start; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    internal static JMatrix ToJMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}
