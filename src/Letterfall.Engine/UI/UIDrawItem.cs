using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// One graphic of the UI as it stands on the screen this frame: its four corners in pixels
/// (origin bottom-left; bottom-left, top-left, top-right, bottom-right of its rectangle), the
/// colour to draw it with (its own colour times its button's tint) and its canvas. A held button
/// is drawn a little smaller (<see cref="Map"/> applies it) but is hit-tested at its full size, so
/// a release near its edge still clicks.
/// The list of these, in drawing order, is what the renderer draws and what taps are tested against.
/// </summary>
public struct UIDrawItem
{
    public Graphic Graphic;
    public Canvas Canvas;
    public Vector2 BottomLeft, TopLeft, TopRight, BottomRight;
    public Color Color;

    /// <summary>The pressed-button shrink in pixels: drawn point = point × PressScale + PressOffset.</summary>
    public float PressScale;
    public Vector2 PressOffset;

    /// <summary>Pixels per canvas unit along the rectangle's width (the text size follows it).</summary>
    public float PixelsPerUnit;

    public readonly Vector2 Center => (BottomLeft + TopRight) * 0.5f;

    /// <summary>Point from the rectangle's unit square (0..1, origin bottom-left) to drawn pixels.</summary>
    public readonly Vector2 Map(Vector2 uv) =>
        (BottomLeft + (BottomRight - BottomLeft) * uv.X + (TopLeft - BottomLeft) * uv.Y) * PressScale + PressOffset;

    /// <summary>True when the pixel lies inside the drawn quad (any convex quad, either winding).</summary>
    public readonly bool Contains(Vector2 p)
    {
        float s0 = Cross(TopLeft - BottomLeft, p - BottomLeft);
        float s1 = Cross(TopRight - TopLeft, p - TopLeft);
        float s2 = Cross(BottomRight - TopRight, p - TopRight);
        float s3 = Cross(BottomLeft - BottomRight, p - BottomRight);
        bool allNeg = s0 <= 0 && s1 <= 0 && s2 <= 0 && s3 <= 0;
        bool allPos = s0 >= 0 && s1 >= 0 && s2 >= 0 && s3 >= 0;
        // A collapsed quad (zero size) contains nothing.
        return (allNeg || allPos) && MathF.Abs(Cross(TopLeft - BottomLeft, BottomRight - BottomLeft)) > 1e-6f;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
