/*
 * Checks that PoseSnapshot puts a small tree of physics objects back where it was recorded. Crate
 * builds the tree in a GameTestScene; each test then records it with AddTree, moves or destroys
 * objects, steps some frames and calls Restore. Recording has to come before the disturbance,
 * because the snapshot holds the state found at that moment.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>A starting pose recorded on creation and put back on a retry, whatever play did to the bodies.</summary>
public sealed class CorePoseSnapshotTests : IDisposable
{
    readonly GameTestScene t = new();

    public void Dispose() => t.Dispose();

    // A crate with a lid: the crate sits on a post (a kinematic body, frozen in z), the lid on it, dynamic.
    (Transform Crate, Rigidbody CrateBody, Transform Lid, Rigidbody LidBody) Crate()
    {
        t.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4));
        var holder = new GameObject(t.Scene, "Holder");
        // The shifted parent keeps world and local poses apart: the crate's local x of -1 is -0.5
        // in the world. Mixing up the two spaces would therefore show.
        holder.Transform.Position = new Vector3(0.5f, 0, 0);
        var crate = new GameObject(t.Scene, "Crate", holder.Transform);
        crate.Transform.LocalPosition = new Vector3(-1, 2, 0);
        crate.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        var crateBody = crate.AddComponent<Rigidbody>();
        crateBody.IsKinematic = true;
        crateBody.Constraints = RigidbodyConstraints.FreezePositionZ;
        var lid = new GameObject(t.Scene, "Lid", crate.Transform);
        lid.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        lid.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        var lidBody = lid.AddComponent<Rigidbody>();
        return (crate.Transform, crateBody, lid.Transform, lidBody);
    }

    [Theory]
    [InlineData(PoseSpace.World)]
    [InlineData(PoseSpace.Local)]
    public void After_a_knock_about_every_object_is_back_with_its_body_state_and_at_rest(PoseSpace space)
    {
        var (crate, crateBody, lid, lidBody) = Crate();
        // Starts from the holder, so the crate and the lid are both recorded as its descendants.
        var snapshot = new PoseSnapshot().AddTree(crate.Parent, space);
        var start = new[] { crate, lid }.Select(x => (x.Position, x.Rotation, x.LocalPosition, x.LocalRotation)).ToArray();

        // Play: the crate is freed and flung, an arrow-like freeze pins it, the lid flies off.
        crateBody.IsKinematic = false;
        crateBody.Velocity = new Vector3(3, 4, 0);
        crateBody.AngularVelocity = new Vector3(0, 0, 5);
        lidBody.Velocity = new Vector3(-2, 6, 0);
        t.Seconds(0.3f);
        // Leaves both bodies in a state unlike their first: the crate free but fully frozen, the
        // lid kinematic. Restore has to undo these as well as the poses.
        crateBody.Constraints = RigidbodyConstraints.FreezeAll;
        lidBody.IsKinematic = true;
        t.Frames(3);
        // Guards the test itself: had play barely moved the crate, the checks after Restore would
        // prove little.
        Assert.True(Vector3.Distance(start[0].Position, crate.Position) > 0.5f);

        snapshot.Restore();

        var now = new[] { crate, lid };
        for (int i = 0; i < now.Length; i++)
        {
            Assert.True(Vector3.Distance(start[i].Position, now[i].Position) < 1e-5f, $"{now[i].Name} at {now[i].Position}");
            // A quaternion and its negative describe the same turn, so the dot product may be
            // close to 1 or -1.
            Assert.True(MathF.Abs(Quaternion.Dot(start[i].Rotation, now[i].Rotation)) > 1 - 1e-6f, $"{now[i].Name} turned");
        }
        // Exact equality is asked only of a local snapshot; in world space the tolerances above
        // have to do.
        if (space == PoseSpace.Local)
        {
            Assert.Equal(start[0].LocalPosition, crate.LocalPosition);
            Assert.Equal(start[1].LocalRotation, lid.LocalRotation);
        }
        Assert.True(crateBody.IsKinematic);
        Assert.False(lidBody.IsKinematic);
        Assert.Equal(RigidbodyConstraints.FreezePositionZ, crateBody.Constraints);
        Assert.Equal(RigidbodyConstraints.None, lidBody.Constraints);
        Assert.Equal(Vector3.Zero, lidBody.Velocity);
        Assert.Equal(Vector3.Zero, lidBody.AngularVelocity);
    }

    [Fact]
    public void A_tree_takes_inactive_objects_in_and_skips_objects_destroyed_since()
    {
        var (crate, _, lid, _) = Crate();
        var tag = new GameObject(t.Scene, "Tag", lid);
        tag.SetActive(false);
        var doomed = new GameObject(t.Scene, "Doomed", crate);
        var snapshot = new PoseSnapshot().AddTree(crate);
        // Crate, Lid, Tag and Doomed make four: the root counts, the inactive Tag counts, and the
        // Holder above the root does not.
        Assert.Equal(4, snapshot.Count);

        tag.Transform.LocalPosition = new Vector3(5, 5, 5);
        t.Scene.Destroy(doomed);
        t.Frames(1);
        snapshot.Restore();

        // Tag was never given a local position before the recording, so it has to return to zero.
        Assert.Equal(Vector3.Zero, tag.Transform.LocalPosition, new Vector3Near(1e-5f));
        Assert.Empty(t.Problems);
    }

    sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values need equal hashes, so one
        /// constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
