using System.Text;
using System.Text.Json;
using Letterfall.Engine;

namespace Letterfall.Services;

/// <summary>
/// Writes analytics events as JSON lines (name, value, parameters, virtual time) to a file in
/// the user data folder, so every event the game reports can be read back. A write failure is
/// logged once and the game goes on.
/// </summary>
public sealed class JsonLinesEventFile : IDisposable
{
    readonly string path;
    StreamWriter? writer;
    bool failed;

    public JsonLinesEventFile(string path) => this.path = path;

    public string Path => path;

    public void Write(string service, string name, float value, IEnumerable<KeyValuePair<string, object>>? parameters)
    {
        if (failed) return;
        try
        {
            writer ??= new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
            var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                json.WriteStartObject();
                json.WriteNumber("frame", Time.FrameCount);
                json.WriteNumber("time", Math.Round(Time.TimeSinceStart, 4));
                json.WriteString("service", service);
                json.WriteString("name", name);
                json.WriteNumber("value", value);
                json.WriteStartObject("params");
                if (parameters is not null)
                {
                    foreach (var (k, v) in parameters)
                    {
                        switch (v)
                        {
                            case int i: json.WriteNumber(k, i); break;
                            case float f: json.WriteNumber(k, f); break;
                            case double d: json.WriteNumber(k, d); break;
                            case bool b: json.WriteBoolean(k, b); break;
                            default: json.WriteString(k, v?.ToString()); break;
                        }
                    }
                }
                json.WriteEndObject();
                json.WriteEndObject();
            }
            writer.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
            writer.Flush();
        }
        catch (Exception ex)
        {
            failed = true;
            Log.Exception(ex, $"analytics file '{path}'");
        }
    }

    public void Dispose() => writer?.Dispose();
}

/// <summary>The first analytics service, kept locally: progression, ad events and timers.</summary>
public sealed class LocalProgressionAnalytics(JsonLinesEventFile file) : IProgressionAnalytics
{
    public bool Initialized { get; private set; }

    // This build's platform never asks; the answer is the one a platform that does not ask gives.
    public void RequestTrackingAuthorization(Action<TrackingAuthorization> listener)
    {
        file.Write("progression", "tracking_authorization", 0, null);
        listener(TrackingAuthorization.NotDetermined);
    }

    public void Initialize()
    {
        Initialized = true;
        file.Write("progression", "initialize", 0, null);
    }

    public void ProgressionEvent(ProgressionStatus status, string progression) =>
        file.Write("progression", "progression", 0, new Dictionary<string, object> { ["status"] = status.ToString(), ["progression"] = progression });

    public void AdEvent(string action, string adType, string adSdkName, string placement) =>
        file.Write("progression", "ad", 0, new Dictionary<string, object>
        {
            ["action"] = action, ["adType"] = adType, ["adSdkName"] = adSdkName, ["placement"] = placement,
        });

    public void StartTimer(string key) => file.Write("progression", "timer_start", 0, new Dictionary<string, object> { ["key"] = key });

    public void PauseTimer(string key) => file.Write("progression", "timer_pause", 0, new Dictionary<string, object> { ["key"] = key });

    public void ResumeTimer(string key) => file.Write("progression", "timer_resume", 0, new Dictionary<string, object> { ["key"] = key });
}

/// <summary>The second analytics service, kept locally: named events with a parameter map.</summary>
public sealed class LocalNamedEventAnalytics(JsonLinesEventFile file) : INamedEventAnalytics
{
    public void EnableBackgroundSessions() => file.Write("events", "background_sessions", 0, null);

    public void Initialize(string appId, string channelId, string custom) =>
        file.Write("events", "initialize", 0, new Dictionary<string, object> { ["channel"] = channelId, ["custom"] = custom, ["hasAppId"] = appId.Length > 0 });

    public void SendEvent(string eventId, float value, IReadOnlyDictionary<string, object> parameters) =>
        file.Write("events", eventId, value, parameters);
}

/// <summary>The attribution service, kept locally. Keys are never written out.</summary>
public sealed class LocalAttribution(JsonLinesEventFile file) : IAttributionService
{
    readonly Dictionary<string, Instance> instances = new();

    public IAttributionInstance GetInstance(string apiKey)
    {
        apiKey ??= "";
        if (!instances.TryGetValue(apiKey, out var i)) instances[apiKey] = i = new Instance(file, apiKey.Length > 0);
        return i;
    }

    sealed class Instance(JsonLinesEventFile file, bool hasKey) : IAttributionInstance
    {
        IAdMediationSdk? ads;

        public void SetStoreType(string store) => file.Write("attribution", "store", 0, new Dictionary<string, object> { ["store"] = store });

        public void SubscribeToImpressions(IAdMediationSdk? sdk)
        {
            if (sdk is null || ReferenceEquals(sdk, ads)) return;
            if (ads is not null) ads.ImpressionRevenue -= OnImpression;
            ads = sdk;
            sdk.ImpressionRevenue += OnImpression;
        }

        void OnImpression(AdImpression i) => file.Write("attribution", "ad_revenue", (float)i.Revenue, new Dictionary<string, object>
        {
            ["format"] = i.Format, ["adUnitId"] = i.AdUnitId, ["placement"] = i.Placement,
        });

        public void Connect() => file.Write("attribution", "connect", 0, new Dictionary<string, object> { ["hasKey"] = hasKey });

        public void SendEvent(string name) => file.Write("attribution", name, 0, null);
    }
}

/// <summary>
/// The local analytics and attribution files of a run, in the profile folder's analytics/
/// (progression.jsonl, events.jsonl, attribution.jsonl; each run appends), registered as the
/// scene's services.
/// </summary>
public static class LocalAnalyticsFiles
{
    public const string Folder = "analytics";

    /// <summary>Registers the three services; returns the files it opened (the caller closes them).</summary>
    public static List<JsonLinesEventFile> Register(Scene scene, string profileDir)
    {
        var opened = new List<JsonLinesEventFile>();
        string dir = System.IO.Path.Combine(profileDir, Folder);
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex)
        {
            // The files then fail on their first write, are logged once and the game goes on.
            Log.Exception(ex, $"analytics folder '{dir}'");
        }
        JsonLinesEventFile Open(string name)
        {
            var f = new JsonLinesEventFile(System.IO.Path.Combine(dir, name));
            opened.Add(f);
            return f;
        }
        scene.SetService<IProgressionAnalytics>(new LocalProgressionAnalytics(Open("progression.jsonl")));
        scene.SetService<INamedEventAnalytics>(new LocalNamedEventAnalytics(Open("events.jsonl")));
        scene.SetService<IAttributionService>(new LocalAttribution(Open("attribution.jsonl")));
        return opened;
    }
}
