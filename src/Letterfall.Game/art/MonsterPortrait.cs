/*
 * Paints a skin's monster portrait in layers, back to front. The sprite entry point looks the skin
 * up by name and hands over to the skin overload, which derives a centre c, a radius r and a scale
 * k from the painter's size and passes them on to the helpers. Order carries the picture: ground
 * shadow, head feature, long limbs, body, belly, face, then whiskers and shine, so a later layer
 * hides the roots of earlier ones. Y grows downwards, so negative offsets lie above the centre. No
 * state is kept between calls.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// A skin's portrait: a round cute monster face in the colours of its <see cref="Skin"/> row with big
/// eyes, blush and a fanged smile, and the skin's own feature in its accent colour (horns, antennae,
/// spikes, devil horns, bunny ears, one horn, smoke, cat ears, plume, tufts, nubs and long arms, or
/// bear fur), so the card reads as the monster the levels show. The grey backdrop is the same face in
/// soft greys. Definitions name the skin by its item ("eachOf": "skins").
/// </summary>
public static class MonsterPortrait
{
    /// <summary>
    /// Eye rims and whiskers share this colour, so changing Palette.Shade retints both.
    /// </summary>
    static readonly Color Dark = Palette.Shade;

    /// <summary>
    /// An item name that matches no skin only logs a warning and returns with nothing painted; the
    /// caller gets no error.
    /// </summary>
    public static void Draw(Painter p, SpriteDef def)
    {
        string name = def.Str("item");
        // IndexOf's result goes straight into At, so the null test below is what catches a name
        // without a skin.
        var skin = SkinCatalogue.At(SkinCatalogue.IndexOf(name));
        if (skin is null)
        {
            Log.Warn($"sprites: '{def.Path}' names no skin ('{name}')");
            return;
        }
        Draw(p, skin);
        // The greying is given no shape or skin: it works on what is already painted, so it has to
        // come after the drawing.
        if (def.Bool("grey")) p.Greyscale(0.5f, 0.86f, Color.FromBytes(236, 232, 248));
    }

    /// <summary>
    /// Nothing here fills the background; only the monster and its ground shadow are painted.
    /// </summary>
    public static void Draw(Painter p, Skin skin)
    {
        // Lengths scale with the shorter side. A 300 by 300 painter gives k = 1, r = 100 and a
        // centre of (150, 168); at 600 by 300 the size stays the same and the centre moves to
        // (300, 168).
        float k = MathF.Min(p.Width, p.Height) / 300f;
        var body = skin.Body;
        var belly = skin.Belly;
        var accent = skin.Accent;
        var c = new Vector2(p.Width * 0.5f, p.Height * 0.56f);
        float r = 100 * k;

        // The first match wins: a lanky skin gets the tall ellipse even if its top is Smoke or it
        // has fur, and Smoke goes before fur. The features themselves are still painted according
        // to their own flags.
        Shape outline = skin.Lanky ? Shape.Ellipse(c + new Vector2(0, -8 * k), r * 0.78f, r * 1.08f)
            : skin.Top == MonsterTop.Smoke ? Cloud(c, r)
            : skin.Fur ? Fur(c, r)
            : Shape.Circle(c, r);

        // The ground shadow goes first so that everything else covers it.
        p.Fill(Shape.Ellipse(new Vector2(c.X, c.Y + r * 1.02f), r * 0.8f, r * 0.13f), new Color(0.2f, 0.12f, 0.35f, 0.22f), 1f, 6 * k);
        // Must run before the body is filled, because horns, ears and tufts start inside the
        // outline and rely on the body to hide their bases.
        Behind(p, skin, c, r, k);
        if (skin.Lanky) LongLimbs(p, c, r, k, body);
        // The rim is a darker, larger copy under the body; only the outer 3.5 * k stays visible
        // once the next fill covers the rest. The other features get their rims the same way, so
        // rim and fill must keep this order.
        p.Fill(outline.Grow(3.5f * k), body.Scaled(0.6f));
        // The gradient is centred up and to the left of the middle, which puts the light on that
        // side; the eye glints follow the same direction.
        p.Fill(outline, Paint.Radial(Color.Lerp(body, Color.White, 0.35f), body.Scaled(0.88f), c + new Vector2(-r * 0.35f, -r * 0.45f), r * 1.5f));
        // Lighter belly and muzzle.
        if (skin.Spots)
            for (int i = -1; i <= 1; i++)
            {
                // Soft stripes over the crown, like the painted bands on the monster's back.
                var a = c + new Vector2(i * r * 0.42f - r * 0.12f, -r * 1.05f);
                // With r = 100 the three bands start at x = -54, -12 and 30, and each leans 22 to
                // the right while running down from y = -105 to -63. The intersection cuts off
                // what would stick out above the crown.
                var band = Shape.Capsule(a, a + new Vector2(r * 0.22f, r * 0.42f), r * 0.085f).Intersect(outline);
                p.Fill(band, Color.Lerp(body, accent, 0.85f), 0.9f, 1.5f * k);
            }
        // Painted before the face because the mouth lies on top of it.
        p.Fill(Shape.Ellipse(c + new Vector2(0, r * 0.45f), r * 0.62f, r * 0.42f).Intersect(outline), belly, 0.9f);
        if (skin.Fur)
            for (int i = 0; i < 9; i++)
            {
                // Nine short hairs at angles from -2.4 to 2.4 radians, which leaves a gap round
                // the left side (angle pi). They run from 0.72r to 0.88r, inside the furry
                // outline's 0.92r core.
                float a = -2.4f + i * 0.6f;
                var q = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.72f;
                p.Fill(Shape.Capsule(q, q + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.16f, 2.5f * k), body.Scaled(0.72f), 0.6f);
            }
        // The lanky body is only 0.78r wide to each side. At 0.85 the outer edge of a cheek comes
        // to about 0.67r instead of 0.76r, so it stays on the body.
        Face(p, skin, c, r, k, skin.Lanky ? 0.85f : 1f);
        Front(p, skin, c, r, k);
    }

    /// <summary>
    /// Only eyes and cheeks follow widen; mouth, tongue and fangs keep their size and place on each
    /// body shape.
    /// </summary>
    static void Face(Painter p, Skin skin, Vector2 c, float r, float k, float widen)
    {
        foreach (float sx in new[] { -1f, 1f })
        {
            var e = c + new Vector2(sx * r * 0.38f * widen, -r * 0.18f);
            float er = r * 0.27f;
            // The rim reaches about 0.29r from the eye's centre, so the two eyes stay apart even
            // at widen 0.85, where the centres are 0.32r from the middle.
            p.Fill(Shape.Ellipse(e, er * 1.06f, er * 1.14f), Dark);
            p.Fill(Shape.Ellipse(e, er * 0.94f, er * 1.02f), Paint.Vertical(Color.White, Color.Lerp(Palette.EyeShadow, Color.White, 0.5f), e.Y - er, e.Y + er));
            // The minus before sx moves each pupil towards the nose, and the second term moves it
            // down a little.
            var pupil = e + new Vector2(-sx * er * 0.16f, er * 0.16f);
            p.Fill(Shape.Circle(pupil, er * 0.52f), skin.Pupil);
            // The glints ignore sx, so both eyes are lit from the same side instead of mirroring
            // each other.
            p.Fill(Shape.Circle(pupil + new Vector2(-er * 0.2f, -er * 0.22f), er * 0.18f), Color.White);
            p.Fill(Shape.Circle(pupil + new Vector2(er * 0.2f, er * 0.2f), er * 0.08f), Color.White, 0.8f);
            p.Fill(Shape.Ellipse(c + new Vector2(sx * r * 0.62f * widen, r * 0.16f), r * 0.14f, r * 0.08f), skin.Cheek, 0.55f, 3 * k);
        }
        // A wide smile with two little fangs.
        var mouth = Shape.Ellipse(c + new Vector2(0, r * 0.26f), r * 0.28f, r * 0.2f)
            .Intersect(Shape.RoundRect(c.X - r, c.Y + r * 0.26f, c.X + r, c.Y + r, 0));
        // Intersecting with a box that starts at the ellipse's centre line keeps the lower half
        // only, which gives the smile its flat top edge.
        p.Fill(mouth, skin.Mouth);
        // The tongue would end at 0.48r below the centre, but the mouth ends at 0.46r; the
        // intersection trims it to the lip.
        p.Fill(Shape.Ellipse(c + new Vector2(0, r * 0.42f), r * 0.14f, r * 0.06f).Intersect(mouth), Palette.Tongue);
        foreach (float sx in new[] { -1f, 1f })
        {
            // The fangs start at 0.255r, a hair above the mouth's top edge at 0.26r, so no strip
            // of mouth shows over them.
            var f0 = c + new Vector2(sx * r * 0.16f, r * 0.255f);
            p.Fill(Shape.Polygon(f0 + new Vector2(-r * 0.05f, 0), f0 + new Vector2(r * 0.05f, 0), f0 + new Vector2(0, r * 0.09f)), Palette.Fang);
        }
    }

    /// <summary>
    /// A top without a case in the switch paints nothing here. The bases of the features reach into
    /// the body, so this relies on the caller filling the body afterwards.
    /// </summary>
    static void Behind(Painter p, Skin skin, Vector2 c, float r, float k)
    {
        var body = skin.Body;
        var accent = skin.Accent;
        switch (skin.Top)
        {
            case MonsterTop.Horns:
                foreach (float sx in new[] { -1f, 1f })
                {
                    var b = c + new Vector2(sx * r * 0.52f, -r * 0.7f);
                    // Only the tip depends on sx: the base is symmetric, and the tip leans
                    // outwards on either side.
                    var horn = Shape.Polygon(b + new Vector2(-r * 0.17f, r * 0.12f), b + new Vector2(r * 0.17f, r * 0.12f), b + new Vector2(sx * r * 0.22f, -r * 0.42f)).Grow(4 * k);
                    p.Fill(horn.Grow(3 * k), accent.Scaled(0.72f));
                    p.Fill(horn, Paint.Vertical(Color.Lerp(accent, Color.White, 0.6f), accent, b.Y - r * 0.4f, b.Y + r * 0.1f));
                }
                break;
            case MonsterTop.DevilHorns:
                foreach (float sx in new[] { -1f, 1f })
                {
                    // Dark, sharper horns that hook outwards.
                    var b = c + new Vector2(sx * r * 0.5f, -r * 0.72f);
                    var horn = Shape.Polygon(b + new Vector2(-r * 0.15f, r * 0.14f), b + new Vector2(r * 0.15f, r * 0.14f),
                        b + new Vector2(sx * r * 0.24f, -r * 0.18f), b + new Vector2(sx * r * 0.4f, -r * 0.5f)).Grow(3 * k);
                    p.Fill(horn.Grow(3 * k), accent.Scaled(0.6f));
                    p.Fill(horn, Paint.Vertical(Color.Lerp(accent, Color.White, 0.25f), accent, b.Y - r * 0.5f, b.Y + r * 0.1f));
                }
                break;
            case MonsterTop.Spikes:
                for (int i = -2; i <= 2; i++)
                {
                    // A crest of soft spikes, tallest in the middle.
                    float a = -MathF.PI / 2 + i * 0.36f;
                    // An angle of -pi/2 points straight up, and d is the unit vector along the
                    // spike. Turning it by a right angle gives side, which sets the width of the
                    // base.
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var side = new Vector2(-d.Y, d.X);
                    // Lengths are 0.5r in the middle, then 0.43r and 0.36r towards the sides.
                    float len = r * (0.5f - MathF.Abs(i) * 0.07f);
                    var root = c + d * r * 0.86f;
                    var spike = Shape.Polygon(root + side * r * 0.15f, root - side * r * 0.15f, root + d * len).Grow(3 * k);
                    p.Fill(spike.Grow(3 * k), accent.Scaled(0.7f));
                    p.Fill(spike, Paint.Linear(accent, Color.Lerp(accent, Color.White, 0.3f), root, root + d * len));
                }
                break;
            case MonsterTop.BunnyEars:
                foreach (float sx in new[] { -1f, 1f })
                {
                    var e = c + new Vector2(sx * r * 0.42f, -r * 1.18f);
                    var ear = Shape.Ellipse(e, r * 0.2f, r * 0.5f).Moved(new Vector2(sx * r * 0.06f, 0));
                    p.Fill(ear.Grow(3.5f * k), body.Scaled(0.6f));
                    p.Fill(ear, body);
                    // The inner ear has to repeat the 0.06r shift given to the ear by Moved, since
                    // e is still the unshifted centre.
                    p.Fill(Shape.Ellipse(e + new Vector2(sx * r * 0.06f, r * 0.04f), r * 0.1f, r * 0.36f), accent, 0.95f);
                }
                break;
            case MonsterTop.OneHorn:
            {
                var b = c + new Vector2(0, -r * 0.86f);
                var horn = Shape.Polygon(b + new Vector2(-r * 0.2f, r * 0.12f), b + new Vector2(r * 0.2f, r * 0.12f), b + new Vector2(0, -r * 0.52f)).Grow(3 * k);
                p.Fill(horn.Grow(3 * k), accent.Scaled(0.68f));
                p.Fill(horn, accent);
                for (int i = 0; i < 2; i++)
                {
                    // The two rings sit 0.06r and 0.24r above the horn's base point.
                    float y = b.Y - r * (0.06f + i * 0.18f);
                    // The strip is wider than the horn on purpose of the clip: the intersection
                    // narrows each ring to the horn's width at that height.
                    p.Fill(Shape.RoundRect(c.X - r, y - r * 0.035f, c.X + r, y + r * 0.035f, 0).Intersect(horn), accent.Scaled(0.84f));
                }
                break;
            }
            case MonsterTop.Antennae:
                foreach (float sx in new[] { -1f, 1f })
                {
                    var a = c + new Vector2(sx * r * 0.3f, -r * 0.8f);
                    var tip = c + new Vector2(sx * r * 0.62f, -r * 1.38f);
                    p.Fill(Shape.Capsule(a, tip, 6 * k).Grow(3 * k), body.Scaled(0.6f));
                    p.Fill(Shape.Capsule(a, tip, 6 * k), body.Scaled(0.9f));
                    p.Fill(Shape.Circle(tip, r * 0.15f).Grow(3 * k), accent.Scaled(0.65f));
                    p.Fill(Shape.Circle(tip, r * 0.15f), Paint.Radial(Color.Lerp(accent, Color.White, 0.6f), accent, tip - new Vector2(r * 0.05f, r * 0.05f), r * 0.15f));
                }
                break;
            case MonsterTop.CatEars:
                foreach (float sx in new[] { -1f, 1f })
                {
                    var b = c + new Vector2(sx * r * 0.58f, -r * 0.62f);
                    var ear = Shape.Polygon(b + new Vector2(-r * 0.28f, r * 0.1f), b + new Vector2(r * 0.28f, r * 0.1f), b + new Vector2(sx * r * 0.16f, -r * 0.5f)).Grow(5 * k);
                    p.Fill(ear.Grow(3.5f * k), body.Scaled(0.6f));
                    // The left ear takes the accent and the right one the body colour, while both
                    // rims stay a dark body colour.
                    p.Fill(ear, sx < 0 ? accent : body);
                    p.Fill(Shape.Polygon(b + new Vector2(-r * 0.13f, r * 0.04f), b + new Vector2(r * 0.13f, r * 0.04f), b + new Vector2(sx * r * 0.11f, -r * 0.3f)).Grow(3 * k), Palette.InnerEar, 0.85f);
                }
                break;
            case MonsterTop.Plume:
                for (int i = -2; i <= 2; i++)
                {
                    float a = -MathF.PI / 2 + i * 0.32f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var q = c + d * r * (1.42f - MathF.Abs(i) * 0.08f);
                    // Adding 2 keeps the remainder from going negative, as C# would give -2 for -2
                    // % 3. From left to right the feathers are accent, gold, pink, accent, gold.
                    var colour = ((i + 2) % 3) switch { 0 => accent, 1 => Palette.PlumeGold, _ => Palette.PlumePink };
                    var leaf = Shape.Capsule(c + d * r * 0.8f, q, r * 0.12f);
                    p.Fill(leaf.Grow(3 * k), colour.Scaled(0.65f));
                    p.Fill(leaf, Paint.Linear(colour, Color.Lerp(colour, Color.White, 0.35f), c + d * r, q));
                }
                break;
            case MonsterTop.Tufts:
            {
                var pts = new List<Vector2>();
                for (int i = 0; i <= 8; i++)
                {
                    // The angles run from 1.12 pi to 1.88 pi, over the top of the head. Odd steps
                    // reach 1.28r and even ones 0.9r, which makes four peaks between five valleys.
                    float a = MathF.PI * (1.12f + i * 0.095f);
                    float rr = i % 2 == 0 ? r * 0.9f : r * 1.28f;
                    pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr);
                }
                // Closing the fan at the centre makes one solid shape; the body covers the middle
                // later.
                pts.Add(c);
                var tuft = Shape.Polygon(pts.ToArray()).Grow(3 * k);
                p.Fill(tuft.Grow(3.5f * k), Color.Lerp(accent, body, 0.5f).Scaled(0.6f));
                p.Fill(tuft, accent);
                foreach (float sx in new[] { -1f, 1f })
                {
                    var s0 = c + new Vector2(sx * r * 0.95f, r * 0.05f);
                    var side = Shape.Polygon(s0 + new Vector2(0, -r * 0.22f), s0 + new Vector2(sx * r * 0.32f, -r * 0.05f), s0 + new Vector2(sx * r * 0.12f, r * 0.02f),
                        s0 + new Vector2(sx * r * 0.3f, r * 0.18f), s0 + new Vector2(0, r * 0.2f)).Grow(2 * k);
                    p.Fill(side.Grow(3.5f * k), Color.Lerp(accent, body, 0.5f).Scaled(0.6f));
                    p.Fill(side, accent);
                }
                break;
            }
            case MonsterTop.Nubs:
                foreach (float sx in new[] { -1f, 1f })
                {
                    // The stalk starts 1.0r above the centre, just under the edge of the lanky
                    // ellipse, which is at about 1.08r for this x.
                    var n0 = c + new Vector2(sx * r * 0.3f, -r * 1.0f);
                    var nub = n0 + new Vector2(sx * r * 0.06f, -r * 0.26f);
                    p.Fill(Shape.Capsule(n0, nub, 6 * k).Grow(3 * k), body.Scaled(0.6f));
                    p.Fill(Shape.Capsule(n0, nub, 6 * k), body.Scaled(0.95f));
                    p.Fill(Shape.Circle(nub, r * 0.13f).Grow(3 * k), accent.Scaled(0.65f));
                    p.Fill(Shape.Circle(nub, r * 0.13f), Paint.Radial(Color.Lerp(accent, Color.White, 0.5f), accent, nub - new Vector2(r * 0.04f, r * 0.04f), r * 0.13f));
                }
                break;
            case MonsterTop.BearEars:
                foreach (float sx in new[] { -1f, 1f })
                {
                    var e = c + new Vector2(sx * r * 0.68f, -r * 0.78f);
                    p.Fill(Shape.Circle(e, r * 0.22f).Grow(3.5f * k), body.Scaled(0.5f));
                    p.Fill(Shape.Circle(e, r * 0.22f), body.Scaled(0.92f));
                    p.Fill(Shape.Circle(e, r * 0.11f), accent);
                }
                break;
            case MonsterTop.Smoke:
                // All dark rims are painted before any lit puff, so that no rim cuts across a
                // neighbour and the puffs read as one cloud. The list must match the one in the
                // next loop.
                foreach (var (dx, dy, rr) in new[] { (0f, -0.95f, 0.3f), (-0.38f, -0.82f, 0.24f), (0.38f, -0.82f, 0.24f), (-0.18f, -1.12f, 0.2f), (0.2f, -1.1f, 0.2f) })
                {
                    // The puffy cloud on the crown.
                    var q = c + new Vector2(dx * r, dy * r);
                    p.Fill(Shape.Circle(q, rr * r).Grow(3 * k), accent.Scaled(0.7f));
                }
                foreach (var (dx, dy, rr) in new[] { (0f, -0.95f, 0.3f), (-0.38f, -0.82f, 0.24f), (0.38f, -0.82f, 0.24f), (-0.18f, -1.12f, 0.2f), (0.2f, -1.1f, 0.2f) })
                {
                    var q = c + new Vector2(dx * r, dy * r);
                    p.Fill(Shape.Circle(q, rr * r), Paint.Radial(Color.Lerp(accent, Color.White, 0.6f), accent, q - new Vector2(rr * r * 0.3f, rr * r * 0.3f), rr * r));
                }
                foreach (var (dx, dy, rr) in new[] { (-1.05f, -0.85f, 0.16f), (1.1f, -0.7f, 0.12f), (-1.2f, -0.35f, 0.09f), (1.0f, -1.1f, 0.08f) })
                {
                    var q = c + new Vector2(dx * r, dy * r);
                    p.Fill(Shape.Circle(q, rr * r), accent, 0.85f, 2 * k);
                }
                break;
        }
    }

    static void Front(Painter p, Skin skin, Vector2 c, float r, float k)
    {
        if (skin.Whiskers)
            foreach (float sx in new[] { -1f, 1f })
                for (int i = -1; i <= 1; i++)
                {
                    // The whiskers fan out: 0.08r apart at the cheek and 0.18r apart at the tips.
                    var a = c + new Vector2(sx * r * 0.6f, r * 0.3f + i * r * 0.08f);
                    p.Fill(Shape.Capsule(a, a + new Vector2(sx * r * 0.36f, i * r * 0.1f), 1.8f * k), Dark, 0.75f);
                }
        // The pale shine lies on the crown, so it has to come after the body, unlike the puffs
        // themselves.
        if (skin.Top == MonsterTop.Smoke)
            p.Fill(Shape.Ellipse(c + new Vector2(r * 0.1f, -r * 0.72f), r * 0.32f, r * 0.1f), Color.White, 0.25f, 4 * k);
    }

    // Long arms raised at the sides and legs below, for the lanky skin.
    static void LongLimbs(Painter p, Vector2 c, float r, float k, Color body)
    {
        foreach (float sx in new[] { -1f, 1f })
        {
            // Shoulder and hip lie just inside the lanky ellipse, so the body painted next hides
            // where the limbs begin.
            var shoulder = c + new Vector2(sx * r * 0.7f, r * 0.05f);
            var elbow = c + new Vector2(sx * r * 1.12f, -r * 0.32f);
            var hand = c + new Vector2(sx * r * 1.22f, -r * 0.95f);
            // One polyline through three points makes the arm a single shape, so its rim runs
            // round the elbow without a seam.
            var arm = Shape.Polyline(new[] { new[] { shoulder, elbow, hand } }, 8 * k);
            p.Fill(arm.Grow(3 * k), body.Scaled(0.6f));
            p.Fill(arm, body.Scaled(0.92f));
            p.Fill(Shape.Circle(hand, 13 * k).Grow(3 * k), body.Scaled(0.6f));
            p.Fill(Shape.Circle(hand, 13 * k), body);
            var hip = c + new Vector2(sx * r * 0.32f, r * 0.9f);
            var leg = Shape.Capsule(hip, hip + new Vector2(sx * r * 0.14f, r * 0.42f), 8 * k);
            p.Fill(leg.Grow(3 * k), body.Scaled(0.6f));
            p.Fill(leg, body.Scaled(0.9f));
        }
    }

    static Shape Cloud(Vector2 c, float r)
    {
        // The core fills the notches: neighbouring bumps cross at about 0.84r, inside this 0.86r
        // circle, while the bumps themselves reach 1.04r.
        Shape s = Shape.Circle(c, r * 0.86f);
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI * 2 / 10 + 0.2f;
            s = s.Union(Shape.Circle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.78f, r * 0.26f));
        }
        return s;
    }

    static Shape Fur(Vector2 c, float r)
    {
        Shape s = Shape.Circle(c, r * 0.92f);
        for (int i = 0; i < 22; i++)
        {
            float a = i * MathF.PI * 2 / 22;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Each tuft is a triangle with its tip at 1.06r. Its base corners are about 0.81r from
            // the centre, well within the 0.92r core, so no gap can open between tuft and body.
            s = s.Union(Shape.Polygon(c + d * r * 0.8f + new Vector2(-d.Y, d.X) * r * 0.14f, c + d * r * 1.06f, c + d * r * 0.8f - new Vector2(-d.Y, d.X) * r * 0.14f));
        }
        return s;
    }
}
