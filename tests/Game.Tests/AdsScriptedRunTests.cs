/*
 * Plays complete sessions from a script and checks what they leave behind. The script separates
 * levels with semicolons, and a plus after a word asks for the video on offer once that word is
 * played. PlayedGame turns it into options, starts a host and runs it to a JSON summary; the tests
 * then compare that summary with the event files in the profile folder and with the log.
 */
using System.Text.Json;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>Whole headless runs of the first levels with the scripted player taking videos ('+') on a local network that fills or fails.</summary>
public sealed class AdsScriptedRunTests : IDisposable
{
    readonly PlayedGame game = new();

    public void Dispose() => game.Dispose();

    static string Word(int level) => PlayedGame.WinningWord(level, "CAT");

    /// <summary>
    /// Reads the file anew on each call, one JSON document per line. Clone detaches the element
    /// from its document, so it can be kept in the list.
    /// </summary>
    List<JsonElement> Events() => File.ReadAllLines(Path.Combine(game.ProfileDir, LocalAnalyticsFiles.Folder, "events.jsonl"))
        .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// Flattens an event to name, placement, level and error code, with a dash for a missing
    /// parameter, as in "RV_err Multiply_CLAIM 4 204" or "RV_end Skip_Level 3 -".
    /// </summary>
    static string Describe(JsonElement e)
    {
        var p = e.GetProperty("params");
        string Get(string k) => p.TryGetProperty(k, out var v) ? v.ToString() : "-";
        return $"{e.GetProperty("name").GetString()} {Get("placement")} {Get("level")} {Get("ErrorCode")}";
    }

    [Theory]
    [InlineData("+", "'+' has no letters")]
    [InlineData("CA+T", "is not a word")]
    [InlineData("CAT++", "is not a word")]
    public void A_video_mark_follows_a_word(string text, string error)
    {
        CommandLine.ParsePlay(text, out var e);
        Assert.Contains(error, e);
        // Reuses the error variable, so a successful parse must also reset it to null. Words are
        // trimmed and upper-cased, and the plus stays on them until Strip removes it.
        var ok = CommandLine.ParsePlay("cat+, dog ;sun+", out e);
        Assert.Null(e);
        Assert.Equal(new[] { "CAT+", "DOG" }, ok[0]);
        var ads = new ScriptedAds();
        Assert.Equal(new[] { "CAT", "DOG" }, ads.Strip(ok)[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Five_levels_reach_the_interstitial_from_level_4_and_the_multiply_video(bool fill)
    {
        // Only level 4's word asks for a video, so every rewarded event expected below belongs to
        // that level.
        var options = game.Options($"{Word(1)};{Word(2)};{Word(3)};{Word(4)}+;{Word(5)}") with
        {
            AdsSettings = fill ? "fill=1,init=0.5,reward=5,close=3,seed=3" : "fill=0,code=204,seed=3",
            Seconds = 120,
        };
        using var host = game.Start(options);
        var summary = game.Run(host);
        Assert.Empty(game.Exceptions);
        Assert.Equal("won", summary.GetProperty("outcome").GetString());
        Assert.Equal(6, summary.GetProperty("level").GetInt32());

        var ads = Events().Select(Describe).Where(d => d.StartsWith("Interstitial_") || d.StartsWith("RV_")).ToList();
        // A filled video takes the place of level 4's claim. Without fill the video fails, the
        // player claims after all, and that click asks for a second interstitial with the
        // placement Claim.
        string[] expected = fill
            ? new[]
            {
                "Interstitial_TryBegin Level_Complete 4 -", "Interstitial_begin Level_Complete 4 -", "Interstitial_end Level_Complete 4 -",
                "RV_TryBegin Multiply_CLAIM 4 -", "RV_Begin Multiply_CLAIM 4 -", "RV_end Multiply_CLAIM 4 -",
            }
            : new[]
            {
                "Interstitial_TryBegin Level_Complete 4 -", "Interstitial_err Level_Complete 4 204",
                "RV_TryBegin Multiply_CLAIM 4 -", "RV_err Multiply_CLAIM 4 204",
                "Interstitial_TryBegin Claim 4 -", "Interstitial_err Claim 4 204",
            };
        // Level 5's own interstitial (20 s after the last one, or tried again with no fill) may follow.
        Assert.Equal(expected, ads.Take(expected.Length));
        int claims = game.Log.Lines.Count(l => l.Message == "NextLevelClick");
        // Each claim pays 100 and the multiplied reward 500: three claims and the video make 800,
        // four claims without it 400.
        Assert.Equal(claims * 100 + (fill ? 500 : 0), summary.GetProperty("coins").GetInt32());
        // The video replaces the claim of level 4, so a filled run has one claim fewer.
        int claimsTo4 = fill ? 3 : 4;
        Assert.InRange(claims, claimsTo4, claimsTo4 + 1);   // and level 5's, when the run lasted that long
        // Comparing the whole sequence also rules out a level completed twice or out of order.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Events().Where(e => e.GetProperty("name").GetString() == "Level_complete")
            .Select(e => e.GetProperty("params").GetProperty("level").GetInt32()));
        var progression = File.ReadAllText(Path.Combine(game.ProfileDir, LocalAnalyticsFiles.Folder, "progression.jsonl"));
        Assert.Contains("\"progression\":\"lv-5\"", progression);
        Assert.Equal(fill, progression.Contains("\"placement\":\"placement=Multiply_CLAIM\""));
    }

    [Fact]
    public void A_skip_video_leaves_for_the_next_level_and_its_next_word_wins_that()
    {
        // "ITS" leaves level 3 open (level 3's file lists it as a bad word); the video skips to level 4.
        var options = game.Options($"{Word(1)};{Word(2)};ITS+;{Word(4)}") with { AdsSettings = "fill=1,reward=4,seed=3" };
        using var host = game.Start(options);
        var summary = game.Run(host);
        Assert.Equal("won", summary.GetProperty("outcome").GetString());
        // Level 5 means that the fourth word was played on level 4, so the skip did not use up a
        // word.
        Assert.Equal(5, summary.GetProperty("level").GetInt32());
        // The event carries the level that was skipped, not the one it leads to.
        Assert.Contains("RV_end Skip_Level 3 -", Events().Select(Describe));
        Assert.Equal(3, game.Only("OnNextGame").Count);   // two claims and the skip
    }
}
