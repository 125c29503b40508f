namespace Letterfall.Window.Tests;

/// <summary>A level's outcome in a real 540 x 960 window, at the moments a player remembers.</summary>
public sealed class OutcomeWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-outcome-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    Png Shot(string args, string name)
    {
        var run = WindowRunner.Game($"{args} --fixed-step --size 540x960 --quiet --profile {Path.Combine(dir, name)}");
        Assert.True(run.ExitCode == 0, run.ToString());
        return run.Image;
    }

    [WindowFact]
    public void A_loss_dims_the_level_red_under_oh_no_and_the_curtain_says_try_again()
    {
        // Level 2's "IT" hits the girl at about frame 90.
        var loss = Shot("--level 2 --play IT --frames 150", "loss");
        var card = loss[270, 420];                 // the card's white, under "She was hit!"
        Assert.True(card.R > 220 && card.G > 220 && card.B > 220, $"the card at (270, 420): {card}");
        var title = loss[150, 330];                // the left stroke of the "O" of "Oh no!"
        Assert.True(title.R > title.G + 60, $"the red title at (150, 330): {title}");
        var sky = loss[270, 880];                  // the sky below the island, dimmed towards red
        Assert.True(sky.R > sky.B, $"the dimmed sky at (270, 880) leans red: {sky}");

        var curtain = Shot("--level 2 --play IT --frames 268", "curtain");
        Assert.True(curtain[20, 20].R < 10 && curtain[20, 20].G < 10, $"black around: {curtain[20, 20]}");
        int white = 0;
        for (int x = 100; x < 440; x++)
        {
            var c = curtain[x, 456];
            if (c.R > 200 && c.G > 200 && c.B > 200) white++;
        }
        Assert.True(white > 40, $"\"Try again\" across the middle: {white} white pixels along row 456");
    }
}
