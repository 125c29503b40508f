using System.Globalization;
using Letterfall.Engine;

namespace Letterfall.Services;

/// <summary>
/// How the local ad network behaves, from text like "fill=1,init=0.5,code=204,reward=5,seed=3":
/// fill (0..1 chance a load fills), init (s to initialize), load (s a load takes), code (the
/// error code of a load that does not fill), reward (s of a rewarded video), close (s before an
/// interstitial can be closed), showfail (0..1 chance a show fails), seed (the fill draws).
/// Unknown or bad items are logged and skipped.
/// </summary>
public sealed record LocalAdOptions
{
    public double FillRate { get; init; } = 0.9;
    public float InitSeconds { get; init; } = 0.5f;
    public float LoadSeconds { get; init; } = 0.4f;
    public int ErrorCode { get; init; } = 204;
    public float RewardSeconds { get; init; } = 5f;
    public float CloseSeconds { get; init; } = 3f;
    public double ShowFailRate { get; init; }
    public int Seed { get; init; } = 1;

    public static LocalAdOptions Parse(string? text, LocalAdOptions? start = null)
    {
        var o = start ?? new LocalAdOptions();
        if (string.IsNullOrWhiteSpace(text)) return o;
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('=');
            string key = eq < 0 ? raw : raw[..eq].Trim().ToLowerInvariant();
            string value = eq < 0 ? "" : raw[(eq + 1)..].Trim();
            bool okNumber = double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d);
            LocalAdOptions? next = !okNumber ? null : key switch
            {
                "fill" when d is >= 0 and <= 1 => o with { FillRate = d },
                "init" when d >= 0 => o with { InitSeconds = (float)d },
                "load" when d >= 0 => o with { LoadSeconds = (float)d },
                "code" when d == Math.Floor(d) && Math.Abs(d) < int.MaxValue => o with { ErrorCode = (int)d },
                "reward" when d > 0 => o with { RewardSeconds = (float)d },
                "close" when d >= 0 => o with { CloseSeconds = (float)d },
                "showfail" when d is >= 0 and <= 1 => o with { ShowFailRate = d },
                "seed" when d == Math.Floor(d) && Math.Abs(d) < int.MaxValue => o with { Seed = (int)d },
                _ => null,
            };
            if (next is null) Log.Warn($"ads: setting '{raw}' not understood; skipped");
            else o = next;
        }
        return o;
    }
}
