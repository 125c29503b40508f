/*
 * Checks how shipei sets a CanvasScaler once the screen has a size and a frame has run. Each test
 * puts both components on a bare object in the fixture's scene, changes the screen size, runs a
 * frame and reads the scaler. Windows of 9:16 or narrower match by width, wider ones by height.
 */
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>shipei: the UI scaler's plan by the screen's shape.</summary>
public sealed class ScreensAdaptTests : IDisposable
{
    readonly ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(540, 960, 0f)]
    [InlineData(720, 1300, 0f)]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 2400, 0f)]
    [InlineData(390, 1000, 0f)]
    [InlineData(600, 1000, 1f)]    // a little wider than 9:16
    [InlineData(1200, 1600, 1f)]   // tablet
    [InlineData(1000, 1000, 1f)]
    [InlineData(800, 600, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1170, 540, 1f)]
    public void The_ui_is_scaled_for_the_play_frame(int width, int height, float match)
    {
        var go = new GameObject(f.Scene, "Canvas");
        var scaler = go.AddComponent<CanvasScaler>();
        // Both values are wrong on purpose, so the assertions pass only if shipei overwrites them.
        scaler.ReferenceResolution = new System.Numerics.Vector2(100, 100);
        scaler.MatchWidthOrHeight = 0.5f;
        var adapt = go.AddComponent<shipei>();
        f.Scene.Screen.SetSize(width, height);
        f.Frame();

        Assert.Equal(shipei.AdaptivePlan.Match, adapt.adaptivePlan);
        Assert.Equal(ScaleMode.ScaleWithScreenSize, scaler.UiScaleMode);
        Assert.Equal(ScreenMatchMode.MatchWidthOrHeight, scaler.ScreenMatchMode);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        // 720 units across the 9:16 play frame, in any window.
        Assert.Equal(PlayFrame.Width(width, height) / 720f, scaler.ScaleFactor, 4);
    }

    [Fact]
    public void A_new_screen_size_adapts_again()
    {
        var go = new GameObject(f.Scene, "Canvas");
        var scaler = go.AddComponent<CanvasScaler>();
        go.AddComponent<shipei>();
        f.Scene.Screen.SetSize(540, 960);
        f.Frame();
        Assert.Equal(0.75f, scaler.ScaleFactor, 4);
        // 1024x768 is wider than 9:16, so height decides: the play frame is 768 * 9 / 16 = 432
        // pixels wide, and 432 / 720 = 0.6 = 768 / 1280.
        f.Scene.Screen.SetSize(1024, 768);
        f.Frame();
        Assert.Equal(768f / 1280f, scaler.ScaleFactor, 4);
    }
}
