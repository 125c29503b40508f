using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// A handle to a running tween. The tween itself lives in a pool of its scene's
/// <see cref="TweenManager"/>; a handle kept after the tween ended is harmless: it reads as not
/// active and its setters do nothing, even when the pooled tween was reused since.
/// </summary>
public readonly struct Tween
{
    readonly TweenState? state;
    readonly int generation;

    internal Tween(TweenState state)
    {
        this.state = state;
        generation = state.Generation;
    }

    TweenState? Live => state is not null && state.Generation == generation && state.Active ? state : null;

    /// <summary>Running or waiting for its delay: neither completed nor killed.</summary>
    public bool IsActive => Live is not null;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } s) s.Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: forever), going back and forth with <see cref="LoopType.Yoyo"/>.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } s)
        {
            s.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            s.LoopType = type;
        }
        return this;
    }

    /// <summary>Waits this many seconds before the first loop; the start value is taken when it ends.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } s) s.Delay = MathF.Max(0, seconds);
        return this;
    }

    /// <summary>Called once, after the last loop. A killed tween never completes.</summary>
    public Tween OnComplete(Action action)
    {
        if (Live is { } s) s.Completed = action;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, jumps to the end value and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } s) TweenManager.Kill(s, complete);
    }
}

internal enum TweenKind { Scale, Position, LocalPosition, Color, Fill, Value }

/// <summary>The pooled state of one tween.</summary>
internal sealed class TweenState
{
    public TweenManager Manager = null!;
    public int Generation;
    public bool Active;
    public bool Started;

    public TweenKind Kind;
    public int Axis;
    public GameObject Owner = null!;
    public Transform? Transform;
    public IColorTarget? ColorTarget;
    public IFillTarget? FillTarget;
    public Action<float>? Setter;

    public Vector3 FromVector, ToVector;
    public Color FromColor, ToColor;
    public float From, To;

    public float Duration;
    public float Delay;
    public float Elapsed;
    public int Loops = 1;
    public int LoopsDone;
    public LoopType LoopType;
    public Ease Ease;
    public Action? Completed;

    public void Reset()
    {
        Generation++;
        Active = false;
        Started = false;
        Owner = null!;
        Transform = null;
        ColorTarget = null;
        FillTarget = null;
        Setter = null;
        Completed = null;
        Elapsed = 0;
        Delay = 0;
        Loops = 1;
        LoopsDone = 0;
        LoopType = LoopType.Restart;
        Ease = Ease.OutQuad;
    }

    /// <summary>Takes the start value from the target, when the tween starts moving.</summary>
    public void CaptureStart()
    {
        switch (Kind)
        {
            case TweenKind.Scale: FromVector = Transform!.LocalScale; break;
            case TweenKind.Position: From = Component(Transform!.Position); break;
            case TweenKind.LocalPosition: From = Component(Transform!.LocalPosition); break;
            case TweenKind.Color: FromColor = ColorTarget!.Color; break;
            case TweenKind.Fill: From = FillTarget!.FillAmount; break;
        }
        Started = true;
    }

    float Component(Vector3 v) => Axis == 0 ? v.X : Axis == 1 ? v.Y : v.Z;

    static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }

    /// <summary>Sets the target to the eased value at progress <paramref name="p"/> of a loop.</summary>
    public void ApplyAt(float p)
    {
        float k = Easing.Evaluate(Ease, p);
        switch (Kind)
        {
            case TweenKind.Scale: Transform!.LocalScale = FromVector + (ToVector - FromVector) * k; break;
            case TweenKind.Position: Transform!.Position = WithComponent(Transform.Position, Axis, From + (To - From) * k); break;
            case TweenKind.LocalPosition: Transform!.LocalPosition = WithComponent(Transform.LocalPosition, Axis, From + (To - From) * k); break;
            case TweenKind.Color: ColorTarget!.Color = Color.Lerp(FromColor, ToColor, k); break;
            case TweenKind.Fill: FillTarget!.FillAmount = From + (To - From) * k; break;
            case TweenKind.Value: Setter!(From + (To - From) * k); break;
        }
    }
}
