using System.Globalization;
using System.Text.Json;

namespace Letterfall.Engine;

/// <summary>
/// Preferences kept in one JSON file (prefs.json in the user data folder):
/// <c>{ "ints": {...}, "floats": {...}, "strings": {...} }</c>.
/// A save writes a temporary file beside it, flushes it to the disk and renames it over the old
/// one, so a crash at any moment leaves either the old or the new file. A file that cannot be
/// read is moved aside (prefs.json.corrupt-N), logged, and the store starts empty.
/// </summary>
public sealed class JsonFilePreferences : MemoryPreferences
{
    public const string FileName = "prefs.json";

    // The rename step; tests swap it to simulate a crash between write and rename.
    internal Action<string, string> Replace = (from, to) => File.Move(from, to, overwrite: true);

    public JsonFilePreferences(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

    string TempPath => FilePath + ".tmp";

    /// <summary>Opens prefs.json in the given folder.</summary>
    public static JsonFilePreferences InFolder(string dir) => new(Path.Combine(dir, FileName));

    public override void Save()
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }
            Replace(TempPath, FilePath);
        }
        catch (Exception ex)
        {
            Log.Error($"preferences: could not save {FilePath}: {ex.Message}");
            TryDelete(TempPath);
        }
    }

    void Load()
    {
        // A temporary file left behind is an interrupted save; the real file is still whole.
        TryDelete(TempPath);
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            Parse(bytes);
        }
        catch (Exception ex)
        {
            values.Clear();
            var aside = MoveAside();
            Log.Error(aside != null
                ? $"preferences: {FilePath} is unreadable ({ex.Message}); kept as {aside}, starting from defaults"
                : $"preferences: {FilePath} is unreadable ({ex.Message}); starting from defaults");
        }
    }

    void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"expected an object, found {root.ValueKind}");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"\"{section.Name}\" is not an object");
            foreach (var entry in section.Value.EnumerateObject())
            {
                if (!TryRead(section.Name, entry.Value, out var value))
                {
                    Log.Warn($"preferences: ignored {section.Name}.{entry.Name} = {entry.Value.GetRawText()}");
                    continue;
                }
                values[entry.Name] = value;
            }
        }
    }

    static bool TryRead(string section, JsonElement e, out object value)
    {
        value = 0;
        switch (section)
        {
            case "ints" when e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i):
                value = i;
                return true;
            case "floats" when e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f):
                value = f;
                return true;
            case "floats" when e.ValueKind == JsonValueKind.String &&
                               float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var nf):
                value = nf;
                return true;
            case "strings" when e.ValueKind == JsonValueKind.String:
                value = e.GetString()!;
                return true;
            default:
                return false;
        }
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            var keys = values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var k in keys) if (values[k] is int i) w.WriteNumber(k, i);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var k in keys)
            {
                if (values[k] is not float f) continue;
                // JSON has no NaN or infinity; those go as text and parse back.
                if (float.IsFinite(f)) w.WriteNumber(k, f);
                else w.WriteString(k, f.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var k in keys) if (values[k] is string s) w.WriteString(k, s);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    string? MoveAside()
    {
        for (int n = 1; n < 1000; n++)
        {
            var aside = $"{FilePath}.corrupt-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(FilePath, aside);
                return aside;
            }
            catch (Exception ex)
            {
                Log.Warn($"preferences: could not move {FilePath} aside: {ex.Message}");
                return null;
            }
        }
        return null;
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex)
        {
            Log.Warn($"preferences: could not remove {path}: {ex.Message}");
        }
    }
}
