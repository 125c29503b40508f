using System.Text.Json;
using System.Text.RegularExpressions;

namespace Letterfall.Engine;

/// <summary>
/// The ad settings of this build: the mediation SDK key, the three ad unit ids and the local
/// network's behaviour. They live in content/ads.json; an ads.json in the profile folder may
/// override any of them (a value of the wrong form there is logged and ignored). The host loads
/// them and hands them to the scene as a service.
/// </summary>
public sealed partial class AdSettings
{
    public const string FileName = "ads.json";

    public string SdkKey { get; private set; } = "";
    public string InterstitialAdUnitId { get; private set; } = "";
    public string RewardedAdUnitId { get; private set; } = "";
    public string BannerAdUnitId { get; private set; } = "";
    /// <summary>The name the ad events give for the mediation SDK.</summary>
    public string SdkName { get; private set; } = "local";
    /// <summary>The local network's settings in the --ads form ("fill=0.9,init=0.5").</summary>
    public string Network { get; private set; } = "";

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")] private static partial Regex KeyForm();
    [GeneratedRegex("^[0-9a-f]{16}$")] private static partial Regex UnitForm();
    [GeneratedRegex("^[a-z-]{11}[0-9]{16}~[0-9]{10}$")] private static partial Regex BannerForm();

    public static bool IsSdkKey(string s) => KeyForm().IsMatch(s);
    public static bool IsAdUnitId(string s) => UnitForm().IsMatch(s);
    public static bool IsBannerId(string s) => BannerForm().IsMatch(s);

    /// <summary>The build's file, then the profile's overrides. Never throws; missing files leave empty values.</summary>
    public static AdSettings Load(Resources? resources, string? profileDir)
    {
        var s = new AdSettings();
        var built = resources?.ResolvePath("ads", ".json");
        if (built is not null) s.Apply(built, strict: false);
        else Log.Warn("ads: no content/ads.json; the ad unit ids are empty");
        if (!string.IsNullOrEmpty(profileDir))
        {
            var mine = Path.Combine(profileDir, FileName);
            if (File.Exists(mine)) s.Apply(mine, strict: true);
        }
        return s;
    }

    /// <summary>Settings from JSON text (tests, tools).</summary>
    public static AdSettings FromJson(string json)
    {
        var s = new AdSettings();
        s.ApplyText(json, "(text)", strict: false);
        return s;
    }

    void Apply(string path, bool strict)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex)
        {
            Log.Warn($"ads: cannot read '{path}': {ex.Message}");
            return;
        }
        ApplyText(text, path, strict);
    }

    void ApplyText(string text, string origin, bool strict)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex)
        {
            Log.Warn($"ads: '{origin}' is not valid JSON ({ex.Message}); ignored");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"ads: '{origin}' is not a JSON object; ignored");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    Log.Warn($"ads: '{origin}': \"{p.Name}\" is not a string; ignored");
                    continue;
                }
                string v = p.Value.GetString()!.Trim();
                switch (p.Name)
                {
                    case "sdkKey": Set(v, IsSdkKey, "an 86-character key", x => SdkKey = x); break;
                    case "interstitialAdUnitId": Set(v, IsAdUnitId, "16 lower-case hex digits", x => InterstitialAdUnitId = x); break;
                    case "rewardedAdUnitId": Set(v, IsAdUnitId, "16 lower-case hex digits", x => RewardedAdUnitId = x); break;
                    case "bannerAdUnitId": Set(v, IsBannerId, "a 38-character banner id", x => BannerAdUnitId = x); break;
                    case "sdkName": if (v.Length > 0) SdkName = v; break;
                    case "network": Network = Network.Length == 0 ? v : Network + "," + v; break;
                    default: Log.Warn($"ads: '{origin}': unknown setting \"{p.Name}\""); break;
                }
            }
        }

        void Set(string v, Func<string, bool> form, string what, Action<string> set)
        {
            if (form(v)) { set(v); return; }
            // The build's own file is trusted as it stands; an override of the wrong form is a mistake.
            if (strict) Log.Warn($"ads: '{origin}': a value that is not {what} ignored");
            else
            {
                Log.Warn($"ads: '{origin}': a value that is not {what}");
                set(v);
            }
        }
    }
}
