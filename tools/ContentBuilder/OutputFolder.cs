using System.Security.Cryptography;

namespace ContentBuilder;

/// <summary>
/// The packaged content folder. A file is written only when its bytes differ from what is there, through a
/// temporary file and a rename, so a reader never sees half a file and unchanged outputs keep their time
/// stamps. It remembers what it wrote and what it left alone, for the summary and the stale sweep.
/// </summary>
public sealed class OutputFolder(string root)
{
    readonly HashSet<string> _produced = new(StringComparer.Ordinal);

    public string Root { get; } = Path.GetFullPath(root);
    public int Written { get; private set; }
    public int Unchanged { get; private set; }
    public IReadOnlyCollection<string> Produced => _produced;

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Writes the file unless it holds these bytes already; true when it was written.</summary>
    public bool Write(string relative, byte[] bytes)
    {
        _produced.Add(relative);
        var path = PathOf(relative);
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            Unchanged++;
            return false;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".partial";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        Written++;
        return true;
    }

    /// <summary>Counts a file that was checked as up to date without reading it.</summary>
    public void Keep(string relative)
    {
        _produced.Add(relative);
        Unchanged++;
    }

    /// <summary>Whether the file still has the size and time stamp recorded when it was written.</summary>
    public bool IsIntact(string relative, long size, long mtimeTicks)
    {
        var info = new FileInfo(PathOf(relative));
        return info.Exists && info.Length == size && info.LastWriteTimeUtc.Ticks == mtimeTicks;
    }

    public (long Size, long Ticks) Stamp(string relative)
    {
        var info = new FileInfo(PathOf(relative));
        return (info.Length, info.LastWriteTimeUtc.Ticks);
    }

    /// <summary>Deletes files an earlier build made that this one did not; returns how many.</summary>
    public int RemoveStale(IEnumerable<string> previouslyProduced)
    {
        var removed = 0;
        foreach (var rel in previouslyProduced)
        {
            if (_produced.Contains(rel)) continue;
            var path = PathOf(rel);
            if (!File.Exists(path)) continue;
            File.Delete(path);
            removed++;
            RemoveEmptyFolders(Path.GetDirectoryName(path)!);
        }
        return removed;
    }

    void RemoveEmptyFolders(string dir)
    {
        while (dir.Length > Root.Length && Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any())
        {
            Directory.Delete(dir);
            dir = Path.GetDirectoryName(dir)!;
        }
    }

    public static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes)).ToLowerInvariant();

    public static string Sha(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant();
}
