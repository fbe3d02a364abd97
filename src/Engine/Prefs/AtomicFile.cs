using Engine.IO;

namespace Engine.Prefs;

/// <summary>
/// Replaces the preference file so that a reader (or a restart after a crash) sees either the old
/// contents or the new ones in full; the write itself is <see cref="SafeFile.Write"/>, which never
/// follows a link planted in the data folder.
/// </summary>
public static class AtomicFile
{
    public const string TemporarySuffix = SafeFile.TemporarySuffix;

    public static string TemporaryPathFor(string path) => SafeFile.TemporaryPathFor(path);

    public static void Write(string path, Action<Stream> writeContents) => SafeFile.Write(path, writeContents);

    /// <summary>Removes temporary files that a process which died mid-write left behind; they never held committed data.</summary>
    public static void RemoveStaleTemporaries(string path, TimeSpan olderThan)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) return;
        var mine = TemporaryPathFor(full);
        foreach (var candidate in Directory.EnumerateFiles(folder, Path.GetFileName(full) + ".*" + TemporarySuffix))
        {
            if (candidate == mine) continue;
            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(candidate) > olderThan) File.Delete(candidate);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
