namespace Engine.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(DateTime Utc, LogLevel Level, string Message);

/// <summary>Where log lines go: the console, a file, a capture for tests.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log. Thread-safe: worker threads may log, sinks are called under one lock so
/// lines never interleave. With no sink attached, lines go to the console.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] s_sinks = { new ConsoleSink() };

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception ex, string? context = null)
        => Write(LogLevel.Error, (context == null ? "" : context + ": ") + ex);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(DateTime.UtcNow, level, message);
        lock (Gate)
        {
            foreach (var sink in s_sinks)
            {
                try { sink.Write(entry); }
                catch { /* a broken sink must not take the caller down */ }
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) s_sinks = s_sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Replaces every sink (an empty list silences the log).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) s_sinks = sinks.ToArray();
    }

    public static IReadOnlyList<ILogSink> Sinks { get { lock (Gate) return s_sinks; } }

    internal static string Format(in LogEntry e)
    {
        string level = e.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        return e.Utc.ToString("HH:mm:ss.fff") + " [" + level + "] " + e.Message;
    }
}
