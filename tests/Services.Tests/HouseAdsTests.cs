using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Services.Tests;

/// <summary>The local network's own screens show what the host hands them and keep clear of what it names.</summary>
public sealed class HouseAdsTests : IDisposable
{
    const float Dt = 1f / 60;

    static readonly HouseAds Ads = new()
    {
        Brand = "Brand",
        Interstitials =
        [
            new HouseAd("ONE", "first", ["Pics/a"]),
            new HouseAd("TWO", "second", ["Keys/X", "Keys/Y", "Keys/Z"], HeroMotion.Wave),
            new HouseAd("THREE", "third", ["Pics/c"]),
        ],
        VideoTitle = "WATCH",
        VideoMessage = "a video",
        VideoPictures = ["V/0", "V/1", "V/2", "V/3", "V/4", "V/5"],
        BannerLines = ["line one", "line two"],
    };

    readonly Scene scene = new();
    readonly bool wasQuiet = Log.Quiet;

    public HouseAdsTests()
    {
        Time.Reset();
        Log.Quiet = true;
        scene.Screen.SetSize(540, 960);
    }

    public void Dispose() => Log.Quiet = wasQuiet;

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) scene.RunFrame(Dt);
    }

    static IEnumerable<string> Texts(GameObject root) => root.GetComponentsInChildren<Text>(true).Select(t => t.text);

    [Fact]
    public void Cards_show_the_house_ads_in_turn_and_a_video_steps_through_its_pictures()
    {
        var wave = AdCard.Open(scene, AdKind.Interstitial, "unit", 3, creative: 4, Ads);
        Assert.Equal(1, wave.Creative);
        Assert.Contains("TWO", Texts(wave.GameObject));
        Assert.Contains("Brand", Texts(wave.GameObject));
        Assert.Equal(["X", "Y", "Z"], wave.GameObject.Transform.Find("Window/Hero")!.Children.Select(c => c.GameObject.Name));

        var video = AdCard.Open(scene, AdKind.Rewarded, "unit", 5, creative: 1, Ads);
        var hero = video.GameObject.Transform.Find("Video/Stage/Hero")!.GameObject.GetComponent<Image>()!;
        Assert.Contains("WATCH", Texts(video.GameObject));
        // The second turn starts the video a third of the way through its pictures, then moves on.
        Assert.Equal("V/2", hero.Sprite);
        Frames(50);
        Assert.Equal("V/3", hero.Sprite);
    }

    sealed class Areas(Transform keep) : IKeepClearAreas
    {
        public void CollectKeepClear(List<Transform> into) => into.Add(keep);
    }

    /// <summary>A pixel-unit canvas with one panel whose bottom edge is <paramref name="bottom"/> pixels up the screen.</summary>
    Transform Panel(float bottom)
    {
        var go = new GameObject(scene, "Play");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var panel = new GameObject(scene, "Panel", go.Transform);
        var rt = panel.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, bottom), new Vector2(300, 100));
        panel.AddComponent<Image>().Color = Color.White;
        return go.Transform;
    }

    [Theory]
    [InlineData(null, 48)]     // nothing to keep clear: the whole bar (66 of 1300 reference units on 960 pixels)
    [InlineData(30f, 0)]       // less room than the whole bar: folds away rather than show a sliver
    [InlineData(12f, 0)]
    [InlineData(60f, 48)]      // room for the whole bar
    [InlineData(-400f, 48)]    // a panel put away below the screen is not in the way
    public void The_banner_keeps_clear_of_what_the_scene_names(float? panelBottom, float expectedPixels)
    {
        if (panelBottom is float bottom) scene.SetService<IKeepClearAreas>(new Areas(Panel(bottom)));
        var bar = BannerBar.Create(scene, "banner", Ads, () => { });
        bar.Show();
        Frames(2);
        Assert.InRange(bar.HeightPixels, expectedPixels - 1, expectedPixels + 1);
    }
}
