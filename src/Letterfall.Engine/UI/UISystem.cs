using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// The UI's frame step (step 1 of the frame): lays out the canvases, turns a press and a release
/// over the same button into a click (the topmost raycast target under the pointer takes the tap;
/// a panel image above a button blocks it), and sends typed keys to the on-screen keys that
/// <see cref="KeyRouter"/> names. Also keeps the drawing list the renderer draws.
/// </summary>
public sealed class UISystem : ISceneSystem
{
    readonly Scene scene;
    readonly List<Canvas> canvases = new();
    readonly List<UIDrawItem> items = new();
    readonly List<Canvas> sorted = new();
    Button? pressed;

    UISystem(Scene scene) => this.scene = scene;

    /// <summary>The scene's UI system, created on first use.</summary>
    public static UISystem Of(Scene scene)
    {
        var s = scene.GetSystem<UISystem>();
        if (s is not null) return s;
        s = new UISystem(scene);
        scene.AddSystem(s);
        return s;
    }

    /// <summary>Pointer and keyboard state; the host fills it before each frame.</summary>
    public InputState Input { get; set; } = new();

    /// <summary>Maps a typed character (letters upper-cased) to the on-screen key it presses; the keyboard sets it.</summary>
    public Func<char, Button?>? KeyRouter { get; set; }

    /// <summary>The key Backspace presses; when null, <see cref="KeyRouter"/> is asked for '\b'.</summary>
    public Button? BackKey { get; set; }

    /// <summary>
    /// True while the game's keys are on their way in (a keyboard sliding up): a typed key whose
    /// button cannot be tapped yet is then held, and pressed in typing order as soon as it can be;
    /// Backspace takes back the last key held. Once it turns false, what is still held is dropped.
    /// Without it, a key that cannot be tapped stays quiet.
    /// </summary>
    public Func<bool>? KeysArriving { get; set; }

    /// <summary>Typed keys waiting for their buttons (see <see cref="KeysArriving"/>).</summary>
    public int HeldKeys => held.Count;

    /// <summary>
    /// The button Escape presses now (a panel's close button, the options button), chosen by the
    /// game each time; none, and Escape does nothing.
    /// </summary>
    public Func<Button?>? EscapeRouter { get; set; }

    /// <summary>The graphics in drawing order as of the last layout.</summary>
    public IReadOnlyList<UIDrawItem> DrawList => items;

    /// <summary>The root canvases in drawing order as of the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => sorted;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    public void OnInput()
    {
        Layout();
        var input = Input;
        RouteKeys(input);
        HandlePointer(input);
    }

    public void OnEndOfFrame() => Input.EndFrame();

    // ----- pointer -----

    void HandlePointer(InputState input)
    {
        var pos = input.PointerPosition;
        if (input.PointerDownThisFrame)
        {
            Release();
            var b = HitButton(pos);
            if (b is not null && b.CanClick)
            {
                pressed = b;
                b.pressedByPointer = true;
            }
        }
        if (pressed is not null && !input.PointerUpThisFrame)
        {
            // The pressed look follows the pointer on and off the button, as touch screens do.
            if (!pressed.CanClick) Release();
            else pressed.pressedByPointer = HitButton(pos) == pressed;
        }
        if (input.PointerUpThisFrame && pressed is not null)
        {
            var b = pressed;
            Release();
            if (HitButton(pos) == b) b.Click();
        }
    }

    void Release()
    {
        if (pressed is not null) pressed.pressedByPointer = false;
        pressed = null;
    }

    /// <summary>The topmost raycast target under a pixel, or null.</summary>
    public Graphic? HitTest(Vector2 pixel)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Graphic.RaycastTarget && it.Contains(pixel)) return it.Graphic;
        }
        return null;
    }

    /// <summary>The button that a tap on this pixel reaches: the one owning the topmost raycast target, if any.</summary>
    public Button? HitButton(Vector2 pixel)
    {
        var g = HitTest(pixel);
        return g is null ? null : ButtonOf(g);
    }

    static Button? ButtonOf(Graphic g)
    {
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<Button>();
            if (b is not null && b.Enabled) return b;
            if (t.GameObject.GetComponent<Canvas>() is { IsNested: false }) break;
        }
        return null;
    }

    // ----- keyboard -----

    // Typed while the keys were arriving, in typing order; a word's worth is plenty.
    readonly List<char> held = new(MaxHeld);
    const int MaxHeld = 16;

    void RouteKeys(InputState input)
    {
        PressHeldKeys();
        var queue = input.TypedChars;
        while (queue.Count > 0)
        {
            char c = queue.Dequeue();
            if (c >= 'a' && c <= 'z') c = (char)(c - 32);
            var key = RouteKey(c);
            if (key is null) continue;
            // Behind a held key, or not reachable yet while the keys come in: wait for the button.
            if (held.Count > 0 || !Tappable(key) && Arriving())
            {
                if (held.Count < MaxHeld) held.Add(c);
                continue;
            }
            PressKey(key);
        }
        if (input.BackspacePressed && held.Count > 0)
        {
            held.RemoveAt(held.Count - 1);
        }
        else if (input.BackspacePressed)
        {
            Button? back = BackKey.IsAlive() ? BackKey : null;
            if (back is null)
            {
                try { back = KeyRouter?.Invoke('\b'); }
                catch (Exception ex) { Log.Exception(ex, "key router for Backspace"); }
            }
            PressKey(back);
        }
        if (input.EscapePressed)
        {
            Button? close = null;
            try { close = EscapeRouter?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex, "escape router"); }
            PressKey(close);
        }
    }

    Button? RouteKey(char c)
    {
        try { return KeyRouter?.Invoke(c); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"key router for '{c}'");
            return null;
        }
    }

    bool Arriving()
    {
        if (KeysArriving is null) return false;
        try { return KeysArriving(); }
        catch (Exception ex)
        {
            Log.Exception(ex, "keys arriving");
            return false;
        }
    }

    bool Tappable(Button key) => key.IsAlive() && key.CanClick && CanTap(key);

    /// <summary>Presses the held keys that can be tapped now, in order; drops them all once the keys have stopped arriving.</summary>
    void PressHeldKeys()
    {
        if (held.Count == 0) return;
        if (!Arriving())
        {
            held.Clear();
            return;
        }
        int done = 0;
        while (done < held.Count)
        {
            var key = RouteKey(held[done]);
            // A key that went away (a new level) takes its letter with it.
            if (key is not null && !Tappable(key)) break;
            PressKey(key);
            done++;
        }
        held.RemoveRange(0, done);
    }

    void PressKey(Button? key)
    {
        if (key is null || !key.IsAlive() || !key.CanClick || !CanTap(key)) return;
        key.FlashPressed();
        key.Click();
    }

    /// <summary>
    /// A key can be typed when a tap on it would reach it: on a canvas, the middle of its graphic
    /// must be on the screen and not covered (a key slid off screen or under a panel stays quiet).
    /// </summary>
    public bool CanTap(Button button)
    {
        var g = button.Graphic;
        if (g is null || g.GetComponentInParent<Canvas>() is null) return true;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Graphic != g) continue;
            var c = items[i].Center;
            if (c.X < 0 || c.Y < 0 || c.X > scene.Screen.Width || c.Y > scene.Screen.Height) return false;
            return HitButton(c) == button;
        }
        return false;
    }

    // ----- layout -----

    /// <summary>Places every canvas for the current screen and rebuilds the drawing list.</summary>
    public IReadOnlyList<UIDrawItem> Layout()
    {
        items.Clear();
        sorted.Clear();
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (!canvases[i].IsAlive()) canvases.RemoveAt(i);
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && !c.IsNested) sorted.Add(c);
        // Insertion sort: a handful of canvases, and List.Sort allocates a delegate per call.
        for (int i = 1; i < sorted.Count; i++)
        {
            var x = sorted[i];
            int j = i - 1;
            while (j >= 0 && CompareCanvases(sorted[j], x) > 0) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = x;
        }
        foreach (var c in sorted)
        {
            try
            {
                c.UpdatePlacement();
                var cam = c.ProjectionCamera;
                var view = cam is null ? default : new CameraKey(cam, scene.Screen);
                var t = c.Transform;
                Walk(c, cam, in view, t, Affine.Identity, t.GameObject.GetComponent<RectTransform>() is { } own ? own.ParentRectForLayout() : default,
                    t.Parent?.GameObject.GetComponent<Button>());
            }
            catch (Exception ex) { Log.Exception(ex, $"layout of {c}"); }
        }
        return items;
    }

    // Scales about a pixel (pressed buttons), composed down the tree: p -> p * S + O.
    readonly record struct Affine(float S, Vector2 O)
    {
        public static readonly Affine Identity = new(1, Vector2.Zero);

        public Vector2 Apply(Vector2 p) => p * S + O;

        public Affine Then(float s, Vector2 centre) => new(S * s, (O - centre) * s + centre);
    }

    /// <summary>Everything a camera's world-to-screen mapping depends on besides the point.</summary>
    internal readonly record struct CameraKey(Camera? Camera, int Version, bool Orthographic, float Size, float FieldOfView, float Aspect, int Width, int Height)
    {
        public CameraKey(Camera cam, ScreenInfo screen)
            : this(cam, cam.Transform.Version, cam.Orthographic, cam.OrthographicSize, cam.FieldOfView, cam.AspectRatio, screen.Width, screen.Height) { }
    }

    // The parent's rectangle comes down the walk (a rectangle asked for on its own climbs to the
    // canvas for every element), and so does the button that may name a child graphic as its target.
    void Walk(Canvas canvas, Camera? cam, in CameraKey view, Transform t, Affine press, UIRect parentRect, Button? parentButton)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        // The first live rectangle and button, as GetComponent finds them, in one look at the components.
        var components = go.ComponentList;
        RectTransform? rt = null;
        Button? button = null;
        for (int ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c.IsDestroyed) continue;
            if (c is RectTransform r) rt ??= r;
            else if (c is Button bt) button ??= bt;
        }
        rt?.Sync(in parentRect);
        var rect = rt?.RectIn(in parentRect) ?? default;

        if (button is not null && button.Enabled && rt is not null)
        {
            float s = button.CurrentScale;
            if (s != 1f)
            {
                var pivot = Project(cam, t.Position);
                press = press.Then(s, press.Apply(pivot));
            }
        }

        for (int ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is not Graphic g || !g.Enabled || rt is null) continue;
            ref readonly var placed = ref Place(rt, cam, in view, t, rect);
            if (!placed.InFront) continue; // behind the camera: neither drawn nor tapped
            var item = new UIDrawItem
            {
                Graphic = g,
                Canvas = canvas,
                BottomLeft = placed.BottomLeft,
                TopLeft = placed.TopLeft,
                TopRight = placed.TopRight,
                BottomRight = placed.BottomRight,
                Color = g.Color,
                PressScale = press.S,
                PressOffset = press.O,
                PixelsPerUnit = placed.PixelsPerUnit,
            };
            var owner = ButtonOwning(g, button, parentButton);
            if (owner is not null) item.Color = Multiply(item.Color, owner.CurrentTint);
            items.Add(item);
        }

        for (int i = 0; i < t.ChildCount; i++) Walk(canvas, cam, in view, t.GetChild(i), press, rect, button);
    }

    /// <summary>
    /// An element's corners on the screen, kept on it until its transform, its rectangle, the
    /// camera or the screen change: most of the UI stands still from one frame to the next, and
    /// projecting it is most of a layout.
    /// </summary>
    static ref readonly RectTransform.Placement Place(RectTransform rt, Camera? cam, in CameraKey view, Transform t, UIRect rect)
    {
        ref var p = ref rt.placement;
        if (p.Valid && p.Version == t.Version && p.Rect == rect && p.View == view) return ref p;
        Span<Vector3> w = stackalloc Vector3[4];
        rt.GetWorldCorners(w, rect);
        p.Valid = true;
        p.Version = t.Version;
        p.Rect = rect;
        p.View = view;
        p.InFront = cam is null || InFront(cam, w);
        if (!p.InFront) return ref p;
        p.BottomLeft = Project(cam, w[0]);
        p.TopLeft = Project(cam, w[1]);
        p.TopRight = Project(cam, w[2]);
        p.BottomRight = Project(cam, w[3]);
        var width = rect.Width;
        p.PixelsPerUnit = width > 1e-6f ? Vector2.Distance(p.BottomLeft, p.BottomRight) / width : ScaleOf(cam, t);
        return ref p;
    }

    static bool InFront(Camera cam, ReadOnlySpan<Vector3> corners)
    {
        for (int i = 0; i < corners.Length; i++)
            if (cam.WorldToViewportPoint(corners[i]).Z <= (cam.Orthographic ? float.NegativeInfinity : 1e-4f)) return false;
        return true;
    }

    /// <summary>The button whose look tints <paramref name="g"/>: its own object's (<paramref name="b"/>), or its parent's (<paramref name="pb"/>) that names it.</summary>
    static Button? ButtonOwning(Graphic g, Button? b, Button? pb)
    {
        if (b is not null && b.Enabled && b.Graphic == g) return b;
        // A button elsewhere may name this graphic as its target.
        return pb is not null && pb.Enabled && pb.TargetGraphic == g ? pb : null;
    }

    static float ScaleOf(Camera? cam, Transform t)
    {
        var s = t.LossyScale.X;
        if (cam is null) return s;
        var a = cam.WorldToScreenPoint(t.Position);
        var b = cam.WorldToScreenPoint(t.Position + t.Right);
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    static Vector2 Project(Camera? cam, Vector3 world)
    {
        if (cam is null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    // Behind the scene, then camera and world canvases, then overlays; within each by sorting order, then hierarchy.
    static int CompareCanvases(Canvas a, Canvas b)
    {
        if (a.DrawBehindScene != b.DrawBehindScene) return a.DrawBehindScene ? -1 : 1;
        int la = a.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        int lb = b.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        if (la != lb) return la.CompareTo(lb);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return CompareHierarchy(a.Transform, b.Transform);
    }

    /// <summary>Earlier in a depth-first walk of the scene sorts first (drawn below).</summary>
    static int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a; var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return Depth(a) < Depth(b) ? -1 : 1; // one is the other's ancestor
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
