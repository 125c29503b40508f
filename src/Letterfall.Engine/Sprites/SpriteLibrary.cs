using System.Numerics;
using System.Text.Json;

namespace Letterfall.Engine;

/// <summary>
/// Every picture the UI names ("UI/zimu/A", "UI/shopUI/select", "UI/success/3-red-0"…), drawn by
/// our own art code from the definitions in content/sprites/*.json. Sizes are known at once;
/// pixels are painted when first asked for. A path that names nothing is logged once and gives null.
/// </summary>
public sealed class SpriteLibrary
{
    readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, SpriteDef> defs = new(StringComparer.Ordinal);
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    readonly SpriteKinds kinds;
    readonly Typeface face;

    /// <summary>
    /// Loads the definitions under <paramref name="contentRoot"/>/sprites, painted by the
    /// <paramref name="kinds"/> the game registers; a missing or broken file is logged and skipped.
    /// </summary>
    public SpriteLibrary(string? contentRoot, Typeface face, SpriteKinds kinds)
    {
        ContentRoot = contentRoot;
        this.face = face;
        this.kinds = kinds;
        var dir = contentRoot is null ? null : System.IO.Path.Combine(contentRoot, "sprites");
        if (dir is null || !Directory.Exists(dir))
        {
            Log.Warn($"sprites: no definitions folder at '{dir ?? "(no content folder)"}'; pictures will be missing");
            return;
        }
        foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            LoadFile(file);
    }

    public string? ContentRoot { get; }

    /// <summary>The typeface the pictures' texts are painted in.</summary>
    public Typeface Typeface => face;

    /// <summary>
    /// Makes this the scene's library (<see cref="Scene.Sprites"/>) and the loader of
    /// <see cref="Sprite"/> in the scene's resources, so images and <c>Resources.Load&lt;Sprite&gt;</c> both find it.
    /// </summary>
    public void Install(Scene scene)
    {
        scene.Sprites = this;
        scene.Resources.RegisterLoader<Sprite>(path => Get(path));
    }

    public IEnumerable<string> Paths => sprites.Keys;

    public int Count => sprites.Count;

    public bool Contains(string path) => sprites.ContainsKey(path);

    /// <summary>The picture at <paramref name="path"/>; null (logged once per path) when nothing has that path.</summary>
    public Sprite? Get(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (sprites.TryGetValue(path, out var s)) return s;
        lock (reportedMissing)
        {
            if (reportedMissing.Add(path)) Log.Warn($"sprite '{path}' not found");
        }
        return null;
    }

    public SpriteDef? GetDefinition(string path) => defs.TryGetValue(path, out var d) ? d : null;

    /// <summary>Paints every picture now, on several cores.</summary>
    public void PaintAll() => Parallel.ForEach(sprites.Values, s => _ = s.Pixels);

    /// <summary>Every picture, in the order the definition files list them.</summary>
    public IReadOnlyList<Sprite> All => [.. sprites.Values];

    void LoadFile(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Warn($"sprites: '{file}' has no \"sprites\" list");
                return;
            }
            int index = 0;
            foreach (var e in list.EnumerateArray())
            {
                try { AddEntry(e.Clone()); }
                catch (Exception ex) { Log.Warn($"sprites: entry {index} of '{file}' skipped: {ex.Message}"); }
                index++;
            }
        }
        catch (Exception ex)
        {
            Log.Warn($"sprites: '{file}' could not be read: {ex.Message}");
        }
    }

    // An entry names one picture, or a family with "each": "{x}" in the path is replaced by every
    // item of the list (a string of characters or an array of strings), the item stored as "item";
    // "eachOf" names a list the game registered instead (the skin names), so it is not written twice.
    void AddEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject()) values[p.Name] = p.Value;
        string path = values.TryGetValue("path", out var pv) && pv.ValueKind == JsonValueKind.String ? pv.GetString() ?? "" : "";
        if (path.Length == 0) throw new FormatException("no path");
        string kind = values.TryGetValue("kind", out var kv) && kv.ValueKind == JsonValueKind.String ? kv.GetString() ?? "" : "";
        if (!kinds.Knows(kind)) throw new FormatException($"unknown kind '{kind}' for '{path}'");
        if (!values.TryGetValue("size", out var sv) || sv.ValueKind != JsonValueKind.Array || sv.GetArrayLength() != 2)
            throw new FormatException($"'{path}' needs \"size\": [w, h]");
        int w = sv[0].GetInt32(), h = sv[1].GetInt32();
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) throw new FormatException($"'{path}' has a bad size {w}x{h}");
        var def = new SpriteDef(path, w, h, kind, values);

        bool family = values.TryGetValue("each", out var each);
        if (values.TryGetValue("eachOf", out var listName))
        {
            var named = listName.ValueKind == JsonValueKind.String ? kinds.List(listName.GetString() ?? "") : null;
            if (named is null) throw new FormatException($"'{path}' repeats over an unknown list {listName.GetRawText()}");
            each = JsonSerializer.SerializeToElement(named);
            family = true;
        }
        if (family)
        {
            var items = new List<string>();
            if (each.ValueKind == JsonValueKind.String) foreach (var c in each.GetString() ?? "") items.Add(c.ToString());
            else if (each.ValueKind == JsonValueKind.Array)
                foreach (var x in each.EnumerateArray()) if (x.ValueKind == JsonValueKind.String) items.Add(x.GetString() ?? "");
            foreach (var item in items)
            {
                var one = JsonSerializer.SerializeToElement(item);
                Add(def.With(path.Replace("{x}", item, StringComparison.Ordinal), "item", one));
            }
        }
        else Add(def);
    }

    void Add(SpriteDef def)
    {
        if (sprites.ContainsKey(def.Path)) Log.Warn($"sprites: '{def.Path}' is defined twice; the later one wins");
        defs[def.Path] = def;
        sprites[def.Path] = new Sprite(def.Path, def.Width, def.Height, _ => Paint(def))
        {
            Border = def.Vec4("border", Vector4.Zero),
        };
    }

    byte[] Paint(SpriteDef def)
    {
        var p = new Painter(def.Width, def.Height);
        kinds.PainterOf(def.Kind)?.Invoke(p, def, face);
        return p.ToBytes();
    }
}
