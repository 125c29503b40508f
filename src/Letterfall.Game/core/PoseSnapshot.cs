using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>Which pose a <see cref="PoseSnapshot"/> records and puts back.</summary>
public enum PoseSpace
{
    /// <summary>World position and rotation, as the reset protocol puts a gadget back.</summary>
    World = 0,
    /// <summary>Local position and rotation, for parts that move against their parent (door leaves).</summary>
    Local = 1,
}

/// <summary>
/// The starting pose of a set of objects, recorded on creation and put back on a retry: each
/// object's position and rotation and, for an object with a rigid body, its kinematic flag and
/// freezes, with its velocities zeroed and no sweep home. Objects are put back in the order they were recorded,
/// parents before children for a tree. A destroyed object is skipped.
/// </summary>
public sealed class PoseSnapshot
{
    readonly struct Entry
    {
        public readonly Transform Transform;
        public readonly PoseSpace Space;
        public readonly Vector3 Position;
        public readonly Quaternion Rotation;
        public readonly Rigidbody? Body;
        public readonly bool Kinematic;
        public readonly RigidbodyConstraints Constraints;

        public Entry(Transform t, PoseSpace space)
        {
            Transform = t;
            Space = space;
            Position = space == PoseSpace.World ? t.Position : t.LocalPosition;
            Rotation = space == PoseSpace.World ? t.Rotation : t.LocalRotation;
            Body = t.GameObject.GetComponent<Rigidbody>();
            Kinematic = Body?.IsKinematic ?? false;
            Constraints = Body?.Constraints ?? RigidbodyConstraints.None;
        }
    }

    readonly List<Entry> entries = new();

    public int Count => entries.Count;

    /// <summary>Records one object (and its rigid body, if it has one).</summary>
    public PoseSnapshot Add(Transform? t, PoseSpace space = PoseSpace.World)
    {
        if (t.IsAlive()) entries.Add(new Entry(t!, space));
        return this;
    }

    /// <summary>Records the objects of these bodies, in list order; missing entries are skipped.</summary>
    public PoseSnapshot AddBodies(IReadOnlyList<Rigidbody?> bodies, PoseSpace space = PoseSpace.World)
    {
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].IsAlive()) Add(bodies[i]!.Transform, space);
        return this;
    }

    /// <summary>Records an object and every object below it, inactive ones included, parents first.</summary>
    public PoseSnapshot AddTree(Transform? root, PoseSpace space = PoseSpace.World)
    {
        if (!root.IsAlive()) return this;
        Add(root, space);
        for (int i = 0; i < root!.ChildCount; i++) AddTree(root.GetChild(i), space);
        return this;
    }

    /// <summary>Puts every recorded object back: freezes, pose, kinematic flag, then zero velocities.</summary>
    public void Restore()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Transform.IsAlive()) continue;
            var body = e.Body.IsAlive() ? e.Body : null;
            // Freezes first: a frozen axis would keep the body from its place (an arrow freezes a torso).
            if (body is not null) body.Constraints = e.Constraints;
            if (e.Space == PoseSpace.World) e.Transform.SetPositionAndRotation(e.Position, e.Rotation);
            else
            {
                e.Transform.LocalPosition = e.Position;
                e.Transform.LocalRotation = e.Rotation;
            }
            if (body is null) continue;
            body.IsKinematic = e.Kinematic;
            // A jump back, not a motion: a kinematic part must not sweep home and push what stands there.
            body.Snap();
        }
    }
}
