namespace Letterfall.Engine;

/// <summary>Draws a mesh at its object's pose. Headless hosts ignore it.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }

    /// <summary>
    /// A lighter mesh drawn in place of <see cref="Mesh"/> (null: draw <see cref="Mesh"/>). What the
    /// game measures (mass, bounds, layout) keeps reading <see cref="Mesh"/>.
    /// </summary>
    public Mesh? DrawnMesh { get; set; }

    public Material Material { get; set; } = new();

    /// <summary>Radius of the soft blob shadow under the object; 0 for none.</summary>
    public float ShadowRadius { get; set; }

    /// <summary>0..31: a camera draws the renderer when its <see cref="Camera.CullingMask"/> has this bit.</summary>
    public int Layer { get; set; }

    // The renderer's shadow finder keeps the surface it found under the object, and where the
    // object stood then, so a body at rest costs no ray per frame.
    internal bool shadowKnown;
    internal System.Numerics.Vector3 shadowFrom;
    internal float shadowGround;

    public override void OnEnable() => RenderWorld.Of(Scene).renderers.Add(this);

    public override void OnDisable() => RenderWorld.Of(Scene).renderers.Remove(this);
}
