using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The game's switchboard: every cross-component notification goes through one of these events.
/// Subscribe and unsubscribe with the events' methods (level components through <see cref="HubBehaviour"/>,
/// which undoes them on destruction), raise with <c>Invoke</c>; handlers run at once, in subscription
/// order, inside the raiser's call. The fields are readonly: an event can gain and lose handlers, never
/// be replaced.
/// </summary>
public static class MyDelegate
{
    public static readonly HubEvent OnResetGame = new("OnResetGame");
    public static readonly HubEvent OnGameStart = new("OnGameStart");
    public static readonly HubEvent OnNextGame = new("OnNextGame");
    public static readonly HubEvent OnFailGame = new("OnFailGame");
    public static readonly HubEvent OnSuccessGame = new("OnSuccessGame");
    // one upper-case letter from a key
    public static readonly HubEvent<string> OnCreatZimuByName = new("OnCreatZimuByName");
    public static readonly HubEvent OnBackZimu = new("OnBackZimu");
    public static readonly HubEvent OnMonsterDead = new("OnMonsterDead");
    public static readonly HubEvent OnMeiziDead = new("OnMeiziDead");
    // register a body for settle judging
    public static readonly HubEvent<ObjType, GameObject> OnAddObj = new("OnAddObj");
    // show the level's hint (tishi)
    public static readonly HubEvent OnShowTishi = new("OnShowTishi");
    public static readonly HubEvent OnMonsterChangeSkin = new("OnMonsterChangeSkin");
    public static readonly HubEvent OnChangeLevelText = new("OnChangeLevelText");
    public static readonly HubEvent OnChangeCoinText = new("OnChangeCoinText");
    // slot index, marker on
    public static readonly HubEvent<int, bool> OnChangeKuangStage = new("OnChangeKuangStage");
    public static readonly HubEvent<bool> OnGameSkinBtnShow = new("OnGameSkinBtnShow");
    // crying, anchor: an expression (biaoqing) bubble
    public static readonly HubEvent<bool, GameObject> OnCreatBiaoqing = new("OnCreatBiaoqing");
    public static readonly HubEvent OnClearBiaoqing = new("OnClearBiaoqing");
    public static readonly HubEvent<UIType> OnOpenUI = new("OnOpenUI");
    // sound path, volume scale
    public static readonly HubEvent<string, float> OnPlaySound = new("OnPlaySound");
    // celebration ribbons (lizi) on or off
    public static readonly HubEvent<bool> OnLiziPlay = new("OnLiziPlay");
    // slide the keyboard (jianpan) in or out
    public static readonly HubEvent<bool> OnJianpanShow = new("OnJianpanShow");
    // put the keyboard in or out at once
    public static readonly HubEvent<bool> OnJianpanShowNow = new("OnJianpanShowNow");
    public static readonly HubEvent ShowInterstitialAds = new("ShowInterstitialAds");
    public static readonly HubEvent ShowRewardedVideoAds = new("ShowRewardedVideoAds");
    public static readonly HubEvent showBanner = new("showBanner");
    // attribution event name
    public static readonly HubEvent<string> QuilloSendEvent = new("QuilloSendEvent");
    public static readonly HubEvent OnGetSkinRewardADEnd = new("OnGetSkinRewardADEnd");
    public static readonly HubEvent OnSuccessRewardADEnd = new("OnSuccessRewardADEnd");
    public static readonly HubEvent OnSetADDebug = new("OnSetADDebug");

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

    /// <summary>Drops every handler of every event, an attached trace's too (tests, and a host that rebuilds its scene).</summary>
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
