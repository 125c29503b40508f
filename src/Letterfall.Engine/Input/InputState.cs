using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// What the player did this frame: one pointer (mouse or touch) in pixels with the origin at the
/// bottom-left, the characters typed and Backspace. The desktop host fills it before each frame;
/// tests fill it directly. The per-frame flags are cleared at the end of the frame by the UI system.
/// </summary>
public sealed class InputState
{
    readonly Queue<char> typed = new();

    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerDownThisFrame { get; set; }

    /// <summary>The pointer is down (pressed this frame or earlier and not yet released).</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerUpThisFrame { get; set; }

    /// <summary>Backspace was pressed this frame.</summary>
    public bool BackspacePressed { get; set; }

    /// <summary>Escape was pressed this frame.</summary>
    public bool EscapePressed { get; set; }

    /// <summary>Characters typed this frame, oldest first.</summary>
    public Queue<char> TypedChars => typed;

    public void PointerDown(Vector2 position)
    {
        PointerPosition = position;
        PointerDownThisFrame = true;
        PointerHeld = true;
    }

    public void PointerMove(Vector2 position) => PointerPosition = position;

    public void PointerUp(Vector2 position)
    {
        PointerPosition = position;
        PointerUpThisFrame = true;
        PointerHeld = false;
    }

    public void Type(char c)
    {
        if (c == '\b') BackspacePressed = true;
        else typed.Enqueue(c);
    }

    public void Type(string text)
    {
        foreach (var c in text) Type(c);
    }

    public void PressBackspace() => BackspacePressed = true;

    public void PressEscape() => EscapePressed = true;

    /// <summary>Forgets everything that only lasts one frame; the held state and position stay.</summary>
    public void EndFrame()
    {
        PointerDownThisFrame = false;
        PointerUpThisFrame = false;
        BackspacePressed = false;
        EscapePressed = false;
        typed.Clear();
    }
}
