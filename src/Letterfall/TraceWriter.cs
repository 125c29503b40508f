/*
 * Turns each recorded event into one JSON object followed by a newline, written to a stream the
 * writer owns. A single JSON writer is reused for the whole trace, so each record runs in a fixed
 * order: write the object, flush it, reset the writer, add the newline. The first exception sets a
 * flag that makes later records return at once, so a tracing error is logged once and does not
 * reach the caller.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Letterfall.Engine;

namespace Letterfall;

/// <summary>
/// Writes every event hub raise as one JSON line: frame, virtual time, event, arguments. Only
/// the virtual clock goes in, so equal runs give byte-identical traces.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    static readonly JsonWriterOptions jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly Stream stream;
    readonly Utf8JsonWriter json;
    bool failed;

    TraceWriter(Stream stream)
    {
        this.stream = stream;
        json = new Utf8JsonWriter(stream, jsonOptions);
    }

    /// <summary>
    /// Counts only records whose newline was written, so a record that failed midway is not
    /// included.
    /// </summary>
    public int Lines { get; private set; }

    /// <summary>Opens (truncates) the trace file; null and a log line when it cannot be written.</summary>
    public static TraceWriter? Open(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Sharing for read lets another process follow the file during a run; the buffer is
            // 65536 bytes.
            return new TraceWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));
        }
        catch (Exception ex)
        {
            Log.Error($"trace: cannot write '{path}': {ex.Message}");
            return null;
        }
    }

    /// <summary>A trace into any stream (tests).</summary>
    public static TraceWriter ToStream(Stream stream) => new(stream);

    public void Record(string eventName, IReadOnlyList<object?> args)
    {
        if (failed) return;
        try
        {
            json.WriteStartObject();
            json.WriteNumber("frame", Time.FrameCount);
            json.WriteNumber("time", Math.Round(Time.TimeSinceStart, 6));
            json.WriteString("event", eventName);
            json.WriteStartArray("args");
            for (int i = 0; i < args.Count; i++) WriteValue(json, args[i]);
            json.WriteEndArray();
            json.WriteEndObject();
            json.Flush();
            // A JSON writer accepts one root value, so without this reset the next record would
            // throw. The flush must come first, since a reset drops what is still buffered.
            json.Reset();
            stream.WriteByte((byte)'\n');
            Lines++;
        }
        catch (Exception ex)
        {
            failed = true;
            Log.Exception(ex, "trace: writing stopped");
        }
    }

    internal static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            // Widening 0.1f gives 0.10000000149, which rounds back to 0.1. NaN and infinities fail
            // the guard and fall to the default case as text, because JSON has no number for them.
            case float f when float.IsFinite(f): json.WriteNumberValue(Math.Round((double)f, 6)); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(Math.Round(d, 6)); break;
            case Enum e: json.WriteStringValue(e.ToString()); break;
            case GameObject go: json.WriteStringValue(go.Name); break;
            case Component c: json.WriteStringValue($"{c.GameObject.Name}#{c.GetType().Name}"); break;
            default: json.WriteStringValue(value.ToString()); break;
        }
    }

    public void Dispose()
    {
        try
        {
            // The JSON writer goes first, as its disposal may still flush into the stream.
            json.Dispose();
            stream.Flush();
            stream.Dispose();
        }
        catch (Exception ex) { Log.Exception(ex, "trace: closing"); }
    }
}
