using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The game's pictures: the kinds of sprite definition the game registers with the engine's sprite
/// library (candy buttons and panels with a lip, gradient and soft shadow, key caps with their
/// letter in its candy colour, icons, monster portraits, bubbles, frames and badges). Everything is
/// painted from shapes in the colours of the <see cref="Palette"/>; no image file is read.
/// </summary>
public static class SpriteArt
{
    /// <summary>Every kind of picture the game paints, and the lists its definitions repeat over.</summary>
    public static SpriteKinds Kinds() => new SpriteKinds()
        .Add("panel", Panel)
        .Add("button", Button)
        .Add("key", (p, def, _) => Key(p, def))
        .Add("keycap", (p, def, face) => { Key(p, def); KeyFace(p, def, face); })
        .Add("circle", (p, def, _) => Circle(p, def))
        .Add("icon", (p, def, _) => SpriteIcons.Draw(p, def.Str("icon"), p.Size * 0.5f, MathF.Min(p.Width, p.Height), full: true))
        .Add("portrait", (p, def, _) => MonsterPortrait.Draw(p, def))
        .Add("bubble", Bubble)
        .Add("frame", (p, def, _) => Frame(p, def))
        .Add("badge", (p, def, _) => Badge(p, def))
        .AddList("skins", SkinCatalogue.Names());

    /// <summary>
    /// The game's sprite library on the scene's content and typeface, installed as the scene's
    /// <see cref="Scene.Sprites"/> (the host does this at start; tests that show pictures too).
    /// </summary>
    public static SpriteLibrary Install(Scene scene)
    {
        var library = new SpriteLibrary(scene.Resources.ContentRoot, scene.Typeface, Kinds());
        library.Install(scene);
        return library;
    }

    /// <summary>
    /// A candy body: a soft shadow, a darker lip under the face, the face in a top-to-bottom
    /// gradient and a gloss band across its upper half.
    /// </summary>
    public static void Candy(Painter p, Func<float, float, float, float, Shape> shapeOf, float x0, float y0, float x1, float y1,
        Color top, Color bottom, Color? edge, float lip, float shadow, bool gloss, float opacity = 1f)
    {
        var whole = shapeOf(x0, y0, x1, y1);
        if (shadow > 0) p.Shadow(whole, new Vector2(0, shadow * 0.5f), shadow, new Color(0.2f, 0.12f, 0.35f, 0.28f * opacity));
        float faceBottom = y1 - (edge is null ? 0 : lip);
        if (edge is Color e) p.Fill(whole, Paint.Vertical(e, e.Scaled(0.85f), y0, y1), opacity);
        var face = shapeOf(x0, y0, x1, faceBottom);
        p.Fill(face, Paint.Vertical(top, bottom, y0, faceBottom), opacity);
        if (gloss)
        {
            float h = faceBottom - y0, w = x1 - x0;
            var band = shapeOf(x0 + w * 0.05f, y0 + h * 0.06f, x1 - w * 0.05f, y0 + h * 0.5f);
            p.Fill(band, Paint.Vertical(new Color(1, 1, 1, 0.42f), new Color(1, 1, 1, 0.08f), y0, y0 + h * 0.5f), opacity);
        }
    }

    static Func<float, float, float, float, Shape> Rounded(float radius) => (a, b, c, d) => Shape.RoundRect(a, b, c, d, radius);

    static readonly Func<float, float, float, float, Shape> Oval = (a, b, c, d) =>
        Shape.Ellipse(new Vector2((a + c) * 0.5f, (b + d) * 0.5f), (c - a) * 0.5f, (d - b) * 0.5f);

    static void Panel(Painter p, SpriteDef def, Typeface face)
    {
        float shadow = def.Num("shadow", 8);
        float m = shadow * 1.2f;
        var edge = def.Has("edge") ? def.Col("edge", Palette.Ink) : (Color?)null;
        float lip = edge is null ? 0 : MathF.Max(3, p.Height * 0.05f);
        Candy(p, Rounded(def.Num("radius", 24)), m, m * 0.6f, p.Width - m, p.Height - m * 1.2f,
            def.Col("top", Color.White), def.Col("bottom", Color.White), edge, lip, shadow, def.Bool("gloss"), def.Num("alpha", 1));
    }

    static void Button(Painter p, SpriteDef def, Typeface face)
    {
        bool round = def.Bool("round");
        float m = MathF.Min(p.Width, p.Height) * 0.06f;
        float x0 = m, y0 = m * 0.5f, x1 = p.Width - m, y1 = p.Height - m * 1.1f;
        float h = y1 - y0;
        float lip = h * 0.09f;
        var edge = def.Col("edge", Palette.Ink);
        var shape = round ? Oval : Rounded(h * 0.32f);
        Candy(p, shape, x0, y0, x1, y1, def.Col("top", Palette.Green), def.Col("bottom", Palette.Green), edge, lip, m * 0.9f, gloss: true);

        var faceCentre = new Vector2((x0 + x1) * 0.5f, (y0 + y1 - lip) * 0.5f);
        var ink = def.Col("ink", Color.White);
        string label = def.Str("label");
        string icon = def.Str("icon");
        float outline = h * def.Num("outline", 0.045f);
        if (label.Length == 0)
        {
            SpriteIcons.Draw(p, icon, faceCentre, h * (round ? 0.52f : 0.55f), full: false, ink, edge);
            return;
        }
        float cap = h * 0.36f;
        float iconSize = icon.Length > 0 ? h * 0.5f : 0;
        float gap = icon.Length > 0 ? h * 0.12f : 0;
        float room = (x1 - x0) * 0.86f - iconSize - gap;
        float textW = MathF.Min(room, SpriteText.InkWidth(face, label, cap, 0.15f) + 2 * outline);
        float total = iconSize + gap + textW;
        float left = faceCentre.X - total * 0.5f;
        if (icon.Length > 0) SpriteIcons.Draw(p, icon, new Vector2(left + iconSize * 0.5f, faceCentre.Y), iconSize, full: icon == "coin", ink, edge);
        SpriteText.Draw(p, face, label, new Vector2(left + iconSize + gap + textW * 0.5f, faceCentre.Y), cap, 0.15f, ink,
            outline, edge.Scaled(0.8f), shadow: h * 0.03f, maxWidth: room);
    }

    // The key: white rounded cap with a lavender lip and a soft shadow, as in the in-game keyboard.
    static void Key(Painter p, SpriteDef def)
    {
        float w = p.Width, h = p.Height;
        float mx = w * 0.05f;
        Candy(p, Rounded(w * 0.14f), mx, h * 0.03f, w - mx, h * 0.93f,
            def.Col("face", Color.White), Palette.KeyBottom, def.Col("edge", Palette.KeyEdge), h * 0.065f, w * 0.05f, gloss: false);
    }

    static void KeyFace(Painter p, SpriteDef def, Typeface face)
    {
        float w = p.Width, h = p.Height;
        var centre = new Vector2(w * 0.5f, h * 0.03f + (h * 0.9f - h * 0.065f) * 0.5f);
        string icon = def.Str("icon");
        if (icon.Length > 0)
        {
            SpriteIcons.Draw(p, icon, centre, w * 0.5f, full: false, def.Col("ink", Palette.Purple), null);
            return;
        }
        string item = def.Str("item");
        if (item.Length == 0) return;
        var colour = def.Has("ink") ? def.Col("ink", Palette.Purple) : Palette.Letter(item[0]);
        float cap = h * 0.44f;
        float pen = def.Num("pen", 0.17f);
        // Candy letters: a lighter top, the colour below, and a faint darker rim.
        var shape = SpriteText.Strokes(face, item, centre, cap, pen);
        p.Fill(shape.Grow(cap * 0.012f), colour.Scaled(0.9f));
        p.Fill(shape, Paint.Vertical(Color.Lerp(colour, Color.White, 0.18f), colour, centre.Y - cap * 0.5f, centre.Y + cap * 0.5f));
    }

    static void Circle(Painter p, SpriteDef def)
    {
        var c = p.Size * 0.5f;
        float r = MathF.Min(p.Width, p.Height) * 0.5f;
        var fill = def.Col("fill", Color.White);
        if (def.Bool("glow")) p.Fill(Shape.Circle(c, r * 0.55f), fill, 1f, r * 0.45f);
        else p.Fill(Shape.Circle(c, r - 1), fill);
    }

    static void Frame(Painter p, SpriteDef def)
    {
        float w = p.Width, h = p.Height;
        if (def.Bool("marker"))
        {
            p.Fill(Shape.RoundRect(2, 2, w - 2, h - 2, h * 0.5f), def.Col("fill", Color.White));
            return;
        }
        if (def.Bool("card"))
        {
            float m = w * 0.05f;
            Candy(p, Rounded(w * 0.16f), m, m * 0.6f, w - m, h - m * 1.2f, def.Col("top", Color.White), def.Col("bottom", Color.White),
                def.Col("edge", Palette.Ink), h * 0.045f, m, gloss: true);
            if (def.Bool("check"))
            {
                var c = new Vector2(w - m * 2.6f, m * 2.6f);
                p.Fill(Shape.Circle(c, w * 0.15f), Color.White);
                p.Fill(Shape.Circle(c, w * 0.125f), Paint.Vertical(Palette.CheckLight, Palette.Green, c.Y - w * 0.12f, c.Y + w * 0.12f));
                SpriteIcons.Draw(p, "check", c, w * 0.17f, full: false, Color.White, null);
            }
            return;
        }
        // A slot: a translucent rounded square with a bright rim.
        float r = w * 0.18f;
        var box = Shape.RoundRect(4, 4, w - 4, h - 4, r);
        p.Fill(box, def.Col("fill", Color.White), def.Num("alpha", 0.28f));
        p.Fill(box.Grow(-2.5f).Ring(5), def.Col("edge", Color.White), 0.95f);
    }

    static void Badge(Painter p, SpriteDef def)
    {
        float w = p.Width, h = p.Height;
        var top = def.Col("top", Palette.Yellow); var bottom = def.Col("bottom", Palette.Orange); var edge = def.Col("edge", Palette.Ink);
        if (def.Str("shape") == "star")
        {
            var c = new Vector2(w * 0.5f, h * 0.52f);
            float r = MathF.Min(w, h) * 0.46f;
            var star = Shape.Star(c, r, r * 0.52f, 5, r * 0.08f);
            p.Shadow(star, new Vector2(0, r * 0.06f), r * 0.06f, new Color(0.2f, 0.1f, 0.3f, 0.3f));
            p.Fill(star, edge);
            var face = Shape.Star(c - new Vector2(0, r * 0.04f), r * 0.9f, r * 0.47f, 5, r * 0.07f);
            p.Fill(face, Paint.Vertical(top, bottom, c.Y - r, c.Y + r));
            p.Fill(Shape.Ellipse(c - new Vector2(r * 0.2f, r * 0.35f), r * 0.18f, r * 0.1f), new Color(1, 1, 1, 0.5f));
            return;
        }
        // A ribbon banner: folded ends behind a wide body.
        float bh = h * 0.62f, y0 = h * 0.12f;
        var dark = edge.Scaled(0.9f);
        p.Fill(Shape.Polygon(new(w * 0.02f, y0 + bh * 0.35f), new(w * 0.2f, y0 + bh * 0.35f), new(w * 0.2f, y0 + bh * 1.25f), new(w * 0.02f, y0 + bh * 1.25f), new(w * 0.08f, y0 + bh * 0.8f)), dark);
        p.Fill(Shape.Polygon(new(w * 0.98f, y0 + bh * 0.35f), new(w * 0.8f, y0 + bh * 0.35f), new(w * 0.8f, y0 + bh * 1.25f), new(w * 0.98f, y0 + bh * 1.25f), new(w * 0.92f, y0 + bh * 0.8f)), dark);
        Candy(p, Rounded(bh * 0.3f), w * 0.12f, y0, w * 0.88f, y0 + bh, top, bottom, edge, bh * 0.1f, h * 0.05f, gloss: true);
    }

    static void Bubble(Painter p, SpriteDef def, Typeface face)
    {
        float w = p.Width, h = p.Height;
        var fill = def.Col("fill", Color.White);
        var ink = def.Col("ink", Palette.Pink);
        var outlineColour = Palette.BubbleEdge;
        bool help = def.Str("mood") == "help";
        // A round bubble with a tail to the lower left, outlined; "left" bubbles are its mirror
        // image (tail to the lower right) for a speaker near the right edge. The words are never mirrored.
        bool left = def.Bool("left");
        float X(float f) => w * (left ? 1 - f : f);
        var body = help ? Shape.RoundRect(w * 0.06f, h * 0.05f, w * 0.94f, h * 0.72f, h * 0.3f) : Shape.Circle(new Vector2(X(0.52f), h * 0.44f), w * 0.38f);
        var tail = Shape.Polygon(new(X(0.25f), h * (help ? 0.6f : 0.7f)), new(X(0.45f), h * (help ? 0.66f : 0.76f)), new(X(0.16f), h * 0.93f));
        var whole = body.Union(tail);
        p.Shadow(whole, new Vector2(0, h * 0.03f), h * 0.04f, new Color(0.2f, 0.1f, 0.3f, 0.3f));
        p.Fill(whole.Grow(h * 0.03f), outlineColour);
        p.Fill(whole, fill);
        if (help)
        {
            SpriteText.Draw(p, face, "HELP!", new Vector2(w * 0.5f, h * 0.385f), h * 0.3f, 0.16f, ink, maxWidth: w * 0.76f);
            return;
        }
        var c = new Vector2(X(0.52f), h * 0.44f);
        float r = w * 0.3f;
        if (def.Str("mood") == "sad")
        {
            // Sad: eyes shut tight, a tear, a frown; the girl's face when she is hit.
            foreach (float sx in new[] { -1f, 1f })
            {
                var e = c + new Vector2(sx * r * 0.42f, -r * 0.18f);
                var lid = new[] { e + new Vector2(-r * 0.2f, -r * 0.02f), e + new Vector2(0, r * 0.1f), e + new Vector2(r * 0.2f, -r * 0.02f) };
                p.Fill(Shape.Polyline(new[] { lid }, r * 0.07f), ink);
            }
            var tear = c + new Vector2(r * 0.5f, r * 0.12f);
            p.Fill(Shape.Circle(tear + new Vector2(0, r * 0.1f), r * 0.12f).Union(Shape.Polygon(tear + new Vector2(-r * 0.11f, r * 0.06f), tear + new Vector2(r * 0.11f, r * 0.06f), tear - new Vector2(0, r * 0.14f))), Palette.Tear);
            var frown = new[] { c + new Vector2(-r * 0.32f, r * 0.58f), c + new Vector2(-r * 0.16f, r * 0.44f), c + new Vector2(0, r * 0.4f), c + new Vector2(r * 0.16f, r * 0.44f), c + new Vector2(r * 0.32f, r * 0.58f) };
            p.Fill(Shape.Polyline(new[] { frown }, r * 0.07f), ink);
            return;
        }
        // Dead: a little face with crossed eyes and a wobbly mouth.
        foreach (float sx in new[] { -1f, 1f })
        {
            var e = c + new Vector2(sx * r * 0.42f, -r * 0.2f);
            float k = r * 0.17f;
            p.Fill(Shape.Capsule(e - new Vector2(k, k), e + new Vector2(k, k), r * 0.07f).Union(Shape.Capsule(e + new Vector2(-k, k), e + new Vector2(k, -k), r * 0.07f)), ink);
        }
        var mouth = new[] { c + new Vector2(-r * 0.4f, r * 0.45f), c + new Vector2(-r * 0.2f, r * 0.33f), c + new Vector2(0, r * 0.45f), c + new Vector2(r * 0.2f, r * 0.33f), c + new Vector2(r * 0.4f, r * 0.45f) };
        p.Fill(Shape.Polyline(new[] { mouth }, r * 0.06f), ink);
    }
}
