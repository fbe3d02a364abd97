/*
 * Checks that ResourceStore finds assets by path in the one bundle named by its static bundlePath.
 * The tests that need a bundle write one with BundleWriter and set the path before the first load.
 * Synchronous loads answer at once, while asynchronous ones need frames to be run.
 */
using Engine.Content;
using Engine.Core;

namespace Engine.Tests.Content;

public class ResourceStoreTests : ContentTest
{
    /// <summary>
    /// Entry names carry a "resources/" prefix that callers leave out. The two Knight files differ
    /// only by folder, so a lookup by file name alone could not tell them apart.
    /// </summary>
    string Resources()
    {
        var w = new BundleWriter(ResourceStore.BundleName);
        w.AddText("resources/emoji.txt", "1f600,emoji1;");
        w.AddText("resources/prefab/hero/Knight.txt", "knight");
        w.AddText("resources/prefab/other/Knight.txt", "other knight");
        return WriteFile("resources.bundra", w.ToArray());
    }

    public override void Dispose()
    {
        // The path is static and would leak into the next test, and the test without a bundle
        // depends on it being null.
        ResourceStore.bundlePath = null;
        base.Dispose();
    }

    [Theory]
    [InlineData("emoji", "1f600,emoji1;")]
    [InlineData("prefab/hero/Knight", "knight")]
    [InlineData("PREFAB/OTHER/knight", "other knight")]
    [InlineData("prefab/hero/Knight.txt", "knight")]
    public void Resources_are_found_by_their_path_without_extension(string path, string text)
    {
        ResourceStore.bundlePath = Resources();
        Assert.Equal(text, ResourceStore.Load<TextAsset>(path)!.text);
    }

    [Fact]
    public void The_store_opens_its_bundle_once_and_again_after_a_reset()
    {
        ResourceStore.bundlePath = Resources();
        Assert.NotNull(ResourceStore.Load("emoji"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        Assert.NotNull(ResourceStore.Load("prefab/hero/Knight"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());

        // The path is not set again after the reset, so this load must reach the bundle through
        // the bundlePath set earlier.
        Engine.Loop.EngineRuntime.Reset(Clock);
        Assert.NotNull(ResourceStore.Load("emoji"));
    }

    [Fact]
    public void Asynchronous_loads_and_unloading_complete_in_a_later_frame()
    {
        ResourceStore.bundlePath = Resources();
        var request = ResourceStore.LoadAsync("emoji", typeof(TextAsset));
        FramesUntil(() => request.isDone);
        var emoji = request.asset!;

        ResourceStore.UnloadAsset(emoji);
        // No frame has run since UnloadAsset, so the asset must die at once. The next Load then
        // has to produce a new object.
        Assert.False(EngineObject.IsAlive(emoji));
        Assert.NotSame(emoji, ResourceStore.Load("emoji"));

        var unload = ResourceStore.UnloadUnusedAssets();
        Assert.False(unload.isDone);
        Frame();
        Assert.True(unload.isDone);
    }

    [Fact]
    public void Without_a_bundle_loads_fail_with_one_log_line()
    {
        Assert.Null(ResourceStore.Load("emoji"));
        Assert.Null(ResourceStore.Load("emoji"));
        // Two failed loads share one log line. The asynchronous request below must still finish,
        // with a null asset, so that waiting callers do not hang.
        Assert.Single(Logged.Entries, e => e.Message.Contains("no resources bundle is set"));
        var request = ResourceStore.LoadAsync("emoji");
        FramesUntil(() => request.isDone);
        Assert.Null(request.asset);
    }
}
