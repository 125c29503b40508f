namespace Letterfall.Engine;

/// <summary>
/// Shows what a camera draws into its picture (a turning 3D model in a screen), tinted by the
/// element's colour. The first time it is shown it gives the camera a square picture of
/// <see cref="TextureSize"/> pixels, if the camera has none; the camera draws only while the image is active.
/// </summary>
public sealed class RawImage : Graphic
{
    RenderTexture? counted;

    /// <summary>The camera whose picture is shown.</summary>
    public Camera? Source { get; set; }

    /// <summary>Pixels of the picture's side; about twice the shown size smooths the model's edges.</summary>
    public int TextureSize { get; set; } = 512;

    /// <summary>The colour the picture's clear background takes (alpha 0): the edges fade into it.</summary>
    public Color Matte { get; set; } = new(1, 1, 1, 0);

    public override bool RaycastTarget { get; set; }

    public RenderTexture? Texture => Source is { } cam && cam.IsAlive() ? cam.TargetTexture : null;

    public override void OnEnable()
    {
        if (Source is { } cam && cam.IsAlive() && cam.TargetTexture is null)
            cam.TargetTexture = new RenderTexture(TextureSize, TextureSize) { ClearColor = Matte with { A = 0 } };
        counted = Texture;
        if (counted is not null) counted.viewers++;
    }

    public override void OnDisable()
    {
        if (counted is not null) counted.viewers--;
        counted = null;
    }
}
