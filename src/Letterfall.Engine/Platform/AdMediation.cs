namespace Letterfall.Engine;

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>What an ad network says about a failed load or show.</summary>
public readonly record struct AdErrorInfo(int Code, string Message)
{
    public override string ToString() => $"code {Code}: {Message}";
}

/// <summary>One paid impression, as the network reports it to whoever listens for revenue.</summary>
public readonly record struct AdImpression(string AdUnitId, string Format, string Placement, double Revenue);

/// <summary>
/// A full-screen ad kind (interstitial or rewarded video) of the mediation SDK. Every
/// notification names the ad unit it is about and arrives on the game's main loop.
/// </summary>
public interface IFullScreenAds
{
    void Load(string adUnitId);
    bool IsReady(string adUnitId);
    /// <summary>Shows the loaded ad; no placement name and no custom data are passed.</summary>
    void Show(string adUnitId);

    event Action<string>? Loaded;
    event Action<string, int>? LoadFailed;
    /// <summary>The ad is on screen: the unit and the placement name of the impression.</summary>
    event Action<string, string>? Displayed;
    event Action<string, int>? DisplayFailed;
    /// <summary>The player closed the ad.</summary>
    event Action<string>? Hidden;
}

public interface IRewardedAds : IFullScreenAds
{
    /// <summary>The video was watched to the end: the unit, a reward label and an amount.</summary>
    event Action<string, string, int>? RewardReceived;
}

public interface IBannerAds
{
    void Create(string adUnitId, BannerPosition position);
    void SetBackgroundColor(string adUnitId, Color color);
    void Load(string adUnitId);
    void Show(string adUnitId);

    event Action<string>? Loaded;
    event Action<string, AdErrorInfo>? LoadFailed;
    event Action<string>? Clicked;
    event Action<string, AdImpression>? RevenuePaid;
    event Action<string>? Expanded;
}

/// <summary>
/// The ad mediation SDK as the game uses it: a key, an initialization that reports when it is
/// done, interstitials, rewarded videos, a banner and a debugger screen. A scene service.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>The SDK's name as the analytics ad events report it.</summary>
    string SdkName { get; }

    bool IsInitialized { get; }

    void SetSdkKey(string key);
    void Initialize();
    event Action? Initialized;

    IFullScreenAds Interstitial { get; }
    IRewardedAds Rewarded { get; }
    IBannerAds Banner { get; }

    /// <summary>Every paid impression of every kind (for attribution).</summary>
    event Action<AdImpression>? ImpressionRevenue;

    void ShowMediationDebugger();
}
