namespace Letterfall.Engine;

public enum ProgressionStatus { Start, Complete, Fail }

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
