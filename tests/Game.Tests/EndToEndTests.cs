using System.Text.Json;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// The whole game as a player meets it: the real game scene on a fresh profile, played by the
/// --play player through the home screen, the keys, the success screen and the curtains.
/// </summary>
public sealed class EndToEndTests : IDisposable
{
    readonly PlayedGame game = new();

    public void Dispose() => game.Dispose();

    static readonly string Level1Word = PlayedGame.WinningWord(1, "CAT");

    [Fact]
    public void Fresh_profile_wins_level_one_claims_and_comes_home_on_level_two()
    {
        // No words for level 2: the player stops once the next level is armed.
        using var host = game.Start(game.Options(Level1Word + ";"));
        var summary = game.Run(host);

        Assert.True(host.Player!.IsDone, host.Player.State);
        Assert.Null(host.PlayRefusal);
        Assert.Null(host.PlayFailure);
        Assert.Equal(
            ["OnSuccessGame()", "OnOpenUI(success)", "OnOpenUI(nextLevel)", "OnNextGame()", "OnOpenUI(home)"],
            game.Only("OnSuccessGame", "OnFailGame", "OnOpenUI", "OnNextGame", "OnResetGame").SkipWhile(r => r != "OnSuccessGame()").Take(5));
        Assert.Equal(Level1Word.Length, game.Only("OnCreatZimuByName").Count);
        Assert.Equal((2, 100), (summary.GetProperty("level").GetInt32(), summary.GetProperty("coins").GetInt32()));
        Assert.Empty(game.Exceptions);

        // What the next start finds.
        var saved = game.SavedProfile();
        Assert.Equal((2, 100, 20), (saved.level, saved.coin, saved.monsterOpenLockPro));
    }

    [Fact]
    public void Levels_in_a_row_through_the_ads_and_the_skin_reward()
    {
        // The first proven levels, each won by its first good word: past the first interstitial
        // (level 4) and the first full skin bar (five wins). LevelCheck answers for the others.
        var words = PlayedGame.WinningWords();
        int levels = 0;
        while (levels < 6 && words.ContainsKey(levels + 1)) levels++;
        if (levels < 2) return; // nothing to chain yet
        // No words for the level after: the last win is claimed too.
        var script = string.Join(';', Enumerable.Range(1, levels).Select(n => words[n])) + ";";

        using var host = game.Start(game.Options(script) with { Seconds = 60 * levels });
        var summary = game.Run(host);

        Assert.Equal("the level's words ran out", host.Player!.State);
        Assert.Equal(levels, game.Only("OnSuccessGame").Count);
        Assert.Equal(levels, game.Only("OnNextGame").Count);
        Assert.Empty(game.Only("OnFailGame"));
        Assert.Equal(levels + 1, summary.GetProperty("level").GetInt32());
        Assert.Empty(game.Exceptions);
        if (levels >= 5)
        {
            // The skin reward came and went, and the screens went on to the next level.
            Assert.Contains("OnOpenUI(getSkin)", game.Raises);
            Assert.Contains("OnOpenUI(skinToSuccess)", game.Raises);
        }
        var saved = game.SavedProfile();
        Assert.Equal(levels + 1, saved.level);
        Assert.True(saved.coin >= 100 * levels, $"coins {saved.coin}");
    }

    /// <summary>Breaks the girl the moment the first word of the run is released.</summary>
    sealed class GirlBreaker : Behaviour
    {
        bool done;

        public override void Awake() => MyDelegate.OnGameStart.Subscribe(OnGameStart);

        public override void OnDestroy() => MyDelegate.OnGameStart.Unsubscribe(OnGameStart);

        void OnGameStart()
        {
            if (done) return;
            done = true;
            foreach (var character in Scene.FindAll<MonsterCon>())
                if (character.IsGirl) character.OnDead(character.Transform.Position);
        }
    }

    [Fact]
    public void Lost_attempt_replays_through_the_retry_curtain_and_the_next_word_wins()
    {
        using var host = game.Start(game.Options($"{Level1Word},{Level1Word}"),
            scene => new GameObject(scene, "GirlBreaker").AddComponent<GirlBreaker>());
        var summary = game.Run(host);

        Assert.Equal("won the last level", host.Player!.State);
        Assert.Equal(
            ["OnFailGame()", "OnOpenUI(fail)", "OnResetGame()", "OnSuccessGame()"],
            game.Only("OnSuccessGame", "OnFailGame", "OnOpenUI", "OnNextGame", "OnResetGame").SkipWhile(r => r != "OnFailGame()").Take(4));
        // The lost attempt is not won afterwards by the letters that were already falling.
        Assert.Single(game.Only("OnSuccessGame"));
        Assert.Equal(2 * Level1Word.Length, game.Only("OnCreatZimuByName").Count);
        Assert.Equal("won", summary.GetProperty("outcome").GetString());
        Assert.Equal(1, summary.GetProperty("turns").GetInt32()); // the replay is a fresh attempt
        Assert.Equal(2, summary.GetProperty("level").GetInt32());
        Assert.Empty(game.Exceptions);
    }

    /// <summary>
    /// Taps start on level <paramref name="level"/> and types its first good word on the keyboard,
    /// letter i on frame <paramref name="frames"/>[i] after the tap; returns where each letter was
    /// hung and the outcome.
    /// </summary>
    static (string Letters, string Outcome) TypeAfterStart(int level, int[] frames)
    {
        using var played = new PlayedGame();
        var word = PlayedGame.WinningWord(level, "SIT");
        using var host = played.Start(played.Options() with { Level = level, Seconds = 20 });
        var hung = new List<string>();
        MyDelegate.OnCreatZimuByName.Subscribe(_ =>
        {
            var letters = host.Scene.FindFirst<GameCon>()!.Letters;
            if (letters.Count > 0)
                hung.Add(FormattableString.Invariant($"{letters[^1].Name[0]}@{letters[^1].Transform.Position.X:F3},{letters[^1].Transform.Position.Y:F3}"));
        });
        for (int i = 0; i < 30; i++) { host.RunFrame(HeadlessHost.FrameTime); host.EndFrame(default); }
        Assert.True(host.Scene.FindFirst<homeUI>()!.StartButton!.Click());
        for (int f = 1; f <= 600; f++)
        {
            for (int i = 0; i < word.Length; i++)
                if (frames[i] == f) UISystem.Of(host.Scene).Input.Type(word[i]);
            host.RunFrame(HeadlessHost.FrameTime);
            host.EndFrame(default);
        }
        var outcome = JsonDocument.Parse(host.Summary(630)).RootElement.GetProperty("outcome").GetString()!;
        return (string.Join(" ", hung), outcome);
    }

    [Theory]
    [InlineData(3, new[] { 1, 2, 5 })]
    [InlineData(3, new[] { 1, 1, 1 })]
    [InlineData(8, new[] { 2, 3, 4, 40 })]
    public void Letters_typed_while_the_keyboard_slides_in_land_on_their_slots_as_if_the_player_had_waited(int level, int[] frames)
    {
        var patient = TypeAfterStart(level, frames.Select((_, i) => 60 + 10 * i).ToArray());
        var eager = TypeAfterStart(level, frames);
        Assert.Equal(PlayedGame.WinningWord(level, "SIT").Length, patient.Letters.Split(' ').Length);
        Assert.Equal(patient, eager);
    }

    /// <summary>Takes the letters of the first released word away, so that word decides nothing.</summary>
    sealed class LetterThief : Behaviour
    {
        bool done;

        public override void Awake() => MyDelegate.OnGameStart.Subscribe(OnGameStart);

        public override void OnDestroy() => MyDelegate.OnGameStart.Unsubscribe(OnGameStart);

        void OnGameStart()
        {
            if (done) return;
            done = true;
            foreach (var body in Scene.FindAll<Rigidbody>())
                if (body.GetComponent<Zimu>() is not null) Destroy(body.GameObject);
        }
    }

    [Fact]
    public void Word_that_decides_nothing_is_followed_by_the_next_word_in_the_same_attempt()
    {
        using var host = game.Start(game.Options($"{Level1Word},{Level1Word}"),
            scene => new GameObject(scene, "LetterThief").AddComponent<LetterThief>());
        var summary = game.Run(host);

        // The turn ends with the level still open; the keyboard comes back and the second word wins.
        Assert.Equal("won the last level", host.Player!.State);
        Assert.Equal(2 * Level1Word.Length, game.Only("OnCreatZimuByName").Count);
        Assert.Empty(game.Only("OnFailGame", "OnResetGame"));
        Assert.Equal(2, summary.GetProperty("turns").GetInt32());
        Assert.Empty(game.Exceptions);
    }

    [Theory]
    [InlineData("MOB", "without M")]           // a letter level 1 does not offer
    [InlineData("CAT,DOG", "without D G")]    // judged before the first word is typed
    [InlineData("CATS", "without S")]
    [InlineData("TO", "has 2 letters")]        // one slot short: the letters would never fall
    public void Word_the_level_cannot_take_is_refused_with_exit_code_2(string play, string why)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = HeadlessHost.Run(game.Options(play), output, setup: scene => HubTrace.Attach(scene, (name, _) => game.Raises.Add(name)), error: error);

        Assert.Equal(CommandLine.BadArguments, code);
        Assert.Contains("level 1", error.ToString());
        Assert.Contains(why, error.ToString());
        Assert.DoesNotContain("OnCreatZimuByName", game.Raises);
        Assert.Contains("\"outcome\":\"undecided\"", output.ToString()); // the summary is still printed
    }

    [Fact]
    public void Start_that_does_not_start_the_level_fails_the_run_with_exit_code_3()
    {
        // From level 3 on, start needs the network: offline, the notice opens and the home screen stays up.
        var error = new StringWriter();
        var output = new StringWriter();
        int code = HeadlessHost.Run(game.Options(PlayedGame.WinningWord(3, "SIT")) with { Level = 3, Offline = true }, output,
            setup: scene => HubTrace.Attach(scene, (name, args) => game.Raises.Add($"{name}({string.Join(',', args)})")), error: error);

        Assert.Equal(GameHost.PlayFailed, code);
        Assert.Contains("--play could not be carried out: start on the home screen did not start level 3", error.ToString());
        Assert.Contains("OnOpenUI(duanwang)", game.Raises);
        Assert.Empty(game.Only("OnCreatZimuByName"));
        Assert.Contains("\"turns\":0", output.ToString());
        Assert.True(JsonDocument.Parse(output.ToString()).RootElement.GetProperty("frames").GetInt32() < 30 * 60, "the player gave up, the clock did not end it");
    }

    [Fact]
    public void Later_level_is_judged_by_its_own_keys_once_it_is_armed()
    {
        // "Q" is on no key of the early levels: level 1 is won and claimed, then level 2 refuses it.
        var error = new StringWriter();
        int code = HeadlessHost.Run(game.Options($"{Level1Word};Q{Level1Word[1..]}"), new StringWriter(), error: error);

        Assert.Equal(CommandLine.BadArguments, code);
        Assert.Contains("level 2", error.ToString());
        Assert.Contains("without Q", error.ToString());
        var saved = game.SavedProfile();
        Assert.Equal((2, 100), (saved.level, saved.coin));
    }
}
