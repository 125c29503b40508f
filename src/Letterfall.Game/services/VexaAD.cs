/*
 * Turns ad SDK events and hub requests into ads, rewards and screen changes. Awake completes the
 * settings and starts the SDK; once it reports that it is initialized, the three set-up methods
 * attach the handlers, subscribe to the hub's show events and ask for the first interstitial and
 * rewarded video. The show methods take no argument: they read the placement from MyGameData, so
 * it must be set before the hub event is raised and stay unchanged until the ad has ended. Load
 * flags and error codes go to MyGameData as well.
 */
using System.Globalization;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The ad manager, the only component that talks to the ad mediation SDK. It keeps one
/// interstitial and one rewarded video loaded (failed loads retry after 2, 4, 8, 16, 32, 32 … s),
/// shows them when a screen asks through the hub, opens the placement's screen when an
/// interstitial closes, pays the placement's reward when a video was watched, puts up the banner
/// when the router asks for it, and reports every step to analytics.
/// Screens never call it: they run the request procedures of <see cref="AdRequests"/>.
/// </summary>
public sealed class VexaAD : Behaviour
{
    public const string ActionShow = "show";
    public const string TypeInterstitial = "interstitial";
    public const string TypeRewardedVideo = "rewarded_video";

    // Settings: empty values are taken from the ad settings (content/ads.json, the profile's ads.json).
    public string VexaSdkKey = "";
    public string InterstitialAdUnitId = "";
    public string RewardedAdUnitId = "";
    public string BannerAdUnitId = "";

    /// <summary>
    /// Failed loads in a row. A failure raises the count before the delay is worked out, so the
    /// first wait is 2 s and not 1 s; a successful load puts it back to 0.
    /// </summary>
    public int interstitialRetryAttempt;
    public int RewardedVideoRetryAttempt;
    /// <summary>
    /// The placement of the interstitial on screen, as the SDK reported it, and null before the
    /// first display and after closing. OnApplicationPause uses it as the timer key.
    /// </summary>
    public string? currentInterstitialPlacement;
    public string? currentRewardedVideoPlacement;

    IAdMediationSdk? sdk;
    /// <summary>
    /// Each set-up runs once. If the SDK reported its start a second time without these flags, the
    /// handlers would be attached twice and a video would pay twice.
    /// </summary>
    bool interstitialSetUp, rewardedSetUp, bannerSetUp;

    /// <summary>The screen each interstitial placement leads to once the ad has closed.</summary>
    public static UIType? ScreenOf(string? placement) => placement switch
    {
        Placements.LevelComplete => UIType.success,
        Placements.Replay => UIType.fail,
        Placements.Claim => UIType.nextLevel,
        Placements.SkinLost => UIType.skinToSuccess,
        _ => null,
    };

    /// <summary>Seconds before the next load after <paramref name="attempt"/> failures in a row.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2, Math.Min(5, attempt));

    public override void Awake()
    {
        MyDelegate.OnSetADDebug.Subscribe(OnSetADDebug);
        var settings = Scene.Require<AdSettings>(this);
        // A value set in the scene wins; the ad settings fill only the empty fields. This must
        // come before SetSdkKey and the first load, which use the results.
        if (VexaSdkKey.Length == 0) VexaSdkKey = settings.SdkKey;
        if (InterstitialAdUnitId.Length == 0) InterstitialAdUnitId = settings.InterstitialAdUnitId;
        if (RewardedAdUnitId.Length == 0) RewardedAdUnitId = settings.RewardedAdUnitId;
        if (BannerAdUnitId.Length == 0) BannerAdUnitId = settings.BannerAdUnitId;

        sdk = Scene.Require<IAdMediationSdk>(this);
        // Attached before Initialize, so that a report raised during that call is not missed.
        sdk.Initialized += OnSdkInitialized;
        sdk.SetSdkKey(VexaSdkKey);
        sdk.Initialize();
    }

    public override void OnDestroy()
    {
        MyDelegate.OnSetADDebug.Unsubscribe(OnSetADDebug);
        MyDelegate.ShowInterstitialAds.Unsubscribe(ShowInterstitial);
        MyDelegate.ShowRewardedVideoAds.Unsubscribe(ShowRewardedVideo);
        MyDelegate.showBanner.Unsubscribe(OnCreatBanner);
        // Still null when Awake ended before it got the SDK; then no SDK handler was attached
        // either.
        if (sdk is null) return;
        sdk.Initialized -= OnSdkInitialized;
        // Mirrors the three set-up methods: a handler added there needs its line here, or the SDK
        // keeps calling a destroyed component.
        var i = sdk.Interstitial;
        i.Loaded -= OnInterstitialLoaded;
        i.LoadFailed -= OnInterstitialLoadFailed;
        i.DisplayFailed -= OnInterstitialDisplayFailed;
        i.Hidden -= OnInterstitialHidden;
        i.Displayed -= OnInterstitialDisplayed;
        var r = sdk.Rewarded;
        r.Loaded -= OnRewardedLoaded;
        r.LoadFailed -= OnRewardedLoadFailed;
        r.DisplayFailed -= OnRewardedDisplayFailed;
        r.Hidden -= OnRewardedHidden;
        r.Displayed -= OnRewardedDisplayed;
        r.RewardReceived -= OnRewardReceived;
        var b = sdk.Banner;
        b.Loaded -= OnBannerLoaded;
        b.LoadFailed -= OnBannerLoadFailed;
        b.Clicked -= OnBannerClicked;
        b.RevenuePaid -= OnBannerRevenuePaid;
        b.Expanded -= OnBannerExpanded;
    }

    public override void OnApplicationPause(bool paused)
    {
        // Without an interstitial on screen there is no timer to pause. Rewarded videos start
        // none, so they are left out here.
        if (currentInterstitialPlacement is null) return;
        Analytics.Timer(Scene, paused ? TimerAction.Pause : TimerAction.Resume, currentInterstitialPlacement);
    }

    void OnSdkInitialized()
    {
        Log.Info("ads: SDK initialized");
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
    }

    public void OnSetADDebug() => sdk?.ShowMediationDebugger();

    // ----- interstitials -----

    void InitializeInterstitialAds()
    {
        // Returns early on a repeated start report, before anything is attached again.
        if (interstitialSetUp || sdk is null) return;
        interstitialSetUp = true;
        var i = sdk.Interstitial;
        i.Loaded += OnInterstitialLoaded;
        i.LoadFailed += OnInterstitialLoadFailed;
        i.DisplayFailed += OnInterstitialDisplayFailed;
        i.Hidden += OnInterstitialHidden;
        i.Displayed += OnInterstitialDisplayed;
        // Subscribed only now, so a request raised before the SDK has started does not reach
        // ShowInterstitial.
        MyDelegate.ShowInterstitialAds.Subscribe(ShowInterstitial);
        LoadInterstitial();
    }

    /// <summary>
    /// Does nothing before Awake has the SDK. Set-up, the delayed retry, a failed display, a closed
    /// ad and a request that finds no ad ready all load through here.
    /// </summary>
    public void LoadInterstitial() => sdk?.Interstitial.Load(InterstitialAdUnitId);

    void OnInterstitialLoaded(string adUnitId)
    {
        interstitialRetryAttempt = 0;
        MyGameData.Instince.isInterstitialADLoad = true;
    }

    void OnInterstitialLoadFailed(string adUnitId, int errorCode)
    {
        // Counts first, then waits: the third failure in a row gives 2^3 = 8 s, and from the fifth
        // on the exponent stays at 5, so 32 s.
        interstitialRetryAttempt++;
        float delay = RetryDelay(interstitialRetryAttempt);
        var data = MyGameData.Instince;
        data.isInterstitialADLoad = false;
        data.InterstitialADError = errorCode;
        Delay(delay, LoadInterstitial);
    }

    void OnInterstitialDisplayed(string adUnitId, string placement)
    {
        // Remembers the key the timer is started with, so that pausing and resuming the
        // application reach the same timer.
        currentInterstitialPlacement = placement;
        Analytics.Timer(Scene, TimerAction.Start, placement);
    }

    void OnInterstitialDisplayFailed(string adUnitId, int errorCode)
    {
        Log.Info("Interstitial failed to display with error code: " + errorCode.ToString(CultureInfo.InvariantCulture));
        // The player is still waiting for what follows the ad, so the next screen opens although
        // nothing was shown, and a new ad is requested.
        LoadInterstitial();
        OpenPlacementScreen();
    }

    void OnInterstitialHidden(string adUnitId)
    {
        Log.Info("Interstitial dismissed");
        var data = MyGameData.Instince;
        // The shown ad is used up, so the flag stays false until the next load succeeds. Clearing
        // the placement keeps later application pauses away from the timer.
        data.isInterstitialADLoad = false;
        currentInterstitialPlacement = null;
        OpenPlacementScreen();
        Analytics.Named(Scene, "Interstitial_end", Map(data.InterstitialADPlacement, data.TJLevel));
        data.ADTime = 0;
        LoadInterstitial();
    }

    // An interstitial that will not close (or never showed) ends its request as the no-ad path does.
    static void OpenPlacementScreen()
    {
        // Reads the requested placement, not the one the SDK reported: "Replay" opens UIType.fail,
        // for example. A placement that ScreenOf does not know opens nothing.
        if (ScreenOf(MyGameData.Instince.InterstitialADPlacement) is UIType screen) MyDelegate.OnOpenUI.Invoke(screen);
    }

    public void ShowInterstitial()
    {
        if (sdk is null) return;
        var data = MyGameData.Instince;
        // With no ad ready the request ends at once: a load is started for next time and the
        // placement's screen opens, without begin or ad event.
        if (!sdk.Interstitial.IsReady(InterstitialAdUnitId))
        {
            Log.Info("MYDEBUG----打不开");
            LoadInterstitial();
            OpenPlacementScreen();
            return;
        }
        // Wipes the code left by an earlier failed load, so it is not taken for an error of this
        // show.
        data.InterstitialADError = 0;
        Log.Info("MYDEBUG----开始打开");
        Analytics.Named(Scene, "Interstitial_begin", Map(data.InterstitialADPlacement, data.TJLevel));
        Analytics.AdEvent(Scene, ActionShow, TypeInterstitial, sdk.SdkName, "placement=" + data.InterstitialADPlacement);
        sdk.Interstitial.Show(InterstitialAdUnitId);
    }

    // ----- rewarded videos -----

    void InitializeRewardedAds()
    {
        // Matters most here, as a second RewardReceived handler would pay the reward twice.
        if (rewardedSetUp || sdk is null) return;
        rewardedSetUp = true;
        var r = sdk.Rewarded;
        r.Loaded += OnRewardedLoaded;
        r.LoadFailed += OnRewardedLoadFailed;
        r.DisplayFailed += OnRewardedDisplayFailed;
        r.Hidden += OnRewardedHidden;
        r.Displayed += OnRewardedDisplayed;
        r.RewardReceived += OnRewardReceived;
        MyDelegate.ShowRewardedVideoAds.Subscribe(ShowRewardedVideo);
        LoadRewardedVideo();
    }

    public void LoadRewardedVideo() => sdk?.Rewarded.Load(RewardedAdUnitId);

    void OnRewardedLoaded(string adUnitId)
    {
        MyGameData.Instince.isRewardADLoad = true;
        RewardedVideoRetryAttempt = 0;
    }

    void OnRewardedLoadFailed(string adUnitId, int errorCode)
    {
        // Same back-off as for interstitials but with its own count, so failures of one ad type do
        // not slow the other.
        RewardedVideoRetryAttempt++;
        float delay = RetryDelay(RewardedVideoRetryAttempt);
        Log.Info("RewardedVideo failed to load with error code: " + errorCode.ToString(CultureInfo.InvariantCulture));
        var data = MyGameData.Instince;
        data.isRewardADLoad = false;
        data.RewardADError = errorCode;
        Delay(delay, LoadRewardedVideo);
    }

    void OnRewardedDisplayed(string adUnitId, string placement)
    {
        currentRewardedVideoPlacement = placement;
        Log.Info("RewardedVideo  display ");
    }

    void OnRewardedDisplayFailed(string adUnitId, int errorCode)
    {
        Log.Info("RewardedVideo failed to display with error code: " + errorCode.ToString(CultureInfo.InvariantCulture));
        // Unlike a failed interstitial this opens no screen and pays nothing; it only requests
        // another video.
        LoadRewardedVideo();
    }

    void OnRewardedHidden(string adUnitId)
    {
        Log.Info("RewardedVideo dismissed");
        currentRewardedVideoPlacement = null;
        // Closing pays nothing by itself. The reward depends on RewardReceived alone, so a video
        // closed without that event gives none.
        LoadRewardedVideo();
    }

    void OnRewardReceived(string adUnitId, string label, int amount)
    {
        Log.Info("Ad Received Reward");
        var data = MyGameData.Instince;
        // The SDK's label and amount are ignored: the placement stored in MyGameData decides the
        // reward. An unknown placement pays nothing but is still reported below.
        switch (data.RewardADPlacement)
        {
            // With level 7 and TJLevel 7 the level becomes 8. If a win has already made it 8 while
            // TJLevel is 7, it stays 8, so no level is passed over.
            case Placements.SkipLevel:
                // The player paid to leave the level: the curtain builds the next one. A level won
                // while the video played has advanced already (level is past TJLevel until home).
                if (data.level == data.TJLevel) data.Level = data.level + 1;
                MyDelegate.OnOpenUI.Invoke(UIType.nextLevel);
                break;
            case Placements.MultiplyClaim: MyDelegate.OnSuccessRewardADEnd.Invoke(); break;
            case Placements.UnlockSkin: MyDelegate.OnGetSkinRewardADEnd.Invoke(); break;
            case Placements.SkinGetMoney:
                // The coins are added before the event, so that listeners refreshing the coin text
                // read the new balance.
                data.AddCoins(500);
                MyDelegate.OnChangeCoinText.Invoke();
                break;
        }
        Analytics.Named(Scene, "RV_end", Map(data.RewardADPlacement, data.TJLevel));
        data.ADTime = 0;
    }

    public void ShowRewardedVideo()
    {
        // A video that is not ready ends the request silently: no load is started here, since
        // set-up and the failure and closing handlers keep loads going.
        if (sdk is null || !sdk.Rewarded.IsReady(RewardedAdUnitId)) return;
        var data = MyGameData.Instince;
        data.RewardADError = 0;
        Analytics.Named(Scene, "RV_Begin", Map(data.RewardADPlacement, data.TJLevel));
        Analytics.AdEvent(Scene, ActionShow, TypeRewardedVideo, sdk.SdkName, "placement=" + data.RewardADPlacement);
        sdk.Rewarded.Show(RewardedAdUnitId);
    }

    // ----- banner -----

    void InitializeBannerAds()
    {
        // Only prepares the banner. Nothing is created or loaded until the hub raises showBanner.
        if (bannerSetUp || sdk is null) return;
        bannerSetUp = true;
        var b = sdk.Banner;
        b.Loaded += OnBannerLoaded;
        b.LoadFailed += OnBannerLoadFailed;
        b.Clicked += OnBannerClicked;
        b.RevenuePaid += OnBannerRevenuePaid;
        b.Expanded += OnBannerExpanded;
        MyDelegate.showBanner.Subscribe(OnCreatBanner);
        MyGameData.Instince.hasLoadBanner = false;
    }

    public void OnCreatBanner()
    {
        if (sdk is null) return;
        Log.Info("Creat Banner");
        // The banner must exist before its colour is set and its content loaded, so Create comes
        // first.
        sdk.Banner.Create(BannerAdUnitId, BannerPosition.BottomCenter);
        sdk.Banner.SetBackgroundColor(BannerAdUnitId, new Color(1, 1, 1, 1));
        sdk.Banner.Load(BannerAdUnitId);
        // Set as soon as the load is requested; it does not tell that a banner has arrived.
        MyGameData.Instince.hasLoadBanner = true;
    }

    void OnBannerLoaded(string adUnitId)
    {
        // Loading does not put the banner on screen; this does, one second after each successful
        // load.
        Delay(1f, () =>
        {
            Log.Info("show banner");
            sdk?.Banner.Show(BannerAdUnitId);
        });
        Log.Info("load banner success");
    }

    void OnBannerLoadFailed(string adUnitId, AdErrorInfo error)
    {
        Log.Info(error.ToString());
        sdk?.Banner.Load(BannerAdUnitId);
    }

    void OnBannerClicked(string adUnitId) { }

    void OnBannerRevenuePaid(string adUnitId, AdImpression impression) { }

    void OnBannerExpanded(string adUnitId) { }

    /// <summary>
    /// A null placement is sent as an empty string, so the map holds no null, and level 1500 is
    /// sent as 1000.
    /// </summary>
    static Dictionary<string, object> Map(string? placement, int level) =>
        new() { ["placement"] = placement ?? "", ["level"] = Analytics.CapLevel(level) };
}
