using Letterfall.Engine;

namespace Letterfall.Game;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>The first analytics service: progression, ad events and named timers.</summary>
public interface IProgressionAnalytics
{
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

/// <summary>The attribution service: one instance per key, connected once and on every resume.</summary>
public interface IAttributionService
{
    void SetStoreType(string store);
    void SubscribeToImpressionRevenue();
    void Connect(string key);
    void SendEvent(string key, string name);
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

    /// <summary>A level number as analytics receive it: at most 1000.</summary>
    public static int CapLevel(int level) => Math.Min(level, 1000);

    /// <summary>The usual parameter map: the level, capped.</summary>
    public static Dictionary<string, object> LevelMap(int level) => new() { ["level"] = CapLevel(level) };
}
