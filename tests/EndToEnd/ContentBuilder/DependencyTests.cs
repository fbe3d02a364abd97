/*
 * Checks how asset paths inside templates and materials turn into dependencies between bundles.
 * Each test writes a few small sources whose folders become bundles, builds them, and reads the
 * manifest or the reported errors. Good references are followed directly, transitively and at load
 * time; cycles and references to nothing must fail the build with a message that names the source.
 */
namespace EndToEnd.ContentBuilderTests;

[Collection(BuilderCollection.Name)]
public class DependencyTests : BuilderTest
{
    [Fact]
    public void Dependencies_follow_the_references_between_assets_direct_and_complete()
    {
        // Shop names the coin twice, once without and once with its extension. Both resolve to the
        // same image, so ui/icons appears once among the dependencies.
        Write("bundles/ui/panels/Shop.template.json", Template("Shop", "ui/looks/shiny", "ui/icons/coin", "ui/icons/coin.png"));
        Write("bundles/ui/looks/shiny.material.json", Material("ui/tex/glow"));
        Write("bundles/ui/icons/coin.png", Png(4, 4));
        Write("bundles/ui/tex/glow.png", Png(2, 2));
        Write("bundles/ui/tex/bundle.json", """{"images":{"glow.png":{"kind":"texture"}}}""");
        Write("bundles/ui/alone/note.txt", "no references");
        BuildOk();

        var m = Manifest();
        // The filter keeps only bundles made from this test's ui sources.
        Assert.Equal(["ui/alone.bundra", "ui/icons.bundra", "ui/looks.bundra", "ui/panels.bundra", "ui/tex.bundra"],
            m.GetAllAssetBundles().Where(b => b.StartsWith("ui/")).ToArray());
        Assert.Equal(["ui/icons.bundra", "ui/looks.bundra"], m.GetDirectDependencies("ui/panels.bundra"));
        // Shop needs looks, and looks needs tex, so tex joins the full list though Shop never
        // names it. It stands before looks: opening in list order loads a bundle after those it
        // needs.
        Assert.Equal(["ui/icons.bundra", "ui/tex.bundra", "ui/looks.bundra"], m.GetAllDependencies("ui/panels.bundra"));
        // The manifest also accepts a bundle name without its extension.
        Assert.Equal(["ui/tex.bundra"], m.GetAllDependencies("ui/looks"));
        Assert.Empty(m.GetAllDependencies("ui/alone.bundra"));
        Assert.Matches("^[0-9a-f]{32}$", m.GetAssetBundleHash("ui/panels.bundra"));
    }

    [Fact]
    public void Loaded_with_its_dependencies_a_template_finds_assets_across_bundles()
    {
        Write("bundles/ui/looks/shiny.material.json", Material("ui/tex/glow"));
        Write("bundles/ui/tex/glow.png", Png(2, 2, shade: 42));
        BuildOk();
        var m = Manifest();
        // The dependencies are opened first, so that the material can find its texture in ui/tex.
        // The red value 42 then proves that it is the very image written above.
        foreach (var dep in m.GetAllDependencies("ui/looks.bundra")) Open(dep);
        var shiny = Open("ui/looks.bundra").LoadAsset<Engine.Rendering.Material>("shiny");
        Assert.NotNull(shiny!.mainTexture);
        Assert.Equal(42, shiny.mainTexture!.GetPixel32(0, 0).r);
    }

    [Fact]
    public void A_cycle_is_refused_naming_the_bundles_and_the_references()
    {
        // Three bundles refer to each other in a ring: a to b, b to c, c back to a.
        Write("bundles/a/first.template.json", Template("First", "b/second"));
        Write("bundles/b/second.template.json", Template("Second", "c/third"));
        Write("bundles/c/third.template.json", Template("Third", "a/first"));
        var result = Build();

        Assert.True(result.Failed);
        // The ring is reported once, not once per bundle, and its path ends with the bundle it
        // began with.
        var error = Assert.Single(result.Report!.Errors);
        Assert.StartsWith("dependency cycle: a.bundra -> b.bundra -> c.bundra -> a.bundra", error);
        Assert.Contains("a/first.template.json refers to 'b/second'", error);
        Assert.Contains("c/third.template.json refers to 'a/first'", error);
        // The output folder may be missing or exist, but must hold no files at its top level.
        Assert.False(Directory.Exists(Output) && Directory.EnumerateFiles(Output).Any());
    }

    /// <summary>
    /// The cases cover an unknown bundle, a known bundle without that asset, and a bare name. The
    /// bare "coin" is sought only in Shop's own bundle, although ui/icons has a coin.
    /// </summary>
    [Theory]
    [InlineData("nosuch/thing", "'nosuch/thing' is in no bundle")]
    [InlineData("ui/icons/moon", "bundle 'ui/icons' has no asset 'moon'")]
    [InlineData("coin", "'coin' names no asset of its own bundle 'ui/panels'")]
    public void A_reference_to_nothing_fails_the_build_naming_the_source(string path, string reason)
    {
        Write("bundles/ui/icons/coin.png", Png(4, 4));
        Write("bundles/ui/panels/Shop.template.json", Template("Shop", path));
        var result = Build();
        Assert.True(result.Failed);
        var error = Assert.Single(result.Report!.Errors);
        Assert.Contains("ui/panels/Shop.template.json", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_bare_name_refers_to_its_own_bundle_and_adds_no_dependency()
    {
        Write("bundles/ui/looks/glow.png", Png(2, 2));
        Write("bundles/ui/looks/shiny.material.json", Material("glow"));
        BuildOk();
        Assert.Empty(Manifest().GetAllDependencies("ui/looks.bundra"));
    }
}
