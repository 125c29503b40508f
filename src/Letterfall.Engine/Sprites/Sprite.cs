using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// A picture by path with its native size in pixels. The pixels (RGBA, 8 bits each, rows from
/// the top, straight alpha) are drawn by our own art code the first time someone asks for them,
/// so a headless run knows every size without painting anything.
/// </summary>
public sealed class Sprite
{
    readonly Func<Sprite, byte[]>? painter;
    volatile byte[]? pixels;

    public Sprite(string path, int width, int height, Func<Sprite, byte[]>? painter = null)
    {
        Path = path;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        this.painter = painter;
    }

    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Nine-slice borders in pixels (left, bottom, right, top); zero when the picture only stretches.</summary>
    public Vector4 Border { get; init; }

    public bool HasPixels => pixels is not null;

    /// <summary>Width × Height × 4 bytes; painted on first use (a failed paint gives a transparent picture).</summary>
    public byte[] Pixels
    {
        get
        {
            if (pixels is not null) return pixels;
            // A host may paint in the background while the first frames ask for the same picture.
            lock (this) return pixels ??= Paint();
        }
    }

    /// <summary>Lets the pixels go (a texture holds a copy); they are painted again if asked for.</summary>
    public void ForgetPixels()
    {
        if (painter is null) return;
        lock (this) pixels = null;
    }

    byte[] Paint()
    {
        byte[]? p = null;
        try { p = painter?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, $"drawing sprite '{Path}'"); }
        return p is not null && p.Length == Width * Height * 4 ? p : new byte[Width * Height * 4];
    }

    public override string ToString() => $"Sprite '{Path}' {Width}x{Height}";
}
