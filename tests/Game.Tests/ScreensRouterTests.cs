/*
 * Sends requests through MyDelegate.OnOpenUI and reads the outcome in two places: which children
 * of UICanvas are active, and which raises the fixture has recorded. The hidden buttons are tapped
 * through the router's own fields, and the label test changes the profile data and then raises the
 * refresh calls. The recorded raises pile up from the start of the game, so a test that compares
 * them exactly has to clear them first.
 */
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The screen router: which screen each request opens and what it runs, and the two hidden ten-tap buttons.</summary>
public sealed class ScreensRouterTests : IDisposable
{
    readonly ScreensFixture f = new(profile: d => d.level = 3);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Children of UICanvas by object name. Each must exist, because the lookup in the theory
    /// dereferences the result.
    /// </summary>
    static readonly string[] Screens = { "GameUI", "HomeUI", "Shop", "SuccessUI", "GetSkin", "Curtain", "Duanwang", "Banquan" };

    // The screens open 0.6 s after the request (the curtain fades out until 1.0 s; the next-level
    // one has opened the home screen at 0.5 s), and a raise only that show operation makes.
    [Theory]
    [InlineData(UIType.home, "HomeUI", "OnChangeLevelText")]
    [InlineData(UIType.game, "GameUI", "OnChangeKuangStage(0,True)")]
    [InlineData(UIType.shop, "Shop", "OnMonsterChangeSkin")]
    [InlineData(UIType.success, "SuccessUI", "OnLiziPlay(True)")]
    [InlineData(UIType.getSkin, "GetSkin", "")]
    [InlineData(UIType.fail, "Curtain", "OnResetGame")]
    [InlineData(UIType.next, "", "")]
    [InlineData(UIType.nextLevel, "Curtain,HomeUI", "OnNextGame")]
    [InlineData(UIType.skinToSuccess, "SuccessUI", "")]
    [InlineData(UIType.duanwang, "Duanwang", "")]
    public void Each_request_opens_its_screen_and_runs_its_show(UIType type, string open, string marker)
    {
        f.Game();
        var canvas = f.Scene.Find("UICanvas")!.Transform;
        // Home is open at the start. Hidden here, it appears in the result only if the request
        // opened it, as home and nextLevel do.
        canvas.Find("HomeUI")!.GameObject.SetActive(false);
        // A value other than 0, so that the reset made by the getSkin request can be seen.
        MyGameData.Instince.monsterOpenLockPro = 40;
        f.Raised.Clear();

        MyDelegate.OnOpenUI.Invoke(type);
        f.Run(0.6);

        var active = Screens.Where(n => canvas.Find(n)!.GameObject.ActiveSelf);
        // Names are joined in ordinal order, so expected values must be written that way: Curtain
        // and HomeUI give "Curtain,HomeUI". An empty string means that no screen is open.
        Assert.Equal(open, string.Join(",", active.Order(StringComparer.Ordinal)));
        if (marker.Length > 0) Assert.Contains(marker, f.Raised);
        // Some requests open the same screen and differ only in what they raise: fail and
        // nextLevel share the curtain, success and skinToSuccess share SuccessUI. For duanwang and
        // next the request itself must be the sole raise.
        switch (type)
        {
            case UIType.getSkin: Assert.Equal(0, MyGameData.Instince.monsterOpenLockPro); break;
            case UIType.skinToSuccess: Assert.DoesNotContain("OnLiziPlay(True)", f.Raised); break;
            case UIType.fail: Assert.DoesNotContain("OnNextGame", f.Raised); break;
            case UIType.nextLevel: Assert.DoesNotContain("OnResetGame", f.Raised); break;
            case UIType.duanwang or UIType.next: Assert.Equal(new[] { $"OnOpenUI({type})" }, f.Raised); break;
        }
    }

    [Fact]
    public void The_information_panel_opens_on_every_tenth_tap_of_its_hidden_button()
    {
        f.Game();
        var router = f.Find<UICon>();
        var panel = router.banquan!.GameObject;
        for (int i = 0; i < 9; i++) f.Tap(router.bqBtn!);
        Assert.False(panel.ActiveSelf);
        f.Tap(router.bqBtn!);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(AppInfo.ProductName, f.Find<SthPanel>().text_name!.text);
        Assert.Equal(AppInfo.Version, f.Find<SthPanel>().text_version!.text);

        f.Tap(panel.ButtonAt("Window/OK"));
        Assert.False(panel.ActiveSelf);
        // Nine more taps must not be enough: the count starts over after the tenth, so the panel
        // does not open on every tap past ten.
        for (int i = 0; i < 9; i++) f.Tap(router.bqBtn!);
        Assert.False(panel.ActiveSelf);
        f.Tap(router.bqBtn!);
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void The_two_hidden_buttons_count_apart_and_the_debug_one_asks_for_the_ad_debugger()
    {
        f.Game();
        var router = f.Find<UICon>();
        // Ten taps in all, but five on each button. A shared counter would have reached ten and
        // opened something. Five more on the debug button then bring its own count to ten.
        for (int i = 0; i < 5; i++)
        {
            f.Tap(router.bqBtn!);
            f.Tap(router.debugBtn!);
        }
        Assert.False(router.banquan!.GameObject.ActiveSelf);
        Assert.DoesNotContain("OnSetADDebug", f.Raised);
        for (int i = 0; i < 5; i++) f.Tap(router.debugBtn!);
        // Exactly one entry may equal this text; other entries are allowed.
        Assert.Single(f.Raised, "OnSetADDebug");
        Assert.False(router.banquan.GameObject.ActiveSelf);
    }

    [Fact]
    public void Labels_show_the_coins_and_the_level()
    {
        f.Game();
        var router = f.Find<UICon>();
        MyGameData.Instince.coin = 1250;
        MyGameData.Instince.level = 12;
        MyDelegate.OnChangeCoinText.Invoke();
        MyDelegate.OnChangeLevelText.Invoke();
        Assert.Equal("1250", router.coin!.text);
        Assert.Equal("Level 12", router.level!.text);
    }
}

static class ScreenLookup
{
    /// <summary>
    /// Fails with the path in the message, whether the object is missing or has no Button, instead
    /// of with a bare null reference.
    /// </summary>
    public static Button ButtonAt(this GameObject root, string path) =>
        root.Transform.Find(path)?.GameObject.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"no button at {path}");
}
