using System.Globalization;
using System.Text;
using Letterfall.Engine;

namespace Letterfall.Services;

/// <summary>
/// The ad mediation SDK of this build: a local network that behaves like a real one. It
/// initializes after a short delay; loads fill, or fail with a numeric code, by a fill rate from
/// its own seeded draws (a run with the same settings fills the same way, and the game's random
/// source is left alone); shows draw full-screen house-ad cards; the banner is a thin bar at the
/// bottom; the debugger lists the units. Its behaviour comes from the ad settings ("network")
/// and the --ads option. Every notification is queued and delivered on the frame loop, never
/// inside the call that caused it, as an SDK's callbacks arrive. The host makes it with
/// <see cref="Create"/>; what its house ads show is the host's to say.
/// </summary>
// Updates early, so what it answers reaches the game before the game's own Update of that frame.
[ExecutionOrder(-600)]
public sealed class LocalAdNetwork : Behaviour, IAdMediationSdk
{
    public const int ErrorInvalidRequest = -1;
    public const int ErrorNotInitialized = -2;
    public const int ErrorDisplay = -23;
    public const int ErrorNotReady = -24;
    /// <summary>The placement an impression reports when the show named none.</summary>
    public const string DefaultPlacement = "default";
    public const float BannerRefreshSeconds = 30f;

    public enum UnitState { Idle, Loading, Ready, Failed, Showing }

    /// <summary>What one ad unit is doing (the debugger shows it; tests read it).</summary>
    public sealed class UnitInfo
    {
        public string Format = "";
        public UnitState State;
        public int LastError;
        public int Loads, Fills, Shows;
    }

    public const int HistoryLength = 200;

    /// <summary>One request the game made of the network, at a virtual time.</summary>
    public readonly record struct Request(double Time, string AdUnitId, string What);

    readonly Queue<Action> pending = new();
    readonly List<Request> history = new();
    readonly Dictionary<string, UnitInfo> units = new();
    FullScreen interstitial = null!, rewarded = null!;
    BannerKind banner = null!;
    Random draws = new(1);
    string key = "";
    bool initStarted;
    int creative;
    AdCard? card;
    BannerBar? bar;
    MediationDebugger? debugger;

    public LocalAdOptions Options { get; private set; } = new();

    /// <summary>What the cards and the banner show.</summary>
    public HouseAds HouseAds { get; private set; } = new();

    public string SdkName { get; private set; } = "local";
    public bool IsInitialized { get; private set; }
    public IFullScreenAds Interstitial => interstitial;
    public IRewardedAds Rewarded => rewarded;
    public IBannerAds Banner => banner;
    public IReadOnlyDictionary<string, UnitInfo> Units => units;
    /// <summary>The latest requests (load, show, create), oldest first; the debugger's trail.</summary>
    public IReadOnlyList<Request> History => history;

    /// <summary>The full-screen card on screen, or null.</summary>
    public AdCard? OpenCard => card.IsAlive() ? card : null;
    public BannerBar? BannerView => bar.IsAlive() ? bar : null;
    public MediationDebugger? Debugger => debugger.IsAlive() ? debugger : null;

    public event Action? Initialized;
    public event Action<AdImpression>? ImpressionRevenue;

    /// <summary>Puts the network in the scene (on an object of its own) and registers it as the scene's ad SDK.</summary>
    public static LocalAdNetwork Create(Scene scene, string sdkName, LocalAdOptions options, HouseAds houseAds)
    {
        var net = new GameObject(scene, "LocalAdNetwork").AddComponent<LocalAdNetwork>();
        net.SdkName = sdkName;
        net.HouseAds = houseAds;
        net.Configure(options);
        scene.SetService<IAdMediationSdk>(net);
        return net;
    }

    public override void Awake()
    {
        interstitial = new FullScreen(this, AdKind.Interstitial);
        rewarded = new FullScreen(this, AdKind.Rewarded);
        banner = new BannerKind(this);
    }

    /// <summary>Replaces the network's behaviour (tests); the fill draws start again from the seed.</summary>
    public void Configure(LocalAdOptions options)
    {
        Options = options;
        draws = new Random(options.Seed);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"ads: local network, fill {options.FillRate:0.##}, init {options.InitSeconds:0.##} s, code {options.ErrorCode}, seed {options.Seed}"));
    }

    public override void Update()
    {
        // Handlers may queue more (a reload after a failure): those wait for the next frame.
        for (int n = pending.Count; n > 0 && pending.Count > 0; n--)
        {
            var a = pending.Dequeue();
            try { a(); }
            catch (Exception ex) { Log.Exception(ex, "ads: notification handler"); }
        }
    }

    void Post(Action notify) => pending.Enqueue(notify);

    // ----- SDK -----

    public void SetSdkKey(string key)
    {
        this.key = key ?? "";
        if (this.key.Length == 0) Log.Warn("ads: empty SDK key");
    }

    public void Initialize()
    {
        if (initStarted) return;
        initStarted = true;
        Delay(Options.InitSeconds, () => Post(() =>
        {
            IsInitialized = true;
            Initialized?.Invoke();
        }));
    }

    public void ShowMediationDebugger()
    {
        if (Debugger is not null) return;
        debugger = MediationDebugger.Open(this);
    }

    UnitInfo Unit(string id, string format)
    {
        if (!units.TryGetValue(id, out var u)) units[id] = u = new UnitInfo { Format = format };
        return u;
    }

    void Note(string adUnitId, string what)
    {
        if (history.Count == HistoryLength) history.RemoveAt(0);
        history.Add(new Request(Time.TimeSinceStart, adUnitId, what));
    }

    bool Fills() => draws.NextDouble() < Options.FillRate;

    /// <summary>One load of a unit: after the load time it fills or fails by the fill rate.</summary>
    void StartLoad(UnitInfo u, Action filled, Action<int> failed)
    {
        u.State = UnitState.Loading;
        u.Loads++;
        Delay(Options.LoadSeconds, () =>
        {
            if (Fills())
            {
                u.State = UnitState.Ready;
                u.Fills++;
                filled();
            }
            else
            {
                u.State = UnitState.Failed;
                u.LastError = Options.ErrorCode;
                failed(u.LastError);
            }
        });
    }

    /// <summary>What the debugger panel lists.</summary>
    public string DebugReport()
    {
        var sb = new StringBuilder();
        sb.Append("SDK: ").Append(SdkName).Append(IsInitialized ? ", initialized" : initStarted ? ", initializing" : ", not started").Append('\n');
        sb.Append("Key: ").Append(Mask(key)).Append('\n');
        sb.Append(string.Create(CultureInfo.InvariantCulture,
            $"Fill {Options.FillRate * 100:0} %, no-fill code {Options.ErrorCode}, seed {Options.Seed}\n\n"));
        foreach (var (id, u) in units)
        {
            sb.Append(u.Format).Append(' ').Append(id).Append('\n');
            sb.Append("  ").Append(StateText(u)).Append(string.Create(CultureInfo.InvariantCulture, $", loads {u.Loads}, fills {u.Fills}, shows {u.Shows}\n"));
        }
        if (units.Count == 0) sb.Append("No ad units yet\n");
        return sb.ToString();
    }

    static string StateText(UnitInfo u) => u.State switch
    {
        UnitState.Failed => "failed (code " + u.LastError.ToString(CultureInfo.InvariantCulture) + ")",
        _ => u.State.ToString().ToLowerInvariant(),
    };

    // A key is a secret of the build: the panel shows only enough to tell which one it is.
    static string Mask(string k) => k.Length == 0 ? "(none)" : k[..Math.Min(4, k.Length)] + new string('*', 6) + " (" + k.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    // ----- full-screen ads -----

    sealed class FullScreen : IRewardedAds
    {
        readonly LocalAdNetwork net;
        readonly AdKind kind;
        readonly string format;

        public FullScreen(LocalAdNetwork net, AdKind kind)
        {
            this.net = net;
            this.kind = kind;
            format = kind == AdKind.Rewarded ? "Rewarded" : "Interstitial";
        }

        public event Action<string>? Loaded;
        public event Action<string, int>? LoadFailed;
        public event Action<string, string>? Displayed;
        public event Action<string, int>? DisplayFailed;
        public event Action<string>? Hidden;
        public event Action<string, string, int>? RewardReceived;

        public void Load(string adUnitId)
        {
            adUnitId ??= "";
            net.Note(adUnitId, "load " + format);
            if (adUnitId.Length == 0 || !net.IsInitialized)
            {
                int code = adUnitId.Length == 0 ? ErrorInvalidRequest : ErrorNotInitialized;
                net.Post(() => LoadFailed?.Invoke(adUnitId, code));
                return;
            }
            var u = net.Unit(adUnitId, format);
            if (u.State is UnitState.Loading or UnitState.Ready or UnitState.Showing) return;
            net.StartLoad(u,
                () => net.Post(() => Loaded?.Invoke(adUnitId)),
                code => net.Post(() => LoadFailed?.Invoke(adUnitId, code)));
        }

        public bool IsReady(string adUnitId) =>
            adUnitId is not null && net.units.TryGetValue(adUnitId, out var u) && u.State == UnitState.Ready;

        public void Show(string adUnitId)
        {
            adUnitId ??= "";
            net.Note(adUnitId, "show " + format);
            if (!IsReady(adUnitId) || net.OpenCard is not null)
            {
                net.Post(() => DisplayFailed?.Invoke(adUnitId, ErrorNotReady));
                return;
            }
            var u = net.units[adUnitId];
            if (net.draws.NextDouble() < net.Options.ShowFailRate)
            {
                u.State = UnitState.Idle;
                u.LastError = ErrorDisplay;
                net.Post(() => DisplayFailed?.Invoke(adUnitId, ErrorDisplay));
                return;
            }
            u.State = UnitState.Showing;
            u.Shows++;
            float length = kind == AdKind.Rewarded ? net.Options.RewardSeconds : net.Options.CloseSeconds;
            AdCard card;
            try { card = AdCard.Open(net.Scene, kind, adUnitId, length, net.creative++, net.HouseAds); }
            catch (Exception ex)
            {
                Log.Exception(ex, "ads: drawing the ad card");
                u.State = UnitState.Idle;
                net.Post(() => DisplayFailed?.Invoke(adUnitId, ErrorDisplay));
                return;
            }
            net.card = card;
            var impression = new AdImpression(adUnitId, format.ToUpperInvariant(), DefaultPlacement, kind == AdKind.Rewarded ? 0.02 : 0.01);
            card.Finished += () => net.Post(() => RewardReceived?.Invoke(adUnitId, "reward", 1));
            card.Closed += () =>
            {
                u.State = UnitState.Idle;
                net.card = null;
                net.Post(() => Hidden?.Invoke(adUnitId));
            };
            net.Post(() =>
            {
                Displayed?.Invoke(adUnitId, DefaultPlacement);
                net.ImpressionRevenue?.Invoke(impression);
            });
        }
    }

    // ----- banner -----

    sealed class BannerKind : IBannerAds
    {
        readonly LocalAdNetwork net;
        Color color = Color.White;
        int refreshes;

        public BannerKind(LocalAdNetwork net) => this.net = net;

        public event Action<string>? Loaded;
        public event Action<string, AdErrorInfo>? LoadFailed;
        public event Action<string>? Clicked;
        public event Action<string, AdImpression>? RevenuePaid;
        public event Action<string>? Expanded { add { } remove { } }

        public void Create(string adUnitId, BannerPosition position)
        {
            adUnitId ??= "";
            net.Note(adUnitId, "create Banner");
            if (net.BannerView is not null)
            {
                Log.Warn("ads: a banner exists already; the second one is not created");
                return;
            }
            if (position != BannerPosition.BottomCenter) Log.Warn($"ads: banner position {position} is drawn at the bottom");
            net.Unit(adUnitId, "Banner");
            net.bar = BannerBar.Create(net.Scene, adUnitId, net.HouseAds, () => net.Post(() => Clicked?.Invoke(adUnitId)));
            net.bar.SetColor(color);
        }

        public void SetBackgroundColor(string adUnitId, Color c)
        {
            color = c;
            net.BannerView?.SetColor(c);
        }

        public void Load(string adUnitId)
        {
            adUnitId ??= "";
            net.Note(adUnitId, "load Banner");
            if (net.BannerView is null || net.BannerView.AdUnitId != adUnitId || !net.IsInitialized)
            {
                net.Post(() => LoadFailed?.Invoke(adUnitId, new AdErrorInfo(ErrorInvalidRequest, "no banner of that unit was created")));
                return;
            }
            var u = net.units[adUnitId];
            if (u.State == UnitState.Loading) return;
            net.StartLoad(u,
                () => net.Post(() => Loaded?.Invoke(adUnitId)),
                code => net.Post(() => LoadFailed?.Invoke(adUnitId, new AdErrorInfo(code, "no fill"))));
        }

        public void Show(string adUnitId)
        {
            var view = net.BannerView;
            net.Note(adUnitId ?? "", "show Banner");
            if (view is null || view.AdUnitId != adUnitId) return;
            var u = net.units[adUnitId];
            bool first = !view.Shown;
            if (!first) view.NextCreative();
            view.Show();
            u.State = UnitState.Showing;
            u.Shows++;
            var impression = new AdImpression(adUnitId, "BANNER", DefaultPlacement, 0.001);
            net.Post(() =>
            {
                RevenuePaid?.Invoke(adUnitId, impression);
                net.ImpressionRevenue?.Invoke(impression);
            });
            // A shown banner refreshes itself now and then: a new load, a new notification.
            if (first) ScheduleRefresh(adUnitId, ++refreshes);
        }

        void ScheduleRefresh(string adUnitId, int generation)
        {
            net.Delay(BannerRefreshSeconds, () =>
            {
                if (generation != refreshes || net.BannerView is null) return;
                var u = net.units[adUnitId];
                if (u.State != UnitState.Loading) u.State = UnitState.Idle;
                Load(adUnitId);
                ScheduleRefresh(adUnitId, generation);
            });
        }
    }
}
