/*
 * Drives an animator over a small figure frame by frame and checks the state it reports and the
 * poses it leaves on the parts. The tests share one controller text and a helper that builds the
 * figure, then set triggers and advance the scene in fixed steps of a sixtieth of a second.
 * Expected values come from the keyframes plus each part's rest position. The later tests cover
 * triggers set before waking, malformed controllers and missing parts, the last two by reading the
 * log through a temporary sink.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

public class AnimatorTests
{
    const float Dt = 1f / 60;

    // A two-part figure: an arm that waves in "wave", a body that hops once in "hop" and then idles.
    const string Json = """
    {
      "default": "idle",
      "fade": 0.1,
      "states": {
        "idle": { "length": 2, "curves": [ { "path": "Body", "scale": { "amp": [0, 0.1, 0] } } ] },
        "wave": { "length": 1, "curves": [ { "path": "Body/Arm", "rot": [[0, 0, 0, 0], [0.5, 0, 0, 90], [1, 0, 0, 0]] } ] },
        "hop":  { "length": 0.5, "loop": false, "next": "idle", "curves": [ { "path": "Body", "pos": [[0, 0, 0, 0], [0.25, 0, 1, 0], [0.5, 0, 0, 0]] } ] },
        "cower": { "length": 1, "curves": [ { "path": "Body", "rot": [[0, 30, 0, 0]] } ] }
      },
      "triggers": { "idle": "idle", "wave": "wave", "hop": "hop" },
      "transitions": [ { "from": "wave", "trigger": "scare", "to": "cower", "fade": 0 } ]
    }
    """;

    /// <summary>
    /// The local positions are set before the animator is added, so they are the rest pose its
    /// curves build on: the body at height 2, the arm one unit to the side. The clock is
    /// process-wide and is reset so no test inherits time from another.
    /// </summary>
    static (Scene scene, Animator anim, Transform body, Transform arm) Figure()
    {
        Time.Reset();
        var scene = new Scene();
        var root = new GameObject(scene, "Figure");
        var body = new GameObject(scene, "Body", root.Transform).Transform;
        body.LocalPosition = new Vector3(0, 2, 0);
        var arm = new GameObject(scene, "Arm", body).Transform;
        arm.LocalPosition = new Vector3(1, 0, 0);
        var anim = root.AddComponent<Animator>();
        anim.RuntimeController = AnimatorController.Parse(Json, "test");
        return (scene, anim, body, arm);
    }

    /// <summary>
    /// Rounds to whole frames, since the division is inexact in floats: 0.2 seconds gives 12 frames
    /// and 0.5 gives 30.
    /// </summary>
    static void Run(Scene scene, float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++) scene.RunFrame(Dt);
    }

    /// <summary>
    /// The first frame runs before the trigger, so the animator is already playing its default
    /// state. An unknown trigger, or one whose transition starts elsewhere, leaves it in "idle".
    /// </summary>
    [Theory]
    [InlineData("idle", "idle")]
    [InlineData("wave", "wave")]
    [InlineData("hop", "hop")]
    [InlineData("scare", "idle")]   // only a transition from "wave" takes it
    [InlineData("nothing", "idle")]
    public void A_trigger_moves_to_its_state(string trigger, string expected)
    {
        var (scene, anim, _, _) = Figure();
        scene.RunFrame(Dt);
        anim.SetTrigger(trigger);
        scene.RunFrame(Dt);
        Assert.Equal(expected, anim.CurrentState);
        Assert.True(anim.IsInState(expected));
    }

    [Fact]
    public void A_transition_from_a_state_is_taken_only_there()
    {
        var (scene, anim, body, _) = Figure();
        anim.SetTrigger("wave");
        Run(scene, 0.2f);
        anim.SetTrigger("scare");
        scene.RunFrame(Dt);
        Assert.Equal("cower", anim.CurrentState);
        // No fade: the cower pose shows at once.
        var e = MathUtil.ToEuler(body.LocalRotation);
        // The cower curve has a single key of 30 degrees about X. A fade still in progress after
        // one frame would show a smaller angle.
        Assert.Equal(30f, e.X, 2);
    }

    [Fact]
    public void Curves_move_parts_from_their_rest_pose_and_fade_between_states()
    {
        var (scene, anim, body, arm) = Figure();
        anim.SetTrigger("wave");
        Run(scene, 0.5f);
        var z = MathUtil.WrapSigned(MathUtil.ToEuler(arm.LocalRotation).Z);
        // The wave peaks at 90 degrees at its halfway key, 0.5 seconds in. The range leaves room
        // for a frame of offset and for the fade.
        Assert.InRange(z, 80f, 91f);
        // The wave has only a rotation curve for the arm, so its position must stay at rest.
        Assert.Equal(new Vector3(1, 0, 0), arm.LocalPosition);

        // Back to idle: the arm eases home within the fade, then rests exactly.
        anim.SetTrigger("idle");
        scene.RunFrame(Dt);
        var mid = MathUtil.WrapSigned(MathUtil.ToEuler(arm.LocalRotation).Z);
        // One frame is about 0.017 seconds of a 0.1 second fade, so the arm must be strictly
        // between the raised pose and home.
        Assert.InRange(mid, 1f, 89f);
        Run(scene, 0.2f);
        // A dot product near 1 means the two rotations are practically equal; comparing components
        // exactly would fail on rounding.
        Assert.True(Quaternion.Dot(arm.LocalRotation, Quaternion.Identity) > 0.99999f);
        Assert.Equal(new Vector3(0, 2, 0), body.LocalPosition);
    }

    [Fact]
    public void A_clip_that_does_not_loop_exits_to_its_next_state()
    {
        var (scene, anim, body, _) = Figure();
        anim.SetTrigger("hop");
        Run(scene, 0.25f);
        // The position keys are offsets from rest: the hop adds 1 at 0.25 seconds to the body's
        // height of 2, giving about 3.
        Assert.InRange(body.LocalPosition.Y, 2.8f, 3.01f);
        // Brings the total to 0.65 seconds, past the clip's length of 0.5, so its "next" state
        // must have taken over.
        Run(scene, 0.4f);
        Assert.Equal("idle", anim.CurrentState);
    }

    /// <summary>
    /// The hop peaks at 0.25 seconds of clip time, so the wait is 0.25 divided by the speed: 0.125
    /// seconds at double speed, 0.5 at half.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(2f, 0.125f)]
    [InlineData(0.5f, 0.5f)]
    public void Speed_scales_playback(float speed, float secondsToPeak)
    {
        var (scene, anim, body, _) = Figure();
        anim.Speed = speed;
        anim.SetTrigger("hop");
        Run(scene, secondsToPeak);
        Assert.InRange(body.LocalPosition.Y, 2.8f, 3.01f);
    }

    [Fact]
    public void A_disabled_animator_leaves_the_pose_and_starts_over_when_enabled()
    {
        var (scene, anim, body, arm) = Figure();
        anim.SetTrigger("wave");
        Run(scene, 0.5f);
        anim.Enabled = false;
        // The ragdoll moves the parts; the animator does not fight it.
        arm.LocalPosition = new Vector3(5, 5, 5);
        // Set while disabled, this trigger must leave no trace: after enabling, the state is
        // "idle" and not "hop".
        anim.SetTrigger("hop");
        Run(scene, 0.3f);
        Assert.Equal(new Vector3(5, 5, 5), arm.LocalPosition);

        anim.Enabled = true;
        scene.RunFrame(Dt);
        Assert.Equal("idle", anim.CurrentState);
        // The idle clip has no curve for the arm, yet the arm returns from (5, 5, 5) to its rest
        // position, so enabling restores parts the current clip does not touch.
        Assert.Equal(new Vector3(1, 0, 0), arm.LocalPosition);
    }

    [Fact]
    public void A_trigger_set_before_the_animator_wakes_is_kept()
    {
        Time.Reset();
        var scene = new Scene();
        // Building in two steps lets the trigger be set while the object is still under
        // construction, before FinishConstruction completes it.
        var root = scene.CreateForConstruction("Figure", null);
        scene.CreateForConstruction("Body", root.Transform);
        var anim = root.AddComponent<Animator>();
        anim.RuntimeController = AnimatorController.Parse(Json, "test");
        anim.SetTrigger("wave");
        scene.FinishConstruction(root);
        scene.RunFrame(Dt);
        Assert.Equal("wave", anim.CurrentState);
    }

    /// <summary>
    /// The cases are, in order: text that is not JSON, no default state, a key of two numbers where
    /// the working curves use four, a trigger to an unknown state, and a "next" naming an unknown
    /// state.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "states": {} }""")]
    [InlineData("""{ "default": "a", "states": { "a": { "curves": [ { "path": "X", "rot": [[0, 1]] } ] } } }""")]
    [InlineData("""{ "default": "a", "states": { "a": {} }, "triggers": { "t": "missing" } }""")]
    [InlineData("""{ "default": "a", "states": { "a": { "loop": false, "next": "gone" } } }""")]
    public void A_broken_controller_is_logged_and_gives_null(string json)
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Assert.Null(AnimatorController.Parse(json, "broken"));
            // Looks for the name passed to Parse, so the log tells which controller was refused.
            Assert.True(sink.Contains("broken"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Missing_parts_and_controllers_are_logged_and_the_rest_still_plays()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Time.Reset();
            var scene = new Scene();
            var root = new GameObject(scene, "Figure");
            _ = new GameObject(scene, "Body", root.Transform);   // no Arm
            var anim = root.AddComponent<Animator>();
            anim.RuntimeController = AnimatorController.Parse(Json, "test");
            anim.SetTrigger("wave");
            Run(scene, 0.2f);
            Assert.Equal("wave", anim.CurrentState);
            // The missing part is logged by its full path, while the state still changes to
            // "wave".
            Assert.True(sink.Contains("Body/Arm"));

            var lostRoot = scene.CreateForConstruction("Lost", null);
            var lost = lostRoot.AddComponent<Animator>();
            // The controller is given by resource path here, and must be set before construction
            // finishes.
            lost.Controller = "Animations/DoesNotExist";
            scene.FinishConstruction(lostRoot);
            lost.SetTrigger("wave");
            scene.RunFrame(Dt);
            // Without a controller the state is an empty string, and neither the trigger nor the
            // frame may throw.
            Assert.Equal("", lost.CurrentState);
            Assert.True(sink.Contains("Animations/DoesNotExist"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
