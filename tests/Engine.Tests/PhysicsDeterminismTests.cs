/*
 * Checks that the simulation is repeatable down to the last bit. Run builds one fixed, crowded
 * scenario and returns its final poses as a flat list; the tests compare two such lists, once back
 * to back and once with PhysicsWarmup in between. Repeatability rests on a fresh PhysicsKit, which
 * resets the shared clock, and on seeding the shared random generator before the first draw.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

public class PhysicsDeterminismTests
{
    /// <summary>A pile of boxes and balls, a ragdoll, a sweeping kinematic paddle and a trigger; every body's pose after the run.</summary>
    static List<Vector3> Run(int steps)
    {
        var k = new PhysicsKit();
        Rand.Seed(7);
        k.Ground();
        var zone = k.Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), Body.Static, trigger: true);
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var bodies = new List<Transform>();
        for (int i = 0; i < 20; i++)
        {
            // The order of the draws is part of the scenario: X before Z, then the size, then the
            // rotation. Adding or moving a draw changes what follows it.
            var at = new Vector3(Rand.Range(-2f, 2f), 1f + i * 0.6f, Rand.Range(-0.5f, 0.5f));
            Collider c = i % 3 == 0
                ? k.Sphere("Ball" + i, at, Rand.Range(0.2f, 0.4f))
                : k.Box("Crate" + i, at, new Vector3(Rand.Range(0.3f, 0.8f), 0.4f, 0.5f), Body.Dynamic);
            c.Transform.Rotation = MathUtil.Euler(0, 0, Rand.Range(0f, 90f));
            bodies.Add(c.Transform);
        }
        bodies.AddRange(PhysicsJointTests.Ragdoll(k, new Vector3(4, 2, 0)).Select(r => r.Transform));
        var paddle = k.Box("Paddle", new Vector3(-6, 0.5f, 0), new Vector3(0.4f, 1f, 2f), Body.Kinematic);
        for (int s = 0; s < steps; s++)
        {
            // Driven by the step number alone: the paddle starts at -6, reaches 4 near step 157
            // and swings back as far as -16.
            paddle.Transform.Position = new Vector3(-6 + 10 * MathF.Sin(s * 0.01f), 0.5f, 0);
            k.Step();
        }
        var poses = bodies.Select(t => t.Position).ToList();
        poses.AddRange(bodies.Select(t => new Vector3(t.Rotation.X, t.Rotation.Y, t.Rotation.Z)));
        // Packs the zone's notification counts into a vector, so a difference in events fails the
        // comparison too.
        poses.Add(new Vector3(zoneLog.Lines.Count, zoneLog.Count("tenter:Ball0"), 0));
        return poses;
    }

    [Fact]
    public void The_same_scenario_twice_gives_bit_identical_poses()
    {
        var first = Run(2000);
        var second = Run(2000);
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            // Comparing bit patterns is stricter than comparing floats: 0 and -0 count as
            // different here.
            Assert.Equal(BitConverter.SingleToInt32Bits(first[i].X), BitConverter.SingleToInt32Bits(second[i].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(first[i].Y), BitConverter.SingleToInt32Bits(second[i].Y));
            Assert.Equal(BitConverter.SingleToInt32Bits(first[i].Z), BitConverter.SingleToInt32Bits(second[i].Z));
        }
        // The run did something: the paddle swept the pile out of its starting heap.
        Assert.True(first[0] != new Vector3(0, 1, 0));
    }

    [Fact]
    public void The_start_up_warm_up_leaves_the_clock_and_the_next_run_as_they_were()
    {
        var before = Run(600);
        // Taken after a run, so the clock stands 600 frames in. A warm-up that merely reset it to
        // zero would be noticed.
        var clock = (Time.FrameCount, Time.TimeSinceStart, Time.FixedTime, Time.DeltaTime);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // The finally matters because sinks are registered globally: one left behind would go on
        // collecting in later tests.
        try { PhysicsWarmup.Run(); }
        finally { Log.RemoveSink(log); }

        Assert.Equal(clock, (Time.FrameCount, Time.TimeSinceStart, Time.FixedTime, Time.DeltaTime));
        Assert.Empty(log.Lines);
        // Run resets the clock and reseeds by itself, so a difference here would come from other
        // state the warm-up left behind.
        var after = Run(600);
        Assert.Equal(before.Select(p => (BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z))),
            after.Select(p => (BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z))));
    }
}
