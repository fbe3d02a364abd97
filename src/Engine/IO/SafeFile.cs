using System.Runtime.InteropServices;

namespace Engine.IO;

/// <summary>
/// The one way files are written into the data folder. Anything could have been planted there
/// (by another program, by a damaged update), so a write never goes through a link:
/// <list type="bullet">
/// <item>the contents go to a temporary file beside the target, created new, so a link planted
/// under that name is removed or refused, never followed;</item>
/// <item>the temporary file is flushed and renamed over the target, so a reader, or a restart
/// after a crash, sees the old contents or the new ones in full;</item>
/// <item>a target that is a link, or a folder below the given root on the way to it that is a
/// link, is refused: the write would land outside the root.</item>
/// </list>
/// Refusals and failures are <see cref="IOException"/>s; callers log them.
/// </summary>
public static partial class SafeFile
{
    public const string TemporarySuffix = ".tmp";

    /// <summary>
    /// Writes <paramref name="path"/> whole with what <paramref name="writeContents"/> puts into the
    /// stream. <paramref name="root"/> is the folder the file must stay in (by default the file's
    /// own folder); every folder below it on the way is created when missing and must not be a link.
    /// </summary>
    public static void Write(string path, Action<Stream> writeContents, string? root = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new IOException("cannot write " + full + ": it has no folder");
        var top = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root ?? folder));
        if (!IsInsideOrSame(folder, top)) throw new IOException("refusing to write " + full + ": it is not inside " + top);

        RefuseLinks(full, top);
        Directory.CreateDirectory(folder);
        // Checked again: a folder that appeared meanwhile could be a link too.
        RefuseLinks(full, top);

        var temp = TemporaryPathFor(full);
        try
        {
            // Left over from a crash of a process with the same id, or planted: either way it goes
            // (a link as a link), and the new file must be the one this call creates.
            File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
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

    /// <summary>The temporary name is per process so two processes never write into one half-done file.</summary>
    public static string TemporaryPathFor(string path) => $"{path}.{Environment.ProcessId}{TemporarySuffix}";

    /// <summary>Writes the bytes as the whole file (see <see cref="Write"/>).</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? root = null)
    {
        var copy = bytes.ToArray();
        Write(path, stream => stream.Write(copy), root);
    }

    /// <summary>Copies <paramref name="source"/> over <paramref name="target"/> (see <see cref="Write"/>).</summary>
    public static void Copy(string source, string target, string? root = null)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        Write(target, input.CopyTo, root);
    }

    /// <summary>True when the entry at the path is a symbolic link (to a file or a folder, dangling or not).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static void RefuseLinks(string full, string top)
    {
        if (IsLink(full)) throw new IOException("refusing to write " + full + ": it is a link");
        for (var dir = Path.GetDirectoryName(full); dir != null && dir.Length > top.Length; dir = Path.GetDirectoryName(dir))
            if (IsLink(dir)) throw new IOException("refusing to write " + full + ": the folder " + dir + " on the way is a link");
    }

    static bool IsInsideOrSame(string path, string folder)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (string.Equals(path, folder, comparison)) return true;
        var prefix = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, comparison);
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
