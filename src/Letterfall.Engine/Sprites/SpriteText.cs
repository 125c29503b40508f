using System.Numerics;

namespace Letterfall.Engine;

/// <summary>Words and letters painted into pictures with the house typeface's strokes, as thick round-pen lines.</summary>
public static class SpriteText
{
    /// <summary>
    /// The strokes of a one-line text as one shape: the ink centred horizontally on
    /// <paramref name="centre"/>, the caps (<paramref name="capHeight"/> pixels) centred vertically.
    /// </summary>
    public static Shape Strokes(Typeface face, string text, Vector2 centre, float capHeight, float pen)
    {
        var lines = Layout(text, capHeight, face, out float minX, out float maxX);
        var offset = new Vector2(centre.X - (minX + maxX) * 0.5f, centre.Y + capHeight * 0.5f);
        foreach (var l in lines)
            for (int i = 0; i < l.Length; i++) l[i] += offset;
        return Shape.Polyline(lines, pen * capHeight);
    }

    /// <summary>Width of the ink of a one-line text in pixels (centre lines plus the pen).</summary>
    public static float InkWidth(Typeface face, string text, float capHeight, float pen)
    {
        Layout(text, capHeight, face, out float minX, out float maxX);
        return maxX > minX ? maxX - minX + 2 * pen * capHeight : 0;
    }

    // Glyph strokes in pixels, y down, with the baseline at 0 and the pen starting at x 0.
    static List<Vector2[]> Layout(string text, float capHeight, Typeface face, out float minX, out float maxX)
    {
        var lines = new List<Vector2[]>();
        minX = float.MaxValue; maxX = float.MinValue;
        float x = 0;
        char prev = '\0';
        foreach (var c in text)
        {
            var g = face.GetOrReplacement(c);
            if (g is null) continue;
            x += face.Kerning(prev, c) * capHeight;
            foreach (var stroke in g.Strokes)
            {
                var pts = new Vector2[stroke.Length];
                for (int i = 0; i < stroke.Length; i++)
                {
                    pts[i] = new Vector2(x + stroke[i].X * capHeight, -stroke[i].Y * capHeight);
                    minX = MathF.Min(minX, pts[i].X);
                    maxX = MathF.Max(maxX, pts[i].X);
                }
                lines.Add(pts);
            }
            x += g.Advance * capHeight;
            prev = c;
        }
        if (minX > maxX) minX = maxX = 0;
        return lines;
    }

    /// <summary>
    /// Paints a one-line label: an optional soft shadow and outline under the fill. A label wider
    /// than <paramref name="maxWidth"/> shrinks to fit.
    /// </summary>
    public static void Draw(Painter p, Typeface face, string text, Vector2 centre, float capHeight, float pen, Paint fill,
        float outline = 0, Color outlineColor = default, float shadow = 0, float maxWidth = float.PositiveInfinity)
    {
        if (string.IsNullOrEmpty(text)) return;
        float ink = InkWidth(face, text, capHeight, pen) + 2 * outline;
        if (ink > maxWidth && ink > 0) { outline *= maxWidth / ink; capHeight *= maxWidth / ink; }
        var shape = Strokes(face, text, centre, capHeight, pen);
        if (shadow > 0) p.Shadow(shape.Grow(outline), new Vector2(0, shadow), MathF.Max(1, shadow * 0.7f), new Color(0.16f, 0.1f, 0.3f, 0.4f));
        if (outline > 0) p.Fill(shape.Grow(outline), outlineColor);
        p.Fill(shape, fill);
    }
}
