using Letterfall.Engine;
using Raylib_cs;

namespace Letterfall.Raylib.UI;

/// <summary>
/// Sprites packed into a few large textures as they are first drawn (shelf packing, a clear gap
/// around each), so a screen of buttons, keys and panels draws from one texture in one batch.
/// A picture too big for a page gets a texture of its own.
/// </summary>
sealed unsafe class SpriteAtlas : IDisposable
{
    public const int PageSize = 2048;
    const int Gap = 4;

    public readonly record struct Slot(uint Texture, float U0, float V0, float U1, float V1, int Width, int Height);

    sealed class Page
    {
        public Texture2D Texture;
        public int ShelfX, ShelfY, ShelfHeight;
        public bool Dirty;
    }

    readonly List<Page> pages = new();
    readonly List<Texture2D> singles = new();
    readonly Dictionary<Sprite, Slot> slots = new(ReferenceEqualityComparer.Instance);

    public int PageCount => pages.Count;

    /// <summary>Where the sprite sits, uploading it on first use; false when it cannot be uploaded.</summary>
    public bool TryGet(Sprite sprite, out Slot slot)
    {
        if (slots.TryGetValue(sprite, out slot)) return true;
        var pixels = sprite.Pixels;
        int w = sprite.Width, h = sprite.Height;
        if (w + 2 * Gap > PageSize || h + 2 * Gap > PageSize)
        {
            var tex = Upload(pixels, w, h);
            if (tex.Id == 0) return false;
            singles.Add(tex);
            slot = new Slot(tex.Id, 0, 0, 1, 1, w, h);
        }
        else
        {
            var (page, x, y) = Place(w + 2 * Gap, h + 2 * Gap);
            if (page is null) return false;
            fixed (byte* p = pixels)
                Rlgl.UpdateTexture(page.Texture.Id, x + Gap, y + Gap, w, h, PixelFormat.UncompressedR8G8B8A8, p);
            page.Dirty = true;
            float inv = 1f / PageSize;
            slot = new Slot(page.Texture.Id, (x + Gap) * inv, (y + Gap) * inv, (x + Gap + w) * inv, (y + Gap + h) * inv, w, h);
        }
        slots[sprite] = slot;
        return true;
    }

    /// <summary>Rebuilds the mipmaps of pages that took new sprites (call before drawing from them).</summary>
    public void Flush()
    {
        foreach (var page in pages)
        {
            if (!page.Dirty) continue;
            page.Dirty = false;
            Raylib_cs.Raylib.GenTextureMipmaps(ref page.Texture);
            Raylib_cs.Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
        }
    }

    (Page? Page, int X, int Y) Place(int w, int h)
    {
        foreach (var page in pages)
            if (Fit(page, w, h, out int x, out int y)) return (page, x, y);
        var fresh = NewPage();
        if (fresh is null) return (null, 0, 0);
        return Fit(fresh, w, h, out int fx, out int fy) ? (fresh, fx, fy) : (null, 0, 0);
    }

    static bool Fit(Page page, int w, int h, out int x, out int y)
    {
        if (page.ShelfX + w > PageSize)
        {
            page.ShelfY += page.ShelfHeight;
            page.ShelfX = 0;
            page.ShelfHeight = 0;
        }
        if (page.ShelfY + h > PageSize) { x = y = 0; return false; }
        x = page.ShelfX;
        y = page.ShelfY;
        page.ShelfX += w;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);
        return true;
    }

    Page? NewPage()
    {
        // The clear page comes from native memory and goes straight back: a 16 MB managed array
        // would stay in the large-object heap long after the upload.
        var clear = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)PageSize * PageSize * 4);
        Texture2D tex;
        try { tex = Upload(clear, PageSize, PageSize); }
        finally { System.Runtime.InteropServices.NativeMemory.Free(clear); }
        if (tex.Id == 0)
        {
            Log.Error("ui: could not create a sprite atlas page; pictures are not drawn");
            return null;
        }
        var page = new Page { Texture = tex };
        pages.Add(page);
        return page;
    }

    static Texture2D Upload(byte[] pixels, int w, int h)
    {
        fixed (byte* p = pixels) return Upload(p, w, h);
    }

    static Texture2D Upload(byte* p, int w, int h)
    {
        var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
        if (tex.Id == 0) return tex;
        Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var p in pages) Raylib_cs.Raylib.UnloadTexture(p.Texture);
        foreach (var t in singles) Raylib_cs.Raylib.UnloadTexture(t);
        pages.Clear();
        singles.Clear();
        slots.Clear();
    }
}
