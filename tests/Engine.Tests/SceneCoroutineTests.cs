/*
 * Pins down when coroutines and delayed calls run, frame by frame at 1/60 s. A Host behaviour
 * performs one action in its Update on a chosen frame, usually starting a coroutine; Frames then
 * advances the scene, and the coroutines write labels with frame numbers to a shared journal that
 * the tests compare. Order within a frame, the wait types, nesting, endings and exceptions are
 * covered in turn.
 */
using System.Collections;
using Letterfall.Engine;

namespace Letterfall.Engine.Tests;

public sealed class SceneCoroutineTests : SceneTestBase
{
    /// <summary>Runs one action in its Update on a chosen frame.</summary>
    sealed class Host : Behaviour
    {
        public int OnFrame = 1;
        public Action<Host>? Act;
        public override void Update()
        {
            // Frames count from 1, and the action runs on that one frame only, so a coroutine has
            // a known starting point.
            if (Time.FrameCount == OnFrame) Act?.Invoke(this);
        }
    }

    Host NewHost(int onFrame, Action<Host> act)
    {
        var h = new GameObject(scene, "host").AddComponent<Host>();
        h.OnFrame = onFrame;
        h.Act = act;
        return h;
    }

    /// <summary>
    /// Reads the frame from an entry such as "c.0@31": the label plus three characters are skipped,
    /// leaving 31. Single throws if the step is missing or was logged twice.
    /// </summary>
    static int ResumeFrame(string label) =>
        int.Parse(Recorder.Journal.Single(x => x.StartsWith(label + ".0@"))[(label.Length + 3)..]);

    [Fact]
    public void A_coroutine_started_in_Update_runs_to_its_first_yield_at_once()
    {
        NewHost(1, h =>
        {
            Journal.Add("before");
            h.StartCoroutine(Steps("c", null, null));
            Journal.Add("after");
        });
        Frames(3);
        // "c.begin" falls between the two marks because StartCoroutine runs the first part before
        // it returns. Each null then costs one frame.
        Assert.Equal(new[] { "before", "c.begin", "after", "c.0@2", "c.1@3" }, Take());
    }

    [Theory]
    // seconds waited from frame 1 of 1/60 s, frame it resumes in
    [InlineData(0f, 2)]
    [InlineData(1f / 60, 2)]
    [InlineData(0.02f, 3)]
    [InlineData(0.1f, 7)]
    [InlineData(0.5f, 31)]
    [InlineData(2.5f, 151)]
    public void WaitForSeconds_resumes_on_the_first_frame_its_time_has_come(float seconds, int frame)
    {
        // The wait counts from frame 1: 0.02 s is 1.2 frames and so ends on frame 3, and 0.5 s is
        // 30 frames and ends on frame 31. Even 0 s waits for the next frame. Rounding in the
        // summed frame times must not make whole multiples a frame late.
        NewHost(1, h => h.StartCoroutine(Steps("c", new WaitForSeconds(seconds))));
        Frames(frame + 2);
        Assert.Equal(frame, ResumeFrame("c"));
    }

    [Theory]
    [InlineData(0.5f, 31)]
    [InlineData(0f, 2)]
    [InlineData(2.5f, 151)]
    public void A_delayed_call_fires_once_when_its_time_has_come(float seconds, int frame)
    {
        var fired = new List<int>();
        // Collecting frames in a list, with five frames to spare, also catches a call that fires
        // twice.
        NewHost(1, h => h.Delay(seconds, () => fired.Add(Time.FrameCount)));
        Frames(frame + 5);
        Assert.Equal(new[] { frame }, fired);
    }

    [Fact]
    public void NextFrame_calls_in_the_coroutine_phase_of_the_next_frame()
    {
        var host = NewHost(2, h => h.NextFrame(() => Journal.Add($"next@{Time.FrameCount}")));
        Make("late", null, (typeof(Recorder), "r"));
        // Drops entries made while the recorder was being set up, so that the journal starts with
        // frame 1.
        Take();
        Frames(3);
        // Each pair of skips removes one frame up to and including its LateUpdate; two pairs leave
        // only frame 3.
        var frame3 = Take().SkipWhile(x => x != "r.LateUpdate").Skip(1).SkipWhile(x => x != "r.LateUpdate").Skip(1).ToList();
        Assert.Equal(new[] { "r.FixedUpdate", "r.Update", "next@3", "r.LateUpdate" }, frame3);
    }

    [Fact]
    public void WaitUntil_is_checked_each_frame_from_the_next_one()
    {
        int checks = 0;
        NewHost(1, h =>
        {
            h.StartCoroutine(Steps("late", new WaitUntil(() => { checks++; return Time.FrameCount >= 5; })));
            h.StartCoroutine(Steps("now", new WaitUntil(() => true)));
        });
        Frames(8);
        Assert.Equal((5, 2), (ResumeFrame("late"), ResumeFrame("now")));
        // Checked on frames 2, 3, 4 and 5, not on the starting frame. That is also why the
        // condition that is true from the outset resumes on frame 2.
        Assert.Equal(4, checks);
    }

    [Fact]
    public void WaitForFixedUpdate_resumes_inside_the_next_fixed_step()
    {
        bool inFixed = false;
        NewHost(2, h => h.StartCoroutine(Wait()));
        IEnumerator Wait()
        {
            yield return WaitForFixedUpdate.Instance;
            // Read at the moment of resuming, since the flag says nothing once the step is over.
            // The wait begins in Update of frame 2, after that frame's fixed steps, so it ends in
            // frame 3.
            inFixed = Time.InFixedStep;
            Journal.Add($"fixed@{Time.FrameCount}");
        }
        Frames(4);
        Assert.Equal(new[] { "fixed@3" }, Take());
        Assert.True(inFixed);
    }

    [Fact]
    public void Nested_routines_and_yielded_coroutines_run_to_their_end_first()
    {
        NewHost(1, h => h.StartCoroutine(Outer(h)));
        IEnumerator Inner(string name)
        {
            Journal.Add(name + ".in");
            yield return null;
            Journal.Add(name + ".out");
        }
        IEnumerator Outer(Host h)
        {
            // A bare enumerator is run as part of the outer routine, while the second case yields
            // a coroutine already started by the host. The outer one waits for the end of either.
            yield return Inner("nested");
            Journal.Add("after nested");
            yield return h.StartCoroutine(Inner("child"));
            Journal.Add("after child");
        }
        Frames(6);
        Assert.Equal(new[] { "nested.in", "nested.out", "after nested", "child.in", "child.out", "after child" }, Take());
    }

    public enum Ending { Deactivated, Destroyed, ComponentDestroyed, Stopped }

    [Theory]
    [InlineData(Ending.Deactivated)]
    [InlineData(Ending.Destroyed)]
    [InlineData(Ending.ComponentDestroyed)]
    [InlineData(Ending.Stopped)]
    public void Coroutines_and_delayed_calls_end_with_their_object_and_do_not_come_back(Ending ending)
    {
        var h = NewHost(1, h =>
        {
            h.StartCoroutine(Forever());
            h.Delay(0.2f, () => Journal.Add("delay"));
        });
        IEnumerator Forever()
        {
            // Yields before logging, so the first tick is on frame 2.
            while (true) { yield return null; Journal.Add($"tick@{Time.FrameCount}"); }
        }
        Frames(3);
        // Switching off and StopAllCoroutines work at once, so nothing ticks after frame 3.
        switch (ending)
        {
            case Ending.Deactivated: h.GameObject.SetActive(false); break;
            case Ending.Destroyed: scene.Destroy(h.GameObject); break;
            case Ending.ComponentDestroyed: scene.Destroy(h); break;
            case Ending.Stopped: h.StopAllCoroutines(); break;
        }
        Frames(2);
        if (ending == Ending.Deactivated) h.GameObject.SetActive(true);
        // The 0.2 s delay would be due on frame 13 and the run goes on to frame 25, so its absence
        // from the journal shows it was cancelled. Switching the object on again must not revive
        // it or the coroutine.
        Frames(20);

        // A destroy waits for the end of the frame, so the object still ticks through frame 4.
        bool deferred = ending is Ending.Destroyed or Ending.ComponentDestroyed;
        Assert.Equal(deferred ? new[] { "tick@2", "tick@3", "tick@4" } : new[] { "tick@2", "tick@3" }, Take());
    }

    [Fact]
    public void Coroutines_go_on_while_their_behaviour_is_merely_disabled()
    {
        var h = NewHost(1, h => h.StartCoroutine(Steps("c", null, null, null)));
        Frames(2);
        h.Enabled = false;
        Frames(3);
        // Disabled after frame 2, yet the third step still runs on frame 4; only deactivating the
        // object ends a coroutine, not disabling its behaviour.
        Assert.Contains("c.2@4", Journal);
    }

    [Fact]
    public void A_throwing_coroutine_is_logged_and_ends_while_the_others_go_on()
    {
        NewHost(1, h =>
        {
            h.StartCoroutine(Bad());
            h.StartCoroutine(Steps("good", null, null));
            h.Delay(0f, () => throw new InvalidOperationException("delayed boom"));
        });
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("coroutine boom");
        }
        Frames(4);
        // Both exceptions come on frame 2, so a step on frame 3 shows that the scene carried on
        // after them.
        Assert.Contains("good.1@3", Journal);
        // The " at " looks for a stack trace in the message, not just the exception's text.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("coroutine boom") && l.Message.Contains(" at "));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("delayed boom"));
    }

    [Fact]
    public void An_inactive_object_cannot_start_a_coroutine()
    {
        // Frame 99 is never reached here, so the host does nothing by itself.
        var h = NewHost(99, _ => { });
        h.GameObject.SetActive(false);
        // A lone null would be taken as the whole params array, so the single step is wrapped in
        // one.
        Assert.Null(h.StartCoroutine(Steps("c", new object?[] { null })));
        h.Delay(0f, () => Journal.Add("delay"));
        // Switching on afterwards must not start what was refused; the journal is checked for both
        // the coroutine and the delayed call.
        h.GameObject.SetActive(true);
        Frames(3);
        Assert.DoesNotContain("c.begin", Journal);
        Assert.DoesNotContain("delay", Journal);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
    }
}
