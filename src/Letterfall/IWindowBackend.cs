using Letterfall.Engine;

namespace Letterfall;

/// <summary>What the desktop host needs of a window: open, feed input, draw, capture, close.</summary>
public interface IWindowBackend : IDisposable
{
    /// <summary>Opens the window at the options' size; false (logged) when no window can be had.</summary>
    bool Open(GameOptions options, Scene scene);

    /// <summary>Moves this frame's pointer and keys into the scene's input state, and the window size into the screen.</summary>
    void PollInput(Scene scene);

    /// <summary>Draws the scene as it stands after the frame.</summary>
    void Render(Scene scene);

    /// <summary>Saves the last drawn frame as PNG; false (logged) when it could not.</summary>
    bool SaveScreenshot(string path);

    bool ShouldClose { get; }

    /// <summary>What the last drawn frame cost (the frame log).</summary>
    DrawTimes LastDraw => default;
}
