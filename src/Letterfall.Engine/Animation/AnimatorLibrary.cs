namespace Letterfall.Engine;

/// <summary>
/// The scene's animator controllers by content path, read once and shared by every character
/// that names them. Controllers registered in code win over files.
/// </summary>
public sealed class AnimatorLibrary
{
    readonly Scene scene;
    readonly Dictionary<string, AnimatorController?> cache = new(StringComparer.Ordinal);

    public AnimatorLibrary(Scene scene) => this.scene = scene;

    /// <summary>The scene's library, made on first use.</summary>
    public static AnimatorLibrary Of(Scene scene)
    {
        var lib = scene.GetService<AnimatorLibrary>();
        if (lib is null)
        {
            lib = new AnimatorLibrary(scene);
            scene.SetService(lib);
        }
        return lib;
    }

    public void Register(string path, AnimatorController controller) => cache[path] = controller;

    /// <summary>The controller at "Animations/Name" (content/Animations/Name.json); null and a log line when missing or broken.</summary>
    public AnimatorController? Get(string path)
    {
        if (cache.TryGetValue(path, out var c)) return c;
        c = Load(path);
        cache[path] = c;
        return c;
    }

    AnimatorController? Load(string path)
    {
        var file = ControllerFile(path);
        if (file is null)
        {
            Log.Warn($"animator controller '{path}' not found");
            return null;
        }
        try { return AnimatorController.Parse(File.ReadAllText(file), path); }
        catch (IOException ex)
        {
            Log.Error($"animator controller '{path}': {ex.Message}");
            return null;
        }
    }

    string? ControllerFile(string path) => scene.Resources.ResolvePath(path, ".json");
}
