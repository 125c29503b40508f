using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Dresses a character rig in its meshes when it wakes: "monster" (in skin <see cref="Skin"/>)
/// or "girl". Meshes are built once per scene and shared; each part gets the piece that belongs
/// to it, moved into the part's rest frame, plus an unlit "Glow" child for eye whites and highlights.
/// </summary>
public sealed class CharacterLook : Behaviour
{
    /// <summary>"monster" or "girl".</summary>
    public string Kind { get; set; } = "monster";

    /// <summary>Monster skin index, 0..11 (see <see cref="SkinCatalogue"/>).</summary>
    public int Skin { get; set; }

    /// <summary>Blob shadow radius put on the torso.</summary>
    public float ShadowRadius { get; set; } = 0.5f;

    /// <summary>
    /// Fewer segments in the drawn meshes (set for characters placed in a level; the gallery and
    /// previews keep the full ones). Only the look changes: no mass or collider comes from these meshes.
    /// </summary>
    public bool LowDetail { get; set; }

    readonly Dictionary<string, Matrix4x4> rest = new(StringComparer.Ordinal);
    readonly List<MeshRenderer> dressed = new();
    readonly List<MeshRenderer> deadEyes = new();
    // Eye whites and highlights under the closed lids: not drawn while the lids cover them.
    readonly List<MeshRenderer> coveredEyes = new();
    bool applied;

    public override void Awake()
    {
        if (!applied) Dress();
    }

    /// <summary>Crossed eyes from now on (until the rig is dressed again: a retry, a new skin).</summary>
    public void ShowDeadEyes()
    {
        var pieces = CharacterMeshes.Of(Scene).GetDead(Kind, Skin, LowDetail);
        if (pieces is null) return;
        foreach (var (part, mesh) in pieces)
        {
            var t = Transform.Find(part);
            if (t is null || !rest.TryGetValue(part, out var toRoot)) continue;
            var target = Child(Child(t, CharacterModel.LookChild), CharacterModel.DeadChild);
            var renderer = target.GameObject.GetComponent<MeshRenderer>() ?? target.GameObject.AddComponent<MeshRenderer>();
            renderer.Mesh = CharacterMeshes.Of(Scene).Local(Kind, Skin, LowDetail, part + "#dead", false, mesh, toRoot);
            renderer.Material = new Material { Color = Color.White, Specular = 0.5f };
            deadEyes.Add(renderer);
            if (Child(t, CharacterModel.LookChild).Find(CharacterModel.GlowChild)?.GameObject.GetComponent<MeshRenderer>() is { Enabled: true } glow)
            {
                glow.Enabled = false;
                coveredEyes.Add(glow);
            }
        }
    }

    /// <summary>Changes the monster skin and re-dresses the rig.</summary>
    public void SetSkin(int skin)
    {
        Skin = skin;
        Dress();
    }

    void Dress()
    {
        applied = true;
        var library = CharacterMeshes.Of(Scene);
        var meshes = library.Get(Kind, Skin, LowDetail);
        if (meshes is null) return;

        foreach (var r in dressed)
            if (r.IsAlive()) r.Mesh = null;
        dressed.Clear();
        HideDeadEyes();

        foreach (var (part, unlit, mesh) in meshes)
        {
            var t = Transform.Find(part);
            if (t is null)
            {
                Log.Warn($"CharacterLook on '{Name}': the rig has no part '{part}'");
                continue;
            }
            if (!rest.TryGetValue(part, out var toRoot))
            {
                toRoot = RestToRoot(t);
                rest[part] = toRoot;
            }
            // Meshes hang on a "Look" child, so animation may squash and stretch them without
            // touching the part's colliders; unlit pieces on its "Glow" child.
            var target = Child(t, CharacterModel.LookChild);
            if (unlit) target = Child(target, CharacterModel.GlowChild);
            var renderer = target.GameObject.GetComponent<MeshRenderer>() ?? target.GameObject.AddComponent<MeshRenderer>();
            renderer.Mesh = library.Local(Kind, Skin, LowDetail, part, unlit, mesh, toRoot);
            renderer.Material = new Material
            {
                Color = Color.White,
                Unlit = unlit,
                Specular = unlit ? 0f : 0.5f,
            };
            if (!unlit && part.EndsWith("Spine", StringComparison.Ordinal)) renderer.ShadowRadius = ShadowRadius;
            dressed.Add(renderer);
        }
    }

    public void HideDeadEyes()
    {
        foreach (var r in deadEyes)
            if (r.IsAlive()) r.Mesh = null;
        deadEyes.Clear();
        foreach (var r in coveredEyes)
            if (r.IsAlive()) r.Enabled = true;
        coveredEyes.Clear();
    }

    Transform Child(Transform parent, string name) =>
        parent.Find(name) ?? new GameObject(Scene, name, parent) { Tag = parent.GameObject.Tag }.Transform;

    // The part's pose relative to this root, from local poses only, so a posed or fallen rig still bakes the rest shape.
    Matrix4x4 RestToRoot(Transform part)
    {
        var m = Matrix4x4.Identity;
        for (var t = part; t is not null && t != Transform; t = t.Parent)
            m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return m;
    }
}

/// <summary>The scene's character meshes, built once per kind and skin and shared by every instance.</summary>
internal sealed class CharacterMeshes
{
    readonly Dictionary<(string, int, bool), List<(string Part, bool Unlit, Mesh Mesh)>?> models = new();
    readonly Dictionary<(string, int, bool), List<(string Part, Mesh Mesh)>?> deadModels = new();
    readonly Dictionary<(string, int, bool, string, bool, Matrix4x4), Mesh> local = new();

    public static CharacterMeshes Of(Scene scene)
    {
        var lib = scene.GetService<CharacterMeshes>();
        if (lib is null)
        {
            lib = new CharacterMeshes();
            scene.SetService(lib);
        }
        return lib;
    }

    // The detail of the characters in a level: about a third of the triangles of the full model.
    const float LevelDetail = 0.4f;

    public List<(string Part, bool Unlit, Mesh Mesh)>? Get(string kind, int skin, bool low = false)
    {
        if (kind == "girl") skin = 0;
        if (models.TryGetValue((kind, skin, low), out var list)) return list;
        float detail = low ? LevelDetail : 1f;
        CharacterModel? model = kind switch
        {
            "monster" when SkinCatalogue.At(skin) is { } look => MonsterArt.Build(look, detail),
            "girl" => GirlArt.Build(detail),
            _ => null,
        };
        if (model is null) Log.Warn($"CharacterLook: no character '{kind}' with skin {skin}");
        list = model?.Meshes().ToList();
        models[(kind, skin, low)] = list;
        deadModels[(kind, skin, low)] = model?.DeadMeshes().ToList();
        return list;
    }

    /// <summary>The pieces a character of this kind and skin shows once dead (none for the girl).</summary>
    public List<(string Part, Mesh Mesh)>? GetDead(string kind, int skin, bool low = false)
    {
        if (kind == "girl") skin = 0;
        if (!deadModels.ContainsKey((kind, skin, low))) Get(kind, skin, low);
        return deadModels.TryGetValue((kind, skin, low), out var list) && list is { Count: > 0 } ? list : null;
    }

    /// <summary>A character-space mesh moved into a part's rest frame (cached: every instance of a template shares it).</summary>
    public Mesh Local(string kind, int skin, bool low, string part, bool unlit, Mesh mesh, Matrix4x4 partToRoot)
    {
        var key = (kind, skin, low, part, unlit, partToRoot);
        if (local.TryGetValue(key, out var m)) return m;
        if (!Matrix4x4.Invert(partToRoot, out var inv)) inv = Matrix4x4.Identity;
        var normalM = Matrix4x4.Transpose(partToRoot);   // inverse-transpose of the inverse
        var v = new Vector3[mesh.Vertices.Length];
        var n = new Vector3[mesh.Normals.Length];
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(mesh.Vertices[i], inv);
        for (int i = 0; i < n.Length; i++)
        {
            var t = Vector3.TransformNormal(mesh.Normals[i], normalM);
            n[i] = t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : Vector3.UnitY;
        }
        m = new Mesh { Name = mesh.Name, Vertices = v, Normals = n, Colors = mesh.Colors };
        for (int s = 0; s < mesh.SubMeshCount; s++) m.SetTriangles(mesh.GetTriangles(s), s);
        local[key] = m;
        return m;
    }
}
