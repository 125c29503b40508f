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
        UISystem.Of(Scene).EscapeRouter = EscapeButton;
    }

    /// <summary>
    /// What Escape presses, as a desktop player expects: the close button of the panel on top,
    /// else on the home screen the options button (or the options' own close button).
    /// </summary>
    public Button? EscapeButton()
    {
        if (Showing(banquan)) return banquan!.GameObject.GetComponentInChildren<Button>();
        if (Showing(dw)) return dw!.back;
        if (Showing(getSkin)) return getSkin!.PassButton;
        if (Showing(shop)) return shop!.close;
        if (Showing(home))
        {
            if (!home!.IsOptionOpen) return home.OptionBtn;
            return home.Option?.GameObject.GetComponent<Option>()?.back;
        }
        return null;
    }

    static bool Showing(Component? screen) => screen.IsAlive() && screen!.GameObject.ActiveInHierarchy;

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
