using System.Collections;
using System.Reflection;

namespace Letterfall.Engine;

/// <summary>
/// A component with the engine's lifecycle: Awake when created on an active object (or when
/// the object is first activated), OnEnable/OnDisable with activity, Start before the first
/// Update, Update, FixedUpdate, LateUpdate, OnDestroy, OnApplicationPause, and the physics
/// notifications. Coroutines and delayed calls live on a behaviour and end with its object.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;

    internal bool awakened;
    internal bool started;
    internal bool inLists;
    internal long sequence;
    internal int order;
    /// <summary>Bumped when the object is deactivated or destroyed: coroutines of an older generation end.</summary>
    internal int coroutineGeneration;
    internal CallbackMask callbacks;

    /// <summary>An enabled behaviour on an active object receives its callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed || !awakened || !GameObject.ActiveInHierarchy) return;
            if (value) Scene.EnableBehaviour(this);
            else Scene.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled, awake, and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && awakened && !IsDestroyed && GameObject.ActiveInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }

    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>
    /// Starts a coroutine: it runs at once up to its first yield. Yield null to wait a frame,
    /// a <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>, <see cref="WaitForFixedUpdate"/>,
    /// another coroutine or an IEnumerator to run it to its end.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => Scene.Coroutines.Start(this, routine);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> on the virtual clock.</summary>
    public void Delay(float seconds, Action action) => Scene.Coroutines.Delay(this, seconds, action);

    /// <summary>Calls <paramref name="action"/> in the coroutine phase of the next frame.</summary>
    public void NextFrame(Action action) => Scene.Coroutines.Delay(this, -1f, action);

    /// <summary>Ends every coroutine and delayed call of this behaviour.</summary>
    public void StopAllCoroutines() => coroutineGeneration++;

    /// <summary>Creates an instance of a template under <paramref name="parent"/> (the scene root when null).</summary>
    public GameObject? Instantiate(Template? template, Transform? parent = null) => Scene.Instantiate(template, parent);

    /// <summary>Destroys an object at the end of the frame, with its children.</summary>
    public void Destroy(GameObject? obj) => Scene.Destroy(obj);

    public void Destroy(Component? component) => Scene.Destroy(component);

    [Flags]
    internal enum CallbackMask
    {
        None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Pause = 8, CollisionEnter = 16, CollisionExit = 32,
        TriggerEnter = 64, TriggerStay = 128, TriggerExit = 256,
        Physics = CollisionEnter | CollisionExit | TriggerEnter | TriggerStay | TriggerExit,
    }

    static readonly Dictionary<Type, (CallbackMask Mask, int Order)> typeInfo = new();

    internal static (CallbackMask Mask, int Order) Describe(Type type)
    {
        lock (typeInfo)
        {
            if (typeInfo.TryGetValue(type, out var info)) return info;
            var mask = CallbackMask.None;
            if (Overrides(type, nameof(Update), Type.EmptyTypes)) mask |= CallbackMask.Update;
            if (Overrides(type, nameof(FixedUpdate), Type.EmptyTypes)) mask |= CallbackMask.FixedUpdate;
            if (Overrides(type, nameof(LateUpdate), Type.EmptyTypes)) mask |= CallbackMask.LateUpdate;
            if (Overrides(type, nameof(OnApplicationPause), PauseArgs)) mask |= CallbackMask.Pause;
            if (Overrides(type, nameof(OnCollisionEnter), CollisionArgs)) mask |= CallbackMask.CollisionEnter;
            if (Overrides(type, nameof(OnCollisionExit), CollisionArgs)) mask |= CallbackMask.CollisionExit;
            if (Overrides(type, nameof(OnTriggerEnter), TriggerArgs)) mask |= CallbackMask.TriggerEnter;
            if (Overrides(type, nameof(OnTriggerStay), TriggerArgs)) mask |= CallbackMask.TriggerStay;
            if (Overrides(type, nameof(OnTriggerExit), TriggerArgs)) mask |= CallbackMask.TriggerExit;
            int order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
            info = (mask, order);
            typeInfo[type] = info;
            return info;
        }
    }

    static readonly Type[] PauseArgs = { typeof(bool) };
    static readonly Type[] CollisionArgs = { typeof(Collision) };
    static readonly Type[] TriggerArgs = { typeof(Collider) };

    // By signature: a component may well have an overload such as Update(float) of its own.
    static bool Overrides(Type type, string method, Type[] args)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, args);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
