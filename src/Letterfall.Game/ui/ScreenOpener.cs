using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Developer aid: opens one screen a few frames after start, the way the game would reach it,
/// so a screenshot can show it ("game", "reward", "shop", "success", "getSkin", "fail", "duanwang",
/// "option", "banquan", "review", "bubbles", and the ads "interstitial", "rewarded", "banner", "adDebug"). An unknown name is logged and nothing opens.
/// </summary>
public sealed class ScreenOpener : Behaviour
{
    public string screen = "";
    public int atFrame = 3;
    int frames;

    public override void Update()
    {
        // Ads wait for the ad network to start and fill (run with --ads "fill=1,init=0,load=0").
        bool ad = screen is "interstitial" or "rewarded" or "banner" or "adDebug";
        if (++frames != (ad ? Math.Max(atFrame, 30) : atFrame)) return;
        var home = Scene.FindFirst<homeUI>();
        var data = MyGameData.Instince;
        switch (screen)
        {
            case "home": break;
            case "game": home?.OnStart(); break;
            case "reward":
                home?.OnStart();
                MyDelegate.OnGameSkinBtnShow.Invoke(true);
                break;
            case "shop": home?.OnShopClick(); break;
            case "option": home?.OnOptionBtnClick(); break;
            case "banquan": Scene.FindFirst<UICon>()?.banquan?.GameObject.SetActive(true); break;
            case "review": Scene.FindFirst<Review>()?.OpenReview(); break;
            case "bubbles":
                home?.OnStart();
                bool dead = false;
                foreach (var anchor in Scene.FindAll<Transform>())
                {
                    if (anchor.Name != "Biaoqing" || anchor.GetComponent<BQCon>() is not null) continue;
                    MyDelegate.OnCreatBiaoqing.Invoke(dead, anchor.GameObject);
                    dead = !dead;
                }
                break;
            case "success" or "getSkin":
                home?.GameObject.SetActive(false);
                data.gameStage = GameStage.FailOrSuccess;
                MyDelegate.OnOpenUI.Invoke(screen == "success" ? UIType.success : UIType.getSkin);
                break;
            case "interstitial":
                data.InterstitialADPlacement = Placements.Claim;
                MyDelegate.ShowInterstitialAds.Invoke();
                break;
            case "rewarded":
                data.RewardADPlacement = Placements.MultiplyClaim;
                MyDelegate.ShowRewardedVideoAds.Invoke();
                break;
            case "banner":
                // The banner over the in-game screen, keyboard in.
                data.TJLevel = Math.Max(data.TJLevel, 4);
                home?.OnStart();
                break;
            case "adDebug": MyDelegate.OnSetADDebug.Invoke(); break;
            default:
                if (Enum.TryParse<UIType>(screen, out var type)) MyDelegate.OnOpenUI.Invoke(type);
                else Log.Warn($"--open-screen: no screen called '{screen}'");
                break;
        }
    }
}
