namespace Letterfall.Engine;

/// <summary>
/// A picture that a camera draws into (<see cref="Camera.TargetTexture"/>) and a
/// <see cref="RawImage"/> shows. The backend keeps its pixels; headless runs only keep the handle.
/// It is drawn only while some active RawImage shows it, so a hidden preview costs nothing.
/// </summary>
public sealed class RenderTexture(int width, int height)
{
    public int Width { get; } = Math.Clamp(width, 1, 4096);

    public int Height { get; } = Math.Clamp(height, 1, 4096);

    /// <summary>What the picture starts from each frame; its colour is what the edges fade into.</summary>
    public Color ClearColor { get; set; } = new(0, 0, 0, 0);

    internal int viewers;

    /// <summary>True while an active RawImage shows this picture.</summary>
    public bool IsShown => viewers > 0;
}
