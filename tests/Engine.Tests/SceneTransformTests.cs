/*
 * Checks the rotation conventions and the pose arithmetic of transforms: Euler order, conversion
 * between local and world values, reparenting, looking at a target, change flags and lookup by
 * path. Results are compared through Near and SameRotation because floating-point poses are rarely
 * equal to the last bit. Rotations are compared as rotations and not as numbers, since one
 * rotation has several Euler triples and two quaternions.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Engine.Tests;

public sealed class SceneTransformTests : SceneTestBase
{
    const float Eps = 1e-4f;

    static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>Compares rotations by the angle between them, in degrees.</summary>
    static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.001f)
    {
        // The product is the turn left over between the two, and the length of its vector part is
        // the sine of half its angle. Ignoring W makes q and -q count as equal. An arccosine of W
        // would be too coarse: at 0.001 degrees W differs from 1 by about 4e-11, which a float
        // can't hold. Min keeps a length rounded above 1 from turning the arcsine into NaN.
        var d = Quaternion.Normalize(expected) * Quaternion.Conjugate(Quaternion.Normalize(actual));
        float angle = 2 * MathF.Asin(MathF.Min(1, new Vector3(d.X, d.Y, d.Z).Length())) * MathUtil.Rad2Deg;
        Assert.True(angle < degrees, $"expected {expected}, got {actual}: {angle} degrees apart");
    }

    /// <summary>
    /// Rows with two angles tell the orders apart. For (90, 0, 90), Z turns the X axis to Y and X
    /// then turns that to Z; with X first, the vector would end at Y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Rotations => new()
    {
        // Euler degrees, a vector, where it turns to (Z first, then X, then Y)
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(90, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        { new(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
        { new(0, 180, 90), Vector3.UnitY, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Euler_angles_apply_z_then_x_then_y(Vector3 euler, Vector3 v, Vector3 expected)
    {
        var q = MathUtil.Euler(euler);
        // In a quaternion product the right factor acts first, so this applies Z, then X, then Y.
        var byAxes = Quaternion.CreateFromAxisAngle(Vector3.UnitY, euler.Y * MathUtil.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, euler.X * MathUtil.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, euler.Z * MathUtil.Deg2Rad);
        SameRotation(byAxes, q);
        Near(expected, Vector3.Transform(v, q));
    }

    /// <summary>
    /// Near an X of 90 or -90 degrees, Y and Z turn about the same axis and only their combination
    /// is determined, so the angles may come back different. The test therefore compares rotations.
    /// Elsewhere triples are ambiguous too: (180, 0, 0) is the same rotation as (0, 180, 180).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, -120)]
    [InlineData(89, 45, 10)]
    [InlineData(89.5f, 30, 20)]
    [InlineData(89.9f, 30, 20)]
    [InlineData(89.995f, 10, 80)]
    [InlineData(89.99f, -30, 60)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 0, 45)]
    [InlineData(270, 15, 15)]
    [InlineData(-89.95f, 100, -100)]
    [InlineData(180, 0, 0)]
    [InlineData(0, 360, 720)]
    public void Euler_angles_round_trip_to_the_same_rotation_in_0_to_360(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        // The bound lies just below 360, so a full turn has to come back as 0.
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
        SameRotation(q, MathUtil.Euler(e));

        var t = new GameObject(scene, "t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        SameRotation(q, t.LocalRotation);
        // The getter is held to what ToEuler returns, not to the angles put in. The tolerance is
        // wider because these are degrees, not unit vectors.
        Near(e, t.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void Right_up_and_forward_turn_with_the_rotation()
    {
        var t = new GameObject(scene, "t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(-Vector3.UnitZ, t.Right);
        Near(Vector3.UnitY, t.Up);
        Near(Vector3.UnitX, t.Forward);
        t.EulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, t.Right);
        Near(-Vector3.UnitX, t.Up);
    }

    /// <summary>
    /// The child's local (1, 0, 0) is scaled to (2, 0, 0), turned by 90 degrees about Y to (0, 0,
    /// -2) and moved by (1, 2, 3), giving (1, 2, 1). The scales multiply to (2, 6, 1).
    /// </summary>
    [Fact]
    public void A_child_pose_combines_with_its_parents()
    {
        var parent = new GameObject(scene, "p").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject(scene, "c", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalScale = new Vector3(1, 3, 0.5f);
        child.LocalEulerAngles = new Vector3(0, 0, 90);

        Near(new Vector3(1, 2, 1), child.Position);
        Near(new Vector3(2, 6, 1), child.LossyScale);
        SameRotation(MathUtil.Euler(0, 90, 0) * MathUtil.Euler(0, 0, 90), child.Rotation);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        // Setting world values writes the matching local values.
        child.Position = new Vector3(1, 4, 3);
        // The way back: (1, 4, 3) minus the parent's position is (0, 2, 0), which the Y turn
        // leaves alone and the scale of 2 halves to (0, 1, 0).
        Near(new Vector3(0, 1, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        SameRotation(MathUtil.Euler(0, -90, 0), child.LocalRotation);

        // Moving the parent moves the child's world pose.
        parent.LocalPosition += new Vector3(0, 10, 0);
        Near(new Vector3(1, 14, 3), child.Position);
    }

    /// <summary>
    /// The parents differ in position, rotation and scale, so keeping one pose forces the other to
    /// be recomputed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_pose_as_asked(bool worldStays)
    {
        var a = new GameObject(scene, "a").Transform;
        a.LocalPosition = new Vector3(5, 0, 0);
        a.LocalEulerAngles = new Vector3(0, 0, 30);
        a.LocalScale = new Vector3(2, 2, 2);
        var b = new GameObject(scene, "b").Transform;
        b.LocalPosition = new Vector3(-3, 1, 2);
        b.LocalEulerAngles = new Vector3(10, 20, 0);
        b.LocalScale = new Vector3(1, 1.5f, 1);
        var child = new GameObject(scene, "c", a).Transform;
        child.LocalPosition = new Vector3(1, 1, 0);
        child.LocalEulerAngles = new Vector3(0, 45, 0);
        // Taken while the child is still under a; these values are the reference for the move to b
        // and, for the position, the later move to the root.
        var (pos, rot, scale) = (child.Position, child.Rotation, child.LossyScale);
        var (lpos, lrot) = (child.LocalPosition, child.LocalRotation);

        child.SetParent(b, worldStays);

        Assert.Same(b, child.Parent);
        Assert.Contains(child, b.Children);
        Assert.DoesNotContain(child, a.Children);
        if (worldStays)
        {
            Near(pos, child.Position);
            SameRotation(rot, child.Rotation);
            Near(scale, child.LossyScale, 1e-3f);
        }
        else
        {
            Near(lpos, child.LocalPosition);
            SameRotation(lrot, child.LocalRotation);
        }

        // With no parent the child must appear among the scene's roots, whichever pose was kept.
        child.SetParent(null, worldStays);
        Assert.Contains(child.GameObject, scene.Roots);
        if (worldStays) Near(pos, child.Position);
    }

    [Fact]
    public void SetParent_refuses_a_cycle_and_follows_the_new_parents_activity()
    {
        var a = new GameObject(scene, "a").Transform;
        var b = new GameObject(scene, "b", a).Transform;
        // Here b is already a child of a, so the call would close a loop. It is refused with a
        // warning, not an exception, and a stays a root.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("descendant"));

        var hidden = new GameObject(scene, "hidden");
        hidden.SetActive(false);
        // The flag on b itself stays on; it goes inactive only through its new parent and is
        // active again once back under a.
        b.SetParent(hidden.Transform);
        Assert.False(b.GameObject.ActiveInHierarchy);
        b.SetParent(a);
        Assert.True(b.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(3, 0, 0)]
    [InlineData(-2, 4, -1)]
    [InlineData(0, 7, 0)]   // straight up: up is degenerate, still a clean rotation
    public void LookAt_points_forward_at_the_target(float x, float y, float z)
    {
        var t = new GameObject(scene, "t").Transform;
        t.Position = new Vector3(0, 0, 0);
        var target = new Vector3(x, y, z);
        t.LookAt(target);
        Near(Vector3.Normalize(target), t.Forward);
        Assert.Equal(1f, t.Rotation.Length(), 4);
        // Skipped within about 8 degrees of vertical, where up has no clear direction. The row
        // (-2, 4, -1) has a normalised Y of 0.87 and is still checked.
        if (MathF.Abs(Vector3.Normalize(target).Y) < 0.99f) Assert.True(t.Up.Y > 0);
    }

    /// <summary>
    /// Changes travel down the tree, not up: turning p marks c as well and raises its version,
    /// while scaling c leaves p unmarked. The flag stays set until a reader clears it, so the test
    /// clears it before each step. Reading a position must not set it; reparenting must.
    /// </summary>
    [Fact]
    public void HasChanged_marks_a_pose_change_of_the_transform_or_an_ancestor()
    {
        var p = new GameObject(scene, "p").Transform;
        var c = new GameObject(scene, "c", p).Transform;
        var other = new GameObject(scene, "o").Transform;
        foreach (var t in new[] { p, c, other }) t.HasChanged = false;
        int version = c.Version;

        p.LocalEulerAngles = new Vector3(0, 10, 0);
        Assert.Equal((true, true, false), (p.HasChanged, c.HasChanged, other.HasChanged));
        Assert.True(c.Version > version);

        p.HasChanged = c.HasChanged = false;
        c.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal((false, true), (p.HasChanged, c.HasChanged));

        c.HasChanged = false;
        _ = c.Position;
        Assert.False(c.HasChanged);
        c.SetParent(other);
        Assert.True(c.HasChanged);
    }

    /// <summary>
    /// The path starts below the transform it is called on, so root's own name isn't part of it. A
    /// path that fails at its second step gives null and not the part already found.
    /// </summary>
    [Fact]
    public void Find_walks_a_path_of_child_names()
    {
        var root = new GameObject(scene, "root").Transform;
        var body = new GameObject(scene, "Body", root).Transform;
        var head = new GameObject(scene, "Head", body).Transform;
        Assert.Same(head, root.Find("Body/Head"));
        Assert.Same(body, root.Find("Body"));
        Assert.Null(root.Find("Body/Tail"));
        Assert.Same(root, root.Find(""));
    }
}
