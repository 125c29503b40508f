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
            var v = cam.WorldToViewportPoint(gadget!.Position);
            Assert.True(v.X is > 0.02f and < 0.98f && v.Y is > 0.02f and < 0.98f, $"{path} is in view ({v})");
        }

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
        for (int i = 0; i < 4 * 60; i++)
        {
            t.Frames(1);
            allWentOff |= bombs.All(b => b.isBomb);
            gloveOut |= glove.quan!.Transform.LocalPosition.X > 5.4f;
            doorOpen |= door.type == 1;
            fanBlew |= fan.isOpen && fan.lizi!.IsEmitting;
            pressed |= button.isOpen;
            fired |= cannon.paoDan!.ActiveSelf;
            spent |= fired && !cannon.paoDan.ActiveSelf;
            arrowStopped |= arrow.isTing;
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
        Assert.All(bombs, b => Assert.True(b.GameObject.ActiveSelf && !b.isBomb));
        Assert.True(!cannon.isOpen && !arrow.isShe && seesaw.dangban!.ActiveSelf && board.woodZheng!.ActiveSelf && !pivot.isOpen);
        Assert.Equal(Vector3.Zero, cam.ViewOffset);
        Assert.Empty(t.Problems);
    }
}
