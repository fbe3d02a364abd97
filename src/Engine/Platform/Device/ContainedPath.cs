namespace Engine.Platform;

/// <summary>
/// Turns a relative path from a caller into a full path that stays inside a root folder.
/// Packaged-file names come from scripts and content, so "../" or an absolute path must not
/// reach files outside the folder they are meant for.
/// </summary>
public static class ContainedPath
{
    /// <summary>
    /// The full path of <paramref name="relative"/> under <paramref name="root"/>, or null with a
    /// reason when it is empty, absolute, contains a NUL character, or leads out of the root.
    /// Backslashes count as separators, so a path written on another system means the same.
    /// </summary>
    public static string? Resolve(string root, string? relative, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(relative))
        {
            reason = "the file name is empty";
            return null;
        }
        if (relative.Contains('\0'))
        {
            reason = "the file name contains a NUL character";
            return null;
        }
        var normalized = relative.Replace('\\', '/');
        if (Path.IsPathRooted(normalized) || normalized.StartsWith('/') || (normalized.Length > 1 && normalized[1] == ':'))
        {
            reason = "the file name is an absolute path";
            return null;
        }
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(fullRoot, normalized));
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, comparison))
        {
            reason = "the file name leads out of its folder";
            return null;
        }
        return full;
    }
}
