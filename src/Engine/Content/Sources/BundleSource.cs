using Engine.Content;

namespace Engine.Content.Sources;

/// <summary>Where an import says what is wrong with its sources; any error means the import failed.</summary>
public interface IImportReport
{
    void Warning(string line);

    void Error(string line);
}

/// <summary>A report that only keeps what it is told, for imports made at run time.</summary>
public sealed class KeptReport : IImportReport
{
    public List<string> Warnings { get; } = new();
    public List<string> Errors { get; } = new();

    public void Warning(string line) => Warnings.Add(line);

    public void Error(string line) => Errors.Add(line);
}

/// <summary>A folder of bundle sources that becomes one bundle: the files directly in it, in ordinal order.</summary>
public sealed record BundleSource(string Name, string Folder, string RelFolder, List<string> Files)
{
    /// <summary>The bundle file relative to the content folder.</summary>
    public string OutputFile => Name + AssetNames.BundleExtension;
}

/// <summary>One entry of a bundle, as the dependency check and the name maps need it.</summary>
public sealed record EntrySummary(string Name, AssetKind Kind, bool IsMain);

/// <summary>An asset path a source refers to.</summary>
public sealed record Reference(string From, string Path);

/// <summary>
/// The bundle folders of a source tree's "bundles" folder: every folder below it that directly holds
/// files is one bundle, named by its path in lower case ("uitexture/common"). Dot folders and dot
/// files are skipped.
/// </summary>
public static class BundleFolders
{
    public static List<BundleSource> Scan(string top, IImportReport report)
    {
        var bundles = new List<BundleSource>();
        var byName = new Dictionary<string, BundleSource>(StringComparer.Ordinal);
        var topName = Path.GetFileName(Path.TrimEndingDirectorySeparator(top));
        foreach (var dir in Folders(top))
        {
            var files = Files(dir, recursive: false);
            if (files.Count == 0) continue;
            var rel = Path.GetRelativePath(top, dir).Replace('\\', '/');
            var name = AssetNames.NormalizeBundleName(rel);
            if (!AssetNames.IsSafeName(name, out var why)) { report.Error($"{topName}/{rel}: not usable as a bundle name: {why}"); continue; }
            if (name == AssetNames.NormalizeBundleName(AssetNames.ManifestBundleName) || name == ResourceStore.BundleName || name.StartsWith("lua/", StringComparison.Ordinal)
                || name.StartsWith("lua64/", StringComparison.Ordinal) || name is "lua" or "lua64")
            {
                report.Error($"{topName}/{rel}: the bundle name '{name}' is reserved for the manifest, the built-in resources and the Lua bundles");
                continue;
            }
            if (byName.TryGetValue(name, out var other))
            {
                report.Error($"{topName}/{rel} and {other.RelFolder} both make the bundle '{name}' (bundle names are lower case)");
                continue;
            }
            var source = new BundleSource(name, dir, $"{topName}/{rel}", files);
            byName[name] = source;
            bundles.Add(source);
        }
        bundles.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return bundles;
    }

    /// <summary>Every folder below <paramref name="top"/> outside dot folders, in ordinal order.</summary>
    public static IEnumerable<string> Folders(string top) =>
        Directory.Exists(top)
            ? Directory.EnumerateDirectories(top, "*", SearchOption.AllDirectories)
                .Where(d => !Path.GetRelativePath(top, d).Split(Path.DirectorySeparatorChar).Any(s => s.StartsWith('.')))
                .OrderBy(d => d, StringComparer.Ordinal)
            : [];

    /// <summary>File paths relative to <paramref name="dir"/>, "/" separated, without dot files, in ordinal order.</summary>
    public static List<string> Files(string dir, bool recursive)
    {
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*", recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Where(rel => !rel.Split('/').Any(s => s.StartsWith('.')) && !rel.EndsWith(".partial", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
    }
}
