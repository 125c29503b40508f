/*
 * Tests the push button and the contact switch both through physics, with bodies dropped or thrown
 * at them, and by calling OnTriggerEnter and OnOpen directly. CountingProp targets record how
 * often they are opened, which shows whether a press was passed on. The button latches through
 * isOpen until OnResetGame and accepts entries only in the Gaming stage, so a test sets the stage
 * before sending a body in. The contact switch has no such latch: it passes on repeated strikes,
 * and the gadget it opens must absorb them. The last theory checks this for the bomb, door and
 * glove over two attempts.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The switches (contact switch, push button) and what they open: each gadget once per attempt.</summary>
public sealed class PropsSwitchTests : IDisposable
{
    readonly PropsFixture f = new();

    public void Dispose() => f.Dispose();

    (SwitchCon Button, CountingProp[] Targets) Button(int targets)
    {
        var props = new CountingProp[targets];
        var root = f.Gadget(PropsFixture.PushButton, new Vector3(0, 0, 0));
        var sw = root.GetComponent<SwitchCon>()!;
        for (int i = 0; i < targets; i++)
        {
            props[i] = new GameObject(f.Scene, "Target" + i).AddComponent<CountingProp>();
            // The targets are added to the built button in index order; with a count of 0 the test
            // adds nothing to the list.
            sw.propss.Add(props[i].GameObject);
        }
        f.T.Frames(1);
        return (root.GetComponent<SwitchCon>()!, props);
    }

    [Fact]
    public void A_letter_falling_on_the_button_presses_it_sinks_the_cap_and_opens_its_gadgets_in_order()
    {
        f.Floor();
        var (button, targets) = Button(2);
        var order = new List<int>();
        MyGameData.Instince.gameStage = GameStage.Gaming;
        f.Letter('O', new Vector3(0, 2.5f, 0));
        Assert.True(f.T.RunUntil(() => button.isOpen, 2f), "the letter presses the button");
        // Read as soon as isOpen is seen, so the targets must open together with the flag and not
        // wait for the cap to sink.
        Assert.All(targets, p => Assert.Equal(1, p.opened));
        var anim = button.GetComponent<Animator>()!;
        Assert.Equal(SwitchCon.StateOn, anim.CurrentState);
        var cap = button.Transform.Find("Cap")!;
        f.T.Seconds(0.3f);
        // The cap has to be below 0.2, more than 0.1 under the 0.3 it is measured from.
        Assert.True(cap.LocalPosition.Y < 0.3f - 0.1f, $"the cap went down (at {cap.LocalPosition.Y})");
        f.T.Seconds(1f);
        // The letter has had another second on or near the button, and that must not open the
        // targets again.
        Assert.All(targets, p => Assert.Equal(1, p.opened));
    }

    /// <summary>
    /// The last three rows use a tag that the Gaming stage accepts, so only the stage can be the
    /// reason for the refusal.
    /// </summary>
    public static TheoryData<GameStage, string, bool> Entries => new()
    {
        // stage, tag of what enters the zone, pressed
        { GameStage.Gaming, "zimu", true }, { GameStage.Gaming, "ball", true }, { GameStage.Gaming, "monster", true },
        { GameStage.Gaming, "wall", true },
        { GameStage.Gaming, "Untagged", false }, { GameStage.Gaming, "bombDi", false }, { GameStage.Gaming, "kong", false },
        { GameStage.Zimu, "zimu", false }, { GameStage.daiji, "zimu", false }, { GameStage.FailOrSuccess, "zimu", false },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_button_takes_only_bodies_that_may_press_it_and_only_while_the_letters_fall(GameStage stage, string tag, bool pressed)
    {
        var (button, targets) = Button(1);
        MyGameData.Instince.gameStage = stage;
        // The probe hangs at (5, 5, 0) without gravity, away from the button at the origin, so
        // this direct call is its only entry.
        button.OnTriggerEnter(f.Probe(tag, new Vector3(5, 5, 0), gravity: false).GetComponent<Collider>()!);
        Assert.Equal(pressed, button.isOpen);
        Assert.Equal(pressed ? 1 : 0, targets[0].opened);
        // A refused entry leaves it ready for a later one in the same attempt.
        MyGameData.Instince.gameStage = GameStage.Gaming;
        button.OnTriggerEnter(f.Probe("zimu", new Vector3(5, 5, 0), gravity: false).GetComponent<Collider>()!);
        Assert.True(button.isOpen);
        // One opening is right for every row: an accepted first entry latched the button and the
        // second was ignored, while a refused one left the count at 0 for the second to raise.
        Assert.Equal(1, targets[0].opened);
    }

    [Fact]
    public void A_pressed_button_ignores_more_entries_until_the_retry_then_opens_its_gadgets_again()
    {
        var (button, targets) = Button(1);
        MyGameData.Instince.gameStage = GameStage.Gaming;
        var letter = f.Probe("zimu", new Vector3(5, 5, 0), gravity: false).GetComponent<Collider>()!;
        button.OnTriggerEnter(letter);
        button.OnTriggerEnter(letter);
        Assert.Equal(1, targets[0].opened);

        MyDelegate.OnResetGame.Invoke();
        Assert.False(button.isOpen);
        Assert.Equal(SwitchCon.StateOff, button.GetComponent<Animator>()!.CurrentState);
        // The stage is set again so that the press does not depend on what the reset handlers left
        // in it.
        MyGameData.Instince.gameStage = GameStage.Gaming;
        button.OnTriggerEnter(letter);
        Assert.True(button.isOpen);
        // The counter runs on across the retry: one opening in each attempt makes 2.
        Assert.Equal(2, targets[0].opened);
    }

    [Fact]
    public void A_button_with_no_gadgets_still_goes_down()
    {
        var (button, _) = Button(0);
        MyGameData.Instince.gameStage = GameStage.Gaming;
        button.OnTriggerEnter(f.Probe("zimu", new Vector3(5, 5, 0), gravity: false).GetComponent<Collider>()!);
        Assert.True(button.isOpen);
        Assert.Equal(SwitchCon.StateOn, button.GetComponent<Animator>()!.CurrentState);
        Assert.Empty(f.T.Problems);
    }

    [Fact]
    public void The_contact_switch_opens_its_gadget_on_every_strike_in_any_stage_and_the_gadget_acts_once()
    {
        f.Floor();
        var door = f.Gadget(PropsFixture.SlidingDoor, new Vector3(6, 3, 0)).GetComponent<DoorSlidingProp>()!;
        // A counter is wired first because the door acts once and could not show that later
        // strikes get through.
        var counter = new GameObject(f.Scene, "Counter").AddComponent<CountingProp>();
        var plate = f.Gadget(PropsFixture.ContactSwitch, Vector3.Zero);
        plate.GetComponent<ONOFF>()!.props = counter;
        // The player is still spelling: the contact switch does not care.
        var ball = f.Probe("Untagged", new Vector3(0, 1.5f, 0));
        Assert.True(f.T.RunUntil(() => counter.opened > 0, 2f), "the strike opens the gadget");

        // Bounce it a few more times: every first contact calls OnOpen again.
        for (int i = 0; i < 2; i++)
        {
            // Lifting the ball off the plate and stopping it makes the next landing a new contact;
            // a ball left lying there would give no further strike.
            ball.Position = new Vector3(0, 1.5f, 0);
            ball.Velocity = Vector3.Zero;
            int before = counter.opened;
            Assert.True(f.T.RunUntil(() => counter.opened > before, 2f), "a later strike opens it again");
        }

        plate.GetComponent<ONOFF>()!.props = door;
        ball.Position = new Vector3(0, 1.5f, 0);
        Assert.True(f.T.RunUntil(() => door.isOpen, 2f));
        // Taken once the door is open. The two extra calls fall between this reading and the next
        // frame, so the door must go on sliding in spite of them.
        float x = door.men1!.Transform.LocalPosition.X;
        door.OnOpen();
        door.OnOpen();
        f.T.Frames(1);
        Assert.True(door.men1.Transform.LocalPosition.X > x, "the door slides open once it is opened");
        Assert.Empty(f.T.Problems);
    }

    [Theory]
    // the plate's turn about z (180: under a ceiling), the letter thrown at its face
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-90f)]
    [InlineData(135f)]
    public void The_contact_switch_fires_when_a_letter_strikes_its_face_however_it_is_turned(float turn)
    {
        // Invariant formatting keeps the decimal sign a point in any culture, because a comma
        // would split the number inside the JSON array. Doubled braces come out single.
        var text = FormattableString.Invariant(
            $"{{ \"name\": \"Level\", \"children\": [ {{ \"template\": \"{PropsFixture.ContactSwitch}\", \"position\": [0, 2, 0], \"rotation\": [0, 0, {turn}], \"scale\": [0.5, 1, 1] }} ] }}");
        var plate = f.Scene.Instantiate(Template.Parse(text, "test level", f.Scene.Resources))!.Transform.GetChild(0).GameObject;
        var counter = new GameObject(f.Scene, "Counter").AddComponent<CountingProp>();
        plate.GetComponent<ONOFF>()!.props = counter;
        // Thrown at the face hard enough to reach it against gravity; it bounces off or falls away.
        var face = plate.Transform.Up;
        // At a turn of 180 the face points down, so the letter starts at (0, 0.5, 0), under the
        // plate at height 2, and flies up at 8.
        var letter = f.Letter('O', plate.Transform.Position + face * 1.5f);
        letter.Velocity = -face * 8;
        Assert.True(f.T.RunUntil(() => counter.opened > 0, 1f), "the strike opens the gadget");
    }

    /// <summary>
    /// A gadget added here needs its own arm in Snapshot. The fallback gives only the type name, so
    /// the snapshots before and after opening would be equal and the NotEqual check would fail.
    /// </summary>
    public static TheoryData<string> Switchable => new() { PropsFixture.Bomb, PropsFixture.SlidingDoor, PropsFixture.BoxingGlove };

    [Theory]
    [MemberData(nameof(Switchable))]
    public void Every_switchable_gadget_acts_once_per_attempt_however_often_it_is_opened(string path)
    {
        f.Floor();
        var root = f.Gadget(path, new Vector3(0, 0.5f, 0));
        var prop = root.GetComponent<Props>()!;
        f.T.Frames(2);
        // The second pass shows that the reset at the end of the first made the gadget ready to
        // act again.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var before = Snapshot(prop);
            prop.OnOpen();
            var once = Snapshot(prop);
            prop.OnOpen();
            prop.OnOpen();
            // No frame runs between the calls, so the timers in the two snapshots can be compared
            // exactly.
            Assert.Equal(once, Snapshot(prop));
            Assert.NotEqual(before, once);
            // The sound count is never cleared here: three calls in the first attempt must give 1,
            // three more in the second 2.
            if (prop is Bomb) Assert.Equal(attempt + 1, f.BombSounds);
            f.T.Seconds(1f);
            MyDelegate.OnResetGame.Invoke();
        }
    }

    // What an opening changes: the bomb's and the others' flags and timers.
    static string Snapshot(Props p) => p switch
    {
        Bomb b => $"bomb {b.isBomb}",
        DoorSlidingProp d => $"door {d.isOpen} {d.time}",
        QuanProps q => $"glove {q.isOpen} {q.time}",
        _ => p.GetType().Name,
    };
}
