using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Gives a gadget piece its mesh (<see cref="PropArt"/>): the template names the part, the look
/// builds it once per kind per scene and shares it between every copy.
/// </summary>
public sealed class PropLook : Behaviour
{
    // Template data.
    public PropPart part;
    public float shadow = -1;

    public override void Awake()
    {
        var r = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        r.Mesh = Meshes(Scene).Get(part);
        r.Material = new Material { Color = Color.White, Specular = PropArt.Specular(part) };
        r.ShadowRadius = shadow >= 0 ? shadow : PropArt.ShadowRadius(part);
    }

    static PropMeshes Meshes(Scene scene)
    {
        var m = scene.GetService<PropMeshes>();
        if (m is null) scene.SetService(m = new PropMeshes());
        return m;
    }

    /// <summary>The gadget meshes of one scene, built on first use.</summary>
    sealed class PropMeshes
    {
        readonly Dictionary<PropPart, Mesh> built = new();

        public Mesh Get(PropPart part)
        {
            if (!built.TryGetValue(part, out var mesh)) built[part] = mesh = PropArt.Build(part);
            return mesh;
        }
    }
}
