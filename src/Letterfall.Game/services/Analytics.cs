using Letterfall.Engine;

namespace Letterfall.Game;

public enum TimerAction { Start, Pause, Resume }

/// <summary>
/// The game's way to its analytics services, which the scene requires. A missing service fails
/// the run at its first use (the scene logs it); a failing one is logged. Either way reporting
/// never stops the caller.
/// </summary>
public static class Analytics
{
    public static void Named(Scene scene, string eventId, Dictionary<string, object> parameters)
    {
        try { scene.Require<INamedEventAnalytics>().SendEvent(eventId, 0, parameters); }
        catch (MissingServiceException) { }
        catch (Exception ex) { Log.Exception(ex, $"analytics event {eventId}"); }
    }

    public static void Progression(Scene scene, ProgressionStatus status, string progression)
    {
        try { scene.Require<IProgressionAnalytics>().ProgressionEvent(status, progression); }
        catch (MissingServiceException) { }
        catch (Exception ex) { Log.Exception(ex, $"progression event {progression}"); }
    }

    public static void AdEvent(Scene scene, string action, string adType, string adSdkName, string placement)
    {
        try { scene.Require<IProgressionAnalytics>().AdEvent(action, adType, adSdkName, placement); }
        catch (MissingServiceException) { }
        catch (Exception ex) { Log.Exception(ex, $"ad event {placement}"); }
    }

    public static void Timer(Scene scene, TimerAction action, string? key)
    {
        try
        {
            var s = scene.Require<IProgressionAnalytics>();
            key ??= "";
            switch (action)
            {
                case TimerAction.Start: s.StartTimer(key); break;
                case TimerAction.Pause: s.PauseTimer(key); break;
                case TimerAction.Resume: s.ResumeTimer(key); break;
            }
        }
        catch (MissingServiceException) { }
        catch (Exception ex) { Log.Exception(ex, $"analytics timer {key}"); }
    }

    /// <summary>A level number as analytics receive it: at most 1000.</summary>
    public static int CapLevel(int level) => Math.Min(level, 1000);

    /// <summary>The usual parameter map: the level, capped.</summary>
    public static Dictionary<string, object> LevelMap(int level) => new() { ["level"] = CapLevel(level) };
}
