using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.Game.Tests;

public sealed class CoreHubTests : IDisposable
{
    readonly List<string> calls = new();

    public CoreHubTests()
    {
        MyDelegate.ResetAll();
        HubEvent.Tracer = null;
        Time.Reset();
    }

    public void Dispose()
    {
        MyDelegate.ResetAll();
        HubEvent.Tracer = null;
    }

    sealed class Listener
    {
        readonly string name;
        readonly List<string> calls;
        public Listener(string name, List<string> calls) { this.name = name; this.calls = calls; }
        public void Handle() => calls.Add(name);
        public void HandleLetter(string letter) => calls.Add($"{name}:{letter}");
    }

    public static TheoryData<string, Type> Events => new()
    {
        { "OnResetGame", typeof(HubEvent) },
        { "OnGameStart", typeof(HubEvent) },
        { "OnNextGame", typeof(HubEvent) },
        { "OnFailGame", typeof(HubEvent) },
        { "OnSuccessGame", typeof(HubEvent) },
        { "OnCreatZimuByName", typeof(HubEvent<string>) },
        { "OnBackZimu", typeof(HubEvent) },
        { "OnMonsterDead", typeof(HubEvent) },
        { "OnMeiziDead", typeof(HubEvent) },
        { "OnAddObj", typeof(HubEvent<ObjType, GameObject>) },
        { "OnShowTishi", typeof(HubEvent) },
        { "OnMonsterChangeSkin", typeof(HubEvent) },
        { "OnChangeLevelText", typeof(HubEvent) },
        { "OnChangeCoinText", typeof(HubEvent) },
        { "OnChangeKuangStage", typeof(HubEvent<int, bool>) },
        { "OnGameSkinBtnShow", typeof(HubEvent<bool>) },
        { "OnCreatBiaoqing", typeof(HubEvent<bool, GameObject>) },
        { "OnClearBiaoqing", typeof(HubEvent) },
        { "OnOpenUI", typeof(HubEvent<UIType>) },
        { "OnPlaySound", typeof(HubEvent<string, float>) },
        { "OnLiziPlay", typeof(HubEvent<bool>) },
        { "OnJianpanShow", typeof(HubEvent<bool>) },
        { "OnJianpanShowNow", typeof(HubEvent<bool>) },
        { "ShowInterstitialAds", typeof(HubEvent) },
        { "ShowRewardedVideoAds", typeof(HubEvent) },
        { "showBanner", typeof(HubEvent) },
        { "QuilloSendEvent", typeof(HubEvent<string>) },
        { "OnGetSkinRewardADEnd", typeof(HubEvent) },
        { "OnSuccessRewardADEnd", typeof(HubEvent) },
        { "OnSetADDebug", typeof(HubEvent) },
    };

    [Fact]
    public void Events_are_declared_in_order_with_their_argument_types_and_names()
    {
        var expected = Events.Select(row => ((string)row[0], (Type)row[1])).ToList();
        var fields = typeof(MyDelegate).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        var actual = fields.Select(f => (f.Name, f.FieldType)).ToList();
        Assert.Equal(expected, actual);
        Assert.Equal(expected.Select(e => e.Item1), MyDelegate.All.Select(e => e.Name));
        Assert.Equal(fields.Select(f => f.GetValue(null)), MyDelegate.All);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_and_a_double_subscription_runs_twice()
    {
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        MyDelegate.OnResetGame += a.Handle;
        MyDelegate.OnResetGame += b.Handle;
        MyDelegate.OnResetGame += a.Handle;

        MyDelegate.OnResetGame.Invoke();

        Assert.Equal(new[] { "a", "b", "a" }, calls);
    }

    [Theory]
    // subscriptions, the one removed, order of the next raise
    [InlineData("a b a", "a", "a b")]
    [InlineData("a b", "c", "a b")]
    [InlineData("a", "a", "")]
    [InlineData("b a a", "a", "b a")]
    public void Unsubscribe_removes_the_most_recent_equal_entry_or_nothing(string subscribed, string removed, string expected)
    {
        var listeners = new Dictionary<string, Listener>
        {
            ["a"] = new("a", calls), ["b"] = new("b", calls), ["c"] = new("c", calls),
        };
        foreach (var name in subscribed.Split(' ')) MyDelegate.OnCreatZimuByName += listeners[name].HandleLetter;

        MyDelegate.OnCreatZimuByName -= listeners[removed].HandleLetter;
        MyDelegate.OnCreatZimuByName.Invoke("Q");

        Assert.Equal(expected, string.Join(" ", calls.Select(c => c.Split(':')[0])));
    }

    [Fact]
    public void A_raise_runs_on_the_list_as_it_stood_when_it_began()
    {
        var late = new Listener("late", calls);
        var removed = new Listener("removed", calls);
        Action first = () =>
        {
            calls.Add("first");
            MyDelegate.OnBackZimu += late.Handle;
            MyDelegate.OnBackZimu -= removed.Handle;
        };
        MyDelegate.OnBackZimu += first;
        MyDelegate.OnBackZimu += removed.Handle;

        MyDelegate.OnBackZimu.Invoke();
        Assert.Equal(new[] { "first", "removed" }, calls);

        calls.Clear();
        MyDelegate.OnBackZimu -= first;
        MyDelegate.OnBackZimu.Invoke();
        Assert.Equal(new[] { "late" }, calls);
    }

    [Fact]
    public void Raises_nest_and_the_inner_raise_finishes_before_the_outer_handler_goes_on()
    {
        MyDelegate.OnCreatZimuByName += letter =>
        {
            calls.Add("key " + letter);
            MyDelegate.OnGameStart.Invoke();
            calls.Add("key done");
        };
        MyDelegate.OnGameStart += () =>
        {
            calls.Add("start");
            MyDelegate.OnAddObj.Invoke(ObjType.monster, null!);
            calls.Add("start done");
        };
        MyDelegate.OnAddObj += (kind, _) => calls.Add("add " + kind);
        // The same event raised again from inside one of its own handlers.
        int depth = 0;
        MyDelegate.OnBackZimu += () =>
        {
            calls.Add("back " + depth);
            if (depth++ == 0) MyDelegate.OnBackZimu.Invoke();
        };

        MyDelegate.OnCreatZimuByName.Invoke("A");
        MyDelegate.OnBackZimu.Invoke();

        Assert.Equal(new[] { "key A", "start", "add monster", "start done", "key done", "back 0", "back 1" }, calls);
    }

    [Fact]
    public void Raising_an_event_without_handlers_does_nothing()
    {
        MyDelegate.OnShowTishi.Invoke();
        MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f);
        MyDelegate.OnAddObj.Invoke(ObjType.ball, null!);
        Assert.Equal(0, MyDelegate.OnShowTishi.HandlerCount);
    }

    [Fact]
    public void The_tracer_sees_every_raise_before_the_handlers_with_name_and_arguments()
    {
        var traced = new List<string>();
        HubEvent.Tracer = (name, args) => traced.Add($"{name}({string.Join(",", args)}) before {calls.Count}");
        MyDelegate.OnChangeKuangStage += (i, on) => calls.Add($"kuang {i} {on}");
        MyDelegate.OnOpenUI += ui => calls.Add($"ui {ui}");

        MyDelegate.OnChangeKuangStage.Invoke(2, true);
        MyDelegate.OnOpenUI.Invoke(UIType.success);
        MyDelegate.OnShowTishi.Invoke();

        Assert.Equal(new[] { "OnChangeKuangStage(2,True) before 0", "OnOpenUI(success) before 1", "OnShowTishi() before 2" }, traced);
    }

    [Fact]
    public void A_failing_tracer_is_logged_and_the_handlers_still_run()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        var quiet = Log.Quiet;
        Log.Quiet = true;
        try
        {
            HubEvent.Tracer = (_, _) => throw new IOException("disk full");
            MyDelegate.OnLiziPlay += on => calls.Add($"lizi {on}");
            MyDelegate.OnLiziPlay.Invoke(true);
            Assert.Equal(new[] { "lizi True" }, calls);
            Assert.True(log.Contains("disk full"));
        }
        finally
        {
            Log.RemoveSink(log);
            Log.Quiet = quiet;
        }
    }

    [Fact]
    public void A_raise_allocates_nothing_without_a_tracer()
    {
        int sum = 0;
        Action<int, bool> handler = (i, on) => sum += on ? i : 0;
        Action<string, float> sound = (_, v) => sum += (int)v;
        MyDelegate.OnChangeKuangStage += handler;
        MyDelegate.OnPlaySound += sound;
        MyDelegate.OnChangeKuangStage.Invoke(1, true);
        MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            MyDelegate.OnChangeKuangStage.Invoke(i, true);
            MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f);
            MyDelegate.OnResetGame.Invoke();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_handler_exception_ends_the_raise_and_reaches_the_raiser()
    {
        MyDelegate.OnMonsterDead += () => calls.Add("first");
        MyDelegate.OnMonsterDead += () => throw new InvalidOperationException("boom");
        MyDelegate.OnMonsterDead += () => calls.Add("after");

        Assert.Throws<InvalidOperationException>(() => MyDelegate.OnMonsterDead.Invoke());
        Assert.Equal(new[] { "first" }, calls);
    }

    [Fact]
    public void ResetAll_clears_every_event()
    {
        MyDelegate.OnResetGame += () => calls.Add("x");
        MyDelegate.OnAddObj += (_, _) => calls.Add("x");
        MyDelegate.OnSetADDebug += () => calls.Add("x");

        MyDelegate.ResetAll();
        MyDelegate.OnResetGame.Invoke();
        MyDelegate.OnAddObj.Invoke(ObjType.other, null!);
        MyDelegate.OnSetADDebug.Invoke();

        Assert.Empty(calls);
    }
}
