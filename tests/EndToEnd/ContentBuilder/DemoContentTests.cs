/*
 * Builds the repository's demo folder into a temporary output and loads everything from it, then
 * runs the ContentBuilder tool as a separate process. The first test calls ContentBuild.Run
 * directly and checks dependencies, name maps and single assets. The second goes through RunTool,
 * which returns the exit code together with both output streams.
 */
using System.Diagnostics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace EndToEnd.ContentBuilderTests;

/// <summary>The real demo sources: they build, every bundle opens, and the tool's command line behaves.</summary>
[Collection(BuilderCollection.Name)]
public class DemoContentTests : BuilderTest
{
    /// <summary>
    /// Climbs from the test binaries until a folder contains the solution file. Passing the drive's
    /// root makes dir null, which ends the loop and throws.
    /// </summary>
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GameRuntime.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void The_demo_builds_and_every_asset_of_every_bundle_loads()
    {
        // The sources come from the repository, while the output goes to this test's temporary
        // folder, so Build with its fixed Source is not used.
        var result = ContentBuilder.ContentBuild.Run(Path.Combine(RepoRoot(), "demo"), Output, new ContentBuilder.BuildReport(TextWriter.Null, TextWriter.Null));
        Assert.False(result.Failed, string.Join("\n", result.Report!.Errors));
        Assert.Empty(result.Report.Warnings);

        var manifest = Manifest();
        // All bundles are opened before any asset is loaded, so a reference into another bundle
        // finds its target whatever the order of the list.
        foreach (var name in manifest.GetAllAssetBundles()) Open(name);
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
            Assert.All(bundle.LoadAllAssets(), a => Assert.NotNull(a));
        // Loading may log at Info level only; a single warning or error from any bundle fails the
        // test.
        Assert.DoesNotContain(Logged.Entries, e => e.Level != Engine.Logging.LogLevel.Info);

        Assert.Equal(["font.bundra", "uitexture/common.bundra", "uitexture/icons.bundra"], manifest.GetDirectDependencies("prefab/ui.bundra"));
        Assert.Equal(["uitexture/common.bundra"], manifest.GetAllDependencies("material.bundra"));
        Assert.Contains(("MainPanel", "prefab/ui"), Map("PrefabMap"));
        Assert.Contains(("EmojiImage", "prefab/ui"), Map("PrefabMap"));
        Assert.Contains(("common_default_error", "uitexture/common"), Map("AssetMap"));
        Assert.Contains(("coin", "uitexture/icons"), Map("AssetMap"));
        Assert.Contains(("emoji1", "uitexture/emoji"), Map("UselessAssetMapName"));

        // Loaded bundles go by their name without ".bundra", and Single also proves that the
        // bundle was opened exactly once.
        var common = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.name == "uitexture/common");
        Assert.Equal(new System.Numerics.Vector4(12, 12, 12, 12), common.LoadAsset<Sprite>("panel_bg")!.border);
        Assert.NotNull(AssetBundle.GetAllLoadedAssetBundles().Single(b => b.name == "prefab/ui").LoadAsset<ObjectTemplate>("MainPanel"));
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(Output, "version.txt")));
        Assert.True(File.Exists(Path.Combine(Output, "serverVersion.txt")));
        Assert.True(File.Exists(Path.Combine(Output, "lua64/scripts/lua_luascripts.bundra")));
        Assert.Contains("resources.bundra", manifest.GetAllAssetBundles());
    }

    static (int Code, string Out) RunTool(params string[] args)
    {
        // The tool is expected beside the test binaries and is started through the dotnet host,
        // which must be on the path. ArgumentList passes each argument whole, so a temporary path
        // with spaces needs no quoting.
        var dll = Path.Combine(AppContext.BaseDirectory, "ContentBuilder.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If one were left unread, a full pipe could
        // block the tool, and the wait below would run into its 60 seconds.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void The_command_line_reports_progress_and_fails_with_a_non_zero_code()
    {
        Write("bundles/ui/a.txt", "a");
        var ok = RunTool("--source", Source, "--out", Output);
        Assert.Equal(0, ok.Code);
        Assert.Contains("wrote ui.bundra", ok.Out);
        Assert.Contains("written, 0 unchanged, 0 removed", ok.Out);

        // An empty object is valid JSON but no valid template, so the same command now fails on
        // its content.
        Write("bundles/ui/b.template.json", "{}");
        var bad = RunTool("--source", Source, "--out", Output);
        Assert.Equal(1, bad.Code);
        Assert.Contains("error: bundles/ui/b.template.json", bad.Out);

        // Exit codes tell the cases apart: 0 for success, 1 for a failed build, 2 here for a
        // command line without --out.
        Assert.Equal(2, RunTool("--source", Source).Code);
    }
}
