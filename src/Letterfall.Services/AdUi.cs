/*
 * Builds the ad screens' UI objects in code. Canvas makes the root, Node and Fill hang rectangles
 * below it, and Image, Text and Button add components to the object of a node that already exists.
 * The class holds no state beyond a shared colour, so callers keep the returned components and
 * adjust them afterwards, as BannerBar does.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Services;

/// <summary>Small builders for the ad network's own screens (cards, banner, debugger), made from code.</summary>
static class AdUi
{
    public static readonly Color Ink = Color.FromBytes(70, 36, 140);

    /// <summary>A top-level overlay canvas in 720 × 1300 reference units that always fits the screen.</summary>
    public static Canvas Canvas(Scene scene, string name, int sortingOrder)
    {
        var go = new GameObject(scene, name);
        go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(720, 1300);
        // The smaller of the two ratios sets the scale: 1080 × 2400 pixels gives min(1.5, 1.85) =
        // 1.5.
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// Size adds to the span between the anchors: the banner's bar spans x 0 to 1 with width 0, so
    /// it is as wide as its parent.
    /// </summary>
    public static RectTransform Node(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(parent.Scene(), name, parent);
        var rt = go.AddComponent<RectTransform>();
        // With the pivot at the centre, position places the node's middle; BannerBar moves its
        // bar's pivot to the bottom edge afterwards.
        rt.Set(anchorMin, anchorMax, new Vector2(0.5f), position, size);
        return rt;
    }

    /// <summary>A node centred on its parent's anchor point.</summary>
    public static RectTransform Node(Transform parent, string name, Vector2 position, Vector2 size) =>
        Node(parent, name, new Vector2(0.5f), new Vector2(0.5f), position, size);

    /// <summary>A node that fills its parent.</summary>
    public static RectTransform Fill(Transform parent, string name) =>
        Node(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    public static Image Image(RectTransform node, string? sprite, Color? color = null, bool sliced = false)
    {
        var img = node.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        // Null keeps the component's own colour.
        if (color is { } c) img.Color = c;
        if (sliced) img.Type = ImageType.Sliced;
        return img;
    }

    public static Text Text(RectTransform node, string text, float size, Color color, bool outline = false)
    {
        var t = node.GameObject.AddComponent<Text>();
        t.text = text;
        t.FontSize = size;
        t.Color = color;
        t.Outline = outline;
        t.OutlineColor = Ink;
        t.Shadow = outline;
        // Single-line callers turn this off on the returned text.
        t.Wrap = true;
        return t;
    }

    public static Button Button(RectTransform node, string sprite, Action onClick)
    {
        Image(node, sprite);
        var b = node.GameObject.AddComponent<Button>();
        b.OnClick += onClick;
        return b;
    }

    static Scene Scene(this Transform t) => t.GameObject.Scene;
}
