using System.Runtime.InteropServices;
using Letterfall.Engine;
using Raylib_cs;

namespace Letterfall.Raylib.UI;

/// <summary>
/// Sprites packed into a few large textures (shelf packing, a clear gap around each), so a screen
/// of buttons, keys and panels draws from one texture in one batch. The whole library is laid out
/// at once (sizes are known without painting) and painted on a background thread from before the
/// window opens, each sprite into a cell with its own mipmaps; the first frame makes the textures,
/// later ones send a few cells each, and the sprites move over when every cell is up.
/// A sprite asked for before that, or one the library does not hold, goes to a small late page.
/// Mipmaps are built here: levels made by the GL driver (glGenerateMipmap) made every later draw
/// from the page cost about a millisecond under software GL.
/// </summary>
sealed unsafe class SpriteAtlas : IDisposable
{
    public const int PageSize = 2048;

    /// <summary>Pages for sprites that arrive outside the packed library: small, so rebuilding one is cheap.</summary>
    public const int LatePageSize = 512;

    const int Gap = 4;

    /// <summary>What one frame sends of the library's cells: a few milliseconds under software GL.</summary>
    const long UploadBytesPerFrame = 2L << 20;

    public readonly record struct Slot(uint Texture, float U0, float V0, float U1, float V1, int Width, int Height);

    sealed class Page
    {
        public Texture2D Texture;
        public int Width, Height;
        public int ShelfX, ShelfY, ShelfHeight;
        /// <summary>Level 0 of a late page, which may still take sprites; null for packed pages.</summary>
        public byte* Pixels;
        public bool Dirty;
    }

    readonly record struct Entry(Page Page, float U0, float V0, float U1, float V1, int Width, int Height)
    {
        public static Entry At(Page page, Sprite sprite, int x, int y) => new(page, (float)x / page.Width, (float)y / page.Height,
            (float)(x + sprite.Width) / page.Width, (float)(y + sprite.Height) / page.Height, sprite.Width, sprite.Height);
    }

    readonly List<Page> pages = new();
    readonly Dictionary<Sprite, Entry> slots = new(ReferenceEqualityComparer.Instance);

    public int PageCount => pages.Count;

    /// <summary>True once the packed library is on the GPU and its sprites draw from it.</summary>
    public bool LibraryUploaded { get; private set; }

    /// <summary>Where the sprite sits, placing it on a late page on first use; false when it cannot be placed or is not up yet.</summary>
    public bool TryGet(Sprite sprite, out Slot slot)
    {
        if (!slots.TryGetValue(sprite, out var e))
        {
            if (!PlaceLate(sprite, out e)) { slot = default; return false; }
            slots[sprite] = e;
        }
        slot = new Slot(e.Page.Texture.Id, e.U0, e.V0, e.U1, e.V1, e.Width, e.Height);
        // Placed after this frame's flush: drawn from the next frame on.
        return slot.Texture != 0;
    }

    /// <summary>
    /// Uploads what changed since the last frame: a share of the packed library while it goes
    /// up, and late pages that took sprites. Call before drawing from the atlas.
    /// </summary>
    public void Flush()
    {
        if (library is not null) UploadLibrary();
        foreach (var page in pages)
        {
            if (!page.Dirty || page.Pixels is null) continue;
            page.Dirty = false;
            var chain = MipChain.Build(page.Pixels, page.Width, page.Height, out int levels);
            try
            {
                var tex = Upload(chain, page.Width, page.Height, levels);
                if (tex.Id == 0) { Log.Error("ui: could not upload a sprite atlas page; its pictures are not drawn"); continue; }
                if (page.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(page.Texture);
                page.Texture = tex;
            }
            finally { NativeMemory.Free(chain); }
        }
    }

    // ----- the library -----

    sealed class Packed
    {
        public readonly List<(Page Page, int Levels)> Pages = new();
        public bool Made;
        /// <summary>Each sprite's cell: its top-left corner with the gap around it, on a multiple of <see cref="Align"/>.</summary>
        public readonly List<(Sprite Sprite, int Page, int X, int Y)> Placed = new();
        // Filled by the painting thread: each cell's own mip chain, in the order of Placed.
        public readonly System.Collections.Concurrent.ConcurrentQueue<(int Index, nint Chain)> Cells = new();
        public volatile bool Failed;
        public int Uploaded;
        /// <summary>Bytes painted and not yet sent: the painter waits above a few frames' worth.</summary>
        public long Pending;
    }

    // Cells start on multiples of 8, so their first four levels sit on whole texels of the page's levels.
    const int Align = 8;

    readonly object handoff = new();
    Packed? library;
    volatile bool disposed;

    /// <summary>
    /// Lays every sprite out on pages and starts painting them on a thread of their own; needs no
    /// GL context. The first <see cref="Flush"/> makes the textures (empty), the following ones
    /// send the painted cells up. Once only.
    /// </summary>
    public void Prepare(IReadOnlyList<Sprite> sprites)
    {
        if (library is not null || LibraryUploaded || disposed) return;
        if (!GlLevels.Available)
        {
            // Without a way into each level the library goes to late pages as it is drawn.
            LibraryUploaded = true;
            return;
        }
        var packed = Layout(sprites);
        if (packed.Pages.Count == 0) { LibraryUploaded = true; return; }
        library = packed;
        var thread = new Thread(() => Paint(packed)) { IsBackground = true, Name = "sprite atlas" };
        thread.Start();
    }

    // Textures with every level allocated and nothing in them yet: made in one go, on the first frame.
    bool MakeTextures(Packed packed)
    {
        packed.Made = true;
        foreach (var (page, _) in packed.Pages) pages.Add(page);
        foreach (var (page, levels) in packed.Pages)
        {
            // Storage for every level at once where the driver offers it: level by level, software GL keeps a copy of the first.
            uint id = GlLevels.Storage(page.Width, page.Height, levels);
            if (id == 0) id = Rlgl.LoadTexture(null, page.Width, page.Height, PixelFormat.UncompressedR8G8B8A8, levels);
            if (id == 0)
            {
                Log.Error("ui: could not make a sprite atlas page; the pictures go to late pages");
                return false;
            }
            page.Texture = new Texture2D { Id = id, Width = page.Width, Height = page.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(page.Texture, TextureWrap.Clamp);
        }
        return true;
    }

    static int Cell(int size) => (size + 2 * Gap + Align - 1) / Align * Align;

    static Packed Layout(IReadOnlyList<Sprite> sprites)
    {
        var packed = new Packed();
        var shelves = new List<(int X, int Y, int H)>();
        foreach (var s in sprites)
        {
            int w = Cell(s.Width), h = Cell(s.Height);
            if (w > PageSize || h > PageSize) continue;   // too big for a page: a late texture of its own
            int page = -1, x = 0, y = 0;
            for (int i = 0; i < shelves.Count && page < 0; i++)
            {
                var sh = shelves[i];
                if (Fit(ref sh.X, ref sh.Y, ref sh.H, PageSize, PageSize, w, h, out x, out y)) page = i;
                shelves[i] = sh;
            }
            if (page < 0)
            {
                var sh = (X: 0, Y: 0, H: 0);
                Fit(ref sh.X, ref sh.Y, ref sh.H, PageSize, PageSize, w, h, out x, out y);
                shelves.Add(sh);
                page = shelves.Count - 1;
            }
            packed.Placed.Add((s, page, x, y));
        }
        foreach (var sh in shelves)
        {
            // A page the library only half fills is cut to the rows it uses.
            int height = Math.Min(PageSize, (sh.Y + sh.H + 63) / 64 * 64);
            packed.Pages.Add((new Page { Width = PageSize, Height = height }, MipChain.Levels(PageSize, height)));
        }
        return packed;
    }

    // Each sprite is painted into a clear cell of its own (the gap included) and its levels built
    // there: the page never exists in full outside the GPU. Several painters share the library: one
    // alone took over two seconds on a busy machine, and a picture the screen asks for before the
    // library is up gets painted again in that frame.
    void Paint(Packed packed)
    {
        try
        {
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
            Parallel.For(0, packed.Placed.Count, options, (i, loop) =>
            {
                if (packed.Failed || disposed) { loop.Stop(); return; }
                var sprite = packed.Placed[i].Sprite;
                int w = Cell(sprite.Width), h = Cell(sprite.Height);
                var chain = MipChain.Allocate(w, h);
                // A picture nobody drew yet is let go once in its cell; one the screen uses stays until the move.
                bool used = sprite.HasPixels;
                Copy(sprite.Pixels, sprite.Width, sprite.Height, chain, w, Gap, Gap);
                if (!used) sprite.ForgetPixels();
                MipChain.Fill(chain, w, h);
                Interlocked.Add(ref packed.Pending, MipChain.Bytes(w, h));
                packed.Cells.Enqueue((i, (nint)chain));
                while (Interlocked.Read(ref packed.Pending) > 2 * UploadBytesPerFrame && !packed.Failed && !disposed) Thread.Sleep(4);
            });
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "ui: painting the sprite atlas");
            packed.Failed = true;
        }
        lock (handoff)
        {
            if (disposed || packed.Failed) FreeCells(packed);
        }
        // Painting leaves some 20 MB of large arrays behind: a background collection gives them back.
        GC.Collect(2, GCCollectionMode.Optimized, blocking: false);
    }

    void UploadLibrary()
    {
        var packed = library!;
        if (!packed.Made && !MakeTextures(packed)) packed.Failed = true;
        if (packed.Failed)
        {
            // The pictures go to late pages as they are drawn.
            foreach (var (page, _) in packed.Pages)
            {
                if (page.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(page.Texture);
                pages.Remove(page);
            }
            lock (handoff) FreeCells(packed);
            library = null;
            LibraryUploaded = true;
            return;
        }
        long budget = UploadBytesPerFrame;
        while (budget > 0 && packed.Cells.TryDequeue(out var cell))
        {
            var (sprite, p, x, y) = packed.Placed[cell.Index];
            var page = packed.Pages[p].Page;
            int w = Cell(sprite.Width), h = Cell(sprite.Height);
            byte* level = (byte*)cell.Chain;
            for (int l = 0, levels = MipChain.Levels(w, h); l < levels; l++)
            {
                int lw = Math.Max(1, w >> l), lh = Math.Max(1, h >> l);
                // Deeper levels of neighbouring cells may meet on a texel; the page's own bounds hold.
                int lx = x >> l, ly = y >> l;
                int pw = Math.Max(1, page.Width >> l), ph = Math.Max(1, page.Height >> l);
                int cw = Math.Min(lw, pw - lx), ch = Math.Min(lh, ph - ly);
                if (cw > 0 && ch > 0)
                {
                    if (cw == lw) GlLevels.SubImage(page.Texture.Id, l, lx, ly, cw, ch, level);
                    else for (int row = 0; row < ch; row++) GlLevels.SubImage(page.Texture.Id, l, lx, ly + row, cw, 1, level + (long)row * lw * 4);
                }
                level += (long)lw * lh * 4;
            }
            budget -= MipChain.Bytes(w, h);
            Interlocked.Add(ref packed.Pending, -MipChain.Bytes(w, h));
            NativeMemory.Free((void*)cell.Chain);
            packed.Uploaded++;
        }
        if (packed.Uploaded < packed.Placed.Count) return;

        // Sprites drawn before the pages were up move to them, so a screen draws from one texture.
        foreach (var (sprite, p, x, y) in packed.Placed)
        {
            slots[sprite] = Entry.At(packed.Pages[p].Page, sprite, x + Gap, y + Gap);
            // The GPU holds the picture now; the library paints it again if anyone asks.
            sprite.ForgetPixels();
        }
        library = null;
        LibraryUploaded = true;
        DropUnusedLatePages();
        // The painted pictures are garbage now (some 20 MB): a background collection gives the memory back.
        GC.Collect(2, GCCollectionMode.Optimized, blocking: false);
    }

    static void FreeCells(Packed packed)
    {
        while (packed.Cells.TryDequeue(out var cell)) NativeMemory.Free((void*)cell.Chain);
    }

    void DropUnusedLatePages()
    {
        var used = new HashSet<Page>(ReferenceEqualityComparer.Instance);
        foreach (var e in slots.Values) used.Add(e.Page);
        for (int i = pages.Count - 1; i >= 0; i--)
        {
            var p = pages[i];
            if (p.Pixels is null || used.Contains(p)) continue;
            if (p.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(p.Texture);
            NativeMemory.Free(p.Pixels);
            p.Pixels = null;
            pages.RemoveAt(i);
        }
    }

    // ----- late sprites -----

    bool PlaceLate(Sprite sprite, out Entry entry)
    {
        entry = default;
        var pixels = sprite.Pixels;
        int w = sprite.Width + 2 * Gap, h = sprite.Height + 2 * Gap;
        Page? page = null;
        int x = 0, y = 0;
        bool own = w > LatePageSize || h > LatePageSize;
        if (!own)
        {
            foreach (var p in pages)
            {
                if (p.Pixels is null || p.Width != LatePageSize || p.Height != LatePageSize) continue;
                if (Fit(ref p.ShelfX, ref p.ShelfY, ref p.ShelfHeight, p.Width, p.Height, w, h, out x, out y)) { page = p; break; }
            }
        }
        if (page is null)
        {
            // A picture too big for a late page gets one of its own, just its size.
            page = own ? NewLatePage(w, h) : NewLatePage(LatePageSize, LatePageSize);
            Fit(ref page.ShelfX, ref page.ShelfY, ref page.ShelfHeight, page.Width, page.Height, w, h, out x, out y);
        }
        Copy(pixels, sprite.Width, sprite.Height, page.Pixels, page.Width, x + Gap, y + Gap);
        page.Dirty = true;
        entry = Entry.At(page, sprite, x + Gap, y + Gap);
        return true;
    }

    Page NewLatePage(int w, int h)
    {
        var page = new Page { Width = w, Height = h, Pixels = (byte*)NativeMemory.AllocZeroed((nuint)((long)w * h * 4)) };
        pages.Add(page);
        return page;
    }

    static bool Fit(ref int shelfX, ref int shelfY, ref int shelfHeight, int pageW, int pageH, int w, int h, out int x, out int y)
    {
        if (shelfX + w > pageW)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (shelfY + h > pageH) { x = y = 0; return false; }
        x = shelfX;
        y = shelfY;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    static void Copy(byte[] src, int w, int h, byte* dst, int dstWidth, int x, int y)
    {
        fixed (byte* s = src)
            for (int row = 0; row < h; row++)
                Buffer.MemoryCopy(s + (long)row * w * 4, dst + ((long)(y + row) * dstWidth + x) * 4, (long)w * 4, (long)w * 4);
    }

    static Texture2D Upload(byte* chain, int w, int h, int levels)
    {
        var image = new Raylib_cs.Image { Data = chain, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
        if (tex.Id == 0) return tex;
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        lock (handoff)
        {
            disposed = true;
            if (library is not null) FreeCells(library);
        }
        library = null;
        foreach (var p in pages)
        {
            if (p.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(p.Texture);
            if (p.Pixels is not null) NativeMemory.Free(p.Pixels);
            p.Pixels = null;
        }
        pages.Clear();
        slots.Clear();
    }
}

/// <summary>
/// A full mipmap chain of an RGBA picture, level after level in one native block (the layout a
/// texture upload takes). Each texel of a level is the alpha-weighted mean of the 2×2 below it,
/// so transparent neighbours do not darken the edges of a picture.
/// </summary>
static unsafe class MipChain
{
    /// <summary>Levels down to 1×1.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return levels;
    }

    public static long Bytes(int width, int height)
    {
        long total = 0;
        for (int l = 0, w = width, h = height, n = Levels(width, height); l < n; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * 4;
        return total;
    }

    /// <summary>A clear block for every level; free it with NativeMemory.Free.</summary>
    public static byte* Allocate(int width, int height) => (byte*)NativeMemory.AllocZeroed((nuint)Bytes(width, height));

    /// <summary>Every level down to 1×1 from a copy of level 0; free the block with NativeMemory.Free.</summary>
    public static byte* Build(byte* level0, int width, int height, out int levels)
    {
        levels = Levels(width, height);
        var chain = (byte*)NativeMemory.Alloc((nuint)Bytes(width, height));
        Buffer.MemoryCopy(level0, chain, (long)width * height * 4, (long)width * height * 4);
        Fill(chain, width, height);
        return chain;
    }

    /// <summary>Computes every level after the first, which the block holds already.</summary>
    public static void Fill(byte* chain, int width, int height)
    {
        int levels = Levels(width, height);
        byte* src = chain;
        int sw = width, sh = height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + (long)sw * sh * 4;
            Halve(src, sw, sh, dst, dw, dh);
            src = dst;
            sw = dw;
            sh = dh;
        }
    }

    public static void Halve(byte* src, int sw, int sh, byte* dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            byte* r0 = src + (long)y0 * sw * 4, r1 = src + (long)y1 * sw * 4;
            byte* o = dst + (long)y * dw * 4;
            for (int x = 0; x < dw; x++, o += 4)
            {
                int x0 = Math.Min(2 * x, sw - 1) * 4, x1 = Math.Min(2 * x + 1, sw - 1) * 4;
                int a0 = r0[x0 + 3], a1 = r0[x1 + 3], a2 = r1[x0 + 3], a3 = r1[x1 + 3];
                int a = a0 + a1 + a2 + a3;
                if (a == 0)
                {
                    *(uint*)o = 0;
                    continue;
                }
                int half = a / 2;
                o[0] = (byte)((r0[x0] * a0 + r0[x1] * a1 + r1[x0] * a2 + r1[x1] * a3 + half) / a);
                o[1] = (byte)((r0[x0 + 1] * a0 + r0[x1 + 1] * a1 + r1[x0 + 1] * a2 + r1[x1 + 1] * a3 + half) / a);
                o[2] = (byte)((r0[x0 + 2] * a0 + r0[x1 + 2] * a1 + r1[x0 + 2] * a2 + r1[x1 + 2] * a3 + half) / a);
                o[3] = (byte)((a + 2) / 4);
            }
        }
    }
}

/// <summary>
/// Texture calls straight from the system's GL library, for what raylib does not offer: writing
/// into a mipmap level other than the first (glTexSubImage2D), and storage for every level at once
/// (glTexStorage2D). Unavailable (and never called) where the library does not export them.
/// </summary>
static unsafe class GlLevels
{
    const uint Texture2D = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401;

    static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texSubImage;
    static delegate* unmanaged<int, uint*, void> genTextures;
    static delegate* unmanaged<uint, int, uint, int, int, void> texStorage;
    static bool looked, lookedStorage;

    public static bool Available
    {
        get
        {
            if (!looked)
            {
                looked = true;
                texSubImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Find("glTexSubImage2D");
            }
            return texSubImage != null;
        }
    }

    static nint Find(string name) => Rendering.GlDirect.Find(name);

    /// <summary>A texture with storage for <paramref name="levels"/> RGBA levels (glTexStorage2D), or 0 where the library has none.</summary>
    public static uint Storage(int width, int height, int levels)
    {
        if (!Available) return 0;
        if (!lookedStorage)
        {
            lookedStorage = true;
            genTextures = (delegate* unmanaged<int, uint*, void>)Find("glGenTextures");
            texStorage = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glTexStorage2D");
        }
        if (genTextures == null || texStorage == null) return 0;
        uint id = 0;
        genTextures(1, &id);
        if (id == 0) return 0;
        Rlgl.EnableTexture(id);
        texStorage(Texture2D, levels, Rgba8, width, height);
        Rlgl.DisableTexture();
        return id;
    }

    /// <summary>Writes RGBA rows into one level of a texture (no texture is left bound).</summary>
    public static void SubImage(uint texture, int level, int x, int y, int width, int height, void* pixels)
    {
        if (!Available) return;
        Rlgl.EnableTexture(texture);
        texSubImage(Texture2D, level, x, y, width, height, Rgba, UnsignedByte, pixels);
        Rlgl.DisableTexture();
    }
}
