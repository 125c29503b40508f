using System.Globalization;
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The home screen: a pulsing start button (a tap anywhere starts too), the skin shop from
/// level 3 on, and the options panel. From level 3 on, starting needs the network.
/// </summary>
public sealed class homeUI : Behaviour
{
    const float OptionShift = 120f;

    public Button? OptionBtn;
    // Option: the options panel, a child of the home screen.
    public Image? Option;
    public Button? start;
    public Button? shop;
    // worldName: the label that names the world of the level to play.
    public Text? worldName;
    bool OptionIsOpen;
    INetworkInfo? network;
    // The network state last logged: a player tapping start offline again and again logs it once.
    NetworkReachability? loggedReach;

    public bool IsOptionOpen => OptionIsOpen;

    /// <summary>The button that starts the level (for a player driven by code).</summary>
    public Button? StartButton => start;

    public override void Awake()
    {
        if (OptionBtn is not null) OptionBtn.OnClick += () => { Click(); OnOptionBtnClick(); };
        if (start is not null) start.OnClick += () => { Click(); OnStart(); };
        if (shop is not null) shop.OnClick += () => { Click(); OnShopClick(); };
        var screenButton = GetComponent<Button>();
        if (screenButton is not null) screenButton.OnClick += () => { Click(); OnStart(); };

        if (start is not null)
            Tweens.Scale(start.Transform, new Vector3(1.2f, 1.2f, 1.2f), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        ShowShopButton();
        ShowWorld();
        // Last, so a missing service fails the scene's start without taking the buttons with it.
        network = Scene.Require<INetworkInfo>(this);
    }

    static void Click() => MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f);

    void ShowShopButton()
    {
        int level = MyGameData.Instince.level;
        shop?.GameObject.SetActive(level != 1 && level != 2);
    }

    public void OnShow()
    {
        var data = MyGameData.Instince;
        data.TJLevel = data.level;
        MyDelegate.OnChangeLevelText.Invoke();
        ShowShopButton();
        ShowWorld();
    }

    /// <summary>"World 2 · Beach": the world of the level built behind the home screen, numbered in level order.</summary>
    public static string WorldText(string worldName)
    {
        var world = Worlds.Named(worldName);
        int number = 1;
        for (int i = 0; i < Worlds.All.Count; i++)
            if (ReferenceEquals(Worlds.All[i], world)) number = i + 1;
        return "World " + number.ToString(CultureInfo.InvariantCulture) + " · " + world.Title;
    }

    void ShowWorld()
    {
        if (worldName is null) return;
        var level = Scene.FindFirst<GameCon>()?.Level;
        worldName.text = WorldText(level?.world ?? Worlds.ForLevel(MyGameData.Instince.level).Name);
        // "Autumn Forest" outgrows the panel laid out for short names: the panel widens to its text.
        if (worldName.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } panel)
            panel.SizeDelta = new Vector2(MathF.Max(WorldPanelWidth, worldName.MeasureWidth(worldName.text) + WorldPanelPadding),
                panel.SizeDelta.Y);
    }

    const float WorldPanelWidth = 300, WorldPanelPadding = 48;

    public void OnStart()
    {
        var data = MyGameData.Instince;
        var reach = network?.Reachability ?? NetworkReachability.NotReachable;
        bool log = reach != loggedReach;
        loggedReach = reach;
        if (log) Log.Info("当前网络状态：" + reach);
        if (reach == NetworkReachability.NotReachable)
        {
            if (log) Log.Info("当前网络不可用");
            if (data.level != 1 && data.level != 2)
            {
                MyDelegate.OnOpenUI.Invoke(UIType.duanwang);
                return;
            }
        }
        else if (log && reach == NetworkReachability.ReachableViaCarrierDataNetwork) Log.Info("当前网络为移动网络");
        else if (log && reach == NetworkReachability.ReachableViaLocalAreaNetwork) Log.Info("当前网络为Wifi");

        MyDelegate.OnOpenUI.Invoke(UIType.game);
        data.gameStage = GameStage.Zimu;
        GameObject.SetActive(false);
    }

    public void OnShopClick()
    {
        MyDelegate.OnOpenUI.Invoke(UIType.shop);
        MyGameData.Instince.gameStage = GameStage.Zimu;
        GameObject.SetActive(false);
    }

    public void OnOptionBtnClick()
    {
        if (OptionIsOpen) return;
        OptionIsOpen = true;
        Option?.GameObject.SetActive(true);
        MoveOptionButton(OptionShift);
    }

    public void OnOptionClose()
    {
        if (!OptionIsOpen) return;
        OptionIsOpen = false;
        Option?.GameObject.SetActive(false);
        MoveOptionButton(-OptionShift);
    }

    void MoveOptionButton(float dx)
    {
        if (OptionBtn is null) return;
        var p = OptionBtn.Transform.Position;
        OptionBtn.Transform.Position = new Vector3(p.X + dx, p.Y, p.Z);
    }
}
