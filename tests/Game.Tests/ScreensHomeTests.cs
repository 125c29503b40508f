/*
 * Covers what the player can do from the home screen: start a level, open the options or the shop,
 * meet the offline notice, and pass through the curtain between levels. Start builds the full game
 * scene at a given level, and the tests then tap buttons, press Escape or raise MyDelegate events.
 * Results are read from which screens are active, the log, the saved preferences, the sounds
 * played and the order of raised events. The network is set on the fixture after the scene is
 * built and can change in the middle of a test.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The home screen's start and its network check, the options panel, the offline notice and the curtain.</summary>
public sealed class ScreensHomeTests : IDisposable
{
    ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    void Start(int level, Action<MyGameData>? more = null)
    {
        // Disposing first matters because fixtures share static game data and delegates, which
        // Dispose resets; the reverse order would clear the new scene's state.
        f.Dispose();
        f = new ScreensFixture(profile: d => { d.level = level; more?.Invoke(d); });
        f.Game();
    }

    [Theory]
    [InlineData(1, NetworkReachability.NotReachable, true)]
    [InlineData(2, NetworkReachability.NotReachable, true)]
    [InlineData(3, NetworkReachability.NotReachable, false)]
    [InlineData(3, NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(7, NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void Starting_needs_the_network_from_level_3_on(int level, NetworkReachability reach, bool starts)
    {
        Start(level);
        f.Network.Reachability = reach;
        var home = f.Find<homeUI>();
        // The reachability has to be set before this tap, since the tap is what triggers the
        // check.
        f.Tap(home.start!);

        var router = f.Find<UICon>();
        Assert.Equal(starts, router.game!.GameObject.ActiveSelf);
        Assert.Equal(!starts, home.GameObject.ActiveSelf);
        Assert.Equal(!starts, router.dw!.GameObject.ActiveSelf);
        Assert.True(f.Log.Contains("当前网络状态：" + reach));
        // The unavailable message depends on the network only, not on the outcome: levels 1 and 2
        // log it and start all the same.
        Assert.Equal(reach == NetworkReachability.NotReachable, f.Log.Contains("当前网络不可用"));
        Assert.Equal("Sound/btn", f.Audio.Played[0]);
    }

    [Fact]
    public void A_tap_anywhere_on_the_home_screen_starts()
    {
        Start(1);
        var home = f.Find<homeUI>();
        var ui = UISystem.Of(f.Scene);
        // The pointer is placed by coordinates instead of being aimed at a button's middle as Tap
        // does. On the fixture's 540x960 screen this is the centre column, above half height.
        ui.Input.PointerDown(new Vector2(270, 600));
        f.Frame();
        ui.Input.PointerUp(new Vector2(270, 600));
        f.Frame();
        Assert.False(home.GameObject.ActiveSelf);
        Assert.True(f.Find<UICon>().game!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]   // Meadow: the panel's own width
    [InlineData(21)]  // Autumn Forest, the longest name
    [InlineData(61)]  // Starry Night
    public void The_world_panel_holds_its_whole_name_and_stays_on_screen(int level)
    {
        Start(level);
        var text = f.Find<homeUI>().worldName!;
        var panel = text.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        float textWidth = text.MeasureWidth(text.text);

        // The panel must be at least 20 units wider than its text: a name 200 units wide needs a
        // panel of 220 or more.
        Assert.True(panel.SizeDelta.X - 20 >= textWidth, $"{text.text}: {textWidth} wide in a {panel.SizeDelta.X} panel");
        // The canvas is 720 units across at this screen shape, so the right edge, taken as
        // position plus width, may reach 690 at most.
        Assert.True(panel.AnchoredPosition.X + panel.SizeDelta.X <= 720 - 30, $"panel ends at {panel.AnchoredPosition.X + panel.SizeDelta.X}");
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_shop_button_shows_from_level_3_on(int level, bool shown)
    {
        Start(level);
        Assert.Equal(shown, f.Find<homeUI>().shop!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_offline_notice_closes_on_back_and_on_retry_once_the_network_is_back()
    {
        Start(3);
        f.Network.Reachability = NetworkReachability.NotReachable;
        var home = f.Find<homeUI>();
        var dw = f.Find<duanwang>();
        f.Tap(home.start!);
        Assert.True(dw.GameObject.ActiveSelf);

        // Still offline, so retry leaves the notice open; only back closes it here.
        f.Tap(dw.reTry!);
        Assert.True(dw.GameObject.ActiveSelf);
        f.Tap(dw.back!);
        Assert.False(dw.GameObject.ActiveSelf);
        Assert.True(home.GameObject.ActiveSelf);

        f.Tap(home.start!);
        f.Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // A successful retry just closes the notice. The player is back on the home screen and has
        // to tap start again, as the last assertion shows.
        f.Tap(dw.reTry!);
        Assert.False(dw.GameObject.ActiveSelf);
        Assert.True(f.Log.Contains("当前网络为Wifi"));
        Assert.False(f.Find<UICon>().game!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Start_and_retry_tapped_again_and_again_offline_log_the_network_state_once_per_change()
    {
        // Level 3 is the lowest at which a missing network blocks the start, so each round really
        // brings up the notice.
        Start(3);
        f.Network.Reachability = NetworkReachability.NotReachable;
        var home = f.Find<homeUI>();
        var dw = f.Find<duanwang>();
        for (int i = 0; i < 20; i++)
        {
            f.Tap(home.start!);
            f.Tap(dw.reTry!);
            f.Tap(dw.back!);
        }
        // Sixty taps leave a single state line, because only a change of state is logged. The
        // unavailable message is remembered by each of the two screens separately, hence two.
        Assert.Equal(1, f.Log.Lines.Count(l => l.Message == "当前网络状态：NotReachable"));
        Assert.Equal(2, f.Log.Lines.Count(l => l.Message == "当前网络不可用")); // the home screen's and the notice's

        f.Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        f.Tap(home.start!);
        Assert.Equal(1, f.Log.Lines.Count(l => l.Message == "当前网络为Wifi"));
        Assert.Equal(1, f.Log.Lines.Count(l => l.Message == "当前网络状态：ReachableViaLocalAreaNetwork"));
    }

    [Fact]
    public void The_options_button_opens_the_panel_once_and_steps_aside_once()
    {
        Start(3);
        var home = f.Find<homeUI>();
        var button = home.OptionBtn!.Transform;
        float x = button.Position.X;
        f.Tap(home.OptionBtn!);
        // The button has already moved, but Tap looks up its current place in the draw list. A
        // second opening must not add another 120 units and leave it at x + 240.
        f.Tap(home.OptionBtn!);
        Assert.True(home.Option!.GameObject.ActiveSelf);
        Assert.Equal(x + 120, button.Position.X, 3);

        var option = f.Find<Option>();
        f.Tap(option.back!);
        // The panel is closed by now; a second close must not shift the button back again to x -
        // 120.
        home.OnOptionClose();
        Assert.False(home.Option.GameObject.ActiveSelf);
        Assert.Equal(x, button.Position.X, 3);
    }

    [Fact]
    public void The_sound_switch_turns_over_and_is_saved_the_vibration_one_only_swaps_icons()
    {
        Start(3);
        var home = f.Find<homeUI>();
        f.Tap(home.OptionBtn!);
        var option = f.Find<Option>();
        int clicks = f.Audio.Played.Count;

        f.Tap(option.SoundOpen!);
        Assert.False(MyGameData.Instince.isSound);
        // The default is the opposite of the expected value, so a setting that was never written
        // fails the test. The check after switching back on does the same with 0.
        Assert.Equal(0, f.Prefs.GetInt("sound", 1));
        Assert.False(option.SoundOpen!.GameObject.ActiveSelf);
        Assert.True(option.SoundClose!.GameObject.ActiveSelf);
        Assert.Equal(clicks, f.Audio.Played.Count);

        // Sound off: not even the button clicks play.
        f.Tap(home.OptionBtn!);
        Assert.Equal(clicks, f.Audio.Played.Count);

        // A restart reads it back.
        MyGameData.ResetForTests();
        MyGameData.Bind(f.Scene);
        Assert.False(MyGameData.Instince.isSound);

        f.Tap(option.SoundClose!);
        Assert.True(MyGameData.Instince.isSound);
        Assert.Equal(1, f.Prefs.GetInt("sound", 0));

        f.Tap(option.ZhenOpen!);
        Assert.True(option.ZhenClose!.GameObject.ActiveSelf);
        Assert.False(option.ZhenOpen!.GameObject.ActiveSelf);
        f.Tap(option.ZhenClose!);
        Assert.True(option.ZhenOpen.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_curtain_is_black_at_half_a_second_changes_the_level_then_and_is_gone_at_one(bool nextLevel)
    {
        Start(4);
        var home = f.Find<homeUI>();
        f.Tap(home.start!);
        var curtain = f.Find<failUI>();
        var image = curtain.GetComponent<Image>()!;
        f.Raised.Clear();

        // The event is raised directly, without winning or losing a level. Stage and fill are
        // checked before any frame runs, so both must be set inside the call.
        MyDelegate.OnOpenUI.Invoke(nextLevel ? UIType.nextLevel : UIType.fail);
        Assert.Equal(GameStage.FailOrSuccess, MyGameData.Instince.gameStage);
        Assert.Equal(1f, image.FillAmount);
        string change = nextLevel ? "OnNextGame" : "OnResetGame";

        // Frame by frame: the darkest frame is the one of the level change, at 0.5 s.
        float darkest = 0;
        double changedAt = -1;
        double start = Time.TimeSinceStart;
        // The loop stops at the first frame that shows the level change, or after one second. If
        // the change never comes, changedAt stays -1 and the range check fails.
        while (changedAt < 0 && Time.TimeSinceStart - start < 1)
        {
            f.Frame();
            // The darkness is taken before looking for the change, so the frame of the change
            // itself counts.
            darkest = Math.Max(darkest, image.Color.A);
            if (f.Raised.Contains(change)) changedAt = Time.TimeSinceStart - start;
        }
        // At 60 frames a second the change is due on frame 30 and may come one frame late, at
        // about 0.517 s. The small slack below absorbs rounding in the summed time.
        Assert.InRange(changedAt, 0.5 - 1e-4, 0.5 + 1.0 / 60);
        Assert.True(darkest > 0.98f, $"darkest {darkest}");
        int jump = f.Raised.IndexOf("OnJianpanShowNow(False)");
        Assert.True(jump >= 0 && jump < f.Raised.IndexOf(change), "the keyboard jumps before the level changes");
        Assert.Single(f.Raised, change);
        if (nextLevel)
        {
            Assert.True(f.Raised.IndexOf("OnOpenUI(home)") > f.Raised.IndexOf(change));
            Assert.True(home.GameObject.ActiveSelf);
            Assert.False(f.Find<UICon>().game!.GameObject.ActiveSelf);
        }
        else Assert.DoesNotContain("OnOpenUI(home)", f.Raised);
        Assert.True(curtain.GameObject.ActiveSelf);

        // Runs up to one second plus one frame counted from the start of the curtain: after a
        // change at 0.5 s that leaves 31 frames.
        f.Run(1.0 + 1.0 / 60 - (Time.TimeSinceStart - start));
        Assert.False(curtain.GameObject.ActiveSelf);
        Assert.Equal(0f, image.Color.A, 3);
        // The curtain does not advance the stored level; it is still 4 even after nextLevel.
        Assert.Equal(4, MyGameData.Instince.level);
    }

    /// <summary>
    /// Each press gets a frame of its own, so two presses in a row are handled as an opening and a
    /// closing.
    /// </summary>
    void Escape()
    {
        UISystem.Of(f.Scene).Input.PressEscape();
        f.Frame();
    }

    [Fact]
    public void Escape_opens_and_closes_the_options_and_closes_the_panel_on_top()
    {
        // Level 5 is past both level 3 gates, so the shop button is there and a missing network
        // brings up the notice.
        Start(5);
        var home = f.Find<homeUI>();
        Escape();
        Assert.True(home.IsOptionOpen);
        Escape();
        Assert.False(home.IsOptionOpen);

        f.Tap(home.shop!);
        var shop = f.Find<Shop>();
        Assert.True(shop.GameObject.ActiveSelf);
        Escape();
        Assert.False(shop.GameObject.ActiveSelf);
        Assert.True(home.GameObject.ActiveSelf);

        f.Network.Reachability = NetworkReachability.NotReachable;
        f.Tap(home.start!);
        var dw = f.Find<duanwang>();
        Assert.True(dw.GameObject.ActiveSelf);
        Escape();
        Assert.False(dw.GameObject.ActiveSelf);

        // In a level Escape does nothing: no options to open there.
        f.Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        f.Tap(home.start!);
        Escape();
        Assert.True(f.Find<UICon>().game!.GameObject.ActiveSelf);
        Assert.False(home.IsOptionOpen);
    }
}
