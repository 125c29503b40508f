/*
 * Replays single faults, each in the fixture that suits it: LevelFixture for typing and the end of
 * a turn, AdsFixture for the rewarded skip, ScreensFixture for options, coins and the shop. A test
 * creates its fixture in its own body, usually seeding the profile through a callback, and Dispose
 * releases whichever field was set. The tests act through taps, hub events or direct calls, then
 * check the shared MyGameData, the stored preferences and which screens are active.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>Faults found in play, each with the smallest scene that showed it.</summary>
public sealed class RegressionTests : IDisposable
{
    LevelFixture? level;
    AdsFixture? ads;
    ScreensFixture? screens;

    public void Dispose()
    {
        level?.Dispose();
        ads?.Dispose();
        screens?.Dispose();
    }

    [Fact]
    public void The_back_key_takes_nothing_back_once_the_word_is_complete()
    {
        level = new LevelFixture();
        level.WriteLevel(1);
        level.Start(1);
        level.Type("ABW");
        level.Frames(3);   // the keyboard is still sliding away

        MyDelegate.OnBackZimu.Invoke();
        MyDelegate.OnBackZimu.Invoke();
        level.Frames(2);

        // A letter could be taken off the list, destroyed while still listed, or dropped from the
        // placed count, so each is checked separately.
        Assert.Equal(3, level.Con.Letters.Count);
        Assert.All(level.Con.Letters, z => Assert.True(z.IsAlive()));
        Assert.Equal(3, level.Con.LettersPlaced);
    }

    /// <summary>A registered body whose velocity the test holds: drifting, still on every third fixed step, or still for good.</summary>
    sealed class Blinker : Behaviour
    {
        public bool blinking, stopForGood;
        public int steps, stillSteps;

        /// <summary>
        /// Sets the velocity anew on each fixed step, so nothing else that acts on the body can
        /// upset the rhythm for long.
        /// </summary>
        public override void FixedUpdate()
        {
            var body = GetComponent<Rigidbody>();
            if (body is null) return;
            steps++;
            // While blinking, steps 3, 6, 9 and so on are still and the two between them drift at
            // 0.5, so rest never holds for two steps in a row.
            bool still = stopForGood || (blinking && steps % 3 == 0);
            // The final stop is left out, so stillSteps counts only the false rests.
            if (still && !stopForGood) stillSteps++;
            body.Velocity = still ? Vector3.Zero : new Vector3(0.5f, 0, 0);
        }
    }

    [Fact]
    public void A_turn_does_not_end_on_single_still_steps_only_when_rest_holds()
    {
        level = new LevelFixture();
        level.WriteLevel(1);
        level.Start(1);
        var obj = new GameObject(level.Scene, "Drifter");
        // Far from the letters and without gravity, the drifter moves only as Blinker tells it.
        obj.Transform.Position = new Vector3(40, 0, 0);
        obj.AddComponent<SphereCollider>();
        var rb = obj.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var blinker = obj.AddComponent<Blinker>();
        level.Type("ABW");
        // Registering the drifter is what makes the turn wait for it; otherwise its movement could
        // not hold the turn open.
        MyDelegate.OnAddObj.Invoke(ObjType.other, obj);
        double released = Time.TimeSinceStart;

        // Letters down on the floor; only the drifter keeps the turn open.
        Assert.True(level.RunUntil(() => Time.TimeSinceStart - released > 0.5 && level.Con.Letters.All(z => z.GetComponent<Rigidbody>()!.Velocity.Length() < 0.01f), 4));
        level.Seconds(0.2f);
        // The end of a turn raises "jianpan True". The event may have been raised before, so later
        // checks compare with this count and not with zero.
        int turnEnds = level.Raised.Count(r => r == "jianpan True");

        // The drifter stands still for one step in three, as a letter does at each impact.
        blinker.blinking = true;
        level.Seconds(1.2f);
        // Proves that at least 15 false rests really took place; without them the unchanged count
        // below would mean nothing.
        Assert.True(blinker.stillSteps >= 15);
        Assert.Equal(turnEnds, level.Raised.Count(r => r == "jianpan True"));

        blinker.stopForGood = true;
        level.Seconds(0.3f);
        Assert.Equal(turnEnds + 1, level.Raised.Count(r => r == "jianpan True"));
        // A turn can also end on its timer, which would raise the same event, so the elapsed time
        // has to rule that out.
        Assert.True(Time.TimeSinceStart - released < GameCon.TurnTimeout, "ended by rest, not by the turn timer");
    }

    [Fact]
    public void The_skip_level_reward_leaves_for_the_next_level()
    {
        ads = new AdsFixture("fill=1,init=0,load=0,reward=1", d => d.level = d.TJLevel = 6, game: true);
        ads.Settle();
        ads.F.Find<homeUI>().OnStart();
        ads.F.Run(1);

        Assert.True(ads.F.Find<gameUI>().SkipButton!.Click());
        ads.F.Frame();
        ads.CloseCard(watch: 1.1);
        ads.F.Run(1.5);

        Assert.Equal(7, ads.Data.level);
        // The stored value is checked beside the one in memory, so a skip that was not saved would
        // fail.
        Assert.Equal(7, ads.F.Prefs.GetInt("level"));
        Assert.Equal(7, ads.Data.TJLevel);
        Assert.Equal(GameCon.TemplatePathFor(7), ads.F.Find<GameCon>().TemplatePath);
        Assert.True(ads.F.Find<homeUI>().GameObject.ActiveSelf);
        // No coins were added, so the skip was not paid like a win.
        Assert.Equal(0, ads.Data.coin);
    }

    [Fact]
    public void Skipping_while_the_winning_letters_fall_ends_on_the_home_screen_of_the_next_level()
    {
        ads = new AdsFixture("fill=1,init=0,load=0,reward=1", d => d.level = d.TJLevel = 3, game: true);
        ads.Settle();
        ads.F.Find<homeUI>().OnStart();
        ads.F.Run(1);
        foreach (char c in "SIT") MyDelegate.OnCreatZimuByName.Invoke(c.ToString());
        // Short enough that the letters are still falling when skip is clicked, so the win arrives
        // while the card is open.
        ads.F.Run(0.2);
        Assert.True(ads.F.Find<gameUI>().SkipButton!.Click());
        ads.F.Frame();
        ads.CloseCard(watch: 1.5);   // the monster is squashed meanwhile: the level is won
        ads.F.Run(4);

        // The win and the reward could each move the game on from level 3. Counted twice, the
        // level would be 5.
        var router = ads.F.Find<UICon>();
        Assert.Equal(4, ads.Data.level);          // won once, not skipped past the next level too
        Assert.True(router.home!.GameObject.ActiveSelf);
        Assert.False(router.success!.GameObject.ActiveSelf);
        Assert.False(router.fail!.GameObject.ActiveSelf);
        Assert.Equal(GameCon.TemplatePathFor(4), ads.F.Find<GameCon>().TemplatePath);
    }

    [Fact]
    public void A_tap_on_the_options_panel_off_its_switches_does_not_start_the_level()
    {
        screens = new ScreensFixture(profile: d => d.level = 3);
        screens.Game();
        var home = screens.Find<homeUI>();
        screens.Tap(home.OptionBtn!);
        Assert.True(home.IsOptionOpen);

        var ui = UISystem.Of(screens.Scene);
        ui.Layout();
        var panel = ui.DrawList.First(i => i.Graphic == home.Option);
        // A point just inside the panel's top left corner: with the bottom left at (100, 100) and
        // a height of 500 it is (106, 585).
        var offSwitches = Vector2.Lerp(panel.BottomLeft, panel.TopLeft, 0.97f) + new Vector2(6, 0);
        // Makes sure the tap lands on the panel itself; on a switch, the test would pass without
        // touching the case it is for.
        Assert.Equal(home.Option, ui.HitTest(offSwitches));
        ui.Input.PointerDown(offSwitches);
        screens.Frame();
        ui.Input.PointerUp(offSwitches);
        screens.Frame();

        Assert.True(home.GameObject.ActiveSelf);
        Assert.False(screens.Find<UICon>().game!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_options_panel_shows_the_stored_sound_switch(bool sound)
    {
        screens = new ScreensFixture(profile: d => d.isSound = sound);
        screens.Game();
        var home = screens.Find<homeUI>();
        screens.Tap(home.OptionBtn!);
        var option = screens.Find<Option>();
        // Checking both objects rules out a panel that shows both pictures or neither.
        Assert.Equal(sound, option.SoundOpen!.GameObject.ActiveSelf);
        Assert.Equal(!sound, option.SoundClose!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// 2147483597 + 500 would wrap to a negative int, so the sum stops at int.MaxValue; 100 - 1800
    /// would be -1700, so it stops at 0; 0 + 100 is left as it is.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 50, 500, int.MaxValue)]
    [InlineData(100, -1800, 0)]
    [InlineData(0, 100, 100)]
    public void Coins_saturate_instead_of_overflowing(int balance, int amount, int expected)
    {
        screens = new ScreensFixture(profile: d => d.coin = balance);
        MyGameData.Instince.AddCoins(amount);
        Assert.Equal(expected, MyGameData.Instince.coin);
        Assert.Equal(expected, screens.Prefs.GetInt("coin"));
    }

    [Fact]
    public void A_negative_stored_balance_is_repaired_on_load()
    {
        screens = new ScreensFixture();
        screens.Prefs.SetInt("coin", -2147483148);
        // The fixture has already bound MyGameData, so the loaded instance must be dropped and
        // bound again before the changed preference is read.
        MyGameData.ResetForTests();
        MyGameData.Bind(screens.Scene);
        Assert.Equal(0, MyGameData.Instince.coin);
    }

    /// <summary>
    /// Holding exactly Shop.Price tests the boundary: a balance equal to the price is enough.
    /// </summary>
    [Theory]
    [InlineData(500, false, "Not enough coins")]
    [InlineData(Shop.Price, true, "Unlock a random skin")]
    public void The_buy_button_shows_whether_the_coins_are_enough(int coins, bool affordable, string hint)
    {
        screens = new ScreensFixture(profile: d => { d.level = 5; d.coin = coins; });
        screens.Game();
        MyDelegate.OnOpenUI.Invoke(UIType.shop);
        screens.Frame();
        var shop = screens.Find<Shop>();
        Assert.Equal(affordable, shop.buyBtn!.Interactable);
        Assert.Equal(hint, shop.buyHint!.text);
        Assert.Equal(affordable ? Color.White : shop.buyBtn.DisabledTint, shop.buyBtn.CurrentTint);

        screens.Tap(shop.buyBtn);
        // A purchase at the exact price leaves 0, while the tap on the disabled button must leave
        // the 500 untouched.
        Assert.Equal(affordable ? 0 : coins, MyGameData.Instince.coin);
    }
}
