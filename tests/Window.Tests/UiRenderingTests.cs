using System.Text.Json;

namespace Letterfall.Window.Tests;

/// <summary>The UI test canvas drawn in a real window: pictures, fills, texts and colour blocks where the layout put them.</summary>
public class UiRenderingTests
{
    sealed class Shot(WindowRunner.Result run)
    {
        public readonly Png Png = run.Image;
        readonly JsonElement json = run.Json;

        /// <summary>Image pixel of a UI point: the graphic's centre (pixels, origin bottom-left) plus an offset in screen pixels (y up).</summary>
        public (int R, int G, int B) At(string graphic, float dx = 0, float dy = 0)
        {
            var a = json.GetProperty("ui:" + graphic);
            int x = (int)(a[0].GetSingle() + dx), y = Png.Height - 1 - (int)(a[1].GetSingle() + dy);
            return Png[x, y];
        }

        /// <summary>How many pixels of a square around a graphic's centre pass a test.</summary>
        public int Count(string graphic, int half, Func<(int R, int G, int B), bool> test)
        {
            int n = 0;
            for (int dy = -half; dy <= half; dy++)
                for (int dx = -half; dx <= half; dx++)
                    if (test(At(graphic, dx, dy))) n++;
            return n;
        }
    }

    static bool Sky((int R, int G, int B) c) => c.B > 200 && c.B > c.R + 40 && c.G > 150;

    // First from the late pages the first frames use, then from the packed library once it is up.
    [WindowTheory]
    [InlineData("")]
    [InlineData("--until-atlas")]
    public void Test_canvas_draws_pictures_fills_and_texts_in_place(string atlas)
    {
        var run = WindowRunner.Scene("ui", extra: "--no-fxaa " + atlas);
        Assert.True(run.ExitCode == 0, run.ToString());
        if (atlas.Length > 0) Assert.True(run.Json.GetProperty("atlasUploaded").GetBoolean(), run.ToString());
        var s = new Shot(run);

        // Key caps: the letter in its candy colour on a white cap.
        Assert.True(s.Count("KeyW", 20, c => c.R > 200 && c.G < 120 && c.B < 150) > 60, "W is pink");
        Assert.True(s.Count("KeyO", 20, c => c.R > 200 && c.G is > 100 and < 180 && c.B < 90) > 60, "O is orange");
        Assert.True(s.Count("KeyS", 20, c => c.B > 180 && c.R < 120) > 60, "S is blue");
        var cap = s.At("KeyM", 0, 36);
        Assert.True(cap.R > 225 && cap.G > 225 && cap.B > 225, $"key face {cap}");

        // The skin picture covers the lower 60 % of its grey backdrop.
        var low = s.At("Portrait", 0, -112.5f + 75);
        var high = s.At("Portrait", 0, -112.5f + 157);
        Assert.True(low.R > low.G + 50, $"filled part {low}");
        Assert.True(Math.Abs(high.R - high.G) < 20 && Math.Abs(high.G - high.B) < 25, $"backdrop part {high}");

        // Radial fill of three quarters, clockwise from the bottom: the lower right quarter is missing.
        var gold = s.At("Radial", -40, -20);
        Assert.True(gold.R > 200 && gold.B < 140, $"filled quarter {gold}");
        Assert.True(Sky(s.At("Radial", 30, -30)), $"empty quarter {s.At("Radial", 30, -30)}");

        // A plain colour block (half-transparent purple) and a picture whose path names nothing.
        var block = s.At("Block");
        Assert.True(block.G < 160 && block.B > block.R + 40, $"block {block}");
        Assert.True(Sky(s.At("Missing")), $"missing picture {s.At("Missing")}");

        // The level label: white letters outlined in dark purple on the badge.
        Assert.True(s.Count("LevelText", 24, c => c.R > 235 && c.G > 235 && c.B > 235) > 40, "white letters");
        Assert.True(s.Count("LevelText", 24, c => c.R < 110 && c.G < 80 && c.B > 90) > 40, "dark purple outline");

        // The start button is green around its label.
        var button = s.At("Start", -120, 0);
        Assert.True(button.G > button.R + 50 && button.G > button.B + 50, $"button {button}");
    }

    [WindowFact]
    public void A_canvas_drawn_behind_the_scene_stays_behind_the_meshes()
    {
        var run = WindowRunner.Scene("ui-behind");
        Assert.True(run.ExitCode == 0, run.ToString());
        var s = new Shot(run);
        var cube = run.Json.GetProperty("cube");
        var png = s.Png;
        var atCube = png[(int)cube[0].GetSingle() - 60, png.Height - 1 - (int)cube[1].GetSingle()];
        Assert.True(atCube.R > 150 && atCube.G < 90 && atCube.B < 90, $"the cube stands in front: {atCube}");
        var behind = s.At("Behind", -240, 200);
        Assert.True(behind.R > 230 && behind.G < 40 && behind.B > 230, $"the canvas behind shows around it: {behind}");
        var over = s.At("Over");
        Assert.True(over.G > 230 && over.R < 40 && over.B < 40, $"the canvas over the scene covers the cube: {over}");
    }
}
