using Letterfall.Raylib;

namespace Letterfall.Window.Tests;

public class PauseTrackerTests
{
    // Each step: focused, minimised -> expected change ("pause", "resume" or "-").
    [Theory]
    [InlineData("F-:- f-:pause F-:resume")]
    [InlineData("F-:- FM:pause F-:resume")]
    [InlineData("f-:- f-:- fM:pause f-:resume")]  // never focused (bare virtual display): only minimising pauses
    [InlineData("F-:- fM:pause f-:- F-:resume")]
    public void Minimising_or_losing_focus_pauses_and_coming_back_resumes(string steps)
    {
        var t = new PauseTracker();
        foreach (var step in steps.Split(' '))
        {
            bool focused = step[0] == 'F', minimized = step[1] == 'M';
            var expected = step[3..] switch { "pause" => (bool?)true, "resume" => false, _ => null };
            Assert.Equal(expected, t.Update(focused, minimized));
        }
    }
}
