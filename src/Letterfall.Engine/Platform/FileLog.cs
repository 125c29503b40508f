using System.Globalization;
using System.Text;

namespace Letterfall.Engine;

/// <summary>
/// The player log: player.log in the user data folder, the previous run's kept as
/// player-prev.log. UTF-8 without a byte-order mark, flushed after every line so a crash keeps
/// everything up to it. Past the size cap it writes one last line and then drops the rest,
/// so a runaway loop cannot fill the disk.
/// </summary>
public sealed class FileLog : ILogSink, IDisposable
{
    public const string FileName = "player.log";
    public const string PreviousFileName = "player-prev.log";
    public const long DefaultMaxBytes = 5 * 1024 * 1024;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly object gate = new();
    readonly long maxBytes;
    // Each line is formatted here, so a line logged during play leaves no garbage behind.
    char[] line = new char[256];
    StreamWriter? writer;
    long written;
    bool capped;

    FileLog(string path, StreamWriter? writer, long maxBytes)
    {
        FilePath = path;
        this.writer = writer;
        this.maxBytes = maxBytes;
    }

    public string FilePath { get; }

    /// <summary>False when the file could not be opened; the sink then writes nothing.</summary>
    public bool IsOpen => writer != null;

    public bool IsCapped => capped;

    /// <summary>Opens a fresh player.log in the folder; never throws.</summary>
    public static FileLog Open(string dir, long maxBytes = DefaultMaxBytes)
    {
        var path = Path.Combine(dir, FileName);
        try
        {
            Directory.CreateDirectory(dir);
            if (File.Exists(path)) File.Move(path, Path.Combine(dir, PreviousFileName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new FileLog(path, new StreamWriter(stream, Utf8) { AutoFlush = true }, maxBytes);
        }
        catch (Exception ex)
        {
            try { Console.Error.WriteLine($"warning: cannot open the log {path}: {ex.Message}"); }
            catch { /* no stderr either */ }
            return new FileLog(path, null, maxBytes);
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (writer == null || capped) return;
            int n;
            // The clock's fields one by one: a custom date format allocates on every call.
            var now = DateTime.Now;
            while (!line.AsSpan().TryWrite(CultureInfo.InvariantCulture,
                       $"{now.Hour:00}:{now.Minute:00}:{now.Second:00}.{now.Millisecond:000} {Tag(level)} f{Time.FrameCount} {message}", out n))
                line = new char[Math.Max(line.Length * 2, message.Length + 64)];
            var text = line.AsSpan(0, n);
            long size = Utf8.GetByteCount(text) + 1;
            try
            {
                if (written + size > maxBytes)
                {
                    capped = true;
                    writer.WriteLine($"{Tag(LogLevel.Warning)} log size limit of {maxBytes} bytes reached; later lines are dropped");
                    return;
                }
                writer.WriteLine(text);
                written += size;
            }
            catch
            {
                // A full disk or a vanished file: stop quietly rather than throw into the game.
                capped = true;
            }
        }
    }

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    public void Dispose()
    {
        lock (gate)
        {
            try { writer?.Dispose(); }
            catch { /* closing is best effort */ }
            writer = null;
        }
    }
}
