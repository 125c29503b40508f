/*
 * Runs whole games through GameHost and HeadlessHost and judges them by what they leave behind:
 * exit code, JSON summary line, trace, frame log and profile files. RunSummary is the route for
 * runs that must succeed; tests of refused runs call HeadlessHost.Run themselves. The setup
 * callback gets the scene after the host has registered its services and before the first frame,
 * which is where tests swap services or add behaviours. MyDelegate, MyGameData and Log are static,
 * so Dispose clears up after each test. The second class starts the built program in its own
 * process from a broken copy.
 */
using System.Text.Json;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

public sealed class HostRunTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-host-").FullName;
    readonly MemoryLogSink log = new();

    public HostRunTests() => Log.AddSink(log);

    /// <summary>
    /// Static state goes first and the folder last. A folder that cannot be deleted is left behind
    /// without failing the test, as long as the failure is an IOException.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(log);
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each profile name is a folder of its own below dir. Tests that compare two runs pass
    /// different names, so the second run does not begin with what the first one saved.
    /// </summary>
    GameOptions Headless(string profile = "profile") => new()
    {
        Headless = true,
        Quiet = true,
        ProfileDir = Path.Combine(dir, profile),
    };

    /// <summary>
    /// Asserts exit code 0 and exactly one non-empty line of output, then parses that line. Clone
    /// detaches the element from its JsonDocument, so it can be returned on its own.
    /// </summary>
    static JsonElement RunSummary(GameOptions options, Action<Scene>? setup = null)
    {
        var output = new StringWriter();
        Assert.Equal(0, HeadlessHost.Run(options, output, setup));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        return JsonDocument.Parse(lines[0]).RootElement.Clone();
    }

    /// <summary>Raises hub events on fixed frames, with a draw from the seeded source.</summary>
    sealed class Raiser : Behaviour
    {
        /// <summary>
        /// Five frames raise one event each, with arguments of different kinds: string, enum and
        /// object, string and float, int and bool, none. The letter on frame 3 comes from Rand,
        /// which ties the trace to the run's seed.
        /// </summary>
        public override void Update()
        {
            switch (Time.FrameCount)
            {
                case 3: MyDelegate.OnCreatZimuByName.Invoke(((char)('A' + Rand.Range(0, 26))).ToString()); break;
                case 4: MyDelegate.OnAddObj.Invoke(ObjType.monster, GameObject); break;
                case 5: MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f / 3); break;
                case 6: MyDelegate.OnChangeKuangStage.Invoke(2, true); break;
                case 9: MyDelegate.OnResetGame.Invoke(); break;
            }
        }
    }

    /// <summary>
    /// Answers the host as both the level controller and the scripted player, with fixed values the
    /// tests can compare; one instance is registered under both interfaces.
    /// </summary>
    sealed class FakeRun : IRunSummary, IScriptedPlayer
    {
        /// <summary>
        /// Left null, the summary has no standsInFor field at all; set, the field appears right
        /// after template.
        /// </summary>
        public string? StandsInForPath { get; init; }
        public string? StandsInFor => StandsInForPath;
        public string? Template => "Prefabs/Levels/level_3";
        public RunOutcome Outcome => RunOutcome.Won;
        public int Turns => 2;
        public int MonstersLeft => 0;
        public int Slots => 4;
        public IReadOnlyList<string> Candidates => ["C", "A", "T"];
        /// <summary>
        /// Turns true on frame 25, which ends the run there although no frame bound is set.
        /// </summary>
        public bool IsDone => Time.FrameCount >= 25;
    }

    // These runs look at the host alone: no game scene, whose level controller would answer for the run.
    static void WithoutGameScene(Scene scene) => scene.Resources = Resources.Empty;

    [Fact]
    public void Summary_line_has_every_field_in_order()
    {
        var summary = RunSummary(Headless() with { Frames = 12 }, WithoutGameScene);
        Assert.Equal(
            ["level", "template", "outcome", "turns", "monstersLeft", "slots", "candidates", "coins", "frames"],
            summary.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(12, summary.GetProperty("frames").GetInt32());
        Assert.Equal(1, summary.GetProperty("level").GetInt32());
        Assert.Equal(0, summary.GetProperty("coins").GetInt32());
        // No level controller in the scene: its fields are unknown, not made up.
        Assert.Equal(JsonValueKind.Null, summary.GetProperty("outcome").ValueKind);
    }

    [Fact]
    public void Summary_reports_the_level_controller_and_stops_when_the_player_is_done()
    {
        var summary = RunSummary(Headless() with { Level = 5 }, scene =>
        {
            WithoutGameScene(scene);
            var run = new FakeRun();
            scene.SetService<IRunSummary>(run);
            scene.SetService<IScriptedPlayer>(run);
        });
        Assert.Equal(5, summary.GetProperty("level").GetInt32());
        Assert.Equal("Prefabs/Levels/level_3", summary.GetProperty("template").GetString());
        Assert.Equal("won", summary.GetProperty("outcome").GetString());
        Assert.Equal((2, 0, 4), (summary.GetProperty("turns").GetInt32(), summary.GetProperty("monstersLeft").GetInt32(), summary.GetProperty("slots").GetInt32()));
        Assert.Equal("C,A,T", string.Join(",", summary.GetProperty("candidates").EnumerateArray().Select(e => e.GetString())));
        Assert.Equal(25, summary.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void Summary_says_which_template_stood_in_for_a_missing_one()
    {
        var summary = RunSummary(Headless() with { Level = 13 }, scene =>
        {
            WithoutGameScene(scene);
            var run = new FakeRun { StandsInForPath = "Prefabs/Levels/level_13" };
            scene.SetService<IRunSummary>(run);
            scene.SetService<IScriptedPlayer>(run);
        });
        Assert.Equal(
            ["level", "template", "standsInFor", "outcome", "turns", "monstersLeft", "slots", "candidates", "coins", "frames"],
            summary.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal("Prefabs/Levels/level_3", summary.GetProperty("template").GetString());
        Assert.Equal("Prefabs/Levels/level_13", summary.GetProperty("standsInFor").GetString());
    }

    /// <summary>
    /// With neither bound the run lasts 60 s * 60 frames = 3600, and 0.5 s gives 30. These cases
    /// load the real game scene, since no setup takes it away.
    /// </summary>
    [Theory]
    [InlineData(null, null, 3600)] // a minute of game time by default
    [InlineData(30, null, 30)]
    [InlineData(null, 0.5, 30)]
    public void Headless_run_stops_at_its_bound(int? frames, double? seconds, int expected)
    {
        var summary = RunSummary(Headless() with { Frames = frames, Seconds = seconds });
        Assert.Equal(expected, summary.GetProperty("frames").GetInt32());
        // Time is static and keeps its last value after the run, so it can be read here: 30 frames
        // make 0.5 s.
        Assert.Equal(expected / 60.0, Time.TimeSinceStart, 4);
    }

    [Fact]
    public void Equal_runs_give_byte_identical_traces()
    {
        // Runs twelve frames with the Raiser and returns the raw trace. Path and profile both
        // follow the name, so the two runs share the seed but no file on disk.
        byte[] Trace(string name)
        {
            var path = Path.Combine(dir, name);
            RunSummary(Headless("profile-" + name) with { Frames = 12, Seed = 42, TracePath = path },
                scene =>
                {
                    WithoutGameScene(scene);
                    new GameObject(scene, "Raiser").AddComponent<Raiser>();
                });
            return File.ReadAllBytes(path);
        }

        var first = Trace("a.jsonl");
        var second = Trace("b.jsonl");
        Assert.Equal(first, second);

        var lines = System.Text.Encoding.UTF8.GetString(first).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, lines.Length);
        var letter = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal(3, letter.GetProperty("frame").GetInt32());
        // Frame 3 at 60 frames a second is 3 / 60 = 0.05 s.
        Assert.Equal(0.05, letter.GetProperty("time").GetDouble(), 6);
        Assert.Equal("OnCreatZimuByName", letter.GetProperty("event").GetString());
        // Enum values and game objects are traced by name; on the next line the float 1f / 3
        // appears with six decimals.
        Assert.Equal("""["monster","Raiser"]""", JsonDocument.Parse(lines[1]).RootElement.GetProperty("args").GetRawText());
        Assert.Equal("""["Sound/btn",0.333333]""", JsonDocument.Parse(lines[2]).RootElement.GetProperty("args").GetRawText());
        Assert.Equal("""{"frame":9,"time":0.15,"event":"OnResetGame","args":[]}""", lines[4]);

        // The trace belongs to the run: after it, raises are not traced.
        MyDelegate.OnResetGame.Invoke();
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(dir, "b.jsonl")));
        // Looks through the handlers still attached to the hub: each must belong to a Component. A
        // leftover trace handler, or one with no target such as a static method, fails here.
        Assert.All(MyDelegate.All, e => Assert.DoesNotContain(e.GetHandlers(), h => h.Target is not Component));
    }

    [Fact]
    public void The_game_played_twice_gives_byte_identical_traces()
    {
        (byte[] Trace, string Summary) Play(string name)
        {
            var path = Path.Combine(dir, name + ".jsonl");
            // Thirty seconds of the real level with CAT typed by the script, so the whole game has
            // to repeat itself, not just the five events of the Raiser.
            var summary = RunSummary(Headless(name) with { Seconds = 30, Seed = 9, TracePath = path, Play = [["CAT"]] });
            return (File.ReadAllBytes(path), summary.GetRawText());
        }

        var first = Play("first");
        var second = Play("second");
        Assert.Equal(first.Summary, second.Summary);
        Assert.Equal(first.Trace, second.Trace);
        var text = System.Text.Encoding.UTF8.GetString(first.Trace);
        // Two traces without letters would be equal too; the letter T, last in CAT, shows that the
        // word was really played.
        Assert.Contains("\"event\":\"OnCreatZimuByName\",\"args\":[\"T\"]", text);
    }

    [Fact]
    public void Frame_log_has_a_line_per_frame_with_every_phase_headless()
    {
        var path = Path.Combine(dir, "frames.tsv");
        RunSummary(Headless() with { Frames = 40, FrameLogPath = path });
        var lines = File.ReadAllLines(path);
        Assert.Equal(FrameLog.Header, lines[0]);
        Assert.Equal(41, lines.Length);
        var columns = FrameLog.Header.Split('\t').Length;
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split('\t');
            Assert.Equal(columns, cells.Length);
            Assert.Equal(i, int.Parse(cells[0], System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(i / 60.0, double.Parse(cells[1], System.Globalization.CultureInfo.InvariantCulture), 3);
            Assert.All(cells, c => Assert.True(double.TryParse(c, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= 0, c));
            // Nothing is drawn headless.
            Assert.Equal(["0.000", "0.000", "0.000", "0", "0"], cells[6..11]);
        }
        // Frames with fixed steps spend time in physics (two of every three frames at 60 Hz).
        Assert.Contains(lines.Skip(1), l => double.Parse(l.Split('\t')[4], System.Globalization.CultureInfo.InvariantCulture) > 0);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("\0\0\0\0")]
    [InlineData("""{"ints":{"level":"many","coin":[1]}}""")]
    [InlineData("""{"ints":{"level":-4,"coin":77}}""")]
    public void Damaged_profile_does_not_stop_start_up(string content)
    {
        var options = Headless("damaged") with { Frames = 2 };
        Directory.CreateDirectory(options.ProfileDir!);
        File.WriteAllText(Path.Combine(options.ProfileDir!, JsonFilePreferences.FileName), content);

        var summary = RunSummary(options);
        // Each kind of damage must end at level 1: unreadable text, NUL characters, values of the
        // wrong type, and a well-formed but negative level.
        Assert.Equal(1, summary.GetProperty("level").GetInt32());
        Assert.True(File.Exists(Path.Combine(options.ProfileDir!, FileLog.FileName)));
    }

    /// <summary>
    /// These names are matched by the switch in the test below. A name without a case there leaves
    /// the options usable, and the test then fails on the exit code.
    /// </summary>
    public static TheoryData<string> UnusablePaths => new()
    {
        "profile is a file", "profile below a file", "profile name too long", "prefs.json is a folder", "prefs.json is a FIFO",
        "trace into prefs.json", "screenshot into prefs.json", "trace into the log", "trace into analytics",
        "trace below a file", "trace is a folder", "trace name with a NUL", "frame log into prefs.json", "trace and screenshot the same",
    };

    [Theory]
    [MemberData(nameof(UnusablePaths))]
    public void A_path_that_cannot_serve_is_refused_at_start_with_one_line_and_exit_code_2(string unusable)
    {
        var blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "x");
        // Level 4 differs from the saved level 7, so a host that stored the option before checking
        // its paths would be caught by the comparison of prefs.json at the end.
        var options = Headless() with { Frames = 30, Level = 4 };
        var profile = options.ProfileDir!;
        Directory.CreateDirectory(profile);
        var prefs = Path.Combine(profile, JsonFilePreferences.FileName);
        // Compared as text later, so even a rewrite with equal values but other spacing would
        // show.
        const string saved = "{\"ints\": {\"level\": 7, \"coin\": 500}}";
        File.WriteAllText(prefs, saved);
        switch (unusable)
        {
            case "profile is a file": options = options with { ProfileDir = blocker }; break;
            case "profile below a file": options = options with { ProfileDir = Path.Combine(blocker, "profile") }; break;
            case "profile name too long": options = options with { ProfileDir = Path.Combine(dir, new string('p', 300)) }; break;
            case "prefs.json is a folder": File.Delete(prefs); Directory.CreateDirectory(prefs); break;
            // Opening a FIFO for reading normally waits for a writer, so a host that simply opened
            // it could hang instead of refusing. The case needs mkfifo on the machine.
            case "prefs.json is a FIFO":
                File.Delete(prefs);
                using (var mk = System.Diagnostics.Process.Start("mkfifo", prefs)) mk.WaitForExit();
                break;
            case "trace into prefs.json": options = options with { TracePath = prefs }; break;
            // The extra dot makes another spelling of the same file, so comparing the path strings
            // as given would miss the clash.
            case "screenshot into prefs.json": options = options with { ScreenshotPath = Path.Combine(profile, ".", "prefs.json") }; break;
            case "trace into the log": options = options with { TracePath = Path.Combine(profile, FileLog.FileName) }; break;
            case "trace into analytics": options = options with { TracePath = Path.Combine(profile, "analytics", "events.jsonl") }; break;
            case "trace below a file": options = options with { TracePath = Path.Combine(blocker, "t.jsonl") }; break;
            case "trace is a folder": options = options with { TracePath = dir }; break;
            case "trace name with a NUL": options = options with { TracePath = Path.Combine(dir, "no\0file.jsonl") }; break;
            case "frame log into prefs.json": options = options with { FrameLogPath = prefs }; break;
            case "trace and screenshot the same": options = options with { TracePath = Path.Combine(dir, "t"), ScreenshotPath = Path.Combine(dir, "t") }; break;
        }
        var output = new StringWriter();
        var error = new StringWriter();

        int code = HeadlessHost.Run(options, output, error: error);

        Assert.Equal(CommandLine.BadArguments, code);
        Assert.Equal("", output.ToString());
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("letterfall: ", lines[0]);
        // Three spaces and the word at begin a .NET stack trace line: the user must get a message
        // and no exception dump.
        Assert.DoesNotContain("   at ", lines[0]);
        Assert.Equal("x", File.ReadAllText(blocker));
        // Skipped where the case made prefs a folder or a FIFO: the first cannot be read as a
        // file, and reading the second would block.
        if (PosixFiles.Stat(prefs) == FileKind.Regular) Assert.Equal(saved, File.ReadAllText(prefs));
        Assert.False(File.Exists(Path.Combine(profile, FileLog.FileName)), "a refused run opened the log");
    }

    [Fact]
    public void A_second_copy_on_the_same_profile_is_refused_and_leaves_the_first_ones_log_and_progress_alone()
    {
        var options = Headless("shared") with { Frames = 30 };
        var error = new StringWriter();
        int code;
        // The first host stays open while the second run is tried in the same process, so the
        // claim on the profile must hold within one process too.
        using (var first = GameHost.Create(options with { Level = 7 }))
        {
            MyGameData.Instince.Coin = 500;
            Log.Info("the first copy's line");

            code = HeadlessHost.Run(options with { Level = 2 }, new StringWriter(), error: error);

            Assert.Equal(GameHost.ProfileInUse, code);
            Assert.Contains(options.ProfileDir!, error.ToString());
            Assert.Contains("in use", error.ToString());
            // A previous log would mean that the second copy had rotated the first one's file
            // before being refused.
            Assert.False(File.Exists(Path.Combine(options.ProfileDir!, FileLog.PreviousFileName)));
            Assert.Contains("the first copy's line", File.ReadAllText(Path.Combine(options.ProfileDir!, FileLog.FileName)));
        }
        // Drops the data in memory and then binds the store to the file, so the values come from
        // disk: 7 and 500 from the first copy, not the refused run's level 2.
        MyGameData.ResetForTests();
        TestStore.Bind(JsonFilePreferences.InFolder(options.ProfileDir!));
        Assert.Equal((7, 500), (MyGameData.Instince.level, MyGameData.Instince.coin));

        // Once the first copy is gone, the profile is free again.
        Assert.Equal(0, HeadlessHost.Run(options, new StringWriter()));
    }

    [Fact]
    public void Profile_removed_while_running_does_not_stop_the_game()
    {
        var options = Headless("vanishing") with { Frames = 5 };
        // The folder already exists when setup is called, so deleting it here takes it away from a
        // host that has started using it.
        var summary = RunSummary(options, scene =>
        {
            Directory.Delete(options.ProfileDir!, true);
            MyGameData.Instince.Coin = 300; // saves into the missing folder
        });
        // The value survives in memory, and the exit code 0 asserted by RunSummary shows that the
        // missing folder did not stop the run.
        Assert.Equal(300, summary.GetProperty("coins").GetInt32());
    }

    [Fact]
    public void Level_option_is_saved_in_the_profile_before_the_game_starts()
    {
        // A single frame leaves no time to win a level, so the 9 found on disk comes from the
        // option and not from play.
        var options = Headless("levels") with { Frames = 1, Level = 9 };
        RunSummary(options);
        MyGameData.ResetForTests();
        TestStore.Bind(JsonFilePreferences.InFolder(options.ProfileDir!));
        Assert.Equal(9, MyGameData.Instince.level);
    }

    [Fact]
    public void A_won_level_is_in_the_profile_on_disk_once_the_game_has_shut_down()
    {
        // The win saves from inside a physics callback, on the profile's writer thread.
        var options = Headless("won") with { Level = 1, Play = [["CAT"]], Seconds = 60 };
        var summary = RunSummary(options);
        Assert.Equal("won", summary.GetProperty("outcome").GetString());

        // Reads the raw file instead of the store, after Run has returned, so a save still waiting
        // on the writer thread at shutdown would show as an old or missing value.
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(options.ProfileDir!, JsonFilePreferences.FileName)));
        var ints = saved.RootElement.GetProperty("ints");
        Assert.Equal(2, ints.GetProperty("level").GetInt32());
        Assert.Equal(summary.GetProperty("coins").GetInt32(), ints.GetProperty("coin").GetInt32());
    }

    [Fact]
    public void Host_offers_the_run_settings_and_services_to_the_game()
    {
        // AdsSettings is given here as a setting in text form, where the command-line test hands
        // over a file name; the fill rate and the run's seed must both reach the ad network.
        using var host = GameHost.Create(Headless() with { Offline = true, AdsSettings = "fill=0.25", Seed = 5 });
        var ads = Assert.IsType<LocalAdNetwork>(host.Scene.GetService<IAdMediationSdk>());
        Assert.Equal((0.25, 5), (ads.Options.FillRate, ads.Options.Seed));
        Assert.IsType<LocalReviewService>(host.Scene.GetService<IReviewService>());
        Assert.IsType<LocalProgressionAnalytics>(host.Scene.GetService<IProgressionAnalytics>());
        Assert.IsType<JsonFilePreferences>(host.Scene.GetService<IPreferences>());
        Assert.IsType<PlayAreas>(host.Scene.GetService<IKeepClearAreas>());
        Assert.Null(host.WiringFault);
        Assert.Equal(NetworkReachability.NotReachable, host.Scene.GetService<INetworkInfo>()!.Reachability);
        Assert.NotNull(host.Scene.GetService<IAudioOutput>());
        Assert.Equal((GameOptions.DefaultWidth, GameOptions.DefaultHeight), (host.Scene.Screen.Width, host.Scene.Screen.Height));
    }

    [Theory]
    [InlineData(nameof(IAdMediationSdk), "IAdMediationSdk (required by VexaAD)")]
    [InlineData(nameof(AdSettings), "AdSettings (required by VexaAD)")]
    [InlineData(nameof(IProgressionAnalytics), "IProgressionAnalytics (required by LedraScrip)")]
    [InlineData(nameof(INamedEventAnalytics), "INamedEventAnalytics (required by Pondo)")]
    [InlineData(nameof(IAttributionService), "IAttributionService (required by QuilloScrip)")]
    [InlineData(nameof(INetworkInfo), "INetworkInfo (required by homeUI)")]
    public void A_missing_service_the_game_requires_fails_the_headless_run_at_its_start_with_a_clear_message(string removed, string named)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = HeadlessHost.Run(Headless() with { Seconds = 10 }, output, scene =>
        {
            // RemoveService takes the service as a type argument, so the name from the theory data
            // has to be mapped by hand.
            switch (removed)
            {
                case nameof(IAdMediationSdk): scene.RemoveService<IAdMediationSdk>(); break;
                case nameof(AdSettings): scene.RemoveService<AdSettings>(); break;
                case nameof(IProgressionAnalytics): scene.RemoveService<IProgressionAnalytics>(); break;
                case nameof(INamedEventAnalytics): scene.RemoveService<INamedEventAnalytics>(); break;
                case nameof(IAttributionService): scene.RemoveService<IAttributionService>(); break;
                case nameof(INetworkInfo): scene.RemoveService<INetworkInfo>(); break;
            }
        }, error);

        Assert.Equal(GameHost.WiringFailed, code);
        Assert.StartsWith("letterfall: the game scene is missing services: ", error.ToString());
        Assert.Contains(named, error.ToString());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("missing service " + named, StringComparison.Ordinal));
        // The summary line keeps its form; no frame of a wrongly wired game runs.
        var summary = JsonDocument.Parse(output.ToString()).RootElement;
        Assert.Equal(0, summary.GetProperty("frames").GetInt32());
    }
}

/// <summary>The executable copied without its content, or with a damaged one, run as a player would.</summary>
public sealed class HostDamagedInstallTests : IDisposable
{
    // Under /dev/shm, where no folder on the way up holds a content/ of its own.
    readonly string dir = Directory.CreateDirectory(Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(),
        "letterfall-install-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("no content folder", "there is no content folder")]
    [InlineData("no game scene", "the game scene 'Scenes/Game' is missing")]
    public async Task A_damaged_installation_ends_with_a_clear_message_and_its_exit_code(string damage, string message)
    {
        var bin = Path.GetDirectoryName(typeof(GameHost).Assembly.Location)!;
        var install = Path.Combine(dir, "install");
        Directory.CreateDirectory(install);
        // GetFiles without a search option stays in the top folder, so content is not copied; for
        // the case with no content folder this is already the whole damage.
        foreach (var file in Directory.GetFiles(bin)) File.Copy(file, Path.Combine(install, Path.GetFileName(file)));
        if (damage == "no game scene")
        {
            // Copies the content tree with its relative paths and then deletes just the game
            // scene, so the content folder is found and the start fails at the later check for the
            // scene.
            foreach (var file in Directory.GetFiles(Path.Combine(bin, "content"), "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(install, Path.GetRelativePath(bin, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            File.Delete(Path.Combine(install, "content", GameHost.GameScenePath + ".json"));
        }
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(install, "Letterfall.dll"), "--headless", "--frames", "5", "--quiet", "--profile", Path.Combine(dir, "profile") })
            psi.ArgumentList.Add(a);

        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard output is drained in the background while standard error is read to its end;
        // read one after the other, a child that filled the second pipe would block and neither
        // side would finish.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();

        Assert.True(p.ExitCode == GameHost.ContentMissing, $"exit {p.ExitCode}: {stderr}");
        Assert.Contains("letterfall: " + message, stderr);
        Assert.DoesNotContain("   at ", stderr);
        Assert.Equal("", await stdout);
    }
}
