using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// Maths in the game's convention: left-handed, +x right, +y up, +z forward; Euler angles in
/// degrees applied Z, then X, then Y.
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees, applied about Z, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler degrees (each in [0, 360)) of a rotation, inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        // Rotation matrix elements for R = Ry * Rx * Rz (column vectors), in double: near a
        // quarter turn about x the single-precision angles drift by a noticeable fraction of a degree.
        double m12 = 2 * (qy * qz - qw * qx);
        double m02 = 2 * (qx * qz + qw * qy);
        double m22 = 1 - 2 * (qx * qx + qy * qy);
        double cosX = Math.Sqrt(m02 * m02 + m22 * m22);
        double x = Math.Atan2(-m12, cosX);
        // Near a quarter turn about x, y and z turn about almost the same axis; all of it goes to z then.
        double y = cosX > 1e-6 ? Math.Atan2(m02, m22) : 0;
        // z from what is left once x and y are undone, so the three angles rebuild this very rotation
        // even where y alone is poorly defined: r = conj(Qx) * conj(Qy) * q.
        double sx = Math.Sin(x / 2), cx = Math.Cos(x / 2), sy = Math.Sin(y / 2), cy = Math.Cos(y / 2);
        // conj(Qy) * q, with Qy = (0, sy, 0, cy)
        double ax = cy * qx - sy * qz, ay = cy * qy - sy * qw, az = cy * qz + sy * qx, aw = cy * qw + sy * qy;
        // conj(Qx) * a, with Qx = (sx, 0, 0, cx)
        double rz = cx * az - sx * ay, rw = cx * aw + sx * ax;
        double z = 2 * Math.Atan2(rz, rw);
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap360((float)(x * toDeg)), Wrap360((float)(y * toDeg)), Wrap360((float)(z * toDeg)));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 360f) deg -= 360f;
        return deg;
    }

    /// <summary>Signed angle in (-180, 180] equivalent to the given degrees.</summary>
    public static float WrapSigned(float deg)
    {
        deg = Wrap360(deg);
        return deg > 180f ? deg - 360f : deg;
    }

    /// <summary>Rotation that turns +z to <paramref name="forward"/> with +y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns r, u, f form the rotation; System.Numerics matrices are row-vector, so rows here.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-5f);
}
