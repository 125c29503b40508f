using System.Numerics;
using Letterfall.Engine;
using Letterfall.Raylib.Rendering;

namespace Letterfall.Window.Tests;

/// <summary>Culling must never drop what the camera shows: it agrees with the camera's own projection.</summary>
public class ViewVolumeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Points_are_kept_exactly_when_the_camera_projects_them_on_screen(bool orthographic)
    {
        var scene = new Scene();
        scene.Screen.SetSize(540, 960);
        var cam = ScreenCoverTests.Camera(scene, orthographic, Vector3.Zero);
        var go = cam.GameObject;
        var view = new ViewVolume(cam, 540, 960);
        Rand.Seed(11);
        int kept = 0;
        for (int i = 0; i < 3000; i++)
        {
            var t = go.Transform;
            var p = t.Position + t.Right * Rand.Range(-14f, 14f) + t.Up * Rand.Range(-14f, 14f) + t.Forward * Rand.Range(-5f, 45f);
            var v = cam.WorldToViewportPoint(p);
            bool onScreen = v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1 && v.Z >= cam.NearClip && v.Z <= cam.FarClip;
            // Stay clear of the exact edges, where rounding may go either way.
            bool nearEdge = MathF.Abs(v.X) < 1e-3f || MathF.Abs(v.X - 1) < 1e-3f || MathF.Abs(v.Y) < 1e-3f || MathF.Abs(v.Y - 1) < 1e-3f;
            if (nearEdge) continue;
            Assert.True(onScreen == view.MayBeVisible(Matrix4x4.CreateTranslation(p), Vector3.Zero, 0), $"point {p} viewport {v}");
            if (onScreen) kept++;
            // A sphere that reaches the point from outside is kept too.
            if (onScreen) Assert.True(view.MayBeVisible(Matrix4x4.CreateTranslation(p + Vector3.UnitX * 2), Vector3.Zero, 2.01f));
        }
        Assert.True(kept > 50, $"only {kept} points on screen: the sample says little");
    }
}
