using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Letterfall.Engine;

namespace Letterfall.Raylib.Input;

/// <summary>
/// Keeps a quick click. raylib samples the mouse buttons once a frame, so a press and release
/// that arrive in the same frame (a touchpad tap, a fast click) leave no trace at all. GLFW's
/// sticky mouse buttons remember such a press until it is read; raylib does not export those two
/// GLFW calls, so they are found by name in its library's own symbol table (Linux builds of raylib
/// keep it). Anywhere that lookup fails the game goes on with raylib's per-frame state, as before.
/// </summary>
sealed class StickyMouse
{
    const int GlfwStickyMouseButtons = 0x00033003, GlfwPress = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GetWindowHandleFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void SetInputModeFn(IntPtr window, int mode, int value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int GetMouseButtonFn(IntPtr window, int button);

    readonly IntPtr window;
    readonly GetMouseButtonFn? getMouseButton;

    StickyMouse(IntPtr window, GetMouseButtonFn get)
    {
        this.window = window;
        getMouseButton = get;
    }

    /// <summary>Sticky buttons on the window raylib opened, or null (logged once) where that cannot be done.</summary>
    public static StickyMouse? TryStart()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib) ||
                !NativeLibrary.TryGetExport(lib, "IsMouseButtonDown", out var anchor) ||
                !NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var handleFn))
                return Unavailable("raylib's library was not found");
            var window = Marshal.GetDelegateForFunctionPointer<GetWindowHandleFn>(handleFn)();
            if (window == IntPtr.Zero) return Unavailable("no window handle");
            var file = MappedFileOf(anchor);
            if (file is null) return Unavailable("raylib's library file was not found");
            var symbols = ElfSymbols.Read(file, "IsMouseButtonDown", "glfwSetInputMode", "glfwGetMouseButton");
            if (symbols.Count < 3) return Unavailable("raylib's library has no GLFW symbols");
            long bias = (long)anchor - (long)symbols["IsMouseButtonDown"];
            var set = Marshal.GetDelegateForFunctionPointer<SetInputModeFn>(checked((IntPtr)(bias + (long)symbols["glfwSetInputMode"])));
            var get = Marshal.GetDelegateForFunctionPointer<GetMouseButtonFn>(checked((IntPtr)(bias + (long)symbols["glfwGetMouseButton"])));
            set(window, GlfwStickyMouseButtons, 1);
            return new StickyMouse(window, get);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "window: sticky mouse buttons");
            return null;
        }
    }

    static StickyMouse? Unavailable(string why)
    {
        Log.Info("window: quick clicks may be missed (" + why + ")");
        return null;
    }

    /// <summary>
    /// The left button is down, or went down since the last call and was released within the
    /// frame. Reading clears the remembered press, so a quick click reads as down for one frame.
    /// </summary>
    public bool LeftDownOrTapped() => getMouseButton is not null && getMouseButton(window, 0) == GlfwPress;

    /// <summary>The file mapped into this process at <paramref name="address"/>, from /proc/self/maps.</summary>
    static string? MappedFileOf(IntPtr address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong lo = Convert.ToUInt64(line[..dash], 16), hi = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < lo || a >= hi) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>The values of named symbols in an ELF64 file's symbol table (.symtab).</summary>
static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var span = elf.AsSpan();
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span[(int)(shoff + (ulong)(i * shentsize))..];
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strh = span[(int)(shoff + (ulong)(link * shentsize))..];
            ulong stroff = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]);
            if (entsize < 24) return found;
            for (ulong s = 0; s + entsize <= size; s += entsize)
            {
                var sym = span[(int)(off + s)..];
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0) continue;
                var str = span[(int)(stroff + name)..];
                int end = str.IndexOf((byte)0);
                if (end <= 0) continue;
                var symName = System.Text.Encoding.ASCII.GetString(str[..end]);
                if (Array.IndexOf(names, symName) >= 0) found[symName] = value;
            }
        }
        return found;
    }
}
