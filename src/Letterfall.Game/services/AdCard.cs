/*
 * Builds and runs a full-screen ad card. Open creates the canvas, stores the settings, lays out
 * one of two designs according to Kind, and returns the card for the caller to subscribe to. From
 * then on Update adds frame time to Elapsed, and whether the card can close or counts as watched
 * is worked out from Elapsed and Length. Refresh turns that state into what is visible. Finished
 * is raised from Update and Closed from the close button, so an abandoned video raises Closed
 * without Finished.
 */
using System.Globalization;
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

public enum AdKind { Interstitial, Rewarded }

/// <summary>
/// A full-screen house ad of the local ad network, drawn over everything: an interstitial can
/// be closed once its countdown has run out; a rewarded video pays only when it has played to
/// the end, and closing it earlier pays nothing. The card covers the game, so no tap reaches it.
/// </summary>
public sealed class AdCard : Behaviour
{
    public const int SortingOrder = 300;

    // The house ads: what Letterfall itself has to show off.
    static readonly (string Title, string Message)[] Creatives =
    {
        ("NEW SKINS!", "Twelve monster skins to collect. Win levels or visit the shop to unlock them!"),
        ("80 LEVELS", "Spell a word, drop the letters, knock out the monsters and keep the girl safe!"),
        ("5x COINS", "After a win, watch a video and take five times the coins home."),
    };
    static readonly Color InterstitialBack = Palette.InterstitialBack;
    static readonly Color RewardedBack = Palette.RewardedBack;

    public AdKind Kind { get; private set; }
    public string AdUnitId { get; private set; } = "";
    /// <summary>Seconds of the countdown (interstitial: until it can be closed; rewarded: the video).</summary>
    public float Length { get; private set; }
    /// <summary>
    /// Seconds shown so far, summed from frame times; it keeps growing past Length until the card
    /// is closed.
    /// </summary>
    public float Elapsed { get; private set; }
    /// <summary>
    /// A rewarded card can be closed at any moment; an interstitial with Length 5 only once Elapsed
    /// reaches 5.
    /// </summary>
    public bool CanClose => Kind == AdKind.Rewarded || Elapsed >= Length;
    /// <summary>
    /// Stays false for an interstitial, however long it is shown.
    /// </summary>
    public bool Watched => Kind == AdKind.Rewarded && Elapsed >= Length;
    public Button? CloseButton { get; private set; }
    public int Creative { get; private set; }

    /// <summary>The rewarded video has played to its end.</summary>
    public event Action? Finished;
    /// <summary>The player closed the card (it is destroyed at the end of the frame).</summary>
    public event Action? Closed;
    /// <summary>The player tapped the call to action.</summary>
    public event Action? Clicked;

    /// <summary>
    /// Which of these are set depends on the layout: countdown belongs to the interstitial;
    /// caption, progress and doneNode to the rewarded card. hero stays null when the key caps are
    /// shown.
    /// </summary>
    Text? countdown, caption;
    Image? progress, hero;
    RectTransform? closeNode, doneNode;
    float heroSwap;
    int heroSkin;
    /// <summary>
    /// One-way latches: finishedSent limits Finished to one call, and closed stops further updates
    /// and clicks in the time before the object is destroyed.
    /// </summary>
    bool finishedSent, closed;

    /// <summary>Builds and shows a card; <paramref name="creative"/> picks the house ad.</summary>
    public static AdCard Open(Scene scene, AdKind kind, string adUnitId, float length, int creative)
    {
        var canvas = AdUi.Canvas(scene, kind == AdKind.Rewarded ? "RewardedAd" : "InterstitialAd", SortingOrder);
        var card = canvas.GameObject.AddComponent<AdCard>();
        card.Kind = kind;
        card.AdUnitId = adUnitId;
        // A negative length becomes 0. An interstitial can then be closed at once, while a
        // rewarded card still raises Finished from its first Update and not from here, which
        // leaves the caller time to subscribe.
        card.Length = Math.Max(0, length);
        // Wraps any integer into the list, negatives included: with three creatives, 4 gives 1,
        // and -1 gives -1 + 3 = 2. A single remainder would leave -1 and fail as an index.
        card.Creative = ((creative % Creatives.Length) + Creatives.Length) % Creatives.Length;
        // Kind and Creative must be set by now, because the layouts and BuildHero read them.
        if (kind == AdKind.Rewarded) card.BuildRewarded(canvas.Transform);
        else card.BuildInterstitial(canvas.Transform);
        // Sets the visible state before the first Update; without it an interstitial would start
        // with its countdown and close button both showing in the same corner.
        card.Refresh();
        return card;
    }

    void BuildInterstitial(Transform root)
    {
        var back = AdUi.Fill(root, "Backdrop");
        AdUi.Image(back, null, InterstitialBack);
        var glow = AdUi.Node(root, "Glow", new Vector2(0, 120), new Vector2(900, 900));
        AdUi.Image(glow, "UI/icon/glow", new Color(1, 1, 1, 0.35f));
        Badge(root);

        var (title, message) = Creatives[Creative];
        var window = AdUi.Node(root, "Window", new Vector2(0, -10), new Vector2(640, 860));
        AdUi.Image(window, "UI/panel/window", sliced: true);
        var header = AdUi.Node(window.Transform, "Header", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(600, 124));
        AdUi.Image(header, "UI/panel/header", sliced: true);
        AdUi.Text(AdUi.Fill(header.Transform, "Title"), title, 60, Color.White, outline: true);

        var heroNode = AdUi.Node(window.Transform, "Hero", new Vector2(0, 90), new Vector2(340, 340));
        BuildHero(heroNode);
        AdUi.Text(AdUi.Node(window.Transform, "Message", new Vector2(0, -170), new Vector2(560, 150)), message, 34, AdUi.Ink);
        var cta = AdUi.Node(window.Transform, "Play", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(400, 150));
        AdUi.Button(cta, "UI/button/start", OnCta);

        var brand = AdUi.Node(root, "Brand", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(600, 60));
        AdUi.Text(brand, "Letterfall", 44, Color.White, outline: true);

        // Top right: the seconds left, then the close button in the same place.
        var count = AdUi.Node(root, "Countdown", Vector2.One, Vector2.One, new Vector2(-80, -80), new Vector2(96, 96));
        AdUi.Image(count, "UI/icon/dot", new Color(0, 0, 0, 0.35f));
        countdown = AdUi.Text(AdUi.Fill(count.Transform, "Seconds"), "", 48, Color.White, outline: true);
        // Shares its position with the countdown, so Refresh must keep exactly one of the two
        // active.
        closeNode = AdUi.Node(root, "Close", Vector2.One, Vector2.One, new Vector2(-80, -80), new Vector2(100, 100));
        CloseButton = AdUi.Button(closeNode, "UI/button/close", OnClose);
    }

    /// <summary>
    /// Unlike the interstitial, the close button here is never hidden, and the chosen creative
    /// affects only which monster comes first.
    /// </summary>
    void BuildRewarded(Transform root)
    {
        var back = AdUi.Fill(root, "Backdrop");
        AdUi.Image(back, null, RewardedBack);
        Badge(root);
        caption = AdUi.Text(AdUi.Node(root, "Caption", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(420, 70)), "", 40, Color.White, outline: true);

        // The "video": the monsters of the game taking turns on a little stage.
        var screen = AdUi.Node(root, "Video", new Vector2(0, 60), new Vector2(660, 760));
        AdUi.Image(screen, "UI/panel/window", sliced: true);
        var header = AdUi.Node(screen.Transform, "Header", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(620, 120));
        AdUi.Image(header, "UI/panel/header", sliced: true);
        AdUi.Text(AdUi.Fill(header.Transform, "Title"), "MEET THE MONSTERS", 50, Color.White, outline: true);
        var stage = AdUi.Node(screen.Transform, "Stage", new Vector2(0, -20), new Vector2(560, 440));
        AdUi.Image(stage, "UI/panel/reward", sliced: true);
        var heroNode = AdUi.Node(stage.Transform, "Hero", Vector2.Zero, new Vector2(340, 340));
        BuildHero(heroNode);
        AdUi.Text(AdUi.Node(screen.Transform, "Message", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(580, 90)),
            "Twelve skins to collect in Letterfall!", 34, AdUi.Ink);

        doneNode = AdUi.Node(root, "Done", new Vector2(0, -400), new Vector2(560, 110));
        AdUi.Image(doneNode, "UI/panel/ribbon");
        AdUi.Text(AdUi.Node(doneNode.Transform, "Text", new Vector2(0, 8), new Vector2(480, 80)), "REWARD EARNED!", 44, Color.White, outline: true);
        // Hidden until Refresh finds the video watched.
        doneNode.GameObject.SetActive(false);

        // The play bar along the bottom.
        var bar = AdUi.Node(root, "Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 40), new Vector2(-80, 22));
        AdUi.Image(bar, null, new Color(1, 1, 1, 0.25f));
        var fill = AdUi.Fill(bar.Transform, "Fill");
        progress = AdUi.Image(fill, null, Palette.Sunflower);
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.FillAmount = 0;

        closeNode = AdUi.Node(root, "Close", Vector2.One, Vector2.One, new Vector2(-80, -80), new Vector2(100, 100));
        CloseButton = AdUi.Button(closeNode, "UI/button/close", OnClose);
    }

    static void Badge(Transform root)
    {
        var badge = AdUi.Node(root, "AdBadge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(80, -80), new Vector2(104, 60));
        AdUi.Image(badge, "UI/panel/coin", sliced: true);
        AdUi.Text(AdUi.Fill(badge.Transform, "Text"), "AD", 36, Color.White);
    }

    void BuildHero(RectTransform node)
    {
        // Spreads the first monster by creative: 0, 1 and 2 start at 0, 4 and 8.
        heroSkin = Creative * 4 % 12;
        // A rewarded card takes the default branch whatever its creative, since Update needs a
        // monster picture in hero to swap.
        switch (Kind == AdKind.Rewarded ? 0 : Creative)
        {
            case 1:
                // A word of key caps, as the keyboard shows them.
                AdUi.Image(node, null, new Color(0, 0, 0, 0));
                string word = "WORD";
                for (int i = 0; i < word.Length; i++)
                {
                    // Steps of 86 from -129 put the four caps at -129, -43, 43 and 129, centred on
                    // the node. A word of another length needs another starting offset.
                    var key = AdUi.Node(node.Transform, word[i].ToString(), new Vector2(-129 + i * 86, 0), new Vector2(96, 106));
                    AdUi.Image(key, "UI/zimu/" + word[i]);
                    // Each cap starts 0.12 s after the one before, so the endless bounce runs
                    // along the word as a wave.
                    Tweens.LocalMoveY(key.Transform, 24, 0.5f).SetDelay(i * 0.12f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutCirc);
                }
                break;
            case 2:
                hero = AdUi.Image(node, "UI/icon/coin");
                Tweens.Scale(node.Transform, new Vector3(1.12f, 1.12f, 1), 0.45f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutCirc);
                break;
            default:
                hero = AdUi.Image(node, "UI/success/" + MonsterName(heroSkin));
                Tweens.Scale(node.Transform, new Vector3(1.08f, 1.08f, 1), 0.4f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutCirc);
                break;
        }
    }

    static string MonsterName(int i)
    {
        var names = MyGameData.Instince.MonsterNames;
        // Wraps the index because heroSkin only counts up: with 5 names, 7 gives 2. An empty list
        // falls back to the first catalogue skin, which also avoids a remainder by zero.
        return names.Length == 0 ? SkinCatalogue.All[0].Name : names[((i % names.Length) + names.Length) % names.Length];
    }

    public override void Update()
    {
        // The card outlives its closing until the end of the frame; returning here keeps Finished
        // from following Closed.
        if (closed) return;
        Elapsed += Time.DeltaTime;
        if (Kind == AdKind.Rewarded)
        {
            // The monsters take turns while the video plays.
            heroSwap += Time.DeltaTime;
            // Changes the monster about every 0.8 s and stops on the last one when the video ends.
            if (heroSwap >= 0.8f && !Watched && hero is not null)
            {
                heroSwap = 0;
                hero.Sprite = "UI/success/" + MonsterName(++heroSkin);
            }
            if (Watched && !finishedSent)
            {
                finishedSent = true;
                Finished?.Invoke();
            }
        }
        Refresh();
    }

    void Refresh()
    {
        float left = Math.Max(0, Length - Elapsed);
        // Rounds up, so 4.2 s left reads 5. The small subtraction keeps float error from adding a
        // second: 4.00005 reads 4, not 5.
        string seconds = ((int)MathF.Ceiling(left - 1e-4f)).ToString(CultureInfo.InvariantCulture);
        if (Kind == AdKind.Interstitial)
        {
            // The text sits inside the countdown node, so switching its parent hides the dot along
            // with the number.
            countdown!.GameObject.Transform.Parent!.GameObject.SetActive(!CanClose);
            countdown.text = seconds;
            closeNode!.GameObject.SetActive(CanClose);
            return;
        }
        // A zero length counts as full, avoiding a division by zero; the cap holds the bar at 1
        // while Elapsed runs on.
        if (progress is not null) progress.FillAmount = Length <= 0 ? 1 : Math.Min(1, Elapsed / Length);
        if (caption is not null) caption.text = Watched ? "Thanks for watching" : "Reward in " + seconds + " s";
        doneNode?.GameObject.SetActive(Watched);
    }

    /// <summary>
    /// Only reports the tap; the card stays open and its countdown continues.
    /// </summary>
    void OnCta()
    {
        Log.Info("ads: house ad tapped");
        Clicked?.Invoke();
    }

    void OnClose()
    {
        if (closed || !CanClose) return;
        closed = true;
        // Raised before the destroy call, so listeners can still read Watched and the other
        // properties.
        Closed?.Invoke();
        Scene.Destroy(GameObject);
    }
}
