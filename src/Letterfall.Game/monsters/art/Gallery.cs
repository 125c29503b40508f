using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The showroom (--gallery): the 26 letters floating over a grass field, the girl and the
/// twelve monster skins standing in rows and playing their animations, one camera that frames
/// it all on a portrait screen, so the look can be judged from one screenshot.
/// </summary>
public sealed class GalleryScene : Behaviour
{
    public override void Awake() => Gallery.Build(Scene, Transform);
}

public static class Gallery
{
    const float Column = 2.3f, Row = 2.7f;

    /// <summary>Builds the showroom under <paramref name="parent"/> (the scene root when null).</summary>
    public static void Build(Scene scene, Transform? parent = null)
    {
        var world = RenderWorld.Of(scene);
        world.GroundHeight = 0f;

        var camera = new GameObject(scene, "Main Camera", parent) { Tag = "MainCamera" }.AddComponent<Camera>();
        // From far away with a narrow lens, the back rows stand nearly as big as the front one.
        camera.FieldOfView = 31f;
        camera.Transform.Position = new Vector3(0, 13.5f, -30f);
        camera.Transform.LookAt(new Vector3(0, 2.6f, 5.6f));
        camera.FarClip = 200f;

        Ground(scene, parent);
        Letters(scene, parent, camera.Transform.Rotation);
        Characters(scene, parent);
    }

    static void Ground(Scene scene, Transform? parent)
    {
        var ground = new GameObject(scene, "Ground", parent);
        ground.Tag = "wall";
        ground.Transform.Position = new Vector3(0, -0.25f, 4.6f);
        var mesh = Primitives.RoundedBox(new Vector3(11.4f, 0.5f, 14.4f), 0.2f);
        var colors = new Color[mesh.Vertices.Length];
        var grass = new Color(0.45f, 0.80f, 0.34f);
        var soil = new Color(0.58f, 0.40f, 0.28f);
        for (int i = 0; i < colors.Length; i++)
        {
            var v = mesh.Vertices[i];
            // Mown stripes on top, earth on the sides.
            float stripe = MathF.Sin(v.Z * 1.2f) > 0 ? 1.04f : 0.96f;
            colors[i] = v.Y > 0.15f ? grass.Scaled(stripe) : Color.Lerp(soil, grass, MathUtil.Clamp01((v.Y + 0.05f) * 5f));
        }
        mesh.Colors = colors;
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material { Specular = 0.15f };
        ground.AddComponent<BoxCollider>().Size = new Vector3(11.4f, 0.5f, 14.4f);
    }

    static void Letters(Scene scene, Transform? parent, Quaternion facing)
    {
        var root = new GameObject(scene, "Letters", parent).Transform;
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        for (int i = 0; i < alphabet.Length; i++)
        {
            char c = alphabet[i];
            int row = i / 9, col = i % 9;
            int inRow = row < 2 ? 9 : alphabet.Length - 18;
            var letter = new GameObject(scene, c.ToString(), root);
            letter.Transform.Position = new Vector3((col - (inRow - 1) * 0.5f) * 1.18f, 6.9f - row * 1.45f, 12.6f);
            // Face the camera, with a little playful tilt.
            letter.Transform.Rotation = facing * MathUtil.Euler(0, 0, ((i * 37) % 11 - 5) * 1.6f);
            var r = letter.AddComponent<MeshRenderer>();
            r.Mesh = LetterMesh.Get(c).Mesh;
            r.Material = new Material { Color = LetterMesh.CandyColor(c), Specular = 1f };
        }
    }

    static void Characters(Scene scene, Transform? parent)
    {
        var monster = scene.Resources.LoadTemplate("Prefabs/Characters/Monster");
        var girl = scene.Resources.LoadTemplate("Prefabs/Characters/Girl");
        // (template, skin, state) per slot, front row first.
        var slots = new List<(Template? T, int Skin, string State)> { (girl, 0, "meiziIdle") };
        for (int s = 0; s < MonsterSkins.Count; s++) slots.Add((monster, s, s % 2 == 0 ? "idle1" : "idle2"));
        slots.Add((monster, 0, "chaofeng"));
        slots.Add((monster, 0, "scare1"));
        slots.Add((girl, 0, "fail2"));

        int perRow = 4;
        for (int i = 0; i < slots.Count; i++)
        {
            var (template, skin, state) = slots[i];
            var go = scene.Instantiate(template, parent);
            if (go is null) continue;
            int row = i / perRow, col = i % perRow;
            // Rows step back and shift half a column, so heads never hide the row behind.
            float x = (col - (perRow - 1) * 0.5f) * Column + (row % 2 == 1 ? Column * 0.25f : -Column * 0.25f);
            go.Transform.Position = new Vector3(x, 0, row * Row);
            go.Name = template == girl ? $"Girl {state}" : $"{MonsterSkins.Names[skin]} {state}";
            if (template == monster) MonsterSkins.Apply(go, skin);
            var anim = go.GetComponent<Animator>();
            if (anim is null) continue;
            anim.Speed = 0.9f + 0.05f * (i % 5);
            anim.SetTrigger(state);
        }
    }
}
