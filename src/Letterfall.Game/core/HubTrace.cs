using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Hears every raise of every hub event, ahead of the handlers, and hands its name and arguments to a
/// sink (the --trace writer). The scene owns it as a service; the host attaches it and disposes it.
/// The hub itself keeps no trace state: the trace is only the first handler of each event.
/// </summary>
public sealed class HubTrace : IDisposable
{
    readonly HubSubscriptions subscriptions = new();

    HubTrace(Action<string, object?[]> sink) => subscriptions.AddFirstOnEvery(sink);

    /// <summary>Starts tracing and makes the trace a service of <paramref name="scene"/>.</summary>
    public static HubTrace Attach(Scene scene, Action<string, object?[]> sink)
    {
        var trace = new HubTrace(sink);
        scene.SetService(trace);
        return trace;
    }

    /// <summary>Stops tracing: the hub is as if the trace had never been attached.</summary>
    public void Dispose() => subscriptions.RemoveAll();
}
