/*
 * Checks which renderers, lights and cameras a scene's RenderWorld lists, and which camera and
 * light it picks as main. Components join and leave its lists as their objects are switched on and
 * off or destroyed. A camera feeding a RawImage draws into a texture and drops out of the choice
 * for the screen.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Engine.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void Renderers_cameras_and_lights_are_listed_while_active()
    {
        var scene = new Scene();
        var world = RenderWorld.Of(scene);
        var go = new GameObject(scene, "Thing");
        var r = go.AddComponent<MeshRenderer>();
        var light = go.AddComponent<Light>();
        var camObj = new GameObject(scene, "Cam") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        Assert.Contains(r, world.Renderers);
        Assert.Same(cam, Camera.MainOf(scene));
        Assert.Same(cam, world.MainCamera());

        go.SetActive(false);
        Assert.DoesNotContain(r, world.Renderers);
        // With its only light switched off, the world falls back to its default direction.
        Assert.Equal(world.DefaultLightTowards, world.MainLight().Towards);
        go.SetActive(true);
        Assert.Contains(r, world.Renderers);
        go.Transform.Rotation = MathUtil.Euler(90, 0, 0); // shining straight down
        // Towards points to the light, so a light shining down gives straight up.
        Assert.True(Vector3.Distance(Vector3.UnitY, world.MainLight().Towards) < 1e-5f);

        cam.Enabled = false;
        Assert.Null(Camera.MainOf(scene));
        scene.Destroy(go);
        // Destroy takes effect at the end of a frame, so one must run before the lists are empty.
        scene.RunFrame(1f / 60);
        Assert.Empty(world.Renderers);
        Assert.Empty(world.Lights);
    }

    [Fact]
    public void A_camera_that_draws_into_a_picture_is_never_the_main_one_and_draws_only_while_shown()
    {
        var scene = new Scene();
        scene.Screen.SetSize(540, 960);
        var main = new GameObject(scene, "Main") { Tag = "MainCamera" }.AddComponent<Camera>();
        var preview = new GameObject(scene, "Preview") { Tag = "MainCamera" }.AddComponent<Camera>();
        var ui = new GameObject(scene, "Picture");
        // Kept inactive while the source and size are set, so the texture is made only when the
        // picture is first shown.
        ui.SetActive(false);
        var image = ui.AddComponent<RawImage>();
        image.Source = preview;
        image.TextureSize = 256;
        Assert.Null(preview.TargetTexture);

        // Shown: the camera gets its picture, and stops counting as a screen camera.
        ui.SetActive(true);
        var picture = preview.TargetTexture!;
        Assert.Equal((256, 256, true), (picture.Width, picture.Height, picture.IsShown));
        Assert.Same(picture, image.Texture);
        Assert.Same(main, Camera.MainOf(scene));
        // Now the preview is the only enabled camera, and tagged as main too, so a null result
        // shows that it is passed over on purpose.
        main.Enabled = false;
        Assert.Null(RenderWorld.Of(scene).MainCamera());
        Assert.Null(Camera.MainOf(scene));

        // Its aspect is the picture's: a point straight ahead lands in the middle, a unit up at the same place on either axis.
        var v = preview.WorldToViewportPoint(preview.Transform.Position + new Vector3(1, 1, 5));
        // The screen is 540 × 960 and the picture square, so using the screen's aspect would make
        // these two offsets differ.
        Assert.Equal(v.X - 0.5f, v.Y - 0.5f, 4);

        ui.SetActive(false);
        Assert.False(picture.IsShown);
        ui.SetActive(true);
        // Hiding keeps the texture, and showing again reuses it.
        Assert.Same(picture, preview.TargetTexture);
        Assert.True(picture.IsShown);
    }

    [Fact]
    public void An_untagged_camera_still_draws_when_there_is_no_main_one()
    {
        var scene = new Scene();
        var cam = new GameObject(scene, "Cam").AddComponent<Camera>();
        // MainOf insists on the tag, while MainCamera settles for an untagged camera.
        Assert.Null(Camera.MainOf(scene));
        Assert.Same(cam, RenderWorld.Of(scene).MainCamera());
    }
}
