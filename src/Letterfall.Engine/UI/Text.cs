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

    /// <summary>Cap height in canvas units is about 0.7 of this, as with ordinary fonts.</summary>
    public float FontSize { get; set; } = 40;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Outline { get; set; }

    public Color OutlineColor { get; set; } = Color.FromBytes(70, 36, 140);

    /// <summary>A soft drop shadow under the letters.</summary>
    public bool Shadow { get; set; }

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Labels do not take taps unless asked: they sit on top of buttons and panels.</summary>
    public override bool RaycastTarget { get; set; }

    /// <summary>Width of one line of the label in canvas units.</summary>
    public float MeasureWidth(string line) => TextMetrics.MeasureWidth(line, FontSize);
}

/// <summary>Text measurement for layout; the house typeface's advances once it is loaded.</summary>
public static class TextMetrics
{
    /// <summary>An average advance per character as a fraction of the font size.</summary>
    const float AverageAdvance = 0.58f;

    public static float MeasureWidth(string line, float fontSize)
    {
        if (string.IsNullOrEmpty(line)) return 0;
        float w = 0;
        foreach (var c in line) w += c == ' ' ? 0.32f : char.IsUpper(c) || char.IsDigit(c) ? 0.66f : c == 'i' || c == 'l' ? 0.3f : AverageAdvance;
        return w * fontSize;
    }
}
