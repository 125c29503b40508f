using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

public enum BlockLook { Stone, Wood, Grass, Candy }

/// <summary>
/// A static piece of a level (wall, platform, ramp, ledge): a rounded box that looks like stone,
/// wood, a grassy ledge or candy, with a box collider of the same size. Ramps are blocks turned
/// about z. Centred on the object's origin.
/// </summary>
public sealed class LevelBlock : Behaviour
{
    // Template data.
    public Vector3 size = new(1f, 1f, 1.6f);
    public BlockLook look = BlockLook.Stone;
    public float radius = 0.08f;
    public float friction = 0.6f;
    public float bounciness;

    public override void Awake()
    {
        var s = new Vector3(MathF.Max(0.05f, MathF.Abs(size.X)), MathF.Max(0.05f, MathF.Abs(size.Y)), MathF.Max(0.05f, MathF.Abs(size.Z)));
        var r = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        r.Mesh = Build(s);
        r.Material = new Material { Color = Color.White, Specular = look == BlockLook.Candy ? 0.6f : 0.2f };

        var box = GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();
        // Deep enough to catch everything in the play plane, whatever the look's depth.
        box.Size = new Vector3(s.X, s.Y, MathF.Max(s.Z, 2f));
        box.Friction = friction;
        box.Bounciness = bounciness;
    }

    Mesh Build(Vector3 s)
    {
        float rad = Math.Clamp(radius, 0f, MathF.Min(s.X, s.Y) * 0.45f);
        switch (look)
        {
            case BlockLook.Grass:
            {
                // Soil below, a grass cap that hangs a little over the front.
                float cap = MathF.Min(0.22f, s.Y * 0.45f);
                var soil = Primitives.RoundedBox(new Vector3(s.X - 0.04f, s.Y - cap * 0.5f, s.Z - 0.1f), rad);
                var top = Primitives.RoundedBox(new Vector3(s.X + 0.06f, cap, s.Z + 0.04f), MathF.Min(rad + 0.04f, cap * 0.45f));
                return Primitives.Merge(
                    (soil, Matrix4x4.CreateTranslation(0, -cap * 0.25f, 0), Palette.Soil),
                    (top, Matrix4x4.CreateTranslation(0, s.Y * 0.5f - cap * 0.5f + 0.02f, 0), Palette.Grass));
            }
            case BlockLook.Wood:
            {
                // A plank with two darker grooves along it.
                var body = Primitives.RoundedBox(s, rad);
                var groove = Primitives.Box(new Vector3(s.X * 0.92f, MathF.Min(0.03f, s.Y * 0.1f), 0.02f));
                var wood = Palette.Wood;
                var dark = Palette.WoodDark;
                return Primitives.Merge(
                    (body, Matrix4x4.Identity, wood),
                    (groove, Matrix4x4.CreateTranslation(0, s.Y * 0.17f, -s.Z * 0.5f - 0.005f), dark),
                    (groove, Matrix4x4.CreateTranslation(0, -s.Y * 0.17f, -s.Z * 0.5f - 0.005f), dark));
            }
            case BlockLook.Candy:
                return Primitives.Merge((Primitives.RoundedBox(s, MathF.Max(rad, MathF.Min(s.X, s.Y) * 0.3f)), Matrix4x4.Identity, Palette.CandyBlock));
            default:
                return Primitives.Merge((Primitives.RoundedBox(s, MathF.Max(rad, 0.06f)), Matrix4x4.Identity, Palette.Stone));
        }
    }
}
