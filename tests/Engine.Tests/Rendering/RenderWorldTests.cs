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
        Assert.Equal(world.DefaultLightTowards, world.MainLight().Towards);
        go.SetActive(true);
        Assert.Contains(r, world.Renderers);
        go.Transform.Rotation = MathUtil.Euler(90, 0, 0); // shining straight down
        Assert.True(Vector3.Distance(Vector3.UnitY, world.MainLight().Towards) < 1e-5f);

        cam.Enabled = false;
        Assert.Null(Camera.MainOf(scene));
        scene.Destroy(go);
        scene.RunFrame(1f / 60);
        Assert.Empty(world.Renderers);
        Assert.Empty(world.Lights);
    }

    [Fact]
    public void An_untagged_camera_still_draws_when_there_is_no_main_one()
    {
        var scene = new Scene();
        var cam = new GameObject(scene, "Cam").AddComponent<Camera>();
        Assert.Null(Camera.MainOf(scene));
        Assert.Same(cam, RenderWorld.Of(scene).MainCamera());
    }
}
