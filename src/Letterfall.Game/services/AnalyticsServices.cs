using Letterfall.Engine;

namespace Letterfall.Game;

public enum ProgressionStatus { Start, Complete, Fail }

public enum TimerAction { Start, Pause, Resume }

public enum TrackingAuthorization { NotDetermined, Restricted, Denied, Authorized }

/// <summary>The first analytics service: progression, ad events and named timers.</summary>
public interface IProgressionAnalytics
{
    /// <summary>Asks the player for tracking permission; the listener gets the answer (on platforms that ask).</summary>
    void RequestTrackingAuthorization(Action<TrackingAuthorization> listener);
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string progression);
    void AdEvent(string action, string adType, string adSdkName, string placement);
    void StartTimer(string key);
    void PauseTimer(string key);
    void ResumeTimer(string key);
}

/// <summary>The second analytics service: named events with a value and a parameter map.</summary>
public interface INamedEventAnalytics
{
    void EnableBackgroundSessions();
    void Initialize(string appId, string channelId, string custom);
    void SendEvent(string eventId, float value, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>The attribution service: one instance per API key.</summary>
public interface IAttributionService
{
    IAttributionInstance GetInstance(string apiKey);
}

public interface IAttributionInstance
{
    void SetStoreType(string store);
    /// <summary>Listens to the ad SDK's impression-level revenue; subscribing twice keeps one subscription.</summary>
    void SubscribeToImpressions(IAdMediationSdk? ads);
    void Connect();
    void SendEvent(string name);
}

/// <summary>
/// The game's way to its analytics services: every call goes to the scene's services and is
/// silently dropped when a service is missing, so reporting never stops the game.
/// </summary>
public static class Analytics
{
    public static void Named(Scene scene, string eventId, Dictionary<string, object> parameters)
    {
        try { scene.GetService<INamedEventAnalytics>()?.SendEvent(eventId, 0, parameters); }
        catch (Exception ex) { Log.Exception(ex, $"analytics event {eventId}"); }
    }

    public static void Progression(Scene scene, ProgressionStatus status, string progression)
    {
        try { scene.GetService<IProgressionAnalytics>()?.ProgressionEvent(status, progression); }
        catch (Exception ex) { Log.Exception(ex, $"progression event {progression}"); }
    }

    public static void AdEvent(Scene scene, string action, string adType, string adSdkName, string placement)
    {
        try { scene.GetService<IProgressionAnalytics>()?.AdEvent(action, adType, adSdkName, placement); }
        catch (Exception ex) { Log.Exception(ex, $"ad event {placement}"); }
    }

    public static void Timer(Scene scene, TimerAction action, string? key)
    {
        try
        {
            var s = scene.GetService<IProgressionAnalytics>();
            if (s is null) return;
            key ??= "";
            switch (action)
            {
                case TimerAction.Start: s.StartTimer(key); break;
                case TimerAction.Pause: s.PauseTimer(key); break;
                case TimerAction.Resume: s.ResumeTimer(key); break;
            }
        }
        catch (Exception ex) { Log.Exception(ex, $"analytics timer {key}"); }
    }

    /// <summary>A level number as analytics receive it: at most 1000.</summary>
    public static int CapLevel(int level) => Math.Min(level, 1000);

    /// <summary>The usual parameter map: the level, capped.</summary>
    public static Dictionary<string, object> LevelMap(int level) => new() { ["level"] = CapLevel(level) };
}
