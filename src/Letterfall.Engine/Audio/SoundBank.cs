namespace Letterfall.Engine;

/// <summary>
/// The game's sound effects: recipes in content/sounds/ rendered to clips once and kept.
/// "Sound/btn" names content/sounds/btn.json. Missing or broken recipes are logged once and
/// play nothing.
/// </summary>
public sealed class SoundBank
{
    public const string PathPrefix = "Sound/";

    readonly string soundsDir;
    readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    readonly object gate = new();

    public SoundBank(string contentRoot) => soundsDir = Path.GetFullPath(Path.Combine(contentRoot, "sounds"));

    public string SoundsDir => soundsDir;

    /// <summary>Makes <c>resources.Load&lt;AudioClip&gt;("Sound/btn")</c> render from the recipes beside the templates.</summary>
    public static SoundBank Register(Resources resources)
    {
        var bank = new SoundBank(resources.ContentRoot);
        resources.RegisterLoader<AudioClip>(bank.Load);
        return bank;
    }

    /// <summary>The resource paths of every recipe on disk ("Sound/btn"), sorted.</summary>
    public IReadOnlyList<string> Paths
    {
        get
        {
            try
            {
                if (!Directory.Exists(soundsDir)) return Array.Empty<string>();
                var list = new List<string>();
                foreach (var file in Directory.EnumerateFiles(soundsDir, "*.json"))
                    list.Add(PathPrefix + Path.GetFileNameWithoutExtension(file));
                list.Sort(StringComparer.Ordinal);
                return list;
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"listing sounds in '{soundsDir}'");
                return Array.Empty<string>();
            }
        }
    }

    /// <summary>Renders every recipe now, so the first play of each sound costs nothing.</summary>
    public int Preload()
    {
        int n = 0;
        foreach (var path in Paths) if (Load(path) is not null) n++;
        return n;
    }

    /// <summary>The clip for "Sound/name", or null (logged once) when there is none.</summary>
    public AudioClip? Load(string path)
    {
        lock (gate)
        {
            if (clips.TryGetValue(path, out var cached)) return cached;
            var clip = Build(path);
            clips[path] = clip;
            return clip;
        }
    }

    AudioClip? Build(string path)
    {
        if (!path.StartsWith(PathPrefix, StringComparison.Ordinal))
        {
            Log.Warn($"sound '{path}': sound paths start with '{PathPrefix}'");
            return null;
        }
        var name = path[PathPrefix.Length..];
        // Names are plain file names: no folders, nothing that could leave content/sounds.
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', ':']) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            Log.Warn($"sound '{path}': not a sound name");
            return null;
        }
        var file = Path.Combine(soundsDir, name + ".json");
        string text;
        try
        {
            if (!File.Exists(file))
            {
                Log.Warn($"sound '{path}': no recipe at '{file}'");
                return null;
            }
            text = File.ReadAllText(file);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"reading sound '{path}'");
            return null;
        }
        var recipe = SoundRecipe.Parse(text, path);
        if (recipe is null) return null;
        try { return Synth.Render(recipe, path); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"rendering sound '{path}'");
            return null;
        }
    }
}
