using System.Globalization;
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The in-game screen: the reset and reward buttons, and the keyboard and reward button that
/// slide in and out on request. Opening it prepares the keyboard, the first slot and the hint.
/// </summary>
public sealed class gameUI : Behaviour
{
    const float SlideTime = 0.5f;

    public Button? resetBtn;
    public Button? rewardBtn;
    public Camera? uiCamera;
    // jianpan: the keyboard's object.
    public GameObject? jianpan;
    bool firstShowSkinBtn = true;
    bool firstShowJianpan = true;
    Vector3 skinBtnPos;
    Vector3 jianpanPos;

    /// <summary>Skip the level for a video (for a player driven by code).</summary>
    public Button? SkipButton => rewardBtn;

    public override void Awake()
    {
        MyDelegate.OnGameSkinBtnShow.Subscribe(OnGameSkinBtnShow);
        MyDelegate.OnJianpanShow.Subscribe(OnJianpanShow);
        MyDelegate.OnJianpanShowNow.Subscribe(OnJianpanShowNow);
        MyDelegate.OnNextGame.Subscribe(OnNextGame);
        if (resetBtn is not null) resetBtn.OnClick += () => { MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f); OnResetGame(); };
        if (rewardBtn is not null) rewardBtn.OnClick += () => { MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f); OnRewardADClick(); };
    }

    public void OnShow()
    {
        var data = MyGameData.Instince;
        OnJianpanShow(true);
        MyDelegate.OnChangeKuangStage.Invoke(0, true);
        MyDelegate.OnChangeLevelText.Invoke();
        MyDelegate.OnShowTishi.Invoke();
        var keys = jianpan?.GetComponent<jianpan>();
        keys?.OnGameInit();
        if (data.level == 1) keys?.setZimuAni(0);
        if (data.level == 2) keys?.setZimuAni(1);
        rewardBtn?.GameObject.SetActive(data.level != 1 && data.level != 2);

        if (data.FirstInLevel < data.level)
        {
            data.FirstInLevel = data.level;
            if (data.level == 1) MyDelegate.QuilloSendEvent.Invoke("第一次进入第一关");
            Analytics.Named(Scene, "Level_start", Analytics.LevelMap(data.level));
            Analytics.Progression(Scene, ProgressionStatus.Start, "lv-" + data.level.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void OnJianpanShow(bool show)
    {
        if (jianpan is null || uiCamera is null) return;
        float y = JianpanTargetY(show);
        Tweens.MoveY(jianpan.Transform, y, SlideTime);
    }

    public void OnJianpanShowNow(bool show)
    {
        if (jianpan is null || uiCamera is null) return;
        float y = JianpanTargetY(show);
        var p = jianpan.Transform.Position;
        jianpan.Transform.Position = new Vector3(p.X, y, p.Z);
    }

    float JianpanTargetY(bool show)
    {
        var cam = uiCamera!;
        if (firstShowJianpan)
        {
            firstShowJianpan = false;
            LayOutScreen();
            jianpanPos = cam.WorldToScreenPoint(jianpan!.Transform.Position);
            Log.Info(jianpanPos.Y.ToString(CultureInfo.InvariantCulture));
        }
        var target = show ? -jianpanPos : jianpanPos;
        return cam.ScreenToWorldPoint(target).Y;
    }

    public void OnGameSkinBtnShow(bool show)
    {
        if (rewardBtn is null || uiCamera is null) return;
        if (firstShowSkinBtn)
        {
            firstShowSkinBtn = false;
            LayOutScreen();
            skinBtnPos = uiCamera.WorldToScreenPoint(rewardBtn.Transform.Position);
        }
        // 180 units of the 720-wide play frame, whatever the window's width.
        var screen = Scene.Screen;
        float x = show ? skinBtnPos.X - PlayFrame.Width(screen.Width, screen.Height) * 180f / 720f : skinBtnPos.X;
        float worldX = uiCamera.ScreenToWorldPoint(new Vector3(x, skinBtnPos.Y, skinBtnPos.Z)).X;
        Tweens.MoveX(rewardBtn.Transform, worldX, SlideTime);
    }

    // A screen that was hidden since start has not been laid out for this screen size yet: do it
    // before its resting places are read, or they would be those of the template's first sketch.
    void LayOutScreen() => UISystem.Of(Scene).Layout();

    public void OnNextGame() => GameObject.SetActive(false);

    public void OnResetGame()
    {
        var data = MyGameData.Instince;
        if (data.gameStage == GameStage.FailOrSuccess) return;
        data.gameStage = GameStage.FailOrSuccess;
        MyDelegate.OnGameSkinBtnShow.Invoke(true);
        AdRequests.RequestInterstitial(Scene, Placements.Replay, data.TJLevel, UIType.fail);
    }

    public void OnRewardADClick() => AdRequests.RequestRewarded(Scene, Placements.SkipLevel, MyGameData.Instince.TJLevel);
}
