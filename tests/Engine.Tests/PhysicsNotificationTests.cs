/*
 * Checks which physics notifications are sent, to whom, how often and in what order. The tests
 * place overlapping or falling shapes, attach listeners, step the scene and compare the logs.
 * Recorder covers most cases; the small behaviours at the end listen to one event alone, because
 * whether a zone's owner listens for stays changes what gets sent. Listeners must be attached
 * before the step whose events they should hear. Kinematic bodies, or dynamic ones without
 * gravity, hold a shape in place while it is observed.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

public class PhysicsNotificationTests
{
    /// <summary>A sphere A overlapping a box B by 0.1 for five steps, gravity off.</summary>
    [Theory]
    // solid pairs: a collision when at least one side is dynamic
    [InlineData(Body.Dynamic, false, Body.Static, false, true, false)]
    [InlineData(Body.Dynamic, false, Body.Kinematic, false, true, false)]
    [InlineData(Body.Dynamic, false, Body.Dynamic, false, true, false)]
    [InlineData(Body.Kinematic, false, Body.Static, false, false, false)]
    [InlineData(Body.Kinematic, false, Body.Kinematic, false, false, false)]
    [InlineData(Body.Static, false, Body.Static, false, false, false)]
    // a trigger on either side: trigger notifications when at least one side has a rigid body
    [InlineData(Body.Dynamic, true, Body.Static, false, false, true)]
    [InlineData(Body.Static, true, Body.Dynamic, false, false, true)]
    [InlineData(Body.Kinematic, true, Body.Static, false, false, true)]
    [InlineData(Body.Static, true, Body.Kinematic, false, false, true)]
    [InlineData(Body.Kinematic, true, Body.Kinematic, true, false, true)]
    [InlineData(Body.Dynamic, true, Body.Dynamic, false, false, true)]
    [InlineData(Body.Static, true, Body.Static, false, false, false)]
    [InlineData(Body.Static, true, Body.Static, true, false, false)]
    public void Shape_pairs_notify_both_sides(Body a, bool triggerA, Body b, bool triggerB, bool collision, bool trigger)
    {
        var k = new PhysicsKit();
        // The sphere's lowest point is 0.9 - 0.5 = 0.4 and the box's top is 0.5, hence the overlap
        // of 0.1.
        var sa = k.Sphere("A", new Vector3(0, 0.9f, 0), 0.5f, a, triggerA);
        var sb = k.Box("B", Vector3.Zero, Vector3.One, b, triggerB);
        // A static side has no rigid body, and the pattern skips it.
        foreach (var c in new Collider[] { sa, sb })
            if (c.AttachedRigidbody is { } rb) rb.UseGravity = false;
        // Recorders go on both sides, so whichever one is the trigger has a listener for stays.
        var ra = sa.GameObject.AddComponent<Recorder>();
        var rb2 = sb.GameObject.AddComponent<Recorder>();
        k.Step(5);

        // Enter is counted once even though the solver pushes a solid pair apart during these
        // steps. Exits are left unchecked for pairs that do collide.
        Assert.Equal(collision ? 1 : 0, ra.Count("enter:B"));
        Assert.Equal(collision ? 1 : 0, rb2.Count("enter:A"));
        Assert.Equal(trigger ? 1 : 0, ra.Count("tenter:B"));
        Assert.Equal(trigger ? 1 : 0, rb2.Count("tenter:A"));
        // Five stays in five steps: the step that sends the enter sends a stay as well.
        Assert.Equal(trigger ? 5 : 0, ra.Count("tstay:B"));
        Assert.Equal(trigger ? 5 : 0, rb2.Count("tstay:A"));
        if (!collision && !trigger)
        {
            // Silent pairs must log nothing whatever, exits included.
            Assert.Empty(ra.Lines);
            Assert.Empty(rb2.Lines);
        }
    }

    [Fact]
    public void A_sphere_falling_through_a_trigger_enters_once_stays_every_step_and_exits_once()
    {
        var k = new PhysicsKit();
        var zone = k.Box("Zone", Vector3.Zero, new Vector3(2, 1, 2), Body.Static, trigger: true);
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var ball = k.Sphere("Ball", new Vector3(0, 2, 0), 0.25f);
        var ballLog = ball.GameObject.AddComponent<Recorder>();
        int overlapping = 0;
        for (int i = 0; i < 80; i++)
        {
            k.Step();
            float y = ball.Transform.Position.Y;
            // Works out the overlap from the ball's height alone: true while its centre lies
            // between -0.75 and 0.75. It uses the pose after the step, which may differ by one
            // step from the pose the engine tested, so the stay count below may be off by one.
            if (y - 0.25f < 0.5f && y + 0.25f > -0.5f) overlapping++;
        }
        Assert.True(ball.Transform.Position.Y < -2f);
        // Both sides must tell the same story, so zone and ball go through the same checks.
        foreach (var log in new[] { (zoneLog, "Ball"), (ballLog, "Zone") })
        {
            Assert.Equal(1, log.Item1.Count("tenter:" + log.Item2));
            Assert.Equal(1, log.Item1.Count("texit:" + log.Item2));
            Assert.InRange(log.Item1.Count("tstay:" + log.Item2), overlapping - 1, overlapping + 1);
            // A trigger must not produce solid contacts. The prefix test does not catch "tenter:",
            // which starts with a t.
            Assert.DoesNotContain(log.Item1.Lines, l => l.StartsWith("enter:"));
        }
        // The enter comes before the first stay, and nothing follows the exit.
        Assert.Equal("tenter:Ball", zoneLog.Lines[0]);
        Assert.Equal("texit:Ball", zoneLog.Lines[^1]);
    }

    /// <summary>
    /// Stays are the zone's report: queued only while the zone's owner listens for them; one that
    /// comes or goes while the pair overlaps is heard from the next step. A body in the zone hears
    /// them too, but only while the zone listens (a letter's wide fear zone wants enter and exit only).
    /// </summary>
    [Fact]
    public void Stays_are_heard_from_the_step_after_the_zone_starts_listening_and_a_body_hears_them_only_then()
    {
        var k = new PhysicsKit();
        var zone = k.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), Body.Kinematic, trigger: true);
        var ball = k.Sphere("Ball", Vector3.Zero, 0.25f);
        ball.AttachedRigidbody!.UseGravity = false;
        // This counter has no handler for stays, so the zone is not listening for them yet.
        var enters = zone.GameObject.AddComponent<EnterCounter>();
        var inBall = ball.GameObject.AddComponent<StayCounter>();
        k.Step(3);
        Assert.Equal(1, enters.Enters);
        // The ball has a stay handler all along, but that alone does not make the zone report.
        Assert.Equal(0, inBall.Stays);

        var stays = zone.GameObject.AddComponent<StayCounter>();
        k.Step(4);
        // Four steps give four stays, so the new listener is heard from the very next step
        // although the overlap began earlier.
        Assert.Equal(4, stays.Stays);
        Assert.Equal(4, inBall.Stays);

        // Destruction waits for the end of the frame: the step of that frame is still heard.
        k.Scene.Destroy(stays);
        k.Step(3);
        // Only the first of these three steps still counts, 4 + 1 = 5, and the ball falls silent
        // together with the zone.
        Assert.Equal(5, stays.Stays);
        Assert.Equal(5, inBall.Stays);
        var again = zone.GameObject.AddComponent<StayCounter>();
        k.Step(2);
        Assert.Equal(2, again.Stays);
        // The ball's total resumes at 5 + 2 = 7. The single enter checked next shows that changing
        // listeners does not restart the overlap.
        Assert.Equal(7, inBall.Stays);
        Assert.Equal(1, enters.Enters);
    }

    /// <summary>A zone's rigid body may sit on a parent: a listener there is the zone's owner too.</summary>
    [Fact]
    public void A_listener_on_the_zones_rigid_body_object_makes_the_zone_report_stays()
    {
        var k = new PhysicsKit();
        var carrier = k.Object("Carrier", Vector3.Zero);
        var rb = carrier.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        // The zone object itself has no behaviour. The collider belongs to the kinematic body on
        // its parent, and the listener is placed there.
        var zoneObject = k.Object("Zone", Vector3.Zero, carrier.Transform);
        var zone = zoneObject.AddComponent<BoxCollider>();
        zone.Size = new Vector3(2, 2, 2);
        zone.IsTrigger = true;
        // The ball is static, so the pair is reported only because the carrier has a rigid body.
        var ball = k.Sphere("Ball", Vector3.Zero, 0.25f, Body.Static);
        var inBall = ball.GameObject.AddComponent<StayCounter>();
        var onCarrier = carrier.AddComponent<StayCounter>();
        k.Step(3);
        Assert.Equal(3, onCarrier.Stays);
        Assert.Equal(3, inBall.Stays);
    }

    [Fact]
    public void The_first_contact_point_lies_on_both_surfaces_with_the_normal_towards_the_receiver()
    {
        var k = new PhysicsKit();
        var ground = k.Ground();
        var groundLog = ground.GameObject.AddComponent<Recorder>();
        // Off-centre in X and Z, so a contact point wrongly given as the origin or the ground's
        // centre would be noticed.
        var ball = k.Sphere("Ball", new Vector3(0.3f, 1.5f, 0.2f), 0.5f);
        var ballLog = ball.GameObject.AddComponent<Recorder>();
        // The ball falls 1 m and touches after about 0.45 s, well within the 60 steps. It arrives
        // at about 4.4 m/s, which the velocity check below relies on.
        k.Step(60);
        // Exactly one enter: settling on the ground must not break the contact and start it again.
        var hit = Assert.Single(ballLog.Collisions);
        Assert.True(hit.ContactCount >= 1);
        var p = hit.GetContact(0);
        Assert.Equal(0f, p.Point.Y, 1);
        Assert.Equal(0.3f, p.Point.X, 1);
        Assert.Equal(0.2f, p.Point.Z, 1);
        Assert.True(p.Normal.Y > 0.95f, $"normal {p.Normal} point {p.Point}");
        Assert.Same(ground, hit.Collider);
        // The ground has no body, so the ball's record holds a collider but no rigid body.
        Assert.Null(hit.Rigidbody);
        // Positive although the ball moves down: the value is the other side's velocity as seen
        // from the receiver.
        Assert.True(hit.RelativeVelocity.Y > 2f, $"relative velocity {hit.RelativeVelocity}");
        var seen = Assert.Single(groundLog.Collisions);
        // The same contact reaches the ground with its normal flipped, pointing down towards the
        // ground.
        Assert.True(seen.GetContact(0).Normal.Y < -0.95f);
        Assert.Same(ball.AttachedRigidbody, seen.Rigidbody);
        // Resting and then asleep, the pair keeps touching: no exit.
        k.Step(200);
        Assert.True(ball.AttachedRigidbody!.IsSleeping);
        Assert.Equal(new[] { "enter:Ground" }, ballLog.Lines);
    }

    [Fact]
    public void A_compound_body_reports_the_child_collider_and_its_tag_to_both_objects()
    {
        var k = new PhysicsKit();
        var zone = k.Box("Zone", Vector3.Zero, new Vector3(4, 1, 4), Body.Static, trigger: true);
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var letter = k.Object("A", new Vector3(0, 3, 0));
        var rb = letter.AddComponent<Rigidbody>();
        var letterLog = letter.AddComponent<Recorder>();
        var stroke = k.Object("Stroke", new Vector3(0, 3, 0), letter.Transform);
        stroke.Tag = "zimu";
        // The only collider is on the child, while the rigid body is on the parent.
        stroke.AddComponent<CapsuleCollider>().Radius = 0.2f;
        var strokeLog = stroke.AddComponent<Recorder>();
        k.Step(60);
        // The zone is told about the child collider, not the body's object, so game code can read
        // the tag of the part that was touched.
        var other = Assert.Single(zoneLog.Others);
        Assert.Equal("zimu", other.Tag);
        Assert.Equal("Stroke", other.GameObject.Name);
        Assert.Same(rb, other.AttachedRigidbody);
        // The event goes to the collider's own object and to the object that carries the body,
        // once to each.
        Assert.Equal(1, strokeLog.Count("tenter:Zone"));
        Assert.Equal(1, letterLog.Count("tenter:Zone"));
    }

    [Fact]
    public void No_exit_is_sent_for_a_deactivated_collider_and_it_enters_again_when_back()
    {
        var k = new PhysicsKit();
        var zone = k.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), Body.Static, trigger: true);
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var ball = k.Sphere("Ball", Vector3.Zero, 0.25f, Body.Kinematic);
        k.Step(3);
        ball.GameObject.SetActive(false);
        k.Step(3);
        // Three steps give one enter and three stays. The steps after the deactivation add
        // nothing, not even an exit.
        Assert.Equal(new[] { "tenter:Ball", "tstay:Ball", "tstay:Ball", "tstay:Ball" }, zoneLog.Lines);
        ball.GameObject.SetActive(true);
        k.Step(2);
        // On return the overlap counts as new, so a second enter is sent. Code that pairs enters
        // with exits has to allow for this.
        Assert.Equal(2, zoneLog.Count("tenter:Ball"));
        Assert.Equal(0, zoneLog.Count("texit:Ball"));
        k.Scene.Destroy(ball.GameObject);
        k.Step(3);
        Assert.Equal(0, zoneLog.Count("texit:Ball"));
    }

    [Fact]
    public void A_tree_waiting_for_its_destruction_touches_nothing()
    {
        // A level being replaced lies under the new one until the end of the frame.
        var k = new PhysicsKit();
        var zone = k.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), Body.Static, trigger: true);
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var old = k.Object("OldLevel", Vector3.Zero);
        var ball = k.Sphere("Ball", Vector3.Zero, 0.25f, Body.Kinematic);
        // Both objects stand at the origin, so changing the parent does not move the ball.
        ball.Transform.SetParent(old.Transform);
        var ballLog = ball.GameObject.AddComponent<Recorder>();
        // Requested before the step, while the tree still exists for the rest of that frame. Only
        // the pending destruction can keep the overlap silent, since these two shapes would
        // otherwise trigger.
        k.Scene.Destroy(old);
        k.Step();
        Assert.Empty(zoneLog.Lines);
        Assert.Empty(ballLog.Lines);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear()
    {
        var k = new PhysicsKit();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var zone = k.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), Body.Static, trigger: true);
            // The failing handler is added before the Recorder on the same object, so the log also
            // shows that its exception does not stop the listeners after it.
            zone.GameObject.AddComponent<Thrower>();
            var zoneLog = zone.GameObject.AddComponent<Recorder>();
            var ball = k.Sphere("Ball", Vector3.Zero, 0.25f, Body.Kinematic);
            var ballLog = ball.GameObject.AddComponent<Recorder>();
            k.Step();
            Assert.Equal(new[] { "tenter:Ball", "tstay:Ball" }, zoneLog.Lines);
            Assert.Equal(new[] { "tenter:Zone", "tstay:Zone" }, ballLog.Lines);
            // The exception is not swallowed: its message reaches the log.
            Assert.True(sink.Contains("boom"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Switching_a_trigger_to_solid_at_run_time_makes_it_collide()
    {
        var k = new PhysicsKit();
        k.Ground();
        // The foot's underside starts at 0.2 - 0.25 = -0.05, so it overlaps the ground from the
        // outset, and as a trigger it sinks further.
        var foot = k.Box("Foot", new Vector3(0, 0.2f, 0), new Vector3(0.5f, 0.5f, 0.5f), Body.Dynamic, trigger: true);
        var log = foot.GameObject.AddComponent<Recorder>();
        k.Step(2);
        Assert.Contains("tenter:Ground", log.Lines);
        float y = foot.Transform.Position.Y;
        Assert.True(y < 0.2f);
        foot.IsTrigger = false;
        k.Step(60);
        // The switch starts a solid contact with its own enter, but it does not close the trigger
        // overlap with an exit.
        Assert.Equal(1, log.Count("enter:Ground"));
        Assert.Equal(0, log.Count("texit:Ground"));
        // The contact has to push the foot out of the ground to its resting height, half its size.
        Assert.Equal(0.25f, foot.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(90)] // a crowd: more events than the small-queue sort handles
    public void Notifications_go_out_in_creation_order(int spheres)
    {
        var k = new PhysicsKit();
        var order = new List<string>();
        // Wide enough for the whole row: six spheres run from x = 4.5 to -3 inside a half-width of
        // 5.5. At 1.5 apart with a radius of 0.3 they do not touch one another.
        var zone = k.Box("Zone", Vector3.Zero, new Vector3(spheres * 1.5f + 2, 2, 2), Body.Static, trigger: true);
        zone.GameObject.AddComponent<OrderProbe>().Order = order;
        // Placed right to left, so the tree does not hand them over in creation order.
        for (int i = 0; i < spheres; i++) k.Sphere("S" + i, new Vector3(spheres * 0.75f - i * 1.5f, 0, 0), 0.3f, Body.Kinematic);
        // A single step, so the enters arrive together and their order is decided by sorting, not
        // by time.
        k.Step();
        Assert.Equal(Enumerable.Range(0, spheres).Select(i => "S" + i), order);
    }
}

/// <summary>
/// Its stay handler is what makes a zone report stays, so adding or removing this component changes
/// what both sides hear.
/// </summary>
public sealed class StayCounter : Behaviour
{
    public int Stays;

    public override void OnTriggerStay(Collider other) => Stays++;
}

/// <summary>
/// Leaves out the stay handler on purpose: attached to a zone, it hears enters without switching
/// stays on.
/// </summary>
public sealed class EnterCounter : Behaviour
{
    public int Enters;

    public override void OnTriggerEnter(Collider other) => Enters++;
}

/// <summary>
/// Fails on each enter, to show that one handler's exception is contained.
/// </summary>
public sealed class Thrower : Behaviour
{
    public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
}

public sealed class OrderProbe : Behaviour
{
    /// <summary>
    /// The test replaces this list with its own before stepping, and so reads the names without
    /// going back to the component.
    /// </summary>
    public List<string> Order = new();

    public override void OnTriggerEnter(Collider other) => Order.Add(other.GameObject.Name);
}
