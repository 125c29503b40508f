/*
 * Keeps a fixed, case-sensitive set of kind names and paints a definition as an opaque white RGBA
 * buffer of its size, whatever its kind.
 */
namespace Letterfall.Engine;

/// <summary>The drawing routines behind each kind of sprite definition.</summary>
public static class SpriteArt
{
    static readonly HashSet<string> kinds = new(StringComparer.Ordinal)
    {
        "panel", "button", "keycap", "key", "circle", "icon", "portrait", "bubble", "frame", "badge",
    };

    public static bool Knows(string kind) => kinds.Contains(kind);

    public static byte[] Paint(SpriteDef def)
    {
        var px = new byte[def.Width * def.Height * 4];
        // Four bytes per pixel: 2x3 gives 24.
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = 255; }
        return px;
    }
}
