using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// A component that hears the hub: it declares each subscription once with <c>Listen</c> (in Awake,
/// as level components do) and every one of them is removed when the component is destroyed, so no
/// handler outlives its component. Clean-up of its own goes in <see cref="OnDestroyed"/>.
/// </summary>
public abstract class HubBehaviour : Behaviour
{
    readonly HubSubscriptions hub = new();

    protected void Listen(HubEvent e, Action handler) => hub.Add(e, handler);

    protected void Listen<T>(HubEvent<T> e, Action<T> handler) => hub.Add(e, handler);

    protected void Listen<T1, T2>(HubEvent<T1, T2> e, Action<T1, T2> handler) => hub.Add(e, handler);

    // Sealed so that no subclass can forget to let go of the hub.
    public sealed override void OnDestroy()
    {
        hub.RemoveAll();
        OnDestroyed();
    }

    /// <summary>Called on destruction, after the hub handlers are gone.</summary>
    protected virtual void OnDestroyed() { }
}
