using Letterfall.Engine;

namespace Letterfall;

/// <summary>
/// Builds the game's scene from the options: clock and seed, content, profile, services, trace,
/// then the game scene template. The headless and desktop hosts drive it frame by frame.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const string GameScenePath = "Scenes/Game";
    public const string GalleryScenePath = "Scenes/Gallery";

    TraceWriter? trace;
    bool disposed;

    GameHost(GameOptions options, Scene scene, string profileDir)
    {
        Options = options;
        Scene = scene;
        ProfileDir = profileDir;
    }

    public GameOptions Options { get; }

    public Scene Scene { get; }

    public string ProfileDir { get; }

    /// <summary>The scene template that was instantiated; null when it is missing (an empty scene runs).</summary>
    public GameObject? Root { get; private set; }

    public TraceWriter? Trace => trace;

    /// <param name="audio">The sound output; silent when null.</param>
    /// <param name="setup">Runs on the fresh scene before the game scene is instantiated (tests, tools).</param>
    public static GameHost Create(GameOptions options, IAudioOutput? audio = null, Action<Scene>? setup = null)
    {
        Log.Quiet = options.Quiet;
        var profileDir = PrepareProfileDir(options.ProfileDir);

        Time.Reset();
        Rand.Seed(options.Seed);

        var scene = new Scene();
        scene.Screen.SetSize(options.Width, options.Height);
        var host = new GameHost(options, scene, profileDir);

        var contentRoot = FindContentRoot();
        var sounds = new SoundBank(contentRoot ?? AppContext.BaseDirectory);
        scene.SetService(sounds);
        scene.SetService(audio ?? SilentAudioOutput.Instance);
        scene.SetService(new LaunchSettings
        {
            Headless = options.Headless,
            ProfileDir = profileDir,
            Play = options.Play,
            AdsSettings = options.AdsSettings,
            Offline = options.Offline,
            Gallery = options.Gallery,
            Seed = options.Seed,
        });

        if (options.TracePath is string tracePath) host.trace = TraceWriter.Open(tracePath);

        try { setup?.Invoke(scene); }
        catch (Exception ex) { Log.Exception(ex, "host set-up"); }

        host.LoadGameScene();
        return host;
    }

    void LoadGameScene()
    {
        var path = Options.Gallery ? GalleryScenePath : GameScenePath;
        var template = Scene.Resources.LoadTemplate(path);
        if (template is null)
        {
            Log.Warn($"host: no scene template '{path}', running an empty scene");
            return;
        }
        Root = Scene.Instantiate(template);
    }

    /// <summary>The user data folder: --profile, else the platform's default; created when missing.</summary>
    static string PrepareProfileDir(string? requested)
    {
        var dir = requested ?? DefaultProfileDir();
        try
        {
            dir = Path.GetFullPath(dir);
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex)
        {
            Log.Error($"host: cannot use the profile folder '{dir}': {ex.Message}; nothing will be kept");
        }
        return dir;
    }

    static string DefaultProfileDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "letterfall");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "letterfall");
    }

    static string? FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        Log.Warn("host: no content folder found beside the executable");
        return null;
    }

    /// <summary>Runs one frame of <paramref name="dt"/> virtual seconds.</summary>
    public void RunFrame(float dt) => Scene.RunFrame(dt);

    /// <summary>The summary line of the run so far.</summary>
    public string Summary(int frames)
    {
        IRunSummary? run = Scene.GetService<IRunSummary>();
        try { return SummaryLine.Build(null, null, run, frames); }
        catch (Exception ex)
        {
            Log.Exception(ex, "host: building the summary");
            return SummaryLine.Build(null, null, null, frames);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        trace?.Dispose();
        trace = null;
    }
}
