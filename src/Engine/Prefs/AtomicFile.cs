using System.Runtime.InteropServices;

namespace Engine.Prefs;

/// <summary>
/// Replaces a file so that a reader (or a restart after a crash) sees either the old contents or the
/// new ones in full: write a temporary file beside it, flush it to the disk, rename it over the old one,
/// then flush the folder so the rename itself survives a power cut.
/// </summary>
public static partial class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    /// <summary>The temporary name is per process so two processes never write into one half-done file.</summary>
    public static string TemporaryPathFor(string path) => $"{path}.{Environment.ProcessId}{TemporarySuffix}";

    public static void Write(string path, Action<Stream> writeContents)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = TemporaryPathFor(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                writeContents(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolder(folder);
    }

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

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without it the rename is still atomic; only its durability across a power cut is weaker.
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
