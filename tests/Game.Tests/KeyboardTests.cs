/*
 * Checks the jianpan keyboard panel by itself, with no level running: where it rests, how its
 * candidate keys are spaced and scaled, and which letters go out. A test builds the panel with
 * Panel, fills MyGameData.zimus and then calls OnGameInit, which makes one key per entry, so the
 * list has to be set first. Whatever the keys send travels through the static MyDelegate events,
 * and handlers subscribed in the constructor record it in one list, in order of arrival.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The keyboard panel: the panel shift, the centred row of candidate keys, and what keys send.</summary>
public sealed class KeyboardTests : IDisposable
{
    readonly GameTestScene t = new();
    /// <summary>
    /// Letters and "back" share this list, so a test can compare the order in which both kinds of
    /// event arrived.
    /// </summary>
    readonly List<string> sent = new();

    public KeyboardTests()
    {
        ArtFixture.Library.Install(t.Scene);
        MyDelegate.OnCreatZimuByName.Subscribe(letter => sent.Add(letter));
        MyDelegate.OnBackZimu.Subscribe(() => sent.Add("back"));
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Builds the panel on an overlay canvas and returns it finished. The window size is set first
    /// because the panel's shift is already expected when this returns, and the back button is
    /// assigned before FinishConstruction so that the component has it when it starts.
    /// </summary>
    jianpan Panel(int width = 720, int height = 1280)
    {
        t.Scene.Screen.SetSize(width, height);
        var canvas = new GameObject(t.Scene, "Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var panel = t.Scene.CreateForConstruction("Jianpan", canvas.Transform);
        panel.AddComponent<RectTransform>().SizeDelta = new Vector2(1010, 250);
        var back = new GameObject(t.Scene, "Back", panel.Transform).AddComponent<Button>();
        var keys = panel.AddComponent<jianpan>();
        keys.back = back;
        t.Scene.FinishConstruction(panel);
        return keys;
    }

    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    [InlineData(960, 960)]
    [InlineData(1170, 540)]
    public void The_panel_rests_below_every_window_as_below_its_play_frame(int width, int height)
    {
        // The shift is measured on the 9:16 play frame, whatever the window; the panel hangs from its bottom edge.
        const float shift = 30f;
        var keys = Panel(width, height);
        Assert.Equal(shift, jianpan.PanelShift(PlayFrame.Width(width, height), PlayFrame.Height(width, height)), 3);
        Assert.Equal(-shift, keys.Transform.LocalPosition.Y, 3);
        // The logged line starts with the shift and then the window's own size, not the size of
        // the play frame. Only this prefix is compared; what follows the bracket is left open.
        Assert.StartsWith(shift.ToString(System.Globalization.CultureInfo.InvariantCulture) + "------------" + width + "-----------" + height + "-----------(",
            t.Log.Lines.Select(l => l.Message).First(m => m.Contains("------------" + width)));
    }

    /// <summary>
    /// Up to six keys stand 173.6111 apart around zero: of four keys the first lies 1.5 steps to
    /// the left, at -260.4167. With seven, step and scale both shrink by 6/7, giving 148.8095 a
    /// step and 3 x 148.8095 = 446.4286 for the outermost key.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B", "C", "D", "E" }, new[] { -347.2222f, -173.6111f, 0f, 173.6111f, 347.2222f }, 1f)]
    [InlineData(new[] { "A", "B", "C", "D" }, new[] { -260.4167f, -86.8056f, 86.8056f, 260.4167f }, 1f)]
    [InlineData(new[] { "Q" }, new[] { 0f }, 1f)]
    // Past six keys the row shrinks so its outer keys stay on the panel.
    [InlineData(new[] { "A", "B", "C", "D", "E", "F", "G" }, new[] { -446.4286f, -297.6190f, -148.8095f, 0f, 148.8095f, 297.6190f, 446.4286f }, 6f / 7f)]
    public void Candidate_keys_sit_in_one_centred_row(string[] candidates, float[] xs, float scale)
    {
        var keys = Panel();
        MyGameData.Instince.zimus = candidates.ToList();
        keys.OnGameInit();
        Assert.Equal(xs.Length, keys.CandidateKeys.Count);
        for (int i = 0; i < xs.Length; i++)
        {
            var p = keys.CandidateKeys[i].Transform.LocalPosition;
            Assert.Equal(xs[i], p.X, 0.001f);
            Assert.Equal(0f, p.Y);
            Assert.Equal(new Vector3(scale, scale, 1f), keys.CandidateKeys[i].Transform.LocalScale);
        }
    }

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Every_key_of_a_row_stays_on_the_panel(int n)
    {
        // The key template is 160 wide; the panel spans the 1080-unit reference width.
        float half = jianpan.KeyX(n - 1, n) + 80f * jianpan.KeyScale(n);
        // The last key's centre plus half its scaled width must stay within half the reference
        // width. For seven keys that is 446.43 + 80 x 6/7 = 515.
        Assert.InRange(half, 0f, 540f);
    }

    [Fact]
    public void Keys_send_upper_case_letters_and_show_their_pictures_and_the_physical_keyboard_finds_them()
    {
        var keys = Panel();
        // A lower-case letter, its upper-case duplicate and a digit: duplicates keep a key each,
        // and case is levelled for both the picture and the letter sent.
        MyGameData.Instince.zimus = new List<string> { "b", "B", "1" };
        keys.OnGameInit();
        var pictures = keys.CandidateKeys.Select(k => k.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite).ToArray();
        Assert.Equal(new[] { "UI/zimu/B", "UI/zimu/B", "UI/zimu/1" }, pictures);

        foreach (var k in keys.CandidateKeys) k.Click();
        // A key is not used up by a click, so a word may repeat a letter.
        keys.CandidateKeys[0].Click();
        keys.CandidateKeys[0].Click();
        Assert.Equal(new[] { "B", "B", "1", "B", "B" }, sent);

        var ui = UISystem.Of(t.Scene);
        // Two keys carry B; the router ignores case and returns the first of them. A character
        // without a key gives null, as Z does below.
        Assert.Same(keys.CandidateKeys[0], ui.KeyRouter!('b'));
        Assert.Same(keys.CandidateKeys[2], ui.KeyRouter!('1'));
        Assert.Null(ui.KeyRouter!('Z'));
        Assert.Same(keys.back, ui.BackKey);

        sent.Clear();
        keys.back!.Click();
        // Called directly, zimuClick sends a letter that has no key in the row, also in upper
        // case.
        keys.zimuClick("q");
        Assert.Equal(new[] { "back", "Q" }, sent);
    }

    [Fact]
    public void A_level_without_candidates_shows_no_keys_and_next_game_clears_them()
    {
        var keys = Panel();
        MyGameData.Instince.zimus = new List<string> { "A", "B" };
        keys.OnGameInit();
        // A separate list keeps hold of the old keys, since CandidateKeys is expected to be empty
        // after the next game starts and could no longer show that they were destroyed.
        var built = keys.CandidateKeys.ToList();
        MyDelegate.OnNextGame.Invoke();
        t.Frames(1);
        Assert.Empty(keys.CandidateKeys);
        Assert.All(built, k => Assert.True(k.IsDestroyed));

        int lines = t.Log.Lines.Count;
        MyGameData.Instince.zimus = new List<string>();
        keys.OnGameInit();
        Assert.Empty(keys.CandidateKeys);
        // With no candidates only this one line is logged: the window width and the unscaled key
        // step.
        Assert.Equal(new[] { "720------------173.61111" }, t.Log.Lines.Skip(lines).Select(l => l.Message));
    }

    [Fact]
    public void The_tutorial_pulse_scales_one_key_back_and_forth()
    {
        var keys = Panel();
        MyGameData.Instince.zimus = new List<string> { "A", "B", "C" };
        keys.OnGameInit();
        keys.setZimuAni(1);
        // One pulse takes a second: half a second up to 1.05, then half a second back to 1. The
        // neighbouring key must keep its scale throughout.
        t.Seconds(0.5f);
        Assert.Equal(1.05f, keys.CandidateKeys[1].Transform.LocalScale.X, 2);
        t.Seconds(0.5f);
        Assert.Equal(1f, keys.CandidateKeys[1].Transform.LocalScale.X, 2);
        Assert.Equal(Vector3.One, keys.CandidateKeys[0].Transform.LocalScale);
        keys.setZimuAni(7); // no such key: logged, nothing else
    }
}
