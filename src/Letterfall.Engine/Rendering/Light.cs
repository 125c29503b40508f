namespace Letterfall.Engine;

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 0.78f;

    public override void OnEnable() => RenderWorld.Of(Scene).lights.Add(this);

    public override void OnDisable() => RenderWorld.Of(Scene).lights.Remove(this);
}
