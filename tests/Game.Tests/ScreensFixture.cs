using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>A network whose state the test sets.</summary>
sealed class FakeNetwork : INetworkInfo
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}

/// <summary>Records every clip the scene plays.</summary>
sealed class RecordingAudio : IAudioOutput
{
    public readonly List<string> Played = new();

    public void Play(AudioClip clip, float volume) => Played.Add(clip.Name);
}

/// <summary>
/// The game scene, headless, on fresh statics: the real content folder, a profile in memory, a
/// network the test controls and a log it can read. Frames are driven on the virtual clock.
/// </summary>
sealed class ScreensFixture : IDisposable
{
    public readonly Scene Scene = new();
    public readonly MemoryLogSink Log = new();
    public readonly MemoryPreferences Prefs = new();
    public readonly FakeNetwork Network = new();
    public readonly RecordingAudio Audio = new();
    public readonly List<string> Raised = new();
    readonly bool wasQuiet = Engine.Log.Quiet;

    /// <summary>Every analytics and attribution call (unless the fixture writes the profile's files).</summary>
    public readonly RecordingAnalytics Analytics = new();

    /// <summary>The host's platform stand-ins, wired as the host wires them.</summary>
    public readonly PlatformServices Services;

    /// <param name="ads">The --ads value for the local ad network.</param>
    /// <param name="adsSeed">The --seed the ad network draws its fills from.</param>
    /// <param name="profileDir">Where the analytics files go; recording analytics without one.</param>
    public ScreensFixture(int width = 540, int height = 960, Action<MyGameData>? profile = null,
        string? ads = null, int adsSeed = 1, string? profileDir = null)
    {
        Time.Reset();
        Rand.Seed(7);
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();
        Scene.SetService<IPreferences>(Prefs);
        MyGameData.Bind(Scene);
        Engine.Log.AddSink(Log);
        Engine.Log.Quiet = true;
        ComponentTypes.Register(typeof(MyGameData).Assembly);
        profile?.Invoke(MyGameData.Instince);

        Scene.Screen.SetSize(width, height);
        Scene.Resources = new Resources(Resources.FindContentRoot());
        LevelFile.Install(Scene.Resources);
        SoundBank.Register(Scene.Resources);
        ArtFixture.Library.Install(Scene);
        Scene.SetService<INetworkInfo>(Network);
        Scene.SetService<IAudioOutput>(Audio);
        Services = PlatformServices.Install(Scene, profileDir, ads, adsSeed);
        if (profileDir is null)
        {
            Scene.SetService<IProgressionAnalytics>(Analytics);
            Scene.SetService<INamedEventAnalytics>(Analytics);
            Scene.SetService<IAttributionService>(Analytics);
        }
        HubTrace.Attach(Scene, (name, args) => Raised.Add(args.Length == 0 ? name : $"{name}({string.Join(",", args)})"));
    }

    /// <summary>Builds the whole game scene and runs its first frame.</summary>
    public GameObject Game()
    {
        var root = Scene.Instantiate(Scene.Resources.LoadTemplate("Scenes/Game"));
        Assert.NotNull(root);
        Frame();
        return root!;
    }

    public T Find<T>(bool includeInactive = true) where T : class =>
        Scene.FindFirst<T>(includeInactive) ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in the scene");

    public void Frame() => Scene.RunFrame(1f / 60);

    /// <summary>Runs frames until <paramref name="seconds"/> of virtual time have passed since the call.</summary>
    public void Run(double seconds)
    {
        double end = Time.TimeSinceStart + seconds - 1e-6;
        while (Time.TimeSinceStart < end) Frame();
    }

    /// <summary>A tap on a button as the pointer makes it: down and up over its middle.</summary>
    public void Tap(Button button)
    {
        var ui = UISystem.Of(Scene);
        ui.Layout();
        var item = ui.DrawList.First(i => i.Graphic == button.Graphic);
        var input = ui.Input;
        input.PointerDown(item.Center);
        Frame();
        input.PointerUp(item.Center);
        Frame();
    }

    public Vector2 ScreenPointOf(Transform t, Camera cam)
    {
        var p = cam.WorldToScreenPoint(t.Position);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose()
    {
        Services.Dispose();
        // A fixture wired as the host wires: nothing the game requires may be missing.
        var missing = Scene.MissingServices.ToList();
        Scene.GetService<HubTrace>()?.Dispose();
        Engine.Log.RemoveSink(Log);
        Engine.Log.Quiet = wasQuiet;
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();
        Assert.True(missing.Count == 0, "missing services: " + string.Join(", ", missing));
    }
}
