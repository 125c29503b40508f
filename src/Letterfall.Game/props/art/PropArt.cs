using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The meshes of the bombs, switches and timed movers (through <see cref="GadgetArt"/>), in the toy style of the characters: soft rounded shapes, saturated candy
/// colours, darker rims and bright accents, vertex-coloured so each piece is one draw call.
/// Sizes are world units at scale 1, each piece built around its own origin.
/// </summary>
public static class PropArt
{
    // The gadget colours, one place.
    public static readonly Color BombShell = Color.FromBytes(46, 42, 66);
    public static readonly Color BombShine = Color.FromBytes(96, 92, 128);
    public static readonly Color Brass = Palette.Gold;
    public static readonly Color BrassDark = Palette.GoldDark;
    public static readonly Color Rope = Color.FromBytes(214, 170, 112);
    public static readonly Color Cherry = Palette.Red;
    public static readonly Color CherryDark = Palette.Red.Scaled(0.74f);
    public static readonly Color Lilac = Palette.Violet;
    public static readonly Color LilacDark = Palette.Plum;
    public static readonly Color Lemon = Palette.Butter;
    public static readonly Color Mint = Palette.Green;
    public static readonly Color Tangerine = Palette.Orange;
    public static readonly Color TangerineDark = Palette.Orange.Scaled(0.82f);
    public static readonly Color Sky = Palette.Blue;
    public static readonly Color SkyDark = Palette.Blue.Scaled(0.7f);
    public static readonly Color Cream = Color.FromBytes(255, 246, 226);
    public static readonly Color Steel = Color.FromBytes(196, 200, 226);

    /// <summary>Shininess per piece: bombs and caps gleam, housings less.</summary>
    public static float Specular(GadgetShape part) => part switch
    {
        GadgetShape.Bomb or GadgetShape.ButtonCap or GadgetShape.Glove => 0.9f,
        GadgetShape.GloveSpring or GadgetShape.Gear or GadgetShape.DetonatorHandle => 0.7f,
        _ => 0.45f,
    };

    public static Mesh Build(GadgetShape part) => part switch
    {
        GadgetShape.Bomb => Bomb(),
        GadgetShape.DetonatorBox => DetonatorBox(),
        GadgetShape.DetonatorHandle => DetonatorHandle(),
        GadgetShape.ButtonBase => ButtonBase(),
        GadgetShape.ButtonCap => ButtonCap(),
        GadgetShape.SwitchPlate => SwitchPlate(),
        GadgetShape.DoorLeaf => DoorLeaf(),
        GadgetShape.DoorRail => DoorRail(),
        GadgetShape.Gear => Gear(0.36f, 10),
        GadgetShape.FanHousing => FanHousing(),
        GadgetShape.FanRotor => FanRotor(),
        GadgetShape.GloveBox => GloveBox(),
        GadgetShape.Glove => Glove(),
        GadgetShape.GloveSpring => Spring(),
        _ => Primitives.Box(Vector3.One),
    };

    // Gadgets stand in the level at a few dozen pixels: half the segments of a character
    // close-up keep their outlines smooth there.
    static MeshBuilder Kit() => new() { Detail = 0.5f };

    // Facing the camera: a lathe's y axis turned to point at -z.
    static readonly Matrix4x4 FaceCamera = Matrix4x4.CreateRotationX(-MathF.PI / 2);

    /// <summary>A round black bomb with a shine, a brass cap and a curling fuse (the spark is an effect at "Fuse").</summary>
    static Mesh Bomb()
    {
        var kit = Kit();
        // Radius 0.45 about the origin; a soft highlight towards the light.
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.8f, -0.6f));
        kit.AddEllipsoid(Matrix4x4.Identity, new Vector3(0.45f), BombShell,
            d => Color.Lerp(BombShell, BombShine, MathF.Pow(MathUtil.Clamp01(Vector3.Dot(d, light)), 3f)), 24);
        // Brass collar on top.
        kit.AddLathe(Matrix4x4.CreateTranslation(0, 0.36f, 0),
            new[] { new Vector2(0.17f, 0), new Vector2(0.19f, 0.05f), new Vector2(0.19f, 0.12f), new Vector2(0.15f, 0.15f), new Vector2(0.06f, 0.16f) },
            Brass, (t, _) => Color.Lerp(BrassDark, Brass, t), 16);
        // The fuse curls up and to the right, ending at the spark (0.16, 0.74).
        kit.AddTube(Matrix4x4.Identity,
            new[] { new Vector3(0, 0.48f, 0), new Vector3(0.03f, 0.6f, 0), new Vector3(0.1f, 0.69f, 0), new Vector3(0.16f, 0.72f, 0) },
            new[] { 0.04f, 0.038f, 0.036f, 0.03f }, Rope, t => Color.Lerp(Rope, Color.FromBytes(90, 60, 40), MathUtil.Clamp01((t - 0.8f) * 5f)));
        return kit.ToMesh("bomb");
    }

    /// <summary>A red detonator box with yellow corner bands, at scale 1 about 1.8 wide and 1.6 tall, bottom at y 0.</summary>
    static Mesh DetonatorBox()
    {
        var box = Primitives.RoundedBox(new Vector3(1.8f, 1.5f, 1.4f), 0.22f);
        var band = Primitives.RoundedBox(new Vector3(1.86f, 0.2f, 1.46f), 0.08f);
        var plate = Primitives.RoundedBox(new Vector3(0.9f, 0.5f, 0.06f), 0.08f);
        var collar = Primitives.Lathe(new[] { new Vector2(0.2f, 0), new Vector2(0.26f, 0.06f), new Vector2(0.26f, 0.16f), new Vector2(0.12f, 0.2f), new Vector2(0, 0.2f) });
        // A lightning mark on the plate says "danger" without words.
        var bolt = Primitives.Extrude(new[]
        {
            new Vector2(0.04f, 0.2f), new Vector2(-0.12f, -0.02f), new Vector2(0, -0.02f), new Vector2(-0.06f, -0.2f),
            new Vector2(0.12f, 0.04f), new Vector2(0, 0.04f),
        }, 0.05f);
        return Primitives.Merge(
            (box, Matrix4x4.CreateTranslation(0, 0.75f, 0), Cherry),
            (band, Matrix4x4.CreateTranslation(0, 0.18f, 0), Lemon),
            (band, Matrix4x4.CreateTranslation(0, 1.36f, 0), Lemon),
            (plate, Matrix4x4.CreateTranslation(0, 0.76f, -0.71f), Cream),
            (bolt, Matrix4x4.CreateTranslation(0, 0.76f, -0.76f), Tangerine),
            (collar, Matrix4x4.CreateTranslation(0, 1.5f, 0), Steel));
    }

    /// <summary>The plunger: a rod down into the box and a yellow T-bar on top (its origin at the bar).</summary>
    static Mesh DetonatorHandle()
    {
        var kit = Kit();
        kit.AddTube(Matrix4x4.Identity, new[] { new Vector3(0, -1.3f, 0), new Vector3(0, -0.1f, 0) }, new[] { 0.09f, 0.09f }, Steel, null, false, true);
        kit.AddTube(Matrix4x4.Identity, new[] { new Vector3(-0.75f, 0, 0), new Vector3(0, 0.02f, 0), new Vector3(0.75f, 0, 0) },
            new[] { 0.17f, 0.19f, 0.17f }, Lemon, t => Color.Lerp(Lemon, Tangerine, MathF.Abs(t - 0.5f) > 0.4f ? 0.5f : 0f));
        return kit.ToMesh("detonator handle");
    }

    /// <summary>The low housing of the push button: a bevelled lilac drum on a darker foot, 1.2 wide, 0.3 tall.</summary>
    static Mesh ButtonBase()
    {
        var kit = Kit();
        kit.AddLathe(FaceCameraUpright, new[]
        {
            new Vector2(0.6f, 0), new Vector2(0.62f, 0.06f), new Vector2(0.6f, 0.16f), new Vector2(0.52f, 0.26f),
            new Vector2(0.46f, 0.3f), new Vector2(0, 0.3f),
        }, Lilac, (t, _) => Color.Lerp(LilacDark, Lilac, t), 24);
        return kit.ToMesh("button base");
    }

    // A lathe standing up (y up): the identity, named for reading.
    static readonly Matrix4x4 FaceCameraUpright = Matrix4x4.Identity;

    /// <summary>The red dome of the push button with a white shine ring; its origin at the base's top.</summary>
    static Mesh ButtonCap()
    {
        var kit = Kit();
        kit.AddLathe(Matrix4x4.Identity, new[]
        {
            new Vector2(0.4f, -0.05f), new Vector2(0.42f, 0.04f), new Vector2(0.4f, 0.14f), new Vector2(0.32f, 0.24f),
            new Vector2(0.2f, 0.3f), new Vector2(0, 0.32f),
        }, Cherry, (t, _) => Color.Lerp(CherryDark, Cherry, MathUtil.Clamp01(t * 1.6f)), 24);
        kit.AddEllipsoid(Matrix4x4.CreateTranslation(-0.13f, 0.25f, -0.16f), new Vector3(0.09f, 0.04f, 0.06f), Color.FromBytes(255, 190, 200));
        return kit.ToMesh("button cap");
    }

    /// <summary>The contact switch: a mint bumper plate on a lilac foot with a lemon arrow, 1.4 wide.</summary>
    static Mesh SwitchPlate()
    {
        var foot = Primitives.RoundedBox(new Vector3(1.4f, 0.22f, 1.2f), 0.09f);
        var pad = Primitives.RoundedBox(new Vector3(1.16f, 0.2f, 1.0f), 0.09f);
        var arrow = Primitives.Extrude(new[]
        {
            new Vector2(0, -0.15f), new Vector2(0.2f, 0.06f), new Vector2(0.08f, 0.06f), new Vector2(0.08f, 0.16f),
            new Vector2(-0.08f, 0.16f), new Vector2(-0.08f, 0.06f), new Vector2(-0.2f, 0.06f),
        }, 0.04f);
        return Primitives.Merge(
            (foot, Matrix4x4.CreateTranslation(0, 0.11f, 0), LilacDark),
            (pad, Matrix4x4.CreateTranslation(0, 0.3f, 0), Mint),
            (arrow, Matrix4x4.CreateTranslation(0, 0.28f, -0.52f), Lemon));
    }

    /// <summary>One door leaf: a 1.1 × 0.3 tangerine slab with lemon chevrons and rivets, centred.</summary>
    static Mesh DoorLeaf()
    {
        var slab = Primitives.RoundedBox(new Vector3(1.1f, 0.3f, 1.2f), 0.1f);
        var stripe = Primitives.Box(new Vector3(0.16f, 0.2f, 0.04f));
        var rivet = Primitives.Sphere(0.04f, 6);
        var parts = new List<(Mesh, Matrix4x4, Color)> { (slab, Matrix4x4.Identity, Tangerine) };
        for (int i = 0; i < 3; i++)
            parts.Add((stripe, Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(-0.3f + i * 0.3f, 0, -0.6f), Lemon));
        parts.Add((rivet, Matrix4x4.CreateTranslation(-0.46f, 0.08f, -0.6f), TangerineDark));
        parts.Add((rivet, Matrix4x4.CreateTranslation(0.46f, 0.08f, -0.6f), TangerineDark));
        parts.Add((rivet, Matrix4x4.CreateTranslation(-0.46f, -0.08f, -0.6f), TangerineDark));
        parts.Add((rivet, Matrix4x4.CreateTranslation(0.46f, -0.08f, -0.6f), TangerineDark));
        return Primitives.Merge(parts.ToArray());
    }

    /// <summary>The rail the leaves ride on and the gears turn against: a lilac bar 7 long under the leaves.</summary>
    static Mesh DoorRail()
    {
        var bar = Primitives.RoundedBox(new Vector3(7f, 0.22f, 0.5f), 0.1f);
        var post = Primitives.RoundedBox(new Vector3(0.36f, 0.7f, 0.6f), 0.12f);
        return Primitives.Merge(
            (bar, Matrix4x4.Identity, Lilac),
            (post, Matrix4x4.CreateTranslation(-3.4f, 0.1f, 0), LilacDark),
            (post, Matrix4x4.CreateTranslation(3.4f, 0.1f, 0), LilacDark));
    }

    /// <summary>A toothed gear facing the camera with a lemon hub and spokes' holes, about its local z.</summary>
    static Mesh Gear(float radius, int teeth)
    {
        var outline = new List<Vector2>();
        int steps = teeth * 4;
        for (int i = 0; i < steps; i++)
        {
            float a = MathF.Tau * i / steps;
            // Two points up on the tooth, two down in the gap.
            float r = (i % 4) is 1 or 2 ? radius : radius * 0.78f;
            outline.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        var body = Primitives.Extrude(outline, 0.14f);
        var hub = Primitives.Lathe(new[] { new Vector2(radius * 0.42f, 0), new Vector2(radius * 0.42f, 0.06f), new Vector2(radius * 0.3f, 0.1f), new Vector2(0, 0.11f) });
        var dot = Primitives.Sphere(radius * 0.12f, 6);
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (body, Matrix4x4.Identity, LilacDark),
            (hub, FaceCamera * Matrix4x4.CreateTranslation(0, 0, -0.07f), Lemon),
        };
        // Marks on the face, so the turn is seen.
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.Tau * i / 4 + 0.4f;
            parts.Add((dot, Matrix4x4.CreateTranslation(MathF.Cos(a) * radius * 0.6f, MathF.Sin(a) * radius * 0.6f, -0.07f), Cream));
        }
        return Primitives.Merge(parts.ToArray());
    }

    /// <summary>The fan's housing: a sky-blue drum, tilted towards the viewer, on a squat foot; 1.6 wide.</summary>
    static Mesh FanHousing()
    {
        var kit = Kit();
        var tilt = RotorTilt * Matrix4x4.CreateTranslation(RotorCenter);
        // The drum: a thick ring open at the top, so the rotor shows.
        kit.AddLathe(tilt, new[]
        {
            new Vector2(0.62f, -0.22f), new Vector2(0.78f, -0.2f), new Vector2(0.82f, -0.05f), new Vector2(0.8f, 0.12f),
            new Vector2(0.74f, 0.16f), new Vector2(0.68f, 0.1f), new Vector2(0.66f, -0.12f),
        }, Sky, (t, _) => Color.Lerp(SkyDark, Sky, MathF.Sin(t * MathF.PI)), 28);
        // Grille bars across the top of the drum.
        for (int i = -2; i <= 2; i++)
        {
            float x = i * 0.26f;
            float half = MathF.Sqrt(MathF.Max(0.01f, 0.68f * 0.68f - x * x));
            kit.AddTube(tilt, new[] { new Vector3(x, 0.12f, -half), new Vector3(x, 0.12f, half) }, new[] { 0.025f, 0.025f }, Cream);
        }
        // Foot and a lemon power light.
        kit.AddLathe(Matrix4x4.Identity, new[]
        {
            new Vector2(0.7f, 0), new Vector2(0.74f, 0.06f), new Vector2(0.66f, 0.22f), new Vector2(0.4f, 0.36f), new Vector2(0, 0.4f),
        }, SkyDark, (t, _) => Color.Lerp(SkyDark, Sky, t * 0.6f), 24);
        kit.AddEllipsoid(Matrix4x4.CreateTranslation(0.42f, 0.2f, -0.5f), new Vector3(0.07f), Lemon);
        return kit.ToMesh("fan housing");
    }

    /// <summary>Where the rotor sits in the fan and how it leans: its axis is the drum's, tipped 40° at the viewer.</summary>
    public static readonly Vector3 RotorCenter = new(0, 0.62f, 0);
    public static readonly Matrix4x4 RotorTilt = Matrix4x4.CreateRotationX(-40f * MathUtil.Deg2Rad);

    /// <summary>Four cream blades and a cherry nose, spinning about the local y axis.</summary>
    static Mesh FanRotor()
    {
        var kit = Kit();
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.Tau * i / 4;
            var m = Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateTranslation(0.34f, 0, 0) * Matrix4x4.CreateRotationY(a);
            kit.AddEllipsoid(m, new Vector3(0.28f, 0.035f, 0.15f), Cream, d => Color.Lerp(Color.FromBytes(220, 226, 246), Cream, MathUtil.Clamp01(d.Y + 0.5f)));
        }
        kit.AddEllipsoid(Matrix4x4.CreateTranslation(0, 0.03f, 0), new Vector3(0.13f, 0.1f, 0.13f), Cherry);
        return kit.ToMesh("fan rotor");
    }

    /// <summary>The glove's box: a lilac crate with a lemon rim, 1.56 wide so its face is at x 0.78.</summary>
    static Mesh GloveBox()
    {
        var box = Primitives.RoundedBox(new Vector3(1.56f, 1.3f, 1.3f), 0.2f);
        var rim = Primitives.RoundedBox(new Vector3(0.14f, 1.0f, 1.0f), 0.06f);
        var hole = Primitives.Lathe(new[] { new Vector2(0.36f, 0), new Vector2(0.36f, 0.05f), new Vector2(0, 0.05f) });
        return Primitives.Merge(
            (box, Matrix4x4.Identity, Lilac),
            (rim, Matrix4x4.CreateTranslation(0.74f, 0, 0), Lemon),
            (hole, Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0.8f, 0, 0), LilacDark));
    }

    /// <summary>A red boxing glove punching along +x: a round fist, a thumb, a white cuff behind.</summary>
    static Mesh Glove()
    {
        var kit = Kit();
        var shine = Vector3.Normalize(new Vector3(0.2f, 0.8f, -0.6f));
        Color Shade(Vector3 d) => Color.Lerp(CherryDark, Color.Lerp(Cherry, Color.FromBytes(255, 140, 150), MathF.Pow(MathUtil.Clamp01(Vector3.Dot(d, shine)), 4f)), MathUtil.Clamp01(d.X * 0.5f + 0.8f));
        kit.AddEllipsoid(Matrix4x4.CreateTranslation(0.08f, 0.02f, 0), new Vector3(0.5f, 0.44f, 0.44f), Cherry, Shade, 24);
        // Thumb along the top, towards the viewer.
        kit.AddEllipsoid(Matrix4x4.CreateRotationZ(-0.35f) * Matrix4x4.CreateTranslation(0.02f, 0.3f, -0.26f), new Vector3(0.26f, 0.14f, 0.14f), Cherry, Shade);
        // Knuckle crease.
        kit.AddTube(Matrix4x4.Identity, new[] { new Vector3(0.38f, 0.28f, -0.3f), new Vector3(0.5f, 0.02f, -0.3f), new Vector3(0.4f, -0.26f, -0.3f) },
            new[] { 0.02f, 0.02f, 0.02f }, CherryDark);
        // The cuff.
        kit.AddLathe(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-0.3f, 0, 0), new[]
        {
            new Vector2(0.28f, 0), new Vector2(0.34f, 0.04f), new Vector2(0.34f, 0.2f), new Vector2(0.28f, 0.24f), new Vector2(0.16f, 0.26f),
        }, Cream, (t, _) => Color.Lerp(Color.FromBytes(220, 214, 236), Cream, t), 20);
        return kit.ToMesh("boxing glove");
    }

    /// <summary>The spring from the box face to the glove: a steel coil from x -1.574 to -0.15 (the glove at the origin), into the cuff at any stretch.</summary>
    static Mesh Spring()
    {
        var path = new List<Vector3>();
        var radii = new List<float>();
        const int turns = 6, perTurn = 10;
        const float from = -1.574f, to = -0.15f, r = 0.24f;
        for (int i = 0; i <= turns * perTurn; i++)
        {
            float t = i / (float)(turns * perTurn);
            float a = t * turns * MathF.Tau;
            path.Add(new Vector3(from + (to - from) * t, MathF.Cos(a) * r, MathF.Sin(a) * r));
            radii.Add(0.05f);
        }
        var kit = Kit();
        kit.AddTube(Matrix4x4.Identity, path, radii.ToArray(), Steel, t => Color.Lerp(Steel, Color.FromBytes(150, 156, 196), 0.5f + 0.5f * MathF.Sin(t * turns * MathF.Tau)), true, true, 8);
        return kit.ToMesh("spring");
    }
}
