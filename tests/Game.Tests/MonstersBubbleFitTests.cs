using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// Expression bubbles stay inside the window on every screen shape: beside a speaker near the
/// right edge a bubble turns to the left side, so its tail still meets the speaker.
/// </summary>
public sealed class MonstersBubbleFitTests : IDisposable
{
    ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    // A help bubble's box drawn to the right of its speaker, in view units (the view is 1 x 1).
    static readonly Vector2 Min = new(-0.05f, 0.02f), Max = new(0.25f, 0.15f);

    // speaker x, y; the side it was on; expected side, shift x, shift y
    [Theory]
    [InlineData(0.5f, 0.5f, false, false, 0f, 0f)]      // room on both sides: stays as drawn
    [InlineData(0.5f, 0.5f, true, true, 0f, 0f)]        // and on the left once there (no flapping)
    [InlineData(0.9f, 0.5f, false, true, 0f, 0f)]       // cut by the right edge: turns left, tail on the speaker
    [InlineData(0.76f, 0.5f, false, true, 0f, 0f)]      // just over the edge
    [InlineData(0.75f, 0.5f, false, false, 0f, 0f)]     // just fits
    [InlineData(0.1f, 0.5f, true, false, 0f, 0f)]       // on the left, cut by the left edge: back to the right
    [InlineData(0.5f, 0.9f, false, false, 0f, -0.05f)]  // under the top edge: slid down by what sticks out
    [InlineData(0.92f, 0.95f, false, true, 0f, -0.1f)]  // a corner: both at once
    [InlineData(1.2f, 0.5f, false, false, 0f, 0f)]      // a speaker out of the view takes its bubble along
    [InlineData(0.5f, -0.1f, true, true, 0f, 0f)]
    public void A_bubble_changes_sides_before_it_slides(float x, float y, bool wasLeft, bool left, float dx, float dy)
    {
        var (shift, side) = biaoqing.Fit(new Vector2(x, y), Min, Max, new UIRect(0, 0, 1, 1), wasLeft);
        Assert.Equal(left, side);
        Assert.Equal(dx, shift.X, 4);
        Assert.Equal(dy, shift.Y, 4);
    }

    [Fact]
    public void In_a_view_narrower_than_the_bubble_it_takes_the_side_that_sticks_out_less_and_is_centred()
    {
        // Drawn right it would span 0.09..0.39 (0.19 out), drawn left -0.11..0.19 (0.11 out).
        var (shift, left) = biaoqing.Fit(new Vector2(0.14f, 0.5f), Min, Max, new UIRect(0, 0, 0.2f, 1), false);
        Assert.True(left);
        Assert.Equal(0.1f - (-0.11f + 0.19f) * 0.5f, shift.X, 4);
        Assert.Equal(0f, shift.Y, 4);
    }

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1080, 2340 }, { 1536, 2048 } };

    /// <summary>The game scene's own cameras and bubble template, speakers from edge to edge at three heights.</summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_bubble_is_whole_in_the_window_with_its_tail_on_the_speaker(int width, int height)
    {
        f.Dispose();
        f = new ScreensFixture(width, height);
        f.Game();
        var main = Camera.MainOf(f.Scene)!;
        var ui = f.Find<BQCon>().UIcamera!;
        var bq = f.Find<BQCon>();
        int turned = 0;
        foreach (bool dead in new[] { false, true })
            foreach (float vy in new[] { 0.3f, 0.6f, 0.85f })
                for (float vx = 0.06f; vx < 0.95f; vx += 0.04f)
                {
                    var speaker = new GameObject(f.Scene, "Speaker");
                    speaker.Transform.Position = main.ViewportToWorldPoint(new Vector3(vx, vy, 30));
                    MyDelegate.OnCreatBiaoqing.Invoke(dead, speaker);
                    f.Frame();
                    var bubble = bq.biaoqings[bq.targets.IndexOf(speaker)]!;
                    var look = bubble.GetComponent<biaoqing>()!;
                    string where = $"{(dead ? "death" : "help")} bubble at ({vx:0.00}, {vy:0.00}) in {width}x{height}";

                    AssertOnScreen(bubble, ui, 1e-4f, where);
                    for (int i = 0; i < bubble.Transform.ChildCount; i++)
                    {
                        var part = bubble.Transform.GetChild(i);
                        if (!part.GameObject.ActiveSelf) continue;
                        // The pictures are the ones drawn for the side the bubble is on.
                        if (part.GameObject.GetComponent<Image>() is { Sprite: { } sprite })
                            Assert.Equal(biaoqing.Facing(sprite, look.FacingLeft), sprite);
                    }
                    // The tail's tip (below the bubble, on the speaker's side) stays on the speaker.
                    var anchor = ui.WorldToViewportPoint(bubble.Transform.Position);
                    Assert.True(MathF.Abs(anchor.X - vx) < 1e-3f, $"{where}: anchored at {anchor}");
                    Assert.True(anchor.Y <= vy + 1e-3f && anchor.Y > vy - 0.05f, $"{where}: anchored at {anchor}");
                    var body = bubble.Transform.GetChild(dead ? 1 : 0).LocalPosition;
                    Assert.True(look.FacingLeft == body.X < 0, $"{where}: facing left {look.FacingLeft}, body at {body}");
                    if (look.FacingLeft) turned++;
                    MyDelegate.OnClearBiaoqing.Invoke();
                    f.Scene.Destroy(speaker);
                    f.Frame();
                }
        Assert.True(turned > 0, "no speaker was near enough the right edge to turn its bubble");
    }

    public static TheoryData<int> Levels => new(Enumerable.Range(1, 80));

    /// <summary>
    /// Every level's girl calls for help in a bubble that is whole in the phone window, its tail
    /// on her head; in levels 67 and 76 (among others) she stands near the right edge and the bubble turns left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_girls_call_for_help_is_whole_in_every_level(int level)
    {
        f.Dispose();
        f = new ScreensFixture(profile: d => d.level = d.TJLevel = level);
        f.Game();
        var bq = f.Find<BQCon>();
        var girl = f.Scene.FindAll<MonsterCon>().Single(m => m.IsGirl);
        double end = Time.TimeSinceStart + 6;
        while (bq.biaoqings.Count == 0 && Time.TimeSinceStart < end) f.Frame();
        var bubble = Assert.Single(bq.biaoqings)!;
        var look = bubble.GetComponent<biaoqing>()!;
        var ui = bq.UIcamera!;
        AssertOnScreen(bubble, ui, 0, $"level {level}");
        var head = Camera.MainOf(f.Scene)!.WorldToViewportPoint(girl.biaoqing!.Transform.Position);
        var anchor = ui.WorldToViewportPoint(bubble.Transform.Position);
        // Right at the edge even the turned bubble is slid in, by no more than the bit behind its tail.
        Assert.True(MathF.Abs(anchor.X - head.X) < 0.06f && MathF.Abs(anchor.Y - head.Y) < 1e-3f, $"level {level}: anchored at {anchor}, her head is at {head}");
        if (level is 67 or 76) Assert.True(look.FacingLeft, $"level {level}: the bubble should have turned left");
        Assert.Equal(look.FacingLeft ? biaoqing.HelpLeftSprite : biaoqing.HelpSprite, bubble.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite);
    }

    /// <summary>Every shown part of the bubble lies within the view, to <paramref name="slack"/> of its edges.</summary>
    static void AssertOnScreen(GameObject bubble, Camera ui, float slack, string where)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int i = 0; i < bubble.Transform.ChildCount; i++)
        {
            var part = bubble.Transform.GetChild(i);
            if (!part.GameObject.ActiveSelf) continue;
            part.GameObject.GetComponent<RectTransform>()!.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                var v = ui.WorldToViewportPoint(c);
                Assert.True(v.X >= -slack && v.X <= 1 + slack && v.Y >= -slack && v.Y <= 1 + slack, $"{where}: {part.GameObject.Name} reaches {v}");
            }
        }
    }
}
