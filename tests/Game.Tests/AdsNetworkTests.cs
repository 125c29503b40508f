/*
 * Exercises the simulated ad service from its option text up to what is drawn on screen. The
 * parsing and settings tests call static loaders and judge them by the returned values and by the
 * warnings caught in a log sink. The other tests build an AdsFixture, raise MyDelegate events or
 * call the network directly, advance simulated time, and then read the open card, the banner or
 * the load counters. The sink and the quiet flag belong to the static Log, so the constructor and
 * Dispose must undo each other exactly.
 */
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The local ad network and the ad settings: parsing, forms, seeded fills, the cards and the banner's room.</summary>
public sealed class AdsNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the warning counts below start from zero
    /// every time.
    /// </summary>
    readonly MemoryLogSink log = new();
    readonly List<string> dirs = new();
    /// <summary>
    /// Stays null in tests that only parse text. The others store their fixture here so that
    /// Dispose tears it down even when an assertion throws.
    /// </summary>
    AdsFixture? a;

    public AdsNetworkTests()
    {
        Log.AddSink(log);
        Log.Quiet = true;
    }

    public void Dispose()
    {
        // The fixture goes first, while the sink is still registered and the log still quiet, so
        // anything it logs while closing is treated like the rest of the test.
        a?.Dispose();
        Log.RemoveSink(log);
        Log.Quiet = false;
        foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// A rejected entry keeps the default and costs one warning. The third row has six such entries
    /// (fill above 1, negative init, fractional code, non-numeric seed, unknown name, name without
    /// a value), hence the untouched defaults and 6. Blanks around names and values are accepted,
    /// and so is a negative code.
    /// </summary>
    [Theory]
    [InlineData("fill=1,init=0.5,code=204,reward=5,seed=3", 1.0, 0.5f, 204, 5f, 3, 0)]
    [InlineData(" fill = 0.25 , code=-7 ", 0.25, 0.5f, -7, 5f, 1, 0)]
    [InlineData("fill=2,init=-1,code=1.5,seed=x,bogus=1,reward", 0.9, 0.5f, 204, 5f, 1, 6)]
    [InlineData("", 0.9, 0.5f, 204, 5f, 1, 0)]
    public void Network_settings_read_like_the_command_line_and_skip_what_they_do_not_understand(
        string text, double fill, float init, int code, float reward, int seed, int warnings)
    {
        var o = LocalAdOptions.Parse(text);
        Assert.Equal((fill, init, code, reward, seed), (o.FillRate, o.InitSeconds, o.ErrorCode, o.RewardSeconds, o.Seed));
        Assert.Equal(warnings, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void The_build_settings_hold_a_key_and_three_unit_ids_of_their_forms()
    {
        // Null stands for no profile folder, so only the values shipped with the content are read.
        var s = AdSettings.Load(new Resources(Resources.FindContentRoot()), null);
        Assert.True(AdSettings.IsSdkKey(s.SdkKey), s.SdkKey);
        Assert.Equal(86, s.SdkKey.Length);
        Assert.True(AdSettings.IsAdUnitId(s.InterstitialAdUnitId));
        Assert.True(AdSettings.IsAdUnitId(s.RewardedAdUnitId));
        Assert.NotEqual(s.InterstitialAdUnitId, s.RewardedAdUnitId);
        Assert.True(AdSettings.IsBannerId(s.BannerAdUnitId));
        Assert.Equal(38, s.BannerAdUnitId.Length);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_profile_file_overrides_good_values_and_ignores_bad_ones_and_broken_files()
    {
        var dir = Directory.CreateTempSubdirectory("letterfall-ads-").FullName;
        dirs.Add(dir);
        var res = new Resources(Resources.FindContentRoot());
        var built = AdSettings.Load(res, null);
        // One valid id, one malformed id, one valid network text and one unknown name: the first
        // and third must take effect, and the other two account for the two warnings counted
        // below.
        File.WriteAllText(Path.Combine(dir, AdSettings.FileName),
            "{ \"interstitialAdUnitId\": \"00112233aabbccdd\", \"rewardedAdUnitId\": \"NOT-HEX\", \"network\": \"fill=0\", \"extra\": \"x\" }");
        var s = AdSettings.Load(res, dir);
        Assert.Equal("00112233aabbccdd", s.InterstitialAdUnitId);
        Assert.Equal(built.RewardedAdUnitId, s.RewardedAdUnitId);
        Assert.Equal(0, LocalAdOptions.Parse(s.Network).FillRate);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));

        // The warnings were counted before this step, so whatever the broken file logs does not
        // disturb that number. Comparing with the built id, not the earlier override, shows that
        // nothing carries over from the previous load.
        File.WriteAllText(Path.Combine(dir, AdSettings.FileName), "{ not json");
        var broken = AdSettings.Load(res, dir);
        Assert.Equal(built.InterstitialAdUnitId, broken.InterstitialAdUnitId);
    }

    [Fact]
    public void The_command_line_wins_over_the_settings_file_and_the_same_seed_fills_the_same_way()
    {
        // Runs a fresh fixture for 60 simulated seconds and returns the rewarded unit's loads and
        // fills as text, so two runs compare with one string. The last fixture stays in the field
        // for the option checks at the end.
        string Fills(string ads)
        {
            a?.Dispose();
            a = new AdsFixture(ads);
            a.F.Run(60);
            var u = a.Unit(a.Ads.RewardedAdUnitId);
            return $"{u.Loads}/{u.Fills}";
        }
        // With certain fill the first load succeeds and no further load follows within the minute.
        Assert.Equal("1/1", Fills("fill=1,init=0,load=0"));
        // The result for seed 5 is not pinned to a number; only its repetition is required.
        string first = Fills("fill=0.4,init=0,load=0,seed=5");
        Assert.Equal(first, Fills("fill=0.4,init=0,load=0,seed=5"));
        Assert.Equal(0.4, a!.Net.Options.FillRate);
        Assert.Equal(5, a.Net.Options.Seed);
        Assert.Equal(0, a.Net.Options.InitSeconds);
    }

    [Fact]
    public void Loads_before_initialization_or_of_no_unit_fail_and_only_one_card_shows_at_a_time()
    {
        // One second of initialization leaves room for a load that comes too early.
        a = new AdsFixture("fill=1,init=1,load=0");
        int failed = 0;
        // Keeps only the latest code, so the second check must see a different value from the
        // first.
        a.Net.Interstitial.LoadFailed += (_, code) => failed = code;
        a.Net.Interstitial.Load("00112233aabbccdd");
        a.F.Frame();
        Assert.Equal(LocalAdNetwork.ErrorNotInitialized, failed);
        a.Settle();
        a.Net.Interstitial.Load("");
        a.F.Frame();
        Assert.Equal(LocalAdNetwork.ErrorInvalidRequest, failed);

        int displayFailed = 0;
        a.Net.Rewarded.DisplayFailed += (_, code) => displayFailed = code;
        a.Data.InterstitialADPlacement = "Claim";
        MyDelegate.ShowInterstitialAds.Invoke();
        // The interstitial card is already open here, so this show is refused through
        // DisplayFailed and the open card stays as it was.
        a.Net.Rewarded.Show(a.Ads.RewardedAdUnitId);
        a.F.Frame();
        Assert.Equal(LocalAdNetwork.ErrorNotReady, displayFailed);
        Assert.Equal(AdKind.Interstitial, a.Net.OpenCard!.Kind);
        Assert.Single(a.Scene.FindAll<AdCard>());
    }

    [Fact]
    public void An_interstitial_card_counts_down_before_its_close_button_and_covers_every_tap()
    {
        a = new AdsFixture("fill=1,init=0,load=0,close=3", game: true);
        a.Settle();
        a.Data.InterstitialADPlacement = "Claim";
        MyDelegate.ShowInterstitialAds.Invoke();
        a.F.Frame();
        var card = a.Net.OpenCard!;
        var ui = UISystem.Of(a.Scene);
        // Hit testing works on laid-out positions, and the card has only just appeared.
        ui.Layout();
        var countdown = card.GameObject.Transform.Find("Countdown/Seconds")!.GetComponent<Text>()!;
        Assert.Equal("3", countdown.text);
        // The home screen's start button lies under the card.
        var start = a.F.Find<homeUI>();
        var middle = new System.Numerics.Vector2(a.Scene.Screen.Width / 2f, a.Scene.Screen.Height / 2f);
        Assert.Same(card.Canvas(), ui.HitTest(middle)!.GetComponentInParent<Canvas>());
        // After 2.1 of 3 seconds 0.9 remain and the text reads 1, so the countdown rounds up. One
        // more second makes 3.1, past the end, and the button appears.
        a.F.Run(2.1);
        Assert.Equal("1", countdown.text);
        Assert.False(card.CloseButton!.GameObject.ActiveSelf);
        a.F.Run(1);
        Assert.True(card.CloseButton.GameObject.ActiveSelf);
        a.F.Tap(card.CloseButton);
        Assert.Null(a.Net.OpenCard);
        // Still being on the home screen shows that the closing tap did not also press the start
        // button underneath.
        Assert.True(start.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_banner_stays_below_the_keyboard_and_the_buttons_shrinking_when_they_come_down()
    {
        a = new AdsFixture("fill=1,init=0,load=0", d => d.level = d.TJLevel = 4, game: true);
        a.Settle(2);
        var bar = a.Net.BannerView!;
        Assert.True(bar.Shown);

        a.F.Find<homeUI>().OnStart();   // the start button: the home screen goes, the keyboard comes in
        a.F.Run(1.5);
        var ui = UISystem.Of(a.Scene);
        ui.Layout();
        var keyboard = a.F.Find<jianpan>().Transform;
        // Y grows upwards, so the smallest bottom corner of the drawn keys is the keyboard's lower
        // edge. Min throws on an empty sequence, so an undrawn keyboard fails the test here.
        float keysBottom = ui.DrawList.Where(i => Under(i.Graphic.Transform, keyboard))
            .Min(i => Math.Min(i.BottomLeft.Y, i.BottomRight.Y));
        // A keyboard reaching below the screen is clamped to 0, which leaves the banner no height;
        // half a pixel is allowed for rounding.
        Assert.True(bar.HeightPixels <= Math.Max(0, keysBottom) + 0.5f, $"banner {bar.HeightPixels} px, keyboard from {keysBottom} px");
        // The reported height alone is not enough: what the banner's canvas really draws must stay
        // under the same edge.
        foreach (var item in ui.DrawList.Where(i => i.Canvas.GameObject == bar.GameObject))
            Assert.True(Math.Max(item.TopLeft.Y, item.TopRight.Y) <= Math.Max(0, keysBottom) + 0.5f);

        MyDelegate.OnJianpanShow.Invoke(false);
        a.F.Run(1.5);
        Assert.InRange(bar.HeightPixels, 30, 70);   // nothing in the way: a thin bar on a 960-pixel screen

        // Nor does it cover a button: the home screen's round buttons stand close to the bottom.
        MyDelegate.OnOpenUI.Invoke(UIType.home);
        a.F.Run(0.5);
        ui.Layout();
        // Finds the lowest edge among active buttons that are really drawn. Buttons at least half
        // the screen tall are left out, because their low bottom edge would hide where the
        // ordinary buttons begin.
        var options = a.F.Find<homeUI>().GameObject.GetComponentsInChildren<Button>(false)
            .Where(b => b.Graphic is not null && ui.DrawList.Any(i => i.Graphic == b.Graphic))
            .Select(b => ui.DrawList.First(i => i.Graphic == b.Graphic))
            .Where(i => i.TopLeft.Y - i.BottomLeft.Y < a.Scene.Screen.Height / 2f)
            .Min(i => i.BottomLeft.Y);
        Assert.True(bar.HeightPixels <= Math.Max(0, options) + 0.5f, $"banner {bar.HeightPixels} px, buttons from {options} px");
        // Whole or not at all: never a sliver squeezed under the buttons.
        Assert.True(bar.HeightPixels == 0 || bar.HeightPixels > 40, $"banner {bar.HeightPixels} px");
    }

    /// <summary>
    /// Walks up the parents starting with the transform itself, so the root counts as being under
    /// itself.
    /// </summary>
    static bool Under(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }
}

static class AdCardExtensions
{
    public static Canvas Canvas(this AdCard card) => card.GetComponent<Canvas>()!;
}
