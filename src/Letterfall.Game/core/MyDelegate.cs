using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The game's switchboard: every cross-component notification goes through one of these events.
/// Subscribe with <c>+=</c>, unsubscribe with <c>-=</c>, raise with <c>Invoke</c>; handlers run at once,
/// in subscription order, inside the raiser's call.
/// </summary>
public static class MyDelegate
{
    public static HubEvent OnResetGame = new("OnResetGame");
    public static HubEvent OnGameStart = new("OnGameStart");
    public static HubEvent OnNextGame = new("OnNextGame");
    public static HubEvent OnFailGame = new("OnFailGame");
    public static HubEvent OnSuccessGame = new("OnSuccessGame");
    // one upper-case letter from a key
    public static HubEvent<string> OnCreatZimuByName = new("OnCreatZimuByName");
    public static HubEvent OnBackZimu = new("OnBackZimu");
    public static HubEvent OnMonsterDead = new("OnMonsterDead");
    public static HubEvent OnMeiziDead = new("OnMeiziDead");
    // register a body for settle judging
    public static HubEvent<ObjType, GameObject> OnAddObj = new("OnAddObj");
    // show the level's hint (tishi)
    public static HubEvent OnShowTishi = new("OnShowTishi");
    public static HubEvent OnMonsterChangeSkin = new("OnMonsterChangeSkin");
    public static HubEvent OnChangeLevelText = new("OnChangeLevelText");
    public static HubEvent OnChangeCoinText = new("OnChangeCoinText");
    // slot index, marker on
    public static HubEvent<int, bool> OnChangeKuangStage = new("OnChangeKuangStage");
    public static HubEvent<bool> OnGameSkinBtnShow = new("OnGameSkinBtnShow");
    // crying, anchor: an expression (biaoqing) bubble
    public static HubEvent<bool, GameObject> OnCreatBiaoqing = new("OnCreatBiaoqing");
    public static HubEvent OnClearBiaoqing = new("OnClearBiaoqing");
    public static HubEvent<UIType> OnOpenUI = new("OnOpenUI");
    // sound path, volume scale
    public static HubEvent<string, float> OnPlaySound = new("OnPlaySound");
    // celebration ribbons (lizi) on or off
    public static HubEvent<bool> OnLiziPlay = new("OnLiziPlay");
    // slide the keyboard (jianpan) in or out
    public static HubEvent<bool> OnJianpanShow = new("OnJianpanShow");
    // put the keyboard in or out at once
    public static HubEvent<bool> OnJianpanShowNow = new("OnJianpanShowNow");
    public static HubEvent ShowInterstitialAds = new("ShowInterstitialAds");
    public static HubEvent ShowRewardedVideoAds = new("ShowRewardedVideoAds");
    public static HubEvent showBanner = new("showBanner");
    // attribution event name
    public static HubEvent<string> QuilloSendEvent = new("QuilloSendEvent");
    public static HubEvent OnGetSkinRewardADEnd = new("OnGetSkinRewardADEnd");
    public static HubEvent OnSuccessRewardADEnd = new("OnSuccessRewardADEnd");
    public static HubEvent OnSetADDebug = new("OnSetADDebug");

    /// <summary>The 30 events in declaration order.</summary>
    public static IHubEvent[] All => new IHubEvent[]
    {
        OnResetGame,
        OnGameStart,
        OnNextGame,
        OnFailGame,
        OnSuccessGame,
        OnCreatZimuByName,
        OnBackZimu,
        OnMonsterDead,
        OnMeiziDead,
        OnAddObj,
        OnShowTishi,
        OnMonsterChangeSkin,
        OnChangeLevelText,
        OnChangeCoinText,
        OnChangeKuangStage,
        OnGameSkinBtnShow,
        OnCreatBiaoqing,
        OnClearBiaoqing,
        OnOpenUI,
        OnPlaySound,
        OnLiziPlay,
        OnJianpanShow,
        OnJianpanShowNow,
        ShowInterstitialAds,
        ShowRewardedVideoAds,
        showBanner,
        QuilloSendEvent,
        OnGetSkinRewardADEnd,
        OnSuccessRewardADEnd,
        OnSetADDebug,
    };

    /// <summary>Drops every handler of every event (tests, and a host that rebuilds its scene).</summary>
    public static void ResetAll()
    {
        foreach (var e in All) e.Clear();
    }

    /// <summary>
    /// Handlers whose component has been destroyed: a level component that forgot to unsubscribe.
    /// Each is named "event: Type.Method on 'object'".
    /// </summary>
    public static List<string> StaleHandlers()
    {
        var stale = new List<string>();
        foreach (var e in All)
            foreach (var h in e.GetHandlers())
                if (h.Target is Component c && c.IsDestroyed)
                    stale.Add($"{e.Name}: {c.GetType().Name}.{h.Method.Name} on '{SafeName(c)}'");
        return stale;
    }

    static string SafeName(Component c)
    {
        try { return c.Name; }
        catch (InvalidOperationException) { return "?"; }
    }
}
