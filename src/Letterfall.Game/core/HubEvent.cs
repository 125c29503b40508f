using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>What every hub event offers whatever its arguments: its name and its handlers (tests, diagnostics).</summary>
public interface IHubEvent
{
    string Name { get; }
    int HandlerCount { get; }
    /// <summary>The handlers in subscription order (a copy).</summary>
    Delegate[] GetHandlers();
    void Clear();
}

/// <summary>
/// One event of the hub without arguments. The handler list is an immutable multicast delegate,
/// so a raise runs on the list as it stood when it began, and <c>-</c> removes the most recent
/// equal entry. A handler's exception is not caught here: it ends the raise and reaches the
/// caller, as a plain multicast call would; the scene's callback guard logs it.
/// </summary>
public sealed class HubEvent : IHubEvent
{
    Action? handlers;

    public HubEvent(string name) { Name = name; }

    public string Name { get; }

    /// <summary>
    /// Called on every raise of every hub event, before the handlers, with the event's name and
    /// arguments (the --trace writer). When unset a raise allocates nothing.
    /// </summary>
    public static Action<string, object?[]>? Tracer { get; set; }

    public int HandlerCount => handlers?.GetInvocationList().Length ?? 0;

    public Delegate[] GetHandlers() => handlers?.GetInvocationList() ?? Array.Empty<Delegate>();

    public static HubEvent operator +(HubEvent e, Action handler)
    {
        e.handlers += handler;
        return e;
    }

    public static HubEvent operator -(HubEvent e, Action handler)
    {
        e.handlers -= handler;
        return e;
    }

    public void Invoke()
    {
        var list = handlers;
        if (Tracer != null) Trace(Name, Array.Empty<object?>());
        list?.Invoke();
    }

    public void Clear() => handlers = null;

    internal static void Trace(string name, object?[] args)
    {
        var tracer = Tracer;
        if (tracer == null) return;
        try { tracer(name, args); }
        catch (Exception ex) { Log.Exception(ex, $"hub tracer ({name})"); }
    }
}

/// <summary>A hub event with one argument; see <see cref="HubEvent"/>.</summary>
public sealed class HubEvent<T> : IHubEvent
{
    Action<T>? handlers;

    public HubEvent(string name) { Name = name; }

    public string Name { get; }

    public int HandlerCount => handlers?.GetInvocationList().Length ?? 0;

    public Delegate[] GetHandlers() => handlers?.GetInvocationList() ?? Array.Empty<Delegate>();

    public static HubEvent<T> operator +(HubEvent<T> e, Action<T> handler)
    {
        e.handlers += handler;
        return e;
    }

    public static HubEvent<T> operator -(HubEvent<T> e, Action<T> handler)
    {
        e.handlers -= handler;
        return e;
    }

    public void Invoke(T arg)
    {
        var list = handlers;
        if (HubEvent.Tracer != null) HubEvent.Trace(Name, new object?[] { arg });
        list?.Invoke(arg);
    }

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

    public static HubEvent<T1, T2> operator +(HubEvent<T1, T2> e, Action<T1, T2> handler)
    {
        e.handlers += handler;
        return e;
    }

    public static HubEvent<T1, T2> operator -(HubEvent<T1, T2> e, Action<T1, T2> handler)
    {
        e.handlers -= handler;
        return e;
    }

    public void Invoke(T1 arg1, T2 arg2)
    {
        var list = handlers;
        if (HubEvent.Tracer != null) HubEvent.Trace(Name, new object?[] { arg1, arg2 });
        list?.Invoke(arg1, arg2);
    }

    public void Clear() => handlers = null;
}
