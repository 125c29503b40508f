namespace Letterfall.Engine;

/// <summary>Something with a colour that a tween can animate (UI images and texts).</summary>
public interface IColorTarget
{
    Color Color { get; set; }

    GameObject GameObject { get; }
}

/// <summary>Something with a fill amount 0..1 that a tween can animate (filled UI images).</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }

    GameObject GameObject { get; }
}
