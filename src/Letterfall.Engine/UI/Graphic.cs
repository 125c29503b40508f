namespace Letterfall.Engine;

/// <summary>A visible UI element (image or text) drawn in its RectTransform.</summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Taps on this element stop here (and reach the button it belongs to).</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public override void Awake()
    {
        if (GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
    }
}
