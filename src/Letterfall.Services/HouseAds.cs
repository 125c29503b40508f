namespace Letterfall.Services;

/// <summary>How the picture of a house ad moves: one picture that pulses, or a row of pictures that bob in a wave.</summary>
public enum HeroMotion { Pulse, Wave }

/// <summary>One full-screen house ad: a title, a line and its pictures (sprite paths).</summary>
public sealed record HouseAd(string Title, string Message, IReadOnlyList<string> Pictures,
    HeroMotion Motion = HeroMotion.Pulse, float PulseScale = 1.08f, float PulseSeconds = 0.4f);

/// <summary>
/// What the local network's house ads show. The network has no product of its own to show off,
/// so the host hands it the product's name, lines and pictures.
/// </summary>
public sealed class HouseAds
{
    public string Brand { get; init; } = "";

    /// <summary>The interstitials, shown in turn; a rewarded video follows the same turn.</summary>
    public IReadOnlyList<HouseAd> Interstitials { get; init; } = [new HouseAd("AD", "", [])];

    public string VideoTitle { get; init; } = "";
    public string VideoMessage { get; init; } = "";

    /// <summary>The pictures a rewarded video shows one after another.</summary>
    public IReadOnlyList<string> VideoPictures { get; init; } = [];

    /// <summary>The banner's lines: a refreshed banner shows the next.</summary>
    public IReadOnlyList<string> BannerLines { get; init; } = [""];

    public string? BannerIcon { get; init; }
}
