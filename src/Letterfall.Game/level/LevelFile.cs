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

    static readonly HashSet<string> RootKeys = new(StringComparer.Ordinal)
        { "format", "name", "idea", "world", "fov", "keys", "slots", "proof", "items" };

    LevelFile(string path, JsonElement root)
    {
        Path = path;
        Source = root;
    }

    /// <summary>The template path the level was read under ("Prefabs/Levels/level_3").</summary>
    public string Path { get; }
    public string Name { get; private set; } = "";
    /// <summary>The level's idea in a line (for the level catalogue); empty when the file has none.</summary>
    public string Idea { get; private set; } = "";
    public string World { get; private set; } = levelData.DefaultWorld;
    public float FieldOfView { get; private set; } = levelData.DefaultFieldOfView;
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

    /// <summary>The declared openings: the item on the left and the one across from it.</summary>
    public IEnumerable<(string Left, string Right)> Openings =>
        Items.Where(i => i.Opening is not null).Select(i => (i.Name, i.Opening!));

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

    /// <summary>
    /// The level numbers of one turn of the loop whose template file exists, in order, each with its
    /// template path and its compact level (null, logged, when the file is not one or is broken).
    /// </summary>
    public static List<(int Level, string Path, LevelFile? File)> InLoop(Resources resources)
    {
        var found = new List<(int, string, LevelFile?)>();
        for (int level = 1; level <= GameCon.LoopLength; level++)
        {
            var path = GameCon.TemplatePathFor(level);
            if (File.Exists(System.IO.Path.Combine(resources.ContentRoot, path + ".json"))) found.Add((level, path, Load(resources, path)));
        }
        return found;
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
        if (root.TryGetProperty("idea", out var idea))
        {
            if (idea.ValueKind == JsonValueKind.String && idea.GetString() is { Length: > 0 } text) level.Idea = text;
            else Fail("\"idea\" must be a non-empty string");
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
                int at = level.Slots.Count;
                var p = LevelItem.Numbers(s, 2, 2);
                if (p is null) Fail($"slot {at} must be a world point [x, y]");
                else if (!OnCutStep(p[0]) || !OnCutStep(p[1])) Fail($"slot {at}: a letter can only hang at 4 decimals ([{p[0]}, {p[1]}])");
                level.Slots.Add(p is null ? default : (p[0], p[1]));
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
            // With no monster the first death would win it, and the count would go below zero.
            if (level.Monsters == 0) Fail("a level needs at least one monster");
            foreach (var it in level.Items.Where(it => it.Opening is not null))
                if (!level.Items.Any(other => other != it && other.Name == it.Opening))
                    Fail($"item '{it.Name}': its opening names '{it.Opening}', which is no item of the level");
        }
        if (level.Slots.Count > GameCon.MaxSlots) Fail($"a level has at most {GameCon.MaxSlots} slots (it has {level.Slots.Count})");
        return problems.Count == before ? level : null;
    }

    // The level controller cuts a letter's x and y to 4 decimals: a point between two steps is not one it can reach.
    static bool OnCutStep(double v) => Math.Abs(v * GameCon.CutPerUnit - Math.Round(v * GameCon.CutPerUnit)) < 1e-6;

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
