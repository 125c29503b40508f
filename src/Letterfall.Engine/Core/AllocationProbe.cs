namespace Letterfall.Engine;

/// <summary>
/// Tells which callback allocated (tools/Bench `alloc --by-callback`): while a sink is set, the
/// scene, the physics world and the window report the bytes this thread allocated in each
/// callback, by the type that ran it and a constant name of the callback. Off (no sink), each
/// site costs one static read.
/// </summary>
public static class AllocationProbe
{
    /// <summary>Receives (type, callback, bytes) for every callback that allocated; set only by tools.</summary>
    static Action<Type, string, long>? sink;

    public static Action<Type, string, long>? Sink
    {
        get => sink;
        set => sink = value;
    }

    /// <summary>The thread's allocation count when a probe is on, else 0.</summary>
    public static long Mark() => sink is null ? 0 : GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Reports what was allocated since <paramref name="mark"/>, when anything was.</summary>
    public static void Report(Type type, string callback, long mark)
    {
        if (sink is not { } s) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (bytes != 0) s(type, callback, bytes);
    }
}
