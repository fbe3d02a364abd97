using System.IO.Compression;
using System.Security.Cryptography;
using Engine.Delta;

namespace ContentBuilder;

/// <summary>What one patch package holds: lines by operation, and the bytes of the deltas against the bytes they replace.</summary>
public sealed record PatchPackageReport(int New, int Mod, int Del, long DeltaBytes, long ChangedFileBytes, long PackageBytes);

/// <summary>
/// Makes the patch package that brings one built content folder to another: a zip with
/// "update.manifest" at its root (lines "op|relative path|md5 of the new content", "/" separators,
/// "version.txt" last), each added file at its path and a binary delta at path + ".delta" for each
/// changed file. A changed file whose delta would not be smaller than the file goes in whole as a
/// "new" line. Files only in the old folder become "del" lines; the build cache is no content.
/// </summary>
public static class PatchPackageBuilder
{
    public const string ManifestName = "update.manifest";
    const string VersionFile = "version.txt";

    public static PatchPackageReport Build(string fromFolder, string toFolder, string packagePath)
    {
        var from = Files(fromFolder);
        var to = Files(toFolder);
        var lines = new List<string>();
        var late = new List<string>();
        int added = 0, modified = 0, deleted = 0;
        long deltaBytes = 0, changedBytes = 0;

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(packagePath))!);
        var temporary = packagePath + ".tmp";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
        {
            foreach (var rel in to.Keys.Order(StringComparer.Ordinal))
            {
                var newBytes = File.ReadAllBytes(to[rel]);
                var md5 = Convert.ToHexStringLower(MD5.HashData(newBytes));
                string line;
                if (from.TryGetValue(rel, out var oldPath))
                {
                    var oldBytes = File.ReadAllBytes(oldPath);
                    if (oldBytes.AsSpan().SequenceEqual(newBytes)) continue;
                    var delta = new MemoryStream();
                    DeltaEncoder.Encode(oldBytes, newBytes, delta);
                    if (delta.Length < newBytes.Length)
                    {
                        Write(zip, rel + ".delta", delta.GetBuffer().AsSpan(0, (int)delta.Length));
                        deltaBytes += delta.Length;
                        changedBytes += newBytes.Length;
                        modified++;
                        line = "mod|" + rel + "|" + md5;
                    }
                    else
                    {
                        Write(zip, rel, newBytes);
                        added++;
                        line = "new|" + rel + "|" + md5;
                    }
                }
                else
                {
                    Write(zip, rel, newBytes);
                    added++;
                    line = "new|" + rel + "|" + md5;
                }
                (rel == VersionFile ? late : lines).Add(line);
            }
            foreach (var rel in from.Keys.Where(k => !to.ContainsKey(k)).Order(StringComparer.Ordinal))
            {
                (rel == VersionFile ? late : lines).Add("del|" + rel + "|");
                deleted++;
            }
            lines.AddRange(late);
            Write(zip, ManifestName, System.Text.Encoding.UTF8.GetBytes(string.Join("\n", lines) + (lines.Count > 0 ? "\n" : "")));
        }
        File.Move(temporary, packagePath, overwrite: true);
        return new PatchPackageReport(added, modified, deleted, deltaBytes, changedBytes, new FileInfo(packagePath).Length);
    }

    /// <summary>The content files of a built folder by relative path with "/" separators.</summary>
    static Dictionary<string, string> Files(string folder)
    {
        var root = Path.GetFullPath(folder);
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (rel == BuildCache.FileName || rel.StartsWith(BuildCache.FileName + ".", StringComparison.Ordinal)) continue;
            files[rel] = path;
        }
        return files;
    }

    static void Write(ZipArchive zip, string name, ReadOnlySpan<byte> bytes)
    {
        using var stream = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
        stream.Write(bytes);
    }
}
