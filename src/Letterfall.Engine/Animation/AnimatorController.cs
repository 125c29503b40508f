/*
 * Holds an animation state graph as plain data: named states that each own a clip, and trigger
 * transitions between them. The graph can be filled by the add methods or by Parse, which reads
 * the JSON through Read, ReadCurves, ReadWave and Vec and turns the expected failures into null.
 * Read adds the states first and checks the names that transitions and exits refer to at the end,
 * so the JSON may mention a state before it is defined. Playback time and the current state live
 * in Animator, which asks here for part paths, states and the transition a trigger takes.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Letterfall.Engine;

/// <summary>A state of an animator: a clip, looping or played once and then left for <see cref="Next"/>.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>
    /// When true, Animator wraps the time around the clip length and does not follow Next; when
    /// false, the time is clamped to the clip's end.
    /// </summary>
    public bool Loop { get; set; } = true;

    /// <summary>Multiplies the animator's speed for this state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>State entered when a clip that does not loop has played through (exit time); null holds the last pose.</summary>
    public string? Next { get; set; }

    /// <summary>Cross-fade into <see cref="Next"/>, seconds.</summary>
    public float NextFade { get; set; } = 0.2f;
}

/// <summary>A trigger that moves from one state (or any state when <see cref="From"/> is null) to another.</summary>
public sealed record AnimatorTransition(string? From, string Trigger, string To, float Fade);

/// <summary>
/// States and transitions of a character's animation. Built in code or read from JSON
/// (see content/Animations/README.md); shared by every animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    public string Name { get; set; } = "controller";

    public string DefaultState { get; set; } = "";

    /// <summary>Cross-fade of transitions that name none, seconds.</summary>
    public float DefaultFade { get; set; } = 0.15f;

    /// <summary>
    /// Animator resolves the curves of these states to parts when it binds, so add states and
    /// curves before that, or call Rebind afterwards.
    /// </summary>
    public Dictionary<string, AnimatorState> States { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// List order matters: among transitions that match equally well, FindTransition takes the
    /// earliest.
    /// </summary>
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorState AddState(string name, AnimationClip clip, bool loop = true)
    {
        var s = new AnimatorState(name, clip) { Loop = loop };
        // Adding a name again replaces the earlier state, while DefaultState stays on the first
        // name added unless it is set explicitly.
        States[name] = s;
        if (DefaultState.Length == 0) DefaultState = name;
        return s;
    }

    /// <summary>A trigger from any state; <paramref name="fade"/> below zero uses <see cref="DefaultFade"/>.</summary>
    public void AddAnyTransition(string trigger, string to, float fade = -1f) =>
        Transitions.Add(new AnimatorTransition(null, trigger, to, fade));

    /// <summary>
    /// Neither state name is checked here; only Read validates them, so a graph built in code has
    /// to name existing states itself.
    /// </summary>
    public void AddTransition(string from, string trigger, string to, float fade = -1f) =>
        Transitions.Add(new AnimatorTransition(from, trigger, to, fade));

    /// <summary>
    /// An unknown name gives null, but a null name throws from the dictionary, which is why callers
    /// test Next and From for null first.
    /// </summary>
    public AnimatorState? GetState(string name) => States.TryGetValue(name, out var s) ? s : null;

    /// <summary>The transition a trigger takes from <paramref name="state"/>: a transition of that state first, then one from any state.</summary>
    public AnimatorTransition? FindTransition(string? state, string trigger)
    {
        // The first any-state match is only remembered, because a transition from the given state
        // may still follow in the list and must win. With a null state only any-state transitions
        // can match.
        AnimatorTransition? any = null;
        foreach (var t in Transitions)
        {
            if (t.Trigger != trigger) continue;
            if (t.From is null) any ??= t;
            else if (t.From == state) return t;
        }
        return any;
    }

    /// <summary>
    /// Ignores From, so true does not mean the trigger leads anywhere from the current state.
    /// </summary>
    public bool KnowsTrigger(string trigger)
    {
        foreach (var t in Transitions) if (t.Trigger == trigger) return true;
        return false;
    }

    /// <summary>Every part path the clips name, each once.</summary>
    public IEnumerable<string> PartPaths()
    {
        // Several clips usually move the same part; dropping repeats gives Animator one binding
        // per path, shared by all states.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in States.Values)
            foreach (var c in s.Clip.Curves)
                if (seen.Add(c.Path)) yield return c.Path;
    }

    // ----- JSON -----

    /// <summary>Reads a controller from JSON; null and a log line when it is broken.</summary>
    public static AnimatorController? Parse(string json, string name = "controller")
    {
        // A value of the wrong JSON kind raises InvalidOperationException and a missing required
        // property KeyNotFoundException, so both count as a broken file. Other exceptions pass
        // through to the caller.
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Read(doc.RootElement, name);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error($"animator controller '{name}': {ex.Message}");
            return null;
        }
    }

    static AnimatorController Read(JsonElement root, string name)
    {
        var c = new AnimatorController { Name = name };
        if (root.TryGetProperty("fade", out var fade)) c.DefaultFade = fade.GetSingle();
        if (!root.TryGetProperty("states", out var states) || states.ValueKind != JsonValueKind.Object)
            throw new FormatException("no \"states\" object");

        foreach (var st in states.EnumerateObject())
        {
            var v = st.Value;
            float length = v.TryGetProperty("length", out var len) ? len.GetSingle() : 1f;
            var clip = new AnimationClip(st.Name, length);
            if (v.TryGetProperty("curves", out var curves))
                foreach (var cv in curves.EnumerateArray()) ReadCurves(clip, cv, name, st.Name);
            // A missing "loop" means true; only an explicit false makes the clip play once.
            var state = c.AddState(st.Name, clip, !v.TryGetProperty("loop", out var loop) || loop.GetBoolean());
            if (v.TryGetProperty("speed", out var sp)) state.Speed = sp.GetSingle();
            if (v.TryGetProperty("next", out var next)) state.Next = next.GetString();
            if (v.TryGetProperty("nextFade", out var nf)) state.NextFade = nf.GetSingle();
        }

        // Without "default", or with a null one, the first state in the file stays the default. An
        // empty "states" object therefore fails the next check.
        if (root.TryGetProperty("default", out var def)) c.DefaultState = def.GetString() ?? c.DefaultState;
        if (c.GetState(c.DefaultState) is null) throw new FormatException($"default state '{c.DefaultState}' does not exist");

        // "triggers": { "name": "state" } is shorthand for transitions from any state.
        if (root.TryGetProperty("triggers", out var triggers))
            foreach (var t in triggers.EnumerateObject())
                c.AddAnyTransition(t.Name, t.Value.GetString() ?? "");
        if (root.TryGetProperty("transitions", out var transitions))
            foreach (var t in transitions.EnumerateArray())
            {
                // A missing or null "from" makes an any-state transition, while "trigger" and "to"
                // must be present. A missing "fade" becomes -1, which Animator replaces with
                // DefaultFade.
                string? from = t.TryGetProperty("from", out var f) ? f.GetString() : null;
                string trig = t.GetProperty("trigger").GetString() ?? "";
                string to = t.GetProperty("to").GetString() ?? "";
                float fd = t.TryGetProperty("fade", out var fe) ? fe.GetSingle() : -1f;
                c.Transitions.Add(new AnimatorTransition(from, trig, to, fd));
            }

        // Covers the "triggers" shorthand as well, since both forms end up in the same list.
        foreach (var t in c.Transitions)
        {
            if (c.GetState(t.To) is null) throw new FormatException($"trigger '{t.Trigger}' leads to unknown state '{t.To}'");
            if (t.From is not null && c.GetState(t.From) is null) throw new FormatException($"trigger '{t.Trigger}' starts from unknown state '{t.From}'");
        }
        foreach (var s in c.States.Values)
            if (s.Next is not null && c.GetState(s.Next) is null) throw new FormatException($"state '{s.Name}' exits to unknown state '{s.Next}'");
        return c;
    }

    static void ReadCurves(AnimationClip clip, JsonElement cv, string controller, string state)
    {
        // An empty path stands for the animator's own object.
        string path = cv.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
        foreach (var (key, channel) in new[] { ("rot", AnimChannel.Rotation), ("pos", AnimChannel.Position), ("scale", AnimChannel.Scale) })
        {
            if (!cv.TryGetProperty(key, out var ch)) continue;
            var curve = clip.Curve(path, channel);
            // A channel is either one wave object or an array that mixes keys and waves. An empty
            // array still adds a curve, which samples to the rest pose.
            if (ch.ValueKind == JsonValueKind.Object) curve.Waves.Add(ReadWave(ch, clip.Length));
            else if (ch.ValueKind == JsonValueKind.Array)
                foreach (var item in ch.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.Object) curve.Waves.Add(ReadWave(item, clip.Length));
                    else
                    {
                        // [t, x, y, z]
                        if (item.GetArrayLength() != 4) throw new FormatException($"state '{state}', part '{path}': a key is [time, x, y, z]");
                        curve.Key(item[0].GetSingle(), item[1].GetSingle(), item[2].GetSingle(), item[3].GetSingle());
                    }
                }
            // PartCurve searches its keys in ascending time, so the file may list them in any
            // order. The sort is not stable: keys with equal times may swap.
            curve.Keys.Sort((a, b) => a.Time.CompareTo(b.Time));
        }
    }

    /// <summary>
    /// Without "period" the wave runs one cycle per play-through, so it meets itself when the clip
    /// loops. For a 2 s clip with no phase, t = 0.5 gives sin(2π · 0.25) = 1, the offset plus the
    /// full amp.
    /// </summary>
    static AnimWave ReadWave(JsonElement w, float clipLength) => new(
        Vec(w, "amp"),
        w.TryGetProperty("period", out var per) ? per.GetSingle() : clipLength,
        w.TryGetProperty("phase", out var ph) ? ph.GetSingle() : 0f,
        Vec(w, "offset"),
        w.TryGetProperty("bounce", out var b) && b.GetBoolean());

    static Vector3 Vec(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var a)) return Vector3.Zero;
        // A single number applies to all three axes, so 0.1 becomes (0.1, 0.1, 0.1), handy for
        // uniform scaling.
        if (a.ValueKind == JsonValueKind.Number) return new Vector3(a.GetSingle());
        if (a.GetArrayLength() != 3) throw new FormatException($"\"{name}\" needs three numbers");
        return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"AnimatorController '{Name}' ({States.Count} states)");
}
