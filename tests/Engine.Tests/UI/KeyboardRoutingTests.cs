using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests.UI;

public class KeyboardRoutingTests
{
    // A row of on-screen keys for the letters W, O, M and a back key; the router maps typed letters to them.
    sealed class Keys
    {
        public readonly Scene Scene = UiFixture.NewScene(540, 960);
        public readonly List<string> Pressed = new();
        public readonly Canvas Canvas;
        public readonly Dictionary<char, Button> ByLetter = new();
        public readonly Button Back;

        public Keys(bool backByRouter = false)
        {
            Canvas = UiFixture.Overlay(Scene);
            float x = -240;
            foreach (var c in "WOM")
            {
                ByLetter[c] = UiFixture.Button(Canvas.Transform, c.ToString(), new Vector2(x, -500), new Vector2(150, 160), Pressed);
                x += 170;
            }
            Back = UiFixture.Button(Canvas.Transform, "back", new Vector2(280, -500), new Vector2(120, 120), Pressed);
            var ui = UISystem.Of(Scene);
            ui.KeyRouter = c => ByLetter.TryGetValue(c, out var b) ? b : c == '\b' && backByRouter ? Back : null;
            if (!backByRouter) ui.BackKey = Back;
            Scene.RunFrame(1f / 60);
        }

        public void Type(string s)
        {
            UISystem.Of(Scene).Input.Type(s);
            Scene.RunFrame(1f / 60);
        }
    }

    [Theory]
    [InlineData("w", "W")]
    [InlineData("WoM", "W,O,M")]
    [InlineData("x", "")]           // a letter the level does not offer
    [InlineData("3 ?", "")]
    [InlineData("oo\b", "O,O,back")]
    public void Typed_letters_press_the_offered_keys(string typed, string expected)
    {
        var k = new Keys();
        k.Type(typed);
        Assert.Equal(expected, string.Join(",", k.Pressed));
        k.Scene.RunFrame(1f / 60);
        Assert.Equal(expected, string.Join(",", k.Pressed)); // typed keys are used once
    }

    [Theory]
    // frames typed while the letter keys are still below the screen; what the keys press once they are up
    [InlineData("W|O", true, "W,O")]
    [InlineData("WO|\b|M", true, "W,M")]
    [InlineData("MOW", true, "M,O,W")]
    [InlineData("W|O", false, "")]    // the keys stopped arriving (put away): what was held is dropped
    public void Keys_typed_while_the_keys_arrive_wait_for_them_in_typing_order(string frames, bool stillArriving, string expected)
    {
        var k = new Keys();
        var ui = UISystem.Of(k.Scene);
        bool arriving = true;
        ui.KeysArriving = () => arriving;
        void Shift(float dy)
        {
            foreach (var key in k.ByLetter.Values)
            {
                var rect = key.GetComponent<RectTransform>()!;
                rect.AnchoredPosition += new Vector2(0, dy);
            }
        }
        Shift(-1000);
        foreach (var frame in frames.Split('|')) k.Type(frame);
        Assert.Empty(k.Pressed);
        arriving = stillArriving;
        Shift(1000);
        k.Scene.RunFrame(1f / 60);
        Assert.Equal(expected, string.Join(",", k.Pressed));
        Assert.Equal(0, ui.HeldKeys);
        // Once up, a key typed is pressed at once, as ever.
        k.Type("O");
        Assert.EndsWith("O", string.Join(",", k.Pressed), StringComparison.Ordinal);
    }

    [Fact]
    public void Backspace_can_come_through_the_router()
    {
        var k = new Keys(backByRouter: true);
        UISystem.Of(k.Scene).Input.PressBackspace();
        k.Scene.RunFrame(1f / 60);
        Assert.Equal(new[] { "back" }, k.Pressed);
    }

    [Fact]
    public void A_key_that_a_tap_could_not_reach_stays_quiet()
    {
        var k = new Keys();
        // The keyboard slides below the screen edge: typing does nothing.
        k.ByLetter['W'].Transform.LocalPosition += new Vector3(0, -400, 0);
        // A panel covers the O key.
        UiFixture.Panel(k.Canvas.Transform, "Success", new Vector2(0, -400), new Vector2(720, 500));
        k.ByLetter['M'].Interactable = false;
        k.Scene.RunFrame(1f / 60);
        k.Type("WOM");
        Assert.Empty(k.Pressed);
    }

    [Fact]
    public void A_typed_key_shows_its_pressed_look_briefly()
    {
        var k = new Keys();
        k.Type("O");
        Assert.True(k.ByLetter['O'].IsPressed);
        for (int i = 0; i < 12; i++) k.Scene.RunFrame(1f / 60);
        Assert.False(k.ByLetter['O'].IsPressed);
    }
}
