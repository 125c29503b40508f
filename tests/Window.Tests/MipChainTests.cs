using System.Runtime.InteropServices;
using Letterfall.Raylib.UI;

namespace Letterfall.Window.Tests;

/// <summary>The sprite atlas's own mipmaps: the layout a texture upload reads, and edges that keep their colour.</summary>
public unsafe class MipChainTests
{
    static byte[] Chain(byte[] level0, int w, int h, out int levels)
    {
        fixed (byte* p = level0)
        {
            var chain = MipChain.Build(p, w, h, out levels);
            try
            {
                long total = 0;
                for (int l = 0, lw = w, lh = h; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) total += (long)lw * lh * 4;
                return new ReadOnlySpan<byte>(chain, (int)total).ToArray();
            }
            finally { NativeMemory.Free(chain); }
        }
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2048, 1280, 12)]
    [InlineData(5, 3, 3)]
    public void Levels_run_down_to_one_texel(int w, int h, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        Chain(new byte[w * h * 4], w, h, out int built);
        Assert.Equal(levels, built);
    }

    [Fact]
    public void A_transparent_neighbour_thins_a_texel_without_darkening_it()
    {
        // 4×2: an opaque orange texel beside three clear black ones, then an opaque white 2×2 block.
        var px = new byte[4 * 2 * 4];
        void Set(int x, int y, byte r, byte g, byte b, byte a) { int o = (y * 4 + x) * 4; px[o] = r; px[o + 1] = g; px[o + 2] = b; px[o + 3] = a; }
        Set(0, 0, 240, 120, 0, 255);
        for (int y = 0; y < 2; y++) for (int x = 2; x < 4; x++) Set(x, y, 255, 255, 255, 255);
        var chain = Chain(px, 4, 2, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal(px, chain[..px.Length]);
        // Level 1 (2×1) follows level 0.
        var l1 = chain.AsSpan(px.Length, 2 * 4).ToArray();
        Assert.Equal(new byte[] { 240, 120, 0, 64, 255, 255, 255, 255 }, l1);
        // Level 2 (1×1): the two, weighted by their cover.
        var l2 = chain.AsSpan(px.Length + 8, 4).ToArray();
        Assert.Equal(new byte[] { 252, 228, 204, 160 }, l2);
    }
}
