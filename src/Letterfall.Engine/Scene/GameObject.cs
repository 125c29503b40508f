namespace Letterfall.Engine;

/// <summary>
/// A scene object: a name, a tag, activity, a transform with parent and children, and components.
/// </summary>
public sealed class GameObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    bool activeInHierarchy;

    /// <summary>While true (a template being built), components wait for Awake until the tree is complete.</summary>
    internal bool constructing;

    public string Name { get; set; }

    /// <summary>The tag of an object nobody tagged.</summary>
    public const string UntaggedTag = "Untagged";

    public string Tag { get; set; } = UntaggedTag;

    public Scene Scene { get; }

    public Transform Transform { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked by Destroy; the object goes at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>The path of the template this object was made from, when it is a template's root.</summary>
    public string? TemplatePath { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    /// <summary>
    /// The callbacks that some behaviour on this object overrides, kept as components come and
    /// go, so the physics dispatch can tell at once whether anyone here listens.
    /// </summary>
    internal Behaviour.CallbackMask Listening { get; private set; }

    /// <summary>
    /// The behaviours here that override a physics callback, in component order (null while there
    /// are none): the dispatch walks these instead of every component.
    /// </summary>
    internal List<Behaviour>? PhysicsListeners { get; private set; }

    void UpdateListening()
    {
        var mask = Behaviour.CallbackMask.None;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) mask |= b.callbacks;
        Listening = mask;
    }

    /// <summary>Creates an active object at the scene root (or under <paramref name="parent"/>).</summary>
    public GameObject(Scene scene, string name = "GameObject", Transform? parent = null)
        : this(scene, name, parent, constructing: false) { }

    internal GameObject(Scene scene, string name, Transform? parent, bool constructing)
    {
        Scene = scene;
        Name = name;
        this.constructing = constructing;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (parent is null)
        {
            scene.AddRoot(this);
            activeInHierarchy = !constructing;
        }
        else
        {
            Transform.SetParentNoPose(parent);
            activeInHierarchy = !constructing && parent.GameObject.activeInHierarchy;
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component that can be added");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        if (c is Behaviour b)
        {
            var (mask, order) = Behaviour.Describe(b.GetType());
            b.callbacks = mask;
            b.order = order;
            b.sequence = Scene.NextSequence();
            Listening |= mask;
            if ((mask & Behaviour.CallbackMask.Physics) != 0) (PhysicsListeners ??= new List<Behaviour>(1)).Add(b);
            if (!constructing && activeInHierarchy) Scene.Awaken(b);
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Activates or deactivates this object; children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        if (constructing) return;
        bool parentActive = Transform.Parent?.GameObject.activeInHierarchy ?? true;
        Scene.ApplyActivity(this, parentActive && value);
    }

    internal void SetActiveInHierarchy(bool value) => activeInHierarchy = value;

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    internal void RemoveComponentInternal(Component c)
    {
        if (!components.Remove(c) || c is not Behaviour b) return;
        PhysicsListeners?.Remove(b);
        UpdateListening();
    }

    internal void OnParentChanged()
    {
        if (constructing) return;
        bool parentActive = Transform.Parent?.GameObject.activeInHierarchy ?? true;
        Scene.ApplyActivity(this, parentActive && activeSelf);
    }

    public override string ToString() => $"GameObject '{Name}'";
}
