/*
 * Drives the in-game screen through the whole game scene and compares screen points before and
 * after each slide. Open builds a scene of the wanted size and level and enters the level through
 * the home screen's start button. The tests then raise MyDelegate events or tap buttons, run
 * virtual time until the movement is over, and read positions, the draw list or the recorded event
 * names.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The in-game screen: the keyboard and the reward button slide by their recorded screen points; the reset button's gate.</summary>
public sealed class ScreensGameTests : IDisposable
{
    ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The default level 4 is high enough for the reward button to exist. Starting from level 3 on
    /// needs a network, which the fixture reports as reachable unless told otherwise.
    /// </summary>
    gameUI Open(int width, int height, int level = 4)
    {
        // The old fixture must go before the new one is built: its Dispose resets MyDelegate and
        // MyGameData, which are static, and would wipe the state of a scene already set up.
        f.Dispose();
        f = new ScreensFixture(width, height, d => d.level = level);
        f.Game();
        f.Tap(f.Find<homeUI>().start!);
        return f.Find<gameUI>();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    [InlineData(1200, 1600)]
    public void The_keyboard_slides_from_below_the_screen_to_its_negated_screen_point(int width, int height)
    {
        var game = Open(width, height);
        var cam = game.uiCamera!;
        var keyboard = game.jianpan!.Transform;
        // Recorded when the screen opened, just after the keyboard's own shift line: the resting place.
        var lines = f.Log.Lines.Select(l => l.Message).ToList();
        int shift = lines.FindIndex(m => m.Contains("------------", StringComparison.Ordinal));
        // The resting height is the first message after the dashes that parses as a plain number,
        // so another numeric log line between the two would be taken for it.
        var rest = lines.Skip(shift + 1).First(m => float.TryParse(m, System.Globalization.CultureInfo.InvariantCulture, out _));
        float restY = float.Parse(rest, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(restY < 0, $"the keyboard rests at screen y {restY}");
        float x = keyboard.Position.X;

        f.Run(0.5);
        // The shown height is the resting one with its sign turned: a keyboard resting at y -100
        // ends at 100. Half a second is enough for the slide to finish.
        Assert.Equal(-restY, f.ScreenPointOf(keyboard, cam).Y, 1);
        Assert.Equal(x, keyboard.Position.X, 3);
        var panel = UISystem.Of(f.Scene).DrawList.First(i => i.Graphic.GameObject == game.jianpan);
        // Phone shapes; on wider screens the keyboard's own shift lifts its resting place.
        if (height * 9 >= width * 16)
            Assert.True(panel.BottomLeft.Y > 0 && panel.TopLeft.Y < height / 2f, "the shown keyboard sits in the lower half");

        MyDelegate.OnJianpanShow.Invoke(false);
        f.Run(0.5);
        Assert.Equal(restY, f.ScreenPointOf(keyboard, cam).Y, 1);

        // No frame runs between this event and the check, so the jump has to happen inside the
        // call itself.
        MyDelegate.OnJianpanShowNow.Invoke(true);
        Assert.Equal(-restY, f.ScreenPointOf(keyboard, cam).Y, 1);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    [InlineData(1200, 1600)]
    [InlineData(800, 600)]
    public void The_reward_button_slides_in_by_a_quarter_of_the_play_frames_width(int width, int height)
    {
        var game = Open(width, height);
        var button = game.rewardBtn!.Transform;
        var cam = game.uiCamera!;
        var rest = f.ScreenPointOf(button, cam);
        Assert.True(rest.X > width, "the reward button rests beyond the right edge");

        // The first slide that hides it leaves it where it is.
        MyDelegate.OnGameSkinBtnShow.Invoke(false);
        f.Run(0.5);
        Assert.Equal(rest.X, f.ScreenPointOf(button, cam).X, 1);

        MyDelegate.OnGameSkinBtnShow.Invoke(true);
        f.Run(0.5);
        var shown = f.ScreenPointOf(button, cam);
        // 180 of 720 units is a quarter of the play frame: 135 pixels at 540x960, but 84.375 at
        // 800x600, where the frame is only 600 * 9 / 16 = 337.5 wide.
        Assert.Equal(rest.X - PlayFrame.Width(width, height) * 180f / 720f, shown.X, 1);
        Assert.Equal(rest.Y, shown.Y, 1);
        var item = UISystem.Of(f.Scene).DrawList.First(i => i.Graphic.GameObject == game.rewardBtn.GameObject);
        Assert.True(item.BottomLeft.X > 0 && item.BottomRight.X <= width, "the shown button is inside the screen");

        MyDelegate.OnGameSkinBtnShow.Invoke(false);
        f.Run(0.5);
        Assert.Equal(rest.X, f.ScreenPointOf(button, cam).X, 1);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_reward_button_is_there_from_level_3_on(int level, bool shown)
    {
        var game = Open(540, 960, level);
        Assert.Equal(shown, game.rewardBtn!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Two_quick_taps_on_reset_start_one_transition()
    {
        var game = Open(540, 960);
        f.Raised.Clear();
        f.Tap(game.resetBtn!);
        // Each tap takes two frames, so the second lands long before the curtain's level change at
        // half a second. The first has already set the stage to FailOrSuccess, and that holds the
        // second back.
        f.Tap(game.resetBtn!);
        Assert.Single(f.Raised, "OnOpenUI(fail)");
        Assert.Single(f.Raised, "OnGameSkinBtnShow(True)");
        Assert.Equal(GameStage.FailOrSuccess, MyGameData.Instince.gameStage);

        // Decided or being left: the button does nothing.
        f.Run(1.1);
        // The stage is set by hand after the first transition has run out, so the stage alone is
        // what stops the direct call below.
        MyGameData.Instince.gameStage = GameStage.FailOrSuccess;
        f.Raised.Clear();
        game.OnResetGame();
        Assert.Empty(f.Raised);
    }

    [Fact]
    public void Opening_the_screen_again_records_nothing_new_and_next_game_closes_it()
    {
        var game = Open(540, 960);
        f.Run(0.5);
        var shown = f.ScreenPointOf(game.jianpan!.Transform, game.uiCamera!);
        MyDelegate.OnNextGame.Invoke();
        Assert.False(game.GameObject.ActiveSelf);
        // The slide's target comes from the recorded resting point, so a second recording taken at
        // another height would move it. Ending at the same height shows the first one is kept.
        MyDelegate.OnOpenUI.Invoke(UIType.game);
        f.Run(0.5);
        Assert.Equal(shown.Y, f.ScreenPointOf(game.jianpan.Transform, game.uiCamera!).Y, 1);
    }
}
