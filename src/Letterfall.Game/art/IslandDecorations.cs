/*
 * Turns a world's look into coloured, placed meshes appended to a list the caller passes in. Add
 * works in two passes, a random scatter of small pieces towards the front (low z) and then a
 * mirrored pair of tall ones at the back, and hands each spot to a helper that builds the piece
 * there. The helpers treat y = 0 as the ground and share only the list and, for the varied pieces,
 * the random source. The order of draws therefore matters: one draw more or fewer changes what
 * follows it for the same seed.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// What lies on an island in each world: small things on the front of the top, and on wide islands
/// one or two taller ones (trees, cacti, lollipops, a smoking cone) at the back corners, behind the
/// play plane and clear of the level's middle. Meshes only: the island's collider is its top.
/// </summary>
static class IslandDecorations
{
    /// <summary>
    /// A count of zero or less skips the scatter, yet a large island still gets its tall pair. With
    /// a positive count the world needs at least one decor colour, because one is picked before the
    /// kind of decor is looked at, even for kinds that ignore it.
    /// </summary>
    public static void Add(List<(Mesh, Matrix4x4, Color)> parts, WorldLook world, Random rng, float w, float d, int count)
    {
        var colors = world.DecorColors;
        for (int i = 0; i < count; i++)
        {
            // Keeps centres 0.3 in from either end, so w = 5 gives x from -2.2 to 2.2. Pieces may
            // overlap, as nothing checks earlier spots.
            float x = ((float)rng.NextDouble() - 0.5f) * (w - 0.6f);
            // Starts 0.25 behind the front edge and covers 45% of the depth: d = 2 gives z from
            // -0.75 to 0.15.
            float z = -d * 0.5f + 0.25f + (float)rng.NextDouble() * d * 0.45f;
            var c = colors[rng.Next(colors.Length)];
            switch (world.Decor)
            {
                case IslandDecor.Flowers: Flower(parts, rng, x, z, c); break;
                // The index, not chance, sets the mix: pieces 0, 3, 6 are starfish and the rest
                // shells.
                case IslandDecor.Shells: if (i % 3 == 0) Starfish(parts, rng, x, z); else Shell(parts, rng, x, z, c); break;
                case IslandDecor.Leaves: if (i % 4 == 0) Mushroom(parts, x, z, Palette.Mushroom); else Leaf(parts, rng, x, z, c); break;
                case IslandDecor.Pines: Mound(parts, rng, x, z); break;
                // The colour list may hold the cactus colour, which a pebble swaps for red stone.
                case IslandDecor.Cacti: Pebble(parts, rng, x, z, c == Palette.Cactus ? Palette.RedStone : c); break;
                case IslandDecor.Sweets: if (i % 2 == 0) Gumdrop(parts, x, z, c); else Sprinkle(parts, rng, x, z, c); break;
                // Fireflies come third in each group of three, so a count below 3 gives only
                // mushrooms.
                case IslandDecor.Glow: if (i % 3 == 2) Firefly(parts, rng, x, z); else Mushroom(parts, x, z, Palette.GlowCap); break;
                case IslandDecor.Embers: Ember(parts, rng, x, z); break;
            }
        }

        // Tall pieces only on a full-size island, and only where they stay out of the way.
        if (w < 5f || d < 2f) return;
        // Runs for -1 (left) and 1 (right). No random draws are made here, so the pair depends
        // only on the world and the size; flowers and glow have no tall piece.
        for (int side = -1; side <= 1; side += 2)
        {
            // For w = 5 and d = 2 the feet stand at x = -1.95 and 1.95, z = 0.45, behind the
            // scatter, which ends at 0.15.
            float x = side * (w * 0.5f - 0.55f), z = d * 0.5f - 0.55f;
            switch (world.Decor)
            {
                case IslandDecor.Shells: Palm(parts, x, z, side); break;
                case IslandDecor.Leaves: Tree(parts, x, z); break;
                case IslandDecor.Pines: Pine(parts, x, z, side > 0 ? 1f : 0.8f); break;
                case IslandDecor.Cacti: Cactus(parts, x, z, side > 0 ? 1f : 0.75f); break;
                case IslandDecor.Sweets: Lollipop(parts, x, z, side > 0 ? Palette.Raspberry : Palette.Teal); break;
                case IslandDecor.Embers: Cone(parts, x, z, side > 0 ? 1f : 0.7f); break;
            }
        }
    }

    /// <summary>
    /// System.Numerics applies the left factor of a product first, so rotation * At(...) turns a
    /// piece about its own origin and then moves it. Swapped, the piece would swing round the
    /// island's origin.
    /// </summary>
    static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    // Segments round the pieces a few pixels across (petals, pebbles, dots): a dozen of each lie on an island.
    const int Small = 6;

    static void Flower(List<(Mesh, Matrix4x4, Color)> parts, Random rng, float x, float z, Color c)
    {
        // Five petals round a yellow heart, lying on the grass.
        for (int k = 0; k < 5; k++)
        {
            // Petals are 1.26 radians apart and each is pushed on by less than 1, so the gaps are
            // uneven but the petals never change order.
            float a = MathF.Tau * k / 5 + (float)rng.NextDouble();
            parts.Add((Primitives.Ellipsoid(new Vector3(0.05f, 0.025f, 0.05f), Small), At(x + 0.055f * MathF.Cos(a), 0.025f, z + 0.055f * MathF.Sin(a)), c));
        }
        parts.Add((Primitives.Sphere(0.035f, Small), At(x, 0.04f, z), Palette.FlowerHeart));
    }

    static void Shell(List<(Mesh, Matrix4x4, Color)> parts, Random rng, float x, float z, Color c)
    {
        // r runs from 0.06 to 0.09, and both parts scale with it, so the small hinge piece stays
        // at the shell's front.
        float r = 0.06f + 0.03f * (float)rng.NextDouble();
        parts.Add((Primitives.Ellipsoid(new Vector3(r, r * 0.45f, r * 0.8f), 8), At(x, 0.01f, z), c));
        parts.Add((Primitives.Ellipsoid(new Vector3(r * 0.35f, r * 0.3f, r * 0.3f), Small), At(x, 0.01f, z - r * 0.7f), IslandGround.Scale(c, 0.9f)));
    }

    static void Starfish(List<(Mesh, Matrix4x4, Color)> parts, Random rng, float x, float z)
    {
        // One turn is shared by all five arms, which keeps them evenly spaced at 72 degrees.
        float turn = (float)rng.NextDouble();
        var arm = Primitives.Ellipsoid(new Vector3(0.07f, 0.02f, 0.028f), Small);
        for (int k = 0; k < 5; k++)
        {
            float a = MathF.Tau * k / 5 + turn;
            // Rotating by -a is what points the arm's long x axis outwards: CreateRotationY(-a)
            // takes +x to (cos a, 0, sin a), the same direction as the offset.
            parts.Add((arm, Matrix4x4.CreateRotationY(-a) * At(x + 0.055f * MathF.Cos(a), 0.015f, z + 0.055f * MathF.Sin(a)), Palette.Starfish));
        }
    }

    static void Leaf(List<(Mesh, Matrix4x4, Color)> parts, Random rng, float x, float z, Color c)
    {
        float a = (float)rng.NextDouble() * MathF.Tau;
        parts.Add((Primitives.Ellipsoid(new Vector3(0.09f, 0.015f, 0.05f), Small), Matrix4x4.CreateRotationY(a) * At(x, 0.012f, z), c));
    }

    static void Mushroom(List<(Mesh, Matrix4x4, Color)> parts, float x, float z, Color cap)
    {
        parts.Add((Primitives.Cylinder(0.03f, 0.12f), At(x, 0.06f, z), Palette.Ivory));
        parts.Add((Primitives.Ellipsoid(new Vector3(0.09f, 0.06f, 0.09f), 8), At(x, 0.12f, z), cap));
        parts.Add((Primitives.Sphere(0.018f, Small), At(x - 0.035f, 0.165f, z - 0.03f), Palette.White));
        parts.Add((Primitives.Sphere(0.015f, Small), At(x + 0.04f, 0.155f, z - 0.045f), Palette.White));
    }

    static void Mound(List<(Mesh, Matrix4x4, Color)> parts, Random rng, float x, float z)
    {
        float r = 0.1f + 0.08f * (float)rng.NextDouble();
        // Centred at ground level, so only the upper half shows as a mound.
        parts.Add((Primitives.Ellipsoid(new Vector3(r * 1.4f, r * 0.55f, r), 8), At(x, 0f, z), Palette.Snow));
    }

    static void Pebble(List<(Mesh, Matrix4x4, Color)> parts, Random rng, float x, float z, Color c)
    {
        float r = 0.05f + 0.05f * (float)rng.NextDouble();
        parts.Add((Primitives.Ellipsoid(new Vector3(r * 1.3f, r * 0.7f, r), Small), At(x, 0.01f, z), c));
    }

    static void Gumdrop(List<(Mesh, Matrix4x4, Color)> parts, float x, float z, Color c) =>
        parts.Add((Primitives.Ellipsoid(new Vector3(0.08f, 0.09f, 0.08f), 8), At(x, 0.0f, z), c));

    static void Sprinkle(List<(Mesh, Matrix4x4, Color)> parts, Random rng, float x, float z, Color c)
    {
        float a = (float)rng.NextDouble() * MathF.PI;
        // The capsule is first laid on its side, then spun flat on the ground. Spun first, it
        // would only turn about its own long axis and every sprinkle would lie along x. Half a
        // turn covers all directions, as both ends look alike.
        parts.Add((Primitives.Capsule(0.018f, 0.1f), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateRotationY(a) * At(x, 0.02f, z), c));
    }

    static void Firefly(List<(Mesh, Matrix4x4, Color)> parts, Random rng, float x, float z)
    {
        float y = 0.35f + 0.6f * (float)rng.NextDouble();
        // Hovers at a height of 0.35 to 0.95, and 0.6 further back than the spot Add chose.
        parts.Add((Primitives.Sphere(0.035f, Small), At(x, y, z + 0.6f), Palette.Firefly));
    }

    static void Ember(List<(Mesh, Matrix4x4, Color)> parts, Random rng, float x, float z)
    {
        // A crack of lava in the ash and a dark rock beside it.
        float a = (float)rng.NextDouble() * MathF.PI;
        // The box is 0.012 high and centred at 0.004, so its top lies 0.01 above the ground and
        // its underside just below it.
        parts.Add((Primitives.Box(new Vector3(0.28f, 0.012f, 0.045f)), Matrix4x4.CreateRotationY(a) * At(x, 0.004f, z), Palette.Lava));
        float r = 0.05f + 0.04f * (float)rng.NextDouble();
        // The rock's offset does not turn with the crack. At its largest it reaches 0.16 + 0.09 *
        // 1.3 = 0.277 to the right, within the 0.3 that Add leaves at the end.
        parts.Add((Primitives.Ellipsoid(new Vector3(r * 1.3f, r * 0.8f, r), Small), At(x + 0.16f, 0.01f, z + 0.05f), Palette.Basalt));
    }

    /// <summary>
    /// Trunk thickness from foot to top, one entry for each of the three path points in Palm;
    /// change the two together.
    /// </summary>
    static readonly float[] PalmTrunk = [0.08f, 0.065f, 0.05f];

    static void Palm(List<(Mesh, Matrix4x4, Color)> parts, float x, float z, int side)
    {
        // A trunk leaning outwards, a crown of long leaves and two coconuts.
        float lean = -side * 0.25f;
        // The lean is opposite in sign to side, so the trunk bends towards the island's middle: on
        // the right with w = 5 the foot is at x = 1.95 and the top at 1.70.
        var path = new List<Vector3> { new(x, 0, z), new(x + lean * 0.4f, 0.5f, z), new(x + lean, 1.0f, z) };
        parts.Add((Primitives.Tube(path, PalmTrunk), Matrix4x4.Identity, Palette.Driftwood));
        var top = new Vector3(x + lean, 1.02f, z);
        var leaf = Primitives.Ellipsoid(new Vector3(0.34f, 0.035f, 0.1f), 8);
        for (int k = 0; k < 6; k++)
        {
            float a = MathF.Tau * k / 6 + 0.3f;
            // Order matters: the leaf is pushed out from the trunk, tipped down, spun to its place
            // in the crown, then lifted to the top. Its centre ends about 0.12 below the top,
            // since 0.28 * sin(0.45) = 0.12.
            var m = Matrix4x4.CreateTranslation(0.28f, 0, 0) * Matrix4x4.CreateRotationZ(-0.45f) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(top);
            parts.Add((leaf, m, k % 2 == 0 ? Palette.Green : Palette.Lime));
        }
        parts.Add((Primitives.Sphere(0.06f, Small), At(top.X + 0.05f, top.Y - 0.07f, top.Z - 0.05f), Palette.Toffee));
        parts.Add((Primitives.Sphere(0.055f, Small), At(top.X - 0.06f, top.Y - 0.08f, top.Z - 0.02f), Palette.Toffee));
    }

    static void Tree(List<(Mesh, Matrix4x4, Color)> parts, float x, float z)
    {
        parts.Add((Primitives.Cylinder(0.07f, 0.7f), At(x, 0.35f, z), Palette.RedWoodDark));
        parts.Add((Primitives.Sphere(0.34f, 16), At(x, 0.95f, z), Palette.LeafLitter));
        parts.Add((Primitives.Sphere(0.24f, 12), At(x - 0.26f, 0.78f, z - 0.05f), Palette.LeafGold));
        parts.Add((Primitives.Sphere(0.22f, 12), At(x + 0.25f, 0.8f, z - 0.08f), Palette.LeafRed));
    }

    static void Pine(List<(Mesh, Matrix4x4, Color)> parts, float x, float z, float k)
    {
        parts.Add((Primitives.Cylinder(0.06f * k, 0.3f * k), At(x, 0.15f * k, z), Palette.Bark));
        for (int i = 0; i < 3; i++)
        {
            // Tiers start at 0.22, 0.48 and 0.74 with radii 0.38, 0.28 and 0.18, all times k. Each
            // is 0.42 high, more than the 0.26 step, so they overlap and leave no gap.
            float r = (0.38f - i * 0.1f) * k, y = (0.22f + i * 0.26f) * k;
            parts.Add((Primitives.Cone(r, 0.42f * k), At(x, y, z), Palette.Pine));
            parts.Add((Primitives.Cone(r * 0.45f, 0.19f * k), At(x, y + 0.23f * k, z), Palette.Snow));
        }
    }

    static void Cactus(List<(Mesh, Matrix4x4, Color)> parts, float x, float z, float k)
    {
        // Every size and offset is multiplied by k, so the smaller cactus keeps its proportions
        // and its arms stay joined to the stem.
        parts.Add((Primitives.Capsule(0.13f * k, 0.95f * k), At(x, 0.47f * k, z), Palette.Cactus));
        parts.Add((Primitives.Capsule(0.07f * k, 0.34f * k), At(x - 0.2f * k, 0.55f * k, z), Palette.Cactus));
        parts.Add((Primitives.Capsule(0.065f * k, 0.17f * k), Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(x - 0.12f * k, 0.42f * k, z), Palette.Cactus));
        parts.Add((Primitives.Capsule(0.065f * k, 0.28f * k), At(x + 0.19f * k, 0.7f * k, z), Palette.Cactus));
        parts.Add((Primitives.Capsule(0.06f * k, 0.15f * k), Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(x + 0.12f * k, 0.6f * k, z), Palette.Cactus));
        parts.Add((Primitives.Sphere(0.06f * k, Small), At(x, 0.96f * k, z - 0.03f), Palette.CactusFlower));
    }

    static void Lollipop(List<(Mesh, Matrix4x4, Color)> parts, float x, float z, Color c)
    {
        parts.Add((Primitives.Cylinder(0.03f, 0.7f), At(x, 0.35f, z), Palette.White));
        // Tips the cylinders from upright to lying along z, so their round faces look to the
        // front.
        var face = Matrix4x4.CreateRotationX(MathF.PI / 2);
        parts.Add((Primitives.Cylinder(0.26f, 0.08f), face * At(x, 0.86f, z), c));
        // The discs share a centre, and each smaller one is 0.01 thicker, so it stands 0.005 proud
        // on both sides. With equal thickness the faces would coincide and flicker.
        parts.Add((Primitives.Cylinder(0.17f, 0.09f), face * At(x, 0.86f, z), Palette.CandyStripe));
        parts.Add((Primitives.Cylinder(0.09f, 0.1f), face * At(x, 0.86f, z), c));
    }

    static void Cone(List<(Mesh, Matrix4x4, Color)> parts, float x, float z, float k)
    {
        // A little smoking volcano: a dark cone with a glowing mouth and a lava run down its front.
        parts.Add((Primitives.Cone(0.45f * k, 0.7f * k), At(x, 0, z), Palette.Basalt));
        parts.Add((Primitives.Ellipsoid(new Vector3(0.12f * k, 0.05f * k, 0.12f * k), Small), At(x, 0.6f * k, z), Palette.Lava));
        parts.Add((Primitives.Box(new Vector3(0.06f * k, 0.45f * k, 0.02f)), Matrix4x4.CreateRotationX(-0.55f) * At(x, 0.32f * k, z - 0.2f * k), Palette.Lava));
    }
}
