using System.Numerics;
using Letterfall.Engine;
using Raylib_cs;
using EColor = Letterfall.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Letterfall.Raylib.Text;

/// <summary>
/// Draws the house typeface from its distance-field atlas: one batch of textured quads per call,
/// inked by a small shader whose pen, outline and shadow come from the <see cref="TextStyle"/>.
/// Needs a GL context (create and use it after the window opens). Pixels, y down, origin top-left.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float pen;
        uniform float edge;
        uniform vec4 outlineColor;
        uniform vec2 shadowShift;
        uniform float shadowAlpha;
        uniform float soft;
        out vec4 finalColor;
        const float RANGE = 0.42;
        float dist(vec2 uv) { return (1.0 - texture(texture0, uv).r) * RANGE; }
        void main()
        {
            float d = dist(fragTexCoord);
            float fill = 1.0 - smoothstep(pen - soft, pen + soft, d);
            float ring = edge > pen ? 1.0 - smoothstep(edge - soft, edge + soft, d) : 0.0;
            vec4 c = vec4(fragColor.rgb, 1.0) * fill;
            c += vec4(outlineColor.rgb, 1.0) * ring * outlineColor.a * (1.0 - c.a);
            if (shadowAlpha > 0.0)
            {
                float s = 1.0 - smoothstep(edge - soft * 1.5, edge + soft * 1.5, dist(fragTexCoord + shadowShift));
                c += vec4(outlineColor.rgb, 1.0) * s * shadowAlpha * (1.0 - c.a);
            }
            float a = c.a * fragColor.a * colDiffuse.a;
            finalColor = c.a > 0.0 ? vec4(c.rgb / c.a * colDiffuse.rgb, a) : vec4(0.0);
        }
        """;

    readonly Typeface face;
    readonly SdfAtlas atlas;
    Texture2D texture;
    Shader shader;
    bool uploaded, failed, disposed;
    int locPen, locEdge, locOutline, locShadowShift, locShadowAlpha, locSoft;

    public TextRenderer(Typeface face)
    {
        this.face = face;
        atlas = AtlasOf(face);
    }

    // One atlas per typeface, however many renderers draw it.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Typeface, Task<SdfAtlas>> atlases = new();

    /// <summary>Starts building the typeface's atlas on the thread pool (once), for a renderer made later.</summary>
    public static void Prepare(Typeface face) => _ = atlases.GetValue(face, f => Task.Run(() => SdfAtlas.Build(f)));

    static SdfAtlas AtlasOf(Typeface face)
    {
        var build = atlases.GetValue(face, f => Task.FromResult(SdfAtlas.Build(f)));
        try { return build.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            // A build that failed once is tried again here, so the error is this renderer's.
            Log.Exception(ex, "TextRenderer: the typeface's atlas");
            return SdfAtlas.Build(face);
        }
    }

    public Typeface Typeface => face;
    public SdfAtlas Atlas => atlas;

    /// <summary>Draw calls issued since the last <see cref="ResetStats"/> (one per drawn text).</summary>
    public int DrawCalls { get; private set; }

    public void ResetStats() => DrawCalls = 0;

    /// <summary>Size in pixels of a text (widest line × lines).</summary>
    public Vector2 Measure(string? text, float pixelSize)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        return new Vector2(face.MeasureWidth(text, pixelSize), lines * face.LineHeightPixels(pixelSize));
    }

    /// <summary>
    /// Draws a text with its top-left corner at a pixel position; '\n' starts a new line (left-aligned).
    /// Allocation-free; for wrapping or alignment build a <see cref="TextLayout"/> and use <see cref="DrawLayout"/>.
    /// </summary>
    public void Draw(string? text, Vector2 topLeftPixels, float pixelSize, EColor fill, TextStyle style)
    {
        if (string.IsNullOrEmpty(text) || !(pixelSize > 0.5f) || fill.A <= 0f) return;
        if (!Begin(pixelSize * face.Scale, style)) return;
        float px = pixelSize * face.Scale;
        float lineHeight = face.LineHeight * px;
        var origin = Snap(topLeftPixels);
        // Same placement as TextLayout: caps centred in each line box.
        float baseline = (lineHeight + px) * 0.5f, pen = 0;
        char prev = '\0';
        int inBatch = 0;
        StartBatch(fill);
        foreach (char c in text)
        {
            if (c == '\n')
            {
                baseline += lineHeight;
                pen = 0;
                prev = '\0';
                continue;
            }
            var g = face.GetOrReplacement(c);
            if (g == null) continue;
            pen += face.Kerning(prev, c) * px;
            if (!g.IsBlank && (atlas.TryGet(c, out var cell) || atlas.TryGet(g.Character, out cell)))
            {
                if (++inBatch > BatchQuads) { EndBatch(); StartBatch(fill); inBatch = 1; }
                Quad(cell, origin.X + pen, origin.Y + MathF.Round(baseline), px);
            }
            pen += g.Advance * px;
            prev = c;
        }
        EndBatch();
        End();
    }

    public void Draw(string? text, Vector2 topLeftPixels, float pixelSize, RColor fill, TextStyle style) =>
        Draw(text, topLeftPixels, pixelSize, new EColor(fill.R / 255f, fill.G / 255f, fill.B / 255f, fill.A / 255f), style);

    /// <summary>Draws a laid-out block (wrapping and alignment done by <see cref="TextLayout"/>).</summary>
    public void DrawLayout(TextLayout layout, Vector2 topLeftPixels, EColor fill, TextStyle style)
    {
        if (layout.Glyphs.Count == 0 || !(layout.Size > 0.5f) || fill.A <= 0f) return;
        float px = layout.Size * layout.Typeface.Scale;
        if (!Begin(px, style)) return;
        var origin = Snap(topLeftPixels);
        var glyphs = layout.Glyphs;
        int inBatch = 0;
        StartBatch(fill);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var pg = glyphs[i];
            if (!atlas.TryGet(pg.Character, out var cell) && !atlas.TryGet(pg.Glyph.Character, out cell)) continue;
            if (++inBatch > BatchQuads) { EndBatch(); StartBatch(fill); inBatch = 1; }
            Quad(cell, origin.X + pg.Origin.X, origin.Y + MathF.Round(pg.Origin.Y), px);
        }
        EndBatch();
        End();
    }

    const int BatchQuads = 512;

    static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    bool Begin(float px, TextStyle style)
    {
        if (!EnsureUploaded()) return false;
        Raylib_cs.Raylib.BeginShaderMode(shader);
        SetFloat(locPen, style.Pen);
        SetFloat(locEdge, style.Pen + Math.Max(0f, style.Outline));
        var oc = style.OutlineColor;
        Raylib_cs.Raylib.SetShaderValue(shader, locOutline, new Vector4(oc.R, oc.G, oc.B, oc.A), ShaderUniformDataType.Vec4);
        // The shadow at a pixel is the ink above it: sample upwards in the atlas (rows run down).
        Raylib_cs.Raylib.SetShaderValue(shader, locShadowShift, new Vector2(0f, -style.ShadowOffset * atlas.TexelsPerUnit / atlas.Height), ShaderUniformDataType.Vec2);
        SetFloat(locShadowAlpha, style.ShadowOffset > 0 ? Math.Clamp(style.ShadowAlpha, 0f, 1f) : 0f);
        // Smoothstep over about one pixel keeps edges crisp at every size.
        SetFloat(locSoft, 0.55f / px);
        return true;
    }

    void StartBatch(EColor fill)
    {
        Rlgl.CheckRenderBatchLimit(4 * BatchQuads);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ToByte(fill.R), ToByte(fill.G), ToByte(fill.B), ToByte(fill.A));
        Rlgl.Normal3f(0f, 0f, 1f);
    }

    static void EndBatch()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void End()
    {
        Raylib_cs.Raylib.EndShaderMode();
        DrawCalls++;
    }

    /// <summary>One glyph cell: pen position x and baseline y in pixels.</summary>
    void Quad(in AtlasGlyph cell, float penX, float baselineY, float px)
    {
        float x0 = penX + cell.Left * px;
        float y0 = baselineY - cell.Top * px;
        float x1 = x0 + cell.UnitWidth * px;
        float y1 = y0 + cell.UnitHeight * px;
        float invW = 1f / atlas.Width, invH = 1f / atlas.Height;
        float u0 = cell.X * invW, v0 = cell.Y * invH;
        float u1 = (cell.X + cell.Width) * invW, v1 = (cell.Y + cell.Height) * invH;
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
    }

    bool EnsureUploaded()
    {
        if (uploaded) return true;
        if (failed || disposed) return false;
        try
        {
            unsafe
            {
                fixed (byte* data = atlas.Pixels)
                {
                    var image = new Raylib_cs.Image
                    {
                        Data = data,
                        Width = atlas.Width,
                        Height = atlas.Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedGrayscale,
                    };
                    texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
                }
            }
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, FragmentShader);
            if (texture.Id == 0 || shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Error("TextRenderer: could not create the atlas texture or the text shader; text is not drawn");
                failed = true;
                return false;
            }
            locPen = Raylib_cs.Raylib.GetShaderLocation(shader, "pen");
            locEdge = Raylib_cs.Raylib.GetShaderLocation(shader, "edge");
            locOutline = Raylib_cs.Raylib.GetShaderLocation(shader, "outlineColor");
            locShadowShift = Raylib_cs.Raylib.GetShaderLocation(shader, "shadowShift");
            locShadowAlpha = Raylib_cs.Raylib.GetShaderLocation(shader, "shadowAlpha");
            locSoft = Raylib_cs.Raylib.GetShaderLocation(shader, "soft");
            uploaded = true;
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "TextRenderer: upload");
            failed = true;
            return false;
        }
    }

    void SetFloat(int loc, float v) => Raylib_cs.Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float);

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!uploaded) return;
        Raylib_cs.Raylib.UnloadTexture(texture);
        Raylib_cs.Raylib.UnloadShader(shader);
        uploaded = false;
    }
}
