/*
 * Drives tweens on a virtual clock and checks values, completion, killing and slot reuse. Each
 * test makes objects in its own Scene, starts tweens through Tweens and then runs frames of fixed
 * length, mostly 0.25 s, so expected values follow from simple fractions. Creating a tween moves
 * nothing; values change when a frame runs. The allocation test instead ticks the scene's tween
 * system directly.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

public sealed class TweenTests : IDisposable
{
    readonly Scene scene = new();
    readonly MemoryLogSink log = new();

    public TweenTests()
    {
        // The clock is global, so it is reset before each test; xUnit builds a new instance of the
        // class for each one.
        Time.Reset();
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        scene.Clear();
    }

    /// <summary>
    /// Smallest component that can be a target for both colour and fill tweens.
    /// </summary>
    sealed class Swatch : Behaviour, IColorTarget, IFillTarget
    {
        public Color Color { get; set; } = Color.White;
        public float FillAmount { get; set; }
    }

    /// <summary>
    /// Four default frames make one second, and 0.25 is exact in binary, so sums of frames hit a
    /// duration without rounding error.
    /// </summary>
    void Frames(int n, float dt = 0.25f)
    {
        for (int i = 0; i < n; i++) scene.RunFrame(dt);
    }

    // Expected values from the textbook formulas: out-quad 1-(1-t)², in-out-circ by halves of a
    // circle, out-back 1 + 2.70158(t-1)³ + 1.70158(t-1)².
    public static TheoryData<Ease, float[]> Curves => new()
    {
        { Ease.Linear, new[] { 0.25f, 0.5f, 0.75f, 1f } },
        { Ease.OutQuad, new[] { 0.4375f, 0.75f, 0.9375f, 1f } },
        { Ease.InOutCirc, new[] { 0.0669873f, 0.5f, 0.9330127f, 1f } },
        { Ease.OutBack, new[] { 0.8174097f, 1.0876975f, 1.0641366f, 1f } },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Easings_follow_the_standard_curves(Ease ease, float[] expected)
    {
        // Samples at 0.25, 0.5, 0.75 and 1. Out-quad at 0.25 gives 1 - 0.75² = 0.4375; out-back at
        // 0.5 gives 1 - 0.3377 + 0.4254 = 1.0877, past the end on purpose.
        for (int i = 0; i < 4; i++)
            Assert.Equal(expected[i], Easing.Evaluate(ease, 0.25f * (i + 1)), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));

        // The same curve drives a tween on the virtual clock: 1 s in frames of 0.25 s.
        var go = new GameObject(scene, "Dial");
        var seen = new List<float>();
        float value = 0;
        var tween = Tweens.Value(go, 0, 10, 1f, v => value = v);
        if (ease != Ease.OutQuad) tween.SetEase(ease); // out-quad is the default
        for (int i = 0; i < 4; i++)
        {
            scene.RunFrame(0.25f);
            seen.Add(value);
        }
        // The range is 0 to 10, so out-back reads about 10.88 at the second frame and comes back
        // to exactly 10 at the last.
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i] * 10, seen[i], 4);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(LoopType.Yoyo, new[] { 1.5f, 2f, 2.5f, 3f, 2.5f, 2f, 1.5f, 1f })]
    [InlineData(LoopType.Restart, new[] { 1.5f, 2f, 2.5f, 1f, 1.5f, 2f, 2.5f, 3f })]
    public void Two_loops_go_back_and_forth_or_restart_and_complete_once(LoopType type, float[] expected)
    {
        var go = new GameObject(scene, "Button");
        go.Transform.LocalScale = Vector3.One;
        int completed = 0;
        // The scale runs from 1 to 3. With Yoyo the fourth frame shows 3 and the way back begins;
        // with Restart the same frame already shows 1, as the end of a loop that isn't the last
        // counts as the start of the next. Only the final loop rests on its end value: 1 for Yoyo,
        // 3 for Restart.
        var tween = Tweens.Scale(go.Transform, new Vector3(3, 3, 3), 1f).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => completed++);
        for (int i = 0; i < expected.Length; i++)
        {
            scene.RunFrame(0.25f);
            Assert.Equal(expected[i], go.Transform.LocalScale.X, 4);
            // The callback belongs to the whole tween, so it stays silent at the turn between
            // loops.
            Assert.Equal(i == expected.Length - 1 ? 1 : 0, completed);
        }
        // Another second of frames must not fire the callback again or move the value.
        Frames(4);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        Assert.Equal(expected[^1], go.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void A_forever_yoyo_never_completes()
    {
        var go = new GameObject(scene, "Start");
        go.Transform.LocalScale = Vector3.One;
        bool completed = false;
        // A loop count of -1 means no end, so the callback should never run.
        var tween = Tweens.Scale(go.Transform, new Vector3(1.2f, 1.2f, 1.2f), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        Frames(10); // 2.5 s: the third pass, going out again, halfway
        Assert.Equal(1.1f, go.Transform.LocalScale.X, 4);
        Frames(4);  // 3.5 s: the fourth pass, coming back, halfway
        Assert.Equal(1.1f, go.Transform.LocalScale.X, 4);
        Assert.True(tween.IsActive);
        Assert.False(completed);
    }

    [Fact]
    public void Delay_waits_and_the_start_value_is_taken_when_it_ends()
    {
        var go = new GameObject(scene, "Key");
        // The tween waits 0.5 s, then moves for 1 s. Y is set to 2 halfway through the wait, so
        // the path is 2 to 4; had the start been read at creation, it would begin at 0.
        var tween = Tweens.LocalMoveY(go.Transform, 4, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Frames(1);
        go.Transform.LocalPosition = new Vector3(7, 2, 0); // moved during the delay
        Frames(1);
        // The wait has just been used up and progress is 0, so Y is still the start value.
        Assert.Equal(2f, go.Transform.LocalPosition.Y, 4);
        Frames(2);
        Assert.Equal(3f, go.Transform.LocalPosition.Y, 4);
        // X was also changed during the wait and keeps its 7, since only Y is written.
        Assert.Equal(7f, go.Transform.LocalPosition.X);
        Frames(2);
        Assert.Equal(4f, go.Transform.LocalPosition.Y, 4);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void World_and_local_axis_moves_change_one_axis_only()
    {
        var parent = new GameObject(scene, "Keyboard");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var child = new GameObject(scene, "Key", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 2);
        // The world target 12 under a parent at 10 is local X 2. Both tweens write the same
        // transform in the same frames, so each has to leave the other's axis alone.
        Tweens.MoveX(child.Transform, 12, 0.5f);
        Tweens.LocalMoveZ(child.Transform, 5, 0.5f);
        Frames(4);
        Assert.Equal(new Vector3(12, 1, 5), child.Transform.Position);
        Assert.Equal(new Vector3(2, 1, 5), child.Transform.LocalPosition);
    }

    [Fact]
    public void Colour_and_fill_reach_their_targets()
    {
        var swatch = new GameObject(scene, "Curtain").AddComponent<Swatch>();
        swatch.Color = new Color(0, 0, 0, 0);
        Tweens.Color(swatch, new Color(0, 0, 0, 1), 0.5f).SetEase(Ease.Linear);
        Tweens.Fill(swatch, 0.8f, 1f).SetEase(Ease.Linear);
        Frames(1);
        // After 0.25 s the colour is halfway through its 0.5 s, and the fill a quarter of the way
        // to 0.8, which is 0.2.
        Assert.Equal(0.5f, swatch.Color.A, 4);
        Assert.Equal(0.2f, swatch.FillAmount, 4);
        Frames(3);
        Assert.Equal(new Color(0, 0, 0, 1), swatch.Color);
        Assert.Equal(0.8f, swatch.FillAmount, 4);
    }

    [Fact]
    public void Killing_stops_without_completing_and_completing_kill_jumps_to_the_end()
    {
        var go = new GameObject(scene, "Bomb");
        var other = new GameObject(scene, "Other");
        int completed = 0;
        var a = Tweens.LocalMoveY(go.Transform, 2, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        var b = Tweens.Scale(go.Transform, new Vector3(2, 2, 2), 1f).OnComplete(() => completed++);
        var c = Tweens.LocalMoveX(other.Transform, 1, 1f);
        Frames(2);
        // Killing by GameObject also ends tweens that were started on its Transform; those of
        // other objects go on.
        Tweens.Kill(go);
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
        Assert.True(c.IsActive);
        Frames(4);
        // Half of the way from 0 to 2 had passed when the tween was killed.
        Assert.Equal(1f, go.Transform.LocalPosition.Y, 4); // left where it was
        Assert.Equal(0, completed);

        int done = 0;
        var d = Tweens.LocalMoveY(go.Transform, 8, 1f).OnComplete(() => done++);
        Frames(1);
        d.Kill(complete: true);
        // The handle is finished after the first call, so the second does nothing and the callback
        // count stays at 1.
        d.Kill(complete: true);
        Assert.Equal(8f, go.Transform.LocalPosition.Y);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_tween_of_an_object_destroyed_midway_ends_silently()
    {
        var go = new GameObject(scene, "Monster");
        int completed = 0;
        float last = 0;
        var tween = Tweens.Value(go, 0, 1, 1f, v => last = v).OnComplete(() => completed++);
        var scale = Tweens.Scale(go.Transform, Vector3.Zero, 1f).OnComplete(() => completed++);
        Frames(1);
        scene.Destroy(go);
        Frames(1); // destruction takes effect at the end of this frame
        // Read after the frame in which the object goes, because the setter may still run during
        // that frame.
        float before = last;
        Frames(4);
        Assert.Equal(0, completed);
        Assert.Equal(before, last);
        Assert.False(tween.IsActive);
        Assert.False(scale.IsActive);
        // The slots must be released too, not merely skipped, or destroyed objects would pile up
        // in the count.
        Assert.Equal(0, scene.Tweens.ActiveCount);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_finished_handle_cannot_touch_the_tween_that_reuses_its_slot()
    {
        var go = new GameObject(scene, "Step");
        var first = Tweens.Scale(go.Transform, Vector3.One, 0.25f);
        Frames(1);
        Assert.False(first.IsActive);
        var second = Tweens.LocalMoveX(go.Transform, 3, 1f);
        first.Kill();
        // If the old handle still reached the slot, this would make the second tween endless and
        // the check after four frames would fail.
        first.SetLoops(-1);
        Assert.True(second.IsActive);
        Frames(4);
        Assert.False(second.IsActive);
        Assert.Equal(3f, go.Transform.LocalPosition.X);
        // A default handle refers to no tween: it reads as inactive and killing it is harmless.
        Assert.False(default(Tween).IsActive);
        default(Tween).Kill();
    }

    [Fact]
    public void A_chain_started_from_a_completion_moves_from_the_next_frame()
    {
        var a = new GameObject(scene, "A");
        var b = new GameObject(scene, "B");
        a.Transform.LocalScale = b.Transform.LocalScale = Vector3.Zero;
        // The callback runs inside the second frame. The tween it starts isn't ticked in that
        // frame, so b is still at zero, then reaches 0.25 / 0.5 = half in the next.
        Tweens.Scale(a.Transform, Vector3.One, 0.5f).OnComplete(() => Tweens.Scale(b.Transform, Vector3.One, 0.5f).SetEase(Ease.Linear));
        Frames(2);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, b.Transform.LocalScale);
        Frames(1);
        Assert.Equal(0.5f, b.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Ticking_running_tweens_allocates_nothing()
    {
        var swatch = new GameObject(scene, "S").AddComponent<Swatch>();
        float sink = 0;
        // One delegate is made up front and shared, so no closure is created while allocations are
        // counted.
        Action<float> setter = v => sink += v;
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject(scene, $"T{i}");
            Tweens.Scale(go.Transform, Vector3.One * 2, 1f).SetLoops(-1, LoopType.Yoyo);
            Tweens.MoveY(go.Transform, 3, 1f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBack);
            Tweens.Value(go, 0, 1, 0.3f, setter).SetLoops(-1);
        }
        Tweens.Color(swatch, Color.Black, 1f).SetLoops(-1, LoopType.Yoyo);
        Tweens.Fill(swatch, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
        // Warm up past every loop turn (yoyo flips, restarts), so the first run of each path, and
        // whatever loading the runtime does for it, falls outside the counted frames.
        for (int i = 0; i < 180; i++) scene.Tweens.OnFrame(1f / 60);
        // On a busy machine the runtime can still finish a method's tier-up inside the first window;
        // a tween that allocates would show in every window, so one clean window of three is the proof.
        var windows = new List<long>();
        // Stops at the first window without allocations, so the last entry is the best result of
        // up to three tries.
        for (int w = 0; w < 3 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            // The counter covers this thread only, so work on other threads doesn't disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) scene.Tweens.OnFrame(1f / 60);
            // The difference is computed before Add runs, so growth of the list falls outside the
            // window it records.
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(windows[^1] == 0, "bytes per 300 frames: " + string.Join(", ", windows));
        // 20 objects with three tweens each plus colour and fill make 62, which shows that none
        // ended and the windows measured them all.
        Assert.Equal(62, scene.Tweens.ActiveCount);
    }
}
