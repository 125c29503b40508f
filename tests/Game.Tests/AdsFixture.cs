using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>Keeps every analytics and attribution call of a test, in order, as "name" plus parameters.</summary>
sealed class RecordingAnalytics : IProgressionAnalytics, INamedEventAnalytics, IAttributionService, IAttributionInstance
{
    public sealed record Entry(string Service, string Name, Dictionary<string, object> Params);

    public readonly List<Entry> All = new();
    public readonly List<string> Keys = new();

    public IEnumerable<Entry> Named => All.Where(e => e.Service == "events");

    public List<string> NamedEvents => Named.Select(e => e.Name).Where(n => n is not ("initialize" or "background_sessions")).ToList();

    public Entry Last(string name) => All.Last(e => e.Name == name);

    void Add(string service, string name, IEnumerable<KeyValuePair<string, object>>? p = null) =>
        All.Add(new Entry(service, name, p is null ? new() : new Dictionary<string, object>(p)));

    public void RequestTrackingAuthorization(Action<TrackingAuthorization> listener) => Add("progression", "tracking");
    public void Initialize() => Add("progression", "initialize");
    public void ProgressionEvent(ProgressionStatus status, string progression) =>
        Add("progression", "progression", new Dictionary<string, object> { ["status"] = status, ["progression"] = progression });
    public void AdEvent(string action, string adType, string adSdkName, string placement) =>
        Add("progression", "ad", new Dictionary<string, object> { ["action"] = action, ["adType"] = adType, ["sdk"] = adSdkName, ["placement"] = placement });
    public void StartTimer(string key) => Add("progression", "timer_start:" + key);
    public void PauseTimer(string key) => Add("progression", "timer_pause:" + key);
    public void ResumeTimer(string key) => Add("progression", "timer_resume:" + key);

    public void EnableBackgroundSessions() => Add("events", "background_sessions");
    public void Initialize(string appId, string channelId, string custom) =>
        Add("events", "initialize", new Dictionary<string, object> { ["appId"] = appId, ["channel"] = channelId, ["custom"] = custom });
    public void SendEvent(string eventId, float value, IReadOnlyDictionary<string, object> parameters)
    {
        Assert.Equal(0f, value);
        Add("events", eventId, parameters);
    }

    public IAttributionInstance GetInstance(string apiKey)
    {
        Keys.Add(apiKey);
        return this;
    }
    public void SetStoreType(string store) => Add("attribution", "store");
    public void SubscribeToImpressions(IAdMediationSdk? ads) => Add("attribution", "subscribe");
    public void Connect() => Add("attribution", "connect");
    void IAttributionInstance.SendEvent(string name) => Add("attribution", name);
}

/// <summary>
/// The ad manager on the local ad network, configured like --ads, with recording analytics: either
/// alone on a small scene (the level controller's clock is absent, so ADTime stays where a test
/// puts it) or in the whole game scene.
/// </summary>
sealed class AdsFixture : IDisposable
{
    public readonly ScreensFixture F;

    public AdsFixture(string ads, Action<MyGameData>? profile = null, bool game = false)
    {
        F = new ScreensFixture(profile: profile, ads: ads, adsSeed: 7);
        if (game)
        {
            F.Game();
            return;
        }
        var manager = F.Scene.CreateForConstruction("Services", null);
        manager.AddComponent<VexaAD>();
        F.Scene.FinishConstruction(manager);
        F.Frame();
    }

    public RecordingAnalytics Analytics => F.Analytics;
    public Scene Scene => F.Scene;
    public LocalAdNetwork Net => F.Find<LocalAdNetwork>();
    public VexaAD Ads => F.Find<VexaAD>();
    public MyGameData Data => MyGameData.Instince;

    /// <summary>Lets the SDK initialize and the first loads answer.</summary>
    public void Settle(double seconds = 1.5) => F.Run(seconds);

    public LocalAdNetwork.UnitInfo Unit(string id) => Net.Units[id];

    /// <summary>Closes the card on screen once it can be closed (a rewarded video after <paramref name="watch"/> s).</summary>
    public void CloseCard(double watch = 0)
    {
        var card = Net.OpenCard;
        Assert.NotNull(card);
        if (watch > 0) F.Run(watch);
        else if (!card!.CanClose) F.Run(card.Length - card.Elapsed + 0.05);
        Assert.True(card!.CloseButton!.Click());
        F.Frame();
        F.Frame();
    }

    public void Dispose() => F.Dispose();
}
