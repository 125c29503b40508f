/*
 * Paints an icon chosen by name from vector shapes, centred on a point and scaled from one size,
 * with y growing downwards. Draw is the way in: with "full" it first looks for a version with its
 * own colours, and otherwise takes one shape and paints it in the caller's ink. Builders such as
 * Gear or Check only return a Shape, and Mono puts it on the painter with its optional rim and
 * shadow. Coin, Lock, Hand and Offline paint several layers themselves, so the order of their
 * fills decides what shows.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Icons as shapes: on buttons they are one colour with an outline; as their own pictures
/// ("full") the coin, check, lock, hand, arrow and offline notice get their own colours.
/// </summary>
public static class SpriteIcons
{
    /// <summary>
    /// Outline is the fixed rim colour of the layered pictures; it is no default for Draw's outline
    /// parameter, where null means no rim.
    /// </summary>
    static readonly Color Gold = Palette.Gold, GoldDark = Palette.GoldDark, GoldLight = Palette.GoldLight, Outline = Palette.Ink;

    /// <summary>
    /// The size is a nominal box, not a clip: the back key reaches 0.55 of it to the left of the
    /// centre, and about 0.61 once the 0.06 rim is added, so callers must leave room.
    /// </summary>
    public static void Draw(Painter p, string name, Vector2 c, float size, bool full, Color? ink = null, Color? outline = null)
    {
        float s = size;
        if (full)
        {
            // There is no default case: a name without its own colours, such as "gear", falls
            // through to the one-colour table even when full is true. The cases here ignore ink
            // and outline.
            switch (name)
            {
                case "coin": Coin(p, c, s * 0.46f); return;
                case "check": Mono(p, Check(c, s * 0.9f), Palette.Green, Color.White, s * 0.08f, s); return;
                case "lock": Lock(p, c, s); return;
                case "star": Mono(p, Shape.Star(c, s * 0.46f, s * 0.23f, 5, s * 0.04f), Paint.Vertical(GoldLight, Gold, c.Y - s * 0.4f, c.Y + s * 0.4f), GoldDark, s * 0.05f, s); return;
                case "hand": Hand(p, c, s); return;
                case "arrow": Mono(p, DownArrow(c, s * 0.95f), Paint.Vertical(Palette.ArrowLight, Palette.Orange, c.Y - s * 0.45f, c.Y + s * 0.45f), Color.White, s * 0.06f, s); return;
                case "offline": Offline(p, c, s); return;
                case "sparkle": Mono(p, Sparkle(c, s * 0.48f), Paint.Radial(Color.White, GoldLight, c, s * 0.4f), null, 0, s); return;
                case "video": Mono(p, Video(c, s), Palette.Purple, Color.White, s * 0.05f, s); return;
                // The triangle's corners average 0.073 of its own size left of its centre. At half
                // size that is about 0.037 of the icon, which the 0.04 shift to the right cancels,
                // so it looks centred in the disc.
                case "play": Mono(p, Shape.Circle(c, s * 0.46f), Palette.Green, Color.White, s * 0.04f, s); Mono(p, Play(c + new Vector2(s * 0.04f, 0), s * 0.5f), Color.White, null, 0, s); return;
            }
        }
        // The coin keeps its own colours in both modes, so it leaves before the table and ignores
        // ink and outline.
        if (name == "coin") { Coin(p, c, s * 0.46f); return; }
        var shape = name switch
        {
            "play" => Play(c + new Vector2(s * 0.06f, 0), s),
            "bag" => Bag(c, s),
            "gear" => Gear(c, s),
            "sound" => Speaker(c, s, waves: true),
            "mute" => Speaker(c - new Vector2(s * 0.12f, 0), s, waves: false).Union(Cross(c + new Vector2(s * 0.28f, 0), s * 0.32f, s * 0.06f)),
            "retry" => Retry(c, s),
            "video" => Video(c, s),
            "next" => RightArrow(c, s),
            "back" => BackKey(c, s),
            "close" => Cross(c, s * 0.7f, s * 0.1f),
            "check" => Check(c, s),
            "lock" => LockShape(c, s),
            "star" => Shape.Star(c, s * 0.5f, s * 0.25f, 5, s * 0.04f),
            "arrow" => DownArrow(c, s),
            "sparkle" => Sparkle(c, s * 0.5f),
            _ => null,
        };
        // Nothing is painted for a name the table lacks. An empty name also skips the warning, as
        // Button passes one when its definition has neither label nor icon.
        if (shape is null)
        {
            if (name.Length > 0) Log.Warn($"sprites: unknown icon '{name}'");
            return;
        }
        Mono(p, shape, ink ?? Color.White, outline, s * 0.06f, s);
    }

    /// <summary>
    /// Works from back to front: shadow, the shape grown by the width in the outline colour, then
    /// the shape itself. The rim thus lies outside the shape and also narrows its holes: the gear's
    /// 0.13 hole keeps a radius of 0.07 under a 0.06 rim. With a null outline the shadow goes too,
    /// and width and size have no effect.
    /// </summary>
    static void Mono(Painter p, Shape shape, Paint fill, Color? outline, float width, float size)
    {
        if (outline is Color o)
        {
            p.Shadow(shape.Grow(width), new Vector2(0, size * 0.03f), size * 0.03f, new Color(0.1f, 0.05f, 0.2f, 0.3f));
            p.Fill(shape.Grow(width), o);
        }
        p.Fill(shape, fill);
    }

    static Shape Play(Vector2 c, float s)
    {
        float r = s * 0.05f;
        // The two Grow calls come to 0.04 of the size outwards: 0.05 out, then 0.01 back.
        return Shape.Polygon(c + new Vector2(-s * 0.28f, -s * 0.34f), c + new Vector2(s * 0.34f, 0), c + new Vector2(-s * 0.28f, s * 0.34f)).Grow(r).Grow(-r * 0.2f);
    }

    // A shopping bag: a body wider at the bottom, a small handle, a star cut out of the front.
    static Shape Bag(Vector2 c, float s)
    {
        var body = Shape.Polygon(new(c.X - s * 0.3f, c.Y - s * 0.14f), new(c.X + s * 0.3f, c.Y - s * 0.14f),
            new(c.X + s * 0.38f, c.Y + s * 0.4f), new(c.X - s * 0.38f, c.Y + s * 0.4f)).Grow(s * 0.04f);
        // The clip ends at 0.18 above the centre, just where the body's top edge lies (0.14 plus
        // the 0.04 growth), so the handle's lower part never shows on the bag. Change both
        // together.
        var handle = Shape.Ellipse(c - new Vector2(0, s * 0.16f), s * 0.16f, s * 0.2f).Ring(s * 0.07f)
            .Intersect(Shape.RoundRect(c.X - s, c.Y - s, c.X + s, c.Y - s * 0.18f, 0));
        return body.Union(handle).Minus(Shape.Star(c + new Vector2(0, s * 0.14f), s * 0.17f, s * 0.08f, 5, s * 0.01f));
    }

    static Shape Gear(Vector2 c, float s)
    {
        Shape g = Shape.Circle(c, s * 0.3f);
        // Eight teeth, 45 degrees apart. They start at 0.28, inside the 0.3 disc, so they fuse
        // with it, and reach 0.465 with their round ends. The hole is cut after the loop.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            g = g.Union(Shape.Capsule(c + d * s * 0.28f, c + d * s * 0.38f, s * 0.085f));
        }
        return g.Minus(Shape.Circle(c, s * 0.13f));
    }

    static Shape Speaker(Vector2 c, float s, bool waves)
    {
        // The shift left balances the icon with its waves: the speaker's back lies 0.41 left of
        // the centre and the outer wave ends 0.415 right of it. It applies without waves too, and
        // "mute" moves the speaker further left to make room for its cross.
        var x = c.X - s * 0.12f;
        Shape sp = Shape.Polygon(new(x - s * 0.26f, c.Y - s * 0.12f), new(x - s * 0.08f, c.Y - s * 0.12f), new(x + s * 0.12f, c.Y - s * 0.32f),
            new(x + s * 0.12f, c.Y + s * 0.32f), new(x - s * 0.08f, c.Y + s * 0.12f), new(x - s * 0.26f, c.Y + s * 0.12f)).Grow(s * 0.03f);
        if (!waves) return sp;
        var right = Shape.RoundRect(x + s * 0.18f, c.Y - s, x + s, c.Y + s, 0);
        // The cone opens 45 degrees up and down from the rings' own centre, which trims both rings
        // to short arcs clear of the horn.
        var cone = Shape.Polygon(new(x + s * 0.1f, c.Y), new(x + s, c.Y - s * 0.9f), new(x + s, c.Y + s * 0.9f));
        var w1 = Shape.Circle(new(x + s * 0.1f, c.Y), s * 0.22f).Ring(s * 0.07f).Intersect(right).Intersect(cone);
        var w2 = Shape.Circle(new(x + s * 0.1f, c.Y), s * 0.4f).Ring(s * 0.07f).Intersect(right).Intersect(cone);
        return sp.Union(w1).Union(w2);
    }

    /// <summary>
    /// Here s is the distance between the arm ends along each axis, before the round caps add r.
    /// "close" passes 0.7 and 0.1, so it reaches 0.35 + 0.1 = 0.45 from the centre.
    /// </summary>
    static Shape Cross(Vector2 c, float s, float r)
    {
        float k = s * 0.5f;
        return Shape.Capsule(c - new Vector2(k, k), c + new Vector2(k, k), r).Union(Shape.Capsule(c + new Vector2(-k, k), c + new Vector2(k, -k), r));
    }

    // A circular arrow: a ring open at the top right, an arrow head at one end pointing into the gap.
    static Shape Retry(Vector2 c, float s)
    {
        float R = s * 0.3f;
        var ring = Shape.Circle(c, R).Ring(s * 0.11f);
        Vector2 At(float deg, float r) => c + new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180)) * r;
        // Negative angles point up because y grows downwards, so this wedge opens from just left
        // of the top to the upper right, 80 degrees in all. Its corners lie at 2R to keep the
        // straight edges outside the ring, whose outer edge is at about 1.18R.
        var gap = Shape.Polygon(c, At(-115, 2 * R), At(-75, 2 * R), At(-35, 2 * R));
        float a = -35 * MathF.PI / 180;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The tangent at the ring's end, turned anticlockwise on screen so the head points into
        // the gap. At -35 degrees it is about (-0.57, -0.82), up and to the left.
        var along = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var end = c + radial * R;
        var head = Shape.Polygon(end + radial * s * 0.2f, end + along * s * 0.24f, end - radial * s * 0.2f).Grow(s * 0.015f);
        // The head joins after the cut; in the other order the gap would slice it off.
        return ring.Minus(gap).Union(head);
    }

    static Shape Video(Vector2 c, float s)
    {
        var body = Shape.RoundRect(c.X - s * 0.42f, c.Y - s * 0.26f, c.X + s * 0.14f, c.Y + s * 0.26f, s * 0.08f);
        // The lens, grown by 0.03, starts at 0.15 while the body ends at 0.14. The sliver between
        // them separates the two parts, and a rim from Mono fills it.
        var lens = Shape.Polygon(new(c.X + s * 0.18f, c.Y - s * 0.04f), new(c.X + s * 0.44f, c.Y - s * 0.22f), new(c.X + s * 0.44f, c.Y + s * 0.22f), new(c.X + s * 0.18f, c.Y + s * 0.04f)).Grow(s * 0.03f);
        return body.Union(lens);
    }

    static Shape RightArrow(Vector2 c, float s)
    {
        // The three strokes share one radius and meet at the tip, so their round ends merge into a
        // smooth point.
        float r = s * 0.09f;
        var tip = c + new Vector2(s * 0.32f, 0);
        return Shape.Capsule(c - new Vector2(s * 0.32f, 0), tip, r)
            .Union(Shape.Capsule(tip, tip + new Vector2(-s * 0.26f, -s * 0.26f), r))
            .Union(Shape.Capsule(tip, tip + new Vector2(-s * 0.26f, s * 0.26f), r));
    }

    // The back key: a tag pointing left with a cross in it.
    static Shape BackKey(Vector2 c, float s)
    {
        var tag = Shape.Polygon(new(c.X - s * 0.5f, c.Y), new(c.X - s * 0.18f, c.Y - s * 0.32f), new(c.X + s * 0.46f, c.Y - s * 0.32f),
            new(c.X + s * 0.46f, c.Y + s * 0.32f), new(c.X - s * 0.18f, c.Y + s * 0.32f)).Grow(s * 0.05f);
        var hole = Shape.Polygon(new(c.X - s * 0.36f, c.Y), new(c.X - s * 0.12f, c.Y - s * 0.22f), new(c.X + s * 0.36f, c.Y - s * 0.22f),
            new(c.X + s * 0.36f, c.Y + s * 0.22f), new(c.X - s * 0.12f, c.Y + s * 0.22f));
        // The cross must be added after the hole is cut, since it lies inside the hole and would
        // be erased with it.
        return tag.Minus(hole).Union(Cross(c + new Vector2(s * 0.1f, 0), s * 0.22f, s * 0.045f));
    }

    static Shape Check(Vector2 c, float s)
    {
        var pts = new[] { c + new Vector2(-s * 0.34f, s * 0.02f), c + new Vector2(-s * 0.1f, s * 0.26f), c + new Vector2(s * 0.36f, -s * 0.26f) };
        return Shape.Polyline(new[] { pts }, s * 0.1f);
    }

    static Shape LockShape(Vector2 c, float s)
    {
        var body = Shape.RoundRect(c.X - s * 0.34f, c.Y - s * 0.06f, c.X + s * 0.34f, c.Y + s * 0.44f, s * 0.1f);
        // The legs run from 0.12 to 0.24 either side of the centre, the same band as the ring
        // (0.18 with a width of 0.12). The ring is clipped at the height where the legs' upper
        // points lie, so arch and legs join without a step.
        var shackle = Shape.Capsule(c + new Vector2(-s * 0.18f, -s * 0.02f), c + new Vector2(-s * 0.18f, -s * 0.2f), s * 0.06f)
            .Union(Shape.Capsule(c + new Vector2(s * 0.18f, -s * 0.02f), c + new Vector2(s * 0.18f, -s * 0.2f), s * 0.06f))
            .Union(Shape.Circle(c - new Vector2(0, s * 0.2f), s * 0.18f).Ring(s * 0.12f).Intersect(Shape.RoundRect(c.X - s, c.Y - s, c.X + s, c.Y - s * 0.2f, 0)));
        return body.Union(shackle);
    }

    static void Lock(Painter p, Vector2 c, float s)
    {
        var shape = LockShape(c, s);
        Mono(p, shape, Paint.Vertical(Palette.LockGold, GoldDark, c.Y - s * 0.4f, c.Y + s * 0.45f), Outline, s * 0.05f, s);
        // The keyhole is painted over the body, not cut out, so it stays dark whatever is behind
        // the icon.
        var hole = Shape.Circle(c + new Vector2(0, s * 0.14f), s * 0.07f).Union(Shape.Capsule(c + new Vector2(0, s * 0.16f), c + new Vector2(0, s * 0.3f), s * 0.035f));
        p.Fill(hole, Outline);
    }

    /// <summary>
    /// Takes a radius, not a size; Draw passes 0.46 of the size. The face is 0.92r wide and raised
    /// by 0.04r, so the dark rim shows 0.04r at the top and 0.12r at the bottom, which gives the
    /// coin its thickness.
    /// </summary>
    static void Coin(Painter p, Vector2 c, float r)
    {
        p.Shadow(Shape.Circle(c, r), new Vector2(0, r * 0.06f), r * 0.08f, new Color(0.3f, 0.15f, 0, 0.3f));
        p.Fill(Shape.Circle(c, r), GoldDark);
        p.Fill(Shape.Circle(c - new Vector2(0, r * 0.04f), r * 0.92f), Paint.Vertical(GoldLight, Gold, c.Y - r, c.Y + r));
        p.Fill(Shape.Circle(c, r * 0.66f).Ring(r * 0.07f), GoldDark, 0.7f);
        p.Fill(Shape.Star(c, r * 0.38f, r * 0.18f, 5, r * 0.03f), Paint.Vertical(Palette.GoldPale, GoldLight, c.Y - r * 0.4f, c.Y + r * 0.4f));
        p.Fill(Shape.Ellipse(c + new Vector2(-r * 0.42f, -r * 0.45f), r * 0.16f, r * 0.09f), new Color(1, 1, 1, 0.7f));
    }

    static Shape DownArrow(Vector2 c, float s) =>
        Shape.Polygon(new(c.X - s * 0.16f, c.Y - s * 0.45f), new(c.X + s * 0.16f, c.Y - s * 0.45f), new(c.X + s * 0.16f, c.Y),
            new(c.X + s * 0.36f, c.Y), new(c.X, c.Y + s * 0.42f), new(c.X - s * 0.36f, c.Y), new(c.X - s * 0.16f, c.Y)).Grow(s * 0.04f);

    /// <summary>
    /// Here r is the full reach of the four points, so callers pass about half the icon size. The
    /// corners between them sit at 0.2r on both axes, which makes the narrow waist.
    /// </summary>
    static Shape Sparkle(Vector2 c, float r) =>
        Shape.Polygon(c + new Vector2(0, -r), c + new Vector2(r * 0.2f, -r * 0.2f), c + new Vector2(r, 0), c + new Vector2(r * 0.2f, r * 0.2f),
            c + new Vector2(0, r), c + new Vector2(-r * 0.2f, r * 0.2f), c + new Vector2(-r, 0), c + new Vector2(-r * 0.2f, -r * 0.2f));

    // A pointing hand: palm with a raised index finger, light skin with a dark outline.
    static void Hand(Painter p, Vector2 c, float s)
    {
        var skin = Palette.HandSkin;
        var palm = Shape.RoundRect(c.X - s * 0.26f, c.Y - s * 0.02f, c.X + s * 0.24f, c.Y + s * 0.4f, s * 0.14f);
        // The fingertip is at about 0.12 left and 0.445 above the centre, so a caller that wants
        // to point at something must place the icon with that offset.
        var finger = Shape.Capsule(c + new Vector2(-s * 0.12f, -s * 0.36f), c + new Vector2(-s * 0.12f, s * 0.05f), s * 0.085f);
        Shape knuckles = palm;
        for (int i = 0; i < 3; i++)
            knuckles = knuckles.Union(Shape.Circle(c + new Vector2(s * (0.02f + i * 0.1f), s * 0.02f), s * 0.08f));
        var thumb = Shape.Capsule(c + new Vector2(-s * 0.24f, s * 0.16f), c + new Vector2(-s * 0.36f, s * 0.02f), s * 0.07f);
        // Joined before painting, so that the rim runs round the whole hand and not between its
        // fingers.
        var hand = knuckles.Union(finger).Union(thumb);
        p.Shadow(hand, new Vector2(s * 0.03f, s * 0.04f), s * 0.04f, new Color(0.1f, 0.05f, 0.2f, 0.3f));
        p.Fill(hand.Grow(s * 0.035f), Outline);
        p.Fill(hand, Paint.Vertical(Color.White, skin, c.Y - s * 0.4f, c.Y + s * 0.3f));
        // Painted last to cover the palm's lower edge: the palm ends at 0.4, within the cuff's
        // 0.36 to 0.48.
        var cuff = Shape.RoundRect(c.X - s * 0.27f, c.Y + s * 0.36f, c.X + s * 0.25f, c.Y + s * 0.48f, s * 0.04f);
        p.Fill(cuff.Grow(s * 0.03f), Outline);
        p.Fill(cuff, Palette.Blue);
    }

    // No network: grey wifi arcs crossed by a red slash, on a soft round plate.
    static void Offline(Painter p, Vector2 c, float s)
    {
        var plate = Shape.Circle(c, s * 0.46f);
        p.Shadow(plate, new Vector2(0, s * 0.02f), s * 0.03f, new Color(0.1f, 0.05f, 0.2f, 0.3f));
        p.Fill(plate, Paint.Vertical(Color.White, Palette.PlateBottom, c.Y - s * 0.46f, c.Y + s * 0.46f));
        var o = c + new Vector2(0, s * 0.22f);
        // Opens 45 degrees to each side, upwards from the dot. It reaches a full size up, well
        // past the outer arc at about 0.45, so only its slanted sides cut the rings.
        var wedge = Shape.Polygon(o, o + new Vector2(-s, -s), o + new Vector2(s, -s));
        Shape wifi = Shape.Circle(o, s * 0.07f);
        foreach (float r in new[] { 0.18f, 0.3f, 0.42f }) wifi = wifi.Union(Shape.Circle(o, s * r).Ring(s * 0.065f).Intersect(wedge));
        p.Fill(wifi, Palette.Signal);
        var slash = Shape.Capsule(c + new Vector2(-s * 0.3f, -s * 0.3f), c + new Vector2(s * 0.3f, s * 0.3f), s * 0.05f);
        // The wider white stroke goes under the slash to part it from the grey arcs.
        p.Fill(slash.Grow(s * 0.03f), Color.White);
        p.Fill(slash, Palette.Pink);
    }
}
