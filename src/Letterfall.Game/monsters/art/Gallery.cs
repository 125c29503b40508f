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
    public override void Awake()
    {
        Gallery.Build(Scene, Transform);
        GameObject.AddComponent<SoundBoard>();
    }
}

public static class Gallery
{
    const int Columns = 3, Rows = 6;

    /// <summary>Builds the showroom under <paramref name="parent"/> (the scene root when null).</summary>
    public static void Build(Scene scene, Transform? parent = null)
    {
        RenderWorld.Of(scene).GroundHeight = 0f;

        // A long lens from far away: the back rows stand nearly as big as the front one.
        var camera = new GameObject(scene, "Main Camera", parent) { Tag = Tags.MainCamera }.AddComponent<Camera>();
        camera.FieldOfView = 16f;
        camera.FarClip = 300f;
        camera.Transform.Position = new Vector3(0, 31f, -40.4f);
        camera.Transform.LookAt(new Vector3(0, 2.5f, 9f));

        // Rows and columns are laid out on the screen and dropped onto the ground, so the
        // showroom fills any portrait screen.
        var spots = new Vector3[Rows, Columns];
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                float vx = 0.2f + 0.3f * c + (r % 2 == 0 ? -0.035f : 0.035f);
                spots[r, c] = OnGround(camera, vx, 0.075f + r * 0.094f);
            }

        Ground(scene, parent, spots);
        Letters(scene, parent, camera);
        Characters(scene, parent, spots);
    }

    static Vector3 OnGround(Camera camera, float vx, float vy)
    {
        var a = camera.ViewportToWorldPoint(new Vector3(vx, vy, 1f));
        var b = camera.ViewportToWorldPoint(new Vector3(vx, vy, 2f));
        var d = b - a;
        float t = MathF.Abs(d.Y) > 1e-5f ? -a.Y / d.Y : 0f;
        return a + d * t;
    }

    static void Ground(Scene scene, Transform? parent, Vector3[,] spots)
    {
        var front = spots[0, 1];
        var back = spots[Rows - 1, 1];
        float width = (spots[Rows - 1, Columns - 1].X - spots[Rows - 1, 0].X) + 3.2f;
        var size = new Vector3(width, 0.5f, back.Z - front.Z + 3.4f);
        var ground = new GameObject(scene, "Ground", parent) { Tag = Tags.Wall };
        ground.Transform.Position = new Vector3(0, -0.25f, (front.Z + back.Z) * 0.5f + 0.3f);
        var mesh = Primitives.RoundedBox(size, 0.2f);
        var colors = new Color[mesh.Vertices.Length];
        var grass = Palette.Grass;
        var soil = Palette.Soil;
        for (int i = 0; i < colors.Length; i++)
        {
            var v = mesh.Vertices[i];
            // Mown stripes on top, earth on the sides.
            float stripe = MathF.Sin(v.Z * 1.1f) > 0 ? 1.04f : 0.96f;
            colors[i] = v.Y > 0.15f ? grass.Scaled(stripe) : Color.Lerp(soil, grass, MathUtil.Clamp01((v.Y + 0.05f) * 5f));
        }
        mesh.Colors = colors;
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material { Specular = 0.15f };
        ground.AddComponent<BoxCollider>().Size = size;
    }

    static void Letters(Scene scene, Transform? parent, Camera camera)
    {
        var root = new GameObject(scene, "Letters", parent).Transform;
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        int[] rowLengths = [7, 7, 6, 6];
        // Floating beyond the back row, in the top of the picture, facing the camera.
        float depth = Vector3.Distance(camera.Transform.Position, new Vector3(0, 0, 18f));
        var centre = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.8f, depth));
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        int i = 0;
        for (int row = 0; row < rowLengths.Length; row++)
            for (int col = 0; col < rowLengths[row]; col++, i++)
            {
                char c = alphabet[i];
                var letter = new GameObject(scene, c.ToString(), root);
                letter.Transform.Position = centre + right * ((col - (rowLengths[row] - 1) * 0.5f) * 1.22f) + up * ((1.5f - row) * 1.42f);
                // A little playful tilt each.
                letter.Transform.Rotation = camera.Transform.Rotation * MathUtil.Euler(0, 0, ((i * 37) % 11 - 5) * 1.6f);
                var r = letter.AddComponent<MeshRenderer>();
                r.Mesh = LetterMesh.Get(scene, c).Mesh;
                r.Material = LetterMesh.MaterialOf(c);
            }
    }

    static void Characters(Scene scene, Transform? parent, Vector3[,] spots)
    {
        var monster = scene.Resources.LoadTemplate("Prefabs/Characters/Monster");
        var girl = scene.Resources.LoadTemplate("Prefabs/Characters/Girl");
        // (template, skin, state) per spot, front row first: the girl, the twelve skins, then the other moves.
        var slots = new List<(Template? T, int Skin, string State)> { (girl, 0, "meiziIdle") };
        for (int s = 0; s < SkinCatalogue.Count; s++) slots.Add((monster, s, s % 2 == 0 ? "idle1" : "idle2"));
        slots.Add((monster, 0, "chaofeng"));
        slots.Add((monster, 2, "scare1"));
        slots.Add((girl, 0, "fail2"));
        slots.Add((monster, 3, "fail1"));
        slots.Add((monster, 8, "fail2"));

        for (int i = 0; i < slots.Count && i < Rows * Columns; i++)
        {
            var (template, skin, state) = slots[i];
            var go = scene.Instantiate(template, parent);
            if (go is null) continue;
            go.Transform.Position = spots[i / Columns, i % Columns];
            go.Name = template == girl ? $"Girl {state}" : $"{SkinCatalogue.All[skin].Name} {state}";
            // The showroom poses its characters by hand: no controller choosing idles for them.
            if (go.GetComponent<MonsterCon>() is { } con) { con.StopAllCoroutines(); scene.Destroy(con); }
            if (template == monster) MonsterSkins.Apply(go, skin);
            var anim = go.GetComponent<Animator>();
            if (anim is null) continue;
            anim.Speed = 0.9f + 0.05f * (i % 5);
            anim.SetTrigger(state);
        }
    }
}
