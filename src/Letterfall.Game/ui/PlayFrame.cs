namespace Letterfall.Game;

/// <summary>
/// The play frame: the largest 9:16 rectangle centred in the window. Every level is designed for
/// that view, so the camera, the slot row, the UI's scale and the keyboard are all worked out
/// from it, never from the window: a wider window shows more sky and ground at the sides, a
/// taller one more above and below, and the world and its slot points stay the same.
/// </summary>
public static class PlayFrame
{
    /// <summary>Width over height of the designed view.</summary>
    public const float Aspect = 9f / 16f;

    /// <summary>Width of the frame in pixels: the window's, or less in a window wider than 9:16.</summary>
    public static float Width(float windowWidth, float windowHeight) => MathF.Min(windowWidth, windowHeight * 9f / 16f);

    /// <summary>Height of the frame in pixels: the window's, or less in a window taller than 9:16.</summary>
    public static float Height(float windowWidth, float windowHeight) => MathF.Min(windowHeight, windowWidth * 16f / 9f);

    /// <summary>Whether the frame fills the window's width (a 9:16 window, or a taller one).</summary>
    public static bool FillsWidth(float windowWidth, float windowHeight) => windowWidth * 16f <= windowHeight * 9f;
}
