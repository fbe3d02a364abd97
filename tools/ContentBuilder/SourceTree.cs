using Engine.Content.Sources;
using Engine.Content;

namespace ContentBuilder;

/// <summary>A folder of demo/scripts that becomes one Lua bundle.</summary>
public sealed record LuaFolder(string Key, string RelPath, string Folder, string OutputFile, List<string> Files)
{
    /// <summary>The bundle name inside the file: its path without extension.</summary>
    public string BundleName => OutputFile[..^AssetNames.BundleExtension.Length];
}

/// <summary>
/// The demo source folder, sorted into what the build makes of it (see demo/README.md):
/// bundles/ (one bundle per folder that holds files), scripts/ (one Lua bundle per folder that holds Lua
/// files), resources/ (the built-in resources, one bundle), scenes/ (scene files, copied), packaged/ (files
/// copied to the content root as they are).
/// </summary>
public sealed class SourceTree
{
    public const string BundlesFolder = "bundles";
    public const string ScriptsFolder = "scripts";
    public const string ScenesFolder = "scenes";
    public const string PackagedFolder = "packaged";
    public const string ResourcesFolder = "resources";

    /// <summary>The bundle the name maps are added to.</summary>
    public const string MapBundle = NameMaps.MapBundle;

    public string Root { get; private init; } = "";
    public List<BundleSource> Bundles { get; } = new();
    public List<LuaFolder> LuaFolders { get; } = new();
    public List<string> Scenes { get; } = new();
    public List<string> Packaged { get; } = new();

    /// <summary>The built-in resources: demo/resources and all below it, one bundle "resources".</summary>
    public BundleSource? Resources { get; private set; }

    public static SourceTree Scan(string root, BuildReport report)
    {
        var tree = new SourceTree { Root = Path.GetFullPath(root) };
        tree.ScanBundles(report);
        tree.ScanScripts(report);
        tree.Scenes.AddRange(Files(Path.Combine(tree.Root, ScenesFolder), recursive: true));
        tree.Packaged.AddRange(Files(Path.Combine(tree.Root, PackagedFolder), recursive: true));
        var resources = Files(Path.Combine(tree.Root, ResourcesFolder), recursive: true);
        if (resources.Count > 0)
            tree.Resources = new BundleSource(ResourceStore.BundleName, Path.Combine(tree.Root, ResourcesFolder), ResourcesFolder, resources);
        return tree;
    }

    void ScanBundles(BuildReport report) => Bundles.AddRange(BundleFolders.Scan(Path.Combine(Root, BundlesFolder), report));

    void ScanScripts(BuildReport report)
    {
        var top = Path.Combine(Root, ScriptsFolder);
        var byKey = new Dictionary<string, LuaFolder>(StringComparer.Ordinal);
        foreach (var dir in Folders(top).Prepend(top))
        {
            if (!Directory.Exists(dir)) continue;
            var files = Files(dir, recursive: false).Where(f => f.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)).ToList();
            if (files.Count == 0) continue;
            var rel = dir == top ? "" : Path.GetRelativePath(top, dir).Replace('\\', '/');
            var key = LuaNaming.Key(rel);
            var output = LuaNaming.OutputFile(rel, key);
            if (byKey.TryGetValue(key, out var other))
            {
                report.Error($"{ScriptsFolder}/{rel} and {ScriptsFolder}/{other.RelPath} both make the Lua bundle '{key}'");
                continue;
            }
            var folder = new LuaFolder(key, rel, dir, output, files);
            byKey[key] = folder;
            LuaFolders.Add(folder);
        }
        LuaFolders.Sort((a, b) => string.CompareOrdinal(a.OutputFile, b.OutputFile));
    }

    static IEnumerable<string> Folders(string top) => BundleFolders.Folders(top);

    static List<string> Files(string dir, bool recursive) => BundleFolders.Files(dir, recursive);
}

/// <summary>
/// Lua bundle names: the key is "lua_" and the folder path below demo/scripts with "/" as "_", in lower case
/// ("LuaScripts/game" gives "lua_luascripts_game"; files directly in demo/scripts give "lua"). Bundles go
/// under "lua64/scripts/", language tables (folders below "LuaScripts/game/orignal/config/strings/LANG/")
/// under "lua64/languages/LANG/". Each script is a text asset named after its file plus ".bytes".
/// </summary>
public static class LuaNaming
{
    public const string ScriptsRoot = "lua64/scripts/";
    public const string LanguagesRoot = "lua64/languages/";
    const string StringsFolder = "luascripts/game/orignal/config/strings/";

    public static string Key(string folderPath) =>
        folderPath.Length == 0 ? "lua" : "lua_" + folderPath.Replace('\\', '/').Trim('/').Replace('/', '_').ToLowerInvariant();

    public static string OutputFile(string folderPath, string key)
    {
        var lower = folderPath.Replace('\\', '/').ToLowerInvariant() + "/";
        if (lower.StartsWith(StringsFolder, StringComparison.Ordinal))
        {
            var language = lower[StringsFolder.Length..].Split('/')[0];
            if (language.Length > 0 && lower.Length > StringsFolder.Length + language.Length + 1)
                return LanguagesRoot + language + "/" + key + AssetNames.BundleExtension;
        }
        return ScriptsRoot + key + AssetNames.BundleExtension;
    }

    /// <summary>"Main.lua" gives "Main.lua.bytes".</summary>
    public static string AssetName(string fileName) =>
        (fileName.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? fileName : fileName + ".lua") + ".bytes";
}
