using Letterfall.Engine;
using Letterfall.Game;
using Letterfall.Services;

namespace Letterfall;

/// <summary>
/// The scripted player's videos. A word marked with '+' ("CAT+") asks for a video at the next
/// chance after it: the multiply button if the word wins the level (a claim follows when no
/// video comes), the in-game skip button if the level stays open (its curtain rebuilds the same
/// level, whose next words go on). The player itself closes ad cards and answers skin offers.
/// </summary>
public sealed class ScriptedAds
{
    public const char VideoMark = '+';

    /// <summary>Seconds to wait for a video that was asked for before going on without it.</summary>
    public float videoWait = 2f;

    readonly HashSet<(int Level, int Turn)> marked = new();
    bool wish, released, multiplied, won, keyboardBack;
    double lastTap = double.NegativeInfinity, askedAt = double.NaN;

    /// <summary>What the player did about ads last (tests and logs).</summary>
    public string State
    {
        get => state;
        private set
        {
            state = value;
            Log.Info("scripted player: " + value);
        }
    }

    string state = "";

    /// <summary>The script without its video marks; the marks are kept by level and turn.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Strip(IReadOnlyList<IReadOnlyList<string>> levels)
    {
        marked.Clear();
        var plain = new List<IReadOnlyList<string>>(levels.Count);
        for (int l = 0; l < levels.Count; l++)
        {
            var turns = new List<string>(levels[l].Count);
            for (int t = 0; t < levels[l].Count; t++)
            {
                string w = levels[l][t];
                if (w.EndsWith(VideoMark))
                {
                    marked.Add((l, t));
                    w = w.TrimEnd(VideoMark);
                }
                turns.Add(w);
            }
            plain.Add(turns);
        }
        return plain;
    }

    /// <summary>The player took the word at this level and turn.</summary>
    public void WordTaken(int level, int turn)
    {
        if (!marked.Contains((level, turn))) return;
        wish = true;
        released = multiplied = false;
        askedAt = double.NaN;
    }

    /// <summary>The keyboard slid in or out (the hub's keyboard event).</summary>
    public void KeyboardShown(bool show) => keyboardBack = show;

    /// <summary>
    /// The hub's next game (a level's curtain has run). A skip video rebuilds the level that the
    /// level number names, which it does not change: the level's remaining words go on.
    /// </summary>
    public void NextGame()
    {
        wish = won = false;
        askedAt = double.NaN;
    }

    /// <summary>Deals with whatever ad matter is on screen; true while the rest of the player must wait.</summary>
    public bool Handle(Scene scene, double now, bool levelWon, bool lost)
    {
        won = levelWon;
        // The player closes ad cards and answers the skin offer itself; a video asked for is
        // still coming while a card is up, so the wait for it starts again when the card closes.
        if ((scene.GetService<IAdMediationSdk>() as LocalAdNetwork)?.OpenCard is not null)
        {
            if (!double.IsNaN(askedAt)) askedAt = now;
            return false;
        }
        if (!wish) return false;

        var stage = MyGameData.Instince.gameStage;
        if (stage == GameStage.Gaming && !released)
        {
            released = true;
            keyboardBack = false;
        }
        if (lost)
        {
            wish = false;
            return false;
        }
        if (won)
        {
            var success = scene.FindFirst<SuccessUI>();
            if (success is null || !success.IsActiveAndEnabled || !success.CanClick) return false;
            if (!multiplied)
            {
                if (Tap(now, success.MultiplyButton))
                {
                    multiplied = true;
                    askedAt = now;
                    State = "asked for the multiply video";
                }
                return true;
            }
            // No video came: claim as usual.
            if (Waited(now) is true) wish = false;
            return wish;
        }
        // The turn is over, the level still open: the keyboard came back for the next word.
        if (released && keyboardBack)
        {
            var skip = scene.FindFirst<gameUI>()?.SkipButton;
            if (skip is null || !skip.IsActiveAndEnabled)
            {
                wish = false;
                return false;
            }
            if (double.IsNaN(askedAt))
            {
                if (Tap(now, skip))
                {
                    askedAt = now;
                    State = "asked for the skip video";
                }
                return true;
            }
            // The reward opens the next level's curtain; until then nothing else is typed.
            if (MyGameData.Instince.gameStage != GameStage.FailOrSuccess && Waited(now) is true)
            {
                wish = false;
                return false;
            }
            return true;
        }
        return false;
    }

    // null: nothing asked yet; true: asked long enough ago that the video is not coming.
    bool? Waited(double now) => double.IsNaN(askedAt) ? false : now - askedAt >= videoWait ? true : false;

    bool Tap(double now, Button? button)
    {
        if (button is null || !button.CanClick || now - lastTap < 0.3) return false;
        lastTap = now;
        return button.Click();
    }
}
