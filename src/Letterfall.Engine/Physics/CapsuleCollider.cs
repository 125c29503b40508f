/*
 * Describes a capsule to the base collider. Its shape frame keeps the long axis on y, and
 * LocalShapeRotation turns that frame for direction 0 or 2, so the extents and closest-point code
 * handle only y. WorldDims turns the stored radius and height into scaled dimensions for the
 * primitive, bounds, queries and debug size alike.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Letterfall.Engine;

/// <summary>
/// A capsule around <see cref="Center"/>: <see cref="Height"/> is end to end (caps included),
/// along the local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>
    /// A turn of −90° about z takes +y to +x; +90° about x takes +y to +z.
    /// </summary>
    static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
    static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    Vector3 center;
    float radius = 0.5f;
    float height = 2f;
    int direction = 1;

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

    public float Height
    {
        get => height;
        set { height = MathF.Abs(value); ShapeChanged(); }
    }

    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Log.Warn($"CapsuleCollider on '{GameObject.Name}': direction {value} is not 0, 1 or 2; using 1");
                value = 1;
            }
            direction = value;
            ShapeChanged();
        }
    }

    internal override Vector3 LocalCenter => center;

    internal override Quaternion LocalShapeRotation => direction switch
    {
        0 => AlongX,
        2 => AlongZ,
        _ => Quaternion.Identity,
    };

    /// <summary>World radius and world half length of the inner segment.</summary>
    (float Radius, float HalfSegment) WorldDims(Vector3 scale)
    {
        var s = AbsScale(scale);
        float axis = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        // The cross-section stays round under uneven scale by taking the larger of the two scales
        // across the axis.
        float radial = direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = radius * radial;
        float h = height * axis;
        // Radius 0.5 and height 2 at scale 1 give half segment 0.5. With the axis scaled to 0.25
        // the height is 0.5, so this clamps to 0 and leaves a sphere of radius 0.5.
        return (r, MathF.Max(0f, h * 0.5f - r));
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale)
    {
        var (r, half) = WorldDims(scale);
        if (!(r > 1e-5f) || !float.IsFinite(r) || !float.IsFinite(half)) return null;
        // CapsuleShape takes the length of the inner segment, without the caps.
        return half > 1e-5f ? new CapsuleShape(r, half * 2f) : new SphereShape(r);
    }

    internal override Vector3 LocalHalfExtents()
    {
        var (r, half) = WorldDims(Transform.LossyScale);
        return new Vector3(r, half + r, r);
    }

    internal override Vector3 WorldExtents(Quaternion rotation)
    {
        var (r, half) = WorldDims(Transform.LossyScale);
        // Turning the segment end and then adding the radius fits tighter than the base's turned
        // box: for r and half of 0.5 tilted 45° in a plane, about 0.85 instead of 1.06.
        var axis = Vector3.Transform(new Vector3(0, half, 0), rotation);
        return Vector3.Abs(axis) + new Vector3(r);
    }

    internal override Vector3 ClosestLocal(Vector3 p)
    {
        var (r, half) = WorldDims(Transform.LossyScale);
        var onAxis = new Vector3(0, Math.Clamp(p.Y, -half, half), 0);
        var d = p - onAxis;
        float len = d.Length();
        // Returning inside points first also avoids dividing by zero for a point on the axis.
        return len <= r ? p : onAxis + d * (r / len);
    }

    internal override DebugShapeKind DebugKind => DebugShapeKind.Capsule;

    internal override Vector3 DebugSize
    {
        get
        {
            var (r, half) = WorldDims(Transform.LossyScale);
            return new Vector3(r, 2f * (half + r), r);
        }
    }
}
