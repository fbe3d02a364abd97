/*
 * Runs a content build in two stages with one check between them. Run first scans the sources and
 * plans each bundle: Plan compares the key made by Key with the cache, then reuses the recorded
 * summary or imports the bundle into memory. The dependency graph and the scenes are checked next,
 * and an error in the report ends the build there. After that come the bundles, the manifest and
 * file lists that need their hashes, the stale sweep and the cache for the next build.
 */
using Engine.Content.Sources;
using System.Security.Cryptography;
using System.Text;
using Engine.Content;

namespace ContentBuilder;

/// <summary>
/// Built counts output files written, manifest and lists included, not just bundles; Unchanged also
/// counts bundles kept from the cache. A failed run gives zero for all three counts.
/// </summary>
public sealed record BuildResult(int Built, int Unchanged, int Removed, bool Failed)
{
    public BuildReport? Report { get; init; }
}

/// <summary>
/// Turns the demo sources into the packaged content folder (see demo/README.md): one bundle per source
/// folder, the Lua bundles, the built-in resources, the name maps, the build manifest "StreamingAssets",
/// the scenes, the version files and the file lists. A bundle whose sources are unchanged since the last build is not made again
/// (the build cache records what each output was made from), and no output is rewritten with the bytes it
/// holds already. Nothing is written when any source fails.
/// </summary>
public static class ContentBuild
{
    /// <summary>Moves whenever the builder would make different bytes from the same sources.</summary>
    const string BuilderVersion = "contentbuilder-1";

    public const string FileList = "files.txt";
    public const string LuaFileList = "luafiles.txt";

    /// <summary>
    /// Bytes is null for a bundle reused from the cache and for a failed import; the failed one
    /// also has an empty InputKey, which tells them apart.
    /// </summary>
    sealed record Planned(BundleSummary Summary, byte[]? Bytes);

    public static BuildResult Run(string sourceDir, string outDir, BuildReport? report = null, bool force = false)
    {
        report ??= new BuildReport();
        if (!Directory.Exists(sourceDir))
        {
            report.Error($"source folder '{sourceDir}' does not exist");
            return new BuildResult(0, 0, 0, true) { Report = report };
        }
        var tree = SourceTree.Scan(sourceDir, report);
        var output = new OutputFolder(outDir);
        // An empty cache matches no key, so force imports every bundle again; OutputFolder.Write
        // still leaves files with equal bytes alone.
        var cache = force ? new BuildCache() : BuildCache.Load(output.Root, report);
        // Filled during the run but saved only at the end, so a build that stops early leaves the
        // old cache file in place.
        var next = new BuildCache();

        var bundles = new List<Planned>();
        // The map bundle waits until these are planned, because its maps are built from their
        // entries.
        foreach (var source in tree.Bundles.Where(b => b.Name != SourceTree.MapBundle))
            bundles.Add(Plan(source.Name, source.OutputFile, Key(tree, source.Folder, source.Files, source.Name, "", cache, next), cache, output,
                () => BundleImporter.Import(source, report)));

        var luaBundles = tree.LuaFolders.Select(folder =>
            Plan(folder.BundleName, folder.OutputFile, Key(tree, folder.Folder, folder.Files, folder.Key, "lua", cache, next), cache, output,
                () => LuaImporter.Import(folder, report))).ToList();

        // An empty InputKey marks a failed import, which has no entries to offer the maps.
        var maps = NameMaps.Build(bundles.Where(p => p.Summary.InputKey.Length > 0).Select(p => (p.Summary.Name, (IReadOnlyList<EntrySummary>)p.Summary.Entries)), report);
        var mapSource = tree.Bundles.FirstOrDefault(b => b.Name == SourceTree.MapBundle)
                        ?? new BundleSource(SourceTree.MapBundle, Path.Combine(tree.Root, SourceTree.BundlesFolder, SourceTree.MapBundle), $"{SourceTree.BundlesFolder}/{SourceTree.MapBundle}", []);
        // This text goes into the key as extra input: when an asset in another bundle alters the
        // maps, the map bundle's own files are the same but its key changes.
        var mapsText = NameMaps.Json(maps.Prefabs) + NameMaps.Json(maps.Assets) + NameMaps.Json(maps.Rare);
        bundles.Add(Plan(mapSource.Name, mapSource.OutputFile, Key(tree, mapSource.Folder, mapSource.Files, mapSource.Name, mapsText, cache, next), cache, output,
            () => BundleImporter.Import(mapSource, report, w => NameMaps.AddTo(w, maps))));
        // Planned after the maps, so its assets are in none of them, though it does take part in
        // the dependency graph.
        if (tree.Resources is { } res)
            bundles.Add(Plan(res.Name, res.OutputFile, Key(tree, res.Folder, res.Files, res.Name, "", cache, next), cache, output,
                () => BundleImporter.Import(res, report)));
        bundles.Sort((a, b) => string.CompareOrdinal(a.Summary.Name, b.Summary.Name));

        // Cached summaries carry their references, so an unchanged bundle is still reported when
        // an asset it refers to has gone from another bundle.
        var graph = DependencyGraph.Build(bundles.Select(b => b.Summary), report);
        if (!report.Failed && graph.FindCycle() is { } cycle) report.Error(cycle);
        var scenes = ReadScenes(tree, report);
        if (report.Failed)
        {
            report.Progress($"failed with {report.Errors.Count} error(s); nothing was written to {output.Root}");
            return new BuildResult(0, 0, 0, true) { Report = report };
        }

        Directory.CreateDirectory(output.Root);
        var written = new List<BundleSummary>();
        foreach (var p in bundles.Concat(luaBundles)) written.Add(Write(p, output, report));
        foreach (var s in written) next.Bundles[s.File] = s;

        // The graph was built without the Lua bundles, so Direct and All give empty lists for
        // them.
        var manifestRecords = written.OrderBy(s => s.File, StringComparer.Ordinal).Select(s => new ManifestBundle(
            s.File, s.Hash,
            graph.Direct(s.Name).Select(d => d + AssetNames.BundleExtension).ToArray(),
            graph.All(s.Name).Select(d => d + AssetNames.BundleExtension).ToArray())).ToList();
        var manifest = new BundleWriter(AssetNames.ManifestBundleName).AddManifest(manifestRecords).ToArray();
        if (output.Write(AssetNames.ManifestBundleName, manifest)) report.Progress($"wrote {AssetNames.ManifestBundleName} (manifest of {manifestRecords.Count} bundles)");

        var md5 = written.ToDictionary(s => s.File, s => s.Md5, StringComparer.Ordinal);
        md5[AssetNames.ManifestBundleName] = OutputFolder.Md5(manifest);
        foreach (var (rel, bytes) in scenes.Concat(ReadPackaged(tree)))
        {
            if (output.Write(rel, bytes)) report.Progress($"wrote {rel}");
            md5[rel] = OutputFolder.Md5(bytes);
        }
        var luaList = Encoding.UTF8.GetBytes(string.Concat(luaBundles.Select(l => l.Summary.File + "\n")));
        output.Write(LuaFileList, luaList);
        md5[LuaFileList] = OutputFolder.Md5(luaList);
        // One "path|md5" line per output, in ordinal order, so equal outputs give an equal list.
        // The list leaves itself out, since it cannot hold its own hash.
        output.Write(FileList, Encoding.UTF8.GetBytes(string.Concat(md5.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}|{p.Value}\n"))));

        // Must follow the last Write or Keep: a file of the previous build that is not yet in
        // Produced counts as stale and is deleted.
        var removed = output.RemoveStale(cache.Outputs);
        next.Outputs = output.Produced.OrderBy(p => p, StringComparer.Ordinal).ToList();
        next.Save(output.Root);
        report.Progress($"{Plural(bundles.Count, "bundle")}, {Plural(luaBundles.Count, "Lua bundle")}, {Plural(scenes.Count, "scene")}: " +
                        $"{output.Written} written, {output.Unchanged} unchanged, {removed} removed -> {output.Root}");
        return new BuildResult(output.Written, output.Unchanged, removed, false) { Report = report };
    }

    static string Plural(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    /// <summary>A bundle from the cache when its inputs and its file are as the last build left them, else made anew.</summary>
    static Planned Plan(string name, string file, string key, BuildCache cache, OutputFolder output, Func<ImportedBundle?> import)
    {
        // All three must hold: a record for this file, the same key, and a file on disk with the
        // recorded size and time. A bundle deleted from the output folder is therefore made again
        // although its sources are unchanged.
        if (cache.Bundles.TryGetValue(file, out var known) && known.InputKey == key && output.IsIntact(file, known.Size, known.Ticks))
            return new Planned(known, null);
        var made = import();
        var entries = made?.Entries ?? [];
        // A failed import plans nothing to write; the build stops before writing anyway.
        return new Planned(new BundleSummary(name, file, made is null ? "" : key, "", "", 0, 0, entries, made?.References ?? []), made?.Bytes);
    }

    static BundleSummary Write(Planned p, OutputFolder output, BuildReport report)
    {
        if (p.Bytes is null)
        {
            output.Keep(p.Summary.File);
            return p.Summary;
        }
        if (output.Write(p.Summary.File, p.Bytes))
            report.Progress($"wrote {p.Summary.File} ({Plural(p.Summary.Entries.Count, "asset")}, {p.Bytes.Length / 1024.0:0.0} KB)");
        // Taken after the write, since IsIntact compares these values at the next build; if the
        // bytes were equal already, this is the older file's time stamp.
        var (size, ticks) = output.Stamp(p.Summary.File);
        // Keeps the first 32 of the 64 hex digits, which is 128 of SHA-256's 256 bits.
        var hash = Convert.ToHexString(SHA256.HashData(p.Bytes))[..32].ToLowerInvariant();
        return p.Summary with { Hash = hash, Md5 = OutputFolder.Md5(p.Bytes), Size = size, Ticks = ticks };
    }

    /// <summary>The hash of everything a bundle is made from: its source files, its name and any generated input.</summary>
    static string Key(SourceTree tree, string folder, List<string> files, string name, string extra, BuildCache cache, BuildCache next)
    {
        var text = new StringBuilder().Append(BuilderVersion).Append('|').Append(BundleFormat.Version).Append('|').Append(name).Append('\n');
        foreach (var f in files)
        {
            var full = Path.Combine(folder, f);
            // The name is hashed along with the content, so renaming a file changes the key even
            // when its bytes stay the same; the order of the list counts as well.
            text.Append(f).Append('\0').Append(cache.HashOf(full, Path.GetRelativePath(tree.Root, full).Replace('\\', '/'), next)).Append('\n');
        }
        text.Append(extra);
        return OutputFolder.Sha(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// An invalid scene is reported and the loop goes on, so one run shows every bad scene; a file
    /// with another extension only gets a warning.
    /// </summary>
    static List<(string Rel, byte[] Bytes)> ReadScenes(SourceTree tree, BuildReport report)
    {
        var result = new List<(string, byte[])>();
        foreach (var rel in tree.Scenes)
        {
            var where = $"{SourceTree.ScenesFolder}/{rel}";
            if (!rel.EndsWith(Engine.Scenes.SceneNames.Extension, StringComparison.OrdinalIgnoreCase))
            {
                report.Warning($"{where}: not a scene file (*{Engine.Scenes.SceneNames.Extension}); left out");
                continue;
            }
            var bytes = File.ReadAllBytes(Path.Combine(tree.Root, SourceTree.ScenesFolder, rel));
            if (!Engine.Scenes.ObjectTemplate.ValidateScene(Encoding.UTF8.GetString(bytes), where, out var error)) report.Error(error ?? where);
            else result.Add(($"{SourceTree.ScenesFolder}/{rel}", bytes));
        }
        return result;
    }

    static IEnumerable<(string Rel, byte[] Bytes)> ReadPackaged(SourceTree tree) =>
        tree.Packaged.Select(rel => (rel, File.ReadAllBytes(Path.Combine(tree.Root, SourceTree.PackagedFolder, rel))));
}
