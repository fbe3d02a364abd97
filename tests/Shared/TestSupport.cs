/*
 * Holds two disposable helpers for tests: one registers a log sink for as long as it lives, the
 * other owns a uniquely named folder.
 */
using Engine.Logging;

namespace TestSupport;

/// <summary>Captures log lines while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Sink already exists here.
    /// </summary>
    public LogCapture() => Log.AddSink(Sink);

    public CaptureSink Sink { get; } = new();

    public bool Contains(string fragment, LogLevel? level = null) => Sink.Contains(fragment, level);

    public void Dispose() => Log.RemoveSink(Sink);
}

/// <summary>A folder of its own under the temporary folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "runtime-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Write(string relative, string text)
    {
        var full = System.IO.Path.Combine(Path, relative);
        // Creates missing parent folders, so relative may contain subfolders.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        // A file still in use must not fail the test during cleanup.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
