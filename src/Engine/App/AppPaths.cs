using Engine.Logging;

namespace Engine.App;

/// <summary>
/// Resolves the application's folders. Writable folders are created the first time they are asked for;
/// when that fails the path is still returned (the caller's own write then fails and logs), and the
/// reason is logged once per folder.
/// </summary>
internal sealed class AppPaths
{
    readonly Func<string, string?> _getVariable;
    readonly HashSet<string> _ensured = new(StringComparer.Ordinal);
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    readonly object _gate = new();
    string? _persistent, _packaged, _temporary;

    public AppPaths(Func<string, string?> getVariable) => _getVariable = getVariable;

    /// <summary>Sets the folders the player was told to use; null keeps the default, blank or malformed values are refused.</summary>
    public void Configure(string? persistent, string? packaged, string? temporary)
    {
        lock (_gate)
        {
            _persistent = Accept(persistent, "persistent data") ?? _persistent;
            _packaged = Accept(packaged, "packaged content") ?? _packaged;
            _temporary = Accept(temporary, "temporary cache") ?? _temporary;
        }
    }

    public string DataPath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    public string Persistent(string company, string product)
    {
        string path;
        lock (_gate) path = _persistent ?? Path.Combine(DefaultDataRoot(), Segment(company), Segment(product));
        return Ensure(path, "persistent data");
    }

    public string Temporary(string company, string product)
    {
        string path;
        lock (_gate) path = _temporary ?? Path.Combine(DefaultCacheRoot(), Segment(company), Segment(product));
        return Ensure(path, "temporary cache");
    }

    /// <summary>The packaged content is read-only: never created here, only reported once when missing.</summary>
    public string Packaged()
    {
        string path;
        lock (_gate) path = _packaged ?? Path.Combine(DataPath, "content");
        if (!Directory.Exists(path)) ReportOnce(path, $"Application: the packaged content folder '{path}' does not exist", error: false);
        return path;
    }

    string Ensure(string path, string what)
    {
        lock (_gate)
            if (_ensured.Contains(path)) return path;
        try
        {
            Directory.CreateDirectory(path);
            lock (_gate) _ensured.Add(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ReportOnce(path, $"Application: the {what} folder '{path}' cannot be created: {ex.Message}", error: true);
        }
        return path;
    }

    void ReportOnce(string path, string message, bool error)
    {
        lock (_gate)
            if (!_reported.Add(path)) return;
        if (error) Log.Error(message); else Log.Warning(message);
    }

    static string? Accept(string? value, string what)
    {
        if (value == null) return null;
        if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0)
        {
            Log.Warning($"Application: ignoring an empty or malformed {what} folder setting");
            return null;
        }
        try { return Path.GetFullPath(value); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"Application: ignoring the {what} folder '{value}': {ex.Message}");
            return null;
        }
    }

    string DefaultDataRoot()
    {
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home(), "Library", "Application Support");
        return XdgRoot("XDG_DATA_HOME", Path.Combine(".local", "share"));
    }

    string DefaultCacheRoot()
    {
        if (OperatingSystem.IsWindows()) return Path.GetTempPath();
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home(), "Library", "Caches");
        return XdgRoot("XDG_CACHE_HOME", ".cache");
    }

    // The XDG rules say a relative value is invalid and must be ignored.
    string XdgRoot(string variable, string fallbackUnderHome)
    {
        var value = _getVariable(variable);
        if (!string.IsNullOrWhiteSpace(value))
        {
            if (Path.IsPathFullyQualified(value) && value.IndexOf('\0') < 0) return value;
            ReportOnce("$" + variable, $"Application: ignoring {variable}='{value}', which is not an absolute path", error: false);
        }
        return Path.Combine(Home(), fallbackUnderHome);
    }

    string Home()
    {
        var home = _getVariable("HOME");
        if (!string.IsNullOrWhiteSpace(home) && Path.IsPathFullyQualified(home)) return home;
        home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home)) return home;
        ReportOnce("$HOME", "Application: no home folder is known; using the temporary folder instead", error: false);
        return Path.GetTempPath();
    }

    /// <summary>Company and product names become folder names; anything a file system could trip over is replaced.</summary>
    internal static string Segment(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.Trim().Select(c => invalid.Contains(c) || c == '/' || c == '\\' ? '_' : c).ToArray();
        var segment = new string(chars).Trim('.', ' ');
        return segment.Length == 0 ? "_" : segment;
    }
}
