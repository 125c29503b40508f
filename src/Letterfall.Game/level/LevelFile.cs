using System.Text.Json;
using System.Text.Json.Nodes;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// A level in the compact level format: a template file whose root says <c>"format": "level"</c>
/// and holds the candidate keys, the slots as the world points where the letters hang, the world
/// theme, the items by kind and the proof words. <see cref="LevelTemplate"/> expands it into the
/// template tree the level controller reads; content/README.md describes the format.
/// </summary>
public sealed class LevelFile
{
    public const string Format = "level";
    public const float DefaultFieldOfView = 27.3f;
    public const string DefaultWorld = "meadow";

    static readonly HashSet<string> RootKeys = new(StringComparer.Ordinal)
        { "format", "name", "world", "fov", "keys", "slots", "proof", "items" };

    LevelFile(string path, JsonElement root)
    {
        Path = path;
        Source = root;
    }

    /// <summary>The template path the level was read under ("Prefabs/Levels/level_3").</summary>
    public string Path { get; }
    public string Name { get; private set; } = "";
    public string World { get; private set; } = DefaultWorld;
    public float FieldOfView { get; private set; } = DefaultFieldOfView;
    /// <summary>The candidate letters in key order.</summary>
    public List<string> Keys { get; } = new();
    /// <summary>Where each slot's letter hangs, in world units (already cut to the controller's steps).</summary>
    public List<(double X, double Y)> Slots { get; } = new();
    /// <summary>Words that must win the level on their own, and words that must not.</summary>
    public List<string> Good { get; } = new();
    public List<string> Bad { get; } = new();
    public List<LevelItem> Items { get; } = new();

    internal JsonElement Source { get; }

    public int Monsters => Items.Count(i => i.Kind == "monster");

    /// <summary>Lets these resources build levels written in the compact format.</summary>
    public static void Install(Resources resources) => resources.RegisterTemplateFormat(Format, Expand);

    static JsonNode? Expand(JsonElement root, string path)
    {
        var problems = new List<string>();
        var level = Read(root, path, problems);
        foreach (var p in problems) Log.Warn(p);
        return level is null ? null : LevelTemplate.Build(level);
    }

    /// <summary>
    /// The compact level at a template path, for tools and tests (proof words, slots); null, with
    /// the reason logged, when the file is missing, is not a compact level or is broken.
    /// </summary>
    public static LevelFile? Load(Resources resources, string path)
    {
        var file = resources.ResolvePath(path, ".json");
        if (file is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var problems = new List<string>();
            var level = Read(doc.RootElement, path, problems);
            foreach (var p in problems) Log.Warn(p);
            return level;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Level '{path}': cannot read {file}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Reads a compact level; null when anything is wrong, every problem added to <paramref name="problems"/>.</summary>
    public static LevelFile? Read(JsonElement root, string path, List<string> problems)
    {
        int before = problems.Count;
        void Fail(string what) => problems.Add($"Level '{path}': {what}");
        if (root.ValueKind != JsonValueKind.Object)
        {
            Fail("the level is not a JSON object");
            return null;
        }
        var level = new LevelFile(path, root.Clone())
        {
            Name = path.Length == 0 ? "level" : path[(path.LastIndexOf('/') + 1)..],
        };
        foreach (var prop in root.EnumerateObject())
            if (!RootKeys.Contains(prop.Name)) Fail($"unknown key '{prop.Name}'");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            Fail($"\"format\" must be \"{Format}\"");

        if (root.TryGetProperty("name", out var name))
        {
            if (name.ValueKind == JsonValueKind.String && name.GetString() is { Length: > 0 } n) level.Name = n;
            else Fail("\"name\" must be a non-empty string");
        }
        if (root.TryGetProperty("world", out var world))
        {
            if (world.ValueKind == JsonValueKind.String && world.GetString() is { Length: > 0 } w) level.World = w;
            else Fail("\"world\" must be a non-empty string");
        }
        if (root.TryGetProperty("fov", out var fov))
        {
            if (fov.ValueKind == JsonValueKind.Number && fov.GetDouble() is > 1 and < 179) level.FieldOfView = (float)fov.GetDouble();
            else Fail("\"fov\" must be a field of view in degrees");
        }

        if (!root.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            Fail("\"keys\" must list the candidate letters");
        else
            foreach (var k in keys.EnumerateArray())
            {
                if (k.ValueKind == JsonValueKind.String && k.GetString() is { Length: > 0 } key) level.Keys.Add(key);
                else Fail("every key must be a non-empty string");
            }

        if (!root.TryGetProperty("slots", out var slots) || slots.ValueKind != JsonValueKind.Array || slots.GetArrayLength() == 0)
            Fail("\"slots\" must list the world points [x, y] where the letters hang");
        else
            foreach (var s in slots.EnumerateArray())
            {
                if (LevelItem.Numbers(s, 2, 2) is { } p) level.Slots.Add((p[0], p[1]));
                else Fail($"slot {level.Slots.Count} must be a world point [x, y]");
            }

        if (root.TryGetProperty("proof", out var proof))
        {
            if (proof.ValueKind != JsonValueKind.Object) Fail("\"proof\" must be an object with \"good\" and \"bad\" words");
            else
            {
                foreach (var prop in proof.EnumerateObject())
                    if (prop.Name is not ("good" or "bad")) Fail($"unknown key '{prop.Name}' in \"proof\"");
                Words(proof, "good", level.Good, Fail);
                Words(proof, "bad", level.Bad, Fail);
            }
        }

        if (!root.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
            Fail("\"items\" must list the level's items");
        else
        {
            int i = 0;
            foreach (var item in items.EnumerateArray())
            {
                if (LevelItem.Read(item, i, msg => Fail(msg)) is { } read) level.Items.Add(read);
                i++;
            }
            if (level.Items.Count(it => it.Kind == "hint") > 1) Fail("a level has at most one hint");
        }
        return problems.Count == before ? level : null;
    }

    static void Words(JsonElement proof, string name, List<string> into, Action<string> fail)
    {
        if (!proof.TryGetProperty(name, out var list)) return;
        if (list.ValueKind != JsonValueKind.Array)
        {
            fail($"\"proof\".\"{name}\" must be a list of words");
            return;
        }
        foreach (var w in list.EnumerateArray())
        {
            if (w.ValueKind == JsonValueKind.String && w.GetString() is { Length: > 0 } word) into.Add(word.ToUpperInvariant());
            else fail($"every word of \"proof\".\"{name}\" must be a non-empty string");
        }
    }
}

/// <summary>One item of a compact level: its kind, its name in the level and its own keys.</summary>
public sealed class LevelItem
{
    static readonly HashSet<string> CommonKeys = new(StringComparer.Ordinal)
        { "kind", "name", "at", "rotation", "scale", "fields", "overrides" };

    LevelItem(string kind, string name, JsonElement source)
    {
        Kind = kind;
        Name = name;
        Source = source;
    }

    public string Kind { get; }
    /// <summary>The object's name in the level; empty for a template item that keeps its template's.</summary>
    public string Name { get; }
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
        foreach (var key in new[] { "template", "text" })
            if (item.TryGetProperty(key, out var v) && kind.Keys.ContainsKey(key) && (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0))
                Bad($"\"{key}\" must be a non-empty string");
        return ok ? new LevelItem(kindName, name, item.Clone()) : null;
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
            if (e.ValueKind != JsonValueKind.Number || !double.IsFinite(e.GetDouble())) return null;
            result[i++] = e.GetDouble();
        }
        return result;
    }
}
