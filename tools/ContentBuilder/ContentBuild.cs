using Engine.Logging;

namespace ContentBuilder;

public sealed record BuildResult(int Built, int Unchanged, int Removed, bool Failed);

/// <summary>
/// Turns the demo sources into the packaged content folder. Each source folder maps to one output
/// folder; a file is rebuilt only when its size or time stamp differ from the output's, so a run on
/// unchanged sources touches nothing.
/// </summary>
public static class ContentBuild
{
    private static readonly (string From, string To)[] Folders =
    [
        ("scenes", "scenes"),
        ("templates", "templates"),
        ("images", "images"),
        ("scripts", "lua"),
        ("proto", "proto"),
    ];

    public static BuildResult Run(string sourceDir, string outDir)
    {
        if (!Directory.Exists(sourceDir))
        {
            Log.Error($"content: source folder '{sourceDir}' does not exist");
            return new BuildResult(0, 0, 0, true);
        }
        int built = 0, unchanged = 0, removed = 0;
        var failed = false;
        foreach (var (from, to) in Folders)
        {
            var src = Path.Combine(sourceDir, from);
            var dst = Path.Combine(outDir, to);
            var wanted = new HashSet<string>(StringComparer.Ordinal);
            if (Directory.Exists(src))
            {
                foreach (var file in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
                {
                    var rel = Path.GetRelativePath(src, file);
                    if (Path.GetFileName(rel).StartsWith('.')) continue;
                    wanted.Add(rel);
                    var target = Path.Combine(dst, rel);
                    try
                    {
                        if (IsUpToDate(file, target)) { unchanged++; continue; }
                        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                        File.Copy(file, target, overwrite: true);
                        File.SetLastWriteTimeUtc(target, File.GetLastWriteTimeUtc(file));
                        built++;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Error($"content: cannot write '{target}': {e.Message}");
                        failed = true;
                    }
                }
            }
            if (!Directory.Exists(dst)) continue;
            foreach (var stale in Directory.EnumerateFiles(dst, "*", SearchOption.AllDirectories).ToList())
            {
                if (wanted.Contains(Path.GetRelativePath(dst, stale))) continue;
                File.Delete(stale);
                removed++;
            }
        }
        return new BuildResult(built, unchanged, removed, failed);
    }

    private static bool IsUpToDate(string source, string target)
    {
        if (!File.Exists(target)) return false;
        var s = new FileInfo(source);
        var t = new FileInfo(target);
        return s.Length == t.Length && s.LastWriteTimeUtc == t.LastWriteTimeUtc;
    }
}
