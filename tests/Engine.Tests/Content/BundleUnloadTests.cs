/*
 * Checks how long a bundle, its objects and its file handle live. Most tests load the small icons
 * bundle, take assets from it, end the bundle in one of several ways and then look at the list of
 * loaded bundles and at which assets are still alive. That list is shared by the whole process, so
 * a bundle left loaded blocks another with the same name.
 */
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Content;

public class BundleUnloadTests : ContentTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_destroys_loaded_objects_only_when_asked(bool unloadObjects)
    {
        var bundle = AssetBundle.LoadFromMemory(ContentFixture.IconsBundle())!;
        var sprite = bundle.LoadAsset<Sprite>("star")!;
        var text = bundle.LoadAsset<TextAsset>("readme")!;

        bundle.Unload(unloadObjects);

        // The engine's equality reports an unloaded bundle as null while the C# reference still
        // points to the object, which is why the call on it further down runs and logs an error.
        Assert.True(bundle == null);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(!unloadObjects, EngineObject.IsAlive(sprite));
        // The texture was never requested by name; it came in with the sprite and must share its
        // fate.
        Assert.Equal(!unloadObjects, EngineObject.IsAlive(sprite.texture));
        Assert.Equal(!unloadObjects, EngineObject.IsAlive(text));
        if (!unloadObjects) Assert.Equal("hello", text.text);
        Assert.Null(bundle!.LoadAsset("readme"));
        Assert.True(LoggedError("after the bundle was unloaded"));
    }

    [Fact]
    public void The_same_bundle_is_refused_while_loaded_and_accepted_after_unload()
    {
        var bytes = ContentFixture.IconsBundle();
        var path = WriteFile("icons.bundra", bytes);
        var first = AssetBundle.LoadFromFile(path)!;

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.True(LoggedError("already loaded from this file"));
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.True(LoggedError("another bundle named 'ui/icons' is already loaded"));
        // The copy has a path of its own, so only the bundle name can clash, and the asynchronous
        // load has to notice that as well.
        var copy = WriteFile("copy.bundra", bytes);
        var late = AssetBundle.LoadFromFileAsync(copy);
        FramesUntil(() => late.isDone);
        Assert.Null(late.assetBundle);

        first.Unload(false);
        // Unload(false) must release both the path and the name, or this load would be refused
        // like those above.
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void All_bundles_unload_together_and_with_the_engine_world()
    {
        var a = AssetBundle.LoadFromMemory(ContentFixture.IconsBundle("a"))!;
        var b = AssetBundle.LoadFromMemory(ContentFixture.IconsBundle("b"))!;
        // Bundles are listed in the order in which they were loaded.
        Assert.Equal([a, b], AssetBundle.GetAllLoadedAssetBundles());
        var kept = b.LoadAsset("readme");

        AssetBundle.UnloadAllAssetBundles(false);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(EngineObject.IsAlive(kept));

        var c = AssetBundle.LoadFromMemory(ContentFixture.IconsBundle("c"))!;
        var asset = c.LoadAsset("readme");
        // Resetting the runtime goes further than UnloadAllAssetBundles(false) above: the assets
        // are destroyed along with the bundles.
        Engine.Loop.EngineRuntime.Reset(Clock);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(EngineObject.IsAlive(asset));
    }

    [Fact]
    public void Destroying_a_bundle_unloads_it_and_keeps_its_objects()
    {
        var bundle = AssetBundle.LoadFromMemory(ContentFixture.IconsBundle())!;
        var text = bundle.LoadAsset("readme");
        // Destroying the bundle object has the effect of Unload(false): it leaves the list and its
        // assets live on.
        EngineObject.DestroyImmediate(bundle);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(EngineObject.IsAlive(text));
    }

    [Fact]
    public void A_file_bundle_keeps_its_file_open_only_while_loaded()
    {
        var path = WriteFile("icons.bundra", ContentFixture.IconsBundle());
        var bundle = AssetBundle.LoadFromFile(path)!;
        bundle.Unload(true);
        // On Windows this write would throw if the unloaded bundle still held its file. The new
        // name read below proves the fresh content is used.
        File.WriteAllBytes(path, ContentFixture.IconsBundle("other"));
        Assert.Equal("other", AssetBundle.LoadFromFile(path)!.name);
    }
}
