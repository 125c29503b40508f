using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Starts the first analytics service (progression, ad events, timers) in the earliest creation
/// step. Platforms whose privacy rules want a tracking prompt ask first and start on any answer;
/// this one starts at once.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class LedraScrip : Behaviour
{
    /// <summary>Whether this platform's privacy rules require the tracking-permission prompt.</summary>
    public static bool NeedsTrackingPrompt => OperatingSystem.IsIOS();

    public override void Awake()
    {
        var analytics = Scene.Require<IProgressionAnalytics>(this);
        try
        {
            if (NeedsTrackingPrompt) analytics.RequestTrackingAuthorization(OnTrackingAnswer);
            else analytics.Initialize();
        }
        catch (Exception ex) { Log.Exception(ex, "analytics start"); }
    }

    // The answer does not matter: the service starts either way.
    void OnTrackingAnswer(TrackingAuthorization answer) => Scene.Require<IProgressionAnalytics>(this).Initialize();
}
