using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Letterfall.Engine;

/// <summary>
/// Turns what Jitter2 knows after a step into the engine's notifications: touching solid
/// collider pairs (from the contact manifolds, asleep ones included) and overlapping trigger
/// pairs (tested after the step: triggers never reach contact generation), diffed against the
/// previous step, queued, sorted by creation sequence, dispatched. A trigger pair gets its
/// enter in the first step it overlaps and a stay in every step while it still does, when a
/// trigger side's owner listens for stays.
/// Jitter2 reports per shape pair; with one shape per collider that is per collider pair.
/// </summary>
internal sealed class ContactTracker
{
    enum Kind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    struct Pair
    {
        public Collider A, B;
        public int Stamp;
    }

    struct Pending
    {
        public Kind Kind;
        public Collider A, B;
        public Rigidbody? RbA, RbB;
        public long Lo, Hi;
        public int ContactStart, ContactCount;
        public Vector3 VelocityA, VelocityB;
    }

    /// <summary>
    /// The dispatch order of one queued event: collisions before triggers, then by the pair's
    /// creation sequences, then by kind. Sorted instead of the events themselves, which are large.
    /// Every queued event has its own (group, pair, kind), so any sort gives the same order.
    /// Packed into two words (sequences count up from 1 and stay far below 2^60), so a comparison
    /// is two integer compares.
    /// </summary>
    readonly struct OrderKey(ulong major, ulong minor, int index)
    {
        public readonly ulong Major = major, Minor = minor;
        public readonly int Index = index;

        public static OrderKey Of(in Pending e, int index) =>
            new((e.Kind >= Kind.TriggerEnter ? 1UL << 63 : 0UL) | (ulong)e.Lo, ((ulong)e.Hi << 3) | (ulong)e.Kind, index);

        public int CompareTo(in OrderKey y) => Major != y.Major ? (Major < y.Major ? -1 : 1) : Minor.CompareTo(y.Minor);
    }

    /// <summary>A collider pair by creation sequences, lower first; hashed by hand, as the tuple's hash is slow on the per-step path.</summary>
    readonly struct PairKey(long lo, long hi) : IEquatable<PairKey>
    {
        public readonly long Lo = lo, Hi = hi;

        public bool Equals(PairKey other) => Lo == other.Lo && Hi == other.Hi;

        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);

        public override int GetHashCode() => (int)(Lo * 0x9E3779B1L ^ Hi * 0x85EBCA77L ^ (Hi >> 32));
    }

    readonly PhysicsWorld world;
    // Sized for a busy level from the start: growing them while the first letters fall would
    // allocate in the middle of play (a busy level holds a few hundred pairs).
    readonly Dictionary<PairKey, Pair> touching = new(512);
    readonly Dictionary<PairKey, Pair> overlapping = new(1024);
    readonly List<Pending> queue = new(512);
    OrderKey[] order = new OrderKey[512];
    // Contact points as seen from A of each queued collision (normals towards A).
    readonly List<ContactPoint> points = new(512);
    // The one collision every callback gets, refilled (see Collision).
    readonly Collision reused = new();
    int stamp;

    public ContactTracker(PhysicsWorld world) => this.world = world;

    public List<DebugContact> DebugContacts { get; } = new();

    public bool CollectDebug { get; set; }

    static PairKey Key(Collider a, Collider b) =>
        a.sequence < b.sequence ? new(a.sequence, b.sequence) : new(b.sequence, a.sequence);

    /// <summary>Forgets every pair of a collider that left: no exit is sent for it.</summary>
    public void Drop(Collider c)
    {
        DropFrom(touching, c);
        DropFrom(overlapping, c);
    }

    /// <summary>Adds to <paramref name="into"/> every collider whose overlap with <paramref name="c"/> the last step reported and no exit has ended.</summary>
    public void TriggerPartners(Collider c, List<Collider> into)
    {
        foreach (var pair in overlapping.Values)
        {
            if (pair.A == c) into.Add(pair.B);
            else if (pair.B == c) into.Add(pair.A);
        }
    }

    static void DropFrom(Dictionary<PairKey, Pair> pairs, Collider c)
    {
        if (pairs.Count == 0) return;
        foreach (var (key, pair) in pairs)
            if (pair.A == c || pair.B == c) pairs.Remove(key);
    }

    // ----- after the step -----

    public void Scan()
    {
        stamp++;
        if (CollectDebug) DebugContacts.Clear();
        ScanContacts();
        ScanTriggers();
    }

    void ScanContacts()
    {
        var contacts = world.Jitter.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!world.TryGetOwner(cd.Key.Key1, out var ca) || !world.TryGetOwner(cd.Key.Key2, out var cb)) continue;
            if (!ca.registered || !cb.registered || ca.body is null || cb.body is null) continue;
            var key = Key(ca, cb);
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, key, out bool exists);
            if (CollectDebug) AddDebugContacts(ref cd);
            if (exists)
            {
                pair.Stamp = stamp;
                continue;
            }
            var (a, b) = ca.sequence < cb.sequence ? (ca, cb) : (cb, ca);
            pair = new Pair { A = a, B = b, Stamp = stamp };
            // Jitter2's normal points from body 1 to body 2; here it points towards A.
            bool aIsBody1 = cd.Body1 == a.body!.Body.Handle;
            int start = points.Count;
            AddPoints(ref cd, aIsBody1);
            queue.Add(new Pending
            {
                Kind = Kind.CollisionEnter, A = a, B = b, RbA = a.body!.Rigidbody, RbB = b.body!.Rigidbody,
                Lo = key.Lo, Hi = key.Hi, ContactStart = start, ContactCount = points.Count - start,
                VelocityA = a.body.preStepVelocity, VelocityB = b.body.preStepVelocity,
            });
        }
        foreach (var (key, pair) in touching)
        {
            if (pair.Stamp == stamp) continue;
            touching.Remove(key);
            queue.Add(new Pending
            {
                Kind = Kind.CollisionExit, A = pair.A, B = pair.B, RbA = pair.A.AttachedRigidbody, RbB = pair.B.AttachedRigidbody,
                Lo = key.Lo, Hi = key.Hi, ContactStart = points.Count, ContactCount = 0,
                VelocityA = pair.A.body?.GetVelocity() ?? Vector3.Zero, VelocityB = pair.B.body?.GetVelocity() ?? Vector3.Zero,
            });
        }
    }

    void AddPoints(ref ContactData cd, bool aIsBody1)
    {
        var p1 = cd.Body1.Data.Position;
        var p2 = cd.Body2.Data.Position;
        float sign = aIsBody1 ? -1f : 1f;
        if ((cd.UsageMask & ContactData.MaskContact0) != 0) AddPoint(in cd.Contact0, p1, p2, sign);
        if ((cd.UsageMask & ContactData.MaskContact1) != 0) AddPoint(in cd.Contact1, p1, p2, sign);
        if ((cd.UsageMask & ContactData.MaskContact2) != 0) AddPoint(in cd.Contact2, p1, p2, sign);
        if ((cd.UsageMask & ContactData.MaskContact3) != 0) AddPoint(in cd.Contact3, p1, p2, sign);
    }

    void AddPoint(in ContactData.Contact c, JVector body1, JVector body2, float sign)
    {
        var a = body1.ToN() + c.RelativePosition1.ToN();
        var b = body2.ToN() + c.RelativePosition2.ToN();
        points.Add(new ContactPoint((a + b) * 0.5f, c.Normal.ToN() * sign));
    }

    void AddDebugContacts(ref ContactData cd)
    {
        int start = points.Count;
        AddPoints(ref cd, true);
        for (int i = start; i < points.Count; i++)
            DebugContacts.Add(new DebugContact(points[i].Point, points[i].Normal, Time.FixedTime));
        points.RemoveRange(start, points.Count - start);
    }

    void ScanTriggers()
    {
        var triggers = world.Triggers;
        var tree = world.Jitter.DynamicTree;
        for (int t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            var ts = trigger.shape;
            var tb = trigger.body;
            if (ts is null || tb is null || !trigger.registered) continue;
            // Each hit is looked at as the tree finds it, in the tree's order: no list between, and a
            // struct sink the compiler calls directly.
            var scan = new TriggerScan(this, trigger, ts, tb);
            tree.Query(ref scan, in scan.Box);
        }
        foreach (var (key, pair) in overlapping)
        {
            if (pair.Stamp == stamp) continue;
            overlapping.Remove(key);
            queue.Add(new Pending
            {
                Kind = Kind.TriggerExit, A = pair.A, B = pair.B, RbA = pair.A.AttachedRigidbody, RbB = pair.B.AttachedRigidbody,
                Lo = key.Lo, Hi = key.Hi, ContactStart = points.Count,
            });
        }
    }

    /// <summary>One trigger's query of the tree: every shape whose box meets the trigger's.</summary>
    struct TriggerScan(ContactTracker tracker, Collider trigger, ColliderShape shape, PhysicsBody body) : ISink<IDynamicTreeProxy>
    {
        public readonly JBoundingBox Box = shape.WorldBoundingBox;

        public readonly void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is ColliderShape os) tracker.Meet(trigger, shape, body, in Box, os);
        }
    }

    void Meet(Collider trigger, ColliderShape ts, PhysicsBody tb, in JBoundingBox box, ColliderShape os)
    {
        var other = os.Owner;
        var ob = other.body;
        if (other == trigger || !other.registered || ob is null || ob == tb) return;
        if (tb.IsStatic && ob.IsStatic) return;
        // The tree's boxes are padded; the shapes' own boxes reject most near misses for free.
        var ob2 = os.WorldBoundingBox;
        if (JBoundingBox.Disjoint(in box, in ob2)) return;
        var key = Key(trigger, other);
        ref var known = ref CollectionsMarshal.GetValueRefOrNullRef(overlapping, key);
        bool exists = !Unsafe.IsNullRef(ref known);
        if (exists && known.Stamp == stamp) return;
        if (!OverlapTests.Overlap(ts, tb, os, ob, stamp)) return;
        var (a, b) = trigger.sequence < other.sequence ? (trigger, other) : (other, trigger);
        var rbA = a.body?.Rigidbody;
        var rbB = b.body?.Rigidbody;
        if (exists) known.Stamp = stamp;
        else
        {
            overlapping[key] = new Pair { A = a, B = b, Stamp = stamp };
            queue.Add(new Pending
            {
                Kind = Kind.TriggerEnter, A = a, B = b,
                RbA = rbA, RbB = rbB, Lo = key.Lo, Hi = key.Hi,
                ContactStart = points.Count,
            });
        }
        // Stay comes on every step of the overlap, the first one included (after its enter),
        // so a body that touches a zone for a single step is still seen staying in it. It is
        // the zone's report: queued only when the owner of a trigger side listens for it (both
        // sides then hear it). A letter's wide fear zone overlaps many listening bodies every
        // step and wants only enter and exit.
        if (!ZoneListens(a, rbA) && !ZoneListens(b, rbB)) return;
        queue.Add(new Pending
        {
            Kind = Kind.TriggerStay, A = a, B = b,
            RbA = rbA, RbB = rbB, Lo = key.Lo, Hi = key.Hi,
            ContactStart = points.Count,
        });
    }

    // ----- dispatch -----

    public void Dispatch()
    {
        if (queue.Count == 0) { points.Clear(); return; }
        long m = AllocationProbe.Mark();
        var keys = SortQueue();
        AllocationProbe.Report(typeof(ContactTracker), "SortQueue", m);
        // Handlers never queue: the span stays the queue's own while they run.
        var events = CollectionsMarshal.AsSpan(queue);
        for (int i = 0; i < keys.Length; i++)
        {
            ref readonly var e = ref events[keys[i].Index];
            Deliver(in e, e.A, e.RbA, e.B, flip: false);
            Deliver(in e, e.B, e.RbB, e.A, flip: true);
        }
        queue.Clear();
        points.Clear();
    }

    /// <summary>The queue's dispatch order (its keys sorted; the events stay where they are).</summary>
    ReadOnlySpan<OrderKey> SortQueue()
    {
        int n = queue.Count;
        if (order.Length < n) order = new OrderKey[Math.Max(n, order.Length * 2)];
        var span = order.AsSpan(0, n);
        var events = CollectionsMarshal.AsSpan(queue);
        for (int i = 0; i < n; i++) span[i] = OrderKey.Of(in events[i], i);
        Sort(span);
        return span;
    }

    /// <summary>
    /// Quicksort down to small runs, then insertion sort, which suits the usual few events that the
    /// trigger scan queues nearly in order. Written out because the library's span sort boxes a
    /// comparer and allocates on every call.
    /// </summary>
    static void Sort(Span<OrderKey> keys)
    {
        while (keys.Length > 16)
        {
            int mid = keys.Length / 2, last = keys.Length - 1;
            // Median of three as the pivot, kept at the end while partitioning.
            if (keys[mid].CompareTo(in keys[0]) < 0) Swap(keys, 0, mid);
            if (keys[last].CompareTo(in keys[0]) < 0) Swap(keys, 0, last);
            if (keys[last].CompareTo(in keys[mid]) < 0) Swap(keys, mid, last);
            Swap(keys, mid, last);
            var pivot = keys[last];
            int store = 0;
            for (int i = 0; i < last; i++)
                if (keys[i].CompareTo(in pivot) < 0) Swap(keys, i, store++);
            Swap(keys, store, last);
            // Recurse into the smaller side, loop on the larger: the stack stays shallow.
            if (store < keys.Length - store - 1)
            {
                Sort(keys[..store]);
                keys = keys[(store + 1)..];
            }
            else
            {
                Sort(keys[(store + 1)..]);
                keys = keys[..store];
            }
        }
        for (int i = 1; i < keys.Length; i++)
        {
            var x = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].CompareTo(in x) > 0) { keys[j + 1] = keys[j]; j--; }
            keys[j + 1] = x;
        }
    }

    static void Swap(Span<OrderKey> keys, int a, int b) => (keys[a], keys[b]) = (keys[b], keys[a]);

    void Deliver(in Pending e, Collider receiver, Rigidbody? receiverBody, Collider other, bool flip)
    {
        if (receiver.IsDestroyed || !receiver.GameObject.ActiveInHierarchy) return;
        // Nobody here overrides the callback: sending it would only call empty methods.
        var mask = MaskOf(e.Kind);
        if (!Listens(receiver, receiverBody, mask)) return;
        // A level being replaced is destroyed at the end of the frame; until then it must not
        // touch the new one built in its place.
        // With nothing waiting to be destroyed no live collider is leaving: the walks up the tree are skipped.
        if ((world.Scene.HasPendingDestroy || other.IsDestroyed) && (IsLeaving(receiver) || IsLeaving(other))) return;
        Collision? collision = null;
        // Filled only for someone who listens: a ragdoll's bones touch and part all the time.
        if (e.Kind is Kind.CollisionEnter or Kind.CollisionExit)
        {
            var rel = flip ? e.VelocityA - e.VelocityB : e.VelocityB - e.VelocityA;
            collision = reused;
            var contacts = collision.Refill(other, e.ContactCount, rel);
            for (int i = 0; i < contacts.Length; i++)
            {
                var p = points[e.ContactStart + i];
                contacts[i] = flip ? new ContactPoint(p.Point, -p.Normal) : p;
            }
        }
        Send(e.Kind, mask, receiver.GameObject, other, collision);
        if (receiverBody is not null && receiverBody.GameObject != receiver.GameObject && !receiverBody.IsDestroyed)
            Send(e.Kind, mask, receiverBody.GameObject, other, collision);
    }

    static Behaviour.CallbackMask MaskOf(Kind kind) => kind switch
    {
        Kind.CollisionEnter => Behaviour.CallbackMask.CollisionEnter,
        Kind.CollisionExit => Behaviour.CallbackMask.CollisionExit,
        Kind.TriggerEnter => Behaviour.CallbackMask.TriggerEnter,
        Kind.TriggerStay => Behaviour.CallbackMask.TriggerStay,
        _ => Behaviour.CallbackMask.TriggerExit,
    };

    /// <summary>Whether a behaviour on the collider's object, or on its rigid body's object, overrides the callback.</summary>
    static bool Listens(Collider receiver, Rigidbody? receiverBody, Behaviour.CallbackMask mask)
    {
        var own = receiver.GameObject;
        if ((own.Listening & mask) != 0) return true;
        return receiverBody is not null && receiverBody.GameObject != own && (receiverBody.GameObject.Listening & mask) != 0;
    }

    static string KindName(Kind kind) => kind switch
    {
        Kind.CollisionEnter => "OnCollisionEnter",
        Kind.CollisionExit => "OnCollisionExit",
        Kind.TriggerEnter => "OnTriggerEnter",
        Kind.TriggerStay => "OnTriggerStay",
        _ => "OnTriggerExit",
    };

    static bool ZoneListens(Collider c, Rigidbody? rb) => c.IsTrigger && Listens(c, rb, Behaviour.CallbackMask.TriggerStay);

    static bool IsLeaving(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.GameObject.IsPendingDestroy) return true;
        return false;
    }

    /// <summary>Wall-clock ticks spent in the behaviours' physics callbacks since the world last read it, when <see cref="MeasureCallbacks"/> is on.</summary>
    public long CallbackTicks;

    /// <summary>Times every callback (benchmarks): two clock reads per callback, which a trigger stay each step makes add up.</summary>
    public bool MeasureCallbacks;

    void Send(Kind kind, Behaviour.CallbackMask mask, GameObject target, Collider other, Collision? collision)
    {
        if ((target.Listening & mask) == 0) return;
        if (!MeasureCallbacks)
        {
            SendListening(kind, mask, target, other, collision);
            return;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        SendListening(kind, mask, target, other, collision);
        CallbackTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    static void SendListening(Kind kind, Behaviour.CallbackMask mask, GameObject target, Collider other, Collision? collision)
    {
        // By index: a handler may add a listening component, which hears this event too.
        var listeners = target.PhysicsListeners;
        for (int i = 0; listeners is not null && i < listeners.Count; i++)
        {
            // A behaviour that does not override the callback has only the empty one: skipped.
            var b = listeners[i];
            if ((b.callbacks & mask) == 0 || !b.awakened || b.IsDestroyed) continue;
            if (!target.ActiveInHierarchy) return;
            long m = AllocationProbe.Mark();
            try
            {
                switch (kind)
                {
                    case Kind.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    case Kind.CollisionExit: b.OnCollisionExit(collision!); break;
                    case Kind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case Kind.TriggerStay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{kind} of {b}");
            }
            AllocationProbe.Report(b.GetType(), KindName(kind), m);
        }
    }
}
