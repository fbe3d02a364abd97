using System.IO.Compression;
using Engine.IO;
using Engine.Logging;
using Engine.Platform;

namespace Engine.Zip;

/// <summary>What became of one archive entry.</summary>
public enum ZipEntryOutcome
{
    /// <summary>A file was written.</summary>
    File,
    /// <summary>A folder entry; the folder exists now.</summary>
    Folder,
    /// <summary>The entry was passed over (empty name, or a path that leaves the target folder); logged.</summary>
    Skipped,
}

/// <summary>
/// Extracts zip archives into a folder, entry by entry, and never writes outside it: an entry whose
/// name is absolute, names a drive, or climbs out with ".." is skipped with a log line, as is an entry
/// that would go through a link planted in the folder. Files get their parent folders whether or not
/// the archive lists folder entries. The entry count and the bytes written are bounded by
/// <see cref="ZipLimits"/>; going past either ends the extraction with a reason.
/// Failures are <see cref="ZipExtractionException"/>s that keep their cause.
/// </summary>
public static class ZipExtractor
{
    const int BufferSize = 1 << 16;

    /// <summary>
    /// Extracts every entry of the archive at <paramref name="zipPath"/> into <paramref name="folder"/>.
    /// True when the archive was read to its end; false with the reason (and its cause) otherwise.
    /// Entries written before a failure stay.
    /// </summary>
    public static bool TryExtract(string zipPath, string folder, ZipLimits limits, out string error)
    {
        error = "";
        try
        {
            using var file = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
            Extract(file, folder, limits);
            return true;
        }
        catch (Exception ex) when (ex is ZipExtractionException or IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            error = Describe(ex);
            return false;
        }
    }

    /// <summary>Extracts every entry of the archive in <paramref name="archive"/> into <paramref name="folder"/>; throws on failure.</summary>
    public static void Extract(Stream archive, string folder, ZipLimits limits)
    {
        using var zip = Open(archive, limits);
        var budget = new ZipBudget(limits);
        foreach (var entry in zip.Entries) WriteEntry(entry, folder, budget);
    }

    /// <summary>Opens an archive for reading and refuses one with more entries than the limit allows.</summary>
    public static ZipArchive Open(Stream archive, ZipLimits limits, bool leaveOpen = true)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            throw new ZipExtractionException("the archive cannot be read", ex);
        }
        if (zip.Entries.Count > limits.MaxEntries)
        {
            int count = zip.Entries.Count;
            zip.Dispose();
            throw new ZipExtractionException("the archive has " + count + " entries, more than the limit of " + limits.MaxEntries);
        }
        return zip;
    }

    /// <summary>
    /// Writes one entry under <paramref name="folder"/>, replacing a file that is there, and counts it
    /// against <paramref name="budget"/>. Throws <see cref="ZipExtractionException"/> when the entry cannot
    /// be written or a limit is passed.
    /// </summary>
    public static ZipEntryOutcome WriteEntry(ZipArchiveEntry entry, string folder, ZipBudget budget)
    {
        if (++budget.Entries > budget.Limits.MaxEntries)
            throw new ZipExtractionException("the archive has more entries than the limit of " + budget.Limits.MaxEntries);
        var name = entry.FullName;
        if (string.IsNullOrEmpty(name)) return ZipEntryOutcome.Skipped;
        bool isFolder = name.EndsWith('/') || name.EndsWith('\\');
        var trimmed = isFolder ? name.TrimEnd('/', '\\') : name;
        if (trimmed.Length == 0) return ZipEntryOutcome.Skipped;

        var target = ContainedPath.Resolve(folder, trimmed, out var reason);
        if (target == null || HasDotDot(trimmed))
        {
            Log.Warning("zip: skipped the entry \"" + name + "\": " + (target == null ? reason : "the file name climbs with \"..\""));
            return ZipEntryOutcome.Skipped;
        }
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (LinkOnTheWay(target, root))
        {
            Log.Warning("zip: skipped the entry \"" + name + "\": a link on its way would lead out of " + root);
            return ZipEntryOutcome.Skipped;
        }

        try
        {
            if (isFolder)
            {
                Directory.CreateDirectory(target);
                return ZipEntryOutcome.Folder;
            }
            var parent = Path.GetDirectoryName(target);
            if (parent != null) Directory.CreateDirectory(parent);
            if (Directory.Exists(target)) throw new ZipExtractionException("the entry \"" + name + "\" would replace a folder");
            File.Delete(target);
            using var input = entry.Open();
            using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize);
            var buffer = new byte[BufferSize];
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (n > budget.Limits.MaxTotalBytes - budget.Bytes)
                    throw new ZipExtractionException("the archive holds more than the limit of " + budget.Limits.MaxTotalBytes + " bytes (at \"" + name + "\")");
                output.Write(buffer, 0, n);
                budget.Bytes += n;
            }
            return ZipEntryOutcome.File;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            throw new ZipExtractionException("the entry \"" + name + "\" could not be written", ex);
        }
    }

    /// <summary>The message with every cause under it, so one log line says what went wrong.</summary>
    public static string Describe(Exception ex)
    {
        var text = ex.Message;
        for (var inner = ex.InnerException; inner != null; inner = inner.InnerException)
            text += " (" + inner.GetType().Name + ": " + inner.Message + ")";
        return text;
    }

    // "a/../b" stays inside, but no archive a content tool writes has it; refusing it keeps the rule simple.
    static bool HasDotDot(string name)
    {
        foreach (var part in name.Split('/', '\\'))
            if (part == "..") return true;
        return false;
    }

    static bool LinkOnTheWay(string target, string root)
    {
        for (var path = target; path != null && path.Length > root.Length; path = Path.GetDirectoryName(path))
            if (SafeFile.IsLink(path)) return true;
        return false;
    }
}

/// <summary>An extraction that could not go on; the cause, when there is one, is kept.</summary>
public sealed class ZipExtractionException : Exception
{
    public ZipExtractionException(string message) : base(message) { }

    public ZipExtractionException(string message, Exception inner) : base(message, inner) { }
}
