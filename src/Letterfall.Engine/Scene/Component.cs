namespace Letterfall.Engine;

/// <summary>A part of a scene object. <see cref="Behaviour"/> adds the lifecycle callbacks.</summary>
public abstract class Component
{
    GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public Scene Scene => GameObject.Scene;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject owner) => gameObject = owner;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => $"{GetType().Name} on {gameObject?.Name ?? "(detached)"}";
}

public static class ComponentExtensions
{
    /// <summary>True for a component or object that exists and has not been destroyed.</summary>
    public static bool IsAlive(this Component? c) => c is not null && !c.IsDestroyed;

    public static bool IsAlive(this GameObject? o) => o is not null && !o.IsDestroyed;
}
