using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Raylib.Rendering;

/// <summary>
/// The part of the screen the 3D layer drew into this frame, as a range of columns for each band
/// of rows, from the bounding spheres of what was drawn. The edge-smoothing pass runs only there:
/// the rest is the cached sky, smooth already, and under software GL the pass costs by the pixel.
/// Pixels are framebuffer pixels with y up (GL's way round).
/// </summary>
sealed class ScreenCover
{
    public const int Bands = 24;

    // Smoothing changes pixels next to an edge; a sphere's outline is also rounded to whole pixels.
    const float Margin = 3f;

    readonly float[] lo = new float[Bands], hi = new float[Bands];
    Vector3 eye, right, up, forward;
    float near, tanX, tanY, halfW, halfH;
    bool ortho;
    int width, height;

    public int Width => width;

    public int Height => height;

    /// <summary>Starts a frame seen by <paramref name="cam"/> on a <paramref name="w"/> × <paramref name="h"/> screen: nothing covered.</summary>
    public void Begin(Camera cam, int w, int h)
    {
        var t = cam.Transform;
        // Where raylib's camera stands: the shake offset moves the picture.
        eye = t.Position + cam.ViewOffset;
        right = t.Right;
        up = t.Up;
        forward = t.Forward;
        near = cam.NearClip;
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        float aspect = (float)width / height;
        ortho = cam.Orthographic;
        halfH = cam.OrthographicSize;
        halfW = halfH * aspect;
        tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        tanX = tanY * aspect;
        Array.Fill(lo, float.PositiveInfinity);
        Array.Fill(hi, float.NegativeInfinity);
    }

    /// <summary>Every pixel counts as covered (something drawn whose extent is unknown).</summary>
    public void All()
    {
        Array.Fill(lo, float.NegativeInfinity);
        Array.Fill(hi, float.PositiveInfinity);
    }

    /// <summary>Adds the screen extent of a sphere in game space.</summary>
    public void Sphere(Vector3 center, float radius)
    {
        var d = center - eye;
        float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up), z = Vector3.Dot(d, forward), r = MathF.Abs(radius);
        if (!float.IsFinite(x + y + z + r)) { All(); return; }
        float vx0, vx1, vy0, vy1;   // viewport, 0..1
        if (ortho)
        {
            if (halfW <= 0 || halfH <= 0) { All(); return; }
            vx0 = 0.5f + 0.5f * (x - r) / halfW; vx1 = 0.5f + 0.5f * (x + r) / halfW;
            vy0 = 0.5f + 0.5f * (y - r) / halfH; vy1 = 0.5f + 0.5f * (y + r) / halfH;
        }
        else
        {
            float zn = z - r, zf = z + r;
            if (zf <= 0) return;                                  // wholly behind the eye
            if (zn <= MathF.Max(1e-3f, near * 0.5f)) { All(); return; }   // around the eye: anywhere
            // x/z over the box round the sphere is extreme at its corners, the nearest or farthest ones.
            float ax = MathF.Min((x - r) / zn, (x - r) / zf), bx = MathF.Max((x + r) / zn, (x + r) / zf);
            float ay = MathF.Min((y - r) / zn, (y - r) / zf), by = MathF.Max((y + r) / zn, (y + r) / zf);
            vx0 = 0.5f + 0.5f * ax / tanX; vx1 = 0.5f + 0.5f * bx / tanX;
            vy0 = 0.5f + 0.5f * ay / tanY; vy1 = 0.5f + 0.5f * by / tanY;
        }
        Add(vx0 * width, vx1 * width, vy0 * height, vy1 * height);
    }

    void Add(float x0, float x1, float y0, float y1)
    {
        x0 -= Margin; x1 += Margin; y0 -= Margin; y1 += Margin;
        if (x1 < 0 || x0 > width || y1 < 0 || y0 > height) return;
        int b0 = Math.Clamp((int)MathF.Floor(y0 * Bands / height), 0, Bands - 1);
        int b1 = Math.Clamp((int)MathF.Floor(y1 * Bands / height), 0, Bands - 1);
        for (int b = b0; b <= b1; b++)
        {
            lo[b] = MathF.Min(lo[b], x0);
            hi[b] = MathF.Max(hi[b], x1);
        }
    }

    /// <summary>Band <paramref name="band"/>'s covered pixels, or false when it has none.</summary>
    public bool Band(int band, out int x0, out int x1, out int y0, out int y1)
    {
        y0 = height * band / Bands;
        y1 = height * (band + 1) / Bands;
        x0 = (int)MathF.Floor(MathF.Max(0, lo[band]));
        x1 = (int)MathF.Ceiling(MathF.Min(width, hi[band]));
        return x1 > x0 && y1 > y0;
    }

    /// <summary>Share of the screen's pixels covered (the statistics view shows it).</summary>
    public float Share()
    {
        long covered = 0;
        for (int b = 0; b < Bands; b++)
            if (Band(b, out int x0, out int x1, out int y0, out int y1)) covered += (long)(x1 - x0) * (y1 - y0);
        return (float)covered / ((long)width * height);
    }
}
