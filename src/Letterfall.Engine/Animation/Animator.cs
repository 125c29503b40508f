using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on the parts of a character (found by
/// child path under this object), relative to the rest pose they had when the animator woke.
/// Triggers move between states with a short cross-fade; a clip that does not loop may leave for
/// its next state when it has played through. Sampled in LateUpdate on the virtual clock, so a
/// trigger set in Update shows in the same frame. A disabled animator leaves the pose alone (the
/// ragdoll owns it then); enabled again, it starts over at the default state.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Content path of the controller ("Animations/Monster" → content/Animations/Monster.json).</summary>
    public string Controller { get; set; } = "";

    /// <summary>Playback speed (1 = as authored).</summary>
    public float Speed { get; set; } = 1f;

    struct Binding
    {
        public Transform? Target;
        public Vector3 RestPos, RestScale;
        public Quaternion RestRot;
        public Vector3 FromPos, FromScale;
        public Quaternion FromRot;
    }

    AnimatorController? controller;
    Binding[] bindings = [];
    Dictionary<string, int> bindingIndex = new(StringComparer.Ordinal);
    int[][] curveBindings = [];
    readonly Dictionary<AnimatorState, int> stateSlot = new();
    readonly List<string> pending = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    AnimatorState? current;
    float stateTime;
    float fadeTime, fadeLength;
    bool bound, wasDisabled, snapshotPending;

    /// <summary>The controller in use; setting it rebinds the parts at their current pose.</summary>
    public AnimatorController? RuntimeController
    {
        get => controller;
        set
        {
            controller = value;
            if (started) Bind();
        }
    }

    public string CurrentState => current?.Name ?? "";

    /// <summary>Seconds played in the current state (scaled by the speeds).</summary>
    public float StateTime => stateTime;

    /// <summary>Play-throughs of the current clip so far (0..1 during the first).</summary>
    public float NormalizedTime => current is null ? 0f : stateTime / current.Clip.Length;

    public bool IsInState(string state) => current is not null && current.Name == state;

    public bool IsInTransition => fadeLength > 0 && fadeTime < fadeLength;

    /// <summary>Fires the transition of <paramref name="trigger"/> at once, or when the animator next runs.</summary>
    public void SetTrigger(string trigger)
    {
        if (string.IsNullOrEmpty(trigger)) return;
        if (bound && IsActiveAndEnabled) Fire(trigger);
        else if (!pending.Contains(trigger)) pending.Add(trigger);
    }

    public void ResetTrigger(string trigger) => pending.Remove(trigger);

    /// <summary>Jumps to a state by name, from its start; <paramref name="fade"/> seconds of cross-fade.</summary>
    public void Play(string state, float fade = 0f)
    {
        var s = controller?.GetState(state);
        if (s is null)
        {
            WarnOnce("state " + state, $"Animator on '{Name}': no state '{state}'");
            return;
        }
        Enter(s, fade);
    }

    /// <summary>
    /// Starts over as it did when it woke: the parts back at their rest pose, the default state
    /// from its beginning, no cross-fade and no trigger waiting.
    /// </summary>
    public void Restart()
    {
        pending.Clear();
        if (!bound || controller is null) return;
        for (int i = 0; i < bindings.Length; i++)
        {
            ref var b = ref bindings[i];
            if (b.Target is null || b.Target.IsDestroyed) continue;
            b.Target.LocalPosition = b.RestPos;
            b.Target.LocalRotation = b.RestRot;
            b.Target.LocalScale = b.RestScale;
        }
        current = null;
        if (controller.GetState(controller.DefaultState) is { } s) Enter(s, 0f);
    }

    /// <summary>Records the parts' current local poses as the rest pose the clips move from.</summary>
    public void Rebind() => Bind();

    public override void Awake()
    {
        if (controller is null && Controller.Length > 0)
            controller = AnimatorLibrary.Of(Scene).Get(Controller);
        if (controller is null && Controller.Length > 0)
            Log.Warn($"Animator on '{Name}': controller '{Controller}' did not load; the pose stays as it is");
    }

    // Parts are bound at Start, once every component of the character has woken (some add the
    // objects the clips move), and before anything has moved them from their rest pose.
    public override void Start() => Bind();

    public override void OnEnable()
    {
        if (!wasDisabled || controller is null || !bound) return;
        wasDisabled = false;
        pending.Clear();
        if (controller.GetState(controller.DefaultState) is { } s) Enter(s, 0f);
    }

    public override void OnDisable() => wasDisabled = true;

    public override void LateUpdate()
    {
        if (current is null || controller is null) return;
        float dt = Time.DeltaTime;
        stateTime += dt * Speed * current.Speed;
        if (fadeLength > 0) fadeTime += dt * MathF.Max(Speed, 0.01f);

        if (!current.Loop && stateTime >= current.Clip.Length && current.Next is not null
            && controller.GetState(current.Next) is { } next)
        {
            Sample(current.Clip.Length);
            Enter(next, current.NextFade);
        }
        Sample(stateTime);
    }

    // ----- helpers -----

    void Bind()
    {
        bound = false;
        bindings = [];
        bindingIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        stateSlot.Clear();
        current = null;
        if (controller is null) return;

        var list = new List<Binding>();
        foreach (var path in controller.PartPaths())
        {
            var t = path.Length == 0 || path == "." ? Transform : Transform.Find(path);
            if (t is null) Log.Warn($"Animator on '{Name}': controller '{controller.Name}' names part '{path}', which is missing");
            bindingIndex[path] = list.Count;
            list.Add(t is null ? default : new Binding
            {
                Target = t,
                RestPos = t.LocalPosition, RestRot = t.LocalRotation, RestScale = t.LocalScale,
            });
        }
        bindings = list.ToArray();

        // Resolve each curve to its binding once, so sampling does no lookups.
        var slots = new List<int[]>();
        foreach (var s in controller.States.Values)
        {
            stateSlot[s] = slots.Count;
            var idx = new int[s.Clip.Curves.Count];
            for (int i = 0; i < idx.Length; i++) idx[i] = bindingIndex[s.Clip.Curves[i].Path];
            slots.Add(idx);
        }
        curveBindings = slots.ToArray();
        bound = true;

        if (controller.GetState(controller.DefaultState) is { } def) Enter(def, 0f);
        for (int i = 0; i < pending.Count; i++) Fire(pending[i]);
        pending.Clear();
    }

    void Fire(string trigger)
    {
        if (controller is null) return;
        var t = controller.FindTransition(current?.Name, trigger);
        if (t is null)
        {
            WarnOnce("trigger " + trigger, $"Animator on '{Name}': controller '{controller.Name}' has no transition for trigger '{trigger}'");
            return;
        }
        var to = controller.GetState(t.To);
        if (to is null) return;
        // A looping state asked for again keeps playing instead of restarting with a hitch.
        if (to == current && to.Loop) return;
        Enter(to, t.Fade < 0 ? controller.DefaultFade : t.Fade);
    }

    void Enter(AnimatorState state, float fade)
    {
        current = state;
        stateTime = 0f;
        fadeTime = 0f;
        fadeLength = fade > 1e-4f ? fade : 0f;
        // The fade starts from whatever the parts show when the new state is first sampled.
        snapshotPending = fadeLength > 0;
    }

    void Snapshot()
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            ref var b = ref bindings[i];
            if (b.Target is null) continue;
            b.FromPos = b.Target.LocalPosition;
            b.FromRot = b.Target.LocalRotation;
            b.FromScale = b.Target.LocalScale;
        }
    }

    // Scratch poses reused every frame.
    Vector3[] accPos = [], accScale = [];
    Quaternion[] accRot = [];

    void Sample(float t)
    {
        if (current is null || !bound) return;
        if (snapshotPending)
        {
            Snapshot();
            snapshotPending = false;
        }
        int n = bindings.Length;
        if (accPos.Length != n)
        {
            accPos = new Vector3[n];
            accScale = new Vector3[n];
            accRot = new Quaternion[n];
        }
        for (int i = 0; i < n; i++)
        {
            accPos[i] = Vector3.Zero;
            accScale[i] = Vector3.One;
            accRot[i] = Quaternion.Identity;
        }

        var clip = current.Clip;
        float local = current.Loop ? Wrap(t, clip.Length) : MathF.Min(t, clip.Length);
        var map = curveBindings[stateSlot[current]];
        for (int c = 0; c < clip.Curves.Count; c++)
        {
            var curve = clip.Curves[c];
            int bi = map[c];
            var v = curve.Sample(local, clip.Length, current.Loop);
            switch (curve.Channel)
            {
                case AnimChannel.Rotation: accRot[bi] *= MathUtil.Euler(v.X, v.Y, v.Z); break;
                case AnimChannel.Position: accPos[bi] += v; break;
                case AnimChannel.Scale: accScale[bi] *= v; break;
            }
        }

        float w = fadeLength > 0 ? SmoothStep(fadeTime / fadeLength) : 1f;
        if (w >= 1f) fadeLength = 0f;
        for (int i = 0; i < n; i++)
        {
            ref var b = ref bindings[i];
            var tr = b.Target;
            if (tr is null || tr.IsDestroyed) continue;
            var pos = b.RestPos + accPos[i];
            var rot = b.RestRot * accRot[i];
            var scale = b.RestScale * accScale[i];
            if (w < 1f)
            {
                pos = Vector3.Lerp(b.FromPos, pos, w);
                rot = Quaternion.Slerp(b.FromRot, rot, w);
                scale = Vector3.Lerp(b.FromScale, scale, w);
            }
            tr.LocalPosition = pos;
            tr.LocalRotation = Quaternion.Normalize(rot);
            tr.LocalScale = scale;
        }
    }

    static float Wrap(float t, float length)
    {
        float r = t % length;
        return r < 0 ? r + length : r;
    }

    static float SmoothStep(float x)
    {
        x = x < 0 ? 0 : x > 1 ? 1 : x;
        return x * x * (3 - 2 * x);
    }

    void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Log.Warn(message);
    }
}
