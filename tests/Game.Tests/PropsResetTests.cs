/*
 * Checks what the reset event does to each gadget template, and how long a gadget keeps its
 * handlers on the hub. The first theory builds a gadget, notes where its rigidbodies are, disturbs
 * it in the way its kind allows, raises OnResetGame and compares positions and flags at once. The
 * second compares handler counts before creation, during the gadget's life and after its parent is
 * destroyed. xUnit builds a new instance of the class, and so a new PropsFixture, for each case.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The reset protocol: a retry puts every gadget back at once; handlers live exactly as long as their gadget.</summary>
public sealed class PropsResetTests : IDisposable
{
    readonly PropsFixture f = new();

    public PropsResetTests() => f.Floor();

    public void Dispose() => f.Dispose();

    public static TheoryData<string, string> Kinds => new()
    {
        // template, what the attempt did to it
        { PropsFixture.Bomb, "exploded after rolling away" },
        { PropsFixture.BombGroup, "plunger pressed, both bombs gone" },
        { PropsFixture.PushButton, "pressed" },
        { PropsFixture.SlidingDoor, "manual, opened" },
        { PropsFixture.SlidingDoor, "automatic, mid-cycle" },
        { PropsFixture.Fan, "automatic, blowing" },
        { PropsFixture.Fan, "manual, switched off" },
        { PropsFixture.BoxingGlove, "manual, punched out and frozen" },
        { PropsFixture.BoxingGlove, "automatic, mid-punch" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_retry_puts_the_gadget_back_before_the_first_letter_can_be_placed(string path, string attempt)
    {
        // The attempt text also sets the mode: a row that begins with "automatic" writes true into
        // the gadget's field, so rewording a row can change what is tested.
        bool automatic = attempt.StartsWith("automatic", StringComparison.Ordinal);
        var component = path switch
        {
            PropsFixture.SlidingDoor => "DoorSlidingProp",
            PropsFixture.Fan => "Fengshan",
            PropsFixture.BoxingGlove => "QuanProps",
            _ => null,
        };
        var field = path == PropsFixture.Fan ? "isZidong" : "zidong";
        // An automatic door gets the field text "zidong": true and a manual fan "isZidong": false;
        // bombs and the push button get no component and an empty text.
        var root = f.Gadget(path, new Vector3(0, 1, 0), component, component is null ? "" : $"\"{field}\": {(automatic ? "true" : "false")}");
        // The record is taken at creation, before anything has moved.
        var start = Poses(root);
        f.T.Frames(2);
        MyGameData.Instince.gameStage = GameStage.Gaming;

        // The attempt.
        switch (path)
        {
            case PropsFixture.Bomb:
                var bomb = root.GetComponent<Bomb>()!;
                // The push moves the bomb off its start before it blows, so a reset that restored
                // only the flag would fail the position check.
                bomb.GetComponent<Rigidbody>()!.Velocity = new Vector3(3, 0, 0);
                f.T.Seconds(0.5f);
                bomb.OnBomb();
                break;
            case PropsFixture.BombGroup:
                root.GetComponentInChildren<BombOnOff>()!.Press();
                break;
            case PropsFixture.PushButton:
                root.GetComponent<SwitchCon>()!.Press();
                break;
            case PropsFixture.SlidingDoor:
                root.GetComponent<DoorSlidingProp>()!.OnOpen();
                break;
            case PropsFixture.Fan:
                // An automatic fan is left to run by itself. A manual one must come back open, so
                // closing it is what gives the reset something to undo.
                if (!automatic) root.GetComponent<Fengshan>()!.isOpen = false;
                break;
            case PropsFixture.BoxingGlove:
                root.GetComponent<QuanProps>()!.OnOpen();
                break;
        }
        f.T.Seconds(automatic ? 1.5f : 1.2f);

        // The retry, and no frame before the check.
        MyGameData.Instince.gameStage = GameStage.FailOrSuccess;
        MyDelegate.OnResetGame.Invoke();
        var back = Poses(root);
        // Looking up the old path also fails the test when a body has been destroyed, because the
        // dictionary throws on a missing key.
        foreach (var (name, pose) in start)
            Assert.True(Vector3.Distance(pose, back[name]) < 1e-3f, $"{name} back at {pose} (is at {back[name]})");
        foreach (var body in root.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            if (!body.IsKinematic) Assert.Equal(Vector3.Zero, body.Velocity);

        // Inactive objects are searched too; otherwise a bomb left switched off would not be found
        // and the loop would pass without checking it.
        foreach (var b in root.GetComponentsInChildren<Bomb>(includeInactive: true))
        {
            Assert.True(b.GameObject.ActiveSelf);
            Assert.False(b.isBomb);
        }
        if (root.GetComponentInChildren<BombOnOff>() is { } plunger) Assert.False(plunger.isOpen);
        if (root.GetComponent<SwitchCon>() is { } button)
        {
            Assert.False(button.isOpen);
            Assert.Equal(SwitchCon.StateOff, button.GetComponent<Animator>()!.CurrentState);
        }
        if (root.GetComponent<DoorSlidingProp>() is { } door)
        {
            Assert.Equal((0, 0f), (door.type, door.time));
            // Only a manual door forgets it was opened.
            if (!automatic) Assert.False(door.isOpen);
        }
        if (root.GetComponent<Fengshan>() is { } fan)
        {
            // The mode decides the starting state: a manual fan comes back open, an automatic one
            // closed with its cycle at zero.
            Assert.Equal(!automatic, fan.isOpen);
            if (automatic)
            {
                Assert.Equal((0, 0f), (fan.type, fan.time));
                Assert.False(fan.lizi!.IsEmitting);
                Assert.False(fan.GetComponent<Animator>()!.Enabled);
            }
        }
        if (root.GetComponent<QuanProps>() is { } glove)
        {
            Assert.Equal(automatic, glove.isOpen);
            // Exact equality also rules out a leftover freeze from the punch: only z movement and
            // rotation stay locked, so the glove can travel again.
            Assert.Equal(RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation, glove.quan!.Constraints);
            Assert.Equal(QuanProps.ResetState, glove.GetComponent<Animator>()!.CurrentState);
        }

        // And the next attempt plays the same way.
        MyGameData.Instince.gameStage = GameStage.Gaming;
        f.T.Frames(1);
        Assert.Empty(f.T.Problems);
    }

    // World positions of the gadget's pieces that an attempt moves (bodies, leaves, plunger), by path.
    static Dictionary<string, Vector3> Poses(GameObject root)
    {
        var poses = new Dictionary<string, Vector3>();
        // Inactive bodies count, so a piece that was switched off still has its key in both
        // snapshots. Two bodies with the same path would share one entry.
        foreach (var body in root.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            poses[Path(root.Transform, body.Transform)] = body.Transform.Position;
        return poses;
    }

    /// <summary>
    /// Climbs from t to root, so a body two levels down gives "(root)/Arm/Fist". t must be root or
    /// lie below it, or the climb runs out of parents.
    /// </summary>
    static string Path(Transform root, Transform t) => t == root ? "(root)" : Path(root, t.Parent!) + "/" + t.GameObject.Name;

    /// <summary>
    /// The count is for the whole template: the group's 3 is what two bombs and a plunger come to
    /// at one each.
    /// </summary>
    public static TheoryData<string, int> Handlers => new()
    {
        // template, hub handlers its gadgets hold while it lives
        { PropsFixture.Bomb, 1 }, { PropsFixture.BombGroup, 3 }, { PropsFixture.ContactSwitch, 0 },
        { PropsFixture.PushButton, 1 }, { PropsFixture.SlidingDoor, 1 }, { PropsFixture.Fan, 1 }, { PropsFixture.BoxingGlove, 1 },
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public void A_gadget_holds_its_reset_handler_while_it_lives_registers_nothing_and_lets_go_when_destroyed(string path, int handlers)
    {
        int before = f.Handlers;
        var root = f.Gadget(path, new Vector3(0, 1, 0));
        Assert.Equal(before + handlers, MyDelegate.OnResetGame.HandlerCount + MyDelegate.OnGameStart.HandlerCount);
        Assert.Equal(before + handlers, f.Handlers);

        // These gadgets are never judged for rest: nothing registers at the start of an attempt.
        MyDelegate.OnGameStart.Invoke();
        Assert.Empty(f.Hub.Added);

        // The gadget's parent goes with it, and the count is read a frame later so that the
        // destruction has been carried out. Raising the reset afterwards would expose a handler
        // still tied to a dead gadget.
        f.Scene.Destroy(root.Transform.Parent!.GameObject);
        f.T.Frames(1);
        Assert.Equal(before, f.Handlers);
        MyDelegate.OnResetGame.Invoke();
        Assert.Empty(f.T.Problems);
    }
}
