/*
 * Covers the ways a skin changes hands: chosen or bought in the shop, or granted by the reward
 * screen. Ownership is a string of twelve characters in MonsterLocks, where the character at a
 * skin's index is '1' if it is owned; the same index picks the shop button and the preview model.
 * Tests that need a certain profile replace the fixture, because the profile is passed in when it
 * is built. Results are checked in the live data and, where they must last, in the saved
 * preferences.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The skin shop (choose, buy), the search for the next skin to earn and the skin reward screen.</summary>
public sealed class ScreensSkinTests : IDisposable
{
    ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Disposes the fixture made by the field initializer before replacing it, and Dispose then
    /// cleans up the new one. The returned shop belongs to the new scene, so objects fetched before
    /// this call must not be used after it.
    /// </summary>
    Shop OpenShop(Action<MyGameData> profile)
    {
        f.Dispose();
        f = new ScreensFixture(profile: profile);
        f.Game();
        f.Find<homeUI>().OnShopClick();
        return f.Find<Shop>();
    }

    static MonsterClockStage StageOf(Shop shop, int i) => shop.monsterBtns[i]!.GetComponent<ShopMonsterCon>()!.Stage;

    [Fact]
    public void A_new_profile_shows_skin_0_chosen_and_the_rest_locked()
    {
        var shop = OpenShop(_ => { });
        Assert.Equal(MonsterClockStage.select, StageOf(shop, 0));
        // Skin 0 is owned from the start, so the locked ones run from 1 to 11.
        for (int i = 1; i < 12; i++) Assert.Equal(MonsterClockStage.clock, StageOf(shop, i));
        var preview = shop.monster!.GetComponent<ChangeSkin>()!;
        Assert.True(preview.monsters[0]!.ActiveSelf);
        Assert.Single(preview.monsters, m => m!.ActiveSelf);
        Assert.Equal("UI/shopUI/select", shop.monsterBtns[0]!.GetComponent<Image>()!.Sprite);
        // Despite its name, noClock is the picture of a locked button: skin 5 is at stage clock
        // here.
        Assert.Equal("UI/shopUI/noClock", shop.monsterBtns[5]!.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// A renderer without a mesh does not count, which tells a model that has been built from one
    /// that has not been shown yet.
    /// </summary>
    static IEnumerable<MeshRenderer> Drawn(GameObject model) =>
        model.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled && r.Mesh is not null);

    [Fact]
    public void The_shop_shows_the_chosen_skins_3D_model_turning_in_its_own_picture()
    {
        // Skins 0 and 3 are owned, so button 3 can be chosen below.
        var shop = OpenShop(d => d.MonsterLocks = "100100000000");
        var stage = shop.monster!.GetComponent<ChangeSkin>()!;
        var picture = shop.GetComponentInChildren<RawImage>()!;
        var main = Camera.MainOf(f.Scene)!;
        Assert.NotNull(picture.Texture);
        Assert.True(picture.Texture!.IsShown);
        Assert.NotSame(picture.Source, main);

        f.Tap(shop.monsterBtns[3]!);
        var model = stage.monsters[3]!.GetComponentInChildren<SkinModel>()!;
        Assert.Equal(3, model.skin);
        // Built when first shown, on a layer that only the picture's camera draws.
        var parts = Drawn(model.GameObject).ToList();
        Assert.NotEmpty(parts);
        // A camera draws a layer if that bit is set in its mask; layer 5, for example, is tested
        // with 1 << 5 = 32. The bit must be set for the picture's camera and clear for the main
        // one, or the model would also appear in the scene behind the shop.
        Assert.All(parts, r => Assert.True((picture.Source!.CullingMask & (1 << r.Layer)) != 0 && (main.CullingMask & (1 << r.Layer)) == 0));
        // Skin 1 was not chosen, so its object is inactive and the lookup has to include inactive
        // ones.
        Assert.Empty(Drawn(stage.monsters[1]!.GetComponentInChildren<SkinModel>(includeInactive: true)!.GameObject));

        // It faces the viewer when chosen, then turns to and fro, never showing its back.
        var toCamera = Vector3.Normalize(picture.Source!.Transform.Position - model.Transform.Position) with { Y = 0 };
        // The model's face points along its negative Forward. The result is the cosine of the
        // horizontal angle to the camera: 1 is straight at it, 0 is side on, and below 0 the back
        // shows. Height was dropped from the direction, hence the second normalising.
        float Facing() => Vector3.Dot(-model.Transform.Forward, Vector3.Normalize(toCamera));
        Assert.True(Facing() > 0.99f, $"facing {Facing()}");
        var seen = new List<float>();
        // Samples 6 seconds in steps of 0.1 s, to catch the turn near its widest.
        for (int i = 0; i < 60; i++)
        {
            f.Run(0.1);
            seen.Add(Facing());
        }
        // Below 0.9 means it turned by more than about 26 degrees; above 0.5 means it stayed
        // within 60 degrees.
        Assert.True(seen.Min() < 0.9f && seen.Min() > 0.5f, $"turned between {seen.Min()} and {seen.Max()}");

        f.Tap(shop.close!);
        Assert.False(picture.Texture.IsShown);
    }

    // locks, coins -> the skin bought (-1: any locked one; -2: none)
    [Theory]
    [InlineData("100000000000", 1800, -1)]
    [InlineData("100000000000", 1799, -2)]
    [InlineData("111111011111", 5000, 6)]
    [InlineData("111111111111", 5000, -2)]
    public void Buying_unlocks_one_locked_skin_for_1800_and_chooses_it(string locks, int coins, int bought)
    {
        var shop = OpenShop(d => { d.MonsterLocks = locks; d.coin = coins; d.level = 3; });
        f.Tap(shop.buyBtn!);
        var data = MyGameData.Instince;
        // A refused purchase leaves both locks and coins as they were, whether one coin is short
        // (1799) or no skin is left to buy.
        if (bought == -2)
        {
            Assert.Equal(locks, data.MonsterLocks);
            Assert.Equal(coins, data.coin);
            return;
        }
        // The purchase also selects the skin, so the selection tells which one was drawn when
        // several were locked.
        int prize = data.monsterSelectID;
        if (bought >= 0) Assert.Equal(bought, prize);
        Assert.Equal('0', locks[prize]);
        // Exactly one character may change: with "111111011111" and prize 6 the result is
        // "111111111111".
        Assert.Equal(locks.Remove(prize, 1).Insert(prize, "1"), data.MonsterLocks);
        Assert.Equal(coins - 1800, data.coin);
        Assert.Equal(data.MonsterLocks, f.Prefs.GetString("MonsterLocks"));
        Assert.Equal(prize, f.Prefs.GetInt("monsterSelectID"));
        Assert.Equal(MonsterClockStage.select, StageOf(shop, prize));
        Assert.Equal(MonsterClockStage.normal, StageOf(shop, 0));
        Assert.Equal((coins - 1800).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Find<UICon>().coin!.text);
    }

    [Fact]
    public void Locked_skins_cannot_be_chosen_the_chosen_one_can_be_chosen_again()
    {
        var shop = OpenShop(d => d.MonsterLocks = "110000000000");
        f.Raised.Clear();
        f.Tap(shop.monsterBtns[2]!);
        Assert.Equal(0, MyGameData.Instince.monsterSelectID);
        Assert.DoesNotContain("OnMonsterChangeSkin", f.Raised);

        f.Tap(shop.monsterBtns[1]!);
        // Tapping the skin already chosen is not ignored: it raises the change again, which makes
        // the two counted below.
        f.Tap(shop.monsterBtns[1]!);
        Assert.Equal(1, MyGameData.Instince.monsterSelectID);
        Assert.Equal(2, f.Raised.Count(r => r == "OnMonsterChangeSkin"));
        Assert.Equal(MonsterClockStage.select, StageOf(shop, 1));
        Assert.True(shop.monster!.GetComponent<ChangeSkin>()!.monsters[1]!.ActiveSelf);

        f.Tap(shop.close!);
        Assert.False(shop.GameObject.ActiveSelf);
        Assert.True(f.Find<homeUI>().GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("100000000000", 0, 1)]
    [InlineData("100000000000", 5, 5)]
    [InlineData("110000000000", 1, 2)]
    [InlineData("101111111110", 11, 11)]
    [InlineData("101111111111", 3, 1)]   // none at or after the start: wrap to the lowest
    [InlineData("111111111111", 4, -1)]
    [InlineData("100000000000", 12, 1)]  // a start past the end wraps too
    public void The_next_skin_to_earn_is_searched_from_the_start_and_wraps(string locks, int start, int next)
    {
        // The start itself is included, so "100000000000" from 5 gives 5. The result is -1 when no
        // skin is locked.
        Assert.Equal(next, SkinSearch.NextLocked(locks, start));
    }

    [Fact]
    public void Offers_walk_through_the_locked_skins_and_wrap_after_the_last()
    {
        f.Dispose();
        // Only skin 0 is owned and nothing is unlocked on the way, so the walk comes from
        // monsterStartID alone. Offering 10 moves the start to 11, offering 11 moves it to 12,
        // which wraps to skin 1 and leaves the start at 2.
        f = new ScreensFixture(profile: d => d.monsterStartID = 10);
        f.Game();
        var getSkin = f.Find<GetSkin>();
        var offered = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // Filled again each round, so that the reset to 0 is proved for every offer.
            MyGameData.Instince.monsterOpenLockPro = 100;
            MyDelegate.OnOpenUI.Invoke(UIType.getSkin);
            offered.Add(getSkin.useID);
            Assert.Equal(0, MyGameData.Instince.monsterOpenLockPro);
            getSkin.GameObject.SetActive(false);
        }
        Assert.Equal(new[] { 10, 11, 1 }, offered);
        Assert.Equal(2, MyGameData.Instince.monsterStartID);
        Assert.Equal(2, f.Prefs.GetInt("monsterStartID"));
    }

    [Fact]
    public void The_give_up_button_appears_after_2_5_seconds_and_the_reward_grants_the_skin()
    {
        f.Dispose();
        f = new ScreensFixture();
        f.Game();
        MyDelegate.OnOpenUI.Invoke(UIType.getSkin);
        var getSkin = f.Find<GetSkin>();
        Assert.True(getSkin.monster!.monsters[1]!.ActiveSelf);
        f.Run(2.4);
        Assert.Equal(0f, getSkin.loseIt!.Transform.LocalScale.X);
        // 3.1 s have now passed since the request, so the button must have grown to full size
        // within 0.6 s of its cue at 2.5 s.
        f.Run(0.7);
        Assert.Equal(1f, getSkin.loseIt.Transform.LocalScale.X, 3);

        f.Raised.Clear();
        // Raises the end of the reward video directly; no ad is played.
        MyDelegate.OnGetSkinRewardADEnd.Invoke();
        Assert.Equal("110000000000", MyGameData.Instince.MonsterLocks);
        Assert.Equal(1, MyGameData.Instince.monsterSelectID);
        Assert.Equal("110000000000", f.Prefs.GetString("MonsterLocks"));
        Assert.False(getSkin.GameObject.ActiveSelf);
        Assert.Contains("OnOpenUI(skinToSuccess)", f.Raised);
        Assert.Contains("OnLiziPlay(False)", f.Raised);
    }
}
