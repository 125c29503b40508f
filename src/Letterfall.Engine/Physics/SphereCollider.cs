/*
 * Sizes a sphere by its radius times the largest scale axis, and uses that one rule for the
 * physics shape, extents and closest-point query so they agree.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Letterfall.Engine;

/// <summary>A sphere around <see cref="Center"/>; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = MathF.Abs(value); ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// Signs are dropped, so a mirrored scale of (-3, 1, 2) gives 3.
    /// </summary>
    internal static float MaxAxis(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    float WorldRadius => radius * MaxAxis(Transform.LossyScale);

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale)
    {
        float r = radius * MaxAxis(scale);
        // A radius that is tiny, infinite or NaN yields no shape.
        return r > 1e-5f && float.IsFinite(r) ? new SphereShape(r) : null;
    }

    internal override Vector3 LocalHalfExtents() => new(WorldRadius);

    internal override Vector3 WorldExtents(Quaternion rotation) => new(WorldRadius);

    internal override Vector3 ClosestLocal(Vector3 p)
    {
        float r = WorldRadius;
        float d = p.Length();
        // Inside points return unchanged, which also keeps d = 0 out of the division; with r = 1,
        // (0, 4, 0) becomes (0, 1, 0).
        return d <= r ? p : p * (r / d);
    }

    internal override DebugShapeKind DebugKind => DebugShapeKind.Sphere;

    internal override Vector3 DebugSize => new(WorldRadius);
}
