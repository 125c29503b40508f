using Letterfall.Engine;
using Letterfall.Game;
using Letterfall.Services;

namespace Letterfall;

/// <summary>
/// The platform stand-ins the game scene requires, as the host builds them before the game
/// wakes: the ad settings, the local ad network, the review service, the analytics and
/// attribution files, and the play areas the banner keeps clear. Test fixtures use the same
/// wiring and replace single services afterwards.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    readonly List<JsonLinesEventFile> files;

    PlatformServices(LocalAdNetwork ads, LocalReviewService review, List<JsonLinesEventFile> files)
    {
        Ads = ads;
        Review = review;
        this.files = files;
    }

    public LocalAdNetwork Ads { get; }

    public LocalReviewService Review { get; }

    /// <param name="profileDir">The analytics files go in its analytics/; null leaves analytics to the caller.</param>
    /// <param name="adsOverride">The --ads value: the network's behaviour over the ad settings' own.</param>
    public static PlatformServices Install(Scene scene, string? profileDir, string? adsOverride, int seed)
    {
        ComponentTypes.Register(typeof(LocalAdNetwork).Assembly);
        var settings = AdSettings.Load(scene.Resources, profileDir);
        scene.SetService(settings);
        var options = LocalAdOptions.Parse(settings.Network, new LocalAdOptions { Seed = seed });
        var ads = LocalAdNetwork.Create(scene, settings.SdkName, LocalAdOptions.Parse(adsOverride, options), HouseAdsOf());
        var review = LocalReviewService.Create(scene);
        review.ButtonTapped += () => MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f);
        scene.SetService<IKeepClearAreas>(new PlayAreas(scene));
        var files = profileDir is null ? new List<JsonLinesEventFile>() : LocalAnalyticsFiles.Register(scene, profileDir);
        return new PlatformServices(ads, review, files);
    }

    /// <summary>What Letterfall's own house ads show off.</summary>
    static HouseAds HouseAdsOf()
    {
        var skins = MyGameData.Instince.MonsterNames.Select(n => "UI/success/" + n).ToArray();
        return new HouseAds
        {
            Brand = AppInfo.ProductName,
            Interstitials =
            [
                new HouseAd("NEW SKINS!", "Twelve monster skins to collect. Win levels or visit the shop to unlock them!", skins.Take(1).ToArray()),
                new HouseAd("80 LEVELS", "Spell a word, drop the letters, knock out the monsters and keep the girl safe!",
                    ["UI/zimu/W", "UI/zimu/O", "UI/zimu/R", "UI/zimu/D"], HeroMotion.Wave),
                new HouseAd("5x COINS", "After a win, watch a video and take five times the coins home.", ["UI/icon/coin"], PulseScale: 1.12f, PulseSeconds: 0.45f),
            ],
            VideoTitle = "MEET THE MONSTERS",
            VideoMessage = "Twelve skins to collect in Letterfall!",
            VideoPictures = skins,
            BannerLines =
            [
                "Letterfall  ·  collect all 12 monster skins!",
                "Letterfall  ·  80 levels of falling letters",
                "Letterfall  ·  5x coins after a win with a video",
            ],
            BannerIcon = skins.Length > 1 ? skins[1] : null,
        };
    }

    public void Dispose()
    {
        foreach (var f in files) f.Dispose();
        files.Clear();
    }
}
