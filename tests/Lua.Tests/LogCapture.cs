/*
 * Keeps log entries for a test by registering itself as a sink on construction and unregistering
 * on Dispose, so a test should hold it in a using block. The level properties filter one shared
 * list each time they are read.
 */
using Engine.Logging;

namespace LuaTests;

/// <summary>Collects log lines written on the current thread while it is alive (tests run in parallel).</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    /// <summary>
    /// Fixed by the constructing thread: entries logged from another thread, even one the test
    /// started, are dropped.
    /// </summary>
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly List<LogEntry> _lines = new();

    public LogCapture() => Log.AddSink(this);

    public void Write(in LogEntry entry)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add(entry);
    }

    public IReadOnlyList<string> Errors
    {
        // ToList runs inside the lock, so the caller gets a snapshot that later writes leave
        // unchanged.
        get { lock (_lines) return _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); }
    }

    public IReadOnlyList<string> Warnings
    {
        get { lock (_lines) return _lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList(); }
    }

    public IReadOnlyList<string> Infos
    {
        get { lock (_lines) return _lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToList(); }
    }

    public void Dispose() => Log.RemoveSink(this);
}
