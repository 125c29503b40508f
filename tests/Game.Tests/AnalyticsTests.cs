/*
 * Checks which analytics, progression and attribution events the game sends, in what order and
 * with which parameters. Most tests build a whole game through the Game helper, drive it with
 * MyDelegate events or direct button handlers, and read the events recorded by the fixture. The
 * last one lets a run write its real files and reads them back after the run has been disposed.
 * Two level numbers matter throughout: `level` moves on with a win, while `TJLevel` can stay
 * behind at the level being played.
 */
using System.Text.Json;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The catalogue of analytics and attribution events, the starters and the local event files.</summary>
public sealed class AnalyticsTests : IDisposable
{
    AdsFixture? a;
    readonly List<string> dirs = new();

    public void Dispose()
    {
        a?.Dispose();
        foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// Disposes the previous fixture before building the next, and keeps the new one in the field
    /// so that Dispose finds it. The profile callback adjusts the saved data the game starts with.
    /// </summary>
    AdsFixture Game(string ads, Action<MyGameData>? profile = null)
    {
        a?.Dispose();
        return a = new AdsFixture(ads, profile, game: true);
    }

    [Fact]
    public void The_starters_initialize_each_service_once_at_creation_and_attribution_reconnects_on_resume()
    {
        var g = Game("fill=1,init=0,load=0");
        var first = g.Analytics.All.Take(6).Select(e => e.Service + ":" + e.Name).ToList();
        Assert.Equal("progression:initialize", first[0]);   // the earliest creation step
        // This check has to accompany the next one: IndexOf gives -1 for a missing entry, which
        // would pass as being earlier.
        Assert.Contains("events:background_sessions", first);
        Assert.True(first.IndexOf("events:background_sessions") < first.IndexOf("events:initialize"));
        var init = g.Analytics.Last("initialize");
        Assert.Equal((g.F.Find<Pondo>().APPID, AppInfo.Version, "1111"), ((string)init.Params["appId"], (string)init.Params["channel"], (string)init.Params["custom"]));
        // Comparing the full list fixes the order and also excludes a second connect during
        // creation.
        Assert.Equal(new[] { "store", "subscribe", "connect" }, g.Analytics.All.Where(e => e.Service == "attribution").Select(e => e.Name));
        string key = g.F.Find<QuilloScrip>().sdk;
        Assert.NotEmpty(key);
        Assert.NotEmpty(g.F.Find<Pondo>().APPID);
        Assert.All(g.Analytics.Keys, k => Assert.Equal(key, k));

        // Pausing must add no connect; only the resume brings the count from 1 to 2, and the
        // progression service is not initialized again.
        g.Scene.SetPaused(true);
        Assert.Equal(1, g.Analytics.All.Count(e => e.Name == "connect"));
        g.Scene.SetPaused(false);
        Assert.Equal(2, g.Analytics.All.Count(e => e.Name == "connect"));
        Assert.Single(g.Analytics.All, e => e.Name == "initialize" && e.Service == "progression");
    }

    [Fact]
    public void A_fresh_profile_opening_level_1_sends_the_start_events_and_the_attribution_event_once()
    {
        var g = Game("fill=0,init=0,load=0");
        // Opens and loses level 1 twice. The Single checks after the loop cover both passes, so
        // the second opening must send none of these events again.
        for (int i = 0; i < 2; i++)
        {
            MyDelegate.OnOpenUI.Invoke(UIType.game);
            g.F.Run(0.5);
            MyDelegate.OnOpenUI.Invoke(UIType.fail);   // lost: the retry opens the level again
            g.F.Run(2);
        }
        var start = Assert.Single(g.Analytics.Named, e => e.Name == "Level_start");
        Assert.Equal(1, start.Params["level"]);
        // The key itself must be absent, not present with an empty value.
        Assert.False(start.Params.ContainsKey("placement"));
        var progression = Assert.Single(g.Analytics.All, e => e.Name == "progression");
        Assert.Equal((ProgressionStatus.Start, "lv-1"), ((ProgressionStatus)progression.Params["status"], (string)progression.Params["progression"]));
        Assert.Single(g.Analytics.All, e => e.Service == "attribution" && e.Name == "第一次进入第一关");
        Assert.Contains(g.F.Log.Lines, l => l.Message == "sendEvent");
    }

    /// <summary>
    /// Level 1200 is reported as 1000 in the named event but stays "lv-1200" in the progression,
    /// while 7 is below the cap and passes unchanged in both.
    /// </summary>
    [Theory]
    [InlineData(true, 1200, "Level_complete", ProgressionStatus.Complete, 1000, "lv-1200")]
    [InlineData(false, 1200, "Level_Fail", ProgressionStatus.Fail, 1000, "lv-1200")]
    [InlineData(true, 7, "Level_complete", ProgressionStatus.Complete, 7, "lv-7")]
    public void Outcomes_send_the_level_capped_at_1000_and_the_progression_name_uncapped(
        bool win, int tjLevel, string name, ProgressionStatus status, int level, string progression)
    {
        var g = Game("fill=0,init=0,load=0");
        g.Data.TJLevel = tjLevel;
        // No word is played here, so the stage is set by hand before the outcome is raised.
        g.Data.gameStage = GameStage.Gaming;
        if (win) MyDelegate.OnMonsterDead.Invoke();
        else MyDelegate.OnMeiziDead.Invoke();
        var e = Assert.Single(g.Analytics.Named, x => x.Name == name);
        Assert.Equal(level, e.Params["level"]);
        // The level is the only parameter an outcome event may carry.
        Assert.Single(e.Params);
        var p = g.Analytics.Last("progression");
        Assert.Equal((status, progression), ((ProgressionStatus)p.Params["status"], (string)p.Params["progression"]));

        // 2.5 s later the outcome's interstitial request, the try events capped the same way. A lost
        // level's request is gated by `level` (1 here), so it sends nothing.
        g.Data.ADTime = 25;
        // Runs just past the 2.5 second delay, so both the request and the opening of the result
        // screen have happened.
        g.F.Run(2.6);
        var tries = g.Analytics.Named.Where(x => x.Name.StartsWith("Interstitial_")).ToList();
        Assert.Equal(win ? new[] { "Interstitial_TryBegin", "Interstitial_err" } : Array.Empty<string>(), tries.Select(x => x.Name));
        Assert.All(tries, x => Assert.Equal(("Level_Complete", level), ((string)x.Params["placement"], (int)x.Params["level"])));
        Assert.Contains(win ? "OnOpenUI(success)" : "OnOpenUI(fail)", g.F.Raised);
    }

    [Fact]
    public void The_shop_video_reports_the_profile_level_and_the_skip_button_the_level_played()
    {
        // The game starts with both numbers at 9 and then only `level` moves to 10, so the
        // reported value reveals which of the two each button reads: 10 for the shop, 9 for the
        // skip.
        var g = Game("fill=0,init=0,load=0,code=204", d => d.level = d.TJLevel = 9);
        g.Data.level = 10;   // won: the level number already moved on
        g.Settle();
        // The handlers are called directly and no frame runs before the events are read, so with
        // no fill each failure must be recorded within the click itself.
        g.F.Find<Shop>().OnRewardADBtnClick();
        g.F.Find<gameUI>().OnRewardADClick();
        var tries = g.Analytics.Named.Where(e => e.Name is "RV_TryBegin" or "RV_err").ToList();
        Assert.Equal(new[] { "RV_TryBegin", "RV_err", "RV_TryBegin", "RV_err" }, tries.Select(e => e.Name));
        // Flattens each event into its placement and level, so one comparison covers the values
        // and their order.
        Assert.Equal(new object[] { "skin_GetMoney", 10, "skin_GetMoney", 10, "Skip_Level", 9, "Skip_Level", 9 },
            tries.SelectMany(e => new[] { e.Params["placement"], e.Params["level"] }));
        Assert.All(tries.Where(e => e.Name == "RV_err"), e => Assert.Equal(204, e.Params["ErrorCode"]));
    }

    [Fact]
    public void A_run_keeps_its_events_as_json_lines_in_the_profile_folder()
    {
        var dir = Directory.CreateTempSubdirectory("letterfall-analytics-").FullName;
        dirs.Add(dir);
        // Uses ScreensFixture with a real profile folder, because this test is about the files and
        // not about recorded events.
        var f = new ScreensFixture(ads: "fill=1,init=0,load=0", profileDir: dir);
        string key, appId;
        try
        {
            f.Game();
            // Both values are taken while the scene is alive, for the search through the files at
            // the end.
            key = f.Find<QuilloScrip>().sdk;
            appId = f.Find<Pondo>().APPID;
            MyDelegate.OnOpenUI.Invoke(UIType.game);
            f.Run(1);
            // A level above the cap lets the file show 1000 where the profile holds 1500.
            MyGameData.Instince.TJLevel = 1500;
            Analytics.Named(f.Scene, "RV_TryBegin", new() { ["placement"] = "Skip_Level", ["level"] = Analytics.CapLevel(1500) });
            // The placement must be set before the video is requested, since the events that
            // follow report it.
            MyGameData.Instince.RewardADPlacement = "Skip_Level";
            MyDelegate.ShowRewardedVideoAds.Invoke();
            f.Run(0.2);
        }
        finally { f.Dispose(); }

        // Called only after the fixture is disposed, so lines written during shutdown are included
        // too.
        List<JsonElement> Read(string name) => File.ReadAllLines(Path.Combine(dir, LocalAnalyticsFiles.Folder, name))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        var events = Read("events.jsonl");
        Assert.Contains(events, e => e.GetProperty("name").GetString() == "Level_start" && e.GetProperty("params").GetProperty("level").GetInt32() == 1);
        // Single throws for none as well as for several, so the video must have begun exactly
        // once.
        var begin = events.Single(e => e.GetProperty("name").GetString() == "RV_Begin");
        Assert.Equal("Skip_Level", begin.GetProperty("params").GetProperty("placement").GetString());
        Assert.Equal(1000, begin.GetProperty("params").GetProperty("level").GetInt32());
        var progression = Read("progression.jsonl");
        Assert.Equal("initialize", progression[0].GetProperty("name").GetString());
        // The progression service receives the placement with a "placement=" prefix, unlike the
        // named events above, which carry the bare name.
        Assert.Contains(progression, e => e.GetProperty("name").GetString() == "ad"
            && e.GetProperty("params").GetProperty("placement").GetString() == "placement=Skip_Level"
            && e.GetProperty("params").GetProperty("adType").GetString() == VexaAD.TypeRewardedVideo);
        var attribution = Read("attribution.jsonl");
        Assert.Single(attribution, e => e.GetProperty("name").GetString() == "第一次进入第一关");
        Assert.Contains(attribution, e => e.GetProperty("name").GetString() == "ad_revenue");
        // Keys stay out of the files.
        string all = string.Join("\n", Directory.GetFiles(Path.Combine(dir, LocalAnalyticsFiles.Folder)).Select(File.ReadAllText));
        // The joined text covers every file directly in the folder, not just the three read above,
        // so a newly added event file is searched as well.
        Assert.DoesNotContain(key, all);
        Assert.DoesNotContain(appId, all);
    }
}
