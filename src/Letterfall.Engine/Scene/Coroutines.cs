/*
 * Steps iterator coroutines and one-shot delayed calls by polling them from the scene's frame
 * loop. Start runs a routine up to its first wait right away, and Advance turns the yielded object
 * into a wait kind with its deadline. Scene then calls RunFixed in each fixed step and RunFrame
 * once a frame after Update; both go through Run, which drops entries whose owner is gone and
 * resumes those Ready lets through. Entries are pooled and reused, so Start hands out a Coroutine
 * handle instead of the entry.
 */
using System.Collections;

namespace Letterfall.Engine;

/// <summary>Yield this from a coroutine to wait some seconds of virtual time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>
    /// Counted from the moment of the yield, not from construction, so one instance can be yielded
    /// repeatedly.
    /// </summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume once the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this to resume in the next fixed step, before its physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A running coroutine; yield it from another coroutine to wait for its end.</summary>
public sealed class Coroutine
{
    internal Coroutine() { }

    /// <summary>
    /// Return also sets this when the owner goes away or the routine throws, so true doesn't prove
    /// the body ran to its end.
    /// </summary>
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Runs the coroutines and delayed calls of a scene. Each entry belongs to a behaviour and
/// ends when that behaviour's object is deactivated or destroyed.
/// </summary>
public sealed class CoroutineRunner
{
    enum WaitKind { Frame, Seconds, Until, Fixed, Child, Done }

    sealed class Entry
    {
        public Behaviour Owner = null!;
        /// <summary>
        /// The owner's counter at the start. Deactivation raises the owner's, so an object switched
        /// off and on again between two runs (3 here, 4 there) doesn't revive its old coroutines.
        /// </summary>
        public int Generation;
        public IEnumerator? Routine;
        public Action? Action;
        public Coroutine? Handle;
        public WaitKind Wait;
        public int ResumeFrame;
        public double ResumeTime;
        public Func<bool>? Until;
        public Coroutine? Child;
        public Stack<IEnumerator>? Nested;
    }

    readonly List<Entry> entries = new();
    /// <summary>
    /// Entries started during a walk collect here, so Run never grows the list it is walking; they
    /// join at the next Run.
    /// </summary>
    readonly List<Entry> added = new();
    readonly Stack<Entry> pool = new();

    public int Count => entries.Count + added.Count;

    internal Coroutine? Start(Behaviour owner, IEnumerator routine)
    {
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Warn($"Coroutine couldn't be started because '{owner.Name}' is inactive");
            return null;
        }
        var e = Rent(owner);
        e.Routine = routine;
        e.Handle = new Coroutine();
        Advance(e);
        if (e.Wait != WaitKind.Done) added.Add(e);
        return e.Handle;
    }

    internal void Delay(Behaviour owner, float seconds, Action action)
    {
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Warn($"Delayed call ignored because '{owner.Name}' is inactive");
            return;
        }
        var e = Rent(owner);
        e.Action = action;
        // Keeps a zero delay out of the current frame: requested in frame 10, it runs in frame 11
        // at the earliest.
        e.ResumeFrame = Time.FrameCount + 1;
        if (seconds < 0) e.Wait = WaitKind.Frame;
        else { e.Wait = WaitKind.Seconds; e.ResumeTime = Time.TimeSinceStart + seconds; }
        added.Add(e);
    }

    Entry Rent(Behaviour owner)
    {
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.Owner = owner;
        e.Generation = owner.coroutineGeneration;
        return e;
    }

    void Return(Entry e)
    {
        // Must precede clearing Handle: a coroutine waiting on this one polls the flag and would
        // otherwise never resume.
        if (e.Handle is not null) e.Handle.IsDone = true;
        e.Owner = null!;
        e.Routine = null;
        e.Action = null;
        e.Handle = null;
        e.Until = null;
        e.Child = null;
        e.Nested?.Clear();
        e.Wait = WaitKind.Done;
        pool.Push(e);
    }

    static bool Alive(Entry e) =>
        !e.Owner.IsDestroyed && e.Owner.coroutineGeneration == e.Generation && e.Owner.GameObject.ActiveInHierarchy;

    /// <summary>Resumes coroutines waiting for the fixed step.</summary>
    internal void RunFixed() => Run(fixedPhase: true);

    /// <summary>Resumes frame, seconds and until waits whose time has come.</summary>
    internal void RunFrame() => Run(fixedPhase: false);

    void Run(bool fixedPhase)
    {
        entries.AddRange(added);
        added.Clear();
        int write = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!Alive(e)) { Return(e); continue; }
            if (Ready(e, fixedPhase))
            {
                long m = AllocationProbe.Mark();
                var owner = e.Owner.GetType();
                if (e.Action is not null)
                {
                    var a = e.Action;
                    // Set before the call, so the entry is dropped even if the action throws.
                    e.Wait = WaitKind.Done;
                    try { a(); }
                    catch (Exception ex) { Log.Exception(ex, $"delayed call on {e.Owner}"); }
                    AllocationProbe.Report(owner, "delayed call", m);
                }
                else
                {
                    Advance(e);
                    AllocationProbe.Report(owner, "coroutine", m);
                }
            }
            // Outside the Ready branch because a throwing WaitUntil condition sets Done while
            // Ready returns false.
            if (e.Wait == WaitKind.Done) { Return(e); continue; }
            entries[write++] = e;
        }
        // Survivors were moved forward in order; with A, B, C and B finished, write is 2 and the
        // stale last slot goes.
        entries.RemoveRange(write, entries.Count - write);
    }

    static bool Ready(Entry e, bool fixedPhase)
    {
        switch (e.Wait)
        {
            case WaitKind.Fixed: return fixedPhase;
            case WaitKind.Frame: return !fixedPhase && Time.FrameCount >= e.ResumeFrame;
            // The small tolerance absorbs rounding in the summed clock, which could otherwise cost
            // an extra frame.
            case WaitKind.Seconds: return !fixedPhase && Time.FrameCount >= e.ResumeFrame && Time.TimeSinceStart >= e.ResumeTime - 1e-9;
            case WaitKind.Until:
                if (fixedPhase || Time.FrameCount < e.ResumeFrame) return false;
                try { return e.Until!(); }
                catch (Exception ex) { Log.Exception(ex, $"WaitUntil condition on {e.Owner}"); e.Wait = WaitKind.Done; return false; }
            // A child earlier in the list releases its parent in the same pass, a later one in the
            // next frame.
            case WaitKind.Child: return !fixedPhase && e.Child!.IsDone;
            default: return false;
        }
    }

    static void Advance(Entry e)
    {
        while (true)
        {
            bool moved;
            var routine = e.Nested is { Count: > 0 } ? e.Nested.Peek() : e.Routine!;
            try { moved = routine.MoveNext(); }
            catch (Exception ex)
            {
                // An exception in a nested routine ends the whole entry; the outer routines can't
                // catch it.
                Log.Exception(ex, $"coroutine on {e.Owner}");
                e.Wait = WaitKind.Done;
                return;
            }
            if (!moved)
            {
                // The outer routine goes on at once, without losing a frame.
                if (e.Nested is { Count: > 0 }) { e.Nested.Pop(); continue; }
                e.Wait = WaitKind.Done;
                return;
            }
            e.ResumeFrame = Time.FrameCount + 1;
            switch (routine.Current)
            {
                case null: e.Wait = WaitKind.Frame; return;
                case WaitForSeconds w: e.Wait = WaitKind.Seconds; e.ResumeTime = Time.TimeSinceStart + w.Seconds; return;
                case WaitUntil u: e.Wait = WaitKind.Until; e.Until = u.Condition; return;
                case WaitForFixedUpdate: e.Wait = WaitKind.Fixed; return;
                case Coroutine c:
                    if (c.IsDone) continue;
                    e.Wait = WaitKind.Child; e.Child = c; return;
                case IEnumerator inner:
                    (e.Nested ??= new Stack<IEnumerator>()).Push(inner);
                    continue;
                // Any other yielded value, such as a number, waits one frame like null.
                default: e.Wait = WaitKind.Frame; return;
            }
        }
    }

    internal void Clear()
    {
        // Return marks the handles done, so both lists must be walked before they are emptied.
        foreach (var e in entries) Return(e);
        foreach (var e in added) Return(e);
        entries.Clear();
        added.Clear();
    }
}
