/*
 * Covers how the gadgets are presented: the showroom page that works them in a loop, and the
 * shapes they draw for the designer view. The page test loads the whole gallery template, checks
 * that the gadgets are in the camera's view, then runs four seconds and notes which effects were
 * seen at some moment. Ten frames later it checks that the page has been put back for its next
 * round. The gizmo tests place single gadgets through PropsFixture and inspect the spheres, boxes
 * and lines that GizmoRecorder collects from them.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The gadget page of the showroom: every gadget template, in view, at work in its loop.</summary>
public sealed class PropsGalleryTests : IDisposable
{
    readonly GameTestScene t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void The_gadget_page_shows_every_gadget_template_in_view_and_works_them_in_a_loop()
    {
        var root = t.Scene.Instantiate(t.Scene.Resources.LoadTemplate("Scenes/GalleryGadgets"));
        Assert.NotNull(root);
        var cam = Camera.MainOf(t.Scene)!;
        foreach (var path in PropsFixture.AllGadgets.Concat(GadgetBench.AllGadgets))
        {
            var gadget = t.Scene.FindAll<Transform>().FirstOrDefault(x => x.GameObject.TemplatePath == path);
            Assert.True(gadget is not null, $"{path} is on the page");
            // Viewport coordinates run from 0 to 1 across the screen, so the limits keep the
            // gadget's position at least 2% away from the edges.
            var v = cam.WorldToViewportPoint(gadget!.Position);
            Assert.True(v.X is > 0.02f and < 0.98f && v.Y is > 0.02f and < 0.98f, $"{path} is in view ({v})");
        }

        // Inactive bombs are included because a spent bomb hides itself, and the same list is
        // checked again after the loop.
        var bombs = t.Scene.FindAll<Bomb>(includeInactive: true);
        var glove = t.Scene.FindFirst<QuanProps>()!;
        var door = t.Scene.FindFirst<DoorSlidingProp>()!;
        var fan = t.Scene.FindFirst<Fengshan>()!;
        var button = t.Scene.FindFirst<SwitchCon>()!;
        var cannon = t.Scene.FindFirst<PaoProps>()!;
        var arrow = t.Scene.FindFirst<Jian>()!;
        var seesaw = t.Scene.FindFirst<Qiaoqiaoban>()!;
        var board = t.Scene.FindFirst<wood>()!;
        var pivot = t.Scene.FindFirst<QqbProps>()!;
        var spring = t.Scene.FindFirst<SpringProp>()!;
        bool allWentOff = false, gloveOut = false, doorOpen = false, fanBlew = false, pressed = false;
        bool fired = false, spent = false, arrowStopped = false, tipped = false, broke = false, freed = false, sprang = false;
        // 240 frames at 60 a second are 4 s. The flags only ever switch on, because the effects
        // come and go at different moments and no single frame shows them all.
        for (int i = 0; i < 4 * 60; i++)
        {
            t.Frames(1);
            allWentOff |= bombs.All(b => b.isBomb);
            gloveOut |= glove.quan!.Transform.LocalPosition.X > 5.4f;
            // Type 1 is the phase in which the door stands fully open.
            doorOpen |= door.type == 1;
            fanBlew |= fan.isOpen && fan.lizi!.IsEmitting;
            pressed |= button.isOpen;
            fired |= cannon.paoDan!.ActiveSelf;
            // The shell is inactive before the first shot too, so its disappearance counts only
            // once fired has been set.
            spent |= fired && !cannon.paoDan.ActiveSelf;
            arrowStopped |= arrow.isTing;
            // The absolute dot product with the identity is the cosine of half the turn, so a
            // value below 0.99 means a tilt of more than about 16 degrees. Taking the absolute
            // value matters because a quaternion and its negative describe the same rotation.
            tipped |= !seesaw.dangban!.ActiveSelf && MathF.Abs(Quaternion.Dot(seesaw.Transform.Rotation, Quaternion.Identity)) < 0.99f;
            broke |= board.woodSan!.ActiveSelf;
            freed |= pivot.isOpen && MathF.Abs(Quaternion.Dot(pivot.Transform.Rotation, Quaternion.Identity)) < 0.99f;
            sprang |= spring.thRigi!.Velocity.Y > 1f;
        }
        Assert.True(fired && spent && arrowStopped && tipped && broke && freed && sprang,
            $"cannon {fired}/{spent}, arrow {arrowStopped}, see-saw {tipped}, board {broke}, pivot {freed}, spring {sprang}");
        Assert.True(allWentOff && gloveOut && doorOpen && fanBlew && pressed, $"bombs {allWentOff}, glove {gloveOut}, door {doorOpen}, fan {fanBlew}, button {pressed}");
        // The loop has come round: the bombs are back for the next one.
        t.Frames(10);
        // Checks for activity as well as isBomb, since a bomb could be reset in its state and
        // still be hidden.
        Assert.All(bombs, b => Assert.True(b.GameObject.ActiveSelf && !b.isBomb));
        Assert.True(!cannon.isOpen && !arrow.isShe && seesaw.dangban!.ActiveSelf && board.woodZheng!.ActiveSelf && !pivot.isOpen);
        Assert.Equal(Vector3.Zero, cam.ViewOffset);
        Assert.Empty(t.Problems);
    }
}

/// <summary>What the designer view (F1) is shown of the gadgets' workings, through the engine's gizmo sources.</summary>
public sealed class PropsGizmoTests : IDisposable
{
    readonly PropsFixture f = new();

    public void Dispose() => f.Dispose();

    GizmoRecorder Draw(GameObject gadget) => GizmoRecorder.Of(f.Scene, gadget);

    [Fact]
    public void Bombs_show_their_blast_radius_fans_their_wind_and_switches_their_zone_and_links()
    {
        var bomb = f.Gadget(PropsFixture.Bomb, new Vector3(0, 1, 0), "Bomb", "\"BombDis\": 3.5");
        var r = Draw(bomb);
        // The radius comes straight from the overridden BombDis, so it is compared exactly, while
        // the centre is allowed a small rounding error.
        Assert.Contains(r.Spheres, s => s.Radius == 3.5f && Vector3.Distance(s.Center, new Vector3(0, 1, 0)) < 1e-4f);

        var fan = f.Gadget(PropsFixture.Fan, new Vector3(5, 0, 0), "Fengshan", "\"height\": 6");
        Assert.Contains(Draw(fan).Boxes, b => b.Y == 6f);

        var door = f.Gadget(PropsFixture.SlidingDoor, new Vector3(-5, 3, 0));
        var button = f.Gadget(PropsFixture.PushButton, new Vector3(-5, 0, 0));
        // Linked by hand after placing, so the line to the door must be drawn from the current
        // contents of propss.
        button.GetComponent<SwitchCon>()!.propss.Add(door);
        var b = Draw(button);
        Assert.Single(b.Boxes);
        Assert.Contains(b.Lines, l => Vector3.Distance(l.B, door.Transform.Position) < 1e-4f);
        // The leaves' 2.2 paths.
        Assert.Equal(2, Draw(door).Lines.Count(l => MathF.Abs(Vector3.Distance(l.A, l.B) - 2.2f) < 1e-3f));

        // A hidden bomb shows nothing.
        bomb.SetActive(false);
        Assert.Empty(Draw(bomb).Spheres);
    }
}
