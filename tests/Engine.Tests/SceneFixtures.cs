/*
 * Supplies the recording components, the recording system and the base class that the scene tests
 * are built on. Callbacks and system phases append words to one static journal, so a test can
 * compare the exact order in which the engine ran them. The base class constructor resets the
 * shared clock, journal and log for a test, and Dispose puts the log back. In between, a test
 * builds objects with Build or Make, runs frames and reads the journal with Take.
 */
using System.Collections;
using Letterfall.Engine;

namespace Letterfall.Engine.Tests;

/// <summary>Writes every callback it receives into a shared journal, prefixed by its label.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string Label = "?";
    /// <summary>
    /// A hook runs after its callback has been journaled, so whatever it writes or creates shows up
    /// behind that entry.
    /// </summary>
    public Action<Recorder>? OnAwake, OnStarted, OnUpdated;

    void Note(string what) => Journal.Add($"{Label}.{what}");

    public override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    public override void OnEnable() => Note("OnEnable");
    public override void Start() { Note("Start"); OnStarted?.Invoke(this); }
    public override void FixedUpdate() => Note("FixedUpdate");
    public override void Update() { Note("Update"); OnUpdated?.Invoke(this); }
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    public override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
}

/// <summary>
/// Lower numbers run first: this one precedes a plain Recorder, which has no attribute, and
/// LateRecorder at 50 follows it.
/// </summary>
[ExecutionOrder(-100)]
public sealed class EarlyRecorder : Recorder { }

[ExecutionOrder(50)]
public sealed class LateRecorder : Recorder { }

/// <summary>Only Awake and Start: it must still get Start although it has no per-frame callback.</summary>
public sealed class StartOnly : Behaviour
{
    public string Label = "?";
    public override void Awake() => Recorder.Journal.Add($"{Label}.Awake");
    public override void Start() => Recorder.Journal.Add($"{Label}.Start");
}

/// <summary>Journals the scene's system phases.</summary>
public sealed class SystemRecorder : ISceneSystem
{
    public void OnInput() => Recorder.Journal.Add("input");
    public void OnFixedStep(float dt) => Recorder.Journal.Add("physics");
    public void OnFrame(float dt) => Recorder.Journal.Add("tweens");
    public void OnEndOfFrame() => Recorder.Journal.Add("endOfFrame");
}

/// <summary>Shared set-up of the scene tests: a fresh clock, a quiet captured log, an empty journal.</summary>
public abstract class SceneTestBase : IDisposable
{
    protected const float Frame = 1f / 60;
    protected readonly Scene scene = new();
    protected readonly MemoryLogSink log = new();
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body turns Quiet on, so
    /// Dispose can restore the earlier value.
    /// </summary>
    readonly bool wasQuiet = Log.Quiet;

    protected SceneTestBase()
    {
        Time.Reset();
        Recorder.Journal.Clear();
        Log.AddSink(log);
        Log.Quiet = true;
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(log);
        Log.Quiet = wasQuiet;
        Recorder.Journal.Clear();
        scene.Physics.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static List<string> Journal => Recorder.Journal;

    /// <summary>
    /// Leaves the object asleep: CreateForConstruction holds Awake back until FinishConstruction,
    /// so the labels set in the loop are in place when Awake is journaled. A caller can still add
    /// children or deactivate the object before waking it.
    /// </summary>
    protected GameObject Build(string name, Transform? parent, params (Type type, string label)[] parts)
    {
        var go = scene.CreateForConstruction(name, parent);
        foreach (var (type, label) in parts)
        {
            var c = go.AddComponent(type);
            if (c is Recorder r) r.Label = label;
            if (c is StartOnly s) s.Label = label;
        }
        return go;
    }

    /// <summary>An object built and woken like a template instance.</summary>
    protected GameObject Make(string name, Transform? parent, params (Type type, string label)[] parts)
    {
        var go = Build(name, parent, parts);
        scene.FinishConstruction(go);
        return go;
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) scene.RunFrame(Frame);
    }

    /// <summary>
    /// The copy is needed because Clear empties the one shared list.
    /// </summary>
    protected List<string> Take()
    {
        var copy = new List<string>(Journal);
        Journal.Clear();
        return copy;
    }

    /// <summary>
    /// Nothing is written until the iterator is first advanced. Later entries carry the frame count
    /// at resumption: with label s, yield 0 resumed in frame 2 gives s.0@2.
    /// </summary>
    protected static IEnumerator Steps(string label, params object?[] yields)
    {
        Recorder.Journal.Add($"{label}.begin");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            Recorder.Journal.Add($"{label}.{i}@{Time.FrameCount}");
        }
    }
}
