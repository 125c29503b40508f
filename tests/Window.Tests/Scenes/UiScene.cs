/*
 * Fills a scene with canvases for checking how UI is laid out and layered. Build makes one overlay
 * canvas with its pictures and labels, and BehindAndOver makes two camera canvases that need a
 * main camera in the scene beforehand. Both create their pictures through Img, which returns the
 * Image so that fill, colour or native size can be set afterwards. Positions are offsets from
 * anchors, with y pointing up, so elements hung from the top have a negative y.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.WindowScenes;

/// <summary>
/// A test canvas: the in-game HUD (level badge, coin bar), the key row on its tray, a skin
/// portrait filled 60 % from the bottom over its grey backdrop, a radial fill, a start button,
/// a plain colour block and a picture whose path names nothing (drawn as nothing).
/// </summary>
static class UiScene
{
    public static void Build(Scene scene)
    {
        var root = new GameObject(scene, "HUD");
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(720, 1300);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var t = root.Transform;

        var level = Img(t, "LevelBadge", "UI/panel/level", new(0, 1), new(0, 1), new(20, -20), new(290, 100), ImageType.Sliced);
        Label(level.Transform, "LevelText", "Level 12", 58, Color.White, outline: true);

        // Anchor and pivot share the top right corner, so (-20, -24) is the gap from the screen's
        // corner to the bar's own corner.
        var coins = Img(t, "CoinBar", "UI/panel/coin", new(1, 1), new(1, 1), new(-20, -24), new(300, 92), ImageType.Sliced, pivot: new(1, 1));
        Img(coins.Transform, "CoinIcon", "UI/icon/coin", new(0, 0.5f), new(0, 0.5f), new(50, 2), new(84, 84), ImageType.Simple, pivot: new(0.5f, 0.5f));
        Label(coins.Transform, "CoinText", "250", 52, Color.White, outline: true, offset: new(20, 0));

        // The anchors span the full width, so the x size is a difference from it: at the reference
        // width of 720 the tray is 720 - 40 = 680 wide. The centred pivot splits the 40 into 20 on
        // each side.
        var tray = Img(t, "KeyTray", "UI/panel/keyboard", new(0, 0), new(1, 0), new(0, 24), new(-40, 210), ImageType.Sliced, pivot: new(0.5f, 0));
        // Five keys 132 apart centre on the tray when the first is two steps to the left: -264,
        // -132, 0, 132, 264. A word of another length needs another start.
        float x = -2 * 132;
        foreach (var c in "WOMBS")
        {
            var key = Img(tray.Transform, "Key" + c, "UI/zimu/" + c, new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, 0), Vector2.One, ImageType.Simple);
            // Replaces the size of one unit given above with the sprite's own, so it has to follow
            // the setting of the sprite. The scale then shrinks the result to three quarters.
            key.SetNativeSize();
            key.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1);
            key.GameObject.AddComponent<Button>();
            x += 132;
        }

        var backdrop = Img(t, "Backdrop", "UI/success/3-red-0", new(0.5f, 0.5f), new(0.5f, 0.5f), new(-150, 120), Vector2.One, ImageType.Simple);
        backdrop.SetNativeSize();
        var portrait = Img(backdrop.Transform, "Portrait", "UI/success/3-red", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.One, ImageType.Filled);
        portrait.SetNativeSize();
        portrait.FillMethod = FillMethod.Vertical;
        portrait.FillOrigin = 0;
        portrait.FillAmount = 0.6f;

        var radial = Img(t, "Radial", "UI/icon/coin", new(0.5f, 0.5f), new(0.5f, 0.5f), new(170, 140), new(180, 180), ImageType.Filled);
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = 0.75f;

        var start = Img(t, "Start", "UI/button/start", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -180), Vector2.One, ImageType.Simple);
        start.SetNativeSize();
        start.GameObject.AddComponent<Button>();

        Img(t, "Missing", "UI/does/not/exist", new(0.5f, 0.5f), new(0.5f, 0.5f), new(-170, -30), new(160, 60), ImageType.Simple);
        // A null sprite is a different case from a path that finds nothing: this one shows as a
        // flat, half transparent colour.
        var block = Img(t, "Block", null, new(0.5f, 0.5f), new(0.5f, 0.5f), new(170, -30), new(160, 60), ImageType.Simple);
        block.Color = new Color(0.2f, 0.1f, 0.5f, 0.5f);
    }

    /// <summary>
    /// Two blocks over the middle of the screen on camera canvases of the main camera: a magenta
    /// one drawn behind the scene (the cube stands in front of it) and a small green one drawn over it.
    /// </summary>
    public static void BehindAndOver(Scene scene)
    {
        // Both canvases hang on this camera, so it must be in the scene before this call.
        var cam = Camera.MainOf(scene);
        foreach (var (name, behind, size, color) in new[]
                 {
                     ("Behind", true, new Vector2(700, 500), new Color(1, 0, 1)),
                     ("Over", false, new Vector2(40, 40), new Color(0, 1, 0)),
                 })
        {
            var root = new GameObject(scene, name + "Canvas");
            var canvas = root.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = cam;
            // Both canvases share one distance, far beyond the cube, which is about 8 from the
            // camera. Only DrawBehindScene differs, so the green block has to show over the cube
            // even though its plane lies behind it.
            canvas.PlaneDistance = 30;
            canvas.DrawBehindScene = behind;
            var block = Img(root.Transform, name, null, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, size, ImageType.Simple);
            block.Color = color;
        }
    }

    static Image Img(Transform parent, string name, string? sprite, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size, ImageType type, Vector2? pivot = null)
    {
        var go = new GameObject(parent.GameObject.Scene, name, parent);
        var rt = go.AddComponent<RectTransform>();
        // Without a pivot the lower anchor is used. An element anchored to a corner then hangs by
        // that same corner, and a centred one by its middle.
        rt.Set(aMin, aMax, pivot ?? aMin, pos, size);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = type;
        return img;
    }

    /// <summary>
    /// The anchors span the parent and the size adds nothing, so the text box matches the parent
    /// and offset only shifts it. The outline flag switches the shadow too.
    /// </summary>
    static void Label(Transform parent, string name, string text, float size, Color color, bool outline, Vector2 offset = default)
    {
        var go = new GameObject(parent.GameObject.Scene, name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), offset, Vector2.Zero);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.FontSize = size;
        label.Color = color;
        label.Outline = outline;
        label.Shadow = outline;
    }
}
