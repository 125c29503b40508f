using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// A skin's 3D model for a preview: the monster's meshes in their rest pose (no rig, no physics),
/// built the first time it is shown and shared with the level's monsters of that skin. It turns
/// slowly to and fro about its vertical axis, so the shop and the reward screen show it in the round.
/// Its renderers are on <see cref="layer"/>, which only the preview's camera draws.
/// </summary>
public sealed class SkinModel : Behaviour
{
    // Template data.
    public int skin;
    public int layer;
    /// <summary>How far it turns each way from facing the viewer, in degrees.</summary>
    public float swing = 38f;
    /// <summary>Seconds for one turn there and back.</summary>
    public float period = 5f;

    float baseYaw, turned;
    bool built;

    public override void Awake() => baseYaw = Transform.LocalEulerAngles.Y;

    public override void OnEnable()
    {
        turned = 0f;
        if (!built) Build();
    }

    public override void Update()
    {
        turned += Time.DeltaTime;
        float yaw = baseYaw + swing * MathF.Sin(turned * MathF.Tau / MathF.Max(0.1f, period));
        Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
    }

    void Build()
    {
        built = true;
        var meshes = CharacterMeshes.Of(Scene).Get("monster", skin);
        if (meshes is null) return;
        foreach (var (part, unlit, mesh) in meshes)
        {
            var piece = new GameObject(Scene, part.Replace('/', '_'), Transform);
            var r = piece.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Layer = layer;
            r.Material = new Material { Color = Color.White, Unlit = unlit, Specular = unlit ? 0f : 0.5f };
        }
        // A soft shadow under the feet, so the model stands rather than floats.
        var shadow = new GameObject(Scene, "Shadow", Transform).AddComponent<MeshRenderer>();
        shadow.Mesh = Primitives.Cylinder(0.7f, 0.01f);
        shadow.Layer = layer;
        shadow.Material = new Material { Color = Palette.Shade with { A = 0.3f }, Unlit = true, Specular = 0f };
    }
}
