using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// Runs the scene's tweens in step 5 of the frame, after coroutines and before LateUpdate.
/// Tweens are pooled, so starting and ticking them allocates nothing once the pool is warm.
/// A tween started while tweens tick (from a completion callback) first moves next frame.
/// </summary>
public sealed class TweenManager : ISceneSystem
{
    // A level's worth of tweens ready from the start: a death or a bubble starts a dozen at once,
    // some from completion callbacks, which run before the finished ones are back in the pool.
    const int Pooled = 96;

    readonly List<TweenState> active = new(Pooled);
    readonly Stack<TweenState> pool = new(Pooled);

    public TweenManager()
    {
        for (int i = 0; i < Pooled; i++) pool.Push(new TweenState());
    }

    /// <summary>Tweens running or waiting for their delay.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].Active) n++;
            return n;
        }
    }

    internal TweenState Rent(TweenKind kind, GameObject owner, float duration)
    {
        var s = pool.Count > 0 ? pool.Pop() : new TweenState();
        s.Manager = this;
        s.Active = true;
        s.Kind = kind;
        s.Owner = owner;
        s.Duration = float.IsFinite(duration) ? MathF.Max(0, duration) : 0;
        active.Add(s);
        return s;
    }

    public void OnFrame(float dt)
    {
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var s = active[i];
            if (!s.Active) continue;
            if (TargetGone(s))
            {
                // The object went away: the tween ends without completing.
                s.Active = false;
                continue;
            }
            try { Advance(s, dt); }
            catch (Exception ex)
            {
                s.Active = false;
                Log.Exception(ex, $"tween on {s.Owner}");
            }
        }
        Compact();
    }

    static bool TargetGone(TweenState s) =>
        s.Owner.IsDestroyed
        || (s.ColorTarget is Component c && c.IsDestroyed)
        || (s.FillTarget is Component f && f.IsDestroyed);

    static void Advance(TweenState s, float dt)
    {
        if (s.Delay > 0)
        {
            if (dt < s.Delay)
            {
                s.Delay -= dt;
                return;
            }
            dt -= s.Delay;
            s.Delay = 0;
        }
        if (!s.Started) s.CaptureStart();
        if (s.Duration <= 0)
        {
            if (s.Loops < 0) s.ApplyAt(1);
            else Finish(s);
            return;
        }
        s.Elapsed += dt;
        while (s.Elapsed >= s.Duration)
        {
            s.LoopsDone++;
            if (s.Loops >= 0 && s.LoopsDone >= s.Loops)
            {
                Finish(s);
                return;
            }
            s.Elapsed -= s.Duration;
        }
        float p = s.Elapsed / s.Duration;
        bool backwards = s.LoopType == LoopType.Yoyo && (s.LoopsDone & 1) == 1;
        s.ApplyAt(backwards ? 1 - p : p);
    }

    /// <summary>Puts the target at the end of the last loop (the start again after an even yoyo) and completes.</summary>
    static void Finish(TweenState s)
    {
        int last = Math.Max(1, s.Loops) - 1;
        bool endsBack = s.LoopType == LoopType.Yoyo && (last & 1) == 1;
        s.ApplyAt(endsBack ? 0 : 1);
        Complete(s);
    }

    static void Complete(TweenState s)
    {
        s.Active = false;
        var done = s.Completed;
        s.Completed = null;
        if (done is null) return;
        long m = AllocationProbe.Mark();
        try { done(); }
        catch (Exception ex) { Log.Exception(ex, $"tween completion on {s.Owner}"); }
        // Naming the callback's class reads its method, which allocates: only for the probe.
        if (AllocationProbe.Sink is not null)
            AllocationProbe.Report(done.Method.DeclaringType?.DeclaringType ?? done.Method.DeclaringType ?? typeof(TweenManager), "tween completion", m);
    }

    internal static void Kill(TweenState s, bool complete)
    {
        if (!s.Active) return;
        if (!complete || TargetGone(s))
        {
            s.Active = false;
            return;
        }
        if (!s.Started) s.CaptureStart();
        Finish(s);
    }

    /// <summary>Stops every tween of <paramref name="owner"/> where it is, without completing.</summary>
    public void Kill(GameObject owner)
    {
        for (int i = 0; i < active.Count; i++)
            if (active[i].Active && active[i].Owner == owner) active[i].Active = false;
    }

    /// <summary>Stops every tween without completing (a scene being torn down).</summary>
    public void KillAll()
    {
        for (int i = 0; i < active.Count; i++) active[i].Active = false;
    }

    /// <summary>Drops ended tweens in place, keeping the start order (later tweens of one property win).</summary>
    void Compact()
    {
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var s = active[r];
            if (s.Active) active[w++] = s;
            else
            {
                s.Reset();
                pool.Push(s);
            }
        }
        active.RemoveRange(w, active.Count - w);
    }
}

/// <summary>Starts tweens on transforms, colours, fill amounts and plain values.</summary>
public static class Tweens
{
    /// <summary>Local scale to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform target, Vector3 to, float duration)
    {
        if (Start(target, TweenKind.Scale, duration, 0) is not { } s) return default;
        s.ToVector = to;
        return new Tween(s);
    }

    /// <summary>World x to <paramref name="to"/>; y and z stay.</summary>
    public static Tween MoveX(Transform target, float to, float duration) => Move(target, TweenKind.Position, 0, to, duration);

    public static Tween MoveY(Transform target, float to, float duration) => Move(target, TweenKind.Position, 1, to, duration);

    public static Tween MoveZ(Transform target, float to, float duration) => Move(target, TweenKind.Position, 2, to, duration);

    /// <summary>Local x to <paramref name="to"/>; y and z stay.</summary>
    public static Tween LocalMoveX(Transform target, float to, float duration) => Move(target, TweenKind.LocalPosition, 0, to, duration);

    public static Tween LocalMoveY(Transform target, float to, float duration) => Move(target, TweenKind.LocalPosition, 1, to, duration);

    public static Tween LocalMoveZ(Transform target, float to, float duration) => Move(target, TweenKind.LocalPosition, 2, to, duration);

    public static Tween Color(IColorTarget target, Color to, float duration)
    {
        if (target is null || !Alive(target.GameObject, "Color")) return default;
        var s = target.GameObject.Scene.Tweens.Rent(TweenKind.Color, target.GameObject, duration);
        s.ColorTarget = target;
        s.ToColor = to;
        return new Tween(s);
    }

    public static Tween Fill(IFillTarget target, float to, float duration)
    {
        if (target is null || !Alive(target.GameObject, "Fill")) return default;
        var s = target.GameObject.Scene.Tweens.Rent(TweenKind.Fill, target.GameObject, duration);
        s.FillTarget = target;
        s.To = to;
        return new Tween(s);
    }

    /// <summary>Calls <paramref name="setter"/> with values from <paramref name="from"/> to <paramref name="to"/>; ends with <paramref name="owner"/>.</summary>
    public static Tween Value(GameObject owner, float from, float to, float duration, Action<float> setter)
    {
        if (setter is null || !Alive(owner, "Value")) return default;
        var s = owner.Scene.Tweens.Rent(TweenKind.Value, owner, duration);
        s.Setter = setter;
        s.From = from;
        s.To = to;
        return new Tween(s);
    }

    /// <summary>Stops every tween of the object without completing it.</summary>
    public static void Kill(GameObject owner)
    {
        if (owner is not null) owner.Scene.Tweens.Kill(owner);
    }

    static Tween Move(Transform target, TweenKind kind, int axis, float to, float duration)
    {
        if (Start(target, kind, duration, axis) is not { } s) return default;
        s.To = to;
        return new Tween(s);
    }

    static TweenState? Start(Transform target, TweenKind kind, float duration, int axis)
    {
        if (target is null || !Alive(target.GameObject, null, kind)) return null;
        var s = target.GameObject.Scene.Tweens.Rent(kind, target.GameObject, duration);
        s.Transform = target;
        s.Axis = axis;
        return s;
    }

    // The kind's name is spelled only for the warning: naming it on every start would allocate.
    static bool Alive(GameObject? owner, string? what, TweenKind kind = default)
    {
        if (owner is not null && !owner.IsDestroyed) return true;
        Log.Warn($"Tweens.{what ?? kind.ToString()}: the target is {(owner is null ? "missing" : "destroyed")}; no tween");
        return false;
    }
}
