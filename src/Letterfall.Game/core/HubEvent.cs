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
/// removes the most recent equal entry. A handler that throws is logged and the raise goes on
/// with the next one: one broken listener must not keep the others (a monster's reset) from hearing.
/// The handler array is rebuilt only when the list changes, so a raise allocates nothing.
/// Subscribing is a method, not <c>+=</c>, so the hub's fields can stay readonly.
/// </summary>
public sealed class HubEvent : IHubEvent
{
    Action? handlers;
    Delegate[] list = Array.Empty<Delegate>();

    public HubEvent(string name) { Name = name; }

    public string Name { get; }

    public int HandlerCount => list.Length;

    public Delegate[] GetHandlers() => (Delegate[])list.Clone();

    public void Subscribe(Action handler) => Changed(handlers += handler);

    public void Unsubscribe(Action handler) => Changed(handlers -= handler);

    void Changed(Action? now) => list = now?.GetInvocationList() ?? Array.Empty<Delegate>();

    void IHubEvent.Unsubscribe(Delegate handler)
    {
        if (handler is Action h) Unsubscribe(h);
    }

    public Delegate ListenFirst(Action<string, object?[]> listener)
    {
        Action first = () => HubTraceCall.Run(listener, Name, Array.Empty<object?>());
        Changed(handlers = first + handlers);
        return first;
    }

    public void Invoke()
    {
        var snapshot = list;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { ((Action)snapshot[i])(); }
            catch (Exception ex) { HubTraceCall.Failed(ex, Name, snapshot[i]); }
        }
    }

    public void Clear() => Changed(handlers = null);
}

/// <summary>A hub event with one argument; see <see cref="HubEvent"/>.</summary>
public sealed class HubEvent<T> : IHubEvent
{
    Action<T>? handlers;
    Delegate[] list = Array.Empty<Delegate>();

    public HubEvent(string name) { Name = name; }

    public string Name { get; }

    public int HandlerCount => list.Length;

    public Delegate[] GetHandlers() => (Delegate[])list.Clone();

    public void Subscribe(Action<T> handler) => Changed(handlers += handler);

    public void Unsubscribe(Action<T> handler) => Changed(handlers -= handler);

    void Changed(Action<T>? now) => list = now?.GetInvocationList() ?? Array.Empty<Delegate>();

    void IHubEvent.Unsubscribe(Delegate handler)
    {
        if (handler is Action<T> h) Unsubscribe(h);
    }

    public Delegate ListenFirst(Action<string, object?[]> listener)
    {
        Action<T> first = arg => HubTraceCall.Run(listener, Name, new object?[] { arg });
        Changed(handlers = first + handlers);
        return first;
    }

    public void Invoke(T arg)
    {
        var snapshot = list;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { ((Action<T>)snapshot[i])(arg); }
            catch (Exception ex) { HubTraceCall.Failed(ex, Name, snapshot[i]); }
        }
    }

    public void Clear() => Changed(handlers = null);
}

/// <summary>A hub event with two arguments; see <see cref="HubEvent"/>.</summary>
public sealed class HubEvent<T1, T2> : IHubEvent
{
    Action<T1, T2>? handlers;
    Delegate[] list = Array.Empty<Delegate>();

    public HubEvent(string name) { Name = name; }

    public string Name { get; }

    public int HandlerCount => list.Length;

    public Delegate[] GetHandlers() => (Delegate[])list.Clone();

    public void Subscribe(Action<T1, T2> handler) => Changed(handlers += handler);

    public void Unsubscribe(Action<T1, T2> handler) => Changed(handlers -= handler);

    void Changed(Action<T1, T2>? now) => list = now?.GetInvocationList() ?? Array.Empty<Delegate>();

    void IHubEvent.Unsubscribe(Delegate handler)
    {
        if (handler is Action<T1, T2> h) Unsubscribe(h);
    }

    public Delegate ListenFirst(Action<string, object?[]> listener)
    {
        Action<T1, T2> first = (arg1, arg2) => HubTraceCall.Run(listener, Name, new object?[] { arg1, arg2 });
        Changed(handlers = first + handlers);
        return first;
    }

    public void Invoke(T1 arg1, T2 arg2)
    {
        var snapshot = list;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { ((Action<T1, T2>)snapshot[i])(arg1, arg2); }
            catch (Exception ex) { HubTraceCall.Failed(ex, Name, snapshot[i]); }
        }
    }

    public void Clear() => Changed(handlers = null);
}

static class HubTraceCall
{
    // A trace that cannot write must not end the raise it reports.
    public static void Run(Action<string, object?[]> listener, string name, object?[] args)
    {
        try { listener(name, args); }
        catch (Exception ex) { Log.Exception(ex, $"hub tracer ({name})"); }
    }

    public static void Failed(Exception ex, string name, Delegate handler) =>
        Log.Exception(ex, $"handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name} of {name}");
}
