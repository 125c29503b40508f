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
        foreach (var path in PropsFixture.AllGadgets)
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
        bool allWentOff = false, gloveOut = false, doorOpen = false, fanBlew = false, pressed = false;
        for (int i = 0; i < 4 * 60; i++)
        {
            t.Frames(1);
            allWentOff |= bombs.All(b => b.isBomb);
            gloveOut |= glove.quan!.Transform.LocalPosition.X > 5.4f;
            doorOpen |= door.type == 1;
            fanBlew |= fan.isOpen && fan.lizi!.IsEmitting;
            pressed |= button.isOpen;
        }
        Assert.True(allWentOff && gloveOut && doorOpen && fanBlew && pressed, $"bombs {allWentOff}, glove {gloveOut}, door {doorOpen}, fan {fanBlew}, button {pressed}");
        // The loop has come round: the bombs are back for the next one.
        t.Frames(10);
        Assert.All(bombs, b => Assert.True(b.GameObject.ActiveSelf && !b.isBomb));
        Assert.Equal(Vector3.Zero, cam.ViewOffset);
        Assert.Empty(t.Problems);
    }
}
