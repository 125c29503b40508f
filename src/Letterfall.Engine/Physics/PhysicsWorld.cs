using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Letterfall.Engine;

/// <summary>
/// The scene's rigid-body world on Jitter2. Each fixed step: bodies and colliders that joined
/// are built, moved transforms reach their bodies, gathered forces become impulses, Jitter2
/// steps (deterministic solve, single thread), dynamic bodies move their transforms, then the
/// contact and trigger notifications of the step go out in creation order.
/// </summary>
public sealed class PhysicsWorld : ISceneSystem, IDisposable
{
    readonly World jitter;
    readonly List<PhysicsBody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly List<Collider> triggers = new();
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    readonly List<IDynamicTreeProxy> queryHits = new();
    readonly List<DebugShape> debugShapes = new();
    readonly ContactTracker tracker;
    readonly DynamicTree.RayCastFilterPre rayFilter;
    bool rayIncludeTriggers;
    bool structureDirty;
    bool stepping;
    Vector3 gravity = new(0f, -9.81f, 0f);

    public PhysicsWorld(Scene scene)
    {
        Scene = scene;
        jitter = new World
        {
            SolveMode = Jitter2.SolveMode.Deterministic,
            SubstepCount = 3,
            Gravity = gravity.ToJ(),
            BroadPhaseFilter = new PairFilter(),
        };
        JitterReserve.Reserve(jitter);
        // Triggers never reach contact generation: keeping their pairs out of the tree's pair set
        // spares the broad phase and the swept tests of fast bodies (a letter's wide fear zone
        // meets much). The trigger scan queries the tree itself.
        jitter.DynamicTree.Filter = TreeFilter;
        tracker = new ContactTracker(this);
        rayFilter = proxy => proxy is ColliderShape cs && cs.Owner.registered && (rayIncludeTriggers || !cs.Owner.IsTrigger);
    }

    public Scene Scene { get; }

    internal World Jitter => jitter;

    internal List<Collider> Triggers => triggers;

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!JitterConvert.IsFinite(value)) return;
            gravity = value;
            jitter.Gravity = value.ToJ();
        }
    }

    /// <summary>Substeps per fixed step (2-4 keep stacks and ragdolls still).</summary>
    public int Substeps
    {
        get => jitter.SubstepCount;
        set => jitter.SubstepCount = Math.Clamp(value, 1, 8);
    }

    /// <summary>Off by default: a single thread keeps runs identical.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Fixed steps simulated so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => bodies.Count;

    // ----- membership -----

    internal void Register(Rigidbody rb)
    {
        if (rb.body is not null) return;
        rb.body = new PhysicsBody(this, rb, rb.Transform, rb.sequence);
        bodies.Add(rb.body);
        structureDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        var body = rb.body;
        if (body is null) return;
        rb.body = null;
        foreach (var c in body.Colliders) tracker.Drop(c);
        RemoveJoints(body);
        body.Remove();
        bodies.Remove(body);
        structureDirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        colliders.Add(c);
        structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        colliders.Remove(c);
        triggers.Remove(c);
        tracker.Drop(c);
        c.body?.RemoveCollider(c);
        c.body = null;
        if (c.staticBody is { } sb)
        {
            sb.Remove();
            bodies.Remove(sb);
            c.staticBody = null;
        }
        structureDirty = true;
    }

    internal void ColliderChanged(Collider c, bool dropPairs)
    {
        if (dropPairs) tracker.Drop(c);
        if (c.body is not null) c.body.Dirty = true;
        structureDirty = true;
    }

    /// <summary>
    /// The colliders that overlap <paramref name="c"/> as far as the notifications go: each got its
    /// trigger enter with <paramref name="c"/> and no exit since. What changes from here on comes as
    /// the usual enter and exit after the next step, so a component can rebuild its own count of
    /// overlaps from this and stay in step with what it will hear.
    /// </summary>
    public void TriggerPartners(Collider c, List<Collider> into) => tracker.TriggerPartners(c, into);

    internal void RememberShape(ColliderShape s) => shapeOwners[s.ShapeId] = s.Owner;

    internal void ForgetShape(ColliderShape s) => shapeOwners.Remove(s.ShapeId);

    internal bool TryGetOwner(ulong shapeId, out Collider owner) => shapeOwners.TryGetValue(shapeId, out owner!);

    /// <summary>Gives every collider its body (the nearest rigid body above it, or a static one of its own) and builds what changed.</summary>
    void Restructure()
    {
        structureDirty = false;
        triggers.Clear();
        foreach (var c in colliders)
        {
            var rb = FindOwner(c.Transform);
            PhysicsBody target;
            if (rb?.body is { } b)
            {
                target = b;
                if (c.staticBody is { } old)
                {
                    if (c.body == old) c.body = null;
                    old.Remove();
                    bodies.Remove(old);
                    c.staticBody = null;
                }
            }
            else
            {
                if (c.staticBody is null)
                {
                    c.staticBody = new PhysicsBody(this, null, c.Transform, c.sequence);
                    bodies.Add(c.staticBody);
                }
                target = c.staticBody;
            }
            if (c.body != target)
            {
                c.body?.RemoveCollider(c);
                target.Add(c);
                c.body = target;
            }
            if (c.IsTrigger) triggers.Add(c);
        }
        triggers.Sort(static (a, b) => a.sequence.CompareTo(b.sequence));
        foreach (var body in bodies) body.Depth = Depth(body.Transform);
        // Parents write their pose before their children, so a child's world pose stays right.
        bodies.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence));
        foreach (var body in bodies)
        {
            if (!body.Dirty) continue;
            try { body.Rebuild(); }
            catch (Exception ex)
            {
                body.Dirty = false;
                Log.Exception(ex, $"building the body of '{body.Transform.Name}'");
            }
        }
    }

    static Rigidbody? FindOwner(Transform start)
    {
        for (var t = start; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb?.body is not null) return rb;
        }
        return null;
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Frees Jitter2's unmanaged buffers; the world is unusable afterwards. Safe to call twice.</summary>
    public void Dispose() => jitter.Dispose();

    // ----- the step -----

    /// <summary>Wall time of the last fixed step in milliseconds (frame statistics).</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Of <see cref="LastStepMilliseconds"/>: Jitter2's own step (benchmarks compare the engine's work with it).</summary>
    public double LastSolverMilliseconds { get; private set; }

    /// <summary>Of <see cref="LastStepMilliseconds"/>: the game's own contact and trigger handlers (0 unless <see cref="MeasureCallbacks"/>).</summary>
    public double LastCallbackMilliseconds { get; private set; }

    /// <summary>Times the game's handlers one by one for <see cref="LastCallbackMilliseconds"/> (benchmarks); off, they cost no clock read.</summary>
    public bool MeasureCallbacks
    {
        get => tracker.MeasureCallbacks;
        set => tracker.MeasureCallbacks = value;
    }

    /// <summary>Wall time of the fixed steps of the current frame so far, in milliseconds.</summary>
    public double FrameMilliseconds { get; private set; }

    /// <summary>Of <see cref="FrameMilliseconds"/>: Jitter2's own steps.</summary>
    public double FrameSolverMilliseconds { get; private set; }

    internal void BeginFrameTiming()
    {
        FrameMilliseconds = 0;
        FrameSolverMilliseconds = 0;
    }

    public void OnFixedStep(float dt)
    {
        if (!(dt > 0f)) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        long m = AllocationProbe.Mark();
        BeforeStep(dt);
        AllocationProbe.Report(typeof(PhysicsWorld), "BeforeStep", m);
        stepping = true;
        long solving = System.Diagnostics.Stopwatch.GetTimestamp();
        m = AllocationProbe.Mark();
        try { jitter.Step(dt, MultiThreaded); }
        catch (Exception ex) { Log.Exception(ex, "physics step"); }
        finally { stepping = false; }
        AllocationProbe.Report(typeof(World), "Step", m);
        LastSolverMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(solving).TotalMilliseconds;
        tracker.CallbackTicks = 0;
        AfterStep();
        LastCallbackMilliseconds = tracker.CallbackTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        FrameMilliseconds += LastStepMilliseconds;
        FrameSolverMilliseconds += LastSolverMilliseconds;
    }

    /// <summary>The engine's work before Jitter2 steps: new members, moved transforms, forces.</summary>
    internal void BeforeStep(float dt)
    {
        if (structureDirty) Restructure();
        AttachPendingJoints();
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].DropSpoiledContacts();
            bodies[i].SyncIn(dt);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.ApplyForces(gravity, dt);
            b.SnapshotVelocity();
        }
    }

    /// <summary>The engine's work after Jitter2 stepped: poses back to transforms, then the notifications.</summary>
    internal void AfterStep()
    {
        long m = AllocationProbe.Mark();
        for (int i = 0; i < bodies.Count; i++) bodies[i].AfterStep();
        StepCount++;
        AllocationProbe.Report(typeof(PhysicsBody), "AfterStep", m);
        m = AllocationProbe.Mark();
        tracker.Scan();
        AllocationProbe.Report(typeof(ContactTracker), "Scan", m);
        tracker.Dispatch();
    }

    /// <summary>Builds pending colliders so a query made before the next step sees them.</summary>
    void EnsureBuilt()
    {
        if (structureDirty && !stepping) Restructure();
    }

    // ----- joints -----

    readonly List<JointBase> joints = new();

    internal void AddJoint(JointBase joint) => joints.Add(joint);

    internal void RemoveJoint(JointBase joint) => joints.Remove(joint);

    void AttachPendingJoints()
    {
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].Pending) joints[i].TryAttach(jitter);
    }

    void RemoveJoints(PhysicsBody body)
    {
        for (int i = joints.Count - 1; i >= 0; i--)
            if (joints[i].Uses(body)) joints[i].Detach();
    }

    // ----- queries -----

    /// <summary>Every collider touching the sphere, in creation order; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = true)
    {
        results.Clear();
        if (!JitterConvert.IsFinite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        EnsureBuilt();
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        queryHits.Clear();
        jitter.DynamicTree.Query(queryHits, in box);
        var sphere = SupportPrimitives.CreateSphere(Math.Max(radius, 1e-6f));
        foreach (var proxy in queryHits)
        {
            if (proxy is not ColliderShape cs) continue;
            var c = cs.Owner;
            if (!c.registered || (!includeTriggers && c.IsTrigger) || c.body is null) continue;
            ref var data = ref c.body.Body.Data;
            var orientation = data.Orientation;
            var position = JVector.Subtract(data.Position, center.ToJ());
            if (NarrowPhase.Overlap(in sphere, in cs, in orientation, in position) && !results.Contains(c))
                results.Add(c);
        }
        results.Sort(static (a, b) => a.sequence.CompareTo(b.sequence));
        return results.Count;
    }

    /// <summary>The nearest collider along a ray (triggers included).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, out hit, includeTriggers: true);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers)
    {
        hit = default;
        if (!JitterConvert.IsFinite(origin) || !JitterConvert.IsFinite(direction) || direction.LengthSquared() < 1e-12f) return false;
        if (float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        EnsureBuilt();
        var dir = Vector3.Normalize(direction);
        rayIncludeTriggers = includeTriggers;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, rayFilter, null, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not ColliderShape cs) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal.ToN(), Distance = lambda, Collider = cs.Owner };
        return true;
    }

    // ----- designer view -----

    /// <summary>Turns on the collection of contact points for <see cref="DebugContacts"/> (costs a little per step).</summary>
    public bool CollectDebugContacts
    {
        get => tracker.CollectDebug;
        set => tracker.CollectDebug = value;
    }

    /// <summary>The contact points of the last step, when <see cref="CollectDebugContacts"/> is on.</summary>
    public IReadOnlyList<DebugContact> DebugContacts => tracker.DebugContacts;

    /// <summary>Every live collider as the designer view draws it; the list is reused.</summary>
    public IReadOnlyList<DebugShape> DebugShapes
    {
        get
        {
            debugShapes.Clear();
            foreach (var c in colliders)
            {
                if (!c.registered || c.IsDestroyed) continue;
                c.ShapeFrame(out var origin, out var rotation);
                var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(origin + Vector3.Transform(c.LocalBoundsCenter(), rotation));
                bool sleeping = c.body?.IsSleeping ?? false;
                debugShapes.Add(new DebugShape(c.DebugKind, world, c.DebugSize, c.IsTrigger, sleeping, c));
            }
            return debugShapes;
        }
    }

    static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // The tree asks for every pair whose boxes meet, in the step and in the swept tests: for two
        // collider shapes (all the tree holds) the default filter's two class tests come down to
        // comparing their bodies.
        if (a is ColliderShape ca && b is ColliderShape cb) return !ca.IsTrigger && !cb.IsTrigger && ca.RigidBody != cb.RigidBody;
        return World.DefaultDynamicTreeFilter(a, b) && !(a is ColliderShape { IsTrigger: true }) && !(b is ColliderShape { IsTrigger: true });
    }

    /// <summary>Keeps trigger shapes out of contact generation, and pairs without a dynamic body or joined by a joint.</summary>
    sealed class PairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            if (a.Owner.IsTrigger || b.Owner.IsTrigger) return false;
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            if (ba is null || bb is null) return false;
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            return ba.Tag is not PhysicsBody pa || !pa.Ignores(bb);
        }
    }
}
