using System.Diagnostics;

namespace Letterfall.Engine;

/// <summary>A system the scene calls at a fixed point of every frame (input, physics, tweens).</summary>
public interface ISceneSystem
{
    /// <summary>Step 1 of the frame: taps and keys reach the UI.</summary>
    void OnInput() { }

    /// <summary>Inside each fixed step, after FixedUpdate and the fixed-step coroutines.</summary>
    void OnFixedStep(float dt) { }

    /// <summary>Step 5 of the frame, after coroutines.</summary>
    void OnFrame(float dt) { }

    /// <summary>After end-of-frame destruction.</summary>
    void OnEndOfFrame() { }
}

/// <summary>Wall-clock milliseconds of one frame: step 1 (the UI's layout and taps), the physics steps, the whole frame.</summary>
public readonly record struct FrameTimes(double UiMs, double PhysicsMs, double TotalMs)
{
    /// <summary>Everything but the UI step and the physics: behaviours, coroutines, tweens, destruction.</summary>
    public double LogicMs => Math.Max(0, TotalMs - UiMs - PhysicsMs);
}

/// <summary>
/// The scene and its frame loop: input, fixed steps (FixedUpdate, fixed coroutines, physics,
/// physics notifications), Update, coroutines and delayed calls, tweens, LateUpdate,
/// end-of-frame destruction. The host draws after <see cref="RunFrame"/>.
/// </summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();
    readonly BehaviourList updates = new();
    readonly BehaviourList fixedUpdates = new();
    readonly BehaviourList lateUpdates = new();
    readonly BehaviourList pauseListeners = new();
    readonly List<Behaviour> pendingStart = new();
    readonly List<Behaviour> startBatch = new();
    readonly List<GameObject> pendingDestroy = new();
    readonly List<Component> pendingComponentDestroy = new();
    readonly List<ISceneSystem> systems = new();
    readonly Dictionary<Type, object> services = new();
    readonly List<string> missingServices = new();
    long sequence;
    double accumulator;
    Typeface? typeface;

    public Scene()
    {
        Coroutines = new CoroutineRunner();
        Tweens = new TweenManager();
        Physics = new PhysicsWorld(this);
        AddSystem(Physics);
        AddSystem(Tweens);
    }

    public CoroutineRunner Coroutines { get; }

    public TweenManager Tweens { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>Templates, sprites and clips by path; set by the host.</summary>
    public Resources Resources { get; set; } = Resources.Empty;

    /// <summary>The pictures images name by path; installed by the host (<see cref="SpriteLibrary.Install"/>).</summary>
    public SpriteLibrary? Sprites { get; set; }

    /// <summary>
    /// The house typeface for UI text and anything built from glyphs; set by the host, else read
    /// from the scene's content folder when first needed.
    /// </summary>
    public Typeface Typeface
    {
        get => typeface ??= Typeface.FromContent(Resources.ContentRoot.Length > 0 ? Resources.ContentRoot : Resources.FindContentRoot());
        set => typeface = value;
    }

    /// <summary>Screen size in pixels (the window's framebuffer, or the headless host's setting).</summary>
    public ScreenInfo Screen { get; } = new();

    public IReadOnlyList<GameObject> Roots => roots;

    public bool IsPaused { get; private set; }

    /// <summary>Frames with more fixed steps than this drop the rest, so a stall cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public void AddSystem(ISceneSystem system) => systems.Add(system);

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Platform services (preferences, ads, analytics…) by interface.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>A service that may be absent (the caller has a way without it).</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void RemoveService<T>() where T : class => services.Remove(typeof(T));

    /// <summary>
    /// A service the caller cannot work without. A missing one is a wiring fault of the host:
    /// logged as an error once, kept in <see cref="MissingServices"/> for the host to fail the run
    /// on, and thrown, so the calling callback stops there.
    /// </summary>
    public T Require<T>(object? requiredBy = null) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s) && s is T t) return t;
        string what = requiredBy is null ? typeof(T).Name : $"{typeof(T).Name} (required by {requiredBy.GetType().Name})";
        if (!missingServices.Contains(what))
        {
            missingServices.Add(what);
            Log.Error($"scene: missing service {what}: the host did not provide it");
        }
        throw new MissingServiceException(what);
    }

    /// <summary>The services <see cref="Require{T}"/> did not find, as "IReviewService (required by Review)".</summary>
    public IReadOnlyList<string> MissingServices => missingServices;

    internal long NextSequence() => ++sequence;

    // ----- the frame -----

    /// <summary>Runs one frame of <paramref name="dt"/> seconds on the virtual clock.</summary>
    public void RunFrame(float dt)
    {
        long started = Stopwatch.GetTimestamp();
        Physics.BeginFrameTiming();
        if (!(dt >= 0) || float.IsInfinity(dt)) dt = 0;   // NaN would poison the clock for good
        Time.FrameCount++;
        Time.TimeSinceStart += dt;
        Time.FrameDeltaTime = dt;
        Time.DeltaTime = dt;

        // 1. input
        for (int i = 0; i < systems.Count; i++)
        {
            long m = AllocationProbe.Mark();
            try { systems[i].OnInput(); }
            catch (Exception ex) { Log.Exception(ex, $"input of {systems[i].GetType().Name}"); }
            AllocationProbe.Report(systems[i].GetType(), "OnInput", m);
        }
        long inputDone = Stopwatch.GetTimestamp();

        // 2. fixed steps
        accumulator += dt;
        int steps = 0;
        while (accumulator >= Time.FixedStep - 1e-9)
        {
            accumulator -= Time.FixedStep;
            if (steps++ >= MaxFixedStepsPerFrame) { accumulator = 0; break; }
            FixedStep();
        }

        // 3. Update
        RunStarts();
        updates.Settle();
        for (int i = 0; i < updates.WalkCount; i++)
        {
            var b = updates[i];
            if (b is null || !b.started) continue;
            long m = AllocationProbe.Mark();
            try { b.Update(); }
            catch (Exception ex) { Log.Exception(ex, $"Update of {b}"); }
            AllocationProbe.Report(b.GetType(), "Update", m);
        }

        // 4. coroutines and delayed calls
        long cm = AllocationProbe.Mark();
        Coroutines.RunFrame();
        AllocationProbe.Report(typeof(CoroutineRunner), "RunFrame", cm);

        // 5. tweens and other frame systems
        for (int i = 0; i < systems.Count; i++)
        {
            long m = AllocationProbe.Mark();
            try { systems[i].OnFrame(dt); }
            catch (Exception ex) { Log.Exception(ex, $"frame step of {systems[i].GetType().Name}"); }
            AllocationProbe.Report(systems[i].GetType(), "OnFrame", m);
        }

        // 6. LateUpdate
        lateUpdates.Settle();
        for (int i = 0; i < lateUpdates.WalkCount; i++)
        {
            var b = lateUpdates[i];
            if (b is null || !b.started) continue;
            long m = AllocationProbe.Mark();
            try { b.LateUpdate(); }
            catch (Exception ex) { Log.Exception(ex, $"LateUpdate of {b}"); }
            AllocationProbe.Report(b.GetType(), "LateUpdate", m);
        }

        // 7. end-of-frame destruction
        long dm = AllocationProbe.Mark();
        FlushDestroy();
        AllocationProbe.Report(typeof(Scene), "FlushDestroy", dm);
        for (int i = 0; i < systems.Count; i++)
        {
            long m = AllocationProbe.Mark();
            try { systems[i].OnEndOfFrame(); }
            catch (Exception ex) { Log.Exception(ex, $"end of frame of {systems[i].GetType().Name}"); }
            AllocationProbe.Report(systems[i].GetType(), "OnEndOfFrame", m);
        }
        LastFrameTimes = new FrameTimes(
            Stopwatch.GetElapsedTime(started, inputDone).TotalMilliseconds,
            Physics.FrameMilliseconds,
            Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>Wall time of the phases of the last <see cref="RunFrame"/> (frame log, statistics view).</summary>
    public FrameTimes LastFrameTimes { get; private set; }

    void FixedStep()
    {
        Time.InFixedStep = true;
        Time.DeltaTime = Time.FixedStep;
        RunStarts();
        fixedUpdates.Settle();
        for (int i = 0; i < fixedUpdates.WalkCount; i++)
        {
            var b = fixedUpdates[i];
            if (b is null || !b.started) continue;
            long m = AllocationProbe.Mark();
            try { b.FixedUpdate(); }
            catch (Exception ex) { Log.Exception(ex, $"FixedUpdate of {b}"); }
            AllocationProbe.Report(b.GetType(), "FixedUpdate", m);
        }
        long cm = AllocationProbe.Mark();
        Coroutines.RunFixed();
        AllocationProbe.Report(typeof(CoroutineRunner), "RunFixed", cm);
        for (int i = 0; i < systems.Count; i++)
        {
            long m = AllocationProbe.Mark();
            try { systems[i].OnFixedStep(Time.FixedStep); }
            catch (Exception ex) { Log.Exception(ex, $"fixed step of {systems[i].GetType().Name}"); }
            AllocationProbe.Report(systems[i].GetType(), "OnFixedStep", m);
        }
        Time.FixedTime += Time.FixedStep;
        Time.InFixedStep = false;
        Time.DeltaTime = Time.FrameDeltaTime;
    }

    void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            // Start follows the execution order too, not only the order of enabling.
            StableSortByOrder(startBatch);
            for (int i = 0; i < startBatch.Count; i++)
            {
                var b = startBatch[i];
                if (b.started || !b.IsActiveAndEnabled) continue;
                b.started = true;
                long m = AllocationProbe.Mark();
                try { b.Start(); }
                catch (Exception ex) { Log.Exception(ex, $"Start of {b}"); }
                AllocationProbe.Report(b.GetType(), "Start", m);
            }
            startBatch.Clear();
        }
    }

    /// <summary>Tells every listening behaviour that the application paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        pauseListeners.Settle();
        for (int i = 0; i < pauseListeners.WalkCount; i++)
        {
            var b = pauseListeners[i];
            if (b is null) continue;
            try { b.OnApplicationPause(paused); }
            catch (Exception ex) { Log.Exception(ex, $"OnApplicationPause of {b}"); }
        }
    }

    // ----- creation -----

    /// <summary>Creates an empty object whose components wait for <see cref="FinishConstruction"/>.</summary>
    public GameObject CreateForConstruction(string name, Transform? parent) => new(this, name, parent, constructing: true);

    /// <summary>
    /// Ends the construction of a tree built with <see cref="CreateForConstruction"/>: the tree
    /// takes its place in the hierarchy and its components wake, earliest execution order first,
    /// then in hierarchy order.
    /// </summary>
    public void FinishConstruction(GameObject root)
    {
        ClearConstructing(root.Transform);
        bool parentActive = root.Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        ApplyActivity(root, parentActive && root.ActiveSelf, force: true);
    }

    static void ClearConstructing(Transform t)
    {
        t.GameObject.constructing = false;
        t.GameObject.SetActiveInHierarchy(false);
        for (int i = 0; i < t.ChildCount; i++) ClearConstructing(t.GetChild(i));
    }

    /// <summary>Creates an instance of a template; null (and a log line) when the template is missing.</summary>
    public GameObject? Instantiate(Template? template, Transform? parent = null)
    {
        if (template is null)
        {
            Log.Warn("Instantiate: the template is missing");
            return null;
        }
        try { return template.Instantiate(this, parent); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Instantiate of '{template.Path}'");
            return null;
        }
    }

    internal void Awaken(Behaviour b)
    {
        if (b.awakened || b.IsDestroyed) return;
        b.awakened = true;
        try { b.Awake(); }
        catch (Exception ex) { Log.Exception(ex, $"Awake of {b}"); }
        if (b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.inLists) return;
        b.inLists = true;
        if ((b.callbacks & Behaviour.CallbackMask.Update) != 0) updates.Add(b);
        if ((b.callbacks & Behaviour.CallbackMask.FixedUpdate) != 0) fixedUpdates.Add(b);
        if ((b.callbacks & Behaviour.CallbackMask.LateUpdate) != 0) lateUpdates.Add(b);
        if ((b.callbacks & Behaviour.CallbackMask.Pause) != 0) pauseListeners.Add(b);
        if (!b.started) pendingStart.Add(b);
        try { b.OnEnable(); }
        catch (Exception ex) { Log.Exception(ex, $"OnEnable of {b}"); }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.inLists) return;
        b.inLists = false;
        updates.Remove(b);
        fixedUpdates.Remove(b);
        lateUpdates.Remove(b);
        pauseListeners.Remove(b);
        try { b.OnDisable(); }
        catch (Exception ex) { Log.Exception(ex, $"OnDisable of {b}"); }
    }

    /// <summary>Brings the subtree's activity in the hierarchy to <paramref name="active"/> and runs the callbacks.</summary>
    internal void ApplyActivity(GameObject root, bool active, bool force = false)
    {
        if (!force && root.ActiveInHierarchy == active) return;
        // A list of its own for each call (OnEnable/OnDisable may switch other objects), rented:
        // blinking and toggling objects must not allocate.
        var list = activityLists.Count > 0 ? activityLists.Pop() : new List<Behaviour>();
        try
        {
            if (active)
            {
                // Mark the whole subtree first, so components that wake see their children active.
                MarkActive(root.Transform, list);
                StableSortByOrder(list);
                for (int i = 0; i < list.Count; i++)
                {
                    var b = list[i];
                    if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
                    if (!b.awakened) Awaken(b);
                    else if (b.Enabled) EnableBehaviour(b);
                }
            }
            else
            {
                MarkInactive(root.Transform, list);
                for (int i = 0; i < list.Count; i++)
                {
                    var b = list[i];
                    b.coroutineGeneration++;
                    DisableBehaviour(b);
                }
            }
        }
        finally
        {
            list.Clear();
            activityLists.Push(list);
        }
    }

    readonly Stack<List<Behaviour>> activityLists = new();

    static void StableSortByOrder(List<Behaviour> list)
    {
        // Insertion sort: stable (hierarchy or enabling order among equal execution orders) and allocation-free.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].order > x.order) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    static void MarkActive(Transform t, List<Behaviour> woke)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        go.SetActiveInHierarchy(true);
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && !b.IsDestroyed) woke.Add(b);
        for (int i = 0; i < t.ChildCount; i++) MarkActive(t.GetChild(i), woke);
    }

    static void MarkInactive(Transform t, List<Behaviour> gone)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        go.SetActiveInHierarchy(false);
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b.awakened) gone.Add(b);
        for (int i = 0; i < t.ChildCount; i++) MarkInactive(t.GetChild(i), gone);
    }

    // ----- destruction -----

    /// <summary>Some object waits for the end-of-frame destruction.</summary>
    internal bool HasPendingDestroy => pendingDestroy.Count > 0;

    public void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsPendingDestroy) return;
        obj.IsPendingDestroy = true;
        pendingDestroy.Add(obj);
    }

    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        if (component is Transform t) { Destroy(t.GameObject); return; }
        pendingComponentDestroy.Add(component);
    }

    /// <summary>Destroys at once; only for hosts and tests, never from a callback.</summary>
    public void DestroyImmediate(GameObject obj) => DestroyNow(obj);

    void FlushDestroy()
    {
        for (int i = 0; i < pendingComponentDestroy.Count; i++)
        {
            var c = pendingComponentDestroy[i];
            if (c.IsDestroyed) continue;
            if (c is Behaviour b) Teardown(b);
            c.IsDestroyed = true;
            if (!c.GameObject.IsDestroyed) c.GameObject.RemoveComponentInternal(c);
        }
        pendingComponentDestroy.Clear();
        // A destroy requested by OnDestroy joins this same flush.
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            try { DestroyNow(pendingDestroy[i]); }
            catch (Exception ex) { Log.Exception(ex, $"destroying {pendingDestroy[i]}"); }
        }
        pendingDestroy.Clear();
    }

    void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy) ApplyActivity(obj, false);
        TeardownTree(obj.Transform);
        if (obj.Transform.Parent is null) RemoveRoot(obj);
        else obj.Transform.DetachFromParentInternal();
    }

    void TeardownTree(Transform t)
    {
        var go = t.GameObject;
        // By index: OnDestroy may still add a component, which goes down with the rest.
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Behaviour b) Teardown(b);
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
        for (int i = 0; i < t.ChildCount; i++) TeardownTree(t.GetChild(i));
    }

    void Teardown(Behaviour b)
    {
        b.coroutineGeneration++;
        DisableBehaviour(b);
        if (!b.awakened) return;
        try { b.OnDestroy(); }
        catch (Exception ex) { Log.Exception(ex, $"OnDestroy of {b}"); }
    }

    // ----- roots and queries -----

    internal void AddRoot(GameObject obj) => roots.Add(obj);

    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);

    internal int RootIndex(GameObject obj) => roots.IndexOf(obj);

    /// <summary>The first active object with this name, searched depth-first from the roots.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            var found = FindIn(r.Transform, name);
            if (found is not null) return found;
        }
        return null;
    }

    static GameObject? FindIn(Transform t, string name)
    {
        if (!t.GameObject.ActiveInHierarchy) return null;
        if (t.Name == name) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = FindIn(t.GetChild(i), name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every component of a type in the scene, inactive objects included when asked.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) r.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Destroys every object at once and empties the scene (tests and shutdown).</summary>
    public void Clear()
    {
        foreach (var r in roots.ToArray()) DestroyNow(r);
        roots.Clear();
        Coroutines.Clear();
    }
}

/// <summary>Screen size in pixels; the host keeps it current.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Dpi { get; set; } = 96;

    /// <summary>Raised after the size changed.</summary>
    public event Action? Resized;

    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}
