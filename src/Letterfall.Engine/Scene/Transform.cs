/*
 * Keeps a scene object's pose relative to its parent and derives the world pose from it on demand.
 * Setters change only local values, then MarkDirty flags this transform and its whole subtree.
 * World getters go through UpdateWorld, which pulls the parent's world pose first and so refreshes
 * stale ancestors on the way up. World setters convert the value into the parent's space and store
 * it locally. Parent and child links are held on both sides, so code that changes one side has to
 * keep the other, and the scene's root list, in step.
 */
using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. The world pose is
/// cached and recomputed when this transform or an ancestor changes.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();

    /// <summary>
    /// Covers the three cached values below, which are refreshed together; it starts true so the
    /// first world read computes them.
    /// </summary>
    bool worldDirty = true;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 lossyScale = Vector3.One;

    /// <summary>
    /// Set whenever this transform or an ancestor moves; the physics layer clears it after
    /// syncing bodies, so a set by game code moves the body.
    /// </summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Counts pose changes of this transform or its ancestors.</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Exposes the live list, so reparenting a child while enumerating it invalidates the
    /// enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Transform Root => parent is null ? this : parent.Root;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees (Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return localToWorld.Translation; }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        // World rotation is parent times local, so the local part is the parent's inverse times
        // the requested value.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents introduce.</summary>
    public Vector3 LossyScale
    {
        get { UpdateWorld(); return lossyScale; }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { UpdateWorld(); return localToWorld; }
    }

    /// <summary>
    /// Inverted anew on each read. A matrix that cannot be inverted, such as one with a zero scale
    /// axis, gives identity, and InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Each setter converts against the parent alone, so neither disturbs the other's result;
        // Version rises once for each.
        Rotation = rotation;
        Position = position;
    }

    /// <summary>
    /// A local delta is rotated but not scaled, so a length of 2 moves 2 world units whatever the
    /// scale.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // The right-hand quaternion acts first: putting q on the left turns about world axes,
        // putting it on the right turns about the object's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    /// <summary>Turns +z towards <paramref name="target"/> with +y towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null) =>
        Rotation = MathUtil.LookRotation(target - Position, worldUp ?? Vector3.UnitY);

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        // Each part is matched against direct children only, and the first of several equal names
        // wins. Empty parts are dropped, so "/a//b" acts like "a/b" and an empty path returns this
        // transform.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current!.children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? GameObject.Scene.RootIndex(GameObject);

    /// <summary>
    /// Counts a transform as a child of itself, which is how SetParent also refuses to parent an
    /// object to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (the scene root when null),
    /// keeping its world pose unless <paramref name="worldPositionStays"/> is false.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Log.Warn($"SetParent: '{Name}' cannot become a child of its own descendant '{newParent.Name}'");
            return;
        }
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // The world pose must be read before the links change, because these getters compute it
        // through the current parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        var scene = GameObject.Scene;
        if (parent is null) scene.RemoveRoot(GameObject);
        else parent.children.Remove(this);
        parent = newParent;
        if (parent is null) scene.AddRoot(GameObject);
        else parent.children.Add(this);

        if (worldPositionStays)
        {
            // The fields are written directly rather than through the setters, so the single
            // MarkDirty below counts the move as one change.
            if (parent is null)
            {
                localRotation = rot;
                localPosition = pos;
                localScale = scale;
            }
            else
            {
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                localPosition = parent.InverseTransformPoint(pos);
                var ps = parent.LossyScale;
                // Divides out the parent's scale per axis: a world scale of 6 under a parent scale
                // of 2 becomes a local 3.
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        // Called last, when links, pose and dirty flags already describe the new parent.
        GameObject.OnParentChanged();
    }

    /// <summary>
    /// For a parent axis scaled to nearly zero the value is kept as it is, avoiding an infinite or
    /// NaN scale.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    void MarkDirty()
    {
        Version++;
        HasChanged = true;
        // Descendants are visited even when this transform was already dirty, so their Version and
        // HasChanged record each change.
        if (worldDirty) { MarkChildrenDirty(); return; }
        worldDirty = true;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.Version++;
            c.HasChanged = true;
            c.worldDirty = true;
            c.MarkChildrenDirty();
        }
    }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        // Vectors are rows here, so the leftmost matrix acts first: scale, rotate, then move. With
        // scale 2 and position (5, 0, 0), the local point (1, 0, 0) lands at (7, 0, 0).
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            // Reading the parent's properties runs its own UpdateWorld, so the recursion climbs
            // until it meets a clean ancestor or the root.
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            lossyScale = parent.LossyScale * localScale;
        }
        worldDirty = false;
    }

    /// <summary>
    /// Adds to the list only; the child's parent field and dirty flag are left to the caller.
    /// </summary>
    internal void AttachChildInternal(Transform child) => children.Add(child);

    /// <summary>
    /// Unlinks both sides but touches neither the pose flags nor the scene's root list.
    /// </summary>
    internal void DetachFromParentInternal()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>
    /// Keeps the local values, so the world pose follows the new parent. It does not remove this
    /// transform from a former parent's list, so it expects one that is already detached.
    /// </summary>
    internal void SetParentNoPose(Transform? p)
    {
        parent = p;
        p?.children.Add(this);
        MarkDirty();
    }
}
