using AppCore.ResourceLoader;
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Rendering;

namespace Client.Tests.Content;

/// <summary>Bundles and assets that something else unloaded (the game manager going away, an engine reset) are loaded again.</summary>
public class UnloadedElsewhereTests : ContentTest
{
    void StartIcons()
    {
        Kit.Sprite("uitexture/icons", "coin").Template("prefab/ui", "Panel").DependsOn("prefab/ui", "uitexture/icons");
        Assert.True(StartContent());
    }

    [Fact]
    public void ABundleUnloadedElsewhereIsReadAgain()
    {
        StartIcons();
        var first = ABLoadMgr.I.LoadSync("uitexture/icons")!;
        AssetBundle.UnloadAllAssetBundles(true);
        var second = ABLoadMgr.I.LoadSync("uitexture/icons");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(second!.isLoaded);
        Assert.True(Logged.Contains("the bundle uitexture/icons was unloaded elsewhere", LogLevel.Warning));
    }

    [Fact]
    public void AnAssetDestroyedElsewhereIsLoadedAgainForBothKindsOfRequest()
    {
        StartIcons();
        var first = AssetsLoadMgr.I.LoadSync<Sprite>("uitexture/icons/coin")!;
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.False(EngineObject.IsAlive(first));
        var again = AssetsLoadMgr.I.LoadSync<Sprite>("uitexture/icons/coin");
        Assert.True(EngineObject.IsAlive(again));

        AssetBundle.UnloadAllAssetBundles(true);
        Sprite? delivered = null;
        AssetsLoadMgr.I.LoadAsync<Sprite>("uitexture/icons/coin", (_, a) => delivered = a as Sprite);
        FramesUntil(() => delivered != null);
        Assert.True(EngineObject.IsAlive(delivered));
        Assert.Equal(1, AssetRefs("uitexture/icons/coin"));
    }

    [Fact]
    public void ATemplateDestroyedElsewhereIsLoadedAgain()
    {
        StartIcons();
        Assert.NotNull(PrefabLoadMgr.I.LoadSync("prefab/ui/Panel", null));
        AssetBundle.UnloadAllAssetBundles(true);
        GameObject? made = null;
        PrefabLoadMgr.I.LoadAsync("prefab/ui/Panel", (_, go) => made = go, null);
        FramesUntil(() => made != null);
        Assert.Equal("Panel", made!.name);
    }

    [Fact]
    public void AnEngineResetLeavesTheLoadersEmpty()
    {
        // The client wiring registers the loaders' reset with the engine, as the player does.
        AppCore.ClientWiring.Install();
        Assert.Contains(AppCore.ClientWiring.EngineResetLayer, EngineRuntime.layerResets);
        StartIcons();
        Res.LoadPrefabSync("Panel", null);
        var bundles = ABLoadMgr.I;
        var assets = AssetsLoadMgr.I;
        var templates = PrefabLoadMgr.I;
        EngineRuntime.Reset(Clock);
        Assert.NotSame(bundles, ABLoadMgr.I);
        Assert.NotSame(assets, AssetsLoadMgr.I);
        Assert.NotSame(templates, PrefabLoadMgr.I);
        Assert.Null(BundleRecord("prefab/ui"));
    }
}
