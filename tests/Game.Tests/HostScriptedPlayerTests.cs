using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The --play player against a tiny stand-in of the game's screens and level controller.</summary>
public sealed class HostScriptedPlayerTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-play-").FullName;

    public void Dispose()
    {
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Three-letter words over the letters C, A, T, D, O, G, B: "CAT" kills, "BAD" hits the girl.</summary>
    public sealed class MiniGame : Behaviour
    {
        public readonly List<string> Words = new();
        /// <summary>When each letter reached the game, and when the keyboard last came in before it.</summary>
        public readonly List<(double At, double KeyboardSince)> Letters = new();
        double keyboardSince;
        public GameObject home = null!, success = null!;
        public homeUI Home = null!;
        string typed = "";

        public override void Awake()
        {
            var ui = UISystem.Of(Scene);
            var keys = new Dictionary<char, Button>();
            // As the game's keys, they come in with start: none can be typed behind the home screen.
            var keyboard = new GameObject(Scene, "keyboard", Transform);
            keyboard.SetActive(false);
            foreach (char c in "CATDOGB")
            {
                var key = new GameObject(Scene, $"key {c}", keyboard.Transform).AddComponent<Button>();
                key.OnClick += () => MyDelegate.OnCreatZimuByName.Invoke(c.ToString());
                keys[c] = key;
            }
            ui.KeyRouter = c => keys.GetValueOrDefault(c);

            // The game's own screen components, woken bare (no buttons to wire yet): the player
            // finds them by their type and their buttons through their typed members, and the
            // stand-in answers the buttons itself.
            home = new GameObject(Scene, "home", Transform);
            var h = Home = home.AddComponent<homeUI>();
            h.start = new GameObject(Scene, "start", home.Transform).AddComponent<Button>();
            h.start.OnClick += () =>
            {
                home.SetActive(false);
                keyboard.SetActive(true);
                MyGameData.Instince.gameStage = GameStage.Zimu;
                MyDelegate.OnJianpanShow.Invoke(true);
            };

            success = new GameObject(Scene, "success", Transform);
            var s = success.AddComponent<SuccessUI>();
            s.nextLevel = new GameObject(Scene, "claim", success.Transform).AddComponent<Image>();
            s.nextLevel.GameObject.AddComponent<Button>().OnClick += () =>
            {
                success.SetActive(false);
                MyDelegate.OnNextGame.Invoke();
                MyGameData.Instince.gameStage = GameStage.Zimu;
                home.SetActive(true);
            };
            success.SetActive(false);

            MyDelegate.OnCreatZimuByName.Subscribe(OnLetter);
            MyDelegate.OnJianpanShow.Subscribe(show => { if (show) keyboardSince = Time.TimeSinceStart; });
            // As the game does: the level is built and spelling armed behind the home screen.
            MyGameData.Instince.gameStage = GameStage.Zimu;
        }

        public override void OnDestroy() => MyDelegate.OnCreatZimuByName.Unsubscribe(OnLetter);

        void OnLetter(string letter)
        {
            if (MyGameData.Instince.gameStage != GameStage.Zimu || home.ActiveSelf) return;
            Letters.Add((Time.TimeSinceStart, keyboardSince));
            typed += letter;
            if (typed.Length < 3) return;
            var word = typed;
            typed = "";
            Words.Add(word);
            MyDelegate.OnJianpanShow.Invoke(false);
            Delay(0.1f, () => MyGameData.Instince.gameStage = GameStage.Gaming);
            Delay(1.5f, () => EndTurn(word));
        }

        void EndTurn(string word)
        {
            if (word == "CAT")
            {
                MyGameData.Instince.gameStage = GameStage.FailOrSuccess;
                MyDelegate.OnSuccessGame.Invoke();
                Delay(2.5f, () => success.SetActive(true));
            }
            else if (word == "BAD")
            {
                MyGameData.Instince.gameStage = GameStage.FailOrSuccess;
                MyDelegate.OnFailGame.Invoke();
                Delay(3f, () =>
                {
                    MyGameData.Instince.gameStage = GameStage.Zimu;
                    MyDelegate.OnResetGame.Invoke();
                    MyDelegate.OnJianpanShow.Invoke(true);
                });
            }
            else
            {
                MyGameData.Instince.gameStage = GameStage.Zimu;
                MyDelegate.OnJianpanShow.Invoke(true);
            }
        }
    }

    sealed record Run(int ExitCode, string Error, ScriptedPlayer Player, MiniGame Game, int Frames);

    /// <summary>The headless host's whole run against the stand-in, <paramref name="breakIt"/> applied once it is built.</summary>
    Run Play(string play, Action<MiniGame>? breakIt = null, int? frames = null, TypingPace? pace = null)
    {
        MiniGame? game = null;
        Scene? scene = null;
        var output = new StringWriter();
        var error = new StringWriter();
        int code = HeadlessHost.Run(new GameOptions
        {
            Headless = true,
            Quiet = true,
            ProfileDir = dir,
            Seconds = 120,
            Frames = frames,
            Play = CommandLine.ParsePlay(play, out _),
            Pace = pace ?? TypingPace.Fast,
        }, output, setup: s =>
        {
            // An empty content folder: the real game scene (and its level) stays out of the stand-in's way.
            scene = s;
            s.Resources = new Resources(dir);
            game = new GameObject(s, "MiniGame").AddComponent<MiniGame>();
            breakIt?.Invoke(game);
        }, error: error);
        var summary = System.Text.Json.JsonDocument.Parse(output.ToString()).RootElement;
        return new Run(code, error.ToString(), (ScriptedPlayer)scene!.GetService<IScriptedPlayer>()!, game!, summary.GetProperty("frames").GetInt32());
    }

    [Theory]
    [InlineData("CAT", "CAT", "won the last level")]
    [InlineData("DOG,CAT", "DOG CAT", "won the last level")]
    [InlineData("DOG", "DOG", "the level's words ran out")]
    [InlineData("CAT;DOG,GOD", "CAT DOG GOD", "the level's words ran out")]
    [InlineData("BAD,CAT;TAG", "BAD CAT TAG", "the level's words ran out")]
    [InlineData("BAD", "BAD", "lost with no words left")]
    [InlineData("CAT,DOG;CAT", "CAT CAT", "won the last level")] // a won level skips its other words
    public void Plays_the_script_through_screens_and_keys(string play, string words, string outcome)
    {
        var run = Play(play);

        Assert.True(run.Player.IsDone, run.Player.State);
        Assert.True(run.Frames < 120 * 60, "the run ended by the player, not the clock");
        Assert.Equal(outcome, run.Player.State);
        Assert.Equal(words, string.Join(' ', run.Game.Words));
        // Won, lost or left open, the script was carried out.
        Assert.Equal((0, "", null), (run.ExitCode, run.Error, run.Player.Failure));
    }

    // (pace, seconds between two letters of a word, seconds from the keyboard to a word's first letter, within a second)
    [Theory]
    [InlineData("fast", 1.0 / 60, 0)]
    [InlineData("0.3", 0.3, 0)]
    [InlineData("1,2", 1.0, 2.0)]
    public void Types_at_its_pace(string pace, double between, double first)
    {
        var run = Play("DOG,CAT", pace: TypingPace.Parse(pace));

        Assert.Equal("won the last level", run.Player.State);
        Assert.Equal("DOG CAT", string.Join(' ', run.Game.Words));
        var letters = run.Game.Letters;
        for (int i = 0; i < letters.Count; i++)
        {
            if (i % 3 == 0) Assert.InRange(letters[i].At - letters[i].KeyboardSince, first - 1e-6, first + 1);
            else Assert.InRange(letters[i].At - letters[i - 1].At, between - 1e-6, between + 1.0 / 60 + 1e-6);
        }
    }

    [Theory]
    [InlineData("fast", 0, 0)]
    [InlineData("FAST", 0, 0)]
    [InlineData("0.3", 0.3, 0)]
    [InlineData("1,2", 1, 2)]
    [InlineData(" 1 , 2 ", 1, 2)]
    public void Pace_reads_seconds_between_letters_and_before_the_first(string text, double between, double first)
    {
        var pace = TypingPace.Parse(text);
        Assert.Equal(new TypingPace(between, first), pace);
        Assert.Equal(pace, TypingPace.Parse(pace!.Value.ToString()));
    }

    [Theory]
    [InlineData("slow")]
    [InlineData("-1")]
    [InlineData("1,2,3")]
    [InlineData("61")]
    [InlineData("")]
    public void Pace_refuses_what_is_not_seconds(string text) => Assert.Null(TypingPace.Parse(text));

    static void Break(MiniGame game, string how)
    {
        switch (how)
        {
            case "no start button": game.Home.start = null; break;
            case "start not interactable": game.Home.start!.Interactable = false; break;
            case "start does nothing": game.Home.start = new GameObject(game.Scene, "dead start", game.home.Transform).AddComponent<Button>(); break;
        }
    }

    [Theory]
    // A home screen whose start is not wired: the keys never come in.
    [InlineData("no start button", "CAT", 0, "'C' of CAT could not be typed; start on the home screen was never tapped")]
    // A start that cannot be tapped, and one that leaves the home screen up.
    [InlineData("start not interactable", "CAT", 0, "start on the home screen did not start level 1")]
    [InlineData("start does nothing", "CAT", 0, "start on the home screen did not start level 1")]
    [InlineData("", "DOG,CXT", 0, "'X' of CXT could not be typed")]
    // The run's bound came before any letter: nothing was played.
    [InlineData("", "CAT", 20, "no letter of the script reached the game")]
    public void Script_that_cannot_be_carried_out_fails_with_a_message_and_exit_code_3(string how, string play, int frames, string message)
    {
        var run = Play(play, g => Break(g, how), frames > 0 ? frames : null);

        string why = $"{how} {play}: exit {run.ExitCode}, '{run.Error}'";
        Assert.True(run.ExitCode == GameHost.PlayFailed, why);
        Assert.Contains("letterfall: --play could not be carried out: " + message, run.Error);
        Assert.StartsWith(message, run.Player.Failure);
        if (frames == 0) Assert.True(run.Frames < 60 * 60, $"{how} {play}: the player gave up within a minute ({run.Frames} frames)");
        Assert.DoesNotContain("CAT", run.Game.Words); // nothing won by accident
    }
}
