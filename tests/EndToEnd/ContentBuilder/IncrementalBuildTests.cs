/*
 * Checks that a repeated build touches only what its sources require. Most tests write the set
 * from Sources, build once, record the time stamps, change something and build again into the same
 * Output. Comparing the two sets of stamps shows which files were rewritten, while Built and
 * Removed give the builder's own counts. Later must run between the recording and the next build,
 * or a rewritten file could carry an equal time.
 */
namespace EndToEnd.ContentBuilderTests;

[Collection(BuilderCollection.Name)]
public class IncrementalBuildTests : BuilderTest
{
    /// <summary>
    /// Shop refers to the coin, so ui/panels depends on ui/icons; the other sources add a text
    /// bundle, a Lua bundle, a scene and a packaged file.
    /// </summary>
    void Sources()
    {
        Write("bundles/ui/icons/coin.png", Png(4, 4));
        Write("bundles/ui/icons/gem.png", Png(4, 4, shade: 10));
        Write("bundles/ui/panels/Shop.template.json", Template("Shop", "ui/icons/coin"));
        Write("bundles/text/notes.txt", "notes");
        Write("scripts/LuaScripts/Main.lua", "function Main() end");
        Write("scenes/launch.scene.json", """{"format":"scene","version":1,"objects":[{"name":"Camera"}]}""");
        Write("packaged/version.txt", "1.0.0");
    }

    static void Later() => Thread.Sleep(20); // time stamps must be able to move

    [Fact]
    public void A_second_build_of_unchanged_sources_writes_nothing()
    {
        Sources();
        var first = BuildOk();
        // Without this check, a builder that never writes would pass the comparisons below.
        Assert.True(first.Built > 0);
        var before = Stamps();
        Later();

        var second = BuildOk();
        Assert.Equal(0, second.Built);
        Assert.Equal(before, Stamps());
    }

    [Fact]
    public void A_changed_image_rebuilds_its_bundle_and_what_lists_it_only()
    {
        Sources();
        BuildOk();
        var before = Stamps();
        Later();

        // The size and name stay the same and only the pixels differ. ui/panels refers to this
        // image, yet its bundle is not rewritten.
        Write("bundles/ui/icons/coin.png", Png(4, 4, shade: 99));
        BuildOk();
        var after = Stamps();
        // The lookup in before throws for a file that is new, so this also proves that no output
        // was added. Ordinal order puts the capital S ahead of the lower-case names.
        var changed = after.Keys.Where(k => after[k] != before[k]).OrderBy(k => k, StringComparer.Ordinal).ToArray();
        // The manifest holds the bundle's hash and files.txt its md5; the name maps did not change.
        Assert.Equal(["StreamingAssets", "files.txt", "ui/icons.bundra"], changed);
    }

    [Fact]
    public void A_new_asset_name_also_rebuilds_the_name_maps()
    {
        Sources();
        BuildOk();
        var before = Stamps();
        Later();

        Write("bundles/ui/icons/star.png", Png(4, 4));
        BuildOk();
        var after = Stamps();
        // The ContainsKey test counts files that appear for the first time as changed. Here
        // asset.bundra joins the list because AssetMap gains the record for star.
        var changed = after.Keys.Where(k => !before.ContainsKey(k) || after[k] != before[k]).OrderBy(k => k, StringComparer.Ordinal).ToArray();
        Assert.Equal(["StreamingAssets", "asset.bundra", "files.txt", "ui/icons.bundra"], changed);
        Assert.Contains(("star", "ui/icons"), Map("AssetMap"));
    }

    [Fact]
    public void A_damaged_or_missing_output_is_made_again()
    {
        Sources();
        BuildOk();
        var icons = Path.Combine(Output, "ui/icons.bundra");
        var good = File.ReadAllBytes(icons);
        // One output is damaged and another deleted, which makes the two rebuilt files counted
        // below.
        File.WriteAllBytes(icons, [1, 2, 3]);
        File.Delete(Path.Combine(Output, "text.bundra"));

        var result = BuildOk();
        Assert.Equal(2, result.Built);
        // The rebuilt bundle equals the first byte for byte, so the same sources give the same
        // output.
        Assert.Equal(good, File.ReadAllBytes(icons));
        Assert.True(File.Exists(Path.Combine(Output, "text.bundra")));
    }

    [Fact]
    public void Outputs_whose_sources_went_away_are_removed()
    {
        Sources();
        BuildOk();
        Directory.Delete(Path.Combine(Source, "bundles/text"), true);
        Directory.Delete(Path.Combine(Source, "scripts"), true);

        var result = BuildOk();
        // The two are text.bundra and the single Lua bundle made from scripts/LuaScripts. The
        // emptied lua64 folder has to go as well.
        Assert.Equal(2, result.Removed);
        Assert.False(File.Exists(Path.Combine(Output, "text.bundra")));
        Assert.False(Directory.Exists(Path.Combine(Output, "lua64")));
        Assert.DoesNotContain("text.bundra", Manifest().GetAllAssetBundles());
    }

    [Fact]
    public void A_failed_build_leaves_the_previous_content_as_it_was()
    {
        Sources();
        BuildOk();
        var before = Stamps();
        Later();
        // Three bytes cannot be a PNG, so the build fails on this source and must leave the
        // earlier files with their old time stamps.
        Write("bundles/ui/icons/coin.png", [1, 2, 3]);

        var result = Build();
        Assert.True(result.Failed);
        Assert.Contains(result.Report!.Errors, e => e.Contains("bundles/ui/icons/coin.png: not a readable PNG"));
        Assert.Equal(before, Stamps());
    }
}
