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

    [Fact]
    public void AnEngineResetWithoutTheWiringStillLeavesTheLoadersEmptySoAnOldUnloadCannotReachANewBundle()
    {
        // A host that composes the client in its own process without the wiring step registers no reset
        // step for the loaders; the reset must still leave them empty.
        bool wired = EngineRuntime.layerResets.Contains(AppCore.ClientWiring.EngineResetLayer);
        EngineRuntime.SetLayerReset(AppCore.ClientWiring.EngineResetLayer, null);
        try
        {
            Const.UNLOAD_DELAY_TICK_BASE = 3;
            StartIcons();
            // Given back just before the reset, the coin is counting down to its unload when the world goes.
            var coin = AssetsLoadMgr.I.LoadSync<Sprite>("uitexture/icons/coin")!;
            AssetsLoadMgr.I.Unload(coin);
            Assert.True(AssetsLoadMgr.I.IsQueuedForUnload("uitexture/icons/coin"));
            var templates = PrefabLoadMgr.I;

            EngineRuntime.Reset(Clock);
            Assert.False(AssetsLoadMgr.I.IsQueuedForUnload("uitexture/icons/coin"));
            Assert.Null(BundleRecord("uitexture/icons"));
            Assert.NotSame(templates, PrefabLoadMgr.I);

            // The next world loads the bundle again and holds it: the old countdown has nothing to give back.
            Assert.True(StartContent(writeKit: false));
            var icons = ABLoadMgr.I.LoadSync("uitexture/icons")!;
            Frames(Const.UNLOAD_DELAY_TICK_BASE + 5);
            Assert.Equal(1, BundleRefs("uitexture/icons"));
            Assert.True(icons.isLoaded);
        }
        finally
        {
            if (wired) EngineRuntime.SetLayerReset(AppCore.ClientWiring.EngineResetLayer, AppCore.ContentHooks.ResetLoaders);
        }
    }
}
