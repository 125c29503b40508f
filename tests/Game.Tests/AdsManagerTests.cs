/*
 * Drives the ad manager against a local ad network whose behaviour is set by an option string:
 * fill rate, start-up and load delays, error code, display failure and reward time. A test picks
 * its options with Use, lets time pass with Settle or Run, then asks for an ad through AdRequests
 * or by invoking a MyDelegate event. Results are read from the network's history and open card,
 * the recorded analytics, the raised events, the log and MyGameData. MyGameData and MyDelegate are
 * static, so only one fixture may be alive at a time.
 */
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The ad manager on the local ad network: loading and retries, the interstitial gate, placements, rewards and the banner.</summary>
public sealed class AdsManagerTests : IDisposable
{
    /// <summary>
    /// The starting fixture for tests that don't call Use: ads fill, the SDK needs half a second,
    /// and loads answer without delay.
    /// </summary>
    AdsFixture a = new("fill=1,init=0.5,load=0");

    public void Dispose() => a.Dispose();

    /// <summary>
    /// The old fixture is disposed before the new one is built, because both work on the same
    /// static game data and events. The field is replaced too, so Dispose cleans up the newest one.
    /// </summary>
    AdsFixture Use(string ads, Action<MyGameData>? profile = null, bool game = false)
    {
        a.Dispose();
        return a = new AdsFixture(ads, profile, game);
    }

    // The ad manager's own handlers (the fixture's trace hears every event too).
    static int AdHandlers(HubEvent e) => e.GetHandlers().Count(h => h.Target is VexaAD);

    [Fact]
    public void Nothing_is_subscribed_before_the_SDK_reports_it_is_ready_then_both_kinds_load()
    {
        Use("fill=1,init=0.5,load=0.2");
        Assert.Equal(0, AdHandlers(MyDelegate.ShowInterstitialAds));
        Assert.Equal(0, AdHandlers(MyDelegate.showBanner));
        // The flag is true although no banner exists yet. It turns false once the SDK is ready,
        // and true again when the banner has been requested.
        Assert.True(a.Data.hasLoadBanner);
        a.F.Run(0.4);
        Assert.False(a.Net.IsInitialized);
        // That makes 1.3 seconds in all, past the 0.5 for the SDK plus 0.2 for the loads.
        a.F.Run(0.9);
        Assert.Equal(1, AdHandlers(MyDelegate.ShowInterstitialAds));
        Assert.Equal(1, AdHandlers(MyDelegate.ShowRewardedVideoAds));
        Assert.Equal(1, AdHandlers(MyDelegate.showBanner));
        Assert.False(a.Data.hasLoadBanner);
        Assert.True(a.Data.isInterstitialADLoad);
        Assert.True(a.Data.isRewardADLoad);
        Assert.Contains(a.F.Log.Lines, l => l.Message == "ads: SDK initialized");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Failed_loads_retry_after_2_4_8_16_32_32_seconds(bool interstitial)
    {
        Use("fill=0,init=0,load=0,code=204");
        // The six waits add up to 94 seconds, so 100 covers seven loads, at about 0, 2, 6, 14, 30,
        // 62 and 94. An eighth would come only at about 126.
        a.F.Run(100);
        string unit = interstitial ? a.Ads.InterstitialAdUnitId : a.Ads.RewardedAdUnitId;
        var loads = a.Net.History.Where(r => r.AdUnitId == unit && r.What.StartsWith("load")).Select(r => r.Time).ToList();
        // Pairs each load time with the one after it; seven loads give the six gaps.
        var gaps = loads.Zip(loads.Skip(1), (x, y) => y - x).Take(6).ToList();
        double[] expected = { 2, 4, 8, 16, 32, 32 };
        Assert.Equal(6, gaps.Count);
        for (int i = 0; i < 6; i++)
            Assert.InRange(gaps[i], expected[i], expected[i] + 3.5 / 60);   // the failure reaches the game a frame or two later
        // No load succeeded, so the attempt counter must equal the number of loads. It keeps
        // counting after the wait has stopped growing at 32 seconds.
        Assert.Equal(loads.Count, interstitial ? a.Ads.interstitialRetryAttempt : a.Ads.RewardedVideoRetryAttempt);
        Assert.Equal(204, interstitial ? a.Data.InterstitialADError : a.Data.RewardADError);
        Assert.False(interstitial ? a.Data.isInterstitialADLoad : a.Data.isRewardADLoad);
        if (!interstitial) Assert.Contains(a.F.Log.Lines, l => l.Message == "RewardedVideo failed to load with error code: 204");
    }

    [Fact]
    public void A_success_resets_the_retry_series()
    {
        Use("fill=0,init=0,load=0");
        a.F.Run(15);   // failures at about 0, 2, 6, 14
        Assert.Equal(4, a.Ads.interstitialRetryAttempt);
        a.Net.Configure(a.Net.Options with { FillRate = 1 });
        // The fourth failure, at about 14 seconds, set a wait of 16, so the next load comes at
        // about 30. Running on to 32 lets it happen with the new fill rate.
        a.F.Run(17);
        Assert.Equal(0, a.Ads.interstitialRetryAttempt);
        Assert.True(a.Data.isInterstitialADLoad);
        a.Net.Configure(a.Net.Options with { FillRate = 0 });
        MyGameData.Instince.InterstitialADPlacement = "Claim";
        MyDelegate.ShowInterstitialAds.Invoke();
        a.CloseCard();
        // Counted after the card is closed: the load that follows the closing is already in the
        // history and has failed, so what comes later can only be the retry.
        var before = a.Net.History.Count;
        a.F.Run(1.9);
        // Back to the first step of the series: one failure and a wait of 2 seconds, so nothing at
        // 1.9 and a load by 2.1.
        Assert.Equal(1, a.Ads.interstitialRetryAttempt);
        Assert.DoesNotContain(a.Net.History.Skip(before), r => r.What == "load Interstitial");
        a.F.Run(0.2);
        Assert.Contains(a.Net.History.Skip(before), r => r.What == "load Interstitial");
    }

    // level field, ADTime, loaded -> events sent, ad shown
    [Theory]
    [InlineData(3, 25f, true, "", false)]
    [InlineData(3, 25f, false, "", false)]
    [InlineData(4, 25f, true, "Interstitial_TryBegin", true)]
    [InlineData(4, 19.9f, true, "", false)]
    [InlineData(4, 20.0f, true, "Interstitial_TryBegin", true)]
    [InlineData(4, 20.0f, false, "Interstitial_TryBegin,Interstitial_err", false)]
    [InlineData(1200, 30f, false, "Interstitial_TryBegin,Interstitial_err", false)]
    public void The_interstitial_gate_is_level_4_and_20_seconds(int level, float adTime, bool fill, string events, bool shown)
    {
        Use(fill ? "fill=1,init=0,load=0" : "fill=0,init=0,load=0,code=204");
        a.Settle();
        a.Data.ADTime = adTime;
        // Cleared just before the request, so that the count below sees only the screens this
        // request opens.
        a.F.Raised.Clear();
        // The last argument is the screen to open when no ad is shown. A refusal must raise it
        // exactly once, and a shown ad must not raise it yet.
        bool asked = AdRequests.RequestInterstitial(a.Scene, "Claim", level, UIType.nextLevel);
        a.F.Frame();
        // Interstitial_begin is left out because it reports the display, while this column lists
        // what the request itself sends.
        Assert.Equal(events, string.Join(",", a.Analytics.NamedEvents.Where(n => n.StartsWith("Interstitial_") && n != "Interstitial_begin")));
        Assert.Equal(shown, asked);
        Assert.Equal(shown, a.Net.OpenCard is not null);
        Assert.Equal(shown ? 0 : 1, a.F.Raised.Count(r => r == "OnOpenUI(nextLevel)"));
        // The placement is stored even when the gate refuses the request.
        Assert.Equal("Claim", a.Data.InterstitialADPlacement);
        foreach (var e in a.Analytics.Named.Where(e => e.Name is "Interstitial_TryBegin" or "Interstitial_err"))
        {
            Assert.Equal("Claim", e.Params["placement"]);
            // Analytics get the level capped at 1000: level 1200 is sent as 1000.
            Assert.Equal(Math.Min(level, 1000), e.Params["level"]);
            if (e.Name == "Interstitial_err") Assert.Equal(204, e.Params["ErrorCode"]);
            else Assert.False(e.Params.ContainsKey("ErrorCode"));
        }
    }

    /// <summary>
    /// The placement decides the screen and is matched with its case: "Claim" opens nextLevel,
    /// while "claim" opens nothing.
    /// </summary>
    [Theory]
    [InlineData("Level_Complete", "OnOpenUI(success)")]
    [InlineData("Replay", "OnOpenUI(fail)")]
    [InlineData("Claim", "OnOpenUI(nextLevel)")]
    [InlineData("skin_lost", "OnOpenUI(skinToSuccess)")]
    [InlineData("claim", "")]
    public void Closing_an_interstitial_opens_its_placement_screen_and_restarts_the_pause(string placement, string opened)
    {
        a.Settle();
        a.Data.TJLevel = 7;
        a.Data.InterstitialADPlacement = placement;
        MyDelegate.ShowInterstitialAds.Invoke();
        a.F.Frame();
        var card = a.Net.OpenCard;
        Assert.NotNull(card);
        Assert.Equal(AdKind.Interstitial, card!.Kind);
        // Two placements are in play. The network's own name, "default", is kept by the manager
        // and names the timer; the game's placement from MyGameData goes into the events and picks
        // the screen.
        Assert.Equal(LocalAdNetwork.DefaultPlacement, a.Ads.currentInterstitialPlacement);
        Assert.Contains("timer_start:" + LocalAdNetwork.DefaultPlacement, a.Analytics.All.Select(e => e.Name));
        var ad = a.Analytics.Last("ad");
        Assert.Equal(("show", "interstitial", "placement=" + placement), ((string)ad.Params["action"], (string)ad.Params["adType"], (string)ad.Params["placement"]));
        Assert.Equal(placement, a.Analytics.Last("Interstitial_begin").Params["placement"]);
        // An interstitial can't be closed at first and its button is hidden, so CloseCard below
        // runs the scene until the card's length has passed.
        Assert.False(card.CanClose);
        Assert.False(card.CloseButton!.GameObject.ActiveSelf);

        a.F.Raised.Clear();
        a.CloseCard();
        Assert.Equal(opened, string.Join(",", a.F.Raised.Where(r => r.StartsWith("OnOpenUI"))));
        var end = a.Analytics.Last("Interstitial_end");
        Assert.Equal(placement, end.Params["placement"]);
        // The level in the event comes from TJLevel, set to 7 above.
        Assert.Equal(7, end.Params["level"]);
        Assert.False(a.Data.isInterstitialADLoad);
        Assert.Null(a.Ads.currentInterstitialPlacement);
        Assert.True(a.Data.ADTime < 0.1f);
        Assert.Contains(a.F.Log.Lines, l => l.Message == "Interstitial dismissed");
        a.F.Run(0.2);
        Assert.True(a.Data.isInterstitialADLoad);   // the next one is already loaded
    }

    [Theory]
    [InlineData("Level_Complete", "OnOpenUI(success)")]
    [InlineData("Replay", "OnOpenUI(fail)")]
    [InlineData("skin_lost", "OnOpenUI(skinToSuccess)")]
    public void An_interstitial_that_fails_to_display_opens_its_screen_at_once(string placement, string opened)
    {
        Use("fill=1,init=0,load=0,showfail=1");
        a.Settle();
        a.Data.TJLevel = 9;
        a.F.Raised.Clear();
        // True means that the request got through, not that an ad appeared: the display fails
        // afterwards. The screen then follows from the placement, so the fallback given here,
        // home, is not the one expected.
        Assert.True(AdRequests.RequestInterstitial(a.Scene, placement, 9, UIType.home));
        a.F.Frame();
        Assert.Null(a.Net.OpenCard);
        Assert.Contains(opened, a.F.Raised);
        Assert.Contains(a.F.Log.Lines, l => l.Message == "Interstitial failed to display with error code: " + LocalAdNetwork.ErrorDisplay);
        // An ad that never appeared must not be reported as ended.
        Assert.DoesNotContain("Interstitial_end", a.Analytics.NamedEvents);
    }

    [Fact]
    public void Asked_to_show_with_nothing_ready_the_manager_reloads_and_opens_the_screen()
    {
        Use("fill=0,init=0,load=0");
        a.Settle();
        a.Data.InterstitialADPlacement = "Replay";
        a.F.Raised.Clear();
        // Invoking the event directly goes past the level and time gate in AdRequests. No frame
        // runs before the checks, so the screen must open within this call.
        MyDelegate.ShowInterstitialAds.Invoke();
        Assert.Contains("OnOpenUI(fail)", a.F.Raised);
        Assert.Contains(a.F.Log.Lines, l => l.Message == "MYDEBUG----打不开");
        Assert.DoesNotContain("Interstitial_begin", a.Analytics.NamedEvents);
    }

    // placement -> what the reward does
    [Theory]
    [InlineData("Skip_Level", "OnOpenUI(nextLevel)", 0)]
    [InlineData("Multiply_CLAIM", "OnSuccessRewardADEnd", 0)]
    [InlineData("Unlock_skin", "OnGetSkinRewardADEnd", 0)]
    [InlineData("skin_GetMoney", "OnChangeCoinText", 500)]
    [InlineData("skin_getmoney", "", 0)]
    public void A_watched_video_pays_its_placement_reward_and_closing_early_pays_nothing(string placement, string raised, int coins)
    {
        Use("fill=1,init=0,load=0,reward=5");
        a.Settle();
        // Differs from the level 2 passed to the requests: RV_end must carry TJLevel, capped from
        // 1200 to 1000.
        a.Data.TJLevel = 1200;
        // Well under the 20 seconds an interstitial needs, and level 2 is under its level 4 as
        // well; videos must be granted all the same.
        a.Data.ADTime = 3;

        // Closed after 4 of 5 seconds: nothing.
        Assert.True(AdRequests.RequestRewarded(a.Scene, placement, 2));
        a.F.Frame();
        Assert.Equal(AdKind.Rewarded, a.Net.OpenCard!.Kind);
        a.F.Raised.Clear();
        // With a watch time given, CloseCard runs just that long and does not wait for the card to
        // become closable.
        a.CloseCard(watch: 4);
        Assert.DoesNotContain("RV_end", a.Analytics.NamedEvents);
        Assert.Equal(0, a.Data.coin);
        Assert.DoesNotContain(a.F.Raised, r => r.StartsWith("OnOpenUI") || r.EndsWith("ADEnd") || r == "OnChangeCoinText");
        Assert.Contains(a.F.Log.Lines, l => l.Message == "RewardedVideo dismissed");

        // Watched to the end: paid once.
        a.F.Run(0.2);
        Assert.True(AdRequests.RequestRewarded(a.Scene, placement, 2));
        a.F.Frame();
        a.F.Raised.Clear();
        a.CloseCard(watch: 5.1);
        // "skin_getmoney" differs from the paying placement only in case: it raises nothing and
        // pays no coins, but its RV_end is still sent.
        Assert.Equal(raised, string.Join(",", a.F.Raised.Where(r => r.StartsWith("OnOpenUI") || r.EndsWith("ADEnd") || r == "OnChangeCoinText")));
        Assert.Equal(coins, a.Data.coin);
        // The coins must reach the stored preferences as well as the data in memory.
        Assert.Equal(coins, a.F.Prefs.GetInt("coin"));
        var end = Assert.Single(a.Analytics.Named, e => e.Name == "RV_end");
        Assert.Equal(placement, end.Params["placement"]);
        Assert.Equal(1000, end.Params["level"]);
        // It was 3 before the videos, so a value near zero shows that they restart the
        // interstitial pause too.
        Assert.True(a.Data.ADTime < 0.2f);
        // Both videos began, but only the one watched to the end has an RV_end.
        Assert.Equal(2, a.Analytics.Named.Count(e => e.Name == "RV_Begin"));
        Assert.Equal("placement=" + placement, a.Analytics.Last("ad").Params["placement"]);
        Assert.True(a.Data.isRewardADLoad);   // only a failed load clears it
    }

    [Fact]
    public void A_video_request_with_none_loaded_sends_the_error_and_changes_nothing()
    {
        Use("fill=0,init=0,load=0,code=204");
        a.Settle();
        a.F.Raised.Clear();
        Assert.False(AdRequests.RequestRewarded(a.Scene, "Multiply_CLAIM", 1200));
        // The attempt is reported before the error, and the show event is never raised.
        Assert.Equal(new[] { "RV_TryBegin", "RV_err" }, a.Analytics.NamedEvents);
        var err = a.Analytics.Last("RV_err");
        Assert.Equal(("Multiply_CLAIM", 1000, 204), ((string)err.Params["placement"], (int)err.Params["level"], (int)err.Params["ErrorCode"]));
        Assert.DoesNotContain("ShowRewardedVideoAds", a.F.Raised);

        // With the flag set but nothing ready, the show does nothing at all.
        a.Data.isRewardADLoad = true;
        MyDelegate.ShowRewardedVideoAds.Invoke();
        a.F.Frame();
        Assert.Null(a.Net.OpenCard);
        Assert.DoesNotContain("RV_Begin", a.Analytics.NamedEvents);
    }

    [Fact]
    public void The_banner_is_requested_once_and_shows_one_second_after_each_load()
    {
        // The banner tests need the whole game scene. Level 4 is the lowest at which a banner is
        // requested.
        Use("fill=1,init=0,load=0", d => d.level = 4, game: true);
        a.Settle();
        // Opening the home screen again and again must not create a second banner.
        for (int i = 0; i < 3; i++)
        {
            MyDelegate.OnOpenUI.Invoke(UIType.home);
            a.F.Frame();
        }
        Assert.Equal(1, a.F.Log.Lines.Count(l => l.Message == "Creat Banner"));
        Assert.Single(a.Net.History, r => r.What == "create Banner");
        Assert.True(a.Data.hasLoadBanner);
        double loaded = a.F.Log.Lines.Count(l => l.Message == "load banner success");
        Assert.Equal(1, loaded);
        var bar = a.Net.BannerView!;
        Assert.False(bar.Shown);
        // The show comes one second after the load; the extra 0.05 leaves room for frame steps.
        a.F.Run(1.05);
        Assert.True(bar.Shown);
        Assert.Contains(a.F.Log.Lines, l => l.Message == "show banner");
        Assert.True(bar.HeightPixels > 0);

        // A refresh is one more load, followed by the same delayed show.
        a.F.Run(LocalAdNetwork.BannerRefreshSeconds);
        Assert.Equal(2, a.F.Log.Lines.Count(l => l.Message == "load banner success"));
        // The refresh loads into the existing banner, so there is still only one creation.
        Assert.Single(a.Net.History, r => r.What == "create Banner");
    }

    [Fact]
    public void A_failing_banner_load_is_retried_at_once_and_no_banner_shows_below_level_4()
    {
        Use("fill=0,init=0,load=0.5", d => d.level = 3, game: true);
        a.Settle();
        MyDelegate.OnOpenUI.Invoke(UIType.home);
        Assert.DoesNotContain(a.Net.History, r => r.What == "create Banner");

        // The test raises no event of its own after this; with the level raised, running the scene
        // must be enough to bring the banner.
        a.Data.TJLevel = 4;
        a.F.Run(5.1);
        var loads = a.Net.History.Where(r => r.What == "load Banner").Select(r => r.Time).ToList();
        Assert.InRange(loads.Count, 9, 11);   // one every half second: each failure asks again at once
        Assert.Single(a.Net.History, r => r.What == "create Banner");
        Assert.False(a.Net.BannerView!.Shown);
    }

    [Fact]
    public void A_pause_while_an_interstitial_is_up_pauses_its_timer_and_the_resume_resumes_it()
    {
        a.Settle();
        // Pausing with no ad on screen must leave the timers alone.
        a.Scene.SetPaused(true);
        a.Scene.SetPaused(false);
        Assert.DoesNotContain(a.Analytics.All, e => e.Name.StartsWith("timer_pause"));
        a.Data.InterstitialADPlacement = "Claim";
        MyDelegate.ShowInterstitialAds.Invoke();
        a.F.Frame();
        a.Scene.SetPaused(true);
        a.Scene.SetPaused(false);
        // The list covers the whole test, so a stray resume from the first pause would show up
        // here too.
        var timers = a.Analytics.All.Select(e => e.Name).Where(n => n.StartsWith("timer_")).ToList();
        Assert.Equal(new[] { "timer_start:default", "timer_pause:default", "timer_resume:default" }, timers);
    }

    [Fact]
    public void The_debug_event_opens_the_debugger_listing_every_unit_with_its_state()
    {
        Use("fill=0,init=0,load=0,code=204,seed=3");
        a.Settle();
        MyDelegate.OnSetADDebug.Invoke();
        a.F.Frame();
        var panel = a.Net.Debugger!;
        Assert.NotNull(panel);
        string report = panel.Report;
        Assert.Contains("Interstitial " + a.Ads.InterstitialAdUnitId, report);
        Assert.Contains("Rewarded " + a.Ads.RewardedAdUnitId, report);
        // The code is the one set in the options, so the report shows the last load error of a
        // unit.
        Assert.Contains("failed (code 204)", report);
        Assert.Contains("seed 3", report);
        // The report is shown on screen, so the SDK key must not appear in it.
        Assert.DoesNotContain(a.Ads.VexaSdkKey, report);
        Assert.True(panel.CloseButton!.Click());
        a.F.Frame();
        Assert.Null(a.Net.Debugger);
    }
}
