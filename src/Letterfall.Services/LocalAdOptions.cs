using System.Globalization;
using Letterfall.Engine;

namespace Letterfall.Services;

/// <summary>
/// How the local ad network behaves, from text like "fill=1,init=0.5,code=204,reward=5,seed=3":
/// fill (0..1 chance a load fills), init (s to initialize), load (s a load takes), code (the
/// error code of a load that does not fill), reward (s of a rewarded video), close (s before an
/// interstitial can be closed), showfail (0..1 chance a show fails), seed (the fill draws).
/// Times are at most <see cref="MaxSeconds"/>. Unknown or bad items are logged and skipped;
/// <see cref="Problem"/> names the first bad value of a known item, for the command line.
/// </summary>
public sealed record LocalAdOptions
{
    /// <summary>An hour: a longer wait is a typo, and would keep the ad network from ever starting.</summary>
    public const double MaxSeconds = 3600;

    static readonly string[] Keys = ["fill", "init", "load", "code", "reward", "close", "showfail", "seed"];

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
        foreach (var raw in Items(text))
        {
            var next = Apply(o, raw, out _);
            if (next is null) Log.Warn($"ads: setting '{raw}' not understood; skipped");
            else o = next;
        }
        return o;
    }

    /// <summary>The first item of a known setting whose value is out of its range, as a sentence; null when none.</summary>
    public static string? Problem(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        foreach (var raw in Items(text))
            if (Apply(new LocalAdOptions(), raw, out var key) is null && Array.IndexOf(Keys, key) >= 0)
                return $"'{raw}' is out of range ({Range(key)})";
        return null;
    }

    static string Range(string key) => key switch
    {
        "fill" or "showfail" => "a chance from 0 to 1",
        "code" or "seed" => "a whole number",
        "reward" => $"more than 0 and at most {MaxSeconds} seconds",
        _ => $"0 to {MaxSeconds} seconds",
    };

    static string[] Items(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static LocalAdOptions? Apply(LocalAdOptions o, string raw, out string key)
    {
        int eq = raw.IndexOf('=');
        key = eq < 0 ? raw : raw[..eq].Trim().ToLowerInvariant();
        string value = eq < 0 ? "" : raw[(eq + 1)..].Trim();
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d)) return null;
        bool time = d is >= 0 and <= MaxSeconds;
        return key switch
        {
            "fill" when d is >= 0 and <= 1 => o with { FillRate = d },
            "init" when time => o with { InitSeconds = (float)d },
            "load" when time => o with { LoadSeconds = (float)d },
            "code" when d == Math.Floor(d) && Math.Abs(d) < int.MaxValue => o with { ErrorCode = (int)d },
            "reward" when time && d > 0 => o with { RewardSeconds = (float)d },
            "close" when time => o with { CloseSeconds = (float)d },
            "showfail" when d is >= 0 and <= 1 => o with { ShowFailRate = d },
            "seed" when d == Math.Floor(d) && Math.Abs(d) < int.MaxValue => o with { Seed = (int)d },
            _ => null,
        };
    }
}
