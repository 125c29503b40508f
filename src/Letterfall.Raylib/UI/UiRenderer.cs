using System.Numerics;
using Letterfall.Engine;
using Letterfall.Raylib.Text;
using Raylib_cs;
using EColor = Letterfall.Engine.Color;
using EImage = Letterfall.Engine.Image;
using EText = Letterfall.Engine.Text;

namespace Letterfall.Raylib.UI;

/// <summary>
/// Draws every active canvas over the 3D layer, lowest sorting order first: images from a sprite
/// atlas (tint, nine-slice, horizontal, vertical and radial fill), texts in the house typeface.
/// Works in framebuffer pixels with y down; the UI model's pixels have y up, so y is flipped here.
/// Consecutive images on one atlas page go out as one batch.
/// </summary>
public sealed class UiRenderer : IScreenLayer, IDisposable
{
    // Plain colour blocks draw from a white patch in the atlas, so they batch with the pictures.
    static readonly Sprite White = new("(white)", 8, 8, _ => Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray());

    readonly SpriteAtlas atlas = new();
    readonly List<Vector2> fill = new();
    readonly Dictionary<EText, CachedLayout> layouts = new(ReferenceEqualityComparer.Instance);
    readonly List<EText> stale = new();
    TextRenderer? text;
    bool textFailed;
    Typeface? typeface;   // the typeface of the scene drawn first: its atlas is built once
    int height;
    uint lastTexture;
    bool warmed;
    int laidOutFrame = -1;
    Scene? laidOutScene;

    sealed class CachedLayout
    {
        public string Text = "";
        public float Size, Wrap;
        public TextAnchor Align;
        public TextLayout? Layout;
        public int Frame;
    }

    /// <summary>Pictures and texts drawn in the last frame (the frame statistics read it).</summary>
    public int ItemsDrawn { get; private set; }

    /// <summary>Batches sent in the last frame: one per change of texture between pictures, one per text.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Atlas pages in use.</summary>
    public int AtlasPages => atlas.PageCount;

    /// <summary>True once every picture of the sprite library is on the GPU and drawn from there.</summary>
    public bool AtlasUploaded => atlas.LibraryUploaded;

    public UiRenderer() => Behind = new BehindLayer(this);

    /// <summary>
    /// Starts painting the scene's pictures and the typeface's atlas on other threads, so they
    /// are ready (or nearly) when the first frame wants them; needs no GL context. The first
    /// frame does it if nobody did.
    /// </summary>
    public void Prepare(Scene scene)
    {
        if (warmed) return;
        warmed = true;
        typeface ??= scene.Typeface;
        if (typeface is not null) TextRenderer.Prepare(typeface);
        // The white patch first, with the pictures most screens use.
        if (scene.Sprites is { } library) atlas.Prepare([White, .. library.All]);
    }

    /// <summary>The canvases marked <see cref="Canvas.DrawBehindScene"/>, for the scene renderer to draw after the sky.</summary>
    public IScreenLayer Behind { get; }

    sealed class BehindLayer(UiRenderer owner) : IScreenLayer
    {
        public void Draw(Scene scene, int width, int height) => owner.DrawPass(scene, width, height, behind: true);
    }

    public void Draw(Scene scene) => Draw(scene, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());

    /// <summary>Draws the canvases over the scene (all but those drawn behind it).</summary>
    public void Draw(Scene scene, int width, int height) => DrawPass(scene, width, height, behind: false);

    /// <summary>Wall time of both passes of the last frame, in milliseconds (the frame log reads it).</summary>
    public double DrawMs { get; private set; }

    bool frameOpen;     // this frame's counts started (by HidesScene or the pass behind the scene)
    bool freshLayout;   // laid out by HidesScene this frame: the passes reuse it
    int coverIndex = -1;

    /// <summary>
    /// Lays this frame's UI out and tells whether an opaque plain block over the scene hides the
    /// whole screen (a full-screen card): then neither the 3D layer nor anything under the block
    /// needs drawing, which under software GL is most of such a frame.
    /// </summary>
    public bool HidesScene(Scene scene, int width, int height)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        ItemsDrawn = 0;
        DrawCalls = 0;
        DrawMs = 0;
        frameOpen = true;
        coverIndex = -1;
        freshLayout = false;
        try
        {
            var ui = scene.GetSystem<UISystem>();
            if (ui is null) return false;
            var items = ui.Layout();
            freshLayout = true;
            laidOutScene = scene;
            for (int i = items.Count - 1; i >= 0; i--)
                if (Covers(items[i], width, height)) { coverIndex = i; return true; }
            return false;
        }
        finally { DrawMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
    }

    // A plain colour block (no picture: its own alpha is all there is), opaque, over the scene, round every corner of the screen.
    internal static bool Covers(in UIDrawItem item, int width, int height)
    {
        if (item.Canvas.DrawBehindScene || item.Color.A < 0.999f) return false;
        if (item.Graphic is not EImage img || !img.Enabled || img.Type == ImageType.Filled || img.ResolvedSprite is not null
            || !string.IsNullOrEmpty(img.Sprite) || !img.DrawWithoutSprite) return false;
        Span<Vector2> q = stackalloc Vector2[] { item.Map(Vector2.Zero), item.Map(Vector2.UnitY), item.Map(Vector2.One), item.Map(Vector2.UnitX) };
        return Inside(q, new Vector2(0, 0)) && Inside(q, new Vector2(width, 0)) && Inside(q, new Vector2(width, height)) && Inside(q, new Vector2(0, height));
    }

    // Inside a convex quad (or on its edge) of either winding.
    static bool Inside(ReadOnlySpan<Vector2> q, Vector2 p)
    {
        bool neg = false, pos = false;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var e = q[(i + 1) & 3] - a;
            float c = e.X * (p.Y - a.Y) - e.Y * (p.X - a.X);
            if (c < -1e-3f) neg = true;
            if (c > 1e-3f) pos = true;
        }
        return !(neg && pos) && MathF.Abs((q[2] - q[0]).X * (q[3] - q[1]).Y - (q[2] - q[0]).Y * (q[3] - q[1]).X) > 1e-3f;
    }

    void DrawPass(Scene scene, int width, int height, bool behind)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // The first pass of a frame starts its counts; the pass over the scene adds to them and ends it.
        if (!frameOpen)
        {
            ItemsDrawn = 0;
            DrawCalls = 0;
            DrawMs = 0;
            frameOpen = true;
        }
        try { DrawPassTimed(scene, width, height, behind); }
        finally
        {
            DrawMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (!behind) frameOpen = false;
        }
    }

    void DrawPassTimed(Scene scene, int width, int height, bool behind)
    {
        this.height = height;
        lastTexture = uint.MaxValue;
        var ui = scene.GetSystem<UISystem>();
        if (ui is null) return;
        if (!warmed) Prepare(scene);
        // One layout a frame: the pass behind the scene comes first and the one over it reuses it.
        typeface ??= scene.Typeface;
        bool reuse = laidOutScene == scene && (freshLayout || (!behind && laidOutFrame == Time.FrameCount));
        var items = reuse ? ui.DrawList : ui.Layout();
        // What a full-screen block hides is not drawn (known when this frame's layout came from HidesScene).
        int first = reuse && freshLayout && !behind ? Math.Max(0, coverIndex) : 0;
        if (!reuse) coverIndex = -1;
        laidOutFrame = behind ? Time.FrameCount : -1;
        if (!behind) freshLayout = false;
        laidOutScene = scene;
        // Place what this frame needs first, so a late page is rebuilt once and drawing is not interrupted.
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Graphic is not EImage img) continue;
            if (img.ResolvedSprite is Sprite s) atlas.TryGet(s, out _);
            else if (img.DrawWithoutSprite) atlas.TryGet(White, out _);
        }
        atlas.Flush();

        // Filled pieces come in either winding, and y is flipped: no face culling for the UI.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (int i = first; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.A <= 0.002f || item.Canvas.DrawBehindScene != behind) continue;
            try
            {
                if (item.Graphic is EImage image) DrawImage(image, item);
                else if (item.Graphic is RawImage raw) DrawRawImage(raw, item);
                else if (item.Graphic is EText label) DrawText(label, item);
            }
            catch (Exception ex) { Log.Exception(ex, $"ui: drawing {item.Graphic}"); }
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        ForgetOldLayouts();
    }

    // ----- images -----

    void DrawImage(EImage image, in UIDrawItem item)
    {
        SpriteAtlas.Slot slot;
        var sprite = image.ResolvedSprite;
        if (sprite is null)
        {
            // A plain colour block (no path), or nothing at all for a path that names no picture.
            if (!string.IsNullOrEmpty(image.Sprite) || !image.DrawWithoutSprite) return;
            if (!atlas.TryGet(White, out slot)) return;
            // Sample the middle of the white patch only, away from the clear gap around it.
            float du = (slot.U1 - slot.U0) * 0.25f, dv = (slot.V1 - slot.V0) * 0.25f;
            slot = slot with { U0 = slot.U0 + du, U1 = slot.U1 - du, V0 = slot.V0 + dv, V1 = slot.V1 - dv };
        }
        else if (!atlas.TryGet(sprite, out slot)) return;

        ItemsDrawn++;
        var (r, g, b, a) = item.Color.ToBytes();
        var box = new Box(Vector2.Zero, Vector2.One);
        if (image.PreserveAspect && sprite is not null) box = Letterbox(item, sprite);

        if (image.Type == ImageType.Filled)
        {
            fill.Clear();
            FillGeometry.Build(image.FillMethod, image.FillOrigin, image.FillAmount, image.FillClockwise, fill);
            if (fill.Count == 0) return;
            // Each triangle as a quad with its last corner twice: the whole UI stays in one draw mode.
            Begin(slot.Texture, fill.Count / 3 * 4, r, g, b, a);
            for (int i = 0; i + 2 < fill.Count; i += 3)
            {
                Vertex(item, box, slot, fill[i]);
                Vertex(item, box, slot, fill[i + 1]);
                Vertex(item, box, slot, fill[i + 2]);
                Vertex(item, box, slot, fill[i + 2]);
            }
            Rlgl.End();
            return;
        }
        if (image.Type == ImageType.Sliced && sprite is not null && sprite.Border != Vector4.Zero)
        {
            DrawSliced(item, slot, sprite, r, g, b, a);
            return;
        }
        Begin(slot.Texture, 4, r, g, b, a);
        Quad(item, box, slot, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One);
        Rlgl.End();
    }

    /// <summary>Finds the GL texture of a camera's picture (the scene renderer draws them); 0 when there is none yet.</summary>
    public Func<RenderTexture, uint>? Pictures { get; set; }

    void DrawRawImage(RawImage raw, in UIDrawItem item)
    {
        if (raw.Texture is not { } picture || Pictures is null) return;
        uint id = Pictures(picture);
        if (id == 0) return;
        ItemsDrawn++;
        var (r, g, b, a) = item.Color.ToBytes();
        // Pictures drawn by a camera are stored bottom-up: v runs with y.
        var slot = new SpriteAtlas.Slot(id, 0, 1, 1, 0, picture.Width, picture.Height);
        // Its own batch, as the text does: the picture is no atlas page.
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        lastTexture = uint.MaxValue;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        var whole = new Box(Vector2.Zero, Vector2.One);
        VertexAt(item, whole, slot, new Vector2(0, 1), new Vector2(0, 1));
        VertexAt(item, whole, slot, new Vector2(0, 0), new Vector2(0, 0));
        VertexAt(item, whole, slot, new Vector2(1, 0), new Vector2(1, 0));
        VertexAt(item, whole, slot, new Vector2(1, 1), new Vector2(1, 1));
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    // Nine-slice: the borders keep their size (in canvas units = sprite pixels), the middle stretches.
    void DrawSliced(in UIDrawItem item, SpriteAtlas.Slot slot, Sprite sprite, byte r, byte g, byte b, byte a)
    {
        var bl = item.Map(Vector2.Zero);
        float wPx = Vector2.Distance(bl, item.Map(Vector2.UnitX)), hPx = Vector2.Distance(bl, item.Map(Vector2.UnitY));
        if (wPx < 1 || hPx < 1) return;
        float ppu = item.PixelsPerUnit * item.PressScale;
        var border = sprite.Border; // left, bottom, right, top in sprite pixels
        // Borders shrink together when the element is smaller than both of them.
        float kx = MathF.Min(1, wPx / MathF.Max(1e-3f, (border.X + border.Z) * ppu));
        float ky = MathF.Min(1, hPx / MathF.Max(1e-3f, (border.Y + border.W) * ppu));
        Span<float> xs = stackalloc float[] { 0, border.X * ppu * kx / wPx, 1 - border.Z * ppu * kx / wPx, 1 };
        Span<float> ys = stackalloc float[] { 0, border.Y * ppu * ky / hPx, 1 - border.W * ppu * ky / hPx, 1 };
        Span<float> us = stackalloc float[] { 0, border.X / sprite.Width, 1 - border.Z / sprite.Width, 1 };
        Span<float> vs = stackalloc float[] { 0, border.Y / sprite.Height, 1 - border.W / sprite.Height, 1 };
        var whole = new Box(Vector2.Zero, Vector2.One);
        Begin(slot.Texture, 36, r, g, b, a);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                Quad(item, whole, slot, new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]),
                    new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]));
        Rlgl.End();
    }

    readonly record struct Box(Vector2 Min, Vector2 Max);

    static Box Letterbox(in UIDrawItem item, Sprite sprite)
    {
        float w = Vector2.Distance(item.BottomLeft, item.BottomRight), h = Vector2.Distance(item.BottomLeft, item.TopLeft);
        if (w < 1e-3f || h < 1e-3f) return new Box(Vector2.Zero, Vector2.One);
        float want = (float)sprite.Width / sprite.Height, have = w / h;
        if (want > have)
        {
            float fh = have / want;
            return new Box(new Vector2(0, (1 - fh) * 0.5f), new Vector2(1, (1 + fh) * 0.5f));
        }
        float fw = want / have;
        return new Box(new Vector2((1 - fw) * 0.5f, 0), new Vector2((1 + fw) * 0.5f, 1));
    }

    void Begin(uint texture, int vertices, byte r, byte g, byte b, byte a)
    {
        if (texture != lastTexture) { DrawCalls++; lastTexture = texture; }
        Rlgl.CheckRenderBatchLimit(vertices);
        // Everything the UI draws is quads: raylib's batch gives the draw that a change of texture
        // starts the mode quads, so any other mode would be read as quads after such a change.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(r, g, b, a);
    }

    // The part of the element between p0 and p1 (unit square), textured by uv0..uv1 of the sprite, corner after corner.
    void Quad(in UIDrawItem item, Box box, SpriteAtlas.Slot slot, Vector2 p0, Vector2 p1, Vector2 uv0, Vector2 uv1)
    {
        VertexAt(item, box, slot, new Vector2(p0.X, p0.Y), new Vector2(uv0.X, uv0.Y));
        VertexAt(item, box, slot, new Vector2(p1.X, p0.Y), new Vector2(uv1.X, uv0.Y));
        VertexAt(item, box, slot, new Vector2(p1.X, p1.Y), new Vector2(uv1.X, uv1.Y));
        VertexAt(item, box, slot, new Vector2(p0.X, p1.Y), new Vector2(uv0.X, uv1.Y));
    }

    void Vertex(in UIDrawItem item, Box box, SpriteAtlas.Slot slot, Vector2 unit) => VertexAt(item, box, slot, unit, unit);

    // unit: where in the element (0..1, y up); uv: where in the sprite (0..1, y up).
    void VertexAt(in UIDrawItem item, Box box, SpriteAtlas.Slot slot, Vector2 unit, Vector2 uv)
    {
        var p = item.Map(box.Min + (box.Max - box.Min) * unit);
        float u = slot.U0 + (slot.U1 - slot.U0) * uv.X;
        float v = slot.V0 + (slot.V1 - slot.V0) * (1 - uv.Y); // sprite rows run from the top
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, height - p.Y);
    }

    // ----- texts -----

    void DrawText(EText label, in UIDrawItem item)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        var renderer = Text();
        if (renderer is null) return;
        var bl = item.Map(Vector2.Zero);
        var tr = item.Map(Vector2.One);
        float left = MathF.Min(bl.X, tr.X), right = MathF.Max(bl.X, tr.X);
        float top = height - MathF.Max(bl.Y, tr.Y), bottom = height - MathF.Min(bl.Y, tr.Y);
        float px = label.FontSize * item.PixelsPerUnit * item.PressScale;
        if (!(px > 0.5f) || !float.IsFinite(px)) return;
        float wrap = label.Wrap ? right - left : float.PositiveInfinity;
        var layout = Layout(label, px, wrap);
        if (layout is null || layout.Glyphs.Count == 0) return;

        int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        float x = label.Wrap ? left : col switch
        {
            0 => left,
            1 => (left + right - layout.Width) * 0.5f,
            _ => right - layout.Width,
        };
        float y = row switch
        {
            0 => top,
            1 => (top + bottom - layout.Height) * 0.5f,
            _ => bottom - layout.Height,
        };
        var style = px < 22 ? TextStyle.Small : TextStyle.Plain;
        if (label.Outline) style = style.WithOutline(0.10f, label.OutlineColor);
        if (label.Shadow) style = style.WithShadow(0.16f, 150f / 255f);
        if (label.Outline || label.Shadow) style = style with { Pen = MathF.Max(style.Pen, TextStyle.Hud.Pen) };
        ItemsDrawn++;
        DrawCalls++;
        lastTexture = uint.MaxValue;
        renderer.DrawLayout(layout, new Vector2(x, y), item.Color, style);
    }

    TextLayout? Layout(EText label, float px, float wrap)
    {
        if (!layouts.TryGetValue(label, out var c)) layouts[label] = c = new CachedLayout();
        c.Frame = Time.FrameCount;
        var align = label.Alignment;
        if (c.Layout is not null && c.Text == label.text && MathF.Abs(c.Size - px) < 0.01f && c.Align == align &&
            (c.Wrap == wrap || (float.IsInfinity(c.Wrap) && float.IsInfinity(wrap))))
            return c.Layout;
        var ta = ((int)align % 3) switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };
        // A size that changes every frame (a pulsing key) lays the same object out again.
        if (c.Layout is null) c.Layout = TextLayout.Build(Text()!.Typeface, label.text, px, wrap, ta);
        else c.Layout.Rebuild(label.text, px, wrap, ta);
        c.Text = label.text;
        c.Size = px;
        c.Wrap = wrap;
        c.Align = align;
        return c.Layout;
    }

    void ForgetOldLayouts()
    {
        if (layouts.Count < 64) return;
        stale.Clear();
        foreach (var (t, c) in layouts)
            if (!t.IsAlive() || Time.FrameCount - c.Frame > 600) stale.Add(t);
        foreach (var t in stale) layouts.Remove(t);
    }

    TextRenderer? Text()
    {
        if (text is not null || textFailed || typeface is null) return text;
        try { text = new TextRenderer(typeface); }
        catch (Exception ex)
        {
            Log.Exception(ex, "ui: text renderer");
            textFailed = true;
        }
        return text;
    }

    public void Dispose()
    {
        atlas.Dispose();
        text?.Dispose();
        text = null;
    }
}
