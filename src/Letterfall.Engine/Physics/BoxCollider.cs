/*
 * Describes a box to the base collider: the size is kept unscaled and non-negative, setters call
 * ShapeChanged, and the shape and its queries apply the absolute scale when asked, so a mirrored
 * object gets the same box.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Letterfall.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = AbsScale(value); ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => center;

    Vector3 WorldSize => size * AbsScale(Transform.LossyScale);

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale)
    {
        var s = size * AbsScale(scale);
        // Negating the comparison makes a NaN side fail too; a side flattened to zero gives no
        // shape.
        if (!(s.X > 1e-5f && s.Y > 1e-5f && s.Z > 1e-5f) || !JitterConvert.IsFinite(s)) return null;
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override Vector3 LocalHalfExtents() => WorldSize * 0.5f;

    internal override Vector3 ClosestLocal(Vector3 p)
    {
        var h = WorldSize * 0.5f;
        // The point is relative to the box centre.
        return Vector3.Clamp(p, -h, h);
    }

    internal override DebugShapeKind DebugKind => DebugShapeKind.Box;

    internal override Vector3 DebugSize => WorldSize;
}
