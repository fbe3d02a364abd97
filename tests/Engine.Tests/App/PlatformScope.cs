using Engine.App;
using Engine.Input;
using Engine.Logging;

namespace Engine.Tests.App;

/// <summary>The application, preference and input statics are process-wide, so their tests take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformCollection
{
    public const string Name = "Platform statics";
}

/// <summary>
/// A clean start for one test: every platform static reset, the data folders pointed at a fresh
/// temporary folder, and the log captured. Disposing puts everything back and removes the folder.
/// </summary>
public sealed class PlatformScope : IDisposable
{
    public PlatformScope()
    {
        Root = Path.Combine(Path.GetTempPath(), "engine-platform-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        ResetAll();
        Application.ConfigurePaths(persistent: DataFolder, temp: Path.Combine(Root, "cache"));
        Log.AddSink(LogLines);
    }

    public string Root { get; }
    public string DataFolder => Path.Combine(Root, "data");
    public CaptureSink LogLines { get; } = new();

    public bool Logged(string fragment, LogLevel level) => LogLines.Contains(fragment, level);

    /// <summary>What a restart looks like to the preference store: forget it, and read the file again on next use.</summary>
    public void RestartPrefs()
    {
        Engine.Prefs.Prefs.ResetForTests();
    }

    public void Dispose()
    {
        Log.RemoveSink(LogLines);
        ResetAll();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    static void ResetAll()
    {
        Engine.Prefs.Prefs.ResetForTests();
        SystemInfo.ResetForTests();
        Screen.ResetForTests();
        Engine.Input.Input.ResetForTests();
        Application.ResetForTests();
    }
}
