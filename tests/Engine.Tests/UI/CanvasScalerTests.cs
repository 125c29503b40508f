/*
 * Checks how a canvas gets its scale from the screen size. The first test calls the pure
 * ComputeScaleFactor against a table; the others set up a scene and read ScaleFactor after a
 * frame, since the scaler writes its result while the frame runs.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    // Expected values worked out by hand from the log-space blend and min(ratioW, ratioH) for 720 × 1300.
    [Theory]
    [InlineData(1080, 1920, 1.500000, 1.488417, 1.476923, 1.476923)]
    [InlineData(1080, 2340, 1.500000, 1.643168, 1.800000, 1.500000)]
    [InlineData(1242, 2688, 1.725000, 1.888589, 2.067692, 1.725000)]
    [InlineData(1536, 2048, 2.133333, 1.833254, 1.575385, 1.575385)]
    [InlineData(750, 1334, 1.041667, 1.033881, 1.026154, 1.026154)]
    [InlineData(540, 960, 0.750000, 0.744208, 0.738462, 0.738462)]
    public void Scale_factor_follows_match_weight_and_expand(int w, int h, double match0, double match05, double match1, double expand)
    {
        var screen = new Vector2(w, h);
        var reference = new Vector2(720, 1300);
        foreach (var (mode, weight, expected) in new[]
                 {
                     (ScreenMatchMode.MatchWidthOrHeight, 0f, match0),
                     (ScreenMatchMode.MatchWidthOrHeight, 0.5f, match05),
                     (ScreenMatchMode.MatchWidthOrHeight, 1f, match1),
                     (ScreenMatchMode.Expand, 0.5f, expand),
                 })
        {
            // The table is first checked against the formula in doubles, then the engine against
            // the table, so a wrong table entry shows up as such. For 1080 × 1920 the ratios are
            // 1.5 and 1.476923: weight 0.5 gives their geometric mean 1.488417, and Expand takes
            // the smaller, whatever the weight.
            double formula = mode == ScreenMatchMode.Expand
                ? Math.Min(w / 720.0, h / 1300.0)
                : Math.Pow(2, (1 - weight) * Math.Log2(w / 720.0) + weight * Math.Log2(h / 1300.0));
            Assert.Equal(expected, formula, 5);
            Assert.Equal(expected, CanvasScaler.ComputeScaleFactor(screen, reference, mode, weight), 4);
        }
    }

    [Fact]
    public void Canvas_takes_the_scaler_factor_and_covers_the_screen()
    {
        var scene = UiFixture.NewScene(1080, 2340);
        var canvas = UiFixture.Overlay(scene);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        // Weight 1 uses the height alone: 2340 / 1300 = 1.8, so the canvas is 600 × 1300 units.
        scaler.MatchWidthOrHeight = 1;
        scene.RunFrame(1f / 60);

        Assert.Equal(1.8f, canvas.ScaleFactor, 4);
        Assert.Equal(1080 / 1.8f, canvas.RectTransform.Rect.Width, 2);
        Assert.Equal(1300f, canvas.RectTransform.Rect.Height, 2);

        // A resize re-scales on the next frame.
        scene.Screen.SetSize(1080, 1920);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        scene.RunFrame(1f / 60);
        // Expand takes the smaller of 1.5 and 1.4769.
        Assert.Equal(1920f / 1300f, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Constant_pixel_size_and_a_canvas_without_scaler_keep_their_factor()
    {
        var scene = UiFixture.NewScene(1080, 2340);
        var plain = new GameObject(scene, "Slots").AddComponent<Canvas>();
        plain.RenderMode = RenderMode.ScreenSpaceOverlay;
        // 1.21875 × 1.2 = 1.4625; with no scaler on the object, the frame must leave this value
        // alone.
        plain.ScaleFactor = 2340 / 1920f * 1.2f;
        var constant = UiFixture.Overlay(scene, "Constant");
        var scaler = constant.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ConstantScaleFactor = 0.5f;
        scene.RunFrame(1f / 60);

        Assert.Equal(1.4625f, plain.ScaleFactor, 4);
        Assert.Equal(0.5f, constant.ScaleFactor, 4);
        // NaN is replaced by 1 in the property itself, with no frame needed.
        plain.ScaleFactor = float.NaN;
        Assert.Equal(1f, plain.ScaleFactor);
    }
}
