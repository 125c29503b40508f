using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

/// <summary>
/// Bodies dropped into a fresh world allocate nothing from the frame after they are built: not
/// while they fall, not when their first contacts appear (Jitter2's arbiters, islands, scratch
/// and work lists), not while they pile up, split apart, settle and sleep. Counted on this thread,
/// as the game's frames are.
/// </summary>
public sealed class PhysicsAllocationTests
{
    [Fact]
    public void A_pile_falling_into_a_fresh_world_allocates_nothing_once_its_bodies_are_built()
    {
        // The runtime's own first-use work (made once per process, at its first contact) is done
        // in a world of its own first, so that what is counted below is the fresh world's.
        var warm = new PhysicsKit();
        warm.Ground();
        warm.Box("Warm", new Vector3(0, 2, 0), Vector3.One, Body.Dynamic);
        warm.Box("Zone", new Vector3(0, 1, 0), new Vector3(6, 2, 2), trigger: true).GameObject.AddComponent<Counter>();
        warm.Step(100);

        // The same pile falls the same way every time, so what the engine allocates shows in every
        // drop; garbage from the runtime or from a test beside this one on a busy machine does not.
        // One clean drop of three is the proof.
        (Counter, List<Rigidbody>, List<string>) Drop()
        {
            var kit = new PhysicsKit();
            kit.Ground();
            var zone = kit.Box("Zone", new Vector3(0, 1, 0), new Vector3(6, 2, 2), trigger: true).GameObject.AddComponent<Counter>();
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
            {
                // Two leaning columns: each body lands on the one below it, both columns on the ground.
                var at = new Vector3(i % 2 == 0 ? -1.2f : 1.2f, 1f + i * 0.9f, 0.1f * (i % 3));
                var c = i % 3 == 0 ? (Collider)kit.Sphere("S" + i, at, 0.45f) : kit.Box("B" + i, at, new Vector3(0.8f, 0.8f, 0.8f), Body.Dynamic);
                c.GameObject.AddComponent<Counter>();
                bodies.Add(c.AttachedRigidbody!);
            }
            kit.Step();

            var allocating = new List<string>();
            for (int f = 0; f < 400; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                kit.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes != 0) allocating.Add($"frame {f}: {bytes} B");
            }

            return (zone, bodies, allocating);
        }
        var (zone, bodies, allocating) = Drop();
        for (int attempt = 1; attempt < 3 && allocating.Count > 0; attempt++) (zone, bodies, allocating) = Drop();

        Assert.Empty(allocating);
        // It was a pile: bodies met each other and the zone, and the boxes came to rest (balls may roll on).
        Assert.True(bodies.Sum(b => b.GetComponent<Counter>()!.BodiesMet) > 12, "the bodies met each other");
        Assert.True(zone.Stays > 100, "the zone heard its visitors stay");
        Assert.All(bodies.Where(b => b.Name.StartsWith('B')), b => Assert.True(b.Velocity.Length() < 0.05f, $"{b.Name} still moves at {b.Velocity}"));
    }

    /// <summary>Hears every notification and only counts, so any garbage is the engine's.</summary>
    sealed class Counter : Behaviour
    {
        public int BodiesMet, Stays;

        public override void OnCollisionEnter(Collision collision)
        {
            if (collision.Rigidbody is not null) BodiesMet++;
        }

        public override void OnCollisionExit(Collision collision) { }

        public override void OnTriggerEnter(Collider other) { }

        public override void OnTriggerStay(Collider other) => Stays++;

        public override void OnTriggerExit(Collider other) { }
    }
}
