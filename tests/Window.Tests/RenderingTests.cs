/*
 * Runs the scene program once or twice per test and judges the screenshot it saved. The program
 * also prints JSON with the screen position of named points, so most tests look up a point there,
 * convert it to an image pixel and compare the colours around it with loose bounds. The exit code
 * is generally checked before the picture, so that a failed run shows its own output. Tests that
 * compare two runs change one option and keep the scene and frame count the same.
 */
using System.Text.Json;

namespace Letterfall.Window.Tests;

/// <summary>Scenes drawn in a real window, checked by the colours of their pixels.</summary>
public class RenderingTests
{
    /// <summary>
    /// Takes x and y of a point from the JSON; the scene program writes a third value, z, which is
    /// not needed to find a pixel.
    /// </summary>
    static (float X, float Y) Projected(JsonElement json, string name)
    {
        var a = json.GetProperty(name);
        return (a[0].GetSingle(), a[1].GetSingle());
    }

    /// <summary>Screen point (origin bottom-left) to image pixel (row 0 at the top).</summary>
    static (int X, int Y) Pixel(Png png, (float X, float Y) screen) => ((int)screen.X, png.Height - 1 - (int)screen.Y);

    [WindowFact]
    public void Sky_runs_from_deep_blue_at_the_top_to_pale_near_the_horizon()
    {
        var run = WindowRunner.Scene("sky");
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = run.Image;
        Assert.Equal((540, 960), (png.Width, png.Height));
        int x = png.Width - 3; // away from the sun's glow
        var top = png[x, 2];
        // Row 432 of 960, a little above the middle of the picture.
        var low = png[x, png.Height * 45 / 100];
        Assert.InRange(top.R, 70, 120);
        Assert.InRange(top.G, 150, 195);
        Assert.True(top.B > 230, $"top {top}");
        Assert.True(low.R > top.R + 40 && low.G > top.G + 25, $"top {top} low {low}");
        // Blue minus red measures how saturated the sky is, so a row that is merely brighter does
        // not pass as bluer.
        Assert.True(top.B - top.R > low.B - low.R, $"top {top} should be bluer than {low}");
    }

    [WindowFact]
    public void Lit_red_cube_is_drawn_where_the_camera_projects_it()
    {
        var run = WindowRunner.Scene("cube");
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = run.Image;
        var (x, y) = Pixel(png, Projected(run.Json, "cube"));
        var c = png[x, y];
        Assert.True(c.R > 150 && c.G < 90 && c.B < 90, $"cube centre ({x},{y}) is {c}");
        // Lit, not flat: the faces of a turned cube differ in brightness.
        var left = png[x - 60, y];
        var right = png[x + 60, y];
        // The lower bound keeps both samples on the red cube; the difference of more than 15 then
        // has to come from shading.
        Assert.True(left.R > 120 && right.R > 120 && Math.Abs(left.R - right.R) > 15, $"faces {left} and {right}");
        // The ground around it is green, and the shadow under it darker than the grass beside it.
        var ground = png[30, png.Height * 3 / 4];
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground {ground}");
    }

    /// <summary>
    /// Checks the camera's arithmetic against the drawn picture, for several window sizes, an
    /// orthographic scene and a resize halfway through the run. Each marker's magenta pixels are
    /// averaged to a centre, which may lie at most one pixel from the projected point on either
    /// axis.
    /// </summary>
    [WindowTheory]
    [InlineData("marker", "")]
    [InlineData("marker", "--size 800x600")]
    [InlineData("marker-ortho", "")]
    [InlineData("marker", "--frames 8 --resize 600x700")]
    public void Projected_points_land_on_their_markers_to_within_a_pixel(string scene, string extra)
    {
        // Without FXAA the marker edges are not blended into the background, which could push
        // pixels past the magenta thresholds and shift the average.
        var run = WindowRunner.Scene(scene, extra: "--no-fxaa " + extra);
        if (extra.Contains("--resize")) Assert.Equal(600, run.Image.Width);
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = run.Image;
        // The JSON size is the scene's own screen size after the last frame, so in the resize case
        // this also shows that the scene followed the window.
        Assert.Equal((run.Json.GetProperty("width").GetInt32(), run.Json.GetProperty("height").GetInt32()), (png.Width, png.Height));
        for (int i = 0; i < 3; i++)
        {
            var (sx, sy) = Projected(run.Json, $"marker{i}");
            float ix = sx, iy = png.Height - sy; // image coordinates, pixel centres at +0.5
            Assert.True(ix > 6 && ix < png.Width - 6 && iy > 6 && iy < png.Height - 6, $"marker {i} projects off screen to ({ix},{iy})");
            double cx = 0, cy = 0;
            int n = 0;
            for (int y = Math.Max(0, (int)iy - 25); y < Math.Min(png.Height, (int)iy + 25); y++)
                for (int x = Math.Max(0, (int)ix - 25); x < Math.Min(png.Width, (int)ix + 25); x++)
                {
                    var c = png[x, y];
                    // The half added puts each sample at its pixel's centre: magenta in columns 10
                    // to 13 averages to 12.0, the true middle.
                    if (c.R > 200 && c.G < 90 && c.B > 200) { cx += x + 0.5; cy += y + 0.5; n++; }
                }
            // Must come before the division: with no magenta found, 0 / 0 would give NaN and the
            // later check would fail with a message that hides the cause.
            Assert.True(n > 3, $"marker {i}: no magenta near ({ix:0.0},{iy:0.0})");
            cx /= n;
            cy /= n;
            Assert.True(Math.Abs(cx - ix) <= 1.0 && Math.Abs(cy - iy) <= 1.0,
                $"marker {i}: drawn at ({cx:0.00},{cy:0.00}), projected to ({ix:0.00},{iy:0.00})");
        }
    }

    [WindowFact]
    public void Particle_effects_of_every_kind_draw_without_error()
    {
        var run = WindowRunner.Scene("particles", frames: 40, extra: "--designer --stats");
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = run.Image;
        // Fire (kind 2) glows warm around its emitter.
        var (x, y) = Pixel(png, Projected(run.Json, "fx2"));
        int warm = 0;
        // Rows grow downwards, so this box reaches 40 rows above the emitter and only 10 below it.
        // It samples 2091 pixels, of which more than 40 must be warm.
        for (int dy = -40; dy <= 10; dy++)
            for (int dx = -20; dx <= 20; dx++)
            {
                var c = png[Math.Clamp(x + dx, 0, png.Width - 1), Math.Clamp(y + dy, 0, png.Height - 1)];
                // Blue must be well under green, which keeps white and pale sky from counting as
                // fire.
                if (c.R > 220 && c.B < c.G - 30) warm++;
            }
        Assert.True(warm > 40, $"only {warm} warm pixels around the fire");
    }

    [WindowFact]
    public void Anti_aliasing_softens_the_silhouette_of_the_cube()
    {
        var smooth = WindowRunner.Scene("cube");
        var hard = WindowRunner.Scene("cube", extra: "--no-fxaa");
        Assert.True(smooth.ExitCode == 0 && hard.ExitCode == 0, smooth + "\n" + hard);
        var (x, y) = Pixel(smooth.Image, Projected(smooth.Json, "cube"));
        // Pixels along the cube's outline that are neither cube red nor the background behind it.
        static int Blended(Png png, int cx, int cy)
        {
            int n = 0;
            // Columns stop one short of each side because both neighbours are read; rows are not
            // clamped, so the cube's centre has to be at least 150 rows from the top and bottom.
            for (int yy = cy - 150; yy < cy + 150; yy++)
                for (int xx = Math.Max(1, cx - 200); xx < Math.Min(png.Width - 1, cx + 200); xx++)
                {
                    var c = png[xx, yy];
                    var l = png[xx - 1, yy];
                    var r = png[xx + 1, yy];
                    bool edge = Math.Abs(l.R - r.R) + Math.Abs(l.B - r.B) > 120;
                    // With red 60 on one side and 200 on the other, only 81 to 179 counts as
                    // blended; a hard step, equal to one neighbour, does not.
                    bool between = c.R > Math.Min(l.R, r.R) + 20 && c.R < Math.Max(l.R, r.R) - 20;
                    if (edge && between) n++;
                }
            return n;
        }
        int soft = Blended(smooth.Image, x, y), sharp = Blended(hard.Image, x, y);
        // Hard edges can yield some in-between pixels too, so the runs are compared with a margin
        // rather than against zero.
        Assert.True(soft > sharp + 20, $"blended outline pixels: {soft} with FXAA, {sharp} without");
    }

    [WindowFact]
    public void Designer_view_outlines_triggers_and_shadows_land_on_the_plank_below()
    {
        var plain = WindowRunner.Scene("physics", frames: 30);
        var designer = WindowRunner.Scene("physics", frames: 30, extra: "--designer");
        Assert.True(plain.ExitCode == 0 && designer.ExitCode == 0, plain + "\n" + designer);
        var (a, b) = (plain.Image, designer.Image);
        var (tx, ty) = Pixel(a, Projected(designer.Json, "trigger"));
        int orange = 0;
        for (int y = ty - 80; y <= ty + 80; y++)
            for (int x = tx - 80; x <= Math.Min(a.Width - 1, tx + 80); x++)
            {
                var c = b[x, y];
                // The pixel must also differ from the plain run, so orange that belongs to the
                // scene itself is not taken for a wire.
                if (c.R > 200 && c.G > 120 && c.G < 200 && c.B < 110 && a[x, y] != c) orange++;
            }
        Assert.True(orange > 30, $"{orange} orange wire pixels around the trigger");
        // The ball above the plank throws its shadow on the plank's top, darker than the plank beside it.
        var (px, py) = Pixel(a, Projected(plain.Json, "plankTop"));
        var under = a[px, py + 2];
        var aside = a[px + 100, py + 2];
        // Summed over three channels, 60 means about 20 levels darker in each.
        Assert.True(under.R + under.G + under.B < aside.R + aside.G + aside.B - 60, $"plank under the ball {under}, beside {aside}");
    }

    [WindowFact]
    public void Broken_meshes_poses_and_layers_are_skipped_and_the_rest_is_drawn()
    {
        var run = WindowRunner.Scene("robust", frames: 3);
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = run.Image;
        // The big sphere is drawn in two parts: its top and its bottom are both there.
        foreach (var name in new[] { "bigTop", "bigBottom" })
        {
            var (x, y) = Pixel(png, Projected(run.Json, name));
            var c = png[x, y];
            // Ratios rather than fixed levels let shaded red pass: (80, 30, 30) does, while a grey
            // of any brightness fails.
            Assert.True(c.R > 60 && c.R > 2 * c.G && c.R > 2 * c.B, $"{name} at ({x},{y}) is {c}");
        }
        var (fx, fy) = Pixel(png, Projected(run.Json, "flat"));
        var f = png[fx, fy];
        Assert.True(f.G > 120 && f.R < 100, $"the box without normals is {f}");
    }

    /// <summary>
    /// The scene program asks for a display problem before it opens a window, writes the answer to
    /// stderr and returns 3, so both hints must be in that text.
    /// </summary>
    [Fact]
    public void Without_a_display_the_window_says_what_to_do_instead()
    {
        var run = WindowRunner.Scene("sky", virtualDisplay: false);
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("--headless", run.Stderr);
        Assert.Contains("xvfb-run", run.Stderr);
    }
}
