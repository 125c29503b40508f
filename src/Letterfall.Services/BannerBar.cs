using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Services;

/// <summary>
/// The local network's banner: a thin house-ad bar along the very bottom of the screen. It never
/// covers what the scene's <see cref="IKeepClearAreas"/> names, nor a button: when one of them
/// comes down into its band it shrinks to the room left below them (and folds away when that is
/// too little to read).
/// </summary>
public sealed class BannerBar : Behaviour
{
    public const int SortingOrder = 250;
    /// <summary>Height of the bar in reference units (720 × 1300) when nothing is in its way.</summary>
    public const float PreferredHeight = 66f;

    public string AdUnitId { get; private set; } = "";
    /// <summary>The bar's height in pixels this frame (0 while hidden or folded away).</summary>
    public float HeightPixels { get; private set; }
    public bool Shown { get; private set; }
    public Button? Button { get; private set; }

    Canvas? canvas;
    RectTransform? bar, content;
    Image? back;
    Text? line;
    IReadOnlyList<string> lines = [""];
    int lineIndex;
    // Sized for a busy screen: the lookup refills them every half second and must not grow them mid-play.
    readonly List<Transform> avoid = new(32);
    readonly List<Transform> hidden = new(32);
    readonly HashSet<Graphic> buttons = new(128);
    readonly List<Button> buttonList = new(128);
    int avoidLookup = -1000;

    /// <summary>Creates the (hidden) bar; <paramref name="onClick"/> runs when the player taps it.</summary>
    public static BannerBar Create(Scene scene, string adUnitId, HouseAds ads, Action onClick)
    {
        var canvas = AdUi.Canvas(scene, "Banner", SortingOrder);
        var b = canvas.GameObject.AddComponent<BannerBar>();
        b.canvas = canvas;
        b.AdUnitId = adUnitId;
        if (ads.BannerLines.Count > 0) b.lines = ads.BannerLines;
        b.bar = AdUi.Node(canvas.Transform, "Bar", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, PreferredHeight));
        b.bar.Pivot = new Vector2(0.5f, 0);
        b.back = AdUi.Image(b.bar, null, Color.White);
        b.Button = b.bar.GameObject.AddComponent<Button>();
        b.Button.PressedScale = 1f;
        b.Button.OnClick += onClick;
        b.content = AdUi.Node(b.bar.Transform, "Content", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, PreferredHeight / 2), new Vector2(720, PreferredHeight));
        var icon = AdUi.Node(b.content.Transform, "Icon", new Vector2(-318, 0), new Vector2(56, 56));
        AdUi.Image(icon, ads.BannerIcon);
        b.line = AdUi.Text(AdUi.Node(b.content.Transform, "Text", new Vector2(-10, 0), new Vector2(540, 50)), b.lines[0], 28, AdUi.Ink);
        b.line.Wrap = false;
        var tag = AdUi.Node(b.content.Transform, "Tag", new Vector2(318, 0), new Vector2(60, 36));
        AdUi.Image(tag, "UI/panel/coin", sliced: true);
        AdUi.Text(AdUi.Fill(tag.Transform, "Text"), "AD", 22, Color.White);
        b.bar.GameObject.SetActive(false);
        return b;
    }

    public void SetColor(Color c)
    {
        if (back is not null) back.Color = c;
    }

    public void Show()
    {
        Shown = true;
        bar?.GameObject.SetActive(true);
        Fit();
    }

    /// <summary>A refreshed banner shows the next house line.</summary>
    public void NextCreative()
    {
        lineIndex = (lineIndex + 1) % lines.Count;
        if (line is not null) line.text = lines[lineIndex];
    }

    public override void LateUpdate() => Fit();

    void Fit()
    {
        if (!Shown || bar is null || canvas is null) { HeightPixels = 0; return; }
        float scale = Math.Max(1e-4f, canvas.ScaleFactor);
        // Whole or not at all: a squeezed bar reads as a glitch, not as an advert.
        float whole = PreferredHeight * scale;
        bool fits = RoomBelowObstacles() >= whole - 0.5f;
        HeightPixels = fits ? whole : 0;
        float units = HeightPixels / scale;
        if (bar.GameObject.ActiveSelf != fits) bar.GameObject.SetActive(fits);
        if (!fits) return;
        bar.SizeDelta = new Vector2(0, units);
        if (content is not null)
        {
            float k = units / PreferredHeight;
            content.Transform.LocalScale = new Vector3(k, k, 1);
            content.AnchoredPosition = new Vector2(0, units / 2);
        }
    }

    /// <summary>Pixels from the bottom edge to the lowest on-screen part of what is kept clear.</summary>
    float RoomBelowObstacles()
    {
        if (Time.FrameCount - avoidLookup >= 30)
        {
            avoidLookup = Time.FrameCount;
            // Looked up now and then into kept lists: a scene walk, but nothing allocated.
            avoid.Clear();
            buttons.Clear();
            Scene.GetService<IKeepClearAreas>()?.CollectKeepClear(avoid);
            var roots = Scene.Roots;
            for (int r = 0; r < roots.Count; r++) roots[r].GetComponentsInChildren(buttonList, false);
            foreach (var b in buttonList)
                if (b != Button && b.Graphic is { } g) buttons.Add(g);
            buttonList.Clear();
        }
        float room = float.MaxValue;
        float screenH = Scene.Screen.Height;
        var items = UISystem.Of(Scene).DrawList;
        // A kept-clear root whose own panel is off the screen is put away, whatever of it still peeks in.
        hidden.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (avoid.Contains(it.Graphic.Transform) && !OnScreen(it, screenH, out _)) hidden.Add(it.Graphic.Transform);
        }
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Canvas == canvas || !OnScreen(it, screenH, out float lo)) continue;
            var root = RootOf(it.Graphic.Transform);
            if (root is not null ? hidden.Contains(root) : !IsButton(it, screenH)) continue;
            room = Math.Min(room, Math.Max(0, lo));
        }
        return room;
    }

    static bool OnScreen(in UIDrawItem it, float screenH, out float lo)
    {
        lo = Math.Min(Math.Min(it.BottomLeft.Y, it.BottomRight.Y), Math.Min(it.TopLeft.Y, it.TopRight.Y));
        float hi = Math.Max(Math.Max(it.BottomLeft.Y, it.BottomRight.Y), Math.Max(it.TopLeft.Y, it.TopRight.Y));
        return hi > 0 && lo < screenH;
    }

    // A button the player taps, not one that covers the whole screen ("tap anywhere").
    bool IsButton(in UIDrawItem it, float screenH)
    {
        if (!buttons.Contains(it.Graphic) || it.Canvas.SortingOrder >= SortingOrder) return false;
        float h = Math.Abs(it.TopLeft.Y - it.BottomLeft.Y);
        return h < screenH * 0.5f;
    }

    Transform? RootOf(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (avoid.Contains(p)) return p;
        return null;
    }
}
