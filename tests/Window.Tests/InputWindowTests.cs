namespace Letterfall.Window.Tests;

/// <summary>Real X input into the game's window.</summary>
public sealed class InputWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-input-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_click_pressed_and_released_within_one_frame_is_a_tap()
    {
        if (WindowRunner.Xdotool is null)
        {
            Assert.False(WindowRunner.IsCi, "xdotool is missing (apt-get install xdotool)");
            return;
        }
        var trace = Path.Combine(dir, "trace.jsonl");
        // A tap anywhere on the home screen starts the level.
        var run = WindowRunner.GameClicked($"--seconds 5 --size 540x960 --quiet --profile {dir} --trace {trace}", 270, 500);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(File.ReadLines(trace), l => l.Contains("\"event\":\"OnOpenUI\",\"args\":[\"game\"]"));
    }

    [WindowTheory]
    [InlineData("key --window \"$w\" F11")]
    [InlineData("key --window \"$w\" alt+Return")]
    // Alt held over frames, then Enter pressed and Alt let go together: on a slow frame a quick
    // Alt+Enter comes like this, Alt no longer down in the frame that takes Enter.
    [InlineData("keydown --window \"$w\" alt sleep 0.3 key --delay 0 --window \"$w\" Return keyup --window \"$w\" alt")]
    public void F11_and_alt_enter_fill_the_screen(string keys)
    {
        if (WindowRunner.Xdotool is null)
        {
            Assert.False(WindowRunner.IsCi, "xdotool is missing (apt-get install xdotool)");
            return;
        }
        // The virtual screen is 1280 x 1024; the window opens at 540 x 960. The key goes in a second
        // after the window shows; on a loaded machine that can be seconds of game time later.
        var run = WindowRunner.GameWithX($"--seconds 10 --size 540x960 --quiet --profile {dir}", keys);
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = run.Image;
        Assert.Equal((1280, 1024), (png.Width, png.Height));
    }
}
