/*
 * Checks the quick overlap test used for trigger pairs against the slower general convex test,
 * which serves as the reference. Each row of the theory names two shape kinds; one collider of
 * each is built with random sizes, and both are then put through 400 random poses. After each step
 * the two tests get the same shapes and bodies, and their answers are compared. The random source
 * has a fixed seed, so a failing row fails the same way on every run.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

public class PhysicsOverlapTests
{
    [Theory]
    [InlineData("box", "box")]
    [InlineData("box", "sphere")]
    [InlineData("sphere", "box")]
    [InlineData("sphere", "sphere")]
    [InlineData("child box", "box")]
    [InlineData("capsule", "sphere")]
    [InlineData("capsule", "box")]
    [InlineData("child box", "capsule")]
    [InlineData("sphere", "capsule")]
    [InlineData("sphere", "child box")]
    public void The_quick_trigger_tests_agree_with_the_general_convex_test(string first, string second)
    {
        var k = new PhysicsKit();
        var rand = new Random(5);
        // Maps a draw from [0, 1) onto [lo, hi): with lo -0.5 and hi 0.5, a draw of 0.75 gives
        // 0.25. Sizes and poses share one stream, so adding or moving a call changes all the cases
        // that follow it.
        float R(float lo, float hi) => lo + (float)rand.NextDouble() * (hi - lo);
        Collider Make(string kind, string name)
        {
            var go = k.Object(name, Vector3.Zero);
            go.AddComponent<Rigidbody>().IsKinematic = true;
            if (kind == "child box")
            {
                // A stroke of a letter: a box on a turned, shifted child of the body.
                var child = k.Object(name + "Stroke", Vector3.Zero, go.Transform);
                child.Transform.LocalPosition = new Vector3(R(-0.5f, 0.5f), R(-0.5f, 0.5f), 0);
                child.Transform.LocalRotation = MathUtil.Euler(R(0, 90), R(0, 90), R(0, 90));
                var cb = child.AddComponent<BoxCollider>();
                cb.Size = new Vector3(R(0.2f, 1.5f), R(0.2f, 1.5f), R(0.2f, 1.5f));
                return cb;
            }
            if (kind == "capsule")
            {
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = R(0.1f, 0.5f);
                // The least height, 1, is twice the greatest radius, 0.5, so the two round caps
                // fit into the height whatever is drawn.
                c.Height = R(1f, 2.5f);
                c.Direction = rand.Next(3);
                return c;
            }
            if (kind == "box")
            {
                var b = go.AddComponent<BoxCollider>();
                b.Size = new Vector3(R(0.2f, 2f), R(0.2f, 2f), R(0.2f, 2f));
                // Shifts the box off its transform's origin, so a test that ignored the centre
                // would disagree.
                b.Center = new Vector3(R(-0.3f, 0.3f), 0, 0);
                return b;
            }
            var s = go.AddComponent<SphereCollider>();
            s.Radius = R(0.1f, 1f);
            return s;
        }
        var a = Make(first, "A");
        var b = Make(second, "B");
        int overlaps = 0, disagreements = 0;
        for (int i = 0; i < 400; i++)
        {
            a.Transform.SetPositionAndRotation(new Vector3(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f)), MathUtil.Euler(R(0, 360), R(0, 360), R(0, 360)));
            b.Transform.SetPositionAndRotation(new Vector3(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f)), MathUtil.Euler(R(0, 360), R(0, 360), R(0, 360)));
            k.Step();
            // Kinematic bodies sweep to their transforms during the step; compare on the poses they reached.
            bool quick = OverlapTests.Overlap(a.shape!, a.body!, b.shape!, b.body!);
            bool general = OverlapTests.General(a.shape!, a.body!, b.shape!, b.body!);
            if (quick) overlaps++;
            if (quick != general) disagreements++;
        }
        // Guards against a run that proves nothing: of 400 poses at least 40 must overlap and at
        // least 10 must not, or two tests with one constant answer would pass.
        Assert.InRange(overlaps, 40, 390);
        Assert.True(disagreements <= 2, $"{disagreements} disagreements");
    }
}
