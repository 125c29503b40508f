namespace Letterfall.Engine;

/// <summary>Surface look of a mesh: base colour, optional emission, specular strength.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Added light, for glowing parts (fire, eyes' highlights).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Scales the highlight: letters 1.0, bodies 0.4–0.6, grass 0.15.</summary>
    public float Specular { get; set; } = 0.5f;

    /// <summary>Drawn without lighting (eye whites, highlights, sky props).</summary>
    public bool Unlit { get; set; }

    public Material Clone() => (Material)MemberwiseClone();
}
