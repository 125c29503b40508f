using System.Text.Json;

namespace Letterfall.Window.Tests;

/// <summary>
/// The game played in a real window by the scripted player's taps, on a fresh profile: what the
/// profile keeps afterwards and what the last frame shows.
/// </summary>
public sealed class PlayWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-play-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string Profile => Path.Combine(dir, "profile");

    static bool SkyBlue((int R, int G, int B) c) => c.B > c.R + 40 && c.B > 170;
    static bool Grass((int R, int G, int B) c) => c.G > c.R + 40 && c.G > c.B + 30;
    static bool Purple((int R, int G, int B) c) => c.B > c.G + 50 && c.R > c.G + 20;

    static double Share(Png png, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> what)
    {
        int hits = 0, all = 0;
        for (int y = y0; y < y1; y += 4)
            for (int x = x0; x < x1; x += 4, all++)
                if (what(png[x, y])) hits++;
        return (double)hits / all;
    }

    [WindowFact]
    public void Fresh_profile_wins_level_one_in_the_window_and_comes_to_level_two()
    {
        // The word of level 1, then no words: the player claims and taps start on level 2.
        // One 60 Hz frame per drawn frame: the same game moments on a busy machine.
        var run = WindowRunner.Game($"--play CAT; --seconds 10 --fixed-step --size 540x960 --quiet --profile {Profile}");
        Assert.True(run.ExitCode == 0, run.ToString());

        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(Profile, "prefs.json"))))
        {
            var ints = prefs.RootElement.GetProperty("ints");
            Assert.Equal((2, 100), (ints.GetProperty("level").GetInt32(), ints.GetProperty("coin").GetInt32()));
        }
        Assert.Contains("scripted player: done", File.ReadAllText(Path.Combine(Profile, "player.log")));

        // The last frame is the level 2 game screen: sky above, the island below, the level badge on top.
        var png = run.Image;
        Assert.True(Share(png, 0, 100, png.Width, 200, SkyBlue) > 0.5, "sky across the upper screen");
        Assert.True(Share(png, 0, 650, png.Width, 700, Grass) > 0.3, "the island's grass");
        Assert.True(Share(png, 30, 25, 220, 80, Purple) > 0.3, "the level badge");
        var colours = new HashSet<(int, int, int)>();
        for (int y = 0; y < png.Height; y += 8)
            for (int x = 0; x < png.Width; x += 8)
                colours.Add(png[x, y]);
        Assert.True(colours.Count > 200, $"a drawn scene, not a flat fill ({colours.Count} colours)");
    }

    [WindowFact]
    public void Start_that_does_not_start_the_level_closes_the_window_with_exit_code_3()
    {
        // Offline, start on level 3 only opens the network notice: the player gives up and says why.
        var run = WindowRunner.Game($"--play SIT --level 3 --offline --seconds 30 --fixed-step --quiet --profile {Profile}");
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("--play could not be carried out: start on the home screen did not start level 3", run.Stderr);
    }

    [WindowFact]
    public void Word_the_level_cannot_take_closes_the_window_with_exit_code_2()
    {
        var run = WindowRunner.Game($"--play MOB --seconds 30 --quiet --profile {Profile}");
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("MOB", run.Stderr);
        Assert.Contains("without M", run.Stderr);
    }
}
