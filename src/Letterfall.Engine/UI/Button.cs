namespace Letterfall.Engine;

/// <summary>
/// A tappable element: a press and a release over it make a click. While held it shrinks a little
/// and its target graphic darkens (drawing only: the transform is untouched, so scale tweens on
/// the same object keep working).
/// </summary>
public sealed class Button : Behaviour
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that takes the tint; the image on the button's own object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.86f, 1f);

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.6f);

    /// <summary>Scale of the drawn button while it is held.</summary>
    public float PressedScale { get; set; } = 0.92f;

    /// <summary>Raised once per click, each handler on its own: one that throws is logged and the rest still run.</summary>
    public event Action? OnClick;

    /// <summary>Held down by the pointer (or briefly by a typed key).</summary>
    public bool IsPressed => pressedByPointer || Time.TimeSinceStart < keyFlashUntil;

    internal bool pressedByPointer;
    double keyFlashUntil = double.NegativeInfinity;

    public Graphic? Graphic => TargetGraphic.IsAlive() ? TargetGraphic : GetComponent<Image>();

    /// <summary>The tint to multiply into the target graphic's colour now.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    /// <summary>Scale applied when drawing the button and its children.</summary>
    public float CurrentScale => IsPressed && Interactable ? PressedScale : 1f;

    /// <summary>Whether a tap can reach it now: alive, active, enabled and interactable.</summary>
    public bool CanClick => Interactable && IsActiveAndEnabled;

    /// <summary>
    /// Taps the button from code (the scripted player, the physical keyboard). Does nothing when
    /// the button is inactive or not interactable, as a tap would. Returns whether it clicked.
    /// </summary>
    public bool Click()
    {
        if (!CanClick) return false;
        var handlers = OnClick;
        if (handlers is null) return true;
        if (handlers.HasSingleTarget)
        {
            try { handlers(); }
            catch (Exception ex) { Log.Exception(ex, $"click of {this}"); }
            return true;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Log.Exception(ex, $"click of {this}"); }
        }
        return true;
    }

    /// <summary>Shows the pressed look for a moment (a key typed on the physical keyboard).</summary>
    internal void FlashPressed(float seconds = 0.1f) => keyFlashUntil = Time.TimeSinceStart + seconds;

    public override void OnDisable() => pressedByPointer = false;

    public void RemoveAllListeners() => OnClick = null;
}
