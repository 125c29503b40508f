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

    // The screens are found by class name, as the game's own are.
#pragma warning disable IDE1006
    sealed class homeUI : Behaviour
    {
        public Button? start;
    }

    sealed class SuccessUI : Behaviour
    {
        public Button? nextLevel;
    }
#pragma warning restore IDE1006

    /// <summary>Three-letter words over the letters C, A, T, D, O, G, B: "CAT" kills, "BAD" hits the girl.</summary>
    sealed class MiniGame : Behaviour
    {
        public readonly List<string> Words = new();
        public GameObject home = null!, success = null!;
        string typed = "";

        public override void Awake()
        {
            var ui = UISystem.Of(Scene);
            var keys = new Dictionary<char, Button>();
            foreach (char c in "CATDOGB")
            {
                var key = new GameObject(Scene, $"key {c}", Transform).AddComponent<Button>();
                key.OnClick += () => MyDelegate.OnCreatZimuByName.Invoke(c.ToString());
                keys[c] = key;
            }
            ui.KeyRouter = c => keys.GetValueOrDefault(c);

            home = new GameObject(Scene, "home", Transform);
            var h = home.AddComponent<homeUI>();
            h.start = new GameObject(Scene, "start", home.Transform).AddComponent<Button>();
            h.start.OnClick += () =>
            {
                home.SetActive(false);
                MyGameData.Instince.gameStage = GameStage.Zimu;
                MyDelegate.OnJianpanShow.Invoke(true);
            };

            success = new GameObject(Scene, "success", Transform);
            var s = success.AddComponent<SuccessUI>();
            s.nextLevel = new GameObject(Scene, "claim", success.Transform).AddComponent<Button>();
            s.nextLevel.OnClick += () =>
            {
                success.SetActive(false);
                MyDelegate.OnNextGame.Invoke();
                MyGameData.Instince.gameStage = GameStage.Zimu;
                home.SetActive(true);
            };
            success.SetActive(false);

            MyDelegate.OnCreatZimuByName.Subscribe(OnLetter);
            // As the game does: the level is built and spelling armed behind the home screen.
            MyGameData.Instince.gameStage = GameStage.Zimu;
        }

        public override void OnDestroy() => MyDelegate.OnCreatZimuByName.Unsubscribe(OnLetter);

        void OnLetter(string letter)
        {
            if (MyGameData.Instince.gameStage != GameStage.Zimu || home.ActiveSelf) return;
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

    [Theory]
    [InlineData("CAT", "CAT", "won the last level")]
    [InlineData("DOG,CAT", "DOG CAT", "won the last level")]
    [InlineData("DOG", "DOG", "the level's words ran out")]
    [InlineData("CAT;DOG,GOD", "CAT DOG GOD", "the level's words ran out")]
    [InlineData("BAD,CAT;TAG", "BAD CAT TAG", "the level's words ran out")]
    [InlineData("BAD", "BAD", "lost with no words left")]
    [InlineData("CAT,DOG;CAT", "CAT CAT", "won the last level")] // a won level skips its other words
    [InlineData("DOG,CXT", "DOG", "'X' of CXT could not be typed")]
    public void Plays_the_script_through_screens_and_keys(string play, string words, string outcome)
    {
        MiniGame? game = null;
        using var host = GameHost.Create(new GameOptions
        {
            Headless = true,
            Quiet = true,
            ProfileDir = dir,
            Seconds = 120,
            Play = CommandLine.ParsePlay(play, out _),
        }, setup: scene =>
        {
            // An empty content folder: the real game scene (and its level) stays out of the stand-in's way.
            scene.Resources = new Resources(dir);
            game = new GameObject(scene, "MiniGame").AddComponent<MiniGame>();
        });

        int frames = HeadlessHost.RunFrames(host);
        var player = (ScriptedPlayer)host.Scene.GetService<IScriptedPlayer>()!;

        Assert.True(player.IsDone, player.State);
        Assert.True(frames < 120 * 60, "the run ended by the player, not the clock");
        Assert.Equal(outcome, player.State);
        Assert.Equal(words, string.Join(' ', game!.Words));
    }
}
