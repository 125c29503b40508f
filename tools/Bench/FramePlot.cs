/*
 * Paints the whole picture into one byte buffer, then wraps it as a PNG stream. Write fills the
 * buffer white, stacks each frame's phases upward from the bottom row and draws the guide lines
 * last, so they stay visible over the columns. Only then does it open the output and send the
 * signature, IHDR, IDAT and IEND in that order through Chunk, which adds the length and the
 * checksum from Crc.
 */
using System.IO.Compression;

namespace Letterfall.Bench;

/// <summary>
/// A frame-time plot as PNG: one column per frame, stacked by phase (logic and physics, 3D, UI
/// drawing, present, the rest), with lines at 16.7 ms (60 fps) and 33.3 ms. Written by hand with
/// the runtime's zlib, so the tool needs no imaging library.
/// </summary>
static class FramePlot
{
    const int Height = 240;
    /// <summary>
    /// The full height spans 50 ms; Put drops whatever rises above that.
    /// </summary>
    const float MsPerPixel = 50f / Height;

    static readonly byte[][] Colours =
    [
        [226, 87, 76],   // logic + physics + UI
        [76, 132, 226],  // 3D
        [92, 184, 92],   // UI drawing
        [160, 160, 160], // present
        [240, 180, 60],  // input and the rest
    ];

    /// <summary>Each frame's phases in milliseconds, in the order of <see cref="Colours"/>.</summary>
    public static void Write(string path, IReadOnlyList<double[]> frames)
    {
        // PNG forbids a zero width, so an empty list still gives a one-pixel-wide plot.
        int width = Math.Max(1, frames.Count);
        // Each row is one filter byte followed by three bytes per pixel, hence the stride of 1 +
        // width * 3.
        var rows = new byte[Height * (1 + width * 3)];
        for (int y = 0; y < Height; y++)
        {
            int row = y * (1 + width * 3);
            rows[row] = 0; // no filter
            for (int x = 0; x < width; x++)
            {
                int o = row + 1 + x * 3;
                rows[o] = rows[o + 1] = rows[o + 2] = 255;
            }
        }
        void Put(int x, int yFromBottom, byte[] c)
        {
            if (yFromBottom < 0 || yFromBottom >= Height) return;
            int o = (Height - 1 - yFromBottom) * (1 + width * 3) + 1 + x * 3;
            rows[o] = c[0]; rows[o + 1] = c[1]; rows[o + 2] = c[2];
        }
        for (int x = 0; x < frames.Count; x++)
        {
            double bottom = 0;
            var f = frames[x];
            for (int k = 0; k < f.Length && k < Colours.Length; k++)
            {
                // Both ends are truncated from the running sum, so neighbours meet without gaps
                // and rounding does not add up: phases of 3 and 4 ms fill rows 0–13 and 14–32.
                int from = (int)(bottom / MsPerPixel), to = (int)((bottom + Math.Max(0, f[k])) / MsPerPixel);
                for (int y = from; y < to; y++) Put(x, y, Colours[k]);
                bottom += Math.Max(0, f[k]);
            }
        }
        byte[] line = [0, 0, 0];
        for (int x = 0; x < width; x += 2)
        {
            Put(x, (int)(1000f / 60 / MsPerPixel), line);
            Put(x, (int)(1000f / 30 / MsPerPixel), line);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, Height);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // RGB
        Chunk(file, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // The zlib stream must be disposed before ToArray, since closing it writes the last
            // block and checksum.
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(rows);
            Chunk(file, "IDAT", packed.ToArray());
        }
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, while the CRC also covers the four type bytes.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc(typed));
        s.Write(crc);
    }

    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static uint[]? table;

    static uint Crc(byte[] data)
    {
        if (table is null)
        {
            table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                // Eight shifts of the reflected CRC-32 polynomial per entry; 128 reaches 1 after
                // seven, so its entry is 0xEDB88320.
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
        }
        uint crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
