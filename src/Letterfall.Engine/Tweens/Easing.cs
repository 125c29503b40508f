namespace Letterfall.Engine;

/// <summary>How a tween's progress maps to its value. <see cref="OutQuad"/> is the default.</summary>
public enum Ease
{
    OutQuad,
    Linear,
    InQuad,
    InOutQuad,
    OutCubic,
    InOutSine,
    InOutCirc,
    InBack,
    OutBack,
}

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,
    /// <summary>Play back to the start value, then forward again.</summary>
    Yoyo,
}

/// <summary>The standard easing curves: 0 at t = 0, 1 at t = 1.</summary>
public static class Easing
{
    /// <summary>The overshoot of the back easings (about 10 %).</summary>
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.OutCubic:
            {
                float u = 1 - t;
                return 1 - u * u * u;
            }
            case Ease.InOutSine: return 0.5f * (1 - MathF.Cos(MathF.PI * t));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1 - MathF.Sqrt(1 - 4 * t * t))
                    : 0.5f * (MathF.Sqrt(1 - (2 * t - 2) * (2 * t - 2)) + 1);
            case Ease.InBack: return t * t * ((BackOvershoot + 1) * t - BackOvershoot);
            case Ease.OutBack:
            {
                float u = t - 1;
                return u * u * ((BackOvershoot + 1) * u + BackOvershoot) + 1;
            }
            default: return t * (2 - t);
        }
    }
}
