using System.Numerics;

namespace Letterfall.Engine;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Gives its canvas a scale factor from the screen size: constant, or against a reference
/// resolution by matching the width, the height or a blend of both, or by expanding (the whole
/// reference area stays visible) or shrinking (the reference area fills the screen).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(720, 1300);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; between blends them in log space.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor in constant pixel size mode.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>The factor for the scene's current screen.</summary>
    public float ScaleFactor => Compute(new Vector2(Scene.Screen.Width, Scene.Screen.Height));

    /// <summary>The factor this scaler gives a screen of <paramref name="screen"/> pixels.</summary>
    public float Compute(Vector2 screen) => UiScaleMode == ScaleMode.ConstantPixelSize
        ? ConstantScaleFactor
        : ComputeScaleFactor(screen, ReferenceResolution, ScreenMatchMode, MatchWidthOrHeight);

    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float rw = screen.X / reference.X, rh = screen.Y / reference.Y;
        switch (mode)
        {
            case ScreenMatchMode.Expand:
                return MathF.Min(rw, rh);
            case ScreenMatchMode.Shrink:
                return MathF.Max(rw, rh);
            default:
                // Blending in log space treats halving and doubling alike.
                float t = Math.Clamp(match, 0f, 1f);
                float lw = MathF.Log2(rw), lh = MathF.Log2(rh);
                return MathF.Pow(2f, lw + (lh - lw) * t);
        }
    }
}
