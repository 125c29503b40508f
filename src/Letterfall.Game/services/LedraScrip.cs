using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Starts the first analytics service (progression, ad events, timers) in the earliest creation
/// step. Platforms whose privacy rules want a tracking prompt ask first and start on any answer;
/// this one starts at once. Also puts the local analytics files in place when the host has no
/// services of its own, so every event of the run is kept.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class LedraScrip : Behaviour
{
    List<JsonLinesEventFile> files = new();

    /// <summary>Whether this platform's privacy rules require the tracking-permission prompt.</summary>
    public static bool NeedsTrackingPrompt => OperatingSystem.IsIOS();

    public override void Awake()
    {
        files = LocalAnalyticsFiles.Register(Scene, Scene.GetService<LaunchSettings>()?.ProfileDir);
        var analytics = Scene.GetService<IProgressionAnalytics>();
        if (analytics is null) return;
        try
        {
            if (NeedsTrackingPrompt) analytics.RequestTrackingAuthorization(OnTrackingAnswer);
            else analytics.Initialize();
        }
        catch (Exception ex) { Log.Exception(ex, "analytics start"); }
    }

    // The answer does not matter: the service starts either way.
    void OnTrackingAnswer(TrackingAuthorization answer) => Scene.GetService<IProgressionAnalytics>()?.Initialize();

    public override void OnDestroy()
    {
        foreach (var f in files) f.Dispose();
        files.Clear();
    }
}
