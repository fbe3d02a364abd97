namespace AppCore;

/// <summary>One change of a patch package: the operation, the path relative to the content root, and for "mod" the MD5 of the new content.</summary>
public sealed record PatchLine(int Number, string Text, string Op, string Path, string Md5)
{
    public const string New = "new";
    public const string Mod = "mod";
    public const string Del = "del";
}

/// <summary>
/// The change list "update.manifest" of a patch package: lines of "op|relative path|md5", fields
/// trimmed, "\" and "/" both separators, empty lines skipped. The whole list is read and checked
/// before anything is applied, so a package with a line this client does not understand (an
/// unknown operation, a path that leaves its folder) changes nothing instead of half the content.
/// </summary>
public static class PatchManifest
{
    public const string FileName = "update.manifest";
    public const string VersionFileName = "version.txt";

    /// <summary>
    /// Parses the manifest text. The lines come back in the order they are applied: as listed, except
    /// that the lines that replace "version.txt" go last, so that a step killed half-way is still at
    /// its old version and runs again on the next start. Null with a reason when a line is refused.
    /// An empty line stays in the list as null, because it still counts in the progress.
    /// </summary>
    public static List<PatchLine?>? Parse(string text, out string error)
    {
        error = "";
        var lines = new List<PatchLine?>();
        var last = new List<PatchLine?>();
        var raw = text.Split('\n');
        int count = raw.Length;
        // A final newline does not make one more line.
        if (count > 0 && raw[count - 1].Trim().Length == 0 && text.EndsWith('\n')) count--;
        for (int i = 0; i < count; i++)
        {
            var line = raw[i].TrimEnd('\r');
            if (line.Trim().Length == 0)
            {
                lines.Add(null);
                continue;
            }
            var normalized = line.Replace('\\', '/');
            var fields = normalized.Split('|');
            var op = fields[0].Trim();
            var rel = fields.Length > 1 ? fields[1].Trim() : "";
            var md5 = fields.Length > 2 ? fields[2].Trim() : "";
            if (op != PatchLine.New && op != PatchLine.Mod && op != PatchLine.Del)
            {
                error = "line " + (i + 1) + " has the unknown operation \"" + op + "\": " + line;
                return null;
            }
            if (!IsPlainRelativePath(rel, out var why))
            {
                error = "line " + (i + 1) + " is refused (" + why + "): " + line;
                return null;
            }
            if (op == PatchLine.Mod && md5.Length != 32)
            {
                error = "line " + (i + 1) + " has no 32-digit MD5: " + line;
                return null;
            }
            var parsed = new PatchLine(i + 1, line, op, rel, md5);
            (string.Equals(rel, VersionFileName, StringComparison.OrdinalIgnoreCase) ? last : lines).Add(parsed);
        }
        lines.AddRange(last);
        return lines;
    }

    /// <summary>
    /// True for a path that can only name something below its root: not empty, not rooted, no drive,
    /// no "." or ".." parts, no NUL. The full-path check against the root is made again where the path
    /// is used; this one lets a package be refused before any line is applied.
    /// </summary>
    public static bool IsPlainRelativePath(string rel, out string reason)
    {
        reason = "";
        if (rel.Length == 0) reason = "no path";
        else if (rel.Contains('\0')) reason = "a NUL character in the path";
        else if (rel.StartsWith('/') || System.IO.Path.IsPathRooted(rel)) reason = "an absolute path";
        else if (rel.Length > 1 && rel[1] == ':') reason = "a drive path";
        else if (rel.EndsWith('/')) reason = "a folder, not a file";
        else
            foreach (var part in rel.Split('/'))
                if (part is "" or "." or "..") { reason = "a \"" + part + "\" part in the path"; break; }
        return reason.Length == 0;
    }
}
