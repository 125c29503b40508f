/*
 * Builds one UI draw item by hand for a 540 x 960 screen and asks UiRenderer.Covers whether it
 * hides the 3D scene. No window is opened; each data row changes one property of a covering block,
 * so a failure points at the rule concerned.
 */
using System.Numerics;
using Letterfall.Engine;
using Letterfall.Raylib.UI;

namespace Letterfall.Window.Tests;

/// <summary>The 3D layer is skipped under a full-screen card: only a block that surely hides every pixel may say so.</summary>
public class SceneHiddenTests
{
    [Theory]
    [InlineData("opaque block over the screen", 1f, "", false, 0f, 0f, 1f, true)]
    [InlineData("nearly opaque", 0.98f, "", false, 0f, 0f, 1f, false)]
    [InlineData("a picture (may have clear pixels)", 1f, "UI/panel/white", false, 0f, 0f, 1f, false)]
    [InlineData("behind the scene", 1f, "", true, 0f, 0f, 1f, false)]
    [InlineData("a pixel short of the left edge", 1f, "", false, 1f, 0f, 1f, false)]
    [InlineData("larger than the screen", 1f, "", false, -20f, -30f, 1f, true)]
    [InlineData("pressed and shrunk", 1f, "", false, 0f, 0f, 0.96f, false)]
    public void Only_an_opaque_plain_block_round_the_whole_screen_hides_the_scene(string what, float alpha, string sprite, bool behind,
        float left, float bottom, float press, bool hides)
    {
        var scene = new Scene();
        var go = new GameObject(scene, "Card");
        var canvas = go.AddComponent<Canvas>();
        canvas.DrawBehindScene = behind;
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        // The margin applies on both sides: left = 1 spans 1 to 539, while left = -20 spans -20 to
        // 560.
        float w = 540 - 2 * left, h = 960 - 2 * bottom;
        var item = new UIDrawItem
        {
            Graphic = image,
            Canvas = canvas,
            BottomLeft = new Vector2(left, bottom),
            TopLeft = new Vector2(left, bottom + h),
            TopRight = new Vector2(left + w, bottom + h),
            BottomRight = new Vector2(left + w, bottom),
            Color = new Color(0.3f, 0.2f, 0.6f, alpha),
            PressScale = press,
            PressOffset = new Vector2(270, 480) * (1 - press),
        };
        Assert.True(UiRenderer.Covers(item, 540, 960) == hides, what);
    }
}
