using System.Numerics;

namespace Letterfall.Engine;

/// <summary>How a force added to a rigid body turns into a change of velocity in the next step.</summary>
public enum ForceMode
{
    /// <summary>Newtons over the step: Δv = F·dt / m.</summary>
    Force,
    /// <summary>Acceleration over the step, whatever the mass: Δv = a·dt.</summary>
    Acceleration,
    /// <summary>An impulse at once: Δv = J / m.</summary>
    Impulse,
    /// <summary>A change of velocity at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Per-axis freezes of a rigid body's motion, on the world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A point where two colliders touch, in world space; the normal points towards the receiver.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>
/// What a collision notification tells: the other collider and the contact points. The engine
/// hands the same object to every collision callback, filled anew (the falling letters meet and
/// part all the time, and a frame allocates nothing), so it holds only during the callback:
/// <see cref="Clone"/> keeps a copy.
/// </summary>
public sealed class Collision
{
    ContactPoint[] contacts;
    int count;

    internal Collision(int capacity = 4) => contacts = new ContactPoint[Math.Max(1, capacity)];

    internal Collision(Collider other, ReadOnlySpan<ContactPoint> points, Vector3 relativeVelocity)
        : this(points.Length)
    {
        Collider = other;
        points.CopyTo(contacts);
        count = points.Length;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>Refills the object for the next callback; the span is its contacts, to write.</summary>
    internal Span<ContactPoint> Refill(Collider other, int contactCount, Vector3 relativeVelocity)
    {
        if (contacts.Length < contactCount) contacts = new ContactPoint[Math.Max(contactCount, contacts.Length * 2)];
        Collider = other;
        count = contactCount;
        RelativeVelocity = relativeVelocity;
        return contacts.AsSpan(0, contactCount);
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigid body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public ReadOnlySpan<ContactPoint> Contacts => contacts.AsSpan(0, count);

    public int ContactCount => count;

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)count ? contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The other body's velocity relative to the receiver's, just before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>A copy of its own, to keep past the callback.</summary>
    public Collision Clone() => new(Collider, Contacts, RelativeVelocity);
}

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly Transform Transform => Collider.Transform;
}

/// <summary>The kind of a shape in the designer view.</summary>
public enum DebugShapeKind { Box, Sphere, Capsule, Convex }

/// <summary>
/// One collider for the designer view: <see cref="World"/> places the unit shape (rotation and
/// translation, no scale); <see cref="Size"/> is the box size, (radius, radius, radius) for a
/// sphere, (radius, height, radius) for a capsule along its local y, the bounds for a convex hull.
/// </summary>
public readonly record struct DebugShape(DebugShapeKind Kind, Matrix4x4 World, Vector3 Size, bool IsTrigger, bool IsSleeping, Collider Collider);

/// <summary>A recent contact point for the designer view.</summary>
public readonly record struct DebugContact(Vector3 Point, Vector3 Normal, double Time);
