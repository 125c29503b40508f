/*
 * Runs the game scene against a local ad network set up by a string such as "fill=1,reward=3" and
 * checks how coins, skin locks and skin progress change when an ad is watched, missing or refused.
 * Each test calls Game, which fills the shared field, then Settle, and only then raises hub events
 * or taps buttons and reads the data back. Locks are a string of twelve characters indexed by
 * skin, where '0' is locked and '1' is unlocked.
 */
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>Skins through the ad paths: the shop's coin video, the progress cycle over won levels and the skin reward screen's video and refusal.</summary>
public sealed class SkinsTests : IDisposable
{
    /// <summary>
    /// Null until Game runs, which is why Dispose uses a null check: a fixture whose constructor
    /// throws leaves nothing to release.
    /// </summary>
    AdsFixture a = null!;

    public void Dispose() => a?.Dispose();

    /// <summary>
    /// Stores the fixture in the field as well as returning it, so Dispose can find it. Call it
    /// once per test, because a second call would drop the first fixture without disposing it.
    /// </summary>
    AdsFixture Game(string ads, Action<MyGameData>? profile = null) => a = new AdsFixture(ads, profile, game: true);

    [Theory]
    [InlineData(true, 2300)]
    [InlineData(false, 1800)]
    public void The_shop_video_pays_500_coins_when_watched_and_nothing_without_an_ad(bool fill, int coins)
    {
        // Both cases start at 1800 coins: a watched video gives 1800 + 500 = 2300, and no fill
        // leaves 1800.
        Game(fill ? "fill=1,init=0,load=0,reward=3" : "fill=0,init=0,load=0", d => d.coin = 1800);
        a.Settle();
        a.F.Find<homeUI>().OnShopClick();
        var shop = a.F.Find<Shop>();
        a.F.Tap(shop.rewardAD!);
        Assert.Equal(fill, a.Net.OpenCard is not null);
        // Watching for 3.1 goes just past the reward=3 set above, so the reward is due when the
        // card closes.
        if (fill) a.CloseCard(watch: 3.1);
        Assert.Equal(coins, a.Data.coin);
        Assert.Equal(coins, a.F.Prefs.GetInt("coin"));
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), a.F.Find<UICon>().coin!.text);
        Assert.True(shop.GameObject.ActiveSelf);   // the shop waits for nothing and stays open
        Assert.Equal(fill ? "RV_TryBegin,RV_Begin,RV_end" : "RV_TryBegin,RV_err", string.Join(",", a.Analytics.NamedEvents));

        // With 1800 coins or more the buy goes through; 1799 is not enough.
        a.Data.coin = 1799;
        a.F.Frame();
        a.F.Tap(shop.buyBtn!);
        // The refused buy leaves only skin 0 unlocked.
        Assert.Equal("100000000000", a.Data.MonsterLocks);
        a.Data.coin = 1800;
        a.F.Frame();   // the buy button follows the balance
        a.F.Tap(shop.buyBtn!);
        // Eleven skins were locked and one buy opens one of them, leaving ten. The count is
        // checked and not the string, because the shop draws the skin.
        Assert.Equal(10, a.Data.MonsterLocks.Count(c => c == '0'));
        Assert.Equal(0, a.Data.coin);
    }

    /// <summary>Shows the success screen of a won level and waits for its reveal (and the skin reward screen at 100 %).</summary>
    void Win()
    {
        // Raises the hub event directly, so no level has to be played to count as a win.
        MyDelegate.OnOpenUI.Invoke(UIType.success);
        a.F.Run(1.3);
    }

    [Fact]
    public void Five_wins_fill_a_skin_0_to_100_then_the_offer_resets_it_and_moves_the_search_on()
    {
        Game("fill=1,init=0,load=0,reward=2", d => d.level = d.TJLevel = 6);
        a.Settle();
        var filled = a.F.Find<MonsterFilled>();
        var progress = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            Win();
            progress.Add(a.Data.monsterOpenLockPro);
            // The picture is still skin 1 in the fifth round, although the search start has moved
            // on to 2 by then.
            Assert.Equal("UI/success/1-green", filled.monster!.Sprite);
            Assert.Equal("UI/success/1-green-0", filled.GetComponent<Image>()!.Sprite);
        }
        Assert.Equal(new[] { 20, 40, 60, 80, 0 }, progress);   // the fifth opens the offer, which restarts at 0
        var getSkin = a.F.Find<GetSkin>();
        Assert.True(getSkin.GameObject.ActiveSelf);
        Assert.Equal(1, getSkin.useID);
        // The start moves when the offer opens, before the player has claimed or refused, so it is
        // checked ahead of the tap.
        Assert.Equal(2, a.Data.monsterStartID);
        Assert.Equal(0, a.F.Prefs.GetInt("monsterOpenLockPro"));

        // Claimed with a video: unlocked, chosen, and the success screen goes on.
        a.F.Raised.Clear();
        a.F.Tap(getSkin.rewardAD!);
        a.CloseCard(watch: 2.1);
        Assert.Equal("110000000000", a.Data.MonsterLocks);
        Assert.Equal(1, a.Data.monsterSelectID);
        Assert.Contains("OnOpenUI(skinToSuccess)", a.F.Raised);
        Assert.True(a.F.Find<SuccessUI>().GameObject.ActiveSelf);

        // The next cycle earns skin 2.
        Win();
        // Skin 1 is now unlocked and the search starts at 2, so skin 2 is shown and its progress
        // goes from 0 to 20.
        Assert.Equal("UI/success/2-orange", filled.monster!.Sprite);
        Assert.Equal(20, a.Data.monsterOpenLockPro);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Giving_a_skin_up_from_level_4_offers_an_interstitial_that_leads_back_to_the_success_screen(bool fill)
    {
        Game(fill ? "fill=1,init=0,load=0,close=2" : "fill=0,init=0,load=0,code=204", d =>
        {
            // A single win takes the progress from 80 to 100 and opens the offer. Start 11 is the
            // last of the twelve skins, so moving on has to wrap.
            d.level = d.TJLevel = 4;
            d.monsterOpenLockPro = 80;
            d.monsterStartID = 11;
        });
        a.Settle();
        Win();
        var getSkin = a.F.Find<GetSkin>();
        Assert.Equal(11, getSkin.useID);
        Assert.Equal(0, a.Data.monsterStartID);   // wrapped past the last skin
        a.F.Run(2.6);
        a.F.Raised.Clear();
        a.F.Tap(getSkin.loseIt!);
        Assert.False(getSkin.GameObject.ActiveSelf);
        Assert.Equal(fill, a.Net.OpenCard is not null);
        // With a card open, the way back to the success screen must wait until the card closes;
        // without an ad, the same tap has to raise it already.
        if (fill)
        {
            Assert.DoesNotContain("OnOpenUI(skinToSuccess)", a.F.Raised);
            a.CloseCard();
        }
        Assert.Contains("OnOpenUI(skinToSuccess)", a.F.Raised);
        Assert.Equal(fill ? "Interstitial_TryBegin,Interstitial_begin,Interstitial_end" : "Interstitial_TryBegin,Interstitial_err",
            string.Join(",", a.Analytics.NamedEvents.Where(n => n.StartsWith("Interstitial_"))));
        Assert.Equal("100000000000", a.Data.MonsterLocks);   // given up: still locked
        Assert.True(a.F.Find<SuccessUI>().GameObject.ActiveSelf);
    }

    [Fact]
    public void A_skin_bought_before_it_is_earned_is_skipped_and_the_progress_carries_over()
    {
        // Only positions 1 and 2 are '0', so the draw has two possible results and the rest of the
        // test is worked out from the one it picked.
        Game("fill=0,init=0,load=0", d => { d.coin = 1800; d.MonsterLocks = "100111111111"; d.monsterOpenLockPro = 40; });
        a.Settle();
        // Skins 1 and 2 are locked; the shop's draw picks one of them.
        a.F.Find<homeUI>().OnShopClick();
        a.F.Tap(a.F.Find<Shop>().buyBtn!);
        int bought = a.Data.monsterSelectID;
        int other = bought == 1 ? 2 : 1;
        // If skin 1 was bought the locks read "110111111111" and the search must give 2; if skin 2
        // was bought they read "101111111111" and it must give 1.
        Assert.Equal(other, SkinSearch.NextLocked(a.Data.MonsterLocks, a.Data.monsterStartID));
        Win();
        Assert.Equal("UI/success/" + a.Data.MonsterNames[other], a.F.Find<MonsterFilled>().monster!.Sprite);
        // The buy leaves the earned 40 alone and the win adds 20.
        Assert.Equal(60, a.Data.monsterOpenLockPro);
    }

    [Fact]
    public void With_every_skin_unlocked_the_progress_stays_and_a_stray_offer_goes_back_to_the_success_screen()
    {
        Game("fill=1,init=0,load=0", d => { d.MonsterLocks = "111111111111"; d.monsterOpenLockPro = 40; d.monsterSelectID = 5; });
        a.Settle();
        Win();
        // No skin is left to earn, so the win adds nothing and the picture falls back to the
        // selected skin, drawn full.
        Assert.Equal(40, a.Data.monsterOpenLockPro);
        Assert.Equal("UI/success/5-yellow", a.F.Find<MonsterFilled>().monster!.Sprite);
        Assert.Equal(1f, a.F.Find<MonsterFilled>().monster!.FillAmount);

        a.F.Raised.Clear();
        MyDelegate.OnOpenUI.Invoke(UIType.getSkin);
        Assert.False(a.F.Find<GetSkin>().GameObject.ActiveSelf);
        Assert.Contains("OnOpenUI(skinToSuccess)", a.F.Raised);
        // A reward that arrives with no skin on offer must leave the selection at 5.
        MyDelegate.OnGetSkinRewardADEnd.Invoke();
        Assert.Equal(5, a.Data.monsterSelectID);
    }
}
