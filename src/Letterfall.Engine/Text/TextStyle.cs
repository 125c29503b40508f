namespace Letterfall.Engine;

/// <summary>
/// How a text is inked from the distance field, all in glyph units: the pen radius, an outline
/// ring around it, and a drop shadow (offset downwards) under both.
/// </summary>
public readonly record struct TextStyle(float Pen, float Outline, Color OutlineColor, float ShadowOffset, float ShadowAlpha)
{
    // The outline colour is the label's (the game's ink); these presets only set the weights.

    /// <summary>HUD labels: bold, outlined, with a soft drop shadow.</summary>
    public static readonly TextStyle Hud = new(0.12f, 0.10f, Color.Black, 0.16f, 150f / 255f);

    /// <summary>Letters on the key caps: heavier pen, no outline.</summary>
    public static readonly TextStyle KeyCap = new(0.15f, 0f, Color.Black, 0f, 0f);

    /// <summary>Plain bold text.</summary>
    public static readonly TextStyle Plain = new(0.12f, 0f, Color.Black, 0f, 0f);

    /// <summary>Text around 16 px: a thinner pen keeps the counters of e, s and 8 open.</summary>
    public static readonly TextStyle Small = new(0.095f, 0f, Color.Black, 0f, 0f);

    public TextStyle WithOutline(float width, Color color) => this with { Outline = width, OutlineColor = color };

    public TextStyle WithShadow(float offset, float alpha) => this with { ShadowOffset = offset, ShadowAlpha = alpha };

    /// <summary>How far ink reaches beyond the centre line, shadow included (glyph units).</summary>
    public float Reach => Pen + Outline + ShadowOffset;
}
