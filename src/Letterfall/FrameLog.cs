using Letterfall.Engine;

namespace Letterfall;

/// <summary>What the window measured of one drawn frame; all zero headless.</summary>
public readonly record struct DrawTimes(double InputMs, double Draw3DMs, double UiDrawMs, double PresentMs, int DrawCalls, int Triangles);

/// <summary>
/// --frame-log FILE: one tab-separated line per frame (frame, game time, the milliseconds of
/// input, logic, physics, UI, 3D drawing, UI drawing, present, then draw calls, triangles and the
/// bytes the main thread allocated since the previous line, then the methods the JIT compiled and
/// the milliseconds it spent on the main thread since then: a cold code path shows as a frame
/// whose time is mostly JIT). Lines are formatted into a reused buffer, so the log itself
/// allocates nothing per frame and the allocation column stays honest.
/// </summary>
public sealed class FrameLog : IDisposable
{
    public const string Header = "frame\ttime\tinput_ms\tlogic_ms\tphysics_ms\tui_ms\tdraw3d_ms\tdrawui_ms\tpresent_ms\tdraw_calls\ttriangles\talloc_bytes\tjit_methods\tjit_ms";

    readonly StreamWriter writer;
    readonly char[] line = new char[256];
    long allocatedMark;
    long jitMethodsMark;
    TimeSpan jitTimeMark;
    bool flushedFirst;

    FrameLog(StreamWriter writer)
    {
        this.writer = writer;
        writer.WriteLine(Header);
        allocatedMark = GC.GetAllocatedBytesForCurrentThread();
        jitMethodsMark = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        jitTimeMark = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
    }

    /// <summary>Opens (replaces) the file; null, logged, when it cannot be written.</summary>
    public static FrameLog? Open(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new FrameLog(new StreamWriter(full, append: false, new System.Text.UTF8Encoding(false), bufferSize: 1 << 16));
        }
        catch (Exception ex)
        {
            Log.Error($"frame log: cannot write '{path}': {ex.Message}");
            return null;
        }
    }

    public void Write(int frame, double time, double inputMs, in FrameTimes scene, in DrawTimes draw)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long bytes = allocated - allocatedMark;
        long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        var span = line.AsSpan();
        int n = 0;
        Put(span, ref n, frame);
        Put(span, ref n, time, "0.0000");
        Put(span, ref n, inputMs + draw.InputMs);
        Put(span, ref n, scene.LogicMs);
        Put(span, ref n, scene.PhysicsMs);
        Put(span, ref n, scene.UiMs);
        Put(span, ref n, draw.Draw3DMs);
        Put(span, ref n, draw.UiDrawMs);
        Put(span, ref n, draw.PresentMs);
        Put(span, ref n, draw.DrawCalls);
        Put(span, ref n, draw.Triangles);
        Put(span, ref n, bytes);
        Put(span, ref n, jitMethods - jitMethodsMark);
        Put(span, ref n, (jitTime - jitTimeMark).TotalMilliseconds, last: true);
        try
        {
            writer.WriteLine(span[..n]);
            // The first frame goes out at once: tools time the start to the first frame by it.
            if (!flushedFirst) { writer.Flush(); flushedFirst = true; }
        }
        catch (IOException ex) { Log.Error($"frame log: {ex.Message}"); }
        allocatedMark = GC.GetAllocatedBytesForCurrentThread();
        jitMethodsMark = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        jitTimeMark = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
    }

    static void Put(Span<char> span, ref int n, double value, string format = "0.000", bool last = false)
    {
        if (!value.TryFormat(span[n..], out int written, format, System.Globalization.CultureInfo.InvariantCulture)) written = 0;
        n += written;
        if (!last) span[n++] = '\t';
    }

    static void Put(Span<char> span, ref int n, long value, bool last = false)
    {
        if (!value.TryFormat(span[n..], out int written, default, System.Globalization.CultureInfo.InvariantCulture)) written = 0;
        n += written;
        if (!last) span[n++] = '\t';
    }

    public void Dispose()
    {
        try { writer.Dispose(); }
        catch (IOException ex) { Log.Error($"frame log: {ex.Message}"); }
    }
}
