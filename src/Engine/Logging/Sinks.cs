namespace Engine.Logging;

/// <summary>Writes lines to standard output (errors to standard error).</summary>
public sealed class ConsoleSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var w = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine(Log.Format(entry));
    }
}

/// <summary>Appends lines to a file, flushed per line so that a crash keeps what came before it.</summary>
public sealed class FileSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;

    public FileSink(string path, bool append = false)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite))
        {
            AutoFlush = true,
        };
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(in LogEntry entry) => _writer.WriteLine(Log.Format(entry));

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps lines in memory, for tests that check what was logged.</summary>
public sealed class CaptureSink : ILogSink
{
    readonly List<LogEntry> _entries = new();

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_entries)
            return _entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (level == null || e.Level == level));
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
