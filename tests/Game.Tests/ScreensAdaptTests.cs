using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>shipei: the UI scaler's plan by the screen's shape.</summary>
public sealed class ScreensAdaptTests : IDisposable
{
    readonly ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(720, 1300, shipei.AdaptivePlan.Match, 0f)]
    [InlineData(1080, 1920, shipei.AdaptivePlan.Match, 0f)]
    [InlineData(1080, 2400, shipei.AdaptivePlan.Match, 0f)]
    [InlineData(400, 1000, shipei.AdaptivePlan.Match, 0f)]     // 0.4: the bounds hold
    [InlineData(600, 1000, shipei.AdaptivePlan.Match, 0f)]     // 0.6
    [InlineData(390, 1000, shipei.AdaptivePlan.Expand, -1f)]
    [InlineData(1200, 1600, shipei.AdaptivePlan.Expand, -1f)]  // tablet
    [InlineData(1920, 1080, shipei.AdaptivePlan.Match, 1f)]
    [InlineData(2560, 1080, shipei.AdaptivePlan.Match, 1f)]
    [InlineData(1600, 1000, shipei.AdaptivePlan.Match, 1f)]    // 1.6
    [InlineData(2500, 1000, shipei.AdaptivePlan.Match, 1f)]    // 2.5
    [InlineData(1024, 768, shipei.AdaptivePlan.Expand, -1f)]
    [InlineData(1000, 1000, shipei.AdaptivePlan.Expand, -1f)]  // square counts as landscape
    public void The_plan_follows_the_aspect_ratio(int width, int height, shipei.AdaptivePlan plan, float match)
    {
        var go = new GameObject(f.Scene, "Canvas");
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new System.Numerics.Vector2(100, 100);
        scaler.MatchWidthOrHeight = 0.5f;
        var adapt = go.AddComponent<shipei>();
        f.Scene.Screen.SetSize(width, height);
        f.Frame();

        Assert.Equal(plan, adapt.adaptivePlan);
        Assert.Equal(new System.Numerics.Vector2(720, 1300), scaler.ReferenceResolution);
        Assert.Equal(ScaleMode.ScaleWithScreenSize, scaler.UiScaleMode);
        if (plan == shipei.AdaptivePlan.Expand)
        {
            Assert.Equal(ScreenMatchMode.Expand, scaler.ScreenMatchMode);
            Assert.Equal(0.5f, scaler.MatchWidthOrHeight); // expand leaves the weight alone
        }
        else
        {
            Assert.Equal(ScreenMatchMode.MatchWidthOrHeight, scaler.ScreenMatchMode);
            Assert.Equal(match, scaler.MatchWidthOrHeight);
        }
    }

    [Fact]
    public void A_new_screen_size_adapts_again()
    {
        var go = new GameObject(f.Scene, "Canvas");
        var scaler = go.AddComponent<CanvasScaler>();
        var adapt = go.AddComponent<shipei>();
        f.Scene.Screen.SetSize(540, 960);
        f.Frame();
        Assert.Equal(shipei.AdaptivePlan.Match, adapt.adaptivePlan);
        f.Scene.Screen.SetSize(1024, 768);
        f.Frame();
        Assert.Equal(shipei.AdaptivePlan.Expand, adapt.adaptivePlan);
        Assert.Equal(ScreenMatchMode.Expand, scaler.ScreenMatchMode);
    }
}
