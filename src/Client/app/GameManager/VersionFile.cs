using Engine.Logging;

namespace AppCore;

/// <summary>
/// Reads the small version files of the content root ("appVersion.txt", "serverVersion.txt").
/// The text is taken without surrounding white space, so a line end an editor added does not
/// make a version differ from itself. A file that cannot be read or does not look like a version
/// (too long, control or undecodable characters) is logged and read as empty.
/// </summary>
public static class VersionFile
{
    /// <summary>Longer than any version text; a bigger file is not one.</summary>
    public const int MaxBytes = 4096;

    public static string Read(string path) => TryRead(path, out var version) ? version : "";

    /// <summary>
    /// Reads the version in the file; false (logged, <paramref name="version"/> empty) when the file
    /// cannot be read or holds no version text. An empty file reads as an empty version.
    /// </summary>
    public static bool TryRead(string path, out string version)
    {
        version = "";
        string text;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxBytes)
            {
                Log.Error("version file " + path + " is " + info.Length + " bytes, not a version text; it is read as empty");
                return false;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("version file " + path + " cannot be read: " + ex.Message + "; it is read as empty");
            return false;
        }
        return TryClean(text, path, out version);
    }

    /// <summary>The version in <paramref name="text"/>, trimmed; empty (logged) when it is not a version text.</summary>
    public static string Clean(string? text, string source) => TryClean(text, source, out var version) ? version : "";

    static bool TryClean(string? text, string source, out string version)
    {
        version = "";
        var trimmed = (text ?? "").Trim();
        foreach (var c in trimmed)
        {
            if (char.IsControl(c) || c == '\uFFFD')
            {
                Log.Error("version file " + source + " holds characters no version has; it is read as empty");
                return false;
            }
        }
        version = trimmed;
        return true;
    }
}
