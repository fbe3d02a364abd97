using Engine.Logging;

namespace AppCore;

/// <summary>
/// Deletes the writable content root after an application update, and nothing else: the root has
/// to lie strictly inside the data root, no folder on the way down to it may be a link, and links
/// met inside it are removed as links, never followed. A file that cannot be deleted is logged and
/// the rest still goes.
/// </summary>
public static class ContentRootCleaner
{
    /// <summary>
    /// Deletes <paramref name="contentRoot"/> with everything in it when it lies inside
    /// <paramref name="dataRoot"/>. True when it is gone afterwards (or was never there).
    /// </summary>
    public static bool Delete(string contentRoot, string dataRoot)
    {
        string root, data;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
            data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataRoot));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error("content root: cannot make sense of the path " + contentRoot + ": " + ex.Message + "; nothing is deleted");
            return false;
        }

        if (!IsStrictlyInside(root, data))
        {
            Log.Error("content root: " + root + " is not inside the data folder " + data + "; nothing is deleted");
            return false;
        }
        if (!Path.Exists(root) && !IsLink(root)) return true;
        if (PassesThroughLink(root, data))
        {
            Log.Error("content root: the way from " + data + " to " + root + " goes through a link; nothing is deleted");
            return false;
        }

        // A content root that is itself a link goes as a link; its target stays.
        bool clean;
        if (IsLink(root)) clean = DeleteEntry(Directory.Exists(root) ? new DirectoryInfo(root) : new FileInfo(root));
        else if (File.Exists(root)) clean = DeleteEntry(new FileInfo(root));
        else clean = DeleteTree(new DirectoryInfo(root));
        if (!clean) Log.Warning("content root: " + root + " could not be deleted completely");
        return clean && !Path.Exists(root);
    }

    static bool IsStrictlyInside(string path, string folder)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return path.Length > folder.Length + 1
            && path.StartsWith(folder, comparison)
            && (path[folder.Length] == Path.DirectorySeparatorChar || path[folder.Length] == Path.AltDirectorySeparatorChar);
    }

    // Every folder below the data root down to the content root must be a plain folder; a link
    // anywhere on the way would make the deletion land somewhere else.
    static bool PassesThroughLink(string root, string data)
    {
        for (var dir = Path.GetDirectoryName(root); dir != null && dir.Length > data.Length; dir = Path.GetDirectoryName(dir))
            if (IsLink(dir)) return true;
        return false;
    }

    static bool IsLink(string path)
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

    static bool DeleteTree(DirectoryInfo dir)
    {
        bool clean = true;
        FileSystemInfo[] entries;
        try
        {
            entries = dir.GetFileSystemInfos();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("content root: cannot list " + dir.FullName + ": " + ex.Message);
            return false;
        }
        foreach (var entry in entries)
        {
            if (entry.LinkTarget == null && entry is DirectoryInfo sub) clean &= DeleteTree(sub);
            else clean &= DeleteEntry(entry);
        }
        return clean && DeleteEntry(dir);
    }

    // Removes one file, one empty folder, or one link (of either kind) without touching its target.
    static bool DeleteEntry(FileSystemInfo entry)
    {
        try
        {
            if (entry is DirectoryInfo) Directory.Delete(entry.FullName);
            else File.Delete(entry.FullName);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("content root: cannot delete " + entry.FullName + ": " + ex.Message);
            return false;
        }
    }
}
