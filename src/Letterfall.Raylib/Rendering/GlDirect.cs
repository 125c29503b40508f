using System.Runtime.InteropServices;
using Raylib_cs;

namespace Letterfall.Raylib.Rendering;

/// <summary>
/// Framebuffer calls straight from the system's GL library, for what raylib does not offer:
/// copying one framebuffer into another (glBlitFramebuffer; a copy of rows where the formats
/// match, far cheaper under software GL than a textured quad) and clearing depth alone.
/// Unavailable (and never called) where the library does not export them.
/// </summary>
static unsafe class GlDirect
{
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    const uint ColorBit = 0x4000, DepthBit = 0x0100, Nearest = 0x2600;

    static delegate* unmanaged<uint, void> clear;
    static delegate* unmanaged<uint, uint, void> bind;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blit;
    static bool looked;

    /// <summary>A function of the system's GL library, or 0 when none exports it.</summary>
    public static nint Find(string name)
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];
        foreach (var lib in libraries)
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out var fn)) return fn;
        return 0;
    }

    /// <summary>True when framebuffers can be copied and depth cleared alone.</summary>
    public static bool Available
    {
        get
        {
            if (!looked)
            {
                looked = true;
                // Windows' GL library exports GL 1.1 alone: no framebuffer calls there, and the old way is kept.
                clear = (delegate* unmanaged<uint, void>)Find("glClear");
                bind = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer");
                blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");
            }
            return clear != null && bind != null && blit != null;
        }
    }

    /// <summary>
    /// Copies the colour of framebuffer <paramref name="from"/> into <paramref name="to"/> (0: the
    /// window) pixel for pixel, both <paramref name="width"/> × <paramref name="height"/>, and leaves
    /// <paramref name="to"/> bound. raylib's pending batch is sent first.
    /// </summary>
    public static void Copy(uint from, uint to, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        bind(ReadFramebuffer, from);
        bind(DrawFramebuffer, to);
        blit(0, 0, width, height, 0, 0, width, height, ColorBit, Nearest);
        bind(Framebuffer, to);
    }

    /// <summary>Clears the bound framebuffer's depth and keeps its colour.</summary>
    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        clear(DepthBit);
    }
}
