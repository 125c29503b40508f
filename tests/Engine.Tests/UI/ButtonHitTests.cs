using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests.UI;

public class ButtonHitTests
{
    // 540 × 960 screen, 720 × 1300 reference matched on width: 0.75 pixels per canvas unit.
    // Buttons A and B overlap in the middle; a later sibling is drawn above an earlier one.
    sealed class Layout
    {
        public readonly Scene Scene = UiFixture.NewScene(540, 960);
        public readonly List<string> Clicks = new();
        public readonly Canvas Canvas;
        public readonly Button A, B;

        public Layout()
        {
            Canvas = UiFixture.Overlay(Scene);
            A = UiFixture.Button(Canvas.Transform, "A", new Vector2(-50, 0), new Vector2(200, 100), Clicks);
            B = UiFixture.Button(Canvas.Transform, "B", new Vector2(50, 0), new Vector2(200, 100), Clicks);
            Scene.RunFrame(1f / 60);
        }

        public Vector2 At(float x, float y) => UiFixture.Pixel(Scene, Canvas, new Vector2(x, y));

        public void Tap(float x, float y) => UiFixture.Tap(Scene, At(x, y));
    }

    [Theory]
    [InlineData(-120f, 0f, "A")]     // only A there
    [InlineData(0f, 0f, "B")]        // overlap: the later sibling is on top
    [InlineData(120f, 30f, "B")]
    [InlineData(0f, 80f, "")]        // above both
    [InlineData(-149f, -49f, "A")]   // just inside A's corner
    [InlineData(-151f, 0f, "")]      // just outside A's left edge
    public void Topmost_button_under_the_pointer_takes_the_tap(float x, float y, string expected)
    {
        var l = new Layout();
        l.Tap(x, y);
        Assert.Equal(expected, string.Join(",", l.Clicks));
    }

    [Fact]
    public void A_blocking_panel_stops_taps_and_an_inactive_one_does_not()
    {
        var l = new Layout();
        var blocker = UiFixture.Panel(l.Canvas.Transform, "Blocker", Vector2.Zero, new Vector2(720, 300));
        blocker.Color = Color.Clear; // invisible panels still take taps
        l.Scene.RunFrame(1f / 60);
        l.Tap(-120, 0);
        Assert.Empty(l.Clicks);

        blocker.GameObject.SetActive(false);
        l.Tap(-120, 0);
        Assert.Equal(new[] { "A" }, l.Clicks);

        blocker.GameObject.SetActive(true);
        blocker.RaycastTarget = false;
        l.Tap(0, 0);
        Assert.Equal(new[] { "A", "B" }, l.Clicks);
    }

    [Fact]
    public void Inactive_and_non_interactable_buttons_do_not_click()
    {
        var l = new Layout();
        l.B.GameObject.SetActive(false);
        l.Tap(0, 0);            // B is gone: A is underneath
        l.A.Interactable = false;
        l.Tap(-120, 0);         // A takes the tap but does nothing
        l.A.Enabled = false;
        l.Tap(-120, 0);
        Assert.Equal(new[] { "A" }, l.Clicks);
        Assert.False(l.A.Click());
    }

    [Fact]
    public void Higher_sorting_order_wins_over_hierarchy_order()
    {
        var l = new Layout();
        var top = UiFixture.Overlay(l.Scene, "Popup", sortingOrder: 5);
        UiFixture.Button(top.Transform, "Popup", new Vector2(-120, 0), new Vector2(60, 60), l.Clicks);
        // An earlier canvas with a higher order is still on top of a later one with a lower order.
        top.Transform.SetParent(null);
        l.Canvas.SortingOrder = 1;
        l.Scene.RunFrame(1f / 60);
        l.Tap(-120, 0);
        l.Canvas.SortingOrder = 9;
        l.Tap(-120, 0);
        // A canvas drawn behind the scene is below every other, whatever its order.
        l.Canvas.DrawBehindScene = true;
        l.Tap(-120, 0);
        Assert.Equal(new[] { "Popup", "A", "Popup" }, l.Clicks);
    }

    [Fact]
    public void Press_and_release_must_be_on_the_same_button()
    {
        var l = new Layout();
        UiFixture.TapAcross(l.Scene, l.At(-120, 0), l.At(120, 0));
        Assert.Empty(l.Clicks);

        var input = UISystem.Of(l.Scene).Input;
        input.PointerDown(l.At(-120, 0));
        l.Scene.RunFrame(1f / 60);
        Assert.True(l.A.IsPressed);
        Assert.Equal(0.92f, l.A.CurrentScale);
        Assert.Equal(Vector3.One, l.A.Transform.LocalScale); // the press is a drawing effect only
        var held = UISystem.Of(l.Scene).Layout().Single(i => i.Graphic == l.A.Graphic);
        Assert.Equal(200 * 0.75f * 0.92f, held.Map(Vector2.UnitX).X - held.Map(Vector2.Zero).X, 2);
        Assert.Equal(200 * 0.75f, held.BottomRight.X - held.BottomLeft.X, 2); // taps still hit the full size
        Assert.True(held.Color.R < 1f);

        input.PointerMove(l.At(-120, 300)); // slide off: not pressed, no click
        l.Scene.RunFrame(1f / 60);
        Assert.False(l.A.IsPressed);
        input.PointerMove(l.At(-120, 0));   // and back on
        l.Scene.RunFrame(1f / 60);
        input.PointerUp(l.At(-120, 0));
        l.Scene.RunFrame(1f / 60);
        Assert.Equal(new[] { "A" }, l.Clicks);
        Assert.False(l.A.IsPressed);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var l = new Layout();
            l.A.OnClick += () => throw new InvalidOperationException("boom");
            l.A.OnClick += () => l.Clicks.Add("after");
            l.Tap(-120, 0);
            Assert.Equal(new[] { "A", "after" }, l.Clicks);
            Assert.True(sink.Contains("boom"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
