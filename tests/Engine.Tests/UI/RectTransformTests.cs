/*
 * Checks where UI rectangles end up, both as transform positions and as corners in the draw list.
 * The tests build a scene through UiFixture, set anchors, sizes or a camera, and run a frame so
 * that the layout is done before the results are read. Expected numbers are worked out from parent
 * size, anchor, pivot and scale, for overlay, camera and world-space canvases. The last test
 * compares two rigs instead: WorldRig builds the same scene twice, and Apply changes one after its
 * first layout and the other before it.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    // A 720 × 1300 screen at scale 1: canvas units are pixels, the canvas centre is pixel (360, 650).
    // The parent panel is 400 × 300 at the centre.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector4, Vector2> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta -> local position, rect (x, y, w, h), bottom-left pixel
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new(10, 20), new(-50, -25, 100, 50), new(320, 645) },
        { new(0, 0), new(0, 0), new(0, 0), new(5, 5), new(100, 50), new(-195, -145), new(0, 0, 100, 50), new(165, 505) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(50, 50), new(190, 140), new(-50, -50, 50, 50), new(500, 740) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -40), new(0, 0), new(-190, -130, 380, 260), new(170, 520) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 60), new(0, 140), new(-200, -60, 400, 60), new(160, 730) },
    };

    /// <summary>
    /// Anchors are fractions of the parent, counted from its lower left corner, and sizeDelta is
    /// added to the span between them. In the last case the anchors span the top edge, at y = 150
    /// from the parent's centre, so the size is 400 + 0 by 0 + 60 and the pivot lies at y = 150 -
    /// 10 = 140. The rectangle hangs 60 below that pivot, which puts its lower edge at pixel 650 +
    /// 140 - 60 = 730.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_and_pivot_place_the_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 sizeDelta,
        Vector2 local, Vector4 rect, Vector2 bottomLeftPixel)
    {
        var scene = UiFixture.NewScene(720, 1300);
        var canvas = UiFixture.Overlay(scene);
        var parent = UiFixture.Panel(canvas.Transform, "Parent", Vector2.Zero, new Vector2(400, 300));
        var child = UiFixture.Panel(parent.Transform, "Child", Vector2.Zero, Vector2.One);
        // Set replaces the position and size that Panel gave the child, so the zero and one above
        // have no part in the result.
        child.RectTransform.Set(aMin, aMax, pivot, pos, sizeDelta);
        scene.RunFrame(1f / 60);

        var rt = child.RectTransform;
        Assert.Equal(local.X, rt.Transform.LocalPosition.X, 3);
        Assert.Equal(local.Y, rt.Transform.LocalPosition.Y, 3);
        // The rectangle is measured from the element's own pivot: with pivot (1, 1) a 50 × 50
        // element starts at (-50, -50).
        Assert.Equal(new UIRect(rect.X, rect.Y, rect.Z, rect.W), rt.Rect);
        Assert.Equal(pos, rt.AnchoredPosition);
        var item = UISystem.Of(scene).DrawList.Single(i => i.Graphic == child);
        Assert.Equal(bottomLeftPixel.X, item.BottomLeft.X, 2);
        Assert.Equal(bottomLeftPixel.Y, item.BottomLeft.Y, 2);
    }

    /// <summary>
    /// The anchored position counts from the anchor, here the parent's top right corner, while the
    /// local position counts from the parent's centre. With a parent 400 wide the corner is at x =
    /// 200, so an anchored x of -10 is a local x of 190.
    /// </summary>
    [Fact]
    public void Local_position_and_anchored_position_stay_in_step()
    {
        var scene = UiFixture.NewScene(720, 1300);
        var canvas = UiFixture.Overlay(scene);
        var parent = UiFixture.Panel(canvas.Transform, "Parent", Vector2.Zero, new Vector2(400, 300));
        var child = UiFixture.Panel(parent.Transform, "Corner", Vector2.Zero, new Vector2(50, 50));
        var rt = child.RectTransform;
        rt.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(50, 50));

        // A tween of the local x slides the element: the anchored position follows.
        var t = rt.Transform;
        t.LocalPosition += new Vector3(50, 0, 0);
        // No frame runs between the write and this read, so the anchored position must follow at
        // once: 190 + 50 = 240, less the corner's 200, is 40.
        Assert.Equal(new Vector2(40, -10), rt.AnchoredPosition);

        // The parent grows: the corner element keeps its anchored position, so its local position moves.
        parent.RectTransform.SizeDelta = new Vector2(600, 300);
        // The parent's new size reaches the child's local position through a layout, so a frame
        // has to run before the check.
        scene.RunFrame(1f / 60);
        Assert.Equal(new Vector2(40, -10), rt.AnchoredPosition);
        // The corner of a parent 600 wide is at x = 300, and the anchored 40 is added to it.
        Assert.Equal(300 + 40, t.LocalPosition.X, 3);

        // A new screen size re-lays a stretched panel and its corner child.
        parent.RectTransform.Stretch();
        scene.Screen.SetSize(1440, 2600);
        scene.RunFrame(1f / 60);
        // A screen 1440 wide over the reference width of 720 gives scale 2, so the stretched
        // parent is 720 units wide and its corner is at x = 360.
        Assert.Equal(360 + 40, t.LocalPosition.X, 3);
        Assert.Equal(new Vector2(40, -10), rt.AnchoredPosition);
    }

    /// <summary>
    /// Both projections must give the same pixels, since the canvas fills the camera's view at its
    /// plane distance. The camera stands away from the origin, so a layout that ignored its
    /// position would fail.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Camera_canvas_elements_sit_where_the_camera_sees_them(bool orthographic)
    {
        var scene = UiFixture.NewScene(540, 960);
        var camGo = new GameObject(scene, "UICamera");
        camGo.Transform.Position = new Vector3(3, 1, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5;
        cam.FieldOfView = 40;
        var canvas = UiFixture.Overlay(scene);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 20;
        var key = UiFixture.Panel(canvas.Transform, "Key", new Vector2(100, -200), new Vector2(80, 80));
        scene.RunFrame(1f / 60);

        // The scale is 540 / 720 = 0.75, so the key's centre is expected at pixel (270 + 75, 480 -
        // 150) = (345, 330) and its width is 60 pixels.
        float s = canvas.ScaleFactor;
        var screen = cam.WorldToScreenPoint(key.Transform.Position);
        Assert.Equal(270 + 100 * s, screen.X, 2);
        Assert.Equal(480 - 200 * s, screen.Y, 2);
        // The z of a screen point is the distance in front of the camera, which here equals
        // PlaneDistance.
        Assert.Equal(20, screen.Z, 3);
        var item = UISystem.Of(scene).DrawList.Single(i => i.Graphic == key);
        Assert.Equal(80 * s, item.BottomRight.X - item.BottomLeft.X, 2);
        Assert.Equal(270 + 100 * s, item.Center.X, 2);

        // Moving the element's world y through the camera (as the screens slide panels) lands on the pixel asked for.
        var target = cam.ScreenToWorldPoint(new Vector3(screen.X, 300, screen.Z));
        key.Transform.Position = new Vector3(key.Transform.Position.X, target.Y, key.Transform.Position.Z);
        // Read back without another frame: this checks that the two camera conversions undo each
        // other, not the draw list.
        Assert.Equal(300, cam.WorldToScreenPoint(key.Transform.Position).Y, 2);
    }

    /// <summary>
    /// The canvas names no camera, so the one tagged MainCamera has to be found. One canvas unit is
    /// 0.01 world units here: the slot at x = 100 stands 1 to the right of the canvas, which is
    /// itself at (0, 2, 0), hence (1, 2, 0).
    /// </summary>
    [Fact]
    public void World_space_canvas_projects_through_the_main_camera()
    {
        var scene = UiFixture.NewScene(540, 960);
        var camGo = new GameObject(scene, "Main") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -20);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 30;
        var go = new GameObject(scene, "SlotRow");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        go.Transform.Position = new Vector3(0, 2, 0);
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        canvas.RectTransform.SizeDelta = new Vector2(600, 200);
        var slot = UiFixture.Panel(go.Transform, "Slot", new Vector2(100, 0), new Vector2(100, 120));
        scene.RunFrame(1f / 60);

        Assert.Equal(new Vector3(1, 2, 0), slot.Transform.Position);
        var item = UISystem.Of(scene).DrawList.Single(i => i.Graphic == slot);
        var expected = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        Assert.Equal(expected.X, item.Center.X, 2);
        Assert.Equal(expected.Y, item.Center.Y, 2);
    }

    // A world-space canvas seen through a camera: a panel that follows its canvas's width and an
    // element inside it, so each change below reaches the drawn corners by one road only.
    sealed record Rig(Scene Scene, Camera Camera, Image Panel, Image Element);

    /// <summary>
    /// The callback runs before the first frame, so what it changes is part of the first layout.
    /// Without it, the rig comes back laid out in its starting state.
    /// </summary>
    static Rig WorldRig(Action<Rig>? before = null)
    {
        var scene = UiFixture.NewScene(540, 960);
        var camGo = new GameObject(scene, "Main") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -20);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 30;
        var go = new GameObject(scene, "Row");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        canvas.RectTransform.SizeDelta = new Vector2(600, 200);
        var panel = UiFixture.Panel(go.Transform, "Panel", Vector2.Zero, new Vector2(300, 100));
        var element = UiFixture.Panel(panel.Transform, "Element", new Vector2(20, 10), Vector2.Zero);
        // Anchors on opposite corners tie the element's size to the panel: 300 - 40 by 100 - 20
        // gives 260 × 80. When the panel grows to 360 × 140 it becomes 320 × 120 around the same
        // local position.
        element.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(20, 10), new Vector2(-40, -20));
        var rig = new Rig(scene, cam, panel, element);
        before?.Invoke(rig);
        scene.RunFrame(1f / 60);
        return rig;
    }

    public static TheoryData<string> Changes => new()
    {
        "element moves", "panel grows", "camera moves", "camera turns", "field of view", "orthographic", "screen resizes",
    };

    static void Apply(Rig r, string change)
    {
        switch (change)
        {
            case "element moves": r.Element.Transform.LocalPosition += new Vector3(5, 3, 0); break;
            // The element stretches with the panel: its rectangle changes, its transform does not.
            case "panel grows": r.Panel.RectTransform.SizeDelta = new Vector2(360, 140); break;
            case "camera moves": r.Camera.Transform.Position += new Vector3(0.5f, -0.25f, 0); break;
            case "camera turns": r.Camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.05f, 0, 0); break;
            case "field of view": r.Camera.FieldOfView = 45; break;
            case "orthographic": r.Camera.Orthographic = true; break;
            // This arm serves "screen resizes" and also takes a name that has no case above, so a
            // new entry in Changes needs its own case or it only tests a resize.
            default: r.Scene.Screen.SetSize(720, 960); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Drawn_corners_follow_every_change_a_layout_before_kept(string change)
    {
        // Laid out once, then changed: the next layout must put the element where a layout of the
        // changed scene from scratch does, whatever the first one kept.
        var kept = WorldRig();
        var before = UISystem.Of(kept.Scene).DrawList.Single(i => i.Graphic == kept.Element);
        Apply(kept, change);
        kept.Scene.RunFrame(1f / 60);
        // The same change is made before the first layout here, so nothing from an earlier layout
        // can influence this rig.
        var fresh = WorldRig(r => Apply(r, change));

        var a = UISystem.Of(kept.Scene).DrawList.Single(i => i.Graphic == kept.Element);
        var b = UISystem.Of(fresh.Scene).DrawList.Single(i => i.Graphic == fresh.Element);
        // Guards the comparison below: if a change left the corners where they were, a stale
        // layout would match as well.
        Assert.NotEqual(before.BottomLeft, a.BottomLeft);
        // Compared without tolerance, as both rigs hold the same values when they are laid out.
        Assert.Equal(b.BottomLeft, a.BottomLeft);
        Assert.Equal(b.TopLeft, a.TopLeft);
        Assert.Equal(b.TopRight, a.TopRight);
        Assert.Equal(b.BottomRight, a.BottomRight);
        Assert.Equal(b.PixelsPerUnit, a.PixelsPerUnit);
    }
}
