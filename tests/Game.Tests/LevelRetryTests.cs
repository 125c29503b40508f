using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// Every level template, played for real: a retry puts every body of the level back where the
/// level started it, at rest, and leaving the level takes every one of its hub handlers with it.
/// A ball spends the frame after a retry kinematic, so the flags are compared one frame on.
/// </summary>
public sealed class LevelRetryTests
{
    const float Dt = 1f / 60;

    /// <summary>Every level number whose template exists, from 1 up to the first gap.</summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        var resources = new Resources(Resources.FindContentRoot());
        LevelFile.Install(resources);
        bool quiet = Log.Quiet;
        Log.Quiet = true;
        try
        {
            for (int n = 1; n <= GameCon.LoopLength && resources.LoadTemplate(GameCon.TemplatePathFor(n)) is not null; n++) data.Add(n);
        }
        finally { Log.Quiet = quiet; }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_played_level_comes_back_whole_on_a_retry_and_leaves_no_handler_behind(int level)
    {
        using var game = new PlayedGame();
        using var host = game.Start(game.Options() with { Level = level });
        var con = host.Scene.FindFirst<GameCon>()!;
        var root = con.Level!.Transform.Root;
        var bodies = root.GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        Assert.NotEmpty(bodies);
        var start = Snapshot(bodies);

        // The word plays out: letters fall, characters die, their ragdolls tumble.
        var word = PlayedGame.WinningWord(level, "");
        Assert.False(word.Length == 0, $"level {level} has no proof word");
        // Typed once the keys are up, as a player would: the slots take their places on the way in.
        for (int i = 0; i < 1.5f / Dt; i++) host.RunFrame(Dt);
        foreach (var letter in word) MyDelegate.OnCreatZimuByName.Invoke(letter.ToString());
        // A chain (a spring, a rolling ball, a glove) can take a while to reach the level's bodies.
        bool Moved() => bodies.Any(b => Vector3.Distance(b.Transform.Position, start[Array.IndexOf(bodies, b)].Position) > 0.1f);
        for (int i = 0; i < 4 / Dt || (i < 12 / Dt && !Moved()); i++) host.RunFrame(Dt);
        Assert.True(Moved(), $"level {level}: nothing of the level moved in 12 s after {word}");
        var free = bodies.Select(b => !b.IsKinematic).ToArray();
        Assert.Contains(true, free);

        MyDelegate.OnResetGame.Invoke();
        AssertBack($"level {level}", bodies, start, free, () => host.RunFrame(Dt));

        // Handlers that do not belong to the level are the scene's own: leaving the level keeps them, and only them.
        var before = HandlersOutside(root);
        MyDelegate.OnNextGame.Invoke();
        host.RunFrame(Dt);
        Assert.True(root.GameObject.IsDestroyed);
        Assert.Empty(MyDelegate.StaleHandlers());
        var next = con.Level?.Transform.Root;
        Assert.Equal(before, HandlersOutside(next));
        Assert.Empty(game.Exceptions);
    }

    [Fact]
    public void The_check_waits_the_frame_a_ball_spends_kinematic_after_a_retry()
    {
        using var b = new GadgetBench();
        b.T.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(12, 1, 2), Tags.Wall);
        var ball = b.Place("Ball", new Vector3(-1, 1.5f, 0));
        b.Place("Plank", new Vector3(1.5f, 1.5f, 0));
        b.Frames(1);
        var bodies = new[] { ball, b.Scene.FindFirst<muban>()!.GameObject }.Select(o => o.GetComponent<Rigidbody>()!).ToArray();
        var start = Snapshot(bodies);
        var free = bodies.Select(r => !r.IsKinematic).ToArray();
        Assert.All(free, Assert.True);
        foreach (var r in bodies) r.Velocity = new Vector3(2f, 3f, 0);
        b.Seconds(1f);

        MyDelegate.OnResetGame.Invoke();
        // Compared at once the ball's flag would differ: that is the retry at work, not a fault.
        Assert.True(bodies[0].IsKinematic);
        AssertBack("gadgets", bodies, start, free, () => b.Frames(1));
        Assert.Empty(b.T.Problems);
    }

    static (Vector3 Position, Quaternion Rotation, bool IsKinematic)[] Snapshot(Rigidbody[] bodies) =>
        bodies.Select(b => (b.Transform.Position, b.Transform.Rotation, b.IsKinematic)).ToArray();

    /// <summary>
    /// Right after a retry every body is where it started, turned as it was and at rest; one frame
    /// on (a ball's kinematic frame over) each has the kinematic flag it started with.
    /// </summary>
    static void AssertBack(string what, Rigidbody[] bodies, (Vector3 Position, Quaternion Rotation, bool IsKinematic)[] start,
        bool[] free, Action frame)
    {
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            Assert.True(Vector3.Distance(start[i].Position, b.Transform.Position) < 1e-5f,
                $"{what}: '{b.Name}' at {b.Transform.Position}, started at {start[i].Position}");
            Assert.True(MathF.Abs(Quaternion.Dot(start[i].Rotation, b.Transform.Rotation)) > 1 - 1e-6f, $"{what}: '{b.Name}' turned");
            // A body held kinematic all along reports the speed at which it followed its animation,
            // worked out again on the next step; one that was free (a ragdoll) must be at rest.
            if (!free[i] && b.IsKinematic) continue;
            Assert.Equal(Vector3.Zero, b.Velocity);
            Assert.Equal(Vector3.Zero, b.AngularVelocity);
        }
        frame();
        for (int i = 0; i < bodies.Length; i++)
            Assert.True(start[i].IsKinematic == bodies[i].IsKinematic,
                $"{what}: '{bodies[i].Name}' kinematic {bodies[i].IsKinematic}, started {start[i].IsKinematic}");
    }

    // Per event, the handlers whose component is not part of the level under root.
    static int[] HandlersOutside(Transform? root) =>
        MyDelegate.All.Select(e => e.GetHandlers().Count(h =>
            root is null || h.Target is not Component c || c.IsDestroyed || !(c.Transform == root || c.Transform.IsChildOf(root)))).ToArray();
}
