/*
 * Builds a full-screen ad card on its own canvas and runs its timer, button and events. Open
 * creates the component, fills in its settings, builds the layout for its kind and refreshes it
 * once before returning it. From then on Update adds frame time to Elapsed, and Refresh derives
 * what is shown from Elapsed and Length, so no separate phase is stored. Results reach the caller
 * through events, which subscribers can attach after Open returns, since Open raises none of them
 * itself.
 */
using System.Globalization;
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Services;

public enum AdKind { Interstitial, Rewarded }

/// <summary>
/// A full-screen house ad of the local ad network, drawn over everything: an interstitial can
/// be closed once its countdown has run out; a rewarded video pays only when it has played to
/// the end, and closing it earlier pays nothing. The card covers the game, so no tap reaches it.
/// </summary>
public sealed class AdCard : Behaviour
{
    /// <summary>
    /// Passed by Open to the canvas, so both kinds of card share one place in the drawing order.
    /// </summary>
    public const int SortingOrder = 300;

    static readonly Color InterstitialBack = Color.FromBytes(92, 60, 178);
    static readonly Color RewardedBack = Color.FromBytes(28, 40, 92);

    public AdKind Kind { get; private set; }
    public string AdUnitId { get; private set; } = "";
    /// <summary>Seconds of the countdown (interstitial: until it can be closed; rewarded: the video).</summary>
    public float Length { get; private set; }
    /// <summary>
    /// Seconds added up by Update until the card is closed. It isn't capped and runs on past
    /// Length, so readers compare with &gt;= or clamp.
    /// </summary>
    public float Elapsed { get; private set; }
    /// <summary>
    /// A rewarded card can be closed from its first frame, an interstitial only once time is up:
    /// with Length 5 this is false at 4.9 and true at 5.
    /// </summary>
    public bool CanClose => Kind == AdKind.Rewarded || Elapsed >= Length;
    /// <summary>
    /// Stays false for an interstitial however long it is shown; for a rewarded card it stays true
    /// once reached, because Elapsed only grows.
    /// </summary>
    public bool Watched => Kind == AdKind.Rewarded && Elapsed >= Length;
    public Button? CloseButton { get; private set; }
    /// <summary>
    /// Already wrapped by Open into the range of the interstitial list, so the builders index with
    /// it directly after checking that the list isn't empty.
    /// </summary>
    public int Creative { get; private set; }

    /// <summary>The rewarded video has played to its end.</summary>
    public event Action? Finished;
    /// <summary>The player closed the card (it is destroyed at the end of the frame).</summary>
    public event Action? Closed;
    /// <summary>The player tapped the call to action.</summary>
    public event Action? Clicked;

    /// <summary>
    /// Which of these are set depends on the layout: countdown belongs to the interstitial,
    /// caption, progress and doneNode to the rewarded card, closeNode to both. A Wave hero leaves
    /// hero null.
    /// </summary>
    Text? countdown, caption;
    Image? progress, hero;
    RectTransform? closeNode, doneNode;
    HouseAds ads = new();
    /// <summary>
    /// Seconds since the rewarded card last changed its picture.
    /// </summary>
    float heroSwap;
    /// <summary>
    /// Running picture number, not wrapped here; VideoPicture brings it into range.
    /// </summary>
    int heroPicture;
    /// <summary>
    /// Watched remains true after the end, so finishedSent is what limits Finished to one call.
    /// closed stops the timer and blocks a second close.
    /// </summary>
    bool finishedSent, closed;

    /// <summary>Builds and shows a card; <paramref name="creative"/> picks the house ad.</summary>
    public static AdCard Open(Scene scene, AdKind kind, string adUnitId, float length, int creative, HouseAds ads)
    {
        // At least 1, so the remainder below never divides by zero when there are no
        // interstitials.
        int count = Math.Max(1, ads.Interstitials.Count);
        var canvas = AdUi.Canvas(scene, kind == AdKind.Rewarded ? "RewardedAd" : "InterstitialAd", SortingOrder);
        var card = canvas.GameObject.AddComponent<AdCard>();
        card.Kind = kind;
        card.AdUnitId = adUnitId;
        card.Length = Math.Max(0, length);
        card.ads = ads;
        // Wraps any number, negatives included, into 0 to count - 1. With three ads, 4 gives 1,
        // and -1 gives -1 + 3 = 2.
        card.Creative = ((creative % count) + count) % count;
        // Kind, ads and Creative must be set before this point, because the builders read them to
        // choose texts and pictures.
        if (kind == AdKind.Rewarded) card.BuildRewarded(canvas.Transform);
        else card.BuildInterstitial(canvas.Transform);
        // Sets the countdown and close button to their starting state now, rather than leaving
        // them as built until the first Update.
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

        // With no house ads the card still opens, with a plain title, an empty message and no hero
        // picture.
        var (title, message) = ads.Interstitials.Count == 0 ? ("AD", "") : (ads.Interstitials[Creative].Title, ads.Interstitials[Creative].Message);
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
        AdUi.Text(brand, ads.Brand, 44, Color.White, outline: true);

        // Top right: the seconds left, then the close button in the same place.
        var count = AdUi.Node(root, "Countdown", Vector2.One, Vector2.One, new Vector2(-80, -80), new Vector2(96, 96));
        AdUi.Image(count, "UI/icon/dot", new Color(0, 0, 0, 0.35f));
        countdown = AdUi.Text(AdUi.Fill(count.Transform, "Seconds"), "", 48, Color.White, outline: true);
        closeNode = AdUi.Node(root, "Close", Vector2.One, Vector2.One, new Vector2(-80, -80), new Vector2(100, 100));
        CloseButton = AdUi.Button(closeNode, "UI/button/close", OnClose);
    }

    void BuildRewarded(Transform root)
    {
        var back = AdUi.Fill(root, "Backdrop");
        AdUi.Image(back, null, RewardedBack);
        Badge(root);
        caption = AdUi.Text(AdUi.Node(root, "Caption", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(420, 70)), "", 40, Color.White, outline: true);

        // The "video": the product's pictures taking turns on a little stage.
        var screen = AdUi.Node(root, "Video", new Vector2(0, 60), new Vector2(660, 760));
        AdUi.Image(screen, "UI/panel/window", sliced: true);
        var header = AdUi.Node(screen.Transform, "Header", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(620, 120));
        AdUi.Image(header, "UI/panel/header", sliced: true);
        AdUi.Text(AdUi.Fill(header.Transform, "Title"), ads.VideoTitle, 50, Color.White, outline: true);
        var stage = AdUi.Node(screen.Transform, "Stage", new Vector2(0, -20), new Vector2(560, 440));
        AdUi.Image(stage, "UI/panel/reward", sliced: true);
        var heroNode = AdUi.Node(stage.Transform, "Hero", Vector2.Zero, new Vector2(340, 340));
        BuildHero(heroNode);
        AdUi.Text(AdUi.Node(screen.Transform, "Message", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(580, 90)),
            ads.VideoMessage, 34, AdUi.Ink);

        // Built inactive; Refresh shows it when Watched becomes true.
        doneNode = AdUi.Node(root, "Done", new Vector2(0, -400), new Vector2(560, 110));
        AdUi.Image(doneNode, "UI/panel/ribbon");
        AdUi.Text(AdUi.Node(doneNode.Transform, "Text", new Vector2(0, 8), new Vector2(480, 80)), "REWARD EARNED!", 44, Color.White, outline: true);
        doneNode.GameObject.SetActive(false);

        // The play bar along the bottom.
        var bar = AdUi.Node(root, "Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 40), new Vector2(-80, 22));
        AdUi.Image(bar, null, new Color(1, 1, 1, 0.25f));
        var fill = AdUi.Fill(bar.Transform, "Fill");
        progress = AdUi.Image(fill, null, Color.FromBytes(255, 207, 74));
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
        if (Kind == AdKind.Rewarded)
        {
            // Each turn of the ads starts the video a share of the pictures further on.
            heroPicture = Creative * ads.VideoPictures.Count / Math.Max(1, ads.Interstitials.Count);
            hero = AdUi.Image(node, VideoPicture(heroPicture));
            Pulse(node, 1.08f, 0.4f);
            return;
        }
        if (ads.Interstitials.Count == 0) return;
        var ad = ads.Interstitials[Creative];
        if (ad.Motion == HeroMotion.Wave)
        {
            // A row of pictures, bobbing one after another.
            AdUi.Image(node, null, new Color(0, 0, 0, 0));
            for (int i = 0; i < ad.Pictures.Count; i++)
            {
                // Centres the row on the node with 86 between neighbours: three pictures sit at
                // -86, 0 and 86.
                var item = AdUi.Node(node.Transform, Path.GetFileName(ad.Pictures[i]), new Vector2(-43 * (ad.Pictures.Count - 1) + i * 86, 0), new Vector2(96, 106));
                AdUi.Image(item, ad.Pictures[i]);
                // Each picture starts 0.12 s after the one before it, which makes the wave; the
                // third starts at 0.24 s.
                Tweens.LocalMoveY(item.Transform, 24, 0.5f).SetDelay(i * 0.12f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutCirc);
            }
            return;
        }
        hero = AdUi.Image(node, ad.Pictures.Count > 0 ? ad.Pictures[0] : null);
        Pulse(node, ad.PulseScale, ad.PulseSeconds);
    }

    /// <summary>
    /// Scales to the given size and back without end, so one full beat takes twice the seconds
    /// passed in.
    /// </summary>
    static void Pulse(RectTransform node, float scale, float seconds) =>
        Tweens.Scale(node.Transform, new Vector3(scale, scale, 1), seconds).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutCirc);

    string? VideoPicture(int i)
    {
        var pictures = ads.VideoPictures;
        // The double remainder keeps the index valid even if the running number is negative; with
        // 4 pictures, 9 gives 1. An empty list gives null, so no sprite is set.
        return pictures.Count == 0 ? null : pictures[((i % pictures.Count) + pictures.Count) % pictures.Count];
    }

    public override void Update()
    {
        if (closed) return;
        Elapsed += Time.DeltaTime;
        if (Kind == AdKind.Rewarded)
        {
            // The pictures take turns while the video plays.
            heroSwap += Time.DeltaTime;
            if (heroSwap >= 0.8f && !Watched && hero is not null)
            {
                // Restarts from zero instead of subtracting 0.8, so a long frame moves on by one
                // picture, not several.
                heroSwap = 0;
                hero.Sprite = VideoPicture(++heroPicture);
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
        // The small offset stops float error from showing a second too many: 2.00005 left reads 2,
        // not 3. At zero the result still rounds to 0.
        string seconds = ((int)MathF.Ceiling(left - 1e-4f)).ToString(CultureInfo.InvariantCulture);
        if (Kind == AdKind.Interstitial)
        {
            // Switches the text's parent, so the dark disc behind the number disappears along with
            // it when the close button takes its place.
            countdown!.GameObject.Transform.Parent!.GameObject.SetActive(!CanClose);
            countdown.text = seconds;
            closeNode!.GameObject.SetActive(CanClose);
            return;
        }
        // A zero Length counts as a full bar, which also avoids dividing by zero; 2.5 s of 10
        // gives 0.25.
        if (progress is not null) progress.FillAmount = Length <= 0 ? 1 : Math.Min(1, Elapsed / Length);
        if (caption is not null) caption.text = Watched ? "Thanks for watching" : "Reward in " + seconds + " s";
        doneNode?.GameObject.SetActive(Watched);
    }

    /// <summary>
    /// Leaves the card open and the countdown running, so several taps raise Clicked several times.
    /// </summary>
    void OnCta()
    {
        Log.Info("ads: house ad tapped");
        Clicked?.Invoke();
    }

    void OnClose()
    {
        if (closed || !CanClose) return;
        // Set before the event is raised, so a handler that leads back here can't close the card
        // twice. The object is destroyed only after the handlers have run.
        closed = true;
        Closed?.Invoke();
        Scene.Destroy(GameObject);
    }
}
