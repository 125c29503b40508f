namespace Letterfall.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label in the house typeface, laid out in the element's rectangle.</summary>
public sealed class Text : Graphic
{
    string value = "";

    /// <summary>The label's string (the game's code sets <c>text</c>).</summary>
    public string text
    {
        get => value;
        set => this.value = value ?? "";
    }

    /// <summary>Text size in canvas units (the typeface's capitals are <see cref="Typeface.Scale"/> of it).</summary>
    public float FontSize { get; set; } = 40;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Outline { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>A soft drop shadow under the letters.</summary>
    public bool Shadow { get; set; }

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Labels do not take taps unless asked: they sit on top of buttons and panels.</summary>
    public override bool RaycastTarget { get; set; }

    /// <summary>Width of one line of the label in canvas units, in the scene's typeface.</summary>
    public float MeasureWidth(string line) => Scene.Typeface.MeasureWidth(line, FontSize);
}
