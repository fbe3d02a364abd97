/*
 * Builds the demo twice, once as it stands and once from a copy with a replaced icon sheet, and
 * makes a patch package from the two outputs. A byte comparison of the output trees gives the list
 * of changed files that the package's manifest must match. The test then replays the manifest with
 * its own small applier on a copy of the first output and expects the second output back. Both
 * builds must finish before the package is made.
 */
using System.IO.Compression;
using System.Text;
using ContentBuilder;
using Engine.Delta;

namespace EndToEnd.ContentBuilderTests;

/// <summary>
/// `ContentBuilder patch` over two real builds of the demo that differ in one icon: the package holds
/// a delta for the changed icon bundle, and applied to the first build it gives the second byte for byte.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class PatchPackageTests : BuilderTest
{
    /// <summary>
    /// The parent of the source folder, so the outputs, the package and the applied tree lie beside
    /// the sources and not among them.
    /// </summary>
    string Root => Path.GetDirectoryName(Source)!;

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds GameRuntime.slnx. Above the
    /// drive's root the parent is null, which ends the loop and throws.
    /// </summary>
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GameRuntime.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void A_package_between_builds_that_differ_in_one_icon_rebuilds_the_second_from_the_first()
    {
        var demo = Path.Combine(RepoRoot(), "demo");
        var before = Path.Combine(Root, "before");
        var after = Path.Combine(Root, "after");
        var quiet = new BuildReport(TextWriter.Null, TextWriter.Null);
        Assert.False(ContentBuild.Run(demo, before, quiet).Failed);
        // The whole demo is copied first and the icon sheet replaced afterwards; the other way
        // round the copy would overwrite the variant.
        CopyTree(demo, Source);
        File.Copy(Path.Combine(demo, "variants", "v3", "bundles", "uitexture", "icons", "icons.png"),
            Path.Combine(Source, "bundles", "uitexture", "icons", "icons.png"), overwrite: true);
        Assert.False(ContentBuild.Run(Source, after, new BuildReport(TextWriter.Null, TextWriter.Null)).Failed);

        var package = Path.Combine(Root, "1-2.zip");
        var report = PatchPackageBuilder.Build(before, after, package);

        var lines = ManifestLines(package);
        // A file found only in the second build also counts as changed, since SameFile is false
        // when either side is missing. A file found only in the first build is not in this list,
        // so a "del" line in the manifest would fail the comparison below.
        var changed = Files(after).Where(rel => !SameFile(Path.Combine(before, rel), Path.Combine(after, rel))).ToList();
        Assert.Contains("uitexture/icons.bundra", changed);
        Assert.DoesNotContain("prefab/demo.bundra", changed);
        Assert.Equal(changed.Order(StringComparer.Ordinal), lines.Select(l => l.Path).Order(StringComparer.Ordinal));
        var icons = Assert.Single(lines, l => l.Path == "uitexture/icons.bundra");
        Assert.Equal("mod", icons.Op);
        Assert.True(report.DeltaBytes < report.ChangedFileBytes, $"deltas of {report.DeltaBytes} bytes for {report.ChangedFileBytes} bytes of changed files");

        var applied = Path.Combine(Root, "applied");
        // The package is applied to a copy, which leaves the first build's output as it was.
        CopyTree(before, applied);
        Apply(package, applied);
        Assert.Equal(Files(after).Order(StringComparer.Ordinal), Files(applied).Order(StringComparer.Ordinal));
        foreach (var rel in Files(after))
            Assert.True(SameFile(Path.Combine(after, rel), Path.Combine(applied, rel)), rel + " differs after the package was applied");
    }

    sealed record Line(string Op, string Path, string Md5);

    /// <summary>
    /// Splits each line at '|': "mod|a/b.bundra|c0" gives the operation, the path and a third
    /// field, and "del|a/b.bundra" gives an empty third field. Blank lines are dropped, and a line
    /// without '|' throws.
    /// </summary>
    static List<Line> ManifestLines(string package)
    {
        using var zip = ZipFile.OpenRead(package);
        var entry = zip.GetEntry(PatchPackageBuilder.ManifestName) ?? throw new InvalidOperationException("the package has no manifest");
        using var reader = new StreamReader(entry.Open(), Encoding.UTF8);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('|')).Select(f => new Line(f[0], f[1], f.Length > 2 ? f[2] : "")).ToList();
    }

    // The package's operations as the formats document gives them: new copies the entry, mod rebuilds
    // the file from its delta, del removes it.
    static void Apply(string package, string root)
    {
        // Unpacked next to the root and not under it, so Files(root) does not list the package's
        // own entries.
        var unpacked = root + ".unpacked";
        ZipFile.ExtractToDirectory(package, unpacked);
        foreach (var line in ManifestLines(package))
        {
            var target = Path.Combine(root, line.Path);
            switch (line.Op)
            {
                case "new":
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Copy(Path.Combine(unpacked, line.Path), target, overwrite: true);
                    break;
                case "mod":
                    // The delta is applied from the old file into a second path, and the result
                    // replaces the old file only once the patcher has succeeded.
                    var rebuilt = target + ".new";
                    Assert.True(DeltaPatcher.TryApply(target, Path.Combine(unpacked, line.Path + ".delta"), rebuilt, out var error), line.Path + ": " + error);
                    File.Move(rebuilt, target, overwrite: true);
                    break;
                case "del":
                    File.Delete(target);
                    break;
                default:
                    Assert.Fail("unknown operation " + line.Op);
                    break;
            }
        }
    }

    static bool SameFile(string a, string b) => File.Exists(a) && File.Exists(b) && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));

    /// <summary>
    /// Paths relative to the root with forward slashes, so they compare equal to the manifest's.
    /// Only a dot at the very start of the path excludes a file: ".cache/x" is left out, "a/.x" is
    /// kept.
    /// </summary>
    static List<string> Files(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(rel => !rel.StartsWith('.'))
            .ToList();

    /// <summary>
    /// Creates folders only as files need them, so an empty folder is not carried over.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
