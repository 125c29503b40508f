/*
 * Checks ScreenCover, which gathers the screen area of spheres between calls of Begin, against
 * points projected by the camera itself. The first test throws random spheres at it and demands
 * that each visible sample point is covered, while small distant spheres stay cheap. The second
 * takes the extremes: behind the eye, around it, and not a number.
 */
using System.Numerics;
using Letterfall.Engine;
using Letterfall.Raylib.Rendering;

namespace Letterfall.Window.Tests;

/// <summary>The smoothing pass runs only where the cover says: it must hold every pixel a sphere shows.</summary>
public class ScreenCoverTests
{
    /// <summary>A camera looking down and across a scene, shared with the view volume's tests.</summary>
    internal static Letterfall.Engine.Camera Camera(Scene scene, bool orthographic, Vector3 viewOffset)
    {
        var go = new GameObject(scene, "Cam");
        go.Transform.Position = new Vector3(1, 3, -9);
        go.Transform.LookAt(new Vector3(-1, 1, 2));
        var cam = go.AddComponent<Letterfall.Engine.Camera>();
        cam.FieldOfView = 45;
        cam.FarClip = 40;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 4;
        cam.ViewOffset = viewOffset;
        return cam;
    }

    static bool Covered(ScreenCover cover, float px, float py)
    {
        // Finds the horizontal band that holds the pixel. At py equal to the height the division
        // gives Bands, one past the end, so the clamp puts the bottom edge into the last band.
        int band = Math.Clamp((int)(py * ScreenCover.Bands / cover.Height), 0, ScreenCover.Bands - 1);
        return cover.Band(band, out int x0, out int x1, out int y0, out int y1) && px >= x0 && px <= x1 && py >= y0 && py <= y1;
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, 0.4f)]
    [InlineData(true, 0.4f)]
    public void Every_point_of_a_sphere_on_screen_is_covered_and_little_else(bool orthographic, float shake)
    {
        var scene = new Scene();
        // The size must match the one given to Begin and used to scale the viewport points, or the
        // two projections would differ in aspect.
        scene.Screen.SetSize(540, 960);
        var cam = Camera(scene, orthographic, new Vector3(shake, -shake, 0));
        var t = cam.Transform;
        // The camera's own projection, from where raylib's camera stands (moved by the shake).
        var shifted = Camera(scene, orthographic, Vector3.Zero);
        shifted.Transform.Position = t.Position + cam.ViewOffset;
        shifted.Transform.Rotation = t.Rotation;
        var cover = new ScreenCover();
        // A fixed seed repeats the same spheres on each run, so a failure can be reproduced.
        Rand.Seed(5);
        int seen = 0;
        for (int i = 0; i < 300; i++)
        {
            var center = t.Position + t.Right * Rand.Range(-8f, 8f) + t.Up * Rand.Range(-10f, 10f) + t.Forward * Rand.Range(2f, 30f);
            float radius = Rand.Range(0.05f, 1.5f);
            cover.Begin(cam, 540, 960);
            cover.Sphere(center, radius);
            float share = cover.Share();
            for (int k = 0; k < 40; k++)
            {
                var dir = Vector3.Normalize(new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f)));
                // A unit direction times the radius times 0 to 1 gives a point anywhere from the
                // centre to the surface.
                var v = shifted.WorldToViewportPoint(center + dir * radius * Rand.Range(0f, 1f));
                // Points off the screen or in front of the near plane are not visible, so the
                // cover owes them nothing.
                if (v.X is < 0 or > 1 || v.Y is < 0 or > 1 || v.Z <= cam.NearClip) continue;
                seen++;
                Assert.True(Covered(cover, v.X * 540, v.Y * 960), $"sphere {center} r {radius}: viewport {v} left out");
            }
            // Far, small spheres cover a small part of the screen, not all of it.
            if (!orthographic && Vector3.Dot(center - t.Position, t.Forward) > 20 && radius < 0.3f) Assert.True(share < 0.05f, $"share {share}");
        }
        // Guards against passing by skipping: of 12,000 samples more than 500 must really have
        // been checked.
        Assert.True(seen > 500, $"only {seen} points on screen: the sample says little");
    }

    [Fact]
    public void Spheres_behind_or_around_the_eye_cover_nothing_or_everything()
    {
        var scene = new Scene();
        var cam = Camera(scene, false, Vector3.Zero);
        var t = cam.Transform;
        var cover = new ScreenCover();
        cover.Begin(cam, 540, 960);
        cover.Sphere(t.Position - t.Forward * 5, 1);
        Assert.Equal(0f, cover.Share());
        // The centre is 0.1 ahead with a radius of 1, so the eye is inside the sphere. No new
        // Begin is needed, since the sphere before added nothing.
        cover.Sphere(t.Position + t.Forward * 0.1f, 1);
        Assert.Equal(1f, cover.Share());
        // Clears the full cover left by the last sphere, which would otherwise make the NaN check
        // pass by itself. A sphere that cannot be placed must count as covering everything.
        cover.Begin(cam, 540, 960);
        cover.Sphere(new Vector3(float.NaN, 0, 0), 1);
        Assert.Equal(1f, cover.Share());
    }
}
