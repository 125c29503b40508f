/*
 * Tests the stroke typeface from path text up to laid-out lines. Glyph shapes, advances and
 * kerning are read from one shared Face loaded from the content folder, while the parser and
 * failure tests feed StrokePath and Typeface their own small inputs. The layout tests use
 * MeasureWidth as the yardstick, so measuring and placing must agree. The test of broken files
 * changes the global Log and has to put it back.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

public class TextTypefaceTests
{
    static readonly Typeface Face = Typeface.FromContent(Resources.FindContentRoot());

    public static TheoryData<char> Alphanumerics()
    {
        var data = new TheoryData<char>();
        foreach (char c in "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789") data.Add(c);
        return data;
    }

    [Fact]
    public void Default_is_the_house_file_not_the_fallback()
    {
        Assert.False(Face.IsFallback);
        // The list starts with a space, so even a character without ink needs a glyph entry.
        foreach (char c in " .,!?:;'\"-+%/()&#×") Assert.NotNull(Face.Get(c));
    }

    [Theory]
    [MemberData(nameof(Alphanumerics))]
    public void Glyph_strokes_sit_in_the_em_box(char c)
    {
        var g = Face.Get(c);
        Assert.NotNull(g);
        Assert.Equal(c, g!.Character);
        Assert.NotEmpty(g.Strokes);
        var (min, max) = g.Bounds;
        // Ink stays between the side bearings and inside descender..ascender (the i and j dots reach a little higher).
        Assert.InRange(min.X, 0.05f, 0.3f);
        Assert.InRange(max.X, min.X, g.Advance - 0.05f);
        Assert.InRange(min.Y, -0.32f, 0.02f);
        Assert.InRange(max.Y, 0.68f, 1.1f);
        // Ink below the baseline is left out of the cap height: a tail down to -0.2 counts as 0,
        // so only the part above has to measure 0.95 to 1.1.
        if (char.IsUpper(c) || char.IsDigit(c))
            Assert.InRange(max.Y - MathF.Max(min.Y, 0f), 0.95f, 1.1f);
        if ("acemnorsuvwxz".Contains(c))
            Assert.InRange(max.Y, 0.68f, 0.73f);
    }

    [Theory]
    // Glyph, how many sharp corners (> 30°) its strokes may have: elsewhere the curves must flow (an ellipse's chords turn up to ~10°).
    [InlineData('S', 0)]
    [InlineData('s', 0)]
    [InlineData('O', 0)]
    [InlineData('0', 0)]
    [InlineData('3', 0)]
    [InlineData('6', 0)]
    [InlineData('8', 0)]
    [InlineData('9', 0)]
    [InlineData('2', 1)]
    [InlineData('5', 2)]
    [InlineData('e', 1)]
    public void Curves_meet_smoothly(char c, int sharpCorners)
    {
        int sharp = 0;
        // A bend needs three points, so single-point dots and straight two-point strokes skip the
        // inner loop.
        foreach (var s in Face.Get(c)!.Strokes)
            for (int i = 1; i + 1 < s.Length; i++)
            {
                var d0 = Vector2.Normalize(s[i] - s[i - 1]);
                var d1 = Vector2.Normalize(s[i + 1] - s[i]);
                // Rounding can push the dot product of two unit vectors just past 1, where Acos
                // gives NaN; the clamp prevents that. Repeated points still give NaN, which fails
                // both comparisons below and so fails the test.
                float turn = MathF.Acos(Math.Clamp(Vector2.Dot(d0, d1), -1f, 1f)) * 180f / MathF.PI;
                // A turn is either a corner above 30° or a smooth bend under 14°. Anything from
                // 14° to 30° fails, so a coarse curve can't pass as a corner.
                if (turn > 30f) sharp++;
                else Assert.True(turn < 14f, $"'{c}' bends {turn:F1}° at {s[i]}");
            }
        Assert.Equal(sharpCorners, sharp);
    }

    [Fact]
    public void Small_counters_stay_open_with_the_small_pen()
    {
        float pen = TextStyle.Small.Pen;
        // The eye of e, the counters of s and 8, the gap under the i dot: room for at least a pen and a half.
        Assert.True(Face.Get('e')!.DistanceTo(new Vector2(CentreX('e'), 0.52f)) > pen * 1.5f);
        Assert.True(Face.Get('8')!.DistanceTo(new Vector2(CentreX('8'), 0.765f)) > pen * 1.5f);
        var i = Face.Get('i')!;
        // The dot is the stroke with one point and the stem the one with more; Single throws if
        // the glyph has two of either.
        var dot = i.Strokes.Single(s => s.Length == 1)[0];
        var stemTop = i.Strokes.Single(s => s.Length > 1).Max(p => p.Y);
        // Both heights are on centre lines, so the difference has to hold the pen's thickness as
        // well as the visible gap.
        Assert.True(dot.Y - stemTop > 2 * TextStyle.Hud.Pen + 0.08f);
    }

    /// <summary>
    /// Middle of the glyph's ink, not of its advance, so unequal side bearings don't shift the
    /// probe point.
    /// </summary>
    static float CentreX(char c) => (Face.Get(c)!.Bounds.Min.X + Face.Get(c)!.Bounds.Max.X) * 0.5f;

    [Fact]
    public void Arcs_are_cut_in_seven_and_a_half_degree_steps()
    {
        // Centre 0,0, radii 2 and 1, from 0° to 90°: 90 / 7.5 is 12 steps, and both ends are kept,
        // which makes 13 points.
        var quarter = StrokePath.Parse("A 0 0 2 1 0 90");
        Assert.Equal(13, quarter.Length);
        for (int k = 0; k < quarter.Length; k++)
        {
            // Point k = 4 is at 30°, so it should be (1.7321, 0.5).
            float a = k * 7.5f * MathF.PI / 180f;
            Assert.Equal(2 * MathF.Cos(a), quarter[k].X, 4);
            Assert.Equal(MathF.Sin(a), quarter[k].Y, 4);
        }
        // An arc that starts away from the pen is joined by a line; a lone M is a dot.
        Assert.Equal(new Vector2(-1, 0), StrokePath.Parse("M -1 0 A 0 0 1 1 0 15")[0]);
        Assert.Single(StrokePath.Parse("M 0.3 1.05"));
    }

    /// <summary>
    /// In turn: no commands, a line without numbers, too few numbers for L and for Q, a word in
    /// place of a number, a zero radius, and a second M in one stroke. Assert.Throws wants
    /// FormatException itself; a derived type would fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("L")]
    [InlineData("M 0 0 L 1")]
    [InlineData("M 0 0 Q 1 1")]
    [InlineData("M 0 0 L x 1")]
    [InlineData("A 0 0 0 1 0 90")]
    [InlineData("M 0 0 M 1 1")]
    public void Broken_paths_are_rejected_with_a_reason(string path) =>
        Assert.Throws<FormatException>(() => StrokePath.Parse(path));

    [Fact]
    public void Broken_files_are_logged_and_never_crash()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // Quiet is global, so its old value is kept and restored in the finally block, even when
        // an assertion fails. The sink still receives lines while Quiet is on, as the Contains
        // checks need.
        bool quiet = Log.Quiet;
        Log.Quiet = true;
        try
        {
            // Three ways to lose the whole file: it is missing, it is not JSON, or "glyphs" is not
            // an object. Each returns the fallback face instead of throwing.
            Assert.True(Typeface.Load("/nonexistent/typeface.json").IsFallback);
            Assert.True(Typeface.Parse("{ not json").IsFallback);
            Assert.True(Typeface.Parse("{\"glyphs\": 3}").IsFallback);
            // One bad glyph is skipped, the rest stays.
            var face = Typeface.Parse("{\"glyphs\": {\"A\": [\"M 0 0 L 0.4 1\"], \"B\": [\"M 0 0 Z\"], \"CD\": [\"M 0 0\"], \"E\": 5}}", "fixture");
            Assert.False(face.IsFallback);
            Assert.NotNull(face.Get('A'));
            // A skipped glyph reads as null in a face that otherwise loaded; it does not turn the
            // face into the fallback.
            Assert.Null(face.Get('B'));
            Assert.Null(face.Get('E'));
            Assert.True(log.Contains("glyph 'B'"));
            Assert.True(log.Contains("'CD'"));
            Assert.True(log.Contains("not found"));
        }
        finally
        {
            Log.Quiet = quiet;
            Log.RemoveSink(log);
        }
        // The fallback still measures and lays text out.
        var boxes = Typeface.BuiltIn();
        Assert.True(boxes.MeasureWidth("Level 12", 32) > 0);
        Assert.NotEmpty(TextLayout.Build(boxes, "Level 12", 32).Glyphs);
    }

    [Fact]
    public void Measure_width_adds_advances_and_takes_the_widest_line()
    {
        // Advances are in the face's own units; size times Scale turns them into the units of the
        // measured width.
        float unit = 40 * Face.Scale;
        Assert.Equal(0f, Face.MeasureWidth("", 40));
        Assert.Equal(0f, Face.MeasureWidth(null, 40));
        Assert.Equal((Face.Advance('A') + Face.Advance('B')) * unit, Face.MeasureWidth("AB", 40), 3);
        // "WWW" is wider than "ab" and "c", so it alone sets the width; line widths are not added
        // up.
        Assert.Equal(Face.MeasureWidth("WWW", 40), Face.MeasureWidth("ab\nWWW\nc", 40), 3);
        Assert.Equal(2 * Face.MeasureWidth("Level 12", 20), Face.MeasureWidth("Level 12", 40), 2);
        // Unknown characters advance like '?' and a missing case borrows the other one.
        Assert.Equal(Face.Advance('?'), Face.Advance('\u4e2d'));
        Assert.True(Face.Advance('W') > Face.Advance('I'));
        // Kerned pairs close up; the layout places glyphs the same way as the measure.
        Assert.True(Face.MeasureWidth("AV", 40) < (Face.Advance('A') + Face.Advance('V')) * unit - 1f);
        // The only kerned pair tested by position is A and V. Glyph 2 is the V, so its origin is
        // the advances of L and A plus the kerning, which is negative and pulls it left.
        var kerned = TextLayout.Build(Face, "LAVA", 40);
        Assert.Equal(Face.MeasureWidth("LAVA", 40), kerned.Width, 3);
        Assert.Equal((Face.Advance('L') + Face.Advance('A') + Face.Kerning('A', 'V')) * unit, kerned.Glyphs[2].Origin.X, 3);
    }

    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void Layout_wraps_to_the_width_and_aligns_lines(TextAlign align)
    {
        const float width = 200, size = 24;
        var layout = TextLayout.Build(Face, "the quick brown fox jumps over the lazy dog\nend", size, width, align);
        Assert.True(layout.Lines.Count >= 4);
        Assert.Equal(layout.Lines.Count * layout.LineHeight, layout.Height, 3);
        // The newline forces a break, so "end" has its own line however much room is left after
        // "dog".
        Assert.Equal("end", layout.Text.Substring(layout.Lines[^1].Start, layout.Lines[^1].Length));
        foreach (var line in layout.Lines)
        {
            // Start and Length index into layout.Text. The space at a wrap belongs to neither
            // line, otherwise it would count in the width and shift centred and right-aligned
            // text.
            string s = layout.Text.Substring(line.Start, line.Length);
            Assert.False(s.StartsWith(' ') || s.EndsWith(' '));
            Assert.True(line.Width <= width + 0.01f, $"'{s}' is {line.Width} wide");
            float expectedX = align switch { TextAlign.Center => (width - line.Width) / 2, TextAlign.Right => width - line.Width, _ => 0 };
            Assert.Equal(expectedX, line.X, 3);
        }
        // Glyphs of a line sit on its baseline, in reading order.
        var first = layout.Glyphs.Where(g => g.Origin.Y == layout.Lines[0].Baseline).ToList();
        // Spaces produce no entry in Glyphs, so the first eight are the letters of "the quick" run
        // together.
        Assert.Equal("thequick", new string(first.Select(g => g.Character).Take(8).ToArray()));
        Assert.True(first.Zip(first.Skip(1)).All(p => p.First.Origin.X < p.Second.Origin.X));
    }

    [Fact]
    public void Layout_breaks_a_word_longer_than_the_width()
    {
        var layout = TextLayout.Build(Face, "WWWWWWWWWW", 30, 100);
        Assert.True(layout.Lines.Count > 1);
        // The lengths add up to all ten letters, so a break inside a word neither drops nor
        // repeats one.
        Assert.Equal(10, layout.Lines.Sum(l => l.Length));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 100.01f));
        // Caps sit centred in a single line's box.
        var one = TextLayout.Build(Face, "H", 30);
        float cap = 30 * Face.Scale;
        // Y grows downwards and a capital is one unit tall, so its middle lies half a cap height
        // above the baseline.
        Assert.Equal(one.Height / 2, one.Lines[0].Baseline - cap / 2, 3);
    }
}
