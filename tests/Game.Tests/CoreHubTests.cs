/*
 * Exercises the static events of MyDelegate mostly without a scene: their declared order and
 * types, the order in which handlers run, changes and raises made during a raise, failing
 * handlers, and tracing through HubTrace. Handlers usually append to the calls list, which a test
 * then compares with the expected sequence. The events are static, so handlers would carry over
 * from one test to the next; ResetAll therefore runs before and after each. Tests that read the
 * log add their own sink and put the settings back in a finally block.
 */
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.Game.Tests;

public sealed class CoreHubTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the list starts empty without being cleared.
    /// </summary>
    readonly List<string> calls = new();

    public CoreHubTests()
    {
        MyDelegate.ResetAll();
        Time.Reset();
    }

    public void Dispose()
    {
        MyDelegate.ResetAll();
    }

    /// <summary>
    /// Handlers are instance methods, so two delegates made from the same listener and method are
    /// equal though they are separate objects. The unsubscribe tests rely on that equality.
    /// </summary>
    sealed class Listener
    {
        readonly string name;
        readonly List<string> calls;
        public Listener(string name, List<string> calls) { this.name = name; this.calls = calls; }
        public void Handle() => calls.Add(name);
        public void HandleLetter(string letter) => calls.Add($"{name}:{letter}");
    }

    /// <summary>
    /// The order of the rows counts: it is checked against both the fields of MyDelegate and its
    /// All list. Adding, moving, renaming or retyping an event needs the same change here.
    /// </summary>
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
        // Takes in all public static fields, so one that is not an event would also break the
        // comparison.
        var fields = typeof(MyDelegate).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        var actual = fields.Select(f => (f.Name, f.FieldType)).ToList();
        Assert.Equal(expected, actual);
        Assert.Equal(expected.Select(e => e.Item1), MyDelegate.All.Select(e => e.Name));
        // Compares the event objects and not only their names: each place in All must hold what
        // the field in the same place holds.
        Assert.Equal(fields.Select(f => f.GetValue(null)), MyDelegate.All);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_and_a_double_subscription_runs_twice()
    {
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        MyDelegate.OnResetGame.Subscribe(a.Handle);
        MyDelegate.OnResetGame.Subscribe(b.Handle);
        // The repeat is kept as an entry of its own, neither merged with the first nor moved to
        // its place.
        MyDelegate.OnResetGame.Subscribe(a.Handle);

        MyDelegate.OnResetGame.Invoke();

        Assert.Equal(new[] { "a", "b", "a" }, calls);
    }

    /// <summary>
    /// In the first row "a b a" without its last a gives "a b"; taking the first one out would give
    /// "b a". Listener c never subscribed, so removing it changes nothing and throws nothing.
    /// </summary>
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
        // Each pass makes a new delegate from the method, and the Unsubscribe below makes yet
        // another; they match by target and method.
        foreach (var name in subscribed.Split(' ')) MyDelegate.OnCreatZimuByName.Subscribe(listeners[name].HandleLetter);

        MyDelegate.OnCreatZimuByName.Unsubscribe(listeners[removed].HandleLetter);
        MyDelegate.OnCreatZimuByName.Invoke("Q");

        // Entries look like "a:Q", so the part before the colon gives the listener's name.
        Assert.Equal(expected, string.Join(" ", calls.Select(c => c.Split(':')[0])));
    }

    [Fact]
    public void A_raise_runs_on_the_list_as_it_stood_when_it_began()
    {
        var late = new Listener("late", calls);
        var removed = new Listener("removed", calls);
        // Held in a variable so that the very same delegate can be unsubscribed further down.
        Action first = () =>
        {
            calls.Add("first");
            MyDelegate.OnBackZimu.Subscribe(late.Handle);
            MyDelegate.OnBackZimu.Unsubscribe(removed.Handle);
        };
        MyDelegate.OnBackZimu.Subscribe(first);
        MyDelegate.OnBackZimu.Subscribe(removed.Handle);

        MyDelegate.OnBackZimu.Invoke();
        // During this raise late was added and removed was taken out, yet neither change counts
        // until the next raise.
        Assert.Equal(new[] { "first", "removed" }, calls);

        calls.Clear();
        // Left in place, first would run again, add its own entry to calls and subscribe late a
        // second time.
        MyDelegate.OnBackZimu.Unsubscribe(first);
        MyDelegate.OnBackZimu.Invoke();
        Assert.Equal(new[] { "late" }, calls);
    }

    [Fact]
    public void Raises_nest_and_the_inner_raise_finishes_before_the_outer_handler_goes_on()
    {
        MyDelegate.OnCreatZimuByName.Subscribe(letter =>
        {
            calls.Add("key " + letter);
            MyDelegate.OnGameStart.Invoke();
            calls.Add("key done");
        });
        MyDelegate.OnGameStart.Subscribe(() =>
        {
            calls.Add("start");
            // The only handler of OnAddObj here ignores the object, so null will do.
            MyDelegate.OnAddObj.Invoke(ObjType.monster, null!);
            calls.Add("start done");
        });
        MyDelegate.OnAddObj.Subscribe((kind, _) => calls.Add("add " + kind));
        // The same event raised again from inside one of its own handlers.
        int depth = 0;
        MyDelegate.OnBackZimu.Subscribe(() =>
        {
            calls.Add("back " + depth);
            // The test uses the value before the increment, so only the first call raises again.
            // Without this stop the handler would call itself without end.
            if (depth++ == 0) MyDelegate.OnBackZimu.Invoke();
        });

        MyDelegate.OnCreatZimuByName.Invoke("A");
        MyDelegate.OnBackZimu.Invoke();

        // "start done" comes before "key done", which shows that an inner raise runs to its end
        // and is not queued for later.
        Assert.Equal(new[] { "key A", "start", "add monster", "start done", "key done", "back 0", "back 1" }, calls);
    }

    [Fact]
    public void Raising_an_event_without_handlers_does_nothing()
    {
        // Covers events with no argument and with two. The count below shows that a raise leaves
        // no entry behind.
        MyDelegate.OnShowTishi.Invoke();
        MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f);
        MyDelegate.OnAddObj.Invoke(ObjType.ball, null!);
        Assert.Equal(0, MyDelegate.OnShowTishi.HandlerCount);
    }

    [Fact]
    public void The_trace_sees_every_raise_before_the_handlers_even_those_subscribed_earlier()
    {
        var traced = new List<string>();
        MyDelegate.OnChangeKuangStage.Subscribe((i, on) => calls.Add($"kuang {i} {on}"));
        var scene = new Scene();
        // Each entry notes how many handler calls had been made by then. One handler was
        // subscribed before this line and one comes after it, and the tracer must run ahead of
        // both.
        using var trace = HubTrace.Attach(scene, (name, args) => traced.Add($"{name}({string.Join(",", args)}) before {calls.Count}"));
        MyDelegate.OnOpenUI.Subscribe(ui => calls.Add($"ui {ui}"));

        MyDelegate.OnChangeKuangStage.Invoke(2, true);
        MyDelegate.OnOpenUI.Invoke(UIType.success);
        MyDelegate.OnShowTishi.Invoke();

        // The first two raises add one call each, so the counts go 0, 1, 2; a tracer running after
        // the handlers would give 1, 2, 2. OnShowTishi has no other handler and is still traced.
        Assert.Equal(new[] { "OnChangeKuangStage(2,True) before 0", "OnOpenUI(success) before 1", "OnShowTishi() before 2" }, traced);
        // Attach also registers the trace as a service of the scene.
        Assert.Same(trace, scene.GetService<HubTrace>());
    }

    [Fact]
    public void A_disposed_trace_leaves_the_hub_as_it_found_it()
    {
        var traced = new List<string>();
        MyDelegate.OnResetGame.Subscribe(() => calls.Add("reset"));
        var before = MyDelegate.All.Select(e => e.HandlerCount).ToArray();

        var trace = HubTrace.Attach(new Scene(), (name, _) => traced.Add(name));
        // The trace puts one handler on each event, with or without others: OnResetGame goes from
        // 1 to 2 and the unused ones from 0 to 1.
        Assert.Equal(before.Select(n => n + 1), MyDelegate.All.Select(e => e.HandlerCount));
        trace.Dispose();
        MyDelegate.OnResetGame.Invoke();

        Assert.Equal(before, MyDelegate.All.Select(e => e.HandlerCount));
        Assert.Empty(traced);
        Assert.Equal(new[] { "reset" }, calls);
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
            // Fails on each raise it sees, ahead of the handler below. The using ends with the try
            // block, so the trace is gone before the finally takes the sink away.
            using var trace = HubTrace.Attach(new Scene(), (_, _) => throw new IOException("disk full"));
            MyDelegate.OnLiziPlay.Subscribe(on => calls.Add($"lizi {on}"));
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
        // The closure and both delegates are allocated here, outside the measured stretch.
        Action<int, bool> handler = (i, on) => sum += on ? i : 0;
        Action<string, float> sound = (_, v) => sum += (int)v;
        MyDelegate.OnChangeKuangStage.Subscribe(handler);
        MyDelegate.OnPlaySound.Subscribe(sound);
        // One raise of each first, so that any one-time set-up is not counted.
        MyDelegate.OnChangeKuangStage.Invoke(1, true);
        MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f);

        // Counts this thread only, so tests running on other threads do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // Boxing the int or the bool, or building an argument array, would show up in the
            // total.
            MyDelegate.OnChangeKuangStage.Invoke(i, true);
            MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f);
            // Nothing has subscribed to this one, so a raise without handlers is measured as well.
            MyDelegate.OnResetGame.Invoke();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_later_handlers_still_run()
    {
        var log = new MemoryLogSink();
        bool quiet = Log.Quiet;
        Log.AddSink(log);
        Log.Quiet = true;
        try
        {
            MyDelegate.OnResetGame.Subscribe(() => calls.Add("first"));
            // Placed between two working handlers, so the result shows that it stops neither the
            // one before nor the one after.
            MyDelegate.OnResetGame.Subscribe(() => throw new InvalidOperationException("boom"));
            MyDelegate.OnResetGame.Subscribe(() => calls.Add("monster reset"));
            MyDelegate.OnAddObj.Subscribe((_, _) => throw new InvalidOperationException("bad body"));
            MyDelegate.OnAddObj.Subscribe((kind, _) => calls.Add($"added {kind}"));

            MyDelegate.OnResetGame.Invoke();
            MyDelegate.OnAddObj.Invoke(ObjType.ban, null!);

            Assert.Equal(new[] { "first", "monster reset", "added ban" }, calls);
            // The line must carry the event's name as well as the exception's text, so that the
            // failing raise can be found from the log.
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom") && l.Message.Contains("OnResetGame"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("bad body"));
        }
        finally
        {
            Log.RemoveSink(log);
            Log.Quiet = quiet;
        }
    }

    [Fact]
    public void ResetAll_clears_every_event()
    {
        MyDelegate.OnResetGame.Subscribe(() => calls.Add("x"));
        MyDelegate.OnAddObj.Subscribe((_, _) => calls.Add("x"));
        // This is the last event in the table, so a reset that stopped partway through the list
        // would leave it with a handler.
        MyDelegate.OnSetADDebug.Subscribe(() => calls.Add("x"));

        MyDelegate.ResetAll();
        MyDelegate.OnResetGame.Invoke();
        MyDelegate.OnAddObj.Invoke(ObjType.other, null!);
        MyDelegate.OnSetADDebug.Invoke();

        Assert.Empty(calls);
    }
}
