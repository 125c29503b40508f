/*
 * Turns a gadget shape and a size into one merged, vertex-coloured mesh. Build is the way in: it
 * hands shapes from Bomb onward to PropArt, makes the size usable and picks a builder, which lists
 * primitives with a matrix and a colour and merges them. Plank is reused inside the see-saw, the
 * ceiling board and the pivot plank, while PieceOutline and Zig give the whole board and its
 * broken pieces the same cuts. Nothing is cached here; GadgetLook keeps the results per scene and
 * shares them. Fronts face -z, where the gallery camera stands.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The meshes of the gadgets, soft and bevelled like the rest of the toy world: honey wood with
/// grooves, candy paint, polished metal. Each shape fits the size its collider has.
/// </summary>
public static class GadgetArt
{
    // The gadgets' colours, from the palette.
    static readonly Color Wood = Palette.Wood;
    static readonly Color WoodDark = Palette.WoodDark;
    static readonly Color WoodLight = Palette.WoodLight;
    static readonly Color Metal = Palette.Metal;
    static readonly Color MetalDark = Palette.MetalDark;
    static readonly Color Gold = Palette.Gold;
    static readonly Color Navy = Palette.Iron;
    static readonly Color Cherry = Palette.Red;
    /// <summary>
    /// Teal here, while PropArt.Mint is green; the two classes share some colour names but not all
    /// the values.
    /// </summary>
    static readonly Color Mint = Palette.Teal;
    static readonly Color Sky = Palette.Blue;
    static readonly Color Sun = Palette.Yellow;
    static readonly Color Cream = Palette.Cream;

    /// <summary>
    /// Leans on the enum's order: a shape declared from Bomb onward gets its value from PropArt,
    /// and one declared before it falls to 0.3 unless it is listed here.
    /// </summary>
    public static float Shine(GadgetShape shape) => shape switch
    {
        >= GadgetShape.Bomb => PropArt.Specular(shape),
        GadgetShape.Spikes or GadgetShape.SpringCoil or GadgetShape.Cannonball or GadgetShape.CannonBarrel => 0.9f,
        GadgetShape.Ball or GadgetShape.SpringPlate or GadgetShape.Stopper => 0.7f,
        _ => 0.3f,
    };

    /// <summary>
    /// Only Board and BoardPiece read the piece arguments. pieces must be at least 1, since the
    /// width is divided by it, and piece runs from 0 to pieces - 1 from the left.
    /// </summary>
    public static Mesh Build(GadgetShape shape, Vector3 s, int piece = 0, int pieces = 4)
    {
        // The size is dropped on this path, as PropArt builds at fixed dimensions.
        if (shape >= GadgetShape.Bomb) return PropArt.Build(shape);
        // Mirrored or flat sizes become usable: (-2, 0, 0.5) turns into (2, 0.02, 0.5). The
        // builders divide by and take fractions of these sides, so they count on them being
        // positive.
        s = Vector3.Max(Vector3.Abs(s), new Vector3(0.02f));
        // Ball and Cannonball take x as their diameter and ignore y and z. The rounded box at the
        // end catches a shape added before Bomb without a builder of its own.
        return shape switch
        {
            GadgetShape.Ball => Ball(s.X * 0.5f),
            GadgetShape.Plank => Plank(s, Wood),
            GadgetShape.SeeSawPlank => SeeSawPlank(s),
            GadgetShape.Fulcrum => Fulcrum(s),
            GadgetShape.Stopper => Stopper(s),
            GadgetShape.Board => Board(s, pieces),
            GadgetShape.BoardPiece => BoardPiece(s, piece, pieces),
            GadgetShape.CeilingBoard => CeilingBoard(s),
            GadgetShape.Spikes => Spikes(s),
            GadgetShape.CannonCarriage => CannonCarriage(s),
            GadgetShape.CannonBarrel => CannonBarrel(s),
            GadgetShape.Cannonball => Cannonball(s.X * 0.5f),
            GadgetShape.Launcher => Launcher(s),
            GadgetShape.Arrow => Arrow(s),
            GadgetShape.SpringBase => SpringBase(s),
            GadgetShape.SpringCoil => SpringCoil(s),
            GadgetShape.SpringPlate => SpringPlate(s),
            GadgetShape.PivotPlank => PivotPlank(s),
            GadgetShape.PivotStand => PivotStand(s),
            _ => Primitives.RoundedBox(s, 0.05f),
        };
    }

    // The bow's thickness from tip to grip to tip.
    static readonly float[] BowTaper = [0.045f, 0.06f, 0.07f, 0.06f, 0.045f];

    /// <summary>
    /// With System.Numerics the left matrix of a product acts first, so "turn * At(...)" spins a
    /// part about its own origin and then moves it. Swapped, the part would swing around the
    /// gadget's centre.
    /// </summary>
    static Matrix4x4 At(float x, float y, float z = 0) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>
    /// A corner radius as a share of the thinnest side. A k below 0.5 keeps it under half that
    /// side: (2, 0.3, 0.5) with k = 0.35 gives 0.105.
    /// </summary>
    static float Bevel(Vector3 s, float k = 0.3f) => MathF.Min(MathF.Min(s.X, s.Y), s.Z) * k;

    /// <summary>A beach ball: six candy slices and white caps.</summary>
    static Mesh Ball(float r)
    {
        var mesh = Primitives.Sphere(r);
        var slices = new[] { Cherry, Sun, Sky, Cream, Mint, Sun };
        var colors = new Color[mesh.Vertices.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            // Dividing by the radius gives a unit direction, so the cap limit of 0.9 holds for
            // balls of any size.
            var v = mesh.Vertices[i] / r;
            if (MathF.Abs(v.Y) > 0.9f) { colors[i] = Cream; continue; }
            // Atan2 gives -π to π; adding π moves that to 0 to 2π, so it can be scaled to a slice
            // number. A vertex towards +z has a = 1.5π, which scales to 4.5 and picks slice 4,
            // Mint.
            float a = MathF.Atan2(v.Z, v.X) + MathF.PI;
            // A full 2π would scale to 6, one past the last slice, so the index is capped at 5.
            colors[i] = slices[Math.Min(5, (int)(a / (MathF.PI * 2) * 6))];
        }
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>A plank: rounded, with two darker grooves and nail heads at the ends.</summary>
    static Mesh Plank(Vector3 s, Color wood)
    {
        var parts = new List<(Mesh, Matrix4x4, Color)> { (Primitives.RoundedBox(s, Bevel(s, 0.35f)), Matrix4x4.Identity, wood) };
        var groove = Primitives.RoundedBox(new Vector3(s.X * 0.9f, s.Y * 0.09f, 0.02f), 0.005f);
        // Just outside the front face, so grooves and nails are not buried in the wood. The 0.02
        // deep groove stands 0.014 proud and sinks 0.006 in.
        float front = -s.Z * 0.5f - 0.004f;
        parts.Add((groove, At(0, s.Y * 0.18f, front), WoodDark));
        parts.Add((groove, At(0, -s.Y * 0.18f, front), WoodDark));
        // The radius follows the height on thin planks, so a nail never covers more than 40% of
        // it: a height of 0.1 gives 0.02 instead of 0.035.
        var nail = Primitives.Sphere(MathF.Min(0.035f, s.Y * 0.2f), 6);
        foreach (float x in new[] { -0.44f, 0.44f })
            parts.Add((nail, At(s.X * x, 0, front), Metal));
        return Primitives.Merge(parts.ToArray());
    }

    static Mesh SeeSawPlank(Vector3 s)
    {
        // Candy-painted ends on a wooden plank, so both ends read at a glance.
        var parts = new List<(Mesh, Matrix4x4, Color)> { (Plank(s, Wood), Matrix4x4.Identity, Color.White) };
        // Slightly higher and deeper than the plank, so the paint wraps around the wood instead of
        // sharing its faces. At 0.12 wide and centred on 0.44, each cap ends flush with the
        // plank's end.
        var cap = Primitives.RoundedBox(new Vector3(s.X * 0.12f, s.Y * 1.08f, s.Z * 1.04f), Bevel(s, 0.4f));
        parts.Add((cap, At(-s.X * 0.44f, 0), Cherry));
        parts.Add((cap, At(s.X * 0.44f, 0), Cherry));
        var hub = Primitives.Cylinder(s.Y * 0.55f, s.Z * 1.1f);
        // The quarter turn about x lays the upright cylinder along z, the axis the plank tips
        // about.
        parts.Add((hub, Matrix4x4.CreateRotationX(MathF.PI / 2), Gold));
        return Primitives.Merge(parts.ToArray());
    }

    /// <summary>A rounded wedge the see-saw turns on, its apex at the top of the size.</summary>
    static Mesh Fulcrum(Vector3 s)
    {
        float hx = s.X * 0.5f, hy = s.Y * 0.5f;
        var outline = new List<Vector2>();
        // Apex rounded off, feet flared a little.
        outline.Add(new Vector2(-hx, -hy));
        outline.Add(new Vector2(hx, -hy));
        for (int i = 0; i <= 6; i++)
        {
            // Runs from 36° to 144°, right to left, so the outline carries on counterclockwise
            // from the right foot and closes at the left one. The middle step, 90°, touches the
            // top of the size exactly.
            float a = MathF.PI * (0.2f + 0.6f * i / 6f);
            outline.Add(new Vector2(MathF.Cos(a) * hx * 0.28f, hy - hx * 0.28f + MathF.Sin(a) * hx * 0.28f));
        }
        var body = Primitives.Extrude(outline, s.Z);
        // Its centre sits half its own height above the bottom, so it fills the lowest 16% of the
        // size without reaching below.
        var foot = Primitives.RoundedBox(new Vector3(s.X * 1.08f, s.Y * 0.16f, s.Z * 1.08f), Bevel(s, 0.08f));
        return Primitives.Merge((body, Matrix4x4.Identity, Mint), (foot, At(0, -hy + s.Y * 0.08f), Mint.Scaled(0.8f)));
    }

    /// <summary>The see-saw's blocking post: a striped candy barrier.</summary>
    static Mesh Stopper(Vector3 s)
    {
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        int bands = 4;
        for (int i = 0; i < bands; i++)
        {
            float h = s.Y / bands;
            // Each band is 2% too high so that neighbours overlap and leave no gap. The radius is
            // also held to 0.3 of a band, since on a wide post the band's height can be its
            // thinnest side.
            parts.Add((Primitives.RoundedBox(new Vector3(s.X, h * 1.02f, s.Z), MathF.Min(Bevel(s, 0.3f), h * 0.3f)), At(0, -s.Y * 0.5f + h * (i + 0.5f)), i % 2 == 0 ? Cherry : Cream));
        }
        return Primitives.Merge(parts.ToArray());
    }

    // The breakable board: its pieces share jagged cuts, so the whole board shows where it will split.
    static List<Vector2> PieceOutline(Vector3 s, int piece, int pieces)
    {
        // The outline runs clockwise from the bottom left: up the left cut, across the top, down
        // the right cut. For a width of 4 in 4 pieces, piece 1 lies between x0 = -1 and x1 = 0
        // before centring.
        float hx = s.X * 0.5f, hy = s.Y * 0.5f;
        float w = s.X / pieces;
        float x0 = -hx + w * piece, x1 = x0 + w;
        var outline = new List<Vector2> { new(x0, -hy) };
        // The seed is the number of the cut, not of the piece. The right side of piece 1 and the
        // left side of piece 2 both use seed 2, so their teeth interlock; the board's outer ends
        // stay straight.
        if (piece > 0) Zig(outline, x0, -hy, hy, piece, w);
        else outline.Add(new Vector2(x0, hy));
        outline.Add(new Vector2(x1, hy));
        if (piece < pieces - 1)
        {
            var cut = new List<Vector2>();
            Zig(cut, x1, -hy, hy, piece + 1, w);
            // Zig only climbs, but this side is walked downwards, so its points are collected
            // apart and reversed.
            cut.Reverse();
            outline.AddRange(cut);
        }
        outline.Add(new Vector2(x1, -hy));
        // Centre the outline on the piece's own middle.
        float cx = (x0 + x1) * 0.5f;
        // Only x moves, as y already runs from -hy to hy. Board draws its cracks straight from
        // Zig, without this shift, because they stay in the whole board's space.
        for (int i = 0; i < outline.Count; i++) outline[i] -= new Vector2(cx, 0);
        return outline;
    }

    /// <summary>
    /// Appends three teeth and the end point at y1, but not the start point, which the caller has
    /// to add.
    /// </summary>
    static void Zig(List<Vector2> into, float x, float y0, float y1, int seed, float w)
    {
        const int teeth = 4;
        for (int i = 1; i < teeth; i++)
        {
            float t = i / (float)teeth;
            // Teeth alternate sides, and the seed's parity mirrors neighbouring cuts: seed 1 goes
            // right, left, right, seed 2 the reverse. With 0.16 of a piece's width each way, a
            // piece is still 0.68 of its width at its narrowest.
            float off = ((i + seed) % 2 == 0 ? 1 : -1) * w * 0.16f;
            into.Add(new Vector2(x + off, y0 + (y1 - y0) * t));
        }
        into.Add(new Vector2(x, y1));
    }

    /// <summary>One broken piece: jagged ends, a wooden face with a groove.</summary>
    static Mesh BoardPiece(Vector3 s, int piece, int pieces)
    {
        var body = Primitives.Extrude(PieceOutline(s, piece, pieces), s.Z);
        // The face has 70% of the body's height, which leaves a dark band of 15% above and below
        // it. Piece and width are unchanged, so the teeth reach equally far sideways.
        var face = Primitives.Extrude(PieceOutline(s * new Vector3(1, 0.7f, 1), piece, pieces), s.Z * 0.2f);
        return Primitives.Merge((body, Matrix4x4.Identity, WoodDark), (face, At(0, 0, -s.Z * 0.45f), Wood));
    }

    /// <summary>The whole board: a rounded wooden board with the cracks drawn in dark.</summary>
    static Mesh Board(Vector3 s, int pieces)
    {
        var parts = new List<(Mesh, Matrix4x4, Color)> { (Primitives.RoundedBox(s, Bevel(s, 0.3f)), Matrix4x4.Identity, Wood) };
        float front = -s.Z * 0.5f - 0.006f;
        float w = s.X / pieces;
        // Starts at 1 because cuts lie between pieces: 4 pieces give 3 cuts of 4 segments each,
        // and a single piece gives none.
        for (int p = 1; p < pieces; p++)
        {
            var pts = new List<Vector2> { new(-s.X * 0.5f + w * p, -s.Y * 0.5f) };
            Zig(pts, -s.X * 0.5f + w * p, -s.Y * 0.5f, s.Y * 0.5f, p, w);
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var a = pts[i];
                var b = pts[i + 1];
                var d = b - a;
                float len = d.Length();
                var crack = Primitives.Box(new Vector3(0.03f, len, 0.01f));
                // Turns the box's long y axis onto the segment, then moves it to the midpoint.
                // Rotating y by θ gives (-sin θ, cos θ), hence the negated x: d = (0.16, 0.25)
                // gives about -33°, leaning right.
                var m = Matrix4x4.CreateRotationZ(MathF.Atan2(-d.X, d.Y)) * At((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f, front);
                parts.Add((crack, m, WoodDark.Scaled(0.7f)));
            }
        }
        var band = Primitives.RoundedBox(new Vector3(s.X * 1.02f, s.Y * 0.14f, s.Z * 1.04f), 0.02f);
        parts.Add((band, At(0, s.Y * 0.36f), WoodLight));
        return Primitives.Merge(parts.ToArray());
    }

    /// <summary>A heavy board with a row of nails pointing down.</summary>
    static Mesh CeilingBoard(Vector3 s)
    {
        // The board takes the top 45% of the height and the nails the other 55%, so both together
        // fill the size.
        float boardH = s.Y * 0.45f;
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (Plank(new Vector3(s.X, boardH, s.Z), WoodDark.Scaled(1.15f)), At(0, s.Y * 0.5f - boardH * 0.5f), Color.White),
        };
        // About one nail per 0.28 units, but at least three. A width of 2 gives 7 nails, the first
        // at x = -0.857, half a slot in from the edge.
        int nails = Math.Max(3, (int)MathF.Round(s.X / 0.28f));
        float nailLen = s.Y - boardH;
        var cone = Primitives.Cone(0.07f, nailLen);
        var head = Primitives.Cylinder(0.09f, 0.04f);
        // A half turn that points the cones down. It has to come before the move, or each nail
        // would land on the opposite side of the centre.
        var down = Matrix4x4.CreateRotationZ(MathF.PI);
        for (int i = 0; i < nails; i++)
        {
            float x = -s.X * 0.5f + s.X * (i + 0.5f) / nails;
            float top = s.Y * 0.5f - boardH;
            parts.Add((cone, down * At(x, top, -s.Z * 0.15f), Metal));
            parts.Add((head, At(x, top + 0.01f, -s.Z * 0.15f), MetalDark));
        }
        return Primitives.Merge(parts.ToArray());
    }

    /// <summary>A row of polished spikes on a dark metal base.</summary>
    static Mesh Spikes(Vector3 s)
    {
        float baseH = MathF.Min(0.14f, s.Y * 0.3f);
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (Primitives.RoundedBox(new Vector3(s.X, baseH, s.Z), baseH * 0.35f), At(0, -s.Y * 0.5f + baseH * 0.5f), MetalDark),
        };
        int n = Math.Max(3, (int)MathF.Round(s.X / 0.22f));
        float w = s.X / n;
        // Slightly narrower than half a slot, so spikes in a row do not touch.
        var spike = Primitives.Cone(w * 0.46f, s.Y - baseH);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < n; i++)
            {
                float x = -s.X * 0.5f + w * (i + 0.5f) + (row == 1 ? w * 0.5f : 0);
                // The back row is shifted by half a slot, which would put its last spike right on
                // the edge, so that one is left out. A width of 1 gives n = 5 and w = 0.2: the
                // spike at 0.5 lies past 0.44, and 9 spikes remain.
                if (x > s.X * 0.5f - w * 0.3f) continue;
                // Planted at 0.8 of the base's height, so their feet sink into the metal and no
                // gap shows.
                parts.Add((spike, At(x, -s.Y * 0.5f + baseH * 0.8f, (row == 0 ? -1 : 1) * s.Z * 0.2f), row == 0 ? Metal : Metal.Scaled(0.85f)));
            }
        return Primitives.Merge(parts.ToArray());
    }

    /// <summary>A wooden carriage on two big wheels; the barrel sits on top.</summary>
    static Mesh CannonCarriage(Vector3 s)
    {
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        var block = Primitives.RoundedBox(new Vector3(s.X, s.Y * 0.45f, s.Z * 0.7f), Bevel(s, 0.2f));
        parts.Add((block, At(0, -s.Y * 0.05f), Wood));
        // Also used to place the wheels: their centres lie r above the bottom of the size, so the
        // rims just touch it.
        float r = s.Y * 0.38f;
        var wheel = Primitives.Cylinder(r, 0.1f);
        var hub = Primitives.Cylinder(r * 0.3f, 0.14f);
        var turn = Matrix4x4.CreateRotationX(MathF.PI / 2);
        foreach (float z in new[] { -s.Z * 0.42f, s.Z * 0.42f })
        {
            parts.Add((wheel, turn * At(-s.X * 0.12f, -s.Y * 0.5f + r, z), WoodDark));
            parts.Add((hub, turn * At(-s.X * 0.12f, -s.Y * 0.5f + r, z), Gold));
            for (int k = 0; k < 4; k++)
            {
                // Each bar crosses the whole wheel, so four bars 45° apart read as eight spokes.
                // At 0.11 they are a little thicker than the 0.1 wheel, so they show on its faces.
                var spoke = Primitives.Box(new Vector3(r * 1.8f, 0.05f, 0.11f));
                parts.Add((spoke, Matrix4x4.CreateRotationZ(MathF.PI / 4 * k) * At(-s.X * 0.12f, -s.Y * 0.5f + r, z), WoodLight));
            }
        }
        return Primitives.Merge(parts.ToArray());
    }

    /// <summary>A fat barrel along +x with gold bands and a flared muzzle.</summary>
    static Mesh CannonBarrel(Vector3 s)
    {
        float r = s.Y * 0.5f, len = s.X;
        // Points are (radius, distance from the breech). The outline starts and ends at radius 0,
        // so the barrel is closed; past the muzzle it turns back inside to 0.93 of the length,
        // which makes the shallow bore.
        var profile = new List<Vector2>
        {
            new(0, 0), new(r * 0.82f, 0), new(r * 0.95f, len * 0.08f), new(r * 0.9f, len * 0.2f),
            new(r * 0.74f, len * 0.78f), new(r * 0.9f, len * 0.9f), new(r * 0.92f, len), new(r * 0.55f, len),
            new(r * 0.5f, len * 0.93f), new(0, len * 0.93f),
        };
        var barrel = Primitives.Lathe(profile);
        // Lays the lathe's y axis along +x, then pulls it back by half its length to centre it.
        // PaoRecoil kicks the barrel towards -x, so the muzzle has to keep pointing at +x.
        var along = Matrix4x4.CreateRotationZ(-MathF.PI / 2) * At(-len * 0.5f, 0);
        var band = Primitives.Cylinder(r * 0.86f, len * 0.06f);
        var knob = Primitives.Sphere(r * 0.4f);
        return Primitives.Merge(
            (barrel, along, Navy),
            (band, Matrix4x4.CreateRotationZ(-MathF.PI / 2) * At(-len * 0.2f, 0), Gold),
            (band, Matrix4x4.CreateRotationZ(-MathF.PI / 2) * At(len * 0.25f, 0), Gold),
            (knob, At(-len * 0.52f, 0), Gold));
    }

    static Mesh Cannonball(float r)
    {
        var ball = Primitives.Sphere(r);
        var shine = Primitives.Sphere(r * 0.25f);
        // The small sphere's centre lies about 0.875 r from the middle, so it breaks the surface
        // by about 0.125 r as a highlight at the upper left of the front.
        return Primitives.Merge((ball, Matrix4x4.Identity, Palette.IronShot), (shine, At(-r * 0.45f, r * 0.45f, -r * 0.6f), Palette.IronShine));
    }

    /// <summary>A crossbow on a post: wooden stock along +x, a metal bow and its string.</summary>
    static Mesh Launcher(Vector3 s)
    {
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        var stock = Primitives.RoundedBox(new Vector3(s.X, s.Y * 0.22f, s.Z * 0.5f), s.Y * 0.08f);
        parts.Add((stock, At(0, -s.Y * 0.15f), Wood));
        // The bow: an arc across the front of the stock, bent back at its tips.
        var arc = new List<Vector3>();
        for (int i = 0; i <= 10; i++)
        {
            float t = -1 + 2 * i / 10f;
            // A parabola: x is 0.35 of the length at the grip (t = 0) and 0.13 at the tips (t =
            // ±1). The string is placed at that same 0.13, so the two have to change together.
            arc.Add(new Vector3(s.X * 0.35f - t * t * s.X * 0.22f, t * s.Y * 0.5f, 0));
        }
        parts.Add((Primitives.Tube(arc, BowTaper), Matrix4x4.Identity, MetalDark));
        var str = Primitives.Box(new Vector3(0.02f, s.Y * 0.98f, 0.02f));
        parts.Add((str, At(s.X * 0.13f, 0), Cream));
        var post = Primitives.RoundedBox(new Vector3(s.X * 0.22f, s.Y * 0.5f, s.Z * 0.4f), 0.04f);
        parts.Add((post, At(-s.X * 0.2f, -s.Y * 0.45f), WoodDark));
        return Primitives.Merge(parts.ToArray());
    }

    /// <summary>An arrow along +x: wooden shaft, metal head, red and white fletching at the tail.</summary>
    static Mesh Arrow(Vector3 s)
    {
        // The lower limit keeps the shaft visible on thin arrows; the head's radius grows with it.
        float len = s.X, r = MathF.Max(0.025f, s.Y * 0.12f);
        var along = Matrix4x4.CreateRotationZ(-MathF.PI / 2);
        var shaft = Primitives.Cylinder(r, len * 0.8f);
        var head = Primitives.Cone(r * 3f, len * 0.22f);
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (shaft, along * At(-len * 0.08f, 0), WoodLight),
            (head, along * At(len * 0.3f, 0), Metal),
        };
        // The outline starts at y = 0, on the shaft's axis, so turning it about x fans the three
        // vanes around the shaft at 120° before they move to the tail.
        var vane = Primitives.Extrude(new List<Vector2> { new(0, 0), new(len * 0.22f, 0), new(len * 0.04f, s.Y * 0.5f), new(-len * 0.02f, s.Y * 0.5f) }, 0.015f);
        for (int k = 0; k < 3; k++)
            parts.Add((vane, Matrix4x4.CreateRotationX(MathF.PI * 2 / 3 * k) * At(-len * 0.48f, 0), k == 0 ? Cream : Cherry));
        return Primitives.Merge(parts.ToArray());
    }

    /// <summary>
    /// The yellow seat is centred on the base's top face, so half of it is sunk in and 0.15 of the
    /// base's height shows.
    /// </summary>
    static Mesh SpringBase(Vector3 s) => Primitives.Merge(
        (Primitives.RoundedBox(s, Bevel(s, 0.35f)), Matrix4x4.Identity, MetalDark),
        (Primitives.RoundedBox(new Vector3(s.X * 0.8f, s.Y * 0.3f, s.Z * 0.8f), Bevel(s, 0.2f)), At(0, s.Y * 0.5f), Sun));

    /// <summary>A coil from y = 0 up to its height; the spring board squeezes it by scaling y.</summary>
    static Mesh SpringCoil(Vector3 s)
    {
        // Twelve points a turn: the coil is a few dozen pixels across, its chords stay under a pixel.
        const int turns = 4, steps = 12;
        float r = s.X * 0.5f;
        var path = new List<Vector3>();
        // The inclusive end gives 49 points, so the fourth turn is completed and the last point
        // reaches the full height.
        for (int i = 0; i <= turns * steps; i++)
        {
            float a = MathF.PI * 2 * i / steps;
            // Starting at y = 0 instead of centring keeps the foot in place when y is scaled. The
            // radius is that of the wire's centre line, so the coil reaches beyond s.X by the
            // wire's thickness.
            path.Add(new Vector3(MathF.Cos(a) * r, s.Y * i / (turns * steps), MathF.Sin(a) * r));
        }
        return Primitives.Merge((Primitives.Tube(path, new[] { MathF.Max(0.035f, s.X * 0.065f) }), Matrix4x4.Identity, Metal));
    }

    /// <summary>
    /// The lighter layer rises only 0.07 of the height above the plate, and its smaller outline
    /// leaves a darker rim.
    /// </summary>
    static Mesh SpringPlate(Vector3 s) => Primitives.Merge(
        (Primitives.RoundedBox(s, Bevel(s, 0.4f)), Matrix4x4.Identity, Cherry),
        (Primitives.RoundedBox(new Vector3(s.X * 0.9f, s.Y * 0.3f, s.Z * 0.9f), Bevel(s, 0.15f)), At(0, s.Y * 0.42f), Cherry.Scaled(1.15f)));

    /// <summary>A plank with a gold pin through its middle.</summary>
    static Mesh PivotPlank(Vector3 s)
    {
        // A fifth longer than the plank is deep, so it sticks out by 0.1 of the depth on both
        // sides; the cap sits at its front end, -0.6 of the depth.
        var pin = Primitives.Cylinder(s.Y * 0.42f, s.Z * 1.2f);
        var cap = Primitives.Cylinder(s.Y * 0.6f, 0.04f);
        var turn = Matrix4x4.CreateRotationX(MathF.PI / 2);
        return Primitives.Merge(
            (Plank(s, Sky), Matrix4x4.Identity, Color.White),
            (pin, turn, Gold),
            (cap, turn * At(0, 0, -s.Z * 0.6f), Gold.Scaled(0.85f)));
    }

    /// <summary>The post that holds the pivot plank's pin.</summary>
    static Mesh PivotStand(Vector3 s) => Primitives.Merge(
        (Primitives.RoundedBox(new Vector3(s.X * 0.4f, s.Y, s.Z * 0.5f), s.X * 0.1f), Matrix4x4.Identity, MetalDark),
        (Primitives.RoundedBox(new Vector3(s.X, s.Y * 0.14f, s.Z), s.X * 0.06f), At(0, -s.Y * 0.43f), MetalDark.Scaled(0.8f)));
}
