using Engine.Logging;

namespace ContentBuilder;

/// <summary>What a chain build made: the content versions in order, their built folders, and the published folder.</summary>
public sealed record PatchChainResult(IReadOnlyList<string> Versions, IReadOnlyList<string> ContentFolders, string PublishFolder, IReadOnlyList<string> Packages)
{
    public bool Failed => Versions.Count == 0;
}

/// <summary>
/// Builds a chain of content versions from one source tree and its variations, and publishes the
/// patch packages between neighbours the way a content server serves them. A variation folder holds
/// only the files that differ from the version before it (its `packaged/version.txt` names the new
/// content version); variations apply in ordinal order of their folder names, each on top of the
/// ones before. The published folder gets `patch/{platform}/v{big version}/{P}-{N}.zip` for each
/// step and `patch/chain.txt` listing the versions oldest first.
/// </summary>
public static class PatchChainBuilder
{
    public const string ChainFileName = "chain.txt";

    /// <param name="sourceDir">The base sources (the first version).</param>
    /// <param name="variantsDir">Folder whose subfolders are the variations.</param>
    /// <param name="outDir">Gets `sources/N`, `content/N` (one built folder per version) and `published`.</param>
    /// <param name="platform">The platform folder the client asks under ("unknown" on a desktop).</param>
    /// <param name="bigVersion">The application's big version ("1.0.x").</param>
    public static PatchChainResult Build(string sourceDir, string variantsDir, string outDir, string platform, string bigVersion)
    {
        var variants = Directory.Exists(variantsDir)
            ? Directory.GetDirectories(variantsDir).OrderBy(d => Path.GetFileName(d), StringComparer.Ordinal).ToList()
            : new List<string>();
        var versions = new List<string>();
        var folders = new List<string>();
        var packages = new List<string>();
        var publish = Path.Combine(outDir, "published");
        var empty = new PatchChainResult(Array.Empty<string>(), Array.Empty<string>(), publish, Array.Empty<string>());

        // Each version's sources are the one before plus its variation; the variations folder itself
        // is left out when it sits inside the base sources.
        var sources = Path.Combine(outDir, "sources");
        if (Directory.Exists(sources)) Directory.Delete(sources, recursive: true);
        var current = Path.Combine(sources, "0");
        CopyTree(sourceDir, current, Path.GetFullPath(variantsDir));
        for (int step = 0; step <= variants.Count; step++)
        {
            if (step > 0)
            {
                var next = Path.Combine(sources, step.ToString(System.Globalization.CultureInfo.InvariantCulture));
                CopyTree(current, next, null);
                CopyTree(variants[step - 1], next, null);
                current = next;
            }
            var versionFile = Path.Combine(current, "packaged", "version.txt");
            var version = File.Exists(versionFile) ? File.ReadAllText(versionFile).Trim() : "";
            if (version.Length == 0 || versions.Contains(version))
            {
                Log.Error("chain: " + (step == 0 ? sourceDir : variants[step - 1]) + " names no new content version in packaged/version.txt");
                return empty;
            }
            var content = Path.Combine(outDir, "content", version);
            if (ContentBuild.Run(current, content).Failed)
            {
                Log.Error("chain: the content of version " + version + " did not build");
                return empty;
            }
            versions.Add(version);
            folders.Add(content);
        }

        var patchDir = Path.Combine(publish, "patch");
        var packageDir = Path.Combine(patchDir, platform, "v" + bigVersion);
        if (Directory.Exists(patchDir)) Directory.Delete(patchDir, recursive: true);
        Directory.CreateDirectory(packageDir);
        for (int i = 1; i < versions.Count; i++)
        {
            var package = Path.Combine(packageDir, versions[i - 1] + "-" + versions[i] + ".zip");
            var report = PatchPackageBuilder.Build(folders[i - 1], folders[i], package);
            Log.Info($"chain: {Path.GetFileName(package)}: {report.New} new, {report.Mod} mod, {report.Del} del; package {report.PackageBytes} bytes");
            packages.Add(package);
        }
        File.WriteAllText(Path.Combine(patchDir, ChainFileName),
            "# content versions, oldest first\n" + string.Join("\n", versions) + "\n");
        Log.Info("chain: published " + string.Join(" -> ", versions) + " in " + publish);
        return new PatchChainResult(versions, folders, publish, packages);
    }

    static void CopyTree(string from, string to, string? skip)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from))
        {
            if (skip != null && string.Equals(Path.GetFullPath(dir), skip, StringComparison.Ordinal)) continue;
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)), skip);
        }
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }
}
