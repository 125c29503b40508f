using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The two ways a screen asks for an ad. Both go through the game data's ad flags and the hub,
/// so a screen never talks to the ad manager, and with no ad loaded the game goes on at once.
/// </summary>
public static class AdRequests
{
    /// <summary>Interstitials show from level 4 on and at least this long after the last full-screen ad.</summary>
    public const float InterstitialPause = 20f;

    /// <summary>
    /// Offers an interstitial for <paramref name="placement"/>; <paramref name="screen"/> opens now,
    /// or when the ad closes. Returns true when an ad was asked to show.
    /// </summary>
    public static bool RequestInterstitial(Scene scene, string placement, int level, UIType screen, Action? beforeTry = null)
    {
        var data = MyGameData.Instince;
        data.InterstitialADPlacement = placement;
        var map = new Dictionary<string, object> { ["placement"] = placement, ["level"] = Analytics.CapLevel(level) };
        if (level > 3 && data.ADTime >= InterstitialPause)
        {
            beforeTry?.Invoke();
            Analytics.Named(scene, "Interstitial_TryBegin", map);
            if (data.isInterstitialADLoad)
            {
                MyDelegate.ShowInterstitialAds.Invoke();
                return true;
            }
            map["ErrorCode"] = data.InterstitialADError;
            Analytics.Named(scene, "Interstitial_err", map);
        }
        MyDelegate.OnOpenUI.Invoke(screen);
        return false;
    }

    /// <summary>Offers a rewarded video for <paramref name="placement"/>; the ad manager pays when it was watched.</summary>
    public static bool RequestRewarded(Scene scene, string placement, int level)
    {
        var data = MyGameData.Instince;
        data.RewardADPlacement = placement;
        var map = new Dictionary<string, object> { ["placement"] = placement, ["level"] = Analytics.CapLevel(level) };
        Analytics.Named(scene, "RV_TryBegin", map);
        if (data.isRewardADLoad)
        {
            MyDelegate.ShowRewardedVideoAds.Invoke();
            return true;
        }
        map["ErrorCode"] = data.RewardADError;
        Analytics.Named(scene, "RV_err", map);
        return false;
    }
}
