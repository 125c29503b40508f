namespace Letterfall.Engine;

/// <summary>
/// The game's sound effects and music: recipes in content/sounds/ and content/music/ rendered
/// to clips once and kept. "Sound/btn" names content/sounds/btn.json, "Music/menu"
/// content/music/menu.json. Missing or broken recipes are logged once and play nothing.
/// </summary>
public sealed class SoundBank
{
    public const string PathPrefix = "Sound/";
    public const string MusicPrefix = "Music/";

    readonly string soundsDir;
    readonly string musicDir;
    readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    readonly object gate = new();

    // Clips by recipe file for every bank of the process, with the file's stamp and text: a tool
    // that builds a game after another (the level gate) neither reads nor renders a sound again,
    // and a recipe edited on disk is read afresh.
    sealed record Known(DateTime Written, long Size, string Text, AudioClip Clip);
    static readonly Dictionary<string, Known> known = new(StringComparer.Ordinal);
    static readonly object knownGate = new();

    public SoundBank(string contentRoot)
    {
        soundsDir = Path.GetFullPath(Path.Combine(contentRoot, "sounds"));
        musicDir = Path.GetFullPath(Path.Combine(contentRoot, "music"));
    }

    public string SoundsDir => soundsDir;

    /// <summary>Makes <c>resources.Load&lt;AudioClip&gt;("Sound/btn")</c> render from the recipes beside the templates.</summary>
    public static SoundBank Register(Resources resources)
    {
        var bank = new SoundBank(resources.ContentRoot);
        resources.RegisterLoader<AudioClip>(bank.Load);
        return bank;
    }

    /// <summary>The resource paths of every sound recipe on disk ("Sound/btn"), sorted.</summary>
    public IReadOnlyList<string> Paths => List(soundsDir, PathPrefix);

    /// <summary>The resource paths of every music loop on disk ("Music/menu"), sorted.</summary>
    public IReadOnlyList<string> MusicPaths => List(musicDir, MusicPrefix);

    static IReadOnlyList<string> List(string dir, string prefix)
    {
        try
        {
            if (!Directory.Exists(dir)) return Array.Empty<string>();
            var list = new List<string>();
            foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
                list.Add(prefix + Path.GetFileNameWithoutExtension(file));
            list.Sort(StringComparer.Ordinal);
            return list;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"listing recipes in '{dir}'");
            return Array.Empty<string>();
        }
    }

    /// <summary>The parsed recipe of a sound ("Sound/btn"), or null; for tools that show it.</summary>
    public SoundRecipe? Recipe(string path)
        => path.StartsWith(PathPrefix, StringComparison.Ordinal) && ReadRecipe(path, PathPrefix, soundsDir) is string text
            ? SoundRecipe.Parse(text, path) : null;

    /// <summary>Renders every sound recipe now, so the first play of each sound costs nothing (music stays lazy).</summary>
    public int Preload()
    {
        int n = 0;
        foreach (var path in Paths)
            if (Load(path) is AudioClip clip)
            {
                _ = clip.Samples;
                n++;
            }
        return n;
    }

    /// <summary>The clip for "Sound/name" or "Music/name", or null (logged once) when there is none.</summary>
    public AudioClip? Load(string path)
    {
        lock (gate)
            if (clips.TryGetValue(path, out var cached)) return cached;
        // Rendered outside the lock: a music loop takes a while on its own thread, and the
        // game thread must not wait for it to fetch a sound that is already there.
        var clip = Build(path);
        lock (gate)
        {
            if (clips.TryGetValue(path, out var other)) return other;
            clips[path] = clip;
            return clip;
        }
    }

    AudioClip? Build(string path)
    {
        bool music = path.StartsWith(MusicPrefix, StringComparison.Ordinal);
        if (!music && !path.StartsWith(PathPrefix, StringComparison.Ordinal))
        {
            Log.Warn($"sound '{path}': sound paths start with '{PathPrefix}'");
            return null;
        }
        var dir = music ? musicDir : soundsDir;
        var file = RecipeFile(path, music ? MusicPrefix : PathPrefix, dir);
        if (file is null) return null;
        DateTime written;
        long size;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                Log.Warn($"sound '{path}': no recipe at '{file}'");
                return null;
            }
            written = info.LastWriteTimeUtc;
            size = info.Length;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"reading sound '{path}'");
            return null;
        }
        Known? seen;
        lock (knownGate) known.TryGetValue(file, out seen);
        if (seen is not null && seen.Written == written && seen.Size == size) return seen.Clip;
        var text = ReadText(path, file);
        if (text is null) return null;
        if (seen is not null && seen.Text == text) return Remember(file, seen with { Written = written, Size = size }).Clip;
        try
        {
            AudioClip? clip;
            if (music) clip = MusicRecipe.Parse(text, path) is MusicRecipe loop ? Synth.RenderLoop(loop, path) : null;
            else
            {
                // Parsed now, so a broken recipe plays nothing; rendered when first heard.
                var recipe = SoundRecipe.Parse(text, path);
                clip = recipe is null ? null : new AudioClip(path, Synth.SampleCount(recipe), Synth.DefaultSampleRate, () => Synth.Render(recipe, path).Samples);
            }
            // Only clips are kept: a broken recipe is logged again by the next bank that meets it.
            return clip is null ? null : Remember(file, new Known(written, size, text, clip)).Clip;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"rendering sound '{path}'");
            return null;
        }
    }

    static Known Remember(string file, Known entry)
    {
        lock (knownGate) known[file] = entry;
        return entry;
    }

    static string? ReadRecipe(string path, string prefix, string dir)
    {
        if (RecipeFile(path, prefix, dir) is not string file) return null;
        if (File.Exists(file)) return ReadText(path, file);
        Log.Warn($"sound '{path}': no recipe at '{file}'");
        return null;
    }

    static string? RecipeFile(string path, string prefix, string dir)
    {
        var name = path[prefix.Length..];
        // Names are plain file names: no folders, nothing that could leave content/sounds.
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', ':']) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            Log.Warn($"sound '{path}': not a sound name");
            return null;
        }
        return Path.Combine(dir, name + ".json");
    }

    static string? ReadText(string path, string file)
    {
        try { return File.ReadAllText(file); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"reading sound '{path}'");
            return null;
        }
    }
}
