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
        IsTrigger = owner.IsTrigger;
    }

    public Collider Owner { get; }

    /// <summary>
    /// The collider's trigger flag when the shape was built. Switching it builds the shape again,
    /// so this never changes while the shape is in the tree: the tree's pair filter needs a fixed answer.
    /// </summary>
    public bool IsTrigger { get; }

    // The world frame kept for one trigger scan (see OverlapTests.Frame).
    internal int FrameStamp;
    internal PhysicsBody? FrameBody;
    internal Vector3 FrameCentre;
    internal Matrix4x4 FrameAxes;
}
