/*
 * Supplies the components and value types that the JSON fixtures name, so that tests can observe
 * field setting, reference binding and wake order. Probe has fields for many kinds of value and
 * reference, and AwakeProbe and EarlyProbe write to one static list that shows who woke first.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

// Components the fixture templates under fixtures/content use.

public enum Mood { Calm, Angry = 5 }

/// <summary>
/// Each part has its own bit, so A and C combine to 1 | 4 = 5 and B stays recognisably absent.
/// </summary>
[Flags]
public enum Parts { None = 0, A = 1, B = 2, C = 4 }

public interface IMarker { }

public sealed class Marker : Behaviour, IMarker { }

public sealed class Settings
{
    public float gap;
    public int[] steps = Array.Empty<int>();
}

public struct Point
{
    public float x;
    public float y;
}

public sealed class Probe : Behaviour
{
    public float speed;
    public int count;
    public bool flag;
    /// <summary>
    /// The default is not empty, so a label the template leaves out can be told from one it sets.
    /// </summary>
    public string label = "default";
    public Mood mood;
    public Mood moodByNumber;
    public Parts flags;
    public Vector2 v2;
    public Vector3 v3;
    public Quaternion rot = Quaternion.Identity;
    public Color tint;
    public Color tintAlpha;
    public Color tintArray;
    public List<float> numbers = new();
    public Mood[] moods = Array.Empty<Mood>();
    public List<string> words = new();
    public Settings? settings;
    public Point point;
    public Template? spawn;

    /// <summary>
    /// References start as null and stay null when the template's "@" path leads nowhere.
    /// </summary>
    public GameObject? target;
    public Transform? anchor;
    public Probe? other;
    public MeshRenderer? renderer;
    public GameObject? self;
    public IMarker? marker;
    public List<GameObject?> targets = new();
    public Probe?[] probes = Array.Empty<Probe?>();

    public int Power { get; set; }

    /// <summary>
    /// The setter throws on a negative value before storing it, which lets a test see that the
    /// loader turns a setter's exception into a log line and goes on.
    /// </summary>
    public int Guarded
    {
        get => guarded;
        set => guarded = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }

    int guarded;

    // Seen from Awake: fields are set and the whole tree exists before anything wakes.
    public string? seenAtAwake;

    /// <summary>
    /// For the Refs fixture this gives "default|0|Head|1": label, speed, target name and child
    /// count. An unbound target would leave the third part empty.
    /// </summary>
    public override void Awake() => seenAtAwake = $"{label}|{speed}|{target?.Name}|{Transform.ChildCount}";
}

/// <summary>Records the order components wake in and what they saw of their peer.</summary>
public sealed class AwakeProbe : Behaviour
{
    /// <summary>
    /// Shared by both probe types and never emptied here, so a test clears it before it
    /// instantiates.
    /// </summary>
    public static readonly List<string> Woken = new();

    public string label = "";
    public AwakeProbe? peer;

    /// <summary>
    /// Reading the peer's label shows whether the peer had its fields by now: "root-&gt;child" is
    /// right, "root-&gt;" means it did not.
    /// </summary>
    public override void Awake() => Woken.Add($"{label}->{peer?.label}");
}

/// <summary>
/// The low order must put this Awake ahead of AwakeProbe, which carries no attribute, wherever the
/// two sit in the tree.
/// </summary>
[ExecutionOrder(-100)]
public sealed class EarlyProbe : Behaviour
{
    public override void Awake() => AwakeProbe.Woken.Add("early");
}

/// <summary>Colours test templates and sprite definitions may name.</summary>
[NamedColors]
public static class TestColors
{
    /// <summary>
    /// Templates write the field's name, "Tomato", to get this colour.
    /// </summary>
    public static readonly Color Tomato = Color.FromBytes(250, 90, 60);
}
