/*
 * Gives the content builder's tests a private workspace and the helpers to fill it, build it and
 * inspect the result. A test usually calls Write for its sources, then Build or BuildOk, then
 * Manifest, Open, Map or Stamps on the output. Loaded bundles and log sinks are shared by the
 * whole process, so the test classes join one non-parallel collection and Dispose resets both.
 */
using System.Text.Json;
using ContentBuilder;
using Engine.Content;
using Engine.Imaging;
using Engine.Logging;

namespace EndToEnd.ContentBuilderTests;

/// <summary>
/// Classes in one xUnit collection run one after another, and DisableParallelization keeps other
/// collections from running beside them. The log sinks that BuilderTest swaps need this too.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BuilderCollection
{
    // The builder's tests open the bundles they make, and the loaded bundles are one process-wide table.
    public const string Name = "Content builder";
}

/// <summary>
/// A source folder and an output folder in a temporary place, a build that keeps its messages, and ways to
/// look into what came out. Bundles opened by a test are unloaded after it.
/// </summary>
public abstract class BuilderTest : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own root; twelve hex digits of a
    /// Guid keep the names apart.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "contentbuilder-tests-" + Guid.NewGuid().ToString("N")[..12]);
    protected readonly CaptureSink Logged = new();

    protected BuilderTest()
    {
        // Sinks are replaced before any build or load, so Logged sees the messages from the start.
        // Only Source is created; Output is left to the builder.
        Log.SetSinks(Logged);
        Directory.CreateDirectory(Source);
    }

    protected string Source => Path.Combine(_root, "demo");
    protected string Output => Path.Combine(_root, "content");

    public void Dispose()
    {
        // The bundles are unloaded before their folder is deleted, and the next test starts with
        // an empty table, which matters because tests reuse bundle names such as "asset".
        AssetBundle.UnloadAllAssetBundles(true);
        Log.SetSinks(new ConsoleSink());
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test; other exceptions still surface.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    protected void Write(string relative, byte[] bytes)
    {
        // Missing parent folders are created and an existing file is overwritten, which is how the
        // incremental tests change a source.
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected static byte[] Png(int w, int h, byte shade = 200)
    {
        // Four bytes per pixel, in the order red, green, blue, alpha. Only red follows shade, so
        // Png(2, 2, shade: 42) can be recognised later by a red value of 42.
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i += 4) { rgba[i] = shade; rgba[i + 1] = 100; rgba[i + 2] = 50; rgba[i + 3] = 255; }
        return Engine.Imaging.Png.Encode(rgba, w, h, RowOrder.TopDown);
    }

    /// <summary>A template whose one component names these asset paths.</summary>
    protected static string Template(string name, params string[] assets) =>
        JsonSerializer.Serialize(new
        {
            format = "template",
            version = 1,
            root = new
            {
                name,
                components = new[]
                {
                    new { type = "Holder", fields = assets.Select((a, i) => (i, a)).ToDictionary(p => "f" + p.i, p => (object)new { asset = p.a }) },
                },
            },
        });

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only the doubled ones insert the
    /// texture path.
    /// </summary>
    protected static string Material(string texture) => $$"""{"shader":"UI/Default","mainTexture":"{{texture}}"}""";

    protected BuildResult Build(bool force = false)
    {
        // Console output is discarded, but errors and warnings remain readable through the
        // result's Report.
        var report = new BuildReport(TextWriter.Null, TextWriter.Null);
        return ContentBuild.Run(Source, Output, report, force);
    }

    protected BuildResult BuildOk()
    {
        var result = Build();
        Assert.False(result.Failed, string.Join("\n", result.Report!.Errors));
        return result;
    }

    protected AssetBundleManifest Manifest()
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Output, AssetNames.ManifestBundleName));
        Assert.NotNull(bundle);
        var manifest = bundle!.LoadAsset<AssetBundleManifest>(AssetNames.ManifestAssetName);
        Assert.NotNull(manifest);
        // Unload(false) releases the bundle but keeps the manifest object usable, so a test may
        // call Manifest again after another build.
        bundle.Unload(false);
        return manifest!;
    }

    protected AssetBundle Open(string file)
    {
        // The bundle stays loaded until Dispose, so code that may need the same bundle twice looks
        // in the loaded table first.
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Output, file));
        Assert.NotNull(bundle);
        return bundle!;
    }

    /// <summary>The records of a name map: short name to bundle.</summary>
    protected List<(string Key, string Value)> Map(string name)
    {
        // The loaded bundle's name has no extension, while its file does. The first call opens
        // asset.bundra and later ones reuse it, so a test that rebuilds should call Map only after
        // its last build.
        var bundle = AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.name == "asset") ?? Open("asset.bundra");
        var data = bundle.LoadAsset<DataAsset>("asset/" + name);
        Assert.NotNull(data);
        Assert.Equal("ResAsset", data!.className);
        using var doc = JsonDocument.Parse(data.json);
        // Records keep their order in the list, so tests can compare order as well as content.
        return doc.RootElement.GetProperty("list").EnumerateArray()
            .Select(e => (e.GetProperty("key").GetString()!, e.GetProperty("value").GetString()!)).ToList();
    }

    /// <summary>
    /// The build cache is left out so that its own time stamp does not count as changed content.
    /// Paths are relative with forward slashes, to match the expected names on any platform.
    /// </summary>
    protected Dictionary<string, DateTime> Stamps() =>
        Directory.EnumerateFiles(Output, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(BuildCache.FileName, StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(Output, f).Replace('\\', '/'), File.GetLastWriteTimeUtc);
}
