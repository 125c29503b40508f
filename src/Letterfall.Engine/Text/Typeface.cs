using System.Numerics;
using System.Text.Json;

namespace Letterfall.Engine;

/// <summary>
/// The house typeface: glyph strokes read from content/typeface/house.json. Glyph units: baseline 0,
/// cap height 1, x-height 0.7. A text of size s pixels draws one glyph unit as s × <see cref="Scale"/>
/// pixels. A missing or broken file is logged and a tiny built-in box set stands in.
/// </summary>
public sealed class Typeface
{
    public const string DefaultFile = "typeface/house.json";

    readonly Dictionary<char, Glyph> glyphs;
    readonly Dictionary<(char, char), float> kerning;

    Typeface(string name, float scale, float lineHeight, Dictionary<char, Glyph> glyphs, Dictionary<(char, char), float> kerning, bool isFallback)
    {
        Name = name;
        Scale = scale;
        LineHeight = lineHeight;
        this.glyphs = glyphs;
        this.kerning = kerning;
        IsFallback = isFallback;
    }

    public string Name { get; }

    /// <summary>Glyph units per pixel of text size (cap height ÷ size).</summary>
    public float Scale { get; }

    /// <summary>Distance between baselines, in glyph units.</summary>
    public float LineHeight { get; }

    /// <summary>True for the built-in box glyphs used when the file could not be read.</summary>
    public bool IsFallback { get; }

    public IReadOnlyCollection<Glyph> Glyphs => glyphs.Values;

    /// <summary>The house typeface of a content folder (<see cref="DefaultFile"/> in it).</summary>
    public static Typeface FromContent(string contentRoot) => Load(Path.Combine(contentRoot, DefaultFile));

    /// <summary>Loads a typeface file; on any failure logs it and returns the built-in box set.</summary>
    public static Typeface Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                Log.Error($"Typeface: file not found: {path}; using built-in box glyphs");
                return BuiltIn();
            }
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception ex)
        {
            Log.Error($"Typeface: cannot read {path}: {ex.Message}; using built-in box glyphs");
            return BuiltIn();
        }
    }

    /// <summary>
    /// Reads typeface JSON. A broken glyph is logged and skipped; a broken document gives the
    /// built-in set. Never throws.
    /// </summary>
    public static Typeface Parse(string json, string source = "typeface")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            Log.Error($"Typeface: {source} is not valid JSON: {ex.Message}; using built-in box glyphs");
            return BuiltIn();
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("glyphs", out var glyphsEl) || glyphsEl.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Typeface: {source} has no \"glyphs\" object; using built-in box glyphs");
                return BuiltIn();
            }
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "typeface";
            float scale = Number(root, "scale", 0.64f, source);
            float lineHeight = Number(root, "lineHeight", 1.62f, source);
            float bearing = Number(root, "sideBearing", 0.17f, source);
            float space = Number(root, "space", 0.42f, source);

            var glyphs = new Dictionary<char, Glyph>();
            foreach (var prop in glyphsEl.EnumerateObject())
            {
                if (prop.Name.Length != 1)
                {
                    Log.Warn($"Typeface: {source}: glyph key '{prop.Name}' is not one character; skipped");
                    continue;
                }
                char c = prop.Name[0];
                try
                {
                    glyphs[c] = ReadGlyph(c, prop.Value, bearing);
                }
                catch (Exception ex) when (ex is FormatException or InvalidOperationException or JsonException)
                {
                    Log.Warn($"Typeface: {source}: glyph '{c}': {ex.Message}; skipped");
                }
            }
            if (!glyphs.ContainsKey(' ')) glyphs[' '] = new Glyph(' ', space, []);
            if (glyphs.Count <= 1)
            {
                Log.Error($"Typeface: {source} defines no usable glyph; using built-in box glyphs");
                return BuiltIn();
            }

            var kerning = new Dictionary<(char, char), float>();
            if (root.TryGetProperty("kerning", out var kernEl) && kernEl.ValueKind == JsonValueKind.Object)
            {
                foreach (var pair in kernEl.EnumerateObject())
                {
                    if (pair.Name.Length == 2 && pair.Value.ValueKind == JsonValueKind.Number)
                        kerning[(pair.Name[0], pair.Name[1])] = pair.Value.GetSingle();
                    else
                        Log.Warn($"Typeface: {source}: kerning entry '{pair.Name}' skipped (want two characters and a number)");
                }
            }
            return new Typeface(name, scale, lineHeight, glyphs, kerning, isFallback: false);
        }
    }

    static Glyph ReadGlyph(char c, JsonElement el, float bearing)
    {
        JsonElement strokesEl = el;
        float? adv = null;
        if (el.ValueKind == JsonValueKind.Object)
        {
            if (el.TryGetProperty("adv", out var a)) adv = a.GetSingle();
            if (!el.TryGetProperty("strokes", out strokesEl)) throw new FormatException("no \"strokes\"");
        }
        if (strokesEl.ValueKind != JsonValueKind.Array) throw new FormatException("strokes must be an array of path strings");
        var strokes = new List<Vector2[]>();
        foreach (var s in strokesEl.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.String) throw new FormatException("a stroke must be a path string");
            strokes.Add(StrokePath.Parse(s.GetString()!));
        }
        if (adv is { } fixedAdvance)
        {
            if (!(fixedAdvance >= 0 && fixedAdvance < 10)) throw new FormatException($"advance {fixedAdvance} out of range");
            return new Glyph(c, fixedAdvance, strokes);
        }
        // Proportional: shift the ink so it starts one side bearing after the origin.
        var probe = new Glyph(c, 0, strokes);
        var (min, max) = probe.Bounds;
        var shift = new Vector2(bearing - min.X, 0);
        for (int i = 0; i < strokes.Count; i++)
            for (int k = 0; k < strokes[i].Length; k++)
                strokes[i][k] += shift;
        return new Glyph(c, max.X - min.X + 2 * bearing, strokes);
    }

    static float Number(JsonElement root, string name, float fallback, string source)
    {
        if (!root.TryGetProperty(name, out var el)) return fallback;
        if (el.ValueKind == JsonValueKind.Number && el.TryGetSingle(out float v) && float.IsFinite(v) && v > 0) return v;
        Log.Warn($"Typeface: {source}: \"{name}\" is not a positive number; using {fallback}");
        return fallback;
    }

    /// <summary>A tiny stand-in: every letter and digit a box, so text keeps its shape without the file.</summary>
    public static Typeface BuiltIn()
    {
        var glyphs = new Dictionary<char, Glyph>();
        Vector2[] Box(float w, float h) => [new(0.19f, 0), new(0.19f, h), new(0.19f + w, h), new(0.19f + w, 0), new(0.19f, 0)];
        for (char c = 'A'; c <= 'Z'; c++) glyphs[c] = new Glyph(c, 0.98f, [Box(0.6f, 1f)]);
        for (char c = 'a'; c <= 'z'; c++) glyphs[c] = new Glyph(c, 0.88f, [Box(0.5f, 0.7f)]);
        for (char c = '0'; c <= '9'; c++) glyphs[c] = new Glyph(c, 0.9f, [Box(0.52f, 1f)]);
        glyphs[' '] = new Glyph(' ', 0.42f, []);
        glyphs['.'] = new Glyph('.', 0.38f, [[new(0.19f, 0)]]);
        glyphs['?'] = new Glyph('?', 0.9f, [Box(0.52f, 1f)]);
        return new Typeface("built-in boxes", 0.64f, 1.62f, glyphs, new(), isFallback: true);
    }

    /// <summary>The glyph for a character; a missing letter falls back to its other case, else null.</summary>
    public Glyph? Get(char c)
    {
        if (glyphs.TryGetValue(c, out var g)) return g;
        if (char.IsLetter(c))
        {
            char other = char.IsUpper(c) ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c);
            if (glyphs.TryGetValue(other, out g)) return g;
        }
        return null;
    }

    /// <summary>What text drawing shows for a character: its glyph, else '?'; null for control characters.</summary>
    public Glyph? GetOrReplacement(char c)
    {
        if (c == '\t') return Get(' ');
        if (char.IsControl(c)) return null;
        return Get(c) ?? Get('?') ?? Get(' ');
    }

    /// <summary>Advance in glyph units (a missing glyph advances like its replacement).</summary>
    public float Advance(char c) => GetOrReplacement(c)?.Advance ?? 0f;

    /// <summary>Kerning between two characters in glyph units (usually 0).</summary>
    public float Kerning(char left, char right) =>
        kerning.Count != 0 && kerning.TryGetValue((left, right), out float k) ? k : 0f;

    /// <summary>Width in pixels of the widest line of a text at the given size.</summary>
    public float MeasureWidth(string? text, float size)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        float best = 0, line = 0;
        char prev = '\0';
        foreach (char c in text)
        {
            if (c == '\n') { best = MathF.Max(best, line); line = 0; prev = '\0'; continue; }
            line += Advance(c) + Kerning(prev, c);
            prev = c;
        }
        return MathF.Max(best, line) * size * Scale;
    }

    /// <summary>Baseline-to-baseline distance in pixels at a size.</summary>
    public float LineHeightPixels(float size) => LineHeight * Scale * size;

    /// <summary>Distance from the top of a line box to its baseline in glyph units: caps sit centred in the box.</summary>
    public float BaselineFromTop => (LineHeight + 1f) * 0.5f;
}
