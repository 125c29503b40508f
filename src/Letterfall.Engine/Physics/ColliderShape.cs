using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Letterfall.Engine;

/// <summary>A Jitter2 shape that knows its collider, so contacts and queries find it without a lookup.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape primitive, JVector translation, JMatrix rotation)
        : base(primitive, translation, rotation)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    // The world frame kept for one trigger scan (see OverlapTests.Frame).
    internal int FrameStamp;
    internal PhysicsBody? FrameBody;
    internal Vector3 FrameCentre;
    internal Matrix4x4 FrameAxes;
}
