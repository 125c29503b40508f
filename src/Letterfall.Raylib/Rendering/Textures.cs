using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Letterfall.Raylib.Rendering;

/// <summary>Textures the renderer makes at start-up (no image files).</summary>
static unsafe class Textures
{
    /// <summary>64×64 radial shadow: alpha (1 − r²)^1.6, white so the batch colour tints it.</summary>
    public static Texture2D BlobShadow()
    {
        const int n = 64;
        var img = GenImageColor(n, n, new Color(255, 255, 255, 0));
        var px = (Color*)img.Data;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r2 = dx * dx + dy * dy;
                float a = r2 >= 1 ? 0 : MathF.Pow(1 - r2, 1.6f);
                px[y * n + x] = new Color((byte)255, (byte)255, (byte)255, (byte)(a * 255));
            }
        return Upload(img);
    }

    /// <summary>Cell size of <see cref="ParticleAtlas"/>: a soft puff, a streak, a paper strip.</summary>
    public const int Cell = 64;

    public static Texture2D ParticleAtlas()
    {
        const int n = Cell;
        var img = GenImageColor(n * 3, n, new Color(255, 255, 255, 0));
        var px = (Color*)img.Data;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2 - 1, v = (y + 0.5f) / n * 2 - 1;
                float r2 = u * u + v * v;
                // Puff: a soft ball with a slightly firmer core so smoke reads as volume.
                float puff = r2 >= 1 ? 0 : MathF.Pow(1 - r2, 1.8f) * (0.75f + 0.25f * MathF.Exp(-r2 * 3));
                // Streak: bright thin core along u fading to the ends.
                float along = MathF.Max(0, 1 - u * u);
                float streak = MathF.Exp(-v * v * 14) * along * along;
                // Strip: a solid rectangle with a one-texel soft edge, so paper edges stay smooth.
                float ex = MathF.Min(1, (n / 2f - MathF.Abs(x + 0.5f - n / 2f)) / 1.5f);
                float ey = MathF.Min(1, (n / 2f - MathF.Abs(y + 0.5f - n / 2f)) / 1.5f);
                float strip = Math.Clamp(MathF.Min(ex, ey), 0, 1);
                // Lit from above (texture rows run bottom-up on the billboard) so a puff reads as a ball of smoke even against a pale sky.
                byte shade = (byte)Math.Clamp(255 * (0.86f + 0.14f * v), 0, 255);
                px[y * n * 3 + x] = new Color(shade, shade, shade, (byte)Math.Clamp(puff * 255, 0, 255));
                px[y * n * 3 + n + x] = White(streak);
                px[y * n * 3 + 2 * n + x] = White(strip);
            }
        return Upload(img);
    }

    static Color White(float a) => new((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(a * 255, 0, 255));

    static Texture2D Upload(Image img)
    {
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}
