using System.Globalization;
using System.Text.Json;

namespace Letterfall.Engine;

/// <summary>
/// Preferences kept in one JSON file (prefs.json in the user data folder):
/// <c>{ "ints": {...}, "floats": {...}, "strings": {...} }</c>.
/// A save writes a temporary file beside it, flushes it to the disk, renames it over the old
/// one and syncs the folder, so a crash or a power cut leaves either the old or the new file.
/// The reader is lenient with hand edits: a byte-order mark, comments, trailing commas, and a
/// whole number written as 5.0 or "7"; an entry it cannot read is dropped alone and logged with
/// its text. A file that cannot be read at all is moved aside (prefs.json.corrupt-N, the newest
/// <see cref="KeptBackups"/> kept), logged, and the store starts empty. A file that is not a
/// regular file (a folder, a FIFO, a device) is never opened. A symlinked prefs.json is written
/// through to its target, so the link stays.
/// Opened to write in the background (the game), a save only takes a snapshot of the values and
/// wakes one writer thread, which writes the newest snapshot the same atomic way: the game's
/// frame never waits on the disk, and a save asked for inside a physics callback costs nothing.
/// Saves asked for while one is being written fold into the next write. <see cref="Flush"/> and
/// <see cref="Dispose"/> (and the process's normal exit) wait until every save asked for is written.
/// </summary>
public sealed class JsonFilePreferences : MemoryPreferences, IDisposable
{
    public const string FileName = "prefs.json";

    /// <summary>How many damaged files are kept aside; older ones are removed.</summary>
    public const int KeptBackups = 5;

    /// <summary>A larger file is no profile (and a device would never end).</summary>
    public const long MaxFileBytes = 1 << 20;

    static readonly JsonDocumentOptions lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // The rename step; tests swap it to simulate a crash between write and rename.
    internal Action<string, string> Replace = (from, to) => File.Move(from, to, overwrite: true);

    // The background writer: the values as the last save saw them, and how far the writes got.
    readonly object gate = new();
    readonly Dictionary<string, object> snapshot = new(StringComparer.Ordinal);
    Thread? writer;
    long requested, taken, written;
    bool stopping;

    public JsonFilePreferences(string path, bool background = false)
    {
        FilePath = WriteTarget(Path.GetFullPath(path));
        Load();
        if (!background) return;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "prefs writer" };
        writer.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string FilePath { get; }

    string TempPath => FilePath + ".tmp";

    /// <summary>Whether <see cref="Save"/> hands the write to the background writer.</summary>
    public bool WritesInBackground => writer is not null;

    /// <summary>Saves asked for so far; <see cref="Written"/> names the last of them that a write covered.</summary>
    public long SaveRequests => Interlocked.Read(ref requested);

    /// <summary>
    /// Raised on the writer thread once a write is on the disk, with the number of the newest save
    /// (see <see cref="SaveRequests"/>) it holds. Not raised for a write that failed.
    /// </summary>
    public event Action<long>? Written;

    /// <summary>Opens prefs.json in the given folder.</summary>
    public static JsonFilePreferences InFolder(string dir, bool background = false) => new(Path.Combine(dir, FileName), background);

    public override void Save()
    {
        if (writer is null)
        {
            if (WriteFile(Serialize(values))) Written?.Invoke(++requested);
            return;
        }
        lock (gate)
        {
            if (stopping)
            {
                // Closed: nothing runs in the background any more, so write here.
                requested++;
                if (WriteFile(Serialize(values))) Written?.Invoke(requested);
                taken = written = requested;
                return;
            }
            // Copying references into a dictionary of the same keys allocates nothing once it has grown.
            snapshot.Clear();
            foreach (var (key, value) in values) snapshot[key] = value;
            requested++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every save asked for so far has been written (or has failed and been logged).</summary>
    public void Flush()
    {
        lock (gate)
        {
            while (written < requested && writer is { IsAlive: true }) Monitor.Wait(gate, 100);
        }
    }

    /// <summary>Writes what is still pending and stops the writer; later saves write at once.</summary>
    public void Dispose()
    {
        if (writer is null) return;
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            Monitor.PulseAll(gate);
        }
        writer.Join();
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
    }

    void OnProcessExit(object? sender, EventArgs e) => Dispose();

    void WriteLoop()
    {
        while (true)
        {
            byte[] bytes;
            long version;
            lock (gate)
            {
                while (taken == requested && !stopping) Monitor.Wait(gate);
                if (taken == requested) return;
                version = taken = requested;
                try { bytes = Serialize(snapshot); }
                catch (Exception ex)
                {
                    Log.Exception(ex, "preferences: building the file");
                    written = version;
                    Monitor.PulseAll(gate);
                    continue;
                }
            }
            bool ok = WriteFile(bytes);
            lock (gate)
            {
                written = version;
                Monitor.PulseAll(gate);
            }
            if (!ok) continue;
            try { Written?.Invoke(version); }
            catch (Exception ex) { Log.Exception(ex, "preferences: a handler of a finished save"); }
        }
    }

    /// <summary>Writes the temporary file, flushes it to the disk, renames it over the file and syncs the folder.</summary>
    bool WriteFile(byte[] bytes)
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            Replace(TempPath, FilePath);
            PosixFiles.SyncFolder(dir);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"preferences: could not save {FilePath}: {ex.Message}");
            TryDelete(TempPath);
            return false;
        }
    }

    void Load()
    {
        // A temporary file left behind is an interrupted save; the real file is still whole.
        TryDelete(TempPath);
        if (PosixFiles.Lstat(FilePath) == FileKind.Missing) return;
        byte[] bytes;
        try
        {
            bytes = PosixFiles.ReadRegularFile(FilePath, MaxFileBytes);
        }
        catch (Exception ex)
        {
            // Not a file we may replace by a rename: leave it be, and keep the profile in memory.
            Log.Error($"preferences: {FilePath} cannot be read ({ex.Message}); starting from defaults");
            return;
        }
        try
        {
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

    /// <summary>
    /// The file a save replaces: a symlink's final target, so the link is kept; the path itself
    /// for anything else (and for a link that loops).
    /// </summary>
    static string WriteTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is null) return path;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null) return path;
            // Only a file (or a file still to come) is written through; a link to a device or a folder is not followed.
            var kind = PosixFiles.Stat(target.FullName);
            return kind is FileKind.Regular or FileKind.Missing ? Path.GetFullPath(target.FullName) : path;
        }
        catch (IOException ex)
        {
            Log.Warn($"preferences: link {path} cannot be followed ({ex.Message}); it will be replaced by a file");
            return path;
        }
    }

    void Parse(byte[] bytes)
    {
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        using var doc = JsonDocument.Parse(text.ToArray(), lenient);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"expected an object, found {root.ValueKind}");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"preferences: ignored {section.Name} = {section.Value.GetRawText()}");
                continue;
            }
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
            case "ints" when TryWhole(e, out var i):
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

    // 5, 5.0, 5e0 and "5" are all the whole number 5; 5.5 and 1e20 are not an int.
    static bool TryWhole(JsonElement e, out int value)
    {
        value = 0;
        double d;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetInt32(out value)) return true;
            if (!e.TryGetDouble(out d)) return false;
        }
        else if (e.ValueKind != JsonValueKind.String ||
                 !double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d))
            return false;
        if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }

    static byte[] Serialize(Dictionary<string, object> values)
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
        // Room first, so a folder full of old backups still keeps this one.
        PruneBackups(KeptBackups - 1);
        for (int n = 1; ; n++)
        {
            var aside = $"{FilePath}.corrupt-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(FilePath, aside);
                // The time it was kept aside orders the backups, whatever their numbers.
                File.SetLastWriteTimeUtc(aside, DateTime.UtcNow);
                return aside;
            }
            catch (Exception ex)
            {
                Log.Warn($"preferences: could not move {FilePath} aside: {ex.Message}");
                return null;
            }
        }
    }

    void PruneBackups(int keep)
    {
        try
        {
            var dir = new DirectoryInfo(Path.GetDirectoryName(FilePath)!);
            var backups = dir.GetFiles(Path.GetFileName(FilePath) + ".corrupt-*")
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .ThenByDescending(f => int.TryParse(f.Name[(f.Name.LastIndexOf('-') + 1)..], out var n) ? n : 0)
                .Skip(keep);
            foreach (var old in backups) old.Delete();
        }
        catch (Exception ex)
        {
            Log.Warn($"preferences: could not remove old backups of {FilePath}: {ex.Message}");
        }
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
