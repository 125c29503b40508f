/*
 * Pins down what a single frame does: the order of its phases, how many fixed steps it runs, which
 * delta time callbacks see, and that a settled scene allocates no memory. Frame time is banked
 * until it fills a fixed step of 0.02 s, so a 60 fps frame runs either no step or one. The
 * expected values rest on that arithmetic and on the clock being reset by the base class.
 */
using System.Collections;
using Letterfall.Engine;

namespace Letterfall.Engine.Tests;

public sealed class SceneFrameTests : SceneTestBase
{
    /// <summary>
    /// Yields before it writes, so starting the coroutine journals nothing; the first entry comes
    /// from the first fixed step after that.
    /// </summary>
    static IEnumerator FixedLoop()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            Recorder.Journal.Add("co.fixed");
        }
    }

    static IEnumerator FrameLoop()
    {
        while (true)
        {
            yield return null;
            Recorder.Journal.Add("co.frame");
        }
    }

    /// <summary>
    /// The coroutines and the delay are started in Start of frame 1. That frame banks only 0.0167
    /// s, so it has no fixed step, and co.frame first appears in frame 2. The delay of 0.05 s is
    /// three frames of 1/60 s, so it fires in frame 4, after the frame coroutine and before the
    /// tweens.
    /// </summary>
    [Fact]
    public void One_frame_runs_input_fixed_steps_update_coroutines_tweens_late_update_and_destruction_in_order()
    {
        scene.AddSystem(new SystemRecorder());
        var go = Make("probe", null, (typeof(Recorder), "r"));
        var r = go.GetComponent<Recorder>()!;
        r.OnStarted = self =>
        {
            self.StartCoroutine(FixedLoop());
            self.StartCoroutine(FrameLoop());
            self.Delay(0.05f, () => Recorder.Journal.Add("delay"));
        };
        // Drops the Awake and OnEnable entries that Make caused.
        Take();

        var frames = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            scene.RunFrame(Frame);
            frames.Add(string.Join(" ", Take()));
        }

        const string steady = "input r.FixedUpdate co.fixed physics r.Update co.frame tweens r.LateUpdate endOfFrame";
        Assert.Equal(new[]
        {
            "input r.Start r.Update tweens r.LateUpdate endOfFrame",
            steady,
            steady,
            "input r.FixedUpdate co.fixed physics r.Update co.frame delay tweens r.LateUpdate endOfFrame",
            steady,
            steady,
        }, frames);
    }

    /// <summary>
    /// The count is the total time divided by 0.02: three frames of 1/30 s make 0.1 s, hence 5
    /// steps. A 0.5 s stall would hold 25 steps but is cut to 8, and FixedTime then reads 0.16. A
    /// NaN frame must add no step and must not turn the running clock into NaN.
    /// </summary>
    [Theory]
    // frame time, frames, fixed steps in all (60 fps gives 5 steps per 6 frames)
    [InlineData(1f / 60, 6, 5)]
    [InlineData(1f / 60, 60, 50)]
    [InlineData(1f / 60, 600, 500)]
    [InlineData(1f / 30, 3, 5)]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.1f, 1, 5)]
    [InlineData(0.5f, 1, 8)]   // a stall runs at most eight steps and drops the rest
    [InlineData(0f, 5, 0)]
    [InlineData(float.NaN, 3, 0)]
    public void Fixed_steps_follow_the_accumulated_frame_time(float dt, int frames, int steps)
    {
        var counter = new GameObject(scene, "c").AddComponent<FixedCounter>();
        for (int i = 0; i < frames; i++) scene.RunFrame(dt);
        Assert.Equal(steps, counter.Steps);
        Assert.Equal(steps * 0.02, Time.FixedTime, 6);
        Assert.False(double.IsNaN(Time.TimeSinceStart));
    }

    /// <summary>
    /// The bank after each frame, in milliseconds: 16.7 (no step), then 33.3, 30, 26.7, 23.3 and
    /// 20, each giving one step and leaving 13.3, 10, 6.7, 3.3 and 0. With nothing left over, the
    /// pattern repeats from frame 7.
    /// </summary>
    [Fact]
    public void At_60_fps_the_steps_fall_on_five_frames_of_six_and_delta_time_follows_the_phase()
    {
        var counter = new GameObject(scene, "c").AddComponent<FixedCounter>();
        var pattern = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            int before = counter.Steps;
            scene.RunFrame(Frame);
            pattern.Add(counter.Steps - before);
        }
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 0, 1, 1, 1, 1, 1 }, pattern);
        Assert.All(counter.FixedDeltas, d => Assert.Equal(0.02f, d));
        Assert.All(counter.FrameDeltas, d => Assert.Equal(Frame, d));
    }

    sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public readonly List<float> FixedDeltas = new();
        public readonly List<float> FrameDeltas = new();
        public override void FixedUpdate()
        {
            Steps++;
            Assert.True(Time.InFixedStep);
            FixedDeltas.Add(Time.DeltaTime);
        }
        public override void Update()
        {
            Assert.False(Time.InFixedStep);
            FrameDeltas.Add(Time.DeltaTime);
        }
    }

    /// <summary>
    /// Keeps the three per-frame callbacks and a coroutine with both kinds of wait busy. It yields
    /// null and a shared instance, so the loop itself creates no objects while running.
    /// </summary>
    sealed class Busy : Behaviour
    {
        public int Sum;
        public override void Awake() => StartCoroutine(Loop());
        public override void Update() => Sum++;
        public override void FixedUpdate() => Sum++;
        public override void LateUpdate() => Sum++;
        static IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return WaitForFixedUpdate.Instance;
            }
        }
    }

    /// <summary>
    /// The 120 warm-up frames let one-off costs, such as compiling methods and growing lists,
    /// happen before the measurement. The counter covers the current thread only, so allocations
    /// elsewhere don't disturb it.
    /// </summary>
    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var root = new GameObject(scene, "root");
        for (int i = 0; i < 20; i++) new GameObject(scene, "b" + i, root.Transform).AddComponent<Busy>();
        for (int i = 0; i < 120; i++) scene.RunFrame(Frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) scene.RunFrame(Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
