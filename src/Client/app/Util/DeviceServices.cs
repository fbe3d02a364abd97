using Engine.Logging;

namespace AppCore;

/// <summary>
/// The device services the utility library and the test start ask for: packaged files, and the
/// creation of the single device-services instance. The device bridge plugs itself in here; until
/// it does, packaged files are read from the packaged content folder.
/// </summary>
public static class DeviceServices
{
    /// <summary>Text of a packaged file by its relative name; null when there is none.</summary>
    public static Func<string, string?>? GetFileText { get; set; }

    /// <summary>Whether a packaged file exists, by its relative name.</summary>
    public static Func<string, bool>? IsFileExist { get; set; }

    /// <summary>Creates the device-services instance once.</summary>
    public static Action? InitInstance { get; set; }

    public static void CreateInstance() => InitInstance?.Invoke();

    internal static string ReadPackagedText(string fileName)
    {
        if (GetFileText != null) return GetFileText(fileName) ?? "";
        string? path = PackagedPath(fileName);
        if (path == null) return "";
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot read the packaged file " + fileName + ": " + ex.Message);
            return "";
        }
    }

    internal static bool PackagedFileExists(string fileName)
    {
        if (IsFileExist != null) return IsFileExist(fileName);
        string? path = PackagedPath(fileName);
        return path != null && File.Exists(path);
    }

    /// <summary>The file under the packaged content folder; null (logged) for a name that would leave it.</summary>
    static string? PackagedPath(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        if (!PathGuard.TryContain(Engine.App.Application.streamingAssetsPath, fileName, out string path))
        {
            Log.Warning("the packaged file name \"" + fileName + "\" leaves the packaged content folder; it is refused");
            return null;
        }
        return path;
    }
}
