/*
 * Checks when behaviours get their callbacks: on waking, starting, toggling, pausing, destruction
 * and after an exception. Tests that need a certain state at Awake use Build, change the object
 * and then call FinishConstruction; the others use Make or add components to a live object.
 * Expected journals without fixed steps come from the first 1/60 s frame after the clock reset,
 * which is too short for one, while the four frames after it run one step each.
 */
using Letterfall.Engine;

namespace Letterfall.Engine.Tests;

public sealed class SceneLifecycleTests : SceneTestBase
{
    /// <summary>
    /// Execution order sorts the whole tree first, and hierarchy order only breaks ties: e2 on the
    /// grandchild wakes before r0 on the root. Each component gets OnEnable right after its own
    /// Awake, not after all the Awakes. StartOnly overrides no OnEnable, so s2 has a single entry.
    /// </summary>
    [Fact]
    public void A_new_tree_wakes_in_execution_order_then_hierarchy_order()
    {
        var root = Build("root", null, (typeof(Recorder), "r0"), (typeof(EarlyRecorder), "e0"));
        var child = Build("child", root.Transform, (typeof(LateRecorder), "l1"), (typeof(Recorder), "r1"));
        Build("grandchild", child.Transform, (typeof(EarlyRecorder), "e2"), (typeof(StartOnly), "s2"));
        Assert.Empty(Journal);

        scene.FinishConstruction(root);

        Assert.Equal(new[]
        {
            "e0.Awake", "e0.OnEnable", "e2.Awake", "e2.OnEnable",
            "r0.Awake", "r0.OnEnable", "r1.Awake", "r1.OnEnable", "s2.Awake",
            "l1.Awake", "l1.OnEnable",
        }, Take());
    }

    /// <summary>
    /// Objects are made in the reverse of the expected order, so creation order can't produce this
    /// result by chance. Passing a full fixed step as frame time makes FixedUpdate run in the very
    /// first frame, and each phase finishes for all three objects before the next begins.
    /// </summary>
    [Fact]
    public void Start_and_the_frame_callbacks_follow_execution_order_whatever_the_creation_order()
    {
        Make("late", null, (typeof(LateRecorder), "l"));
        Make("plain", null, (typeof(Recorder), "r"));
        Make("early", null, (typeof(EarlyRecorder), "e"));
        Take();

        scene.RunFrame(Time.FixedStep);

        Assert.Equal(new[]
        {
            "e.Start", "r.Start", "l.Start",
            "e.FixedUpdate", "r.FixedUpdate", "l.FixedUpdate",
            "e.Update", "r.Update", "l.Update",
            "e.LateUpdate", "r.LateUpdate", "l.LateUpdate",
        }, Take());
    }

    /// <summary>
    /// Frames 1 and 2 pass in silence because the object was deactivated before it could wake.
    /// Activation in frame 3 brings Awake, OnEnable and Start; the one in frame 5 brings OnEnable
    /// alone, as Awake and Start happen once. Both of those frames include a fixed step.
    /// </summary>
    [Fact]
    public void An_inactive_object_wakes_on_first_activation_and_then_only_toggles()
    {
        var go = Build("box", null, (typeof(Recorder), "r"));
        go.SetActive(false);
        scene.FinishConstruction(go);
        Frames(2);
        Assert.Empty(Take());

        go.SetActive(true);
        Frames(1);
        go.SetActive(false);
        Frames(1);
        go.SetActive(true);
        Frames(1);

        Assert.Equal(new[]
        {
            "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate",
            "r.OnDisable",
            "r.OnEnable", "r.FixedUpdate", "r.Update", "r.LateUpdate",
        }, Take());
    }

    /// <summary>
    /// Callbacks follow the effective state, not the flags. Deactivating the child under an
    /// inactive parent changes nothing, nor does reactivating the parent while the child's own flag
    /// is off, so five SetActive calls leave just two entries.
    /// </summary>
    [Fact]
    public void A_child_follows_its_parent_and_its_own_flag()
    {
        var root = Make("root", null);
        var child = Make("child", root.Transform, (typeof(Recorder), "c"));
        Take();

        root.SetActive(false);
        Assert.Equal((true, false), (child.ActiveSelf, child.ActiveInHierarchy));
        child.SetActive(false);
        root.SetActive(true);
        Assert.False(child.ActiveInHierarchy);
        child.SetActive(true);

        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, Take());
    }

    /// <summary>
    /// Disabling holds back OnEnable and Start but not Awake, which depends on the object being
    /// active. Turning the component off and on between frames repeats OnDisable and OnEnable,
    /// while Start isn't repeated.
    /// </summary>
    [Fact]
    public void A_disabled_behaviour_gets_no_callbacks_and_starts_only_once_enabled()
    {
        var go = Build("box", null, (typeof(Recorder), "r"));
        var r = go.GetComponent<Recorder>()!;
        r.Enabled = false;
        scene.FinishConstruction(go);
        Frames(1);
        Assert.Equal(new[] { "r.Awake" }, Take());

        r.Enabled = true;
        Frames(1);
        r.Enabled = false;
        r.Enabled = true;
        Frames(1);

        Assert.Equal(new[]
        {
            "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate",
            "r.OnDisable", "r.OnEnable", "r.FixedUpdate", "r.Update", "r.LateUpdate",
        }, Take());
    }

    [Fact]
    public void Start_runs_before_the_first_fixed_update()
    {
        Make("box", null, (typeof(Recorder), "r"));
        Take();
        scene.RunFrame(Time.FixedStep);
        Assert.Equal(new[] { "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Take());
    }

    /// <summary>
    /// Newcomers miss the rest of the frame they are made in, LateUpdate included, and get Start at
    /// the head of the next one.
    /// </summary>
    [Fact]
    public void An_object_made_during_Update_wakes_at_once_and_updates_from_the_next_frame()
    {
        var maker = Make("maker", null, (typeof(Recorder), "m"));
        maker.GetComponent<Recorder>()!.OnUpdated = m =>
        {
            // The hook runs in each Update, so without this check frame 2 would create a second
            // pair.
            if (Time.FrameCount != 1) return;
            var made = new GameObject(m.Scene, "made");
            // The object is live, so AddComponent runs Awake before the label is assigned and the
            // journal shows ?.Awake. Make labels first, hence n.Awake.
            made.AddComponent<StartOnly>().Label = "s";
            Make("made2", null, (typeof(Recorder), "n"));
        };
        Take();

        Frames(2);

        Assert.Equal(new[]
        {
            "m.Start", "m.Update", "?.Awake", "n.Awake", "n.OnEnable", "m.LateUpdate",
            "s.Start", "n.Start", "m.FixedUpdate", "n.FixedUpdate", "m.Update", "n.Update", "m.LateUpdate", "n.LateUpdate",
        }, Take());
    }

    /// <summary>
    /// Destruction waits until after LateUpdate and goes phase by phase: OnDisable for the whole
    /// tree, then OnDestroy, both ahead of endOfFrame. The object asleep never had Awake, so it is
    /// destroyed without either callback.
    /// </summary>
    [Fact]
    public void Destroy_runs_OnDisable_then_OnDestroy_after_LateUpdate()
    {
        var root = Make("root", null, (typeof(Recorder), "p"));
        Make("child", root.Transform, (typeof(Recorder), "c"));
        var asleep = Build("asleep", root.Transform, (typeof(Recorder), "a"));
        asleep.SetActive(false);
        scene.FinishConstruction(asleep);
        scene.AddSystem(new SystemRecorder());
        root.GetComponent<Recorder>()!.OnUpdated = self =>
        {
            // Only queues the request: the object can still be found and gets its LateUpdate in
            // this frame.
            self.Destroy(self.GameObject);
            Assert.False(self.GameObject.IsDestroyed);
            Assert.Same(self.GameObject, self.Scene.Find("root"));
        };
        Take();

        scene.RunFrame(Frame);
        var frame = Take();
        Frames(2);

        Assert.Equal(new[]
        {
            "input", "p.Start", "c.Start", "p.Update", "c.Update", "tweens", "p.LateUpdate", "c.LateUpdate",
            "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy", "endOfFrame",
        }, frame);
        // SystemRecorder goes on writing in these frames, so the check looks at label prefixes;
        // the dot keeps "physics" from matching "p.".
        Assert.DoesNotContain(Take(), x => x.StartsWith("p.") || x.StartsWith("c.") || x.StartsWith("a."));
        Assert.True(root.IsDestroyed && asleep.IsDestroyed);
        Assert.Empty(scene.Roots);
        Assert.Null(scene.Find("root"));
    }

    /// <summary>
    /// The second request arrives while the queue is already being worked off, so the engine must
    /// go on until no request is left instead of deferring the new one to the next frame.
    /// </summary>
    [Fact]
    public void A_destroy_asked_for_in_OnDestroy_happens_in_the_same_frame()
    {
        var other = Make("other", null, (typeof(Recorder), "o"));
        var first = Make("first", null);
        first.AddComponent<DestroysOnDestroy>().Target = other;
        Take();
        scene.Destroy(first);

        Frames(1);

        Assert.True(other.IsDestroyed);
        Assert.Contains("o.OnDestroy", Journal);
    }

    sealed class DestroysOnDestroy : Behaviour
    {
        public GameObject? Target;
        public override void OnDestroy()
        {
            Destroy(Target);
            // Adding to a dying object must not break the flush.
            GameObject.AddComponent<StartOnly>();
        }
    }

    /// <summary>
    /// The request is made before the frame, yet the component still gets Start, Update and
    /// LateUpdate and is removed at the end. FixedUpdate entries are filtered out, so the
    /// expectation doesn't depend on whether the frame contains a fixed step.
    /// </summary>
    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var go = Make("box", null, (typeof(Recorder), "r"), (typeof(EarlyRecorder), "e"));
        Take();
        scene.Destroy(go.GetComponent<EarlyRecorder>());
        Frames(1);
        Assert.Null(go.GetComponent<EarlyRecorder>());
        Assert.False(go.IsDestroyed);
        Assert.Equal(new[] { "e.Start", "r.Start", "e.Update", "r.Update", "e.LateUpdate", "r.LateUpdate", "e.OnDisable", "e.OnDestroy" },
            Take().Where(x => !x.EndsWith("FixedUpdate")));
    }

    /// <summary>
    /// The good object must count three updates, two frames before the destruction and one with it,
    /// whichever callback throws. The log line has to name the callback and the component type, and
    /// " at " stands for the stack trace.
    /// </summary>
    [Theory]
    [InlineData("Awake")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("OnDestroy")]
    public void An_exception_in_a_callback_is_logged_with_its_stack_and_the_loop_goes_on(string where)
    {
        var bad = Build("bad", null);
        // Set before FinishConstruction, because the Awake case needs to know where to throw when
        // the object wakes.
        bad.AddComponent<Thrower>().Where = where;
        scene.FinishConstruction(bad);
        Make("good", null, (typeof(Recorder), "g"));
        Take();

        Frames(2);
        scene.Destroy(bad);
        Frames(1);

        Assert.Equal(3, Journal.Count(x => x == "g.Update"));
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("thrown in " + where));
        Assert.Contains($"{where} of Thrower", error.Message);
        Assert.Contains(" at ", error.Message);
    }

    sealed class Thrower : Behaviour
    {
        public string Where = "";
        /// <summary>
        /// Limits the component to one exception; otherwise Update could throw in frame after frame
        /// and the test's Assert.Single would find several errors.
        /// </summary>
        bool thrown;
        void Maybe(string here)
        {
            if (Where != here || thrown) return;
            thrown = true;
            throw new InvalidOperationException("thrown in " + here);
        }
        public override void Awake() => Maybe("Awake");
        public override void Start() => Maybe("Start");
        public override void Update() => Maybe("Update");
        public override void OnDestroy() => Maybe("OnDestroy");
    }

    /// <summary>
    /// The second SetPaused(true) changes nothing and is swallowed. No frame runs here, so the
    /// callback comes from SetPaused itself.
    /// </summary>
    [Fact]
    public void Pause_reaches_listeners_once_per_change()
    {
        Make("box", null, (typeof(Recorder), "r"));
        Take();
        scene.SetPaused(true);
        scene.SetPaused(true);
        scene.SetPaused(false);
        Assert.Equal(new[] { "r.Pause(True)", "r.Pause(False)" }, Take());
    }

    /// <summary>
    /// Update is ambiguous here by name alone. The engine has to pick the parameterless override,
    /// which adds one per frame and so gives 2 after two frames.
    /// </summary>
    sealed class Overloaded : Behaviour
    {
        public int updates;
        public override void Update() => updates++;
        public void Update(int times) => updates += times;
    }

    [Fact]
    public void A_component_with_an_overloaded_callback_name_still_works()
    {
        var go = new GameObject(scene, "box");
        var c = go.AddComponent<Overloaded>();
        Frames(2);
        Assert.Equal(2, c.updates);
    }
}
