/*
 * Starts the game through WindowRunner with one ad screen open, takes the picture of that run and
 * compares single pixels with named colours. A test row packs its pixels into one string, and
 * Check turns the colour name into a rule.
 */
namespace Letterfall.Window.Tests;

/// <summary>The local ad network's cards and banner in a real 540 × 960 window, checked where they draw their parts.</summary>
public sealed class AdsWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-ads-").FullName;

    public void Dispose()
    {
        // An IOException during clean-up is swallowed so that it does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Compares channel by channel with both ends included: for violet, red may be 68 to 116 (92 ±
    /// 24).
    /// </summary>
    static bool Near((int R, int G, int B) c, int r, int g, int b, int tolerance = 24) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    /// <summary>
    /// The backdrops are matched to a fixed colour, the other names by channel limits. An unknown
    /// name gives false, so a misspelt row fails.
    /// </summary>
    static bool Check((int R, int G, int B) c, string what) => what switch
    {
        "violet" => Near(c, 92, 60, 178),                        // the interstitial's backdrop
        "navy" => Near(c, 28, 40, 92),                           // the rewarded video's backdrop
        "white" => c.R > 235 && c.G > 235 && c.B > 235,
        "light" => c.R > 200 && c.G > 200 && c.B > 215,
        "green" => c.G > c.R + 40 && c.G > c.B + 30,
        "red" => c.R > 180 && c.G < 120 && c.B < 130,
        "yellow" => c.R > 220 && c.G > 170 && c.B < 120,
        _ => false,
    };

    // screen, ads settings; pixels (x, y from the top) and what is there
    [WindowTheory]
    [InlineData("interstitial", "fill=1,init=0,load=0,close=0", "20,500,violet 520,900,violet 145,745,green 100,300,light 458,55,red")]
    [InlineData("rewarded", "fill=1,init=0,load=0,reward=4", "20,500,navy 520,880,navy 40,930,yellow 270,250,light 458,55,red")]
    [InlineData("banner", "fill=1,init=0,load=0", "6,950,white 534,950,white 20,866,light")]
    public void Ad_cards_and_the_banner_draw_their_parts(string screen, string ads, string spots)
    {
        // The profile folder is named after the screen, which keeps the runs' saved data apart.
        var run = WindowRunner.Game($"--open-screen {screen} --ads {ads} --frames 150 --size 540x960 --quiet --profile {Path.Combine(dir, screen)}");
        // Checked before the picture is read, so a failed run reports its own output.
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = run.Image;
        foreach (var spot in spots.Split(' '))
        {
            // "20,500,violet" becomes x = 20, y = 500 and the rule "violet"; coordinates must stay
            // inside 540 × 960.
            var p = spot.Split(',');
            int x = int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture);
            int y = int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(Check(png[x, y], p[2]), $"{screen}: expected {p[2]} at ({x}, {y}), found {png[x, y]}");
        }
    }
}
