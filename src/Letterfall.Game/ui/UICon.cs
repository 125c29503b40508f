using System.Globalization;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The screen router: opens screens on <see cref="MyDelegate.OnOpenUI"/>, keeps the coin and level
/// labels current, asks for the banner once past level 3, and carries two hidden ten-tap buttons.
/// </summary>
public sealed class UICon : Behaviour
{
    public const int HiddenTaps = 10;

    public homeUI? home;
    public gameUI? game;
    public Shop? shop;
    public SuccessUI? success;
    public GetSkin? getSkin;
    public failUI? fail;
    public duanwang? dw;
    public Text? coin;
    public Text? level;
    // banquan: the information panel, inactive until opened.
    public Image? banquan;
    public Button? bqBtn;
    public Button? debugBtn;
    int bqClickNum;
    int dbClickNum;

    public override void Awake()
    {
        MyDelegate.OnChangeCoinText.Subscribe(OnCHangeCoin);
        MyDelegate.OnChangeLevelText.Subscribe(OnCHangeLevel);
        MyDelegate.OnOpenUI.Subscribe(OnChangeUI);
        if (bqBtn is not null) bqBtn.OnClick += OnBqClick;
        if (debugBtn is not null) debugBtn.OnClick += OnDebugClick;
        OnCHangeCoin();
        OnCHangeLevel();
    }

    public override void Update()
    {
        var data = MyGameData.Instince;
        if (data.TJLevel > 3 && !data.hasLoadBanner) MyDelegate.showBanner.Invoke();
    }

    public void OnChangeUI(UIType type)
    {
        switch (type)
        {
            case UIType.home: Open(home)?.OnShow(); break;
            case UIType.game: Open(game)?.OnShow(); break;
            case UIType.shop: Open(shop)?.OnShow(); break;
            // The in-game buttons and keyboard must not show through the result.
            case UIType.success: Close(game); Open(success)?.OnShow(); break;
            case UIType.getSkin: Open(getSkin)?.OnShow(); break;
            case UIType.fail: Open(fail)?.OnShow(); break;
            case UIType.nextLevel: Open(fail)?.OnShow2(); break;
            case UIType.skinToSuccess: Open(success)?.OnShowOther(); break;
            case UIType.duanwang: Open(dw); break;
        }
    }

    static void Close(Component? screen)
    {
        if (screen.IsAlive()) screen!.GameObject.SetActive(false);
    }

    static T? Open<T>(T? screen) where T : Component
    {
        if (!screen.IsAlive())
        {
            Log.Warn($"the screen {typeof(T).Name} is not wired");
            return null;
        }
        screen!.GameObject.SetActive(true);
        return screen;
    }

    public void OnCHangeCoin()
    {
        if (coin is not null) coin.text = MyGameData.Instince.coin.ToString(CultureInfo.InvariantCulture);
    }

    public void OnCHangeLevel()
    {
        if (level is not null) level.text = "Level " + MyGameData.Instince.level.ToString(CultureInfo.InvariantCulture);
    }

    void OnBqClick()
    {
        bqClickNum++;
        if (bqClickNum > HiddenTaps - 1)
        {
            bqClickNum = 0;
            banquan?.GameObject.SetActive(true);
        }
    }

    void OnDebugClick()
    {
        dbClickNum++;
        if (dbClickNum > HiddenTaps - 1)
        {
            dbClickNum = 0;
            MyDelegate.OnSetADDebug.Invoke();
        }
    }
}
