using System.Numerics;

namespace Letterfall.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A glyph placed by a layout: its pen origin on the baseline, in pixels from the block's top-left (y down).</summary>
public readonly record struct PlacedGlyph(char Character, Glyph Glyph, Vector2 Origin);

/// <summary>One laid-out line: the characters it holds and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width, float X, float Baseline);

/// <summary>
/// Lays a text out in lines: explicit line breaks, word wrapping to a width (a word longer than the
/// width is broken between characters), left/centre/right alignment within that width. Pixels, y down.
/// </summary>
public sealed class TextLayout
{
    readonly List<TextLine> lines = new();
    readonly List<PlacedGlyph> glyphs = new();
    readonly List<(int Start, int Length)> breaks = new();

    TextLayout(Typeface face, string text, float size)
    {
        Typeface = face;
        Text = text;
        Size = size;
    }

    public Typeface Typeface { get; }
    public string Text { get; private set; }
    public float Size { get; private set; }
    public IReadOnlyList<TextLine> Lines => lines;
    public IReadOnlyList<PlacedGlyph> Glyphs => glyphs;

    /// <summary>Width of the widest line in pixels.</summary>
    public float Width { get; private set; }

    /// <summary>Height of the block: lines × line height, in pixels.</summary>
    public float Height { get; private set; }

    public float LineHeight { get; private set; }

    /// <param name="maxWidth">Wrap width in pixels; infinity or 0 for no wrapping.</param>
    /// <param name="lineSpacing">Multiplies the typeface's line height.</param>
    public static TextLayout Build(Typeface face, string? text, float size, float maxWidth = float.PositiveInfinity,
        TextAlign align = TextAlign.Left, float lineSpacing = 1f)
    {
        var layout = new TextLayout(face, "", 0);
        layout.Rebuild(text, size, maxWidth, align, lineSpacing);
        return layout;
    }

    /// <summary>
    /// Lays this layout out again in place (its lists are reused), as <see cref="Build"/> would:
    /// a text whose size is animated gets a new layout every frame without allocating.
    /// </summary>
    public void Rebuild(string? text, float size, float maxWidth = float.PositiveInfinity, TextAlign align = TextAlign.Left, float lineSpacing = 1f)
    {
        text ??= "";
        if (!(size > 0) || !float.IsFinite(size)) size = 0;
        if (!(maxWidth > 0)) maxWidth = float.PositiveInfinity;
        if (!(lineSpacing > 0) || !float.IsFinite(lineSpacing)) lineSpacing = 1f;
        var layout = this;
        var face = Typeface;
        Text = text;
        Size = size;
        lines.Clear();
        glyphs.Clear();
        breaks.Clear();
        float px = size * face.Scale;
        layout.LineHeight = face.LineHeight * px * lineSpacing;

        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                Wrap(face, text, lineStart, i - lineStart, maxWidth / Math.Max(px, 1e-6f), breaks);
                lineStart = i + 1;
            }
        }

        float boxWidth = float.IsInfinity(maxWidth) ? 0 : maxWidth;
        float widest = 0;
        foreach (var (start, length) in breaks)
            widest = MathF.Max(widest, Measure(face, text, start, length) * px);
        if (float.IsInfinity(maxWidth)) boxWidth = widest;

        for (int l = 0; l < breaks.Count; l++)
        {
            var (start, length) = breaks[l];
            float w = Measure(face, text, start, length) * px;
            float x = align switch
            {
                TextAlign.Center => (boxWidth - w) * 0.5f,
                TextAlign.Right => boxWidth - w,
                _ => 0f,
            };
            // Caps sit centred in each line box.
            float baseline = l * layout.LineHeight + (layout.LineHeight + px) * 0.5f;
            layout.lines.Add(new TextLine(start, length, w, x, baseline));
            float pen = x;
            char prev = '\0';
            for (int i = start; i < start + length; i++)
            {
                var g = face.GetOrReplacement(text[i]);
                if (g == null) continue;
                pen += face.Kerning(prev, text[i]) * px;
                if (!g.IsBlank) layout.glyphs.Add(new PlacedGlyph(text[i], g, new Vector2(pen, baseline)));
                pen += g.Advance * px;
                prev = text[i];
            }
        }
        layout.Width = widest;
        layout.Height = breaks.Count * layout.LineHeight;
    }

    /// <summary>Width in glyph units of a piece of text (no line breaks inside).</summary>
    static float Measure(Typeface face, string text, int start, int length)
    {
        float w = 0;
        char prev = '\0';
        for (int i = start; i < start + length; i++)
        {
            w += face.Advance(text[i]) + face.Kerning(prev, text[i]);
            prev = text[i];
        }
        return w;
    }

    /// <summary>Greedy word wrap of one paragraph; widths in glyph units. Spaces at a break are dropped.</summary>
    static void Wrap(Typeface face, string text, int start, int length, float maxUnits, List<(int, int)> output)
    {
        int end = start + length;
        if (float.IsInfinity(maxUnits) || Measure(face, text, start, length) <= maxUnits)
        {
            output.Add((start, length));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            float w = 0;
            int lastSpace = -1;
            int i = lineStart;
            for (; i < end; i++)
            {
                float adv = face.Advance(text[i]);
                if (text[i] == ' ') lastSpace = i;
                else if (w + adv > maxUnits && i > lineStart) break;
                w += adv;
            }
            if (i >= end)
            {
                output.Add((lineStart, TrimEnd(text, lineStart, end)));
                break;
            }
            int breakAt = lastSpace > lineStart ? lastSpace : i;
            output.Add((lineStart, TrimEnd(text, lineStart, breakAt)));
            lineStart = breakAt;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end - start;
    }
}
