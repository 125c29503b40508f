using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The floating island a level stands on, in its world's colours: a top (grass, sand, snow,
/// frosting...) with a lip of tufts or drips, an underside with pebbles and a few decorations
/// (flowers, shells, leaves, pines...), one static box collider for the top. The top surface is at
/// the object's origin (local y = 0); the island is centred on x and z.
/// </summary>
public sealed class IslandGround : Behaviour
{
    // Template data.
    public float width = 8.4f;
    public float depth = 3f;
    public float thickness = 1.4f;
    /// <summary>Seeds the places of flowers, bumps and pebbles, so each island looks its own way.</summary>
    public int seed = 1;
    /// <summary>How many small decorations lie on the top (flowers in the meadow).</summary>
    public int flowers = 12;
    /// <summary>Stones in the soil's face; thin ledges look better without.</summary>
    public bool pebbles = true;

    /// <summary>The template's defaults, for whoever reads a level file ahead of its load.</summary>
    internal static readonly IslandGround Defaults = new();

    public override void Awake()
    {
        var shape = ShapeOf(Worlds.Of(this), width, depth, thickness, seed, flowers, pebbles);
        var look = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        // Only the drawn mesh: nothing measures the island's look, and it casts no shadow.
        look.Mesh = LevelLooks.Of(Scene).Take(shape);
        look.Material = new Material { Color = Color.White, Specular = 0.15f };

        var box = GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();
        float grassDepth = MathF.Min(0.6f, shape.Thickness);
        box.Center = new Vector3(0, -grassDepth * 0.5f, 0);
        box.Size = new Vector3(shape.Width, grassDepth, MathF.Max(shape.Depth, 2f));
        box.Friction = 0.7f;
    }

    internal static IslandShape ShapeOf(WorldLook world, float width, float depth, float thickness, int seed, int flowers, bool pebbles) =>
        new(world, MathF.Max(0.4f, width), MathF.Max(0.4f, depth), MathF.Max(0.3f, thickness), seed, flowers, pebbles);

    /// <summary>The drawn island: the lip's bumps and the pebbles are many small shapes, built with few segments.</summary>
    internal static Mesh Build(IslandShape shape)
    {
        float w = shape.Width, d = shape.Depth, t = shape.Thickness;
        var world = shape.World;
        // A local source: the island's look must not draw from the game's random stream.
        var rng = new Random(shape.Seed);
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        const int bumpSegments = 8, smallSegments = 6;
        const float slab = 0.34f;
        Color grass = world.Ground, lip = world.Lip, soil = world.Underside;
        parts.Add((Primitives.RoundedBox(new Vector3(w, slab, d), 0.14f), Matrix4x4.CreateTranslation(0, -slab * 0.5f, 0), grass));

        // The lip: a row of soft bumps along the front and the two ends, where grass hangs over the
        // soil; frosting and snow hang lower in drips of uneven length.
        float bump = 0.2f;
        int n = Math.Max(2, (int)MathF.Round(w / (bump * 1.5f)));
        for (int i = 0; i < n; i++)
        {
            float x = -w * 0.5f + bump * 0.6f + (w - bump * 1.2f) * i / (n - 1);
            float r = bump * (0.85f + 0.3f * (float)rng.NextDouble());
            var m = Matrix4x4.CreateTranslation(x, -slab + 0.02f, -d * 0.5f + r * 0.6f);
            var radii = new Vector3(r * 1.15f, r * 0.9f, r);
            parts.Add((FrontHalf(radii, bumpSegments), m, Shade(lip, rng, 0.06f)));
            if (world.Drips && i % 2 == 0)
            {
                float len = r * (1.2f + 1.6f * (float)rng.NextDouble());
                var drip = Matrix4x4.CreateTranslation(x + r * 0.3f, -slab - len * 0.45f, -d * 0.5f + r * 0.5f);
                parts.Add((Primitives.Ellipsoid(new Vector3(r * 0.42f, len * 0.6f, r * 0.42f), smallSegments), drip, Shade(lip, rng, 0.04f)));
            }
        }
        for (int side = -1; side <= 1; side += 2)
        {
            int k = Math.Max(2, (int)(d / (bump * 1.6f)));
            for (int i = 0; i < k; i++)
            {
                float z = -d * 0.5f + bump + (d - 2 * bump) * i / (k - 1);
                var m = Matrix4x4.CreateTranslation(side * (w * 0.5f - bump * 0.5f), -slab + 0.02f, z);
                // Seen edge-on at the island's ends: fewer segments than the front row.
                parts.Add((Primitives.Ellipsoid(new Vector3(bump, bump * 0.9f, bump * 1.1f), smallSegments), m, Shade(lip, rng, 0.06f)));
            }
        }

        // The soil: an outline that narrows to a rounded underside, extruded front to back.
        var outline = new List<Vector2>();
        float top = -slab + 0.05f, hw = w * 0.5f - 0.08f;
        outline.Add(new Vector2(-hw, top));
        outline.Add(new Vector2(hw, top));
        const int steps = 10;
        for (int i = 1; i <= steps; i++)
        {
            float a = i / (float)steps;
            // Right side down to the middle of the underside, then back up on the left.
            outline.Add(new Vector2(hw * (1 - 0.85f * a * a) * MathF.Cos(a * 0.9f), top - (t - slab) * MathF.Sin(a * MathF.PI * 0.5f)));
        }
        for (int i = steps - 1; i >= 1; i--)
        {
            float a = i / (float)steps;
            outline.Add(new Vector2(-hw * (1 - 0.85f * a * a) * MathF.Cos(a * 0.9f), top - (t - slab) * MathF.Sin(a * MathF.PI * 0.5f)));
        }
        float soilDepth = d - 0.3f;
        parts.Add((Primitives.Extrude(outline, soilDepth), Matrix4x4.Identity, soil));

        if (shape.Pebbles)
        {
            int count = (int)(w * 1.6f);
            for (int i = 0; i < count; i++)
            {
                float x = ((float)rng.NextDouble() - 0.5f) * w * 0.75f;
                float y = top - 0.18f - (float)rng.NextDouble() * (t - slab) * 0.55f * (1 - MathF.Abs(x) / (w * 0.5f));
                float r = 0.05f + 0.05f * (float)rng.NextDouble();
                var m = Matrix4x4.CreateTranslation(x, y, -soilDepth * 0.5f);
                parts.Add((Primitives.Ellipsoid(new Vector3(r * 1.4f, r, r * 0.5f), smallSegments), m, Shade(Scale(soil, 0.72f), rng, 0.05f)));
            }
        }

        IslandDecorations.Add(parts, world, rng, w, d, shape.Flowers);

        var mesh = Primitives.Merge(parts.ToArray());
        mesh.Name = "island";
        return mesh;
    }

    /// <summary>
    /// The half of an ellipsoid that faces the camera (−z). A bump's back half sits inside the
    /// soil and the slab, so the island leaves it out.
    /// </summary>
    static Mesh FrontHalf(Vector3 radii, int segments)
    {
        var b = new MeshBuilder();
        int rings = Math.Max(4, segments / 2);
        var inv = new Vector3(1f / radii.X, 1f / radii.Y, 1f / radii.Z);
        b.AddGrid(Math.Max(2, segments / 2), rings, false, (u, v) =>
        {
            float phi = MathF.PI * (1f + u), theta = (v - 0.5f) * MathF.PI;
            var dir = new Vector3(MathF.Cos(theta) * MathF.Cos(phi), MathF.Sin(theta), MathF.Cos(theta) * MathF.Sin(phi));
            return (dir * radii, Vector3.Normalize(dir * inv));
        }, Color.White);
        return b.ToMesh("front half");
    }

    static Color Shade(Color c, Random rng, float amount) => Scale(c, 1f + ((float)rng.NextDouble() * 2f - 1f) * amount);

    internal static Color Scale(Color c, float k) =>
        new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);
}
