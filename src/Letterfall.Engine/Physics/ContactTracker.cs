using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Letterfall.Engine;

/// <summary>
/// Turns what Jitter2 knows after a step into the engine's notifications: touching solid
/// collider pairs (from the contact manifolds, asleep ones included) and overlapping trigger
/// pairs (tested after the step: triggers never reach contact generation), diffed against the
/// previous step, queued, sorted by creation sequence, dispatched. A trigger pair gets its
/// enter in the first step it overlaps and a stay in every later step while it still does.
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

    static int Compare(in Pending x, in Pending y)
    {
        int gx = x.Kind >= Kind.TriggerEnter ? 1 : 0, gy = y.Kind >= Kind.TriggerEnter ? 1 : 0;
        if (gx != gy) return gx.CompareTo(gy);
        int c = x.Lo.CompareTo(y.Lo);
        if (c != 0) return c;
        c = x.Hi.CompareTo(y.Hi);
        return c != 0 ? c : ((byte)x.Kind).CompareTo((byte)y.Kind);
    }

    readonly PhysicsWorld world;
    readonly Dictionary<(long, long), Pair> touching = new();
    readonly Dictionary<(long, long), Pair> overlapping = new();
    readonly List<Pending> queue = new();
    // Contact points as seen from A of each queued collision (normals towards A).
    readonly List<ContactPoint> points = new();
    readonly List<IDynamicTreeProxy> hits = new();
    int stamp;

    public ContactTracker(PhysicsWorld world) => this.world = world;

    public List<DebugContact> DebugContacts { get; } = new();

    public bool CollectDebug { get; set; }

    static (long, long) Key(Collider a, Collider b) =>
        a.sequence < b.sequence ? (a.sequence, b.sequence) : (b.sequence, a.sequence);

    /// <summary>Forgets every pair of a collider that left: no exit is sent for it.</summary>
    public void Drop(Collider c)
    {
        DropFrom(touching, c);
        DropFrom(overlapping, c);
    }

    static void DropFrom(Dictionary<(long, long), Pair> pairs, Collider c)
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
                Lo = key.Item1, Hi = key.Item2, ContactStart = start, ContactCount = points.Count - start,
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
                Lo = key.Item1, Hi = key.Item2, ContactStart = points.Count, ContactCount = 0,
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
            var box = ts.WorldBoundingBox;
            hits.Clear();
            tree.Query(hits, in box);
            for (int h = 0; h < hits.Count; h++)
            {
                if (hits[h] is not ColliderShape os) continue;
                var other = os.Owner;
                var ob = other.body;
                if (other == trigger || !other.registered || ob is null || ob == tb) continue;
                if (tb.IsStatic && ob.IsStatic) continue;
                // The tree's boxes are padded; the shapes' own boxes reject most near misses for free.
                var ob2 = os.WorldBoundingBox;
                if (JBoundingBox.Disjoint(in box, in ob2)) continue;
                var key = Key(trigger, other);
                bool exists = overlapping.TryGetValue(key, out var known);
                if (exists && known.Stamp == stamp) continue;
                if (!OverlapTests.Overlap(ts, tb, os, ob)) continue;
                var (a, b) = trigger.sequence < other.sequence ? (trigger, other) : (other, trigger);
                overlapping[key] = new Pair { A = a, B = b, Stamp = stamp };
                // Stay comes on every step of the overlap, the first one included (after its enter),
                // so a body that touches a zone for a single step is still seen staying in it.
                if (!exists)
                    queue.Add(new Pending
                    {
                        Kind = Kind.TriggerEnter, A = a, B = b,
                        RbA = a.body?.Rigidbody, RbB = b.body?.Rigidbody, Lo = key.Item1, Hi = key.Item2,
                        ContactStart = points.Count,
                    });
                queue.Add(new Pending
                {
                    Kind = Kind.TriggerStay, A = a, B = b,
                    RbA = a.body?.Rigidbody, RbB = b.body?.Rigidbody, Lo = key.Item1, Hi = key.Item2,
                    ContactStart = points.Count,
                });
            }
        }
        foreach (var (key, pair) in overlapping)
        {
            if (pair.Stamp == stamp) continue;
            overlapping.Remove(key);
            queue.Add(new Pending
            {
                Kind = Kind.TriggerExit, A = pair.A, B = pair.B, RbA = pair.A.AttachedRigidbody, RbB = pair.B.AttachedRigidbody,
                Lo = key.Item1, Hi = key.Item2, ContactStart = points.Count,
            });
        }
    }

    // ----- dispatch -----

    public void Dispatch()
    {
        if (queue.Count == 0) { points.Clear(); return; }
        SortQueue();
        for (int i = 0; i < queue.Count; i++)
        {
            var e = queue[i];
            Deliver(e, e.A, e.RbA, e.B, flip: false);
            Deliver(e, e.B, e.RbB, e.A, flip: true);
        }
        queue.Clear();
        points.Clear();
    }

    // Cached: sorting through a method group would allocate a delegate each time.
    static readonly Comparison<Pending> Order = (x, y) => Compare(in x, in y);

    /// <summary>
    /// Insertion sort for the usual few events, which the trigger scan already queues nearly in
    /// creation order; the library sort for a crowd (a whole pile landing at once).
    /// </summary>
    void SortQueue()
    {
        if (queue.Count > 64)
        {
            queue.Sort(Order);
            return;
        }
        var span = CollectionsMarshal.AsSpan(queue);
        for (int i = 1; i < span.Length; i++)
        {
            var x = span[i];
            int j = i - 1;
            while (j >= 0 && Compare(span[j], x) > 0) { span[j + 1] = span[j]; j--; }
            span[j + 1] = x;
        }
    }

    void Deliver(in Pending e, Collider receiver, Rigidbody? receiverBody, Collider other, bool flip)
    {
        if (receiver.IsDestroyed || !receiver.GameObject.ActiveInHierarchy) return;
        // A level being replaced is destroyed at the end of the frame; until then it must not
        // touch the new one built in its place.
        if (IsLeaving(receiver) || IsLeaving(other)) return;
        Collision? collision = null;
        // Built only for someone who listens: a ragdoll's bones touch and part all the time.
        if ((e.Kind is Kind.CollisionEnter or Kind.CollisionExit) && (Listens(receiver.GameObject, e.Kind)
            || receiverBody is not null && receiverBody.GameObject != receiver.GameObject && Listens(receiverBody.GameObject, e.Kind)))
        {
            var contacts = e.ContactCount == 0 ? Array.Empty<ContactPoint>() : new ContactPoint[e.ContactCount];
            for (int i = 0; i < contacts.Length; i++)
            {
                var p = points[e.ContactStart + i];
                contacts[i] = flip ? new ContactPoint(p.Point, -p.Normal) : p;
            }
            var rel = flip ? e.VelocityA - e.VelocityB : e.VelocityB - e.VelocityA;
            collision = new Collision(other, contacts, rel);
        }
        Send(e.Kind, receiver.GameObject, other, collision);
        if (receiverBody is not null && receiverBody.GameObject != receiver.GameObject && !receiverBody.IsDestroyed)
            Send(e.Kind, receiverBody.GameObject, other, collision);
    }

    static bool Listens(GameObject target, Kind kind)
    {
        var mask = kind == Kind.CollisionEnter ? Behaviour.CallbackMask.CollisionEnter : Behaviour.CallbackMask.CollisionExit;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && (b.callbacks & mask) != 0) return true;
        return false;
    }

    static bool IsLeaving(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.GameObject.IsPendingDestroy) return true;
        return false;
    }

    static void Send(Kind kind, GameObject target, Collider other, Collision? collision)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.awakened || b.IsDestroyed) continue;
            if (!target.ActiveInHierarchy) return;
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
        }
    }
}
