using Letterfall.Engine;
using System.Text.Json;

namespace Letterfall.Game;

/// <summary>One item of a compact level: its kind, its name in the level and its own keys.</summary>
public sealed class LevelItem
{
    static readonly HashSet<string> CommonKeys = new(StringComparer.Ordinal)
        { "kind", "name", "at", "rotation", "scale", "fields", "overrides", "opening" };

    LevelItem(string kind, string name, JsonElement source)
    {
        Kind = kind;
        Name = name;
        Source = source;
    }

    public string Kind { get; }
    /// <summary>The object's name in the level; empty for a template item that keeps its template's.</summary>
    public string Name { get; }
    /// <summary>
    /// The item across an opening from this one (to its right) that is meant to pass some letters
    /// and stop others; null when none is declared. The level gate keeps its width clear of every
    /// offered letter's.
    /// </summary>
    public string? Opening { get; private init; }
    internal JsonElement Source { get; }

    internal static LevelItem? Read(JsonElement item, int index, Action<string> fail)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            fail($"item {index} is not an object");
            return null;
        }
        if (!item.TryGetProperty("kind", out var kindValue) || kindValue.ValueKind != JsonValueKind.String)
        {
            fail($"item {index} has no \"kind\"");
            return null;
        }
        var kindName = kindValue.GetString()!;
        if (!LevelTemplate.Kinds.TryGetValue(kindName, out var kind))
        {
            fail($"item {index}: unknown kind '{kindName}' (known: {string.Join(", ", LevelTemplate.Kinds.Keys)})");
            return null;
        }
        string where = $"item {index} ({kindName})";
        bool ok = true;
        void Bad(string what)
        {
            fail($"{where}: {what}");
            ok = false;
        }

        var name = kind.DefaultName;
        if (item.TryGetProperty("name", out var n))
        {
            if (n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s && !s.Contains('/')) name = s;
            else Bad("\"name\" must be a non-empty string without '/'");
        }
        foreach (var prop in item.EnumerateObject())
            if (!CommonKeys.Contains(prop.Name) && !kind.Keys.ContainsKey(prop.Name))
                Bad($"unknown key '{prop.Name}'");
        foreach (var required in kind.Required)
            if (!item.TryGetProperty(required, out _)) Bad($"missing \"{required}\"");

        if (item.TryGetProperty("at", out var at))
        {
            if (!kind.Placed) Bad("a hint has no position");
            else if (Numbers(at, 2, 3) is null) Bad("\"at\" must be [x, y] or [x, y, z]");
        }
        foreach (var key in new[] { "rotation", "scale" })
            if (item.TryGetProperty(key, out var v) && Numbers(v, 3, 3) is null) Bad($"\"{key}\" must be [x, y, z]");
        if (item.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) Bad("\"fields\" must map component types to their fields");
            else
                foreach (var c in fields.EnumerateObject())
                    if (c.Value.ValueKind != JsonValueKind.Object) Bad($"\"fields\".\"{c.Name}\" must be an object of field values");
        }
        if (item.TryGetProperty("overrides", out var overrides) && overrides.ValueKind != JsonValueKind.Object)
            Bad("\"overrides\" must map child paths to changes");
        string? opening = null;
        if (item.TryGetProperty("opening", out var o2))
        {
            if (o2.ValueKind == JsonValueKind.String && o2.GetString() is { Length: > 0 } across) opening = across;
            else Bad("\"opening\" must name the item across the opening");
        }
        foreach (var key in new[] { "template", "text" })
            if (item.TryGetProperty(key, out var v) && kind.Keys.ContainsKey(key) && (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0))
                Bad($"\"{key}\" must be a non-empty string");
        return ok ? new LevelItem(kindName, name, item.Clone()) { Opening = opening } : null;
    }

    /// <summary>An array of <paramref name="min"/> to <paramref name="max"/> finite numbers, or null.</summary>
    internal static double[]? Numbers(JsonElement value, int min, int max)
    {
        if (value.ValueKind != JsonValueKind.Array) return null;
        int count = value.GetArrayLength();
        if (count < min || count > max) return null;
        var result = new double[count];
        int i = 0;
        foreach (var e in value.EnumerateArray())
        {
            // A world point or size past the engine's bound is a typo, not a place (1e300 breaks the physics).
            if (e.ValueKind != JsonValueKind.Number || !double.IsFinite(e.GetDouble()) || Math.Abs(e.GetDouble()) > Template.MaxMagnitude) return null;
            result[i++] = e.GetDouble();
        }
        return result;
    }
}
