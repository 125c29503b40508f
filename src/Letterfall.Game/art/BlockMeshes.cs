using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The meshes of level blocks, one per material, each one mesh of vertex-coloured parts that fills
/// exactly the block's box (the collider), so a letter rests where it seems to. The details sit on
/// the front face, the one the camera sees: brick plates, plank grooves, ice shine, candy
/// stripes, rivets.
/// </summary>
public static class BlockMeshes
{
    public static float Specular(BlockKind kind) => kind switch
    {
        BlockKind.Ice => 0.9f,
        BlockKind.Metal => 0.85f,
        BlockKind.Candy => 0.6f,
        BlockKind.Ledge => 0.15f,
        _ => 0.2f,
    };

    public static Mesh Build(BlockSkin skin, Vector3 s, float radius, bool snowy = false)
    {
        float rad = Math.Clamp(radius, 0f, MathF.Min(s.X, s.Y) * 0.45f);
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        switch (skin.Kind)
        {
            case BlockKind.Ledge: Ledge(parts, skin, s, rad); break;
            case BlockKind.Wood: Wood(parts, skin, s, rad); break;
            case BlockKind.Candy: Candy(parts, skin, s, rad); break;
            case BlockKind.Ice: Ice(parts, skin, s, rad); break;
            case BlockKind.Metal: Metal(parts, skin, s, rad); break;
            default: Stone(parts, skin, s, rad); break;
        }
        // Snow settles on whatever is not already capped.
        if (snowy && skin.Kind is not (BlockKind.Ice or BlockKind.Ledge)) SnowCap(parts, s);
        var mesh = Primitives.Merge(parts.ToArray());
        mesh.Name = "block";
        return mesh;
    }

    // z of something lying on the front face, `out` units in front of it.
    static float Front(Vector3 s, float @out) => -s.Z * 0.5f - @out;

    static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    static void Ledge(List<(Mesh, Matrix4x4, Color)> parts, BlockSkin skin, Vector3 s, float rad)
    {
        // Soil below, a cap of the world's ground that hangs a little over the front.
        float cap = MathF.Min(0.22f, s.Y * 0.45f);
        parts.Add((Primitives.RoundedBox(new Vector3(s.X - 0.04f, s.Y - cap * 0.5f, s.Z - 0.1f), rad), At(0, -cap * 0.25f, 0), skin.Accent));
        parts.Add((Primitives.RoundedBox(new Vector3(s.X + 0.06f, cap, s.Z + 0.04f), MathF.Min(rad + 0.04f, cap * 0.45f)),
            At(0, s.Y * 0.5f - cap * 0.5f + 0.02f, 0), skin.Main));
    }

    static void Wood(List<(Mesh, Matrix4x4, Color)> parts, BlockSkin skin, Vector3 s, float rad)
    {
        // A plank (or a post) with darker grooves along its length and a knot.
        parts.Add((Primitives.RoundedBox(s, rad), Matrix4x4.Identity, skin.Main));
        bool tall = s.Y > s.X;
        float len = (tall ? s.Y : s.X) * 0.92f, across = tall ? s.X : s.Y;
        var groove = Primitives.Box(tall ? new Vector3(MathF.Min(0.03f, across * 0.1f), len, 0.02f) : new Vector3(len, MathF.Min(0.03f, across * 0.1f), 0.02f));
        int lines = across > 0.7f ? 3 : 2;
        for (int i = 0; i < lines; i++)
        {
            float o = across * ((i + 1f) / (lines + 1) - 0.5f);
            parts.Add((groove, tall ? At(o, 0, Front(s, 0.005f)) : At(0, o, Front(s, 0.005f)), skin.Accent));
        }
        if (len > 0.8f && across > 0.2f)
        {
            var knot = Primitives.Ellipsoid(new Vector3(0.07f, 0.045f, 0.02f), 6);
            float k = len * 0.22f, o = across * 0.02f;
            parts.Add((knot, tall ? At(o, k, Front(s, 0.004f)) : At(-k, o, Front(s, 0.004f)), skin.Accent));
        }
    }

    static void Stone(List<(Mesh, Matrix4x4, Color)> parts, BlockSkin skin, Vector3 s, float rad)
    {
        // Cut stones in staggered rows on a mortar bed; each stone its own shade.
        rad = MathF.Max(rad, 0.06f);
        parts.Add((Primitives.RoundedBox(s, rad), Matrix4x4.Identity, skin.Main));
        // Thin pillars keep a narrower margin, so they still show their stones.
        float inset = MathF.Min(rad * 0.7f, MathF.Min(s.X, s.Y) * 0.15f), fw = s.X - 2 * inset, fh = s.Y - 2 * inset;
        if (fw < 0.12f || fh < 0.12f) return;
        parts.Add((Primitives.Box(new Vector3(fw, fh, 0.02f)), At(0, 0, Front(s, 0.004f)), skin.Accent));
        int rows = Math.Max(1, (int)MathF.Round(fh / 0.34f));
        float rowH = fh / rows;
        const float gap = 0.035f;
        int shade = (int)(s.X * 37 + s.Y * 53);
        for (int row = 0; row < rows; row++)
        {
            float y = -fh * 0.5f + rowH * (row + 0.5f);
            int n = Math.Max(1, (int)MathF.Round(fw / 0.52f));
            float len = fw / n;
            // Every other row starts half a stone in, with half stones at its ends.
            bool offset = n > 1 && row % 2 == 1;
            var edges = new List<float> { -fw * 0.5f };
            for (int i = 1; i < n; i++) edges.Add(-fw * 0.5f + len * i + (offset ? len * 0.5f : 0));
            if (offset) edges.Insert(1, -fw * 0.5f + len * 0.5f);
            edges.Add(fw * 0.5f);
            for (int i = 0; i + 1 < edges.Count; i++)
            {
                float w = edges[i + 1] - edges[i] - gap;
                if (w < 0.05f) continue;
                float k = 0.94f + 0.1f * Hash(shade + row * 7 + i * 3);
                parts.Add((Primitives.Box(new Vector3(w, rowH - gap, 0.05f)), At((edges[i] + edges[i + 1]) * 0.5f, y, Front(s, 0.015f)), Scale(skin.Main, k)));
            }
        }
    }

    static void Ice(List<(Mesh, Matrix4x4, Color)> parts, BlockSkin skin, Vector3 s, float rad)
    {
        // A glassy block with white shine streaks and a soft cap of snow.
        rad = MathF.Max(rad, 0.07f);
        parts.Add((Primitives.RoundedBox(s, rad), Matrix4x4.Identity, skin.Main));
        float fw = s.X - 2 * rad, fh = s.Y - 2 * rad;
        if (fw > 0.12f && fh > 0.12f)
        {
            bool tall = fh > fw;
            float across = MathF.Min(fw, fh), along = MathF.Max(fw, fh);
            int n = Math.Max(1, (int)(along / 0.7f));
            for (int i = 0; i < n; i++)
            {
                float c = along * ((i + 0.5f) / n - 0.5f);
                float len = across * 0.95f;
                // Tilted streaks across the block, a wide one and a thin one beside it.
                for (int k = 0; k < 2; k++)
                {
                    float t = k == 0 ? 0.07f : 0.025f, o = k == 0 ? 0 : 0.11f;
                    var streak = Primitives.Box(new Vector3(t, len, 0.01f));
                    var m = Matrix4x4.CreateRotationZ(tall ? 1.15f : 0.45f) * At(tall ? 0 : c + o, tall ? c + o : 0, Front(s, 0.004f));
                    parts.Add((streak, m, skin.Accent));
                }
            }
        }
        SnowCap(parts, s);
    }

    static void SnowCap(List<(Mesh, Matrix4x4, Color)> parts, Vector3 s)
    {
        float cap = MathF.Min(0.1f, s.Y * 0.3f);
        parts.Add((Primitives.RoundedBox(new Vector3(s.X + 0.02f, cap, s.Z + 0.02f), cap * 0.45f), At(0, s.Y * 0.5f - cap * 0.5f + 0.02f, 0), Palette.Snow));
    }

    static void Candy(List<(Mesh, Matrix4x4, Color)> parts, BlockSkin skin, Vector3 s, float rad)
    {
        // A soft candy bar with tilted stripes across it.
        float r = MathF.Max(rad, MathF.Min(s.X, s.Y) * 0.3f);
        parts.Add((Primitives.RoundedBox(s, r), Matrix4x4.Identity, skin.Main));
        bool tall = s.Y > s.X;
        float across = (tall ? s.X : s.Y) - r, along = (tall ? s.Y : s.X) - 2 * r;
        if (across < 0.08f || along < 0.1f) return;
        int n = Math.Max(1, (int)(along / 0.3f));
        const float tilt = 0.5f;
        var stripe = Primitives.Box(new Vector3(0.1f, across / MathF.Cos(tilt) * 0.92f, 0.01f));
        for (int i = 0; i < n; i++)
        {
            float c = along * ((i + 0.5f) / n - 0.5f);
            var m = Matrix4x4.CreateRotationZ(tall ? MathF.PI / 2 - tilt : tilt) * At(tall ? 0 : c, tall ? c : 0, Front(s, 0.004f));
            parts.Add((stripe, m, skin.Accent));
        }
    }

    static void Metal(List<(Mesh, Matrix4x4, Color)> parts, BlockSkin skin, Vector3 s, float rad)
    {
        // A steel girder: a darker frame round a raised plate, rivets at the corners and along.
        rad = Math.Clamp(rad, 0.03f, 0.06f);
        parts.Add((Primitives.RoundedBox(s, rad), Matrix4x4.Identity, Scale(skin.Main, 0.82f)));
        float band = MathF.Min(0.07f, MathF.Min(s.X, s.Y) * 0.18f);
        float fw = s.X - 2 * band, fh = s.Y - 2 * band;
        if (fw < 0.06f || fh < 0.06f) return;
        parts.Add((Primitives.Box(new Vector3(fw, fh, 0.03f)), At(0, 0, Front(s, 0.01f)), skin.Main));
        // On a thin girder a rivet is a pixel across: four segments.
        float rivetR = MathF.Min(0.035f, band * 0.55f);
        var rivet = Primitives.Sphere(rivetR, rivetR < 0.025f ? 4 : 6);
        bool tall = s.Y > s.X;
        float along = (tall ? s.Y : s.X) - band, across = (tall ? s.X : s.Y) - band;
        int n = Math.Max(2, (int)(along / 0.4f) + 1);
        for (int i = 0; i < n; i++)
        {
            float c = along * (i / (float)(n - 1) - 0.5f);
            for (int side = -1; side <= 1; side += 2)
            {
                float o = side * across * 0.5f;
                parts.Add((rivet, tall ? At(o, c, Front(s, 0f)) : At(c, o, Front(s, 0f)), skin.Accent));
            }
        }
    }

    // A fixed shade per stone, from its place: the look must not draw from the game's random stream.
    static float Hash(int n)
    {
        uint h = (uint)n * 2654435761u;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }

    static Color Scale(Color c, float k) => IslandGround.Scale(c, k);
}
