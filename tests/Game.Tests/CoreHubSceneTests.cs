/*
 * Runs small components in a real Scene against the static MyDelegate events, to check when their
 * handlers appear, fire and go away. LevelGadget, Monster and Busy subscribe through
 * HubBehaviour.Listen, which ties a handler to the component's life, while Controller and Leaky
 * subscribe directly and keep theirs until something else removes them. Many handlers write to the
 * static calls list, whose order the tests compare. After a Destroy the tests run a frame before
 * they look at the result.
 */
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.Game.Tests;

/// <summary>The hub's rules where they meet the scene: ownership by lifetime, nesting through components.</summary>
public sealed class CoreHubSceneTests : IDisposable
{
    /// <summary>
    /// Static because AddComponent creates the components without arguments, so they have no way to
    /// reach the test instance. It outlives a test, so the constructor clears it.
    /// </summary>
    static readonly List<string> calls = new();
    readonly Scene scene = new();
    readonly MemoryLogSink log = new();
    readonly bool wasQuiet = Log.Quiet;

    public CoreHubSceneTests()
    {
        MyDelegate.ResetAll();
        Time.Reset();
        calls.Clear();
        Log.AddSink(log);
        Log.Quiet = true;
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Log.Quiet = wasQuiet;
        MyDelegate.ResetAll();
    }

    // A level component: subscribes on creation; the handlers go when it is destroyed.
    sealed class LevelGadget : HubBehaviour
    {
        public override void Awake() => Listen(MyDelegate.OnResetGame, resetGame);
        /// <summary>
        /// The parent's name tells one level's gadgets from another's, so a gadget has to be
        /// created under a level root.
        /// </summary>
        void resetGame() => calls.Add("reset " + GameObject.Transform.Parent!.Name);
    }

    // A persistent component: subscribes once for the life of the scene.
    sealed class Controller : Behaviour
    {
        public readonly List<(ObjType, GameObject)> objs = new();
        public override void Awake()
        {
            MyDelegate.OnResetGame.Subscribe(OnResetGame);
            MyDelegate.OnCreatZimuByName.Subscribe(OnCreatZimuByName);
            MyDelegate.OnAddObj.Subscribe(onAddObjs);
        }
        void OnResetGame() => calls.Add("reset controller");
        /// <summary>
        /// Raises a second event from inside the first, so the game starts while the key press is
        /// still being handled.
        /// </summary>
        void OnCreatZimuByName(string letter) => MyDelegate.OnGameStart.Invoke();
        void onAddObjs(ObjType kind, GameObject obj) => objs.Add((kind, obj));
    }

    sealed class Monster : HubBehaviour
    {
        public override void Awake() => Listen(MyDelegate.OnGameStart, OnGameStart);
        /// <summary>
        /// Runs within the raise of OnGameStart, so the object is registered before that raise
        /// returns.
        /// </summary>
        void OnGameStart() => MyDelegate.OnAddObj.Invoke(ObjType.monster, GameObject);
    }

    // Listens to several events, one of them twice, and raises from its own clean-up.
    sealed class Busy : HubBehaviour
    {
        public override void Awake()
        {
            Listen(MyDelegate.OnResetGame, OnResetGame);
            Listen(MyDelegate.OnResetGame, OnResetGame);
            // A lambda cannot be named again for an Unsubscribe, so its removal rests on what
            // Listen has kept.
            Listen(MyDelegate.OnCreatZimuByName, letter => calls.Add("busy " + letter));
            Listen(MyDelegate.OnChangeKuangStage, (i, on) => calls.Add($"busy kuang {i}"));
        }
        void OnResetGame() => calls.Add("busy reset");
        protected override void OnDestroyed() => MyDelegate.OnResetGame.Invoke();
    }

    sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Raises from the frame loop, where an exception that got out of a handler would come up
        /// through Update.
        /// </summary>
        public override void Update() => MyDelegate.OnPlaySound.Invoke("Sound/zimu", 1f);
    }

    sealed class Counter : Behaviour
    {
        public int updates;
        public override void Update() => updates++;
    }

    /// <summary>
    /// The objects are active, so each gadget subscribes while it is being added; its handler is in
    /// place before any frame runs.
    /// </summary>
    GameObject Level(string name, int gadgets)
    {
        var root = new GameObject(scene, name);
        for (int i = 0; i < gadgets; i++) new GameObject(scene, "gadget", root.Transform).AddComponent<LevelGadget>();
        return root;
    }

    [Fact]
    public void After_a_level_is_replaced_a_reset_reaches_only_the_new_level_and_the_controller()
    {
        new GameObject(scene, "GameCon").AddComponent<Controller>();
        var old = Level("level_1", 2);
        scene.RunFrame(1f / 60);

        scene.Destroy(old);
        Level("level_2", 1);
        scene.RunFrame(1f / 60);
        MyDelegate.OnResetGame.Invoke();

        Assert.Equal(new[] { "reset controller", "reset level_2" }, calls);
        // One handler belongs to the controller and one to the single gadget of level_2; the two
        // from level_1 are gone.
        Assert.Equal(2, MyDelegate.OnResetGame.HandlerCount);
    }

    [Fact]
    public void A_hub_behaviour_loses_exactly_its_own_handlers_when_destroyed_and_none_before()
    {
        new GameObject(scene, "GameCon").AddComponent<Controller>();
        // Taken once the controller has subscribed, so the comparison at the end shows that its
        // handlers stay while those of the level go.
        var before = MyDelegate.All.Select(e => e.HandlerCount).ToArray();
        var level = Level("level_1", 1);
        var busy = new GameObject(scene, "busy", level.Transform).AddComponent<Busy>();
        var sleeper = new GameObject(scene, "sleeper", level.Transform);
        sleeper.SetActive(false);
        sleeper.AddComponent<Busy>();   // never woken: it never subscribed

        MyDelegate.OnResetGame.Invoke();
        // Busy listens twice and is listed twice. A woken sleeper would have added two more
        // entries.
        Assert.Equal(new[] { "reset controller", "reset level_1", "busy reset", "busy reset" }, calls);

        calls.Clear();
        // This passes the component and not its GameObject, so the handlers must also go when a
        // component is destroyed alone.
        scene.Destroy(busy);
        scene.RunFrame(1f / 60);
        // Its own clean-up raised OnResetGame once its handlers were already gone.
        Assert.Equal(new[] { "reset controller", "reset level_1" }, calls);

        scene.Destroy(level);
        scene.RunFrame(1f / 60);
        // Compared event by event, so a handler taken from the wrong event would show even if the
        // total came out right.
        Assert.Equal(before, MyDelegate.All.Select(e => e.HandlerCount));
        Assert.Empty(MyDelegate.StaleHandlers());
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    // Forgets to unsubscribe: the fault the diagnostics exist for.
    sealed class Leaky : Behaviour
    {
        public override void Awake() => MyDelegate.OnOpenUI.Subscribe(OnOpenUI);
        void OnOpenUI(UIType ui) => calls.Add("leaky " + ui);
    }

    [Fact]
    public void A_handler_left_behind_by_a_destroyed_component_is_reported()
    {
        var level = Level("level_1", 1);
        new GameObject(scene, "bad", level.Transform).AddComponent<Leaky>();
        new GameObject(scene, "GameCon").AddComponent<Controller>();
        scene.RunFrame(1f / 60);
        Assert.Empty(MyDelegate.StaleHandlers());

        scene.Destroy(level);
        scene.RunFrame(1f / 60);

        // The report gives the event, the handler's type and method, and the object's name. The
        // controller also subscribes directly but is still alive, so it is not listed.
        Assert.Equal(new[] { "OnOpenUI: Leaky.OnOpenUI on 'bad'" }, MyDelegate.StaleHandlers());
    }

    [Fact]
    public void Registrations_made_on_game_start_are_in_place_when_the_key_press_returns()
    {
        var controller = new GameObject(scene, "GameCon").AddComponent<Controller>();
        var monsters = new[] { new GameObject(scene, "m1"), new GameObject(scene, "m2") };
        foreach (var m in monsters) m.AddComponent<Monster>();

        // No frame runs in this test. The key press raises OnGameStart, each monster answers with
        // OnAddObj, and all of it ends before Invoke returns, with m1 ahead of m2 because it
        // subscribed first.
        MyDelegate.OnCreatZimuByName.Invoke("A");

        Assert.Equal(monsters, controller.objs.Select(o => o.Item2));
        Assert.All(controller.objs, o => Assert.Equal(ObjType.monster, o.Item1));
    }

    [Fact]
    public void A_handler_that_throws_inside_a_component_callback_is_logged_and_the_frame_goes_on()
    {
        MyDelegate.OnPlaySound.Subscribe((_, _) => throw new InvalidOperationException("no clip"));
        new GameObject(scene, "keys").AddComponent<Thrower>();
        var counter = new GameObject(scene, "after").AddComponent<Counter>();

        scene.RunFrame(1f / 60);
        scene.RunFrame(1f / 60);

        // The counter sits on an object added after the thrower and still gets both updates; each
        // of the two raises logs one error.
        Assert.Equal(2, counter.updates);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("no clip")));
        Assert.Contains(log.Lines, l => l.Message.Contains("OnPlaySound") && l.Message.Contains(" at "));
    }
}
