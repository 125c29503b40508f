using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall;

/// <summary>
/// Builds the game's scene from the options: clock and seed, content, profile, services, trace,
/// then the game scene template. The headless and desktop hosts drive it frame by frame.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const string GameScenePath = "Scenes/Game";
    public const string GalleryScenePath = "Scenes/Gallery";

    /// <summary>Exit code of a run whose scene missed a service it requires.</summary>
    public const int WiringFailed = 4;

    /// <summary>Exit code of a run whose profile folder another copy of the game holds.</summary>
    public const int ProfileInUse = 5;

    /// <summary>Exit code of a run with no content folder or no game scene in it: nothing to play.</summary>
    public const int ContentMissing = 6;

    TraceWriter? trace;
    FrameLog? frameLog;
    double feedMs;
    HubTrace? hubTrace;
    FileLog? fileLog;
    ProfileLock? profileLock;
    JsonFilePreferences? preferences;
    IAudioOutput audio = SilentAudioOutput.Instance;
    ScriptedPlayer? player;
    PlatformServices? services;
    bool wasQuiet;
    bool disposed;

    GameHost(GameOptions options, Scene scene, string profileDir)
    {
        Options = options;
        Scene = scene;
        ProfileDir = profileDir;
    }

    public GameOptions Options { get; }

    static volatile bool stopRequested;

    /// <summary>Set by Ctrl+C: the hosts end the run after the current frame, as if its bound were reached.</summary>
    public static bool StopRequested => stopRequested;

    public static void RequestStop() => stopRequested = true;

    public Scene Scene { get; }

    public string ProfileDir { get; }

    /// <summary>The scene template that was instantiated (a missing one refuses the start).</summary>
    public GameObject? Root { get; private set; }

    public TraceWriter? Trace => trace;

    /// <summary>The platform stand-ins the host built for the scene.</summary>
    public PlatformServices Services => services!;

    /// <summary>
    /// Why the scene cannot run as wired: the services its components required and the host did
    /// not provide; null when none is missing. The hosts fail the run on it.
    /// </summary>
    public string? WiringFault => Scene.MissingServices.Count == 0 ? null
        : "the game scene is missing services: " + string.Join(", ", Scene.MissingServices);

    /// <summary>The --play player; null without a script.</summary>
    public ScriptedPlayer? Player => player;

    /// <summary>Why the --play script was refused, or null.</summary>
    public string? PlayRefusal => player?.Refusal;

    /// <summary>Exit code of a run whose --play script could not be carried out.</summary>
    public const int PlayFailed = 3;

    /// <summary>Why the --play script could not be carried out, or null; final once the player is done or the run is over.</summary>
    public string? PlayFailure => player?.Failure;

    /// <summary>
    /// What the --play script leaves at the end of the run: 0 when it was played (or there was
    /// none), <see cref="CommandLine.BadArguments"/> when it was refused, <see cref="PlayFailed"/>
    /// when it could not be carried out; the reason goes to <paramref name="error"/>.
    /// </summary>
    public int PlayExitCode(TextWriter error)
    {
        if (PlayRefusal is string refusal)
        {
            error.WriteLine($"letterfall: --play: {refusal}.");
            return CommandLine.BadArguments;
        }
        if (PlayFailure is string failure)
        {
            error.WriteLine($"letterfall: --play could not be carried out: {failure}.");
            return PlayFailed;
        }
        return 0;
    }

    /// <param name="audio">Opens the sound output once the log is up; silent when null.</param>
    /// <param name="setup">Runs on the fresh scene before the game scene is instantiated (tests, tools).</param>
    /// <exception cref="StartRefusedException">A path cannot serve (exit code 2) or the profile is in use (<see cref="ProfileInUse"/>).</exception>
    public static GameHost Create(GameOptions options, Func<IAudioOutput>? audio = null, Action<Scene>? setup = null)
    {
        StartWarmup();
        var profileDir = UserDataPaths.FolderOf(options.ProfileDir);
        if (StartChecks.Refusal(options, profileDir) is string refusal)
            throw new StartRefusedException(refusal, CommandLine.BadArguments);
        // The lock comes before the log: moving the last run's log aside is the owner's job.
        var profileLock = ProfileLock.TryAcquire(profileDir)
            ?? throw new StartRefusedException($"the profile '{profileDir}' is in use by another copy of the game; close it or use another --profile", ProfileInUse);
        TraceWriter? trace = null;
        if (options.TracePath is string tracePath && (trace = TraceWriter.Open(tracePath)) is null)
        {
            profileLock.Dispose();
            throw new StartRefusedException($"--trace '{tracePath}' cannot be written", CommandLine.BadArguments);
        }
        bool wasQuiet = Log.Quiet;
        Log.Quiet = options.Quiet;
        var fileLog = FileLog.Open(profileDir);
        Log.AddSink(fileLog);
        Log.Info($"{AppInfo.ProductName} {AppInfo.Version} on {AppInfo.Platform}, profile '{profileDir}', seed {options.Seed}");

        // The clock, the hub and the game data are process-wide: a new run starts them afresh.
        Time.Reset();
        Rand.Seed(options.Seed);
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();

        var scene = new Scene();
        scene.Screen.SetSize(options.Width, options.Height);
        // Saves go to disk on a writer thread of their own: a win saves inside a physics callback.
        var preferences = JsonFilePreferences.InFolder(profileDir, background: true);
        var host = new GameHost(options, scene, profileDir)
        {
            fileLog = fileLog, wasQuiet = wasQuiet, profileLock = profileLock, trace = trace, preferences = preferences,
        };
        scene.SetService<IPreferences>(preferences);
        MyGameData.Bind(scene);
        if (options.Level is int level)
        {
            // As if the profile had been saved at that level: the analytics and ad level follows on load.
            MyGameData.Instince.Level = level;
            MyGameData.Instince.TJLevel = level;
            Log.Info($"host: level set to {level}");
        }

        ComponentTypes.Register(typeof(MyGameData).Assembly);
        var content = new Resources(Resources.FindContentRoot());
        LevelFile.Install(content);
        scene.Resources = content;
        var sounds = SoundBank.Register(scene.Resources);
        // With a real sound output, render every sound now, off the game thread: the first
        // death or win would otherwise synthesise its sound in the middle of a frame.
        if (audio is not null) _ = Task.Run(() =>
        {
            try { sounds.Preload(); }
            catch (Exception ex) { Log.Exception(ex, "host: preloading sounds"); }
        });
        // The typeface and the pictures reach every component through the scene.
        scene.Typeface = Typeface.FromContent(scene.Resources.ContentRoot);
        SpriteArt.Install(scene);
        host.audio = OpenAudio(audio);
        scene.SetService(host.audio);
        scene.SetService<INetworkInfo>(new MachineNetworkInfo(options.Offline));
        host.services = PlatformServices.Install(scene, profileDir, options.AdsSettings, options.Seed);

        if (trace is not null) host.hubTrace = HubTrace.Attach(scene, trace.Record);

        if (options.FrameLogPath is string frameLogPath) host.frameLog = FrameLog.Open(frameLogPath);

        try { setup?.Invoke(scene); }
        catch (Exception ex) { Log.Exception(ex, "host set-up"); }

        FinishWarmup();
        if (host.LoadGameScene(content) is string missing)
        {
            Log.Error("host: " + missing);
            host.Dispose();
            throw new StartRefusedException(missing, ContentMissing);
        }
        if (options.Play is { } script) host.AddScriptedPlayer(script);
        if (options.OpenScreen is { } screen) new GameObject(scene, "ScreenOpener").AddComponent<ScreenOpener>().screen = screen;
        return host;
    }

    static Task<double>? warmup;
    static bool warmupLogged;

    /// <summary>
    /// Compiles the physics' cold paths once per process, on a thread of its own while the host
    /// loads content and opens the window: else the first step, the first contact and the first
    /// ragdoll of a level each stall a frame while their code compiles.
    /// </summary>
    static void StartWarmup() => warmup ??= Task.Factory.StartNew(() =>
    {
        double ms = PhysicsWarmup.Run();
        // The throwaway scene's garbage goes now, before play: measured 1 MB less resident.
        GC.Collect();
        return ms;
    }, TaskCreationOptions.LongRunning);

    /// <summary>Waits for the warm-up before the game's own physics starts: two worlds never step at once.</summary>
    static void FinishWarmup()
    {
        if (warmup is null || warmupLogged) return;
        warmupLogged = true;
        long waited = System.Diagnostics.Stopwatch.GetTimestamp();
        double ms = warmup.GetAwaiter().GetResult();
        Log.Info($"host: physics warmed up in {ms:0} ms (waited {System.Diagnostics.Stopwatch.GetElapsedTime(waited).TotalMilliseconds:0} ms)");
    }

    /// <summary>
    /// <see cref="Create"/> for the hosts: a refused start is one line on <paramref name="error"/>
    /// and its exit code, with <paramref name="host"/> left null.
    /// </summary>
    public static int? TryCreate(GameOptions options, TextWriter error, out GameHost host, Func<IAudioOutput>? audio = null, Action<Scene>? setup = null)
    {
        try
        {
            host = Create(options, audio, setup);
            return null;
        }
        catch (StartRefusedException refused)
        {
            error.WriteLine($"letterfall: {refused.Message}.");
            error.Flush();
            host = null!;
            return refused.ExitCode;
        }
    }

    /// <summary>
    /// Instantiates the scene template; why it cannot, or null. Content that a set-up put in
    /// place of the game's own (tests, tools) may lack the scene: an empty scene then runs.
    /// </summary>
    string? LoadGameScene(Resources gameContent)
    {
        var path = Options.Gallery ? GalleryPath(Options.GalleryPage) : GameScenePath;
        var content = Scene.Resources.ContentRoot;
        var template = Directory.Exists(content) ? Scene.Resources.LoadTemplate(path) : null;
        if (template is not null)
        {
            Root = Scene.Instantiate(template);
            return null;
        }
        if (Options.Gallery)
        {
            // The showroom can be built from code alone.
            Root = new GameObject(Scene, "Gallery");
            Root.AddComponent<GalleryScene>();
            return null;
        }
        if (!ReferenceEquals(Scene.Resources, gameContent))
        {
            Log.Warn($"host: no scene template '{path}' in the content set up for this run; running an empty scene");
            return null;
        }
        return Directory.Exists(content)
            ? $"the game scene '{path}' is missing or unreadable in the content folder '{content}'; the installation is damaged"
            : $"there is no content folder at '{content}'; the installation is damaged";
    }

    /// <summary>"Scenes/Gallery" for the first page, "Scenes/GalleryGadgets" for "gadgets".</summary>
    public static string GalleryPath(string? page) =>
        string.IsNullOrEmpty(page) || page == GameOptions.GalleryPages[0]
            ? GalleryScenePath
            : GalleryScenePath + char.ToUpperInvariant(page[0]) + page[1..];

    void AddScriptedPlayer(IReadOnlyList<IReadOnlyList<string>> script)
    {
        player = new GameObject(Scene, "ScriptedPlayer").AddComponent<ScriptedPlayer>();
        player.SetScript(script);
        player.pace = Options.Pace;
        Scene.SetService<IScriptedPlayer>(player);
    }

    static IAudioOutput OpenAudio(Func<IAudioOutput>? open)
    {
        if (open is null) return SilentAudioOutput.Instance;
        try { return open(); }
        catch (Exception ex)
        {
            Log.Exception(ex, "host: opening the sound output");
            return SilentAudioOutput.Instance;
        }
    }

    /// <summary>Runs one frame of <paramref name="dt"/> virtual seconds.</summary>
    public void RunFrame(float dt)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        player?.FeedInput();
        feedMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Scene.RunFrame(dt);
    }

    /// <summary>Writes the frame's line to the --frame-log file, with what the window measured of it.</summary>
    public void EndFrame(in DrawTimes draw)
    {
        if (frameLog is null) return;
        var times = Scene.LastFrameTimes;
        frameLog.Write(Time.FrameCount, Time.TimeSinceStart, feedMs, in times, in draw);
    }

    /// <summary>The summary line of the run so far.</summary>
    public string Summary(int frames)
    {
        IRunSummary? run = Scene.GetService<IRunSummary>();
        try
        {
            var data = MyGameData.Instince;
            return SummaryLine.Build(data.level, data.coin, run, frames);
        }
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
        if (trace is not null)
        {
            hubTrace?.Dispose();
            hubTrace = null;
            trace.Dispose();
            trace = null;
        }
        frameLog?.Dispose();
        frameLog = null;
        services?.Dispose();
        services = null;
        (audio as IDisposable)?.Dispose();
        audio = SilentAudioOutput.Instance;
        // Every save asked for is on the disk (a failure in the log) before the profile is free for another copy.
        preferences?.Dispose();
        preferences = null;
        if (fileLog is not null)
        {
            Log.RemoveSink(fileLog);
            fileLog.Dispose();
            fileLog = null;
        }
        profileLock?.Dispose();
        profileLock = null;
        Log.Quiet = wasQuiet;
    }
}
