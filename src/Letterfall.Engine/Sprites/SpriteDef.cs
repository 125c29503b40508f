/*
 * Wraps the JSON settings of one picture and hands them out typed, so drawing code asks by key and
 * needs no JSON handling. Getters test the value's kind first and give the caller's default when a
 * key is missing or mistyped. SpriteLibrary builds one per entry and calls With for each item of a
 * family.
 */
using System.Numerics;
using System.Text.Json;

namespace Letterfall.Engine;

/// <summary>One picture's definition from content/sprites/*.json: its path, size, kind of drawing and settings.</summary>
public sealed class SpriteDef
{
    readonly Dictionary<string, JsonElement> values;

    /// <summary>
    /// Keeps the dictionary itself, so the caller must not change it afterwards.
    /// </summary>
    internal SpriteDef(string path, int width, int height, string kind, Dictionary<string, JsonElement> values)
    {
        Path = path;
        Width = width;
        Height = height;
        Kind = kind;
        this.values = values;
    }

    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Which drawing routine paints it ("button", "panel", "keycap", "portrait"…).</summary>
    public string Kind { get; }

    public bool Has(string key) => values.ContainsKey(key);

    public string Str(string key, string def = "")
    {
        if (values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString() ?? def;
        return def;
    }

    public float Num(string key, float def = 0)
    {
        // A number too large for a float, such as 1e60, can come back as infinity, which also
        // gives the default.
        if (values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        return def;
    }

    public bool Bool(string key, bool def = false)
    {
        if (values.TryGetValue(key, out var v) && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False)) return v.GetBoolean();
        return def;
    }

    /// <summary>A colour setting: a name from the game's colour table ("Ink") or "#RRGGBB"; <paramref name="def"/> otherwise.</summary>
    public Color Col(string key, Color def)
    {
        if (!values.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.String) return def;
        var text = v.GetString();
        // The colour table goes first, so a name wins over hex; a missing or non-string value has
        // already fallen back without a warning.
        if (ComponentTypes.TryColor(text, out var named)) return named;
        if (Color.FromHex(text) is { } c) return c;
        Log.Warn($"sprites: '{Path}' {key} = '{text}' names no colour; it keeps its default");
        return def;
    }

    public Vector4 Vec4(string key, Vector4 def)
    {
        if (!values.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4) return def;
        var f = new float[4];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // One wrong element, as in [1, 2, 3, "4"], rejects the whole vector rather than
            // leaving it partly filled.
            if (e.ValueKind != JsonValueKind.Number) return def;
            f[i++] = e.GetSingle();
        }
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    internal SpriteDef With(string path, string key, JsonElement value)
    {
        // The copy keeps family members apart: setting "item" on one leaves the template and its
        // siblings unchanged.
        var copy = new Dictionary<string, JsonElement>(values) { [key] = value };
        return new SpriteDef(path, Width, Height, Kind, copy);
    }
}
