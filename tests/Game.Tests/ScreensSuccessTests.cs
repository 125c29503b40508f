/*
 * Opens the success screen straight from a prepared profile, without playing a level, and follows
 * it in virtual time. The reveal runs step by step and CanClick turns true at its end; until then
 * the buttons do nothing. If a skin is still locked, the win adds 20 to its progress, and reaching
 * 100 leads to the skin reward screen before the reveal can go on. Claiming, or the end of the
 * multiply video, pays the coins and requests the next level.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The success screen: its reveal and timings, the skin progress detour, and the two coin rewards.</summary>
public sealed class ScreensSuccessTests : IDisposable
{
    ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Replaces the fixture, since the profile goes in when it is built, and puts the game in the
    /// state a finished level leaves. Raises are cleared just before the request, so the recorded
    /// ones belong to the success screen.
    /// </summary>
    SuccessUI Won(Action<MyGameData> profile)
    {
        f.Dispose();
        f = new ScreensFixture(profile: profile);
        f.Game();
        f.Find<homeUI>().GameObject.SetActive(false);
        MyGameData.Instince.gameStage = GameStage.FailOrSuccess;
        f.Raised.Clear();
        MyDelegate.OnOpenUI.Invoke(UIType.success);
        return f.Find<SuccessUI>();
    }

    /// <summary>Virtual seconds until <paramref name="done"/> holds, frame by frame (at most 3 s).</summary>
    double Until(Func<bool> done)
    {
        // A timeout does not fail here: the method returns about 3, which callers that check the
        // time reject by their range.
        double start = Time.TimeSinceStart;
        while (!done() && Time.TimeSinceStart - start < 3) f.Frame();
        return Time.TimeSinceStart - start;
    }

    [Theory]
    [InlineData("111111111111", 0, 0.5)]   // nothing to earn: five reveals of 0.1 s
    [InlineData("100000000000", 0, 1.5)]   // 0.1 s, the 1 s fill, four reveals
    [InlineData("100000000000", 60, 1.5)]
    public void The_buttons_answer_once_the_reveal_is_over(string locks, int progress, double at)
    {
        var success = Won(d => { d.MonsterLocks = locks; d.monsterOpenLockPro = progress; });
        Assert.False(success.CanClick);
        double t = Until(() => success.CanClick);
        Assert.InRange(t, at - 0.02, at + 0.05); // within a frame or so: each step starts on its predecessor's completion

        foreach (var element in new Component?[] { success.ima, success.monsterFilled, success.coinBack, success.rewardAD, success.nextLevel })
            Assert.Equal(Vector3.One, element!.Transform.LocalScale);
        Assert.Contains("OnLiziPlay(True)", f.Raised);
        Assert.Contains("Sound/success", f.Audio.Played);
        // Progress grows only while a skin is locked: 60 becomes 80, but with all twelve owned it
        // stays at 0.
        if (locks.Contains('0')) Assert.Equal(progress + 20, MyGameData.Instince.monsterOpenLockPro);
        else Assert.Equal(progress, MyGameData.Instince.monsterOpenLockPro);
    }

    [Fact]
    public void Taps_before_the_reveal_is_over_are_ignored()
    {
        var success = Won(d => d.coin = 0);
        // Well inside the 1.5 s reveal of a profile with locked skins. A claim that got through
        // would show at once as 100 coins.
        f.Run(0.3);
        success.OnNextLevelClick();
        success.OnRewardADClick();
        Assert.Equal(0, MyGameData.Instince.coin);
        Assert.True(success.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_first_win_fills_the_next_skin_from_0_to_20_percent_in_one_second()
    {
        var success = Won(_ => { });
        var filled = success.monsterFilled!;
        Assert.Equal("UI/success/1-green-0", filled.GetComponent<Image>()!.Sprite);
        Assert.Equal("UI/success/1-green", filled.monster!.Sprite);
        Assert.Equal(0f, filled.monster.FillAmount);

        // The first reveal takes 0.1 s; the extra frame lets the fill that follows it start and
        // show its text.
        f.Run(0.1 + 1.0 / 60);
        Assert.True(filled.shuzi!.GameObject.ActiveSelf);
        // Halfway through the 1 s fill from 0 to 0.2, so the amount is near 0.1 and the text says
        // 10%.
        f.Run(0.5);
        Assert.InRange(filled.monster.FillAmount, 0.08f, 0.12f);
        Assert.Equal("10%", filled.shuzi.text);
        // About 1.17 s in all, past the end of the fill at 1.1 s.
        f.Run(0.55);
        Assert.Equal(0.2f, filled.monster.FillAmount, 3);
        Assert.Equal("20%", filled.shuzi.text);
        Assert.Equal(20, f.Prefs.GetInt("monsterOpenLockPro"));
        Assert.Contains("Sound/skin", f.Audio.Played);
    }

    [Fact]
    public void At_80_percent_the_skin_reward_screen_opens_after_1_1_seconds()
    {
        // The win's 20 brings 80 to 100. The screen changes when the fill ends, after the 0.1 s
        // reveal and the 1 s fill.
        var success = Won(d => d.monsterOpenLockPro = 80);
        var getSkin = f.Find<GetSkin>();
        double t = Until(() => getSkin.GameObject.ActiveSelf);
        Assert.InRange(t, 1.1, 1.1 + 0.05);
        Assert.False(success.GameObject.ActiveSelf);
        Assert.Equal(0, MyGameData.Instince.monsterOpenLockPro); // the offer restarts the progress
        Assert.Equal(1, getSkin.useID);

        // Giving up (level 2: no interstitial) brings the success screen back for its other controls.
        f.Run(2.6);
        // The give-up button appears only 2.5 s after the offer, hence the wait before this tap.
        f.Tap(getSkin.loseIt!);
        Assert.False(getSkin.GameObject.ActiveSelf);
        Assert.True(success.GameObject.ActiveSelf);
        Until(() => success.CanClick);
        Assert.Equal(Vector3.One, success.nextLevel!.Transform.LocalScale);
        // Giving up grants nothing: the offered skin 1 is still locked.
        Assert.Equal('0', MyGameData.Instince.MonsterLocks[1]);
    }

    [Theory]
    [InlineData(false, 100)]
    [InlineData(true, 500)]
    public void Claim_pays_100_and_the_multiply_video_500_then_the_next_level_curtain_opens(bool video, int paid)
    {
        // Starting from 40 shows that the reward is added, not set: 140 after a claim, 540 after
        // the video.
        var success = Won(d => { d.coin = 40; d.TJLevel = 2; });
        Until(() => success.CanClick);
        f.Raised.Clear();
        if (video) MyDelegate.OnSuccessRewardADEnd.Invoke();
        else f.Tap(success.nextLevel!.GetComponent<Button>()!);

        Assert.Equal(40 + paid, MyGameData.Instince.coin);
        Assert.Equal(40 + paid, f.Prefs.GetInt("coin"));
        Assert.False(success.GameObject.ActiveSelf);
        Assert.Contains("OnLiziPlay(False)", f.Raised);
        // A single request, so one claim cannot skip a level.
        Assert.Single(f.Raised, "OnOpenUI(nextLevel)");
        Assert.Equal((40 + paid).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Find<UICon>().coin!.text);
    }

    [Fact]
    public void Claiming_after_level_5_starts_the_review_and_tries_no_interstitial()
    {
        // An interstitial is marked as loaded; otherwise its absence below would say nothing about
        // the review taking its place.
        var success = Won(d => { d.TJLevel = 5; d.level = 6; d.isInterstitialADLoad = true; });
        Until(() => success.CanClick);
        f.Tap(success.nextLevel!.GetComponent<Button>()!);
        Assert.DoesNotContain("ShowInterstitialAds", f.Raised);
        Assert.Single(f.Raised, "OnOpenUI(nextLevel)");
        Assert.True(f.Log.Contains("Review111") && f.Log.Contains("Review222") && f.Log.Contains("Review1"));
    }
}
