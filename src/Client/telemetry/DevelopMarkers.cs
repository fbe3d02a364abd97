using Engine.App;
using Engine.Logging;

namespace ScriptApi;

/// <summary>
/// The marker files that switch the developer modes. Those in the persistent data folder count by
/// being there (a tester drops them onto a device); the packaged ones ship with a build and count
/// when their text is non-empty. A marker that cannot be read counts as absent.
/// </summary>
public static class DevelopMarkers
{
    // In the persistent data folder, by presence.
    public const string Geek = "iamgeek.txt";
    public const string ShowAppInfo = "showappinfo.txt";
    public const string Tester = "iamtester.txt";
    // Packaged, read through the device services.
    public const string DevelopMode = "developmode.txt";
    public const string PackInfo = "packinfo.txt";
    // Packaged, read from the packaged content path off the main thread.
    public const string NotShowDevelopPanel = "notShowDevelopPanel.txt";
    public const string BusinessMode = "businessmode.txt";
    public const string DisableHotFix = "disablehotfix.txt";

    /// <summary>No marker is anywhere near this long; a bigger file is read as empty rather than loaded.</summary>
    public const int MaxPackagedBytes = 64 * 1024;

    public static string PersistentPath(string fileName) => Application.persistentDataPath + "/" + fileName;

    public static bool PersistentExists(string fileName)
    {
        try
        {
            return File.Exists(PersistentPath(fileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("marker " + fileName + " cannot be checked: " + ex.Message);
            return false;
        }
    }

    /// <summary>Writes a marker into the persistent data folder; a failure is logged and the marker stays absent.</summary>
    public static void WritePersistent(string fileName, string text)
    {
        try
        {
            Directory.CreateDirectory(Application.persistentDataPath);
            File.WriteAllText(PersistentPath(fileName), text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("marker " + fileName + " cannot be written: " + ex.Message);
        }
    }

    /// <summary>
    /// The text of a packaged marker, read on a worker so a slow medium does not stall a frame; empty
    /// when it is missing or unreadable. The task never faults.
    /// </summary>
    public static Task<string> ReadPackagedAsync(string contentPath, string fileName)
    {
        var path = LocalPath(contentPath) + fileName;
        return Task.Run(() => ReadPackaged(path, fileName));
    }

    static string ReadPackaged(string path, string fileName)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "";
            if (info.Length > MaxPackagedBytes)
            {
                Log.Warning("marker " + fileName + " is " + info.Length + " bytes, too big for a marker; it counts as absent");
                return "";
            }
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("marker " + fileName + " cannot be read: " + ex.Message);
            return "";
        }
    }

    // The packaged content path may be written as a file URL.
    static string LocalPath(string contentPath)
    {
        const string FileScheme = "file://";
        return contentPath.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase) ? contentPath[FileScheme.Length..] : contentPath;
    }
}
