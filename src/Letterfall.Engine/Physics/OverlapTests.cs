using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Letterfall.Engine;

/// <summary>
/// Exact overlap tests for the trigger scan: boxes and spheres by hand (a trigger zone is
/// almost always a box), everything else through Jitter2's general convex test.
/// </summary>
internal static class OverlapTests
{
    /// <summary>
    /// World centre and axes (columns) of a collider's shape. A shape meets many others in one
    /// scan, with the bodies standing still: its frame is kept for the scan of <paramref name="stamp"/>
    /// (0: not kept).
    /// </summary>
    static void Frame(ColliderShape s, PhysicsBody b, int stamp, out Vector3 centre, out Matrix4x4 axes)
    {
        if (stamp != 0 && s.FrameStamp == stamp && s.FrameBody == b)
        {
            centre = s.FrameCentre;
            axes = s.FrameAxes;
            return;
        }
        ComputeFrame(s, b, out centre, out axes);
        if (stamp == 0) return;
        s.FrameStamp = stamp;
        s.FrameBody = b;
        s.FrameCentre = centre;
        s.FrameAxes = axes;
    }

    static void ComputeFrame(ColliderShape s, PhysicsBody b, out Vector3 centre, out Matrix4x4 axes)
    {
        ref var data = ref b.Body.Data;
        var q = data.Orientation.ToN();
        var t = s.Translation.ToN();
        centre = data.Position.ToN() + Vector3.Transform(t, q);
        var m = s.Transformation;
        // Jitter2 matrices act on column vectors; System.Numerics on rows: the transpose is the same map.
        var local = new Matrix4x4(m.M11, m.M21, m.M31, 0, m.M12, m.M22, m.M32, 0, m.M13, m.M23, m.M33, 0, 0, 0, 0, 1);
        axes = local * Matrix4x4.CreateFromQuaternion(q);
    }

    /// <summary>The world centre of a shape alone, computed exactly as <see cref="Frame"/> does (spheres need no axes).</summary>
    static Vector3 Centre(ColliderShape s, PhysicsBody b, int stamp)
    {
        if (stamp != 0 && s.FrameStamp == stamp && s.FrameBody == b) return s.FrameCentre;
        ref var data = ref b.Body.Data;
        var q = data.Orientation.ToN();
        var t = s.Translation.ToN();
        return data.Position.ToN() + Vector3.Transform(t, q);
    }

    /// <summary>Whether two shapes overlap; <paramref name="stamp"/> names the scan whose frames may be kept (0: none).</summary>
    public static bool Overlap(ColliderShape sa, PhysicsBody ba, ColliderShape sb, PhysicsBody bb, int stamp = 0)
    {
        var pa = sa.OriginalShape;
        var pb = sb.OriginalShape;
        if (pa is BoxShape boxA)
        {
            if (pb is BoxShape boxB) return BoxBox(sa, ba, boxA, sb, bb, boxB, stamp);
            if (pb is SphereShape sphereB) return BoxSphere(sa, ba, boxA, sb, bb, sphereB.Radius, stamp);
            if (pb is CapsuleShape capsuleB) return BoxCapsule(sa, ba, boxA, sb, bb, capsuleB, stamp);
        }
        else if (pa is SphereShape sphereA)
        {
            if (pb is BoxShape boxB) return BoxSphere(sb, bb, boxB, sa, ba, sphereA.Radius, stamp);
            if (pb is CapsuleShape capsuleB) return CapsuleSphere(sb, bb, capsuleB, sa, ba, sphereA.Radius, stamp);
            if (pb is SphereShape sphereB)
            {
                var ca = Centre(sa, ba, stamp);
                var cb = Centre(sb, bb, stamp);
                float r = sphereA.Radius + sphereB.Radius;
                return Vector3.DistanceSquared(ca, cb) <= r * r;
            }
        }
        else if (pa is CapsuleShape capsuleA)
        {
            if (pb is SphereShape sphereB) return CapsuleSphere(sa, ba, capsuleA, sb, bb, sphereB.Radius, stamp);
            if (pb is BoxShape boxB) return BoxCapsule(sb, bb, boxB, sa, ba, capsuleA, stamp);
        }
        return General(sa, ba, sb, bb);
    }

    /// <summary>A capsule is the points within its radius of a segment along its local y.</summary>
    static bool CapsuleSphere(ColliderShape sa, PhysicsBody ba, CapsuleShape capsule, ColliderShape sb, PhysicsBody bb, float radius, int stamp)
    {
        Frame(sa, ba, stamp, out var ca, out var axes);
        var cs = Centre(sb, bb, stamp);
        var up = new Vector3(axes.M21, axes.M22, axes.M23);
        float half = capsule.Length * 0.5f;
        float along = Math.Clamp(Vector3.Dot(cs - ca, up), -half, half);
        float r = capsule.Radius + radius;
        return Vector3.DistanceSquared(cs, ca + up * along) <= r * r;
    }

    static bool BoxSphere(ColliderShape sa, PhysicsBody ba, BoxShape box, ColliderShape sb, PhysicsBody bb, float radius, int stamp)
    {
        Frame(sa, ba, stamp, out var ca, out var axes);
        var cs = Centre(sb, bb, stamp);
        var half = box.Size.ToN() * 0.5f;
        var d = cs - ca;
        // The sphere's centre in the box's frame, clamped to the box: the nearest point.
        var local = new Vector3(
            Vector3.Dot(d, new Vector3(axes.M11, axes.M12, axes.M13)),
            Vector3.Dot(d, new Vector3(axes.M21, axes.M22, axes.M23)),
            Vector3.Dot(d, new Vector3(axes.M31, axes.M32, axes.M33)));
        var nearest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, nearest) <= radius * radius;
    }

    /// <summary>
    /// A capsule touches a box when its segment comes within its radius of the box. The distance
    /// from a box along a line is convex, so a golden-section search finds the nearest point.
    /// </summary>
    static bool BoxCapsule(ColliderShape sa, PhysicsBody ba, BoxShape box, ColliderShape sb, PhysicsBody bb, CapsuleShape capsule, int stamp)
    {
        Frame(sa, ba, stamp, out var ca, out var axes);
        Frame(sb, bb, stamp, out var cc, out var caxes);
        var half = box.Size.ToN() * 0.5f;
        var up = new Vector3(caxes.M21, caxes.M22, caxes.M23) * (capsule.Length * 0.5f);
        var ax = new Vector3(axes.M11, axes.M12, axes.M13);
        var ay = new Vector3(axes.M21, axes.M22, axes.M23);
        var az = new Vector3(axes.M31, axes.M32, axes.M33);
        var d0 = cc - up - ca;
        var d1 = cc + up - ca;
        var p0 = new Vector3(Vector3.Dot(d0, ax), Vector3.Dot(d0, ay), Vector3.Dot(d0, az));
        var p1 = new Vector3(Vector3.Dot(d1, ax), Vector3.Dot(d1, ay), Vector3.Dot(d1, az));
        float r2 = capsule.Radius * capsule.Radius;
        float Dist(float t)
        {
            var p = Vector3.Lerp(p0, p1, t);
            return Vector3.DistanceSquared(p, Vector3.Clamp(p, -half, half));
        }
        float lo = 0f, hi = 1f;
        const float g = 0.618034f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = Dist(x1), f2 = Dist(x2);
        for (int i = 0; i < 24; i++)
        {
            if (f1 <= r2 || f2 <= r2) return true;
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = Dist(x1); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = Dist(x2); }
        }
        return MathF.Min(MathF.Min(f1, f2), MathF.Min(Dist(0f), Dist(1f))) <= r2;
    }

    /// <summary>Separating axes between two oriented boxes: the 3 + 3 face normals and the 9 edge crossings.</summary>
    static bool BoxBox(ColliderShape sa, PhysicsBody ba, BoxShape boxA, ColliderShape sb, PhysicsBody bb, BoxShape boxB, int stamp)
    {
        Frame(sa, ba, stamp, out var ca, out var ma);
        Frame(sb, bb, stamp, out var cb, out var mb);
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        a[0] = new Vector3(ma.M11, ma.M12, ma.M13);
        a[1] = new Vector3(ma.M21, ma.M22, ma.M23);
        a[2] = new Vector3(ma.M31, ma.M32, ma.M33);
        b[0] = new Vector3(mb.M11, mb.M12, mb.M13);
        b[1] = new Vector3(mb.M21, mb.M22, mb.M23);
        b[2] = new Vector3(mb.M31, mb.M32, mb.M33);
        var ha = boxA.Size.ToN() * 0.5f;
        var hb = boxB.Size.ToN() * 0.5f;
        Span<float> ea = stackalloc float[] { ha.X, ha.Y, ha.Z };
        Span<float> eb = stackalloc float[] { hb.X, hb.Y, hb.Z };

        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        var d = cb - ca;
        Span<float> t = stackalloc float[] { Vector3.Dot(d, a[0]), Vector3.Dot(d, a[1]), Vector3.Dot(d, a[2]) };

        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * ar[i * 3] + eb[1] * ar[i * 3 + 1] + eb[2] * ar[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * ar[j] + ea[1] * ar[3 + j] + ea[2] * ar[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j];
                float rb = eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                float tl = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        return true;
    }

    internal static bool General(ColliderShape sa, PhysicsBody ba, ColliderShape sb, PhysicsBody bb)
    {
        ref var da = ref ba.Body.Data;
        ref var db = ref bb.Body.Data;
        var oa = da.Orientation;
        var ob = db.Orientation;
        var pa = da.Position;
        var pb = db.Position;
        try { return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"overlap of '{sa.Owner.GameObject.Name}' and '{sb.Owner.GameObject.Name}'");
            return false;
        }
    }
}
