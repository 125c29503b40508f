using System.Numerics;
using SpriteAsset = Letterfall.Engine.Sprite;

namespace Letterfall.Engine;

/// <summary>
/// A picture by path ("UI/shopUI/select") drawn over the element's rectangle, tinted by its
/// colour, optionally filled part-way (horizontal, vertical or radial). A missing picture draws
/// nothing (or a plain colour block when <see cref="DrawWithoutSprite"/> is set, for panels).
/// </summary>
public sealed class Image : Graphic, IFillTarget
{
    string? sprite;
    SpriteAsset? resolved;
    bool resolvedDone;
    float fillAmount = 1f;

    /// <summary>The picture's path; null or empty for a plain colour block.</summary>
    public string? Sprite
    {
        get => sprite;
        set
        {
            if (sprite == value) return;
            sprite = value;
            resolved = null;
            resolvedDone = false;
        }
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1; only drawn part-way when <see cref="Type"/> is Filled.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fillAmount;
    }

    /// <summary>Keeps the picture's aspect inside the rectangle (letterboxed).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>With no sprite path, draw the rectangle in the plain colour (true) or nothing (false).</summary>
    public bool DrawWithoutSprite { get; set; } = true;

    /// <summary>The picture the path names, or null (logged once by the library) when it names nothing.</summary>
    public SpriteAsset? ResolvedSprite
    {
        get
        {
            if (resolvedDone) return resolved;
            resolvedDone = true;
            resolved = string.IsNullOrEmpty(sprite) ? null : Scene.Sprites?.Get(sprite);
            return resolved;
        }
    }

    /// <summary>Sizes the element to the picture's own pixel size (canvas units), keeping the anchors.</summary>
    public void SetNativeSize()
    {
        var s = ResolvedSprite;
        if (s is null) return;
        RectTransform.SetSize(new Vector2(s.Width, s.Height));
    }
}
