using System.Runtime.InteropServices;

namespace Letterfall.Engine;

/// <summary>What a path is on the disk, as lstat/stat say (no link followed for <see cref="Lstat"/>).</summary>
public enum FileKind { Missing, Regular, Directory, Link, Special }

/// <summary>
/// The few file-system calls .NET leaves out: the kind of a path without opening it (opening a
/// FIFO blocks), and syncing a folder after a rename so that the rename survives a power cut.
/// Off Linux and macOS they fall back to what .NET can tell.
/// </summary>
public static partial class PosixFiles
{
    // The runtime's own native shim fills a fixed, platform-neutral status record (Flags, Mode, ...).
    const int ModeOffset = 4, StatusBytes = 256;
    const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000, TypeLink = 0xA000;

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeStat(string path, Span<byte> status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeLStat(string path, Span<byte> status);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial byte* RealPathNative(string path, byte* resolved);

    static bool Posix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>The kind of what the path names, links followed.</summary>
    public static FileKind Stat(string path) => KindOf(path, follow: true);

    /// <summary>The kind of the path itself: a symlink is <see cref="FileKind.Link"/>.</summary>
    public static FileKind Lstat(string path) => KindOf(path, follow: false);

    static FileKind KindOf(string path, bool follow)
    {
        if (Posix)
        {
            try
            {
                Span<byte> status = stackalloc byte[StatusBytes];
                int rc = follow ? NativeStat(path, status) : NativeLStat(path, status);
                if (rc != 0) return FileKind.Missing;
                return (BitConverter.ToInt32(status[ModeOffset..]) & TypeMask) switch
                {
                    TypeRegular => FileKind.Regular,
                    TypeDirectory => FileKind.Directory,
                    TypeLink => FileKind.Link,
                    _ => FileKind.Special,
                };
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
        if (!follow && new FileInfo(path).LinkTarget is not null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>The path with every link and "." or ".." resolved; null when it does not exist or off Linux and macOS.</summary>
    public static unsafe string? RealPath(string path)
    {
        if (!Posix) return null;
        try
        {
            // PATH_MAX on Linux; macOS's is smaller.
            byte* buffer = stackalloc byte[4097];
            byte* resolved = RealPathNative(path, buffer);
            return resolved == null ? null : Marshal.PtrToStringUTF8((nint)resolved);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Reads a regular file of at most <paramref name="maxBytes"/>; throws <see cref="IOException"/>
    /// for anything else (a folder, a FIFO, a device), without opening it.
    /// </summary>
    public static byte[] ReadRegularFile(string path, long maxBytes)
    {
        var kind = Stat(path);
        if (kind != FileKind.Regular)
            throw new IOException(kind == FileKind.Directory ? "it is a folder, not a file" : "it is not a regular file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > maxBytes) throw new IOException($"it is larger than {maxBytes} bytes");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Flushes a folder's entries to the disk, so that a rename into it is kept through a power
    /// cut. Best effort: a file system that cannot sync folders is left as it is.
    /// </summary>
    public static void SyncFolder(string? dir)
    {
        if (!Posix || string.IsNullOrEmpty(dir)) return;
        try
        {
            int fd = Open(dir, 0);
            if (fd < 0) return;
            // A folder that cannot be synced (some file systems) still has the rename.
            _ = FSync(fd);
            _ = Close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
