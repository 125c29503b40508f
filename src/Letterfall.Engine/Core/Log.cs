namespace Letterfall.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every log line; the file log and test captures are sinks.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The diagnostic log. Lines go to every sink; warnings and errors also go to stderr unless
/// <see cref="Quiet"/> is set. Logging never throws.
/// </summary>
public static class Log
{
    static readonly List<ILogSink> sinks = new();
    static readonly object gate = new();

    /// <summary>Keeps stderr silent (the --quiet option); sinks still receive everything.</summary>
    public static bool Quiet { get; set; }

    public static void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }

    public static void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warn(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception with its stack and where it was caught.</summary>
    public static void Exception(Exception ex, string context) =>
        Write(LogLevel.Error, $"{context}: {ex}");

    public static void Write(LogLevel level, string message)
    {
        try
        {
            lock (gate)
            {
                for (int i = 0; i < sinks.Count; i++)
                {
                    try { sinks[i].Write(level, message); }
                    catch { /* a broken sink must not take the game down */ }
                }
            }
            if (level != LogLevel.Info && !Quiet)
                Console.Error.WriteLine(level == LogLevel.Warning ? $"warning: {message}" : $"error: {message}");
        }
        catch
        {
            // Logging is best effort.
        }
    }
}

/// <summary>Keeps log lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public bool Contains(string part) => Lines.Exists(l => l.Message.Contains(part, StringComparison.Ordinal));
}
