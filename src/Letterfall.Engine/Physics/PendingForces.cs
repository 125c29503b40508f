using System.Numerics;
using Jitter2.LinearMath;

namespace Letterfall.Engine;

/// <summary>
/// Forces added to a body since the last step, in each mode's terms: they become one change of
/// velocity just before the next step, which is when the engines this game was made for apply them.
/// </summary>
internal struct PendingForces
{
    Vector3 impulse, angularImpulse, velocityChange, angularVelocityChange;

    public bool Any { get; private set; }

    /// <param name="lever">From the centre of mass to the point of application, or null at the centre.</param>
    public void Add(Vector3 force, Vector3? lever, ForceMode mode, float mass, float dt)
    {
        switch (mode)
        {
            case ForceMode.Force: impulse += force * dt; break;
            case ForceMode.Impulse: impulse += force; break;
            case ForceMode.Acceleration: velocityChange += force * dt; break;
            default: velocityChange += force; break;
        }
        if (lever is { } r)
        {
            // The turning part, r × F; the mass-independent modes turn as a force on this mass would.
            var f = mode switch
            {
                ForceMode.Force => force * dt,
                ForceMode.Impulse => force,
                ForceMode.Acceleration => force * dt * mass,
                _ => force * mass,
            };
            angularImpulse += Vector3.Cross(r, f);
        }
        Any = true;
    }

    public void AddTorque(Vector3 torque, ForceMode mode, float dt)
    {
        switch (mode)
        {
            case ForceMode.Force: angularImpulse += torque * dt; break;
            case ForceMode.Impulse: angularImpulse += torque; break;
            case ForceMode.Acceleration: angularVelocityChange += torque * dt; break;
            default: angularVelocityChange += torque; break;
        }
        Any = true;
    }

    public readonly void Apply(Vector3 velocity, Vector3 angularVelocity, JSymmetricMatrix inverseInertiaWorld, float mass,
        out Vector3 newVelocity, out Vector3 newAngularVelocity)
    {
        newVelocity = velocity + impulse / mass + velocityChange;
        var turn = JVector.Transform(angularImpulse.ToJ(), inverseInertiaWorld).ToN();
        newAngularVelocity = angularVelocity + turn + angularVelocityChange;
    }

    public void Clear() => this = default;

    /// <summary>
    /// The push of a blast on a body whose point nearest the centre is <paramref name="point"/>:
    /// full at the centre, falling off linearly to nothing at the radius, away from the centre
    /// moved down by <paramref name="upwards"/>; null beyond the radius.
    /// </summary>
    public static Vector3? Explosion(float force, Vector3 center, float radius, float upwards, Vector3 point, Vector3 centreOfMass)
    {
        float distance = Vector3.Distance(point, center);
        if (radius > 0f && distance >= radius) return null;
        float share = radius > 0f ? 1f - distance / radius : 1f;
        var from = center - new Vector3(0, upwards, 0);
        var dir = point - from;
        if (dir.LengthSquared() < 1e-12f) dir = centreOfMass - from;
        dir = dir.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(dir);
        return dir * (force * share);
    }
}
