/*
 * Spawns the letter templates in a test scene and checks them at rest and in motion: what each of
 * A to Z is built from, how their masses compare, and how a letter falls and puffs smoke once its
 * body stops being kinematic. xunit makes a new instance of the class for each case, so each case
 * has its own GameTestScene, which Dispose ends. Game time is advanced by hand through Frames,
 * Seconds and RunUntil, and the release is always the same step, setting IsKinematic to false.
 */
using System.Numerics;
using Letterfall.Engine;
using Xunit.Abstractions;

namespace Letterfall.Game.Tests;

/// <summary>The letter templates "Prefabs/zimu2/A" to "Z": shapes, tags, mass, falling and the smoke puff.</summary>
public sealed class LettersTests(ITestOutputHelper output) : IDisposable
{
    readonly GameTestScene t = new();

    public void Dispose() => t.Dispose();

    public static TheoryData<string> Alphabet()
    {
        var data = new TheoryData<string>();
        // Both ends are included, so this gives 26 cases; each is a string because it is appended
        // to the template path.
        for (char c = 'A'; c <= 'Z'; c++) data.Add(c.ToString());
        return data;
    }

    /// <summary>
    /// Spawns a fresh letter on each call and reads its mass without running a frame, so two
    /// letters in one scene cannot push each other before they are compared.
    /// </summary>
    static float MassOf(GameTestScene t, string letter) =>
        t.Spawn("Prefabs/zimu2/" + letter).GetComponent<Rigidbody>()!.Mass;

    [Theory]
    [MemberData(nameof(Alphabet))]
    public void Every_letter_template_is_a_kinematic_tagged_body_with_stroke_shapes_and_a_sane_mass(string letter)
    {
        var root = t.Spawn("Prefabs/zimu2/" + letter);
        Assert.Empty(t.Problems);

        var body = root.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.True(body!.IsKinematic);
        Assert.True(body.ContinuousCollision);
        // What stays free is movement in the x-y plane and spin about z, which keeps a tumbling
        // letter in the plane of the level.
        Assert.Equal(RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY, body.Constraints);
        Assert.InRange(body.Mass, 1.5f, 12f);
        output.WriteLine($"{letter}: mass {body.Mass:0.00}");

        Assert.NotNull(root.GetComponent<Zimu>());
        Assert.NotNull(root.GetComponent<Zimu>()!.psHit);
        var first = root.Transform.GetChild(0).GameObject;
        Assert.Equal("zimu", first.Tag);
        Assert.NotNull(first.GetComponent<MeshRenderer>()?.Mesh);

        var shapes = new List<CapsuleCollider>();
        first.GetComponentsInChildren(shapes, includeInactive: false);
        // Needed before the checks below, because Assert.All passes on an empty list.
        Assert.NotEmpty(shapes);
        Assert.All(shapes, s => Assert.False(s.IsTrigger));
        Assert.All(shapes, s => Assert.Equal("zimu", s.Tag));
        // The strokes must all belong to the root's body, or the letter would not move as one
        // rigid piece.
        Assert.All(shapes, s => Assert.Same(body, s.AttachedRigidbody));

        var zone = root.GetComponentInChildren<ZimuKongju>();
        Assert.NotNull(zone);
        Assert.True(zone!.GetComponent<SphereCollider>()?.IsTrigger);
    }

    /// <summary>
    /// The factor asks for a clear gap, not just any difference: a light letter of mass 2 needs a
    /// heavy one above 3.
    /// </summary>
    [Theory]
    [InlineData("I", "W")]
    [InlineData("I", "M")]
    [InlineData("L", "B")]
    public void A_letter_with_more_ink_is_heavier(string light, string heavy) =>
        Assert.True(MassOf(t, light) * 1.5f < MassOf(t, heavy), $"{light} is clearly lighter than {heavy}");

    [Theory]
    [InlineData("I")]
    [InlineData("O")]
    [InlineData("W")]
    public void A_released_letter_falls_lands_on_a_static_floor_and_comes_to_rest(string letter)
    {
        // Centred at -0.5 and 1 high, the floor has its top at y = 0, which the height ranges
        // below count from.
        t.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4));
        var root = t.Spawn("Prefabs/zimu2/" + letter, new Vector3(0, 3, 0));
        var body = root.GetComponent<Rigidbody>()!;
        t.Frames(30);
        Assert.Equal(3f, root.Transform.Position.Y, 3); // kinematic: parked at its slot

        body.IsKinematic = false;
        t.Seconds(0.5f);
        Assert.True(root.Transform.Position.Y < 2.5f, "it falls once released");
        // The height is part of the condition so that a letter resting in the air does not count
        // as landed.
        Assert.True(t.RunUntil(() => body.Velocity.Length() < 0.05f && body.AngularVelocity.Length() < 0.05f && root.Transform.Position.Y < 1.5f, 4f),
            $"at rest on the floor: y {root.Transform.Position.Y}, v {body.Velocity}");
        Assert.InRange(root.Transform.Position.Y, 0f, 1.5f);
        Assert.Equal(0f, root.Transform.Position.Z, 3);
        Assert.Empty(t.Problems);
    }

    [Fact]
    public void A_letter_puffs_once_per_new_wall_or_floor_and_never_on_other_bodies()
    {
        var floor = t.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 4));
        // Wall and crate both have their top at y = 1 and reach 1.5 to each side of x = 6 and x =
        // -6; they differ in tag, which decides whether the letter puffs.
        var wall = t.StaticBox(new Vector3(6, 0.5f, 0), new Vector3(3, 1, 4), "wall", "Ledge");
        var crate = t.StaticBox(new Vector3(-6, 0.5f, 0), new Vector3(3, 1, 4), "ban", "Crate");
        var root = t.Spawn("Prefabs/zimu2/O", new Vector3(0, 2, 0));
        var zimu = root.GetComponent<Zimu>()!;
        var body = root.GetComponent<Rigidbody>()!;
        var smoke = zimu.psHit!;
        Assert.Null(smoke.Transform.Parent); // at the scene root, not riding on the letter

        // Lifts the letter while kinematic, lets one frame run with the new pose, and clears the
        // smoke before release, so that IsPlaying afterwards speaks for this drop alone.
        void DropOn(float x, float y)
        {
            body.IsKinematic = true;
            root.Transform.SetPositionAndRotation(new Vector3(x, y, 0), Quaternion.Identity);
            t.Frames(1);
            smoke.Stop(clear: true);
            body.IsKinematic = false;
            t.Seconds(1.5f);
        }

        body.IsKinematic = false;
        Assert.True(t.RunUntil(() => zimu.wall == floor, 2f), "lands on the floor");
        Assert.True(smoke.IsPlaying);
        Assert.InRange(smoke.Transform.Position.Y, -0.1f, 0.2f);
        Assert.InRange(smoke.Transform.Position.X, -1f, 1f);

        DropOn(0, 1.5f); // the same floor again: quiet
        Assert.False(smoke.IsPlaying);
        Assert.Same(floor, zimu.wall);

        DropOn(-6, 2.5f); // a plank-tagged crate: quiet, and the floor stays the last puff
        Assert.False(smoke.IsPlaying);
        Assert.Same(floor, zimu.wall);

        DropOn(6, 2.5f); // a wall: puffs on top of it
        Assert.Same(wall, zimu.wall);
        // The wall's top is at y = 1, so this range proves the smoke moved to the new contact and
        // did not stay at the floor's height.
        Assert.InRange(smoke.Transform.Position.Y, 0.9f, 1.2f);
        Assert.InRange(smoke.Transform.Position.X, 5f, 7f);
        Assert.Empty(t.Problems);

        // The smoke has no parent, so destroying the letter's hierarchy does not reach it; the
        // letter has to take it along itself.
        t.Scene.Destroy(root);
        t.Frames(1);
        Assert.True(smoke.IsDestroyed, "the effect goes with its letter");
    }
}
