using System.Text.Json;
using System.Text.Json.Nodes;

namespace Letterfall.Engine;

/// <summary>
/// Finds templates, sprites and clips under content/ by the paths the game uses
/// ("Prefabs/zimu2/A", "UI/shopUI/select", "Sound/btn"). A path that leaves the content folder
/// or names nothing gives null and a log line; nothing here throws.
/// </summary>
public class Resources
{
    public static readonly Resources Empty = new("");

    readonly object gate = new();
    readonly Dictionary<string, Template?> templates = new(StringComparer.Ordinal);
    readonly Dictionary<Type, Func<string, object?>> loaders = new();
    readonly Dictionary<string, Func<JsonElement, string, JsonNode?>> formats = new(StringComparer.Ordinal);
    readonly Dictionary<(Type, string), object?> loaded = new();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly string rootFull;
    readonly string rootReal;

    public Resources(string contentRoot)
    {
        ContentRoot = contentRoot ?? "";
        try { rootFull = ContentRoot.Length == 0 ? "" : Path.TrimEndingDirectorySeparator(Path.GetFullPath(ContentRoot)); }
        catch (Exception) { rootFull = ""; }
        rootReal = rootFull.Length == 0 ? "" : PosixFiles.RealPath(rootFull) ?? rootFull;
    }

    public string ContentRoot { get; }

    /// <summary>
    /// The content folder: content/ beside the executable, else the first content/ found
    /// walking up from the working directory or the executable's directory (a source checkout).
    /// </summary>
    public static string FindContentRoot()
    {
        try
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "content");
            if (Directory.Exists(beside)) return Path.GetFullPath(beside);
            foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            {
                for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                {
                    var candidate = Path.Combine(dir.FullName, "content");
                    if (Directory.Exists(candidate)) return candidate;
                }
            }
            Log.Warn($"Resources: no content folder beside {AppContext.BaseDirectory} or above {Environment.CurrentDirectory}");
            return beside;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Resources: looking for the content folder");
            return Path.Combine(AppContext.BaseDirectory, "content");
        }
    }

    /// <summary>Lets a subsystem load its own kind of asset by path (sprites, audio clips).</summary>
    public void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        lock (gate)
        {
            loaders[typeof(T)] = path => loader(path);
            // A loader registered late replaces what an earlier one produced.
            foreach (var key in loaded.Keys.Where(k => k.Item1 == typeof(T)).ToList()) loaded.Remove(key);
        }
    }

    /// <summary>
    /// Lets a subsystem write templates in a shorter format of its own: a template file whose root
    /// object has <c>"format": name</c> is handed to <paramref name="expand"/> (its JSON and the
    /// template path), which returns the template tree to build, or null when the file is unusable
    /// (the expander logs why). Templates already read are read again.
    /// </summary>
    public void RegisterTemplateFormat(string format, Func<JsonElement, string, JsonNode?> expand)
    {
        lock (gate)
        {
            formats[format] = expand;
            templates.Clear();
        }
    }

    internal bool HasLoader(Type type)
    {
        lock (gate) return loaders.ContainsKey(type);
    }

    /// <summary>Loads a template or an asset of a registered kind; cached per path; null when missing.</summary>
    public T? Load<T>(string path) where T : class => LoadUntyped(typeof(T), path) as T;

    internal object? LoadUntyped(Type type, string path)
    {
        if (type == typeof(Template)) return LoadTemplate(path);
        if (!IsSafe(path, out var why))
        {
            Report(path, $"Resources: refused '{path}': {why}");
            return null;
        }
        Func<string, object?>? loader;
        lock (gate)
        {
            if (loaded.TryGetValue((type, path), out var cached)) return cached;
            loaders.TryGetValue(type, out loader);
        }
        if (loader is null)
        {
            Report($"{type.Name}:{path}", $"Resources: no loader for {type.Name} (asked for '{path}')");
            return null;
        }
        object? value = null;
        try { value = loader(path); }
        catch (Exception ex) { Log.Exception(ex, $"Resources: loading {type.Name} '{path}'"); }
        if (value is null) Report($"{type.Name}:{path}", $"Resources: {type.Name} '{path}' not found");
        lock (gate) loaded[(type, path)] = value;
        return value;
    }

    /// <summary>Whether a template file exists at the path (nothing is loaded or logged).</summary>
    public virtual bool HasTemplate(string path)
    {
        path = Normalize(path);
        if (rootFull.Length == 0 || !IsSafe(path, out _)) return false;
        var full = Path.GetFullPath(Path.Combine(rootFull, path + ".json"));
        return full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full);
    }

    /// <summary>"Prefabs/zimu2/A" → content/Prefabs/zimu2/A.json, parsed once and cached.</summary>
    public virtual Template? LoadTemplate(string path)
    {
        path = Normalize(path);
        lock (gate)
        {
            if (templates.TryGetValue(path, out var cached)) return cached;
        }
        Template? template = null;
        var file = ResolvePath(path, ".json");
        if (file is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file), JsonOptions);
                template = FromFormat(doc.RootElement, path);
            }
            catch (JsonException ex)
            {
                Log.Warn($"Template '{path}': malformed JSON: {ex.Message}");
            }
            catch (Exception ex)
            {
                Log.Warn($"Template '{path}': cannot read {file}: {ex.Message}");
            }
        }
        lock (gate)
        {
            // Another thread may have won the race; keep the first.
            if (templates.TryGetValue(path, out var other)) return other;
            templates[path] = template;
        }
        return template;
    }

    /// <summary>A plain template, or the tree a registered format expands the file into; null when that fails.</summary>
    Template? FromFormat(JsonElement root, string path)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var name))
            return Template.FromJson(root, path, this);
        Func<JsonElement, string, JsonNode?>? expand = null;
        var format = name.ValueKind == JsonValueKind.String ? name.GetString() ?? "" : name.ToString();
        lock (gate) formats.TryGetValue(format, out expand);
        if (expand is null)
        {
            Log.Warn($"Template '{path}': no reader for the format '{format}'");
            return null;
        }
        JsonNode? tree = null;
        try { tree = expand(root, path); }
        catch (Exception ex) { Log.Exception(ex, $"Template '{path}': expanding the format '{format}'"); }
        if (tree is null) return null;
        using var doc = JsonDocument.Parse(tree.ToJsonString());
        return Template.FromJson(doc.RootElement, path, this);
    }

    /// <summary>Forgets every cached template and asset (after content changed on disk).</summary>
    public void ClearCache()
    {
        lock (gate)
        {
            templates.Clear();
            loaded.Clear();
            reported.Clear();
        }
    }

    /// <summary>
    /// The full file path of a content file, or null (logged once) when the path is absolute,
    /// climbs with "..", ends outside the content folder, or names no file.
    /// </summary>
    public string? ResolvePath(string relative, string extension)
    {
        relative = Normalize(relative ?? "");
        if (!IsSafe(relative, out var why))
        {
            Report(relative, $"Resources: refused '{relative}': {why}");
            return null;
        }
        if (rootFull.Length == 0)
        {
            Report(relative, $"Resources: '{relative}' asked for, but there is no content folder");
            return null;
        }
        try
        {
            var name = extension.Length > 0 && !relative.EndsWith(extension, StringComparison.OrdinalIgnoreCase)
                ? relative + extension : relative;
            var full = Path.GetFullPath(Path.Combine(rootFull, name));
            // A symlink or odd separator must still not lead outside the folder.
            if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                Report(relative, $"Resources: refused '{relative}': it leads outside the content folder");
                return null;
            }
            if (!File.Exists(full))
            {
                Report(relative + extension, $"Resources: missing '{relative}' ({full})");
                return null;
            }
            if (PosixFiles.RealPath(full) is string real && !real.StartsWith(rootReal + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                Report(relative, $"Resources: refused '{relative}': a link leads outside the content folder (to {real})");
                return null;
            }
            return full;
        }
        catch (Exception ex)
        {
            Report(relative, $"Resources: bad path '{relative}': {ex.Message}");
            return null;
        }
    }

    static string Normalize(string path) => (path ?? "").Replace('\\', '/').Trim();

    static bool IsSafe(string path, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(path)) { why = "the path is empty"; return false; }
        if (path.StartsWith('/') || Path.IsPathRooted(path) || path.Contains(':')) { why = "absolute paths are not allowed"; return false; }
        foreach (var part in path.Split('/'))
            if (part == "..") { why = "'..' is not allowed"; return false; }
        if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || path.Contains('\0')) { why = "the path has invalid characters"; return false; }
        return true;
    }

    /// <summary>Logs a failure once per path, so a missing sprite asked for every frame does not flood the log.</summary>
    void Report(string key, string message)
    {
        lock (gate)
        {
            if (!reported.Add(key)) return;
        }
        Log.Warn(message);
    }

    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };
}
