namespace AppCore;

/// <summary>Keeps names that come from scripts and content inside the folder they are meant for.</summary>
internal static class PathGuard
{
    /// <summary>
    /// True for a relative name made of plain segments (no "..", no root, no NUL); the scripts'
    /// module and file names must stay below the search folders.
    /// </summary>
    public static bool IsPlainRelative(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOf('\0') >= 0) return false;
        if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\')) return false;
        foreach (var segment in name.Split('/', '\\'))
            if (segment == "..") return false;
        return true;
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>; false when it would leave the root.</summary>
    public static bool TryContain(string root, string relative, out string path)
    {
        path = "";
        if (!IsPlainRelative(relative)) return false;
        try
        {
            string fullRoot = Path.GetFullPath(root);
            string full = Path.GetFullPath(Path.Combine(fullRoot, relative));
            string prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
            if (!full.StartsWith(prefix, StringComparison.Ordinal)) return false;
            path = full;
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
