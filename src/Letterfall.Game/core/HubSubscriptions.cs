namespace Letterfall.Game;

/// <summary>
/// A set of hub subscriptions made together and removed together: each entry is added once and
/// <see cref="RemoveAll"/> takes exactly those handlers off exactly those events, newest first.
/// </summary>
public sealed class HubSubscriptions
{
    readonly List<(IHubEvent Event, Delegate Handler)> entries = new();

    public int Count => entries.Count;

    public void Add(HubEvent e, Action handler)
    {
        e.Subscribe(handler);
        entries.Add((e, handler));
    }

    public void Add<T>(HubEvent<T> e, Action<T> handler)
    {
        e.Subscribe(handler);
        entries.Add((e, handler));
    }

    public void Add<T1, T2>(HubEvent<T1, T2> e, Action<T1, T2> handler)
    {
        e.Subscribe(handler);
        entries.Add((e, handler));
    }

    /// <summary>A listener ahead of every handler of every event of the hub (the trace).</summary>
    public void AddFirstOnEvery(Action<string, object?[]> listener)
    {
        foreach (var e in MyDelegate.All) entries.Add((e, e.ListenFirst(listener)));
    }

    public void RemoveAll()
    {
        for (int i = entries.Count - 1; i >= 0; i--) entries[i].Event.Unsubscribe(entries[i].Handler);
        entries.Clear();
    }
}
