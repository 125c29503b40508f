namespace Letterfall.Window.Tests;

/// <summary>
/// The game's screens in a real 540 × 960 window (canvas scale 0.75): each is opened the way the
/// game reaches it and the picture is checked where the scene puts its main parts. The run steps
/// one 60 Hz frame per drawn frame, so pulses and slide-ins are at the same moment on a busy machine.
/// </summary>
public sealed class ScreensWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-screens-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    Png Shot(string screen, int frames = 120)
    {
        var run = WindowRunner.Game($"--open-screen {screen} --frames {frames} --fixed-step --size 540x960 --quiet --profile {Path.Combine(dir, screen)}");
        Assert.True(run.ExitCode == 0, run.ToString());
        return run.Image;
    }

    static bool Green((int R, int G, int B) c) => c.G > c.R + 40 && c.G > c.B + 30;
    static bool Blue((int R, int G, int B) c) => c.B > c.R + 60 && c.B > 150;
    static bool Orange((int R, int G, int B) c) => c.R > 150 && c.R > c.G + 40 && c.B < 120;
    static bool Purple((int R, int G, int B) c) => c.B > c.G + 50 && c.R > c.G + 20;
    static bool Gold((int R, int G, int B) c) => c.R > 220 && c.G > 150 && c.B < 140;
    static bool Light((int R, int G, int B) c) => c.R > 190 && c.G > 200 && c.B > 210;

    // screen; pixels (x, y from the top) and what is there
    [WindowTheory]
    [InlineData("home", "300,822,green 71,896,blue 222,55,purple")]     // PLAY (below its label, inside at any pulse), options, the level label
    [InlineData("game", "63,142,orange 20,866,light")]                 // reset, the keyboard panel slid in
    [InlineData("shop", "140,142,purple 42,480,light 270,330,purple")] // the header, the window, the 3D model of skin 0
    [InlineData("success", "90,160,orange 180,802,green")]             // the title ribbon, the claim button revealed
    [InlineData("getSkin", "175,480,light 270,420,green")]             // the reward window, the 3D model of skin 1
    [InlineData("review", "190,452,gold")]                           // a lit star of the rating dialog
    public void Each_screen_shows_its_parts_where_the_scene_puts_them(string screen, string spots)
    {
        var png = Shot(screen);
        foreach (var spot in spots.Split(' '))
        {
            var p = spot.Split(',');
            int x = int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture);
            int y = int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture);
            var c = png[x, y];
            bool ok = p[2] switch
            {
                "green" => Green(c),
                "blue" => Blue(c),
                "orange" => Orange(c),
                "purple" => Purple(c),
                "gold" => Gold(c),
                _ => Light(c),
            };
            Assert.True(ok, $"{screen}: expected {p[2]} at ({x}, {y}), found {c}");
        }
    }
}
