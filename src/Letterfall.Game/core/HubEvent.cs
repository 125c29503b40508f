using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>What every hub event offers whatever its arguments: its name and its handlers (tests, diagnostics).</summary>
public interface IHubEvent
{
    string Name { get; }
    int HandlerCount { get; }
    /// <summary>The handlers in subscription order (a copy).</summary>
    Delegate[] GetHandlers();
    /// <summary>Removes the most recent entry equal to <paramref name="handler"/>; a handler of another type or none changes nothing.</summary>
    void Unsubscribe(Delegate handler);
    /// <summary>
    /// Puts a listener ahead of every handler, present and future, that hears each raise with its
    /// arguments boxed (the trace). A failing listener is logged and the raise goes on. Returns the
    /// handler to pass to <see cref="Unsubscribe(Delegate)"/>.
    /// </summary>
    Delegate ListenFirst(Action<string, object?[]> listener);
    void Clear();
}

/// <summary>
/// One event of the hub without arguments. The handler list is an immutable multicast delegate,
/// so a raise runs on the list as it stood when it began, and <see cref="Unsubscribe(Action)"/>
/// removes the most recent equal entry. A handler's exception is not caught here: it ends the
/// raise and reaches the caller, as a plain multicast call would; the scene's callback guard logs it.
/// Subscribing is a method, not <c>+=</c>, so the hub's fields can stay readonly.
/// </summary>
public sealed class HubEvent : IHubEvent
{
    Action? handlers;

    public HubEvent(string name) { Name = name; }

    public string Name { get; }

    public int HandlerCount => handlers?.GetInvocationList().Length ?? 0;

    public Delegate[] GetHandlers() => handlers?.GetInvocationList() ?? Array.Empty<Delegate>();

    public void Subscribe(Action handler) => handlers += handler;

    public void Unsubscribe(Action handler) => handlers -= handler;

    void IHubEvent.Unsubscribe(Delegate handler)
    {
        if (handler is Action h) Unsubscribe(h);
    }

    public Delegate ListenFirst(Action<string, object?[]> listener)
    {
        Action first = () => HubTraceCall.Run(listener, Name, Array.Empty<object?>());
        handlers = first + handlers;
        return first;
    }

    public void Invoke() => handlers?.Invoke();

    public void Clear() => handlers = null;
}

/// <summary>A hub event with one argument; see <see cref="HubEvent"/>.</summary>
public sealed class HubEvent<T> : IHubEvent
{
    Action<T>? handlers;

    public HubEvent(string name) { Name = name; }

    public string Name { get; }

    public int HandlerCount => handlers?.GetInvocationList().Length ?? 0;

    public Delegate[] GetHandlers() => handlers?.GetInvocationList() ?? Array.Empty<Delegate>();

    public void Subscribe(Action<T> handler) => handlers += handler;

    public void Unsubscribe(Action<T> handler) => handlers -= handler;

    void IHubEvent.Unsubscribe(Delegate handler)
    {
        if (handler is Action<T> h) Unsubscribe(h);
    }

    public Delegate ListenFirst(Action<string, object?[]> listener)
    {
        Action<T> first = arg => HubTraceCall.Run(listener, Name, new object?[] { arg });
        handlers = first + handlers;
        return first;
    }

    public void Invoke(T arg) => handlers?.Invoke(arg);

    public void Clear() => handlers = null;
}

/// <summary>A hub event with two arguments; see <see cref="HubEvent"/>.</summary>
public sealed class HubEvent<T1, T2> : IHubEvent
{
    Action<T1, T2>? handlers;

    public HubEvent(string name) { Name = name; }

    public string Name { get; }

    public int HandlerCount => handlers?.GetInvocationList().Length ?? 0;

    public Delegate[] GetHandlers() => handlers?.GetInvocationList() ?? Array.Empty<Delegate>();

    public void Subscribe(Action<T1, T2> handler) => handlers += handler;

    public void Unsubscribe(Action<T1, T2> handler) => handlers -= handler;

    void IHubEvent.Unsubscribe(Delegate handler)
    {
        if (handler is Action<T1, T2> h) Unsubscribe(h);
    }

    public Delegate ListenFirst(Action<string, object?[]> listener)
    {
        Action<T1, T2> first = (arg1, arg2) => HubTraceCall.Run(listener, Name, new object?[] { arg1, arg2 });
        handlers = first + handlers;
        return first;
    }

    public void Invoke(T1 arg1, T2 arg2) => handlers?.Invoke(arg1, arg2);

    public void Clear() => handlers = null;
}

static class HubTraceCall
{
    // A trace that cannot write must not end the raise it reports.
    public static void Run(Action<string, object?[]> listener, string name, object?[] args)
    {
        try { listener(name, args); }
        catch (Exception ex) { Log.Exception(ex, $"hub tracer ({name})"); }
    }
}
