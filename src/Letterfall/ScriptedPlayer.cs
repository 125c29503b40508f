using Letterfall.Engine;
using Letterfall.Game;
using Letterfall.Services;

namespace Letterfall;

/// <summary>
/// Plays the --play script as a person would: taps start on the home screen, types each word
/// through the keyboard (letter by letter, as keys a tap could reach), waits for the turn to
/// end, claims on the success screen and goes on with the next level's words; after a loss the
/// retry brings the keyboard back and the next word of the same level is typed. Done when the
/// words run out or the last scripted level is decided; it gives up (see <see cref="Failure"/>)
/// when a word cannot be typed or start does not start the level. Screens and buttons are
/// reached through the game's own types, so a renamed button breaks the build, not a run.
/// </summary>
public sealed class ScriptedPlayer : Behaviour, IScriptedPlayer
{
    /// <summary>Pause after the keyboard appears before typing, so its slide-in has ended.</summary>
    public float settleDelay = 0.6f;
    /// <summary>Seconds a letter may go unanswered before the word is given up.</summary>
    public float stuckAfter = 6f;
    /// <summary>Seconds between two taps of the same screen button.</summary>
    public float tapInterval = 0.5f;
    /// <summary>Seconds after the last scripted win or loss before the player is done.</summary>
    public float outcomeGrace = 3f;
    /// <summary>How fast the player types (<see cref="TypingPace.Fast"/>: a letter as soon as the last one was taken).</summary>
    public TypingPace pace = TypingPace.Fast;

    IReadOnlyList<IReadOnlyList<string>> script = Array.Empty<IReadOnlyList<string>>();
    int levelIndex, turnIndex;
    string? word;
    int lettersPlaced, lettersTyped;
    double keyboardSince = double.NaN, lastTap = double.NegativeInfinity, lastProgress;
    double decidedAt = double.NaN;
    double zimuSince = double.NaN, keyReachableSince = double.NaN;
    char? pendingKey;
    bool keyboardShown, won, lost, awaitingRelease;
    // The level number the current group of words is for: a skip video leaves the level without a win.
    int groupLevel;
    homeUI? home;
    SuccessUI? success;
    GetSkin? skinScreen;
    ReviewDialog? rating;
    int skinClaims;
    readonly Dictionary<Type, int> lastLookups = new();
    // Whether start ever clicked, the taps the home screen has stayed up through, and how many
    // letters of the script the game took: what tells a broken run from a played one.
    bool startTapped;
    int startTapsUnanswered;
    int lettersTaken;
    string? gaveUp;
    int judgedLevel = -1;
    double wordsOutSince = double.NaN;
    readonly ScriptedAds ads = new();

    public bool IsDone { get; private set; }

    /// <summary>
    /// The run's outcome can no longer change: the last scripted level is won, or lost with no
    /// word left to retry it. The player still waits out its grace before it is done; a tool that
    /// only wants the outcome (the level gate) may stop here.
    /// </summary>
    public bool OutcomeSettled =>
        levelIndex < script.Count && (won && levelIndex == script.Count - 1 || lost && turnIndex >= script[levelIndex].Count);

    /// <summary>What the player last did or why it stopped (tests and logs).</summary>
    public string State { get; private set; } = "waiting";

    /// <summary>Why the script was refused (a word the loaded level cannot take); null when it was not.</summary>
    public string? Refusal { get; private set; }

    /// <summary>
    /// Why the script could not be carried out: the player gave up (a letter no key took, a start
    /// button that never started the level), or no letter of the script reached the game by the
    /// end of the run. Null when it was played (won, lost or left open, as the words decided) or
    /// refused. Final once the player is done or the run is over.
    /// </summary>
    public string? Failure
    {
        get
        {
            if (Refusal is not null) return null;
            if (gaveUp is not null) return gaveUp;
            if (lettersTaken > 0 || !script.Any(level => level.Any(w => w.Length > 0))) return null;
            return startTapped
                ? $"no letter of the script reached the game (the player's last step: {State})"
                : $"start on the home screen was never tapped, so no letter was typed (the player's last step: {State})";
        }
    }

    public void SetScript(IReadOnlyList<IReadOnlyList<string>> levels) => script = ads.Strip(levels);

    /// <summary>How the player deals with ads and videos ('+' after a word).</summary>
    public ScriptedAds Ads => ads;

    /// <summary>
    /// Presses the key chosen last frame. The host calls this before each frame, where a window
    /// would deliver its key presses: input typed during a frame is cleared at its end.
    /// </summary>
    public void FeedInput()
    {
        if (pendingKey is not char c || IsDestroyed) return;
        pendingKey = null;
        UISystem.Of(Scene).Input.Type(c);
    }

    public override void Awake()
    {
        MyDelegate.OnJianpanShow.Subscribe(OnJianpanShow);
        MyDelegate.OnCreatZimuByName.Subscribe(OnLetter);
        MyDelegate.OnSuccessGame.Subscribe(OnSuccess);
        MyDelegate.OnFailGame.Subscribe(OnFail);
        MyDelegate.OnResetGame.Subscribe(OnReset);
        MyDelegate.OnNextGame.Subscribe(OnNext);
        groupLevel = MyGameData.Instince.level;
    }

    public override void OnDestroy()
    {
        MyDelegate.OnJianpanShow.Unsubscribe(OnJianpanShow);
        MyDelegate.OnCreatZimuByName.Unsubscribe(OnLetter);
        MyDelegate.OnSuccessGame.Unsubscribe(OnSuccess);
        MyDelegate.OnFailGame.Unsubscribe(OnFail);
        MyDelegate.OnResetGame.Unsubscribe(OnReset);
        MyDelegate.OnNextGame.Unsubscribe(OnNext);
    }

    public override void Update()
    {
        if (IsDone) return;
        double now = Time.TimeSinceStart;
        if (ads.Handle(Scene, now, won, lost)) return;
        var stage = MyGameData.Instince.gameStage;
        if (stage != GameStage.Zimu)
        {
            zimuSince = double.NaN;
            awaitingRelease = false;
        }
        else if (double.IsNaN(zimuSince)) zimuSince = now;
        if (levelIndex >= script.Count) { Finish("no more levels in the script"); return; }
        if (CloseAd(now) || DismissRatingDialog(now)) return;

        if (won || lost)
        {
            bool lastLevel = levelIndex == script.Count - 1;
            bool wordsLeft = turnIndex < script[levelIndex].Count;
            if (won && lastLevel || lost && !wordsLeft)
            {
                if (now - decidedAt >= outcomeGrace) Finish(won ? "won the last level" : "lost with no words left");
                return;
            }
            if (won) { ClaimOnSuccessScreen(now); return; }
        }

        // A level's words are judged once its keys are known (spelling is armed behind the home
        // screen), before start is tapped or any word is typed.
        if (stage == GameStage.Zimu && judgedLevel != levelIndex && word is null && turnIndex == 0)
        {
            judgedLevel = levelIndex;
            if (Unspellable(script[levelIndex]) is string why)
            {
                Refusal = why;
                Log.Warn($"scripted player: {why}");
                Finish(why);
                return;
            }
        }

        if (word is null && TapStartOnHome(now)) return;

        // Past the home screen, a level with no key at all can take no word: say so at once.
        if (word is null && turnIndex == 0 && stage == GameStage.Zimu && NoKeys(script[levelIndex]) is string none)
        {
            GiveUp(none, "");
            return;
        }

        if (word is not null)
        {
            TypeWord(now);
            return;
        }

        // Ready for a word: the keyboard came in a moment ago, or the game has been waiting for
        // one for a while (a keyboard that appeared without saying so).
        bool keyboardReady = keyboardShown && now - keyboardSince >= settleDelay;
        bool waitedLong = !double.IsNaN(zimuSince) && now - zimuSince >= 2 * settleDelay + 1;
        bool keyReady = KeyReachable(now);
        // Later words of an attempt are spelled while the stage stays Gaming: the keyboard
        // coming back is what says the turn has ended.
        bool nextTurn = stage == GameStage.Gaming && keyboardReady;
        if (stage == GameStage.Zimu && !awaitingRelease && (keyboardReady || keyReady || waitedLong) || nextTurn)
        {
            var turns = script[levelIndex];
            if (turnIndex >= turns.Count)
            {
                // A turn can end (by its timer) with bodies still moving: give them the same
                // grace as an outcome before calling the level's words spent.
                if (double.IsNaN(wordsOutSince)) wordsOutSince = now;
                if (turnIndex == 0 || now - wordsOutSince >= outcomeGrace) Finish("the level's words ran out");
                return;
            }
            word = turns[turnIndex++];
            ads.WordTaken(levelIndex, turnIndex - 1);
            lettersPlaced = lettersTyped = 0;
            lastProgress = now;
            State = $"typing {word}";
            Log.Info($"scripted player: level {levelIndex + 1}, turn {turnIndex}: {word}");
        }
    }

    /// <summary>The first letter of the next word has had a key a tap could reach for a moment (the keyboard is in).</summary>
    bool KeyReachable(double now)
    {
        bool reachable = false;
        if (levelIndex < script.Count && turnIndex < script[levelIndex].Count && script[levelIndex][turnIndex].Length > 0)
        {
            var ui = UISystem.Of(Scene);
            Button? key = null;
            try { key = ui.KeyRouter?.Invoke(script[levelIndex][turnIndex][0]); }
            catch (Exception ex) { Log.Exception(ex, "scripted player: key router"); }
            reachable = key.IsAlive() && key!.CanClick && ui.CanTap(key);
        }
        if (!reachable) keyReachableSince = double.NaN;
        else if (double.IsNaN(keyReachableSince)) keyReachableSince = now;
        return reachable && now - keyReachableSince >= settleDelay;
    }

    void TypeWord(double now)
    {
        if (lettersPlaced >= word!.Length)
        {
            // The word is in; wait for the keyboard to come back (the turn ended) or an outcome.
            word = null;
            keyboardShown = false;
            keyboardSince = double.NaN;
            awaitingRelease = true;
            State = "waiting for the turn to end";
            return;
        }
        // The pace: a wait before the first letter of a word, and between two letters.
        double wait = lettersPlaced == 0 ? pace.FirstLetter : pace.BetweenLetters;
        if (lettersTyped == lettersPlaced && now - lastProgress < wait) return;
        if (now - lastProgress > stuckAfter + wait)
        {
            GiveUp($"'{word[lettersPlaced]}' of {word} could not be typed",
                startTapped ? "" : "; start on the home screen was never tapped");
            return;
        }
        // One letter at a time; type it again when the key did not take it (still sliding in).
        if (lettersTyped == lettersPlaced || now - lastTap >= tapInterval)
        {
            pendingKey = word[lettersPlaced];
            lettersTyped = lettersPlaced + 1;
            lastTap = now;
        }
    }

    /// <summary>Why words cannot be typed at all: the loaded level offers no key (a missing or refused template); null when it does or there is no word.</summary>
    string? NoKeys(IReadOnlyList<string> words)
    {
        var run = Scene.GetService<IRunSummary>();
        if (run is null || run.Candidates.Count > 0 || !words.Any(w => w.Length > 0)) return null;
        return $"level {MyGameData.Instince.level} ({run.Template ?? "no template"}) offers no keys: its template is missing or cannot be played";
    }

    /// <summary>
    /// Why one of <paramref name="words"/> cannot be played on the loaded level: a letter its keys
    /// do not offer, or a length other than its slot count. Null when all can, or when no level
    /// with keys is loaded (nothing to judge by; a missing level is logged by the game).
    /// </summary>
    string? Unspellable(IReadOnlyList<string> words)
    {
        var run = Scene.GetService<IRunSummary>();
        if (run is null || run.Candidates.Count == 0) return null;
        var offered = new HashSet<char>();
        foreach (var key in run.Candidates)
            if (!string.IsNullOrEmpty(key)) offered.Add(char.ToUpperInvariant(key[0]));
        string where = $"level {MyGameData.Instince.level} ({run.Template ?? "no template"})";
        foreach (var w in words)
        {
            var missing = w.Where(c => !offered.Contains(char.ToUpperInvariant(c))).Distinct().ToArray();
            if (missing.Length > 0)
                return $"\"{w}\" cannot be spelled on {where}: its keys are {string.Join(' ', run.Candidates)}, without {string.Join(' ', missing)}";
            if (run.Slots > 0 && w.Length != run.Slots)
                return $"\"{w}\" has {w.Length} letters but {where} has {run.Slots} slots";
        }
        return null;
    }

    /// <summary>
    /// A full-screen ad is up: wait for its close button and tap it, as a player would, then go
    /// on where the game goes on. True while an ad covers the game.
    /// </summary>
    bool CloseAd(double now)
    {
        if ((Scene.GetService<IAdMediationSdk>() as LocalAdNetwork)?.OpenCard is not AdCard card) return false;
        // A rewarded video is watched to its end: closing it early would forfeit the reward.
        bool done = card.Kind == AdKind.Rewarded ? card.Watched : card.CanClose;
        if (done && now - lastTap >= tapInterval && card.CloseButton is Button close)
        {
            lastTap = now;
            if (close.Click()) State = "closed an ad";
        }
        return true;
    }

    /// <summary>The rating dialog covers the game: "Not now", as a player in a hurry would.</summary>
    bool DismissRatingDialog(double now)
    {
        if ((Scene.GetService<IReviewService>() as LocalReviewService)?.IsDialogOpen != true) return false;
        rating = rating.IsAlive() ? rating : Find<ReviewDialog>();
        if (rating is not null && now - lastTap >= tapInterval)
        {
            lastTap = now;
            if (rating.LaterButton?.Click() == true) State = "put off the rating";
        }
        return true;
    }

    bool TapStartOnHome(double now)
    {
        // The level is built (and spelling armed) behind the home screen: it is the screen that counts.
        home = home.IsAlive() ? home : Find<homeUI>();
        if (home is null || !home.IsActiveAndEnabled)
        {
            startTapsUnanswered = 0;
            return false;
        }
        if (now - lastTap < tapInterval) return true;
        var start = home.StartButton;
        if (start is null) return false;
        // Taps that leave the home screen up (no network from level 3 on, a start that does not
        // click) are given up on after as long as a letter no key takes.
        if (startTapsUnanswered * tapInterval >= stuckAfter)
        {
            GiveUp($"start on the home screen did not start level {MyGameData.Instince.level}", "");
            return true;
        }
        lastTap = now;
        startTapsUnanswered++;
        if (start.Click())
        {
            startTapped = true;
            State = "tapped start";
        }
        return true;
    }

    void ClaimOnSuccessScreen(double now)
    {
        // A full skin bar brings the skin reward first: claim the skin (a rewarded video), and
        // pass on it when no video comes.
        skinScreen = skinScreen.IsAlive() ? skinScreen : Find<GetSkin>();
        if (skinScreen is not null && skinScreen.IsActiveAndEnabled)
        {
            if (now - lastTap < tapInterval) return;
            lastTap = now;
            if (skinClaims < 2 && skinScreen.ClaimButton?.Click() == true)
            {
                skinClaims++;
                State = "claimed the skin";
            }
            else if (skinScreen.PassButton is Button pass && pass.Transform.LocalScale.X > 0.9f && pass.Click())
                State = "passed on the skin";
            return;
        }
        success = success.IsAlive() ? success : Find<SuccessUI>();
        if (success is null || !success.IsActiveAndEnabled || now - lastTap < tapInterval) return;
        lastTap = now;
        if (success.ClaimButton?.Click() == true) State = "claimed";
    }

    T? Find<T>() where T : Behaviour
    {
        // A lookup walks the scene, so not every frame.
        if (Time.FrameCount - lastLookups.GetValueOrDefault(typeof(T), -1000) < 15) return null;
        lastLookups[typeof(T)] = Time.FrameCount;
        return Scene.FindFirst<T>(includeInactive: true);
    }

    void GiveUp(string why, string detail)
    {
        gaveUp = why + detail;
        Log.Warn($"scripted player: gave up: {gaveUp}");
        Finish(why);
    }

    void Finish(string why)
    {
        IsDone = true;
        State = why;
        Log.Info($"scripted player: done ({why})");
    }

    void OnJianpanShow(bool show)
    {
        ads.KeyboardShown(show);
        keyboardShown = show;
        keyboardSince = show ? Time.TimeSinceStart : double.NaN;
    }

    void OnLetter(string letter)
    {
        if (word is null || lettersPlaced >= word.Length) return;
        if (letter.Length == 1 && letter[0] == word[lettersPlaced])
        {
            lettersPlaced++;
            lettersTaken++;
            lastProgress = Time.TimeSinceStart;
        }
    }

    void OnSuccess()
    {
        won = true;
        decidedAt = Time.TimeSinceStart;
        word = null;
        State = "won";
    }

    void OnFail()
    {
        lost = true;
        decidedAt = Time.TimeSinceStart;
        word = null;
        State = "lost";
    }

    // A retry keeps the level and its remaining words.
    void OnReset()
    {
        lost = false;
        wordsOutSince = double.NaN;
    }

    void OnNext()
    {
        ads.NextGame();
        skinClaims = 0;
        wordsOutSince = double.NaN;
        int now = MyGameData.Instince.level;
        if (won || now != groupLevel)
        {
            won = false;
            levelIndex++;
            turnIndex = 0;
        }
        groupLevel = now;
        word = null;
        keyboardShown = false;
        keyboardSince = double.NaN;
    }
}
