/*
 * Drives AssetsLoadMgr over small bundles described in Kit and checks what it counts, delivers,
 * queues and unloads. A test adds any extra content to Kit, calls StartIcons to start, then makes
 * requests; asynchronous work moves on as Frame, Frames or FramesUntil run passes. Callbacks built
 * by Note append to _delivered, which shows who was answered, in what order and with which asset.
 * The record helpers show the references behind that: one on the asset per delivery, and one on
 * the bundle per asset using it.
 */
using AppCore.ResourceLoader;
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace Client.Tests.Content;

/// <summary>The asset manager: counts per delivery, delivery in a later pass, the unload countdown, the sweep.</summary>
public class AssetManagerTests : ContentTest
{
    const string Coin = "uitexture/icons/coin";
    const string Gem = "uitexture/icons/gem";
    readonly List<(string tag, EngineObject? asset)> _delivered = new();

    /// <summary>
    /// The lambda captures its tag, so each call returns a separate delegate, which can also serve
    /// as the handle for RemoveCallBack.
    /// </summary>
    AssetsLoadMgr.AssetsLoadCallback Note(string tag) => (_, asset) => _delivered.Add((tag, asset));

    void StartIcons()
    {
        Kit.Sprite("uitexture/icons", "coin").Sprite("uitexture/icons", "gem").Texture("uitexture/bg", "sky");
        Assert.True(StartContent());
    }

    /// <summary>
    /// Leaves the asset loaded, unreferenced and queued for unloading: the delivery counts one and
    /// the release takes it back. _delivered must be empty on entry, or the wait could end before
    /// the warming callback has run.
    /// </summary>
    void Loaded(string path)
    {
        AssetsLoadMgr.I.LoadAsync<Sprite>(path, Note("warm"));
        FramesUntil(() => AssetsLoadMgr.I.IsLoaded(path) && _delivered.Count > 0);
        _delivered.Clear();
        AssetsLoadMgr.I.RemoveAssetRef(path);
    }

    /// <summary>
    /// The second request joins the record that the first one made. The bundle is therefore
    /// acquired once, while the asset counts each delivery and reaches 2.
    /// </summary>
    [Fact]
    public void TwoRequestsForANewAssetShareOneLoadAndAreAnsweredInOrderInOnePass()
    {
        StartIcons();
        AssetsLoadMgr.I.LoadAsync<Sprite>(Coin, Note("first"));
        AssetsLoadMgr.I.LoadAsync<Sprite>(Coin, Note("second"));
        Assert.Equal(1, BundleRefs("uitexture/icons"));
        int frames = FramesUntil(() => _delivered.Count > 0);
        Assert.Equal(new[] { "first", "second" }, _delivered.Select(d => d.tag));
        Assert.Same(_delivered[0].asset, _delivered[1].asset);
        Assert.IsType<Sprite>(_delivered[0].asset);
        Assert.Equal(2, AssetRefs(Coin));
        Assert.Equal(1, BundleRefs("uitexture/icons"));
        Assert.True(frames >= 2, "a bundle load and an asset load each take a frame at least");
    }

    /// <summary>
    /// The reference is taken at delivery and not at the request. Loaded leaves the count at 0, the
    /// first delivery makes it 1, and the cancelled request has nothing to give back.
    /// </summary>
    [Fact]
    public void ALoadedAssetIsDeliveredInTheNextPassAndACancelBeforeThenCountsNothing()
    {
        StartIcons();
        Loaded(Coin);
        var handle = AssetsLoadMgr.I.LoadAsync<Sprite>(Coin, Note("later"));
        Assert.Empty(_delivered);
        Frame();
        Assert.Single(_delivered);
        Assert.Equal(1, AssetRefs(Coin));

        var cancelled = AssetsLoadMgr.I.LoadAsync<Sprite>(Coin, Note("cancelled"));
        AssetsLoadMgr.I.RemoveCallBack(Coin, cancelled);
        Frame();
        Assert.Single(_delivered);
        Assert.Equal(1, AssetRefs(Coin));
        Assert.Same(handle, handle);
    }

    /// <summary>
    /// If a pass also served the requests made by its own callbacks, a callback that keeps asking
    /// again would stop that pass from ending.
    /// </summary>
    [Fact]
    public void ACallbackThatAsksForTheSameAssetAgainIsServedInALaterPass()
    {
        StartIcons();
        Loaded(Coin);
        AssetsLoadMgr.I.LoadAsync<Sprite>(Coin, (p, a) =>
        {
            _delivered.Add(("outer", a));
            AssetsLoadMgr.I.LoadAsync<Sprite>(p, Note("inner"));
        });
        Frame();
        Assert.Equal(new[] { "outer" }, _delivered.Select(d => d.tag));
        Frame();
        Assert.Equal(new[] { "outer", "inner" }, _delivered.Select(d => d.tag));
        Assert.Equal(2, AssetRefs(Coin));
    }

    [Fact]
    public void ReleasingAnAssetStillLoadingOnlyWarnsAndItsDeliveryCountsLater()
    {
        StartIcons();
        AssetsLoadMgr.I.LoadAsync<Sprite>(Coin, Note("a"));
        // No delivery has been counted yet, so there is nothing to take off. The release is not
        // remembered either: the later delivery still brings the count to 1.
        AssetsLoadMgr.I.RemoveAssetRef(Coin);
        Assert.True(Logged.Contains("AssetsLoadMgr RemoveAssetRef Error " + Coin + "  资源正在加载中，需要处理", LogLevel.Warning));
        Assert.Equal(0, AssetRefs(Coin));
        FramesUntil(() => _delivered.Count == 1);
        Assert.Equal(1, AssetRefs(Coin));
    }

    /// <summary>
    /// The countdown starts at 1800 and drops by one a pass, and the unload comes two passes after
    /// that many. So 1801 passes leave the asset loaded and pass 1802 unloads it.
    /// </summary>
    [Fact]
    public void AReleasedAssetUnloadsInThe1802ndPassUnlessItIsReferencedAgain()
    {
        StartIcons();
        Loaded(Coin);
        Assert.True(AssetsLoadMgr.I.IsQueuedForUnload(Coin));
        Assert.Equal(Const.UNLOAD_DELAY_TICK_BASE, AssetRecord(Coin)!._unloadTick);
        Frames(1801);
        Assert.True(AssetsLoadMgr.I.IsLoaded(Coin));
        Frame();
        Assert.False(AssetsLoadMgr.I.IsLoaded(Coin));
        // Its bundle reference went back with it, and the same pass swept the bundle.
        Assert.Null(BundleRecord("uitexture/icons"));

        Loaded(Gem);
        // The new reference arrives while the countdown is running, and the next pass takes the
        // gem off the queue. The passes then add up to 2001, well past the 1802 that would have
        // unloaded it.
        Frames(1000);
        Assert.NotNull(AssetsLoadMgr.I.LoadSync<Sprite>(Gem));
        Frame();
        Assert.False(AssetsLoadMgr.I.IsQueuedForUnload(Gem));
        Frames(1000);
        Assert.True(AssetsLoadMgr.I.IsLoaded(Gem));
    }

    /// <summary>
    /// The gem joins a queue that already holds the coin and starts one higher, which spreads the
    /// unloads: 1800 ends in pass 1802, 1801 in pass 1803.
    /// </summary>
    [Fact]
    public void AssetsQueuedTogetherGetIncreasingCountdownsAndUnloadOnePerPass()
    {
        StartIcons();
        AssetsLoadMgr.I.LoadSync<Sprite>(Coin);
        AssetsLoadMgr.I.LoadSync<Sprite>(Gem);
        AssetsLoadMgr.I.RemoveAssetRef(Coin);
        AssetsLoadMgr.I.RemoveAssetRef(Gem);
        Assert.Equal(1800, AssetRecord(Coin)!._unloadTick);
        Assert.Equal(1801, AssetRecord(Gem)!._unloadTick);
        Frames(1802);
        Assert.False(AssetsLoadMgr.I.IsLoaded(Coin));
        Assert.True(AssetsLoadMgr.I.IsLoaded(Gem));
        Frame();
        Assert.False(AssetsLoadMgr.I.IsLoaded(Gem));
    }

    /// <summary>
    /// Ten seconds at 60 passes each make 600. The start value is fixed when an asset is queued, so
    /// the coin keeps 1800, while the gem gets 600 plus 1 for the coin ahead of it and is gone
    /// after 601 + 2 passes.
    /// </summary>
    [Fact]
    public void ADelaySetInSecondsAppliesToAssetsQueuedAfterwards()
    {
        StartIcons();
        AssetsLoadMgr.I.LoadSync<Sprite>(Coin);
        AssetsLoadMgr.I.LoadSync<Sprite>(Gem);
        AssetsLoadMgr.I.RemoveAssetRef(Coin);
        Res.SetAssetUnloadDelay(10);
        Assert.Equal(600, Const.UNLOAD_DELAY_TICK_BASE);
        Assert.Equal(1800, AssetRecord(Coin)!._unloadTick);
        AssetsLoadMgr.I.RemoveAssetRef(Gem);
        Assert.Equal(601, AssetRecord(Gem)!._unloadTick);
        Frames(603);
        Assert.False(AssetsLoadMgr.I.IsLoaded(Gem));
        Assert.True(AssetsLoadMgr.I.IsLoaded(Coin));
    }

    [Fact]
    public void AReleasedAssetWithCallbacksStillOwedPausesItsCountdown()
    {
        StartIcons();
        Loaded(Coin);
        Frames(10);
        Assert.Equal(1790, AssetRecord(Coin)!._unloadTick);
        int tickAtRequest = -1;
        // A delivery during the pass asks for the queued coin: its countdown waits while that is owed.
        AssetsLoadMgr.I.LoadAsync<Sprite>(Gem, (_, _) =>
        {
            // Read inside the gem's delivery, so an equal value after the pass shows that the rest
            // of that pass took nothing off the coin's countdown.
            tickAtRequest = AssetRecord(Coin)!._unloadTick;
            AssetsLoadMgr.I.LoadAsync<Sprite>(Coin, Note("owed"));
        });
        FramesUntil(() => tickAtRequest >= 0);
        Assert.True(AssetsLoadMgr.I.IsQueuedForUnload(Coin));
        Assert.Equal(tickAtRequest, AssetRecord(Coin)!._unloadTick);
        Assert.Empty(_delivered);
        Frame();
        Assert.Single(_delivered);
        Assert.Equal(1, AssetRefs(Coin));
        Assert.False(AssetsLoadMgr.I.IsQueuedForUnload(Coin));
    }

    [Fact]
    public void ASynchronousLoadFinishesAnAssetRequestInFlightAtOnce()
    {
        StartIcons();
        AssetsLoadMgr.I.LoadAsync<Sprite>(Coin, Note("async"));
        // Waits until the asset itself is being read. Until then the record has no _request, and
        // the bundle may still be on its way.
        FramesUntil(() => AssetRecord(Coin)?._request != null);
        var sprite = AssetsLoadMgr.I.LoadSync<Sprite>(Coin);
        Assert.NotNull(sprite);
        Assert.True(Logged.Contains("-------注意:直接取，会异步变同步:" + Coin, LogLevel.Warning));
        // The synchronous caller has its sprite and its reference already, but the earlier
        // callback is not run inside LoadSync. The next pass delivers it and raises the count from
        // 1 to 2.
        Assert.Empty(_delivered);
        Assert.Equal(1, AssetRefs(Coin));
        Frame();
        Assert.Single(_delivered);
        Assert.Same(sprite, _delivered[0].asset);
        Assert.Equal(2, AssetRefs(Coin));
    }

    [Fact]
    public void ASynchronousLoadOfAnAssetWaitingForItsBundleLeavesTheBundleCountAsItWas()
    {
        StartIcons();
        AssetsLoadMgr.I.LoadAsync<Sprite>(Coin, Note("async"));
        // The waiting request already holds the bundle for this asset. The synchronous load has to
        // reuse that hold, since a second one would remain after the asset had given its one
        // reference back.
        int before = BundleRefs("uitexture/icons");
        var sprite = AssetsLoadMgr.I.LoadSync<Sprite>(Coin);
        Assert.NotNull(sprite);
        Assert.True(Logged.Contains("-------正在同步加载一个 loading:" + Coin, LogLevel.Warning));
        Assert.Equal(before, BundleRefs("uitexture/icons"));
        Frame();
        Assert.Single(_delivered);
        Assert.Equal(2, AssetRefs(Coin));
    }

    [Fact]
    public void TheTwentyFirstFinishedLoadWithNothingLoadingTriggersTheSweepAtTheNextDeliveryToALoadedAsset()
    {
        for (int i = 0; i < 21; i++) Kit.Sprite("many", "s" + i);
        StartIcons();
        var handles = new List<AssetsLoadMgr.AssetsLoadCallback>();
        for (int i = 0; i < 21; i++) handles.Add(AssetsLoadMgr.I.LoadAsync<Sprite>("many/s" + i, Note("s" + i)));
        // Cancelled before delivery: loaded, unreferenced, and not queued by any release.
        AssetsLoadMgr.I.RemoveCallBack("many/s3", handles[3]);
        FramesUntil(() => AssetsLoadMgr.I.LoadingCount == 0);
        Assert.False(AssetsLoadMgr.I.IsQueuedForUnload("many/s3"));
        // Passes without a delivery do not start the sweep, even with 21 loads finished and
        // nothing loading.
        Frames(2);
        Assert.False(AssetsLoadMgr.I.IsQueuedForUnload("many/s3"));

        // Delivering to s0, which is already loaded, sets off the sweep. It queues s3, whose count
        // is 0, and passes over s0, which holds references from its deliveries.
        AssetsLoadMgr.I.LoadAsync<Sprite>("many/s0", Note("again"));
        Frame();
        Assert.True(AssetsLoadMgr.I.IsQueuedForUnload("many/s3"));
        Assert.False(AssetsLoadMgr.I.IsQueuedForUnload("many/s0"));
    }

    /// <summary>
    /// The bundle loads but has no such asset. The caller is answered with null, the record is
    /// dropped, and the bundle, left without references, is swept.
    /// </summary>
    [Fact]
    public void AnAssetMissingFromItsBundleFailsItsCallersAndGivesTheBundleBack()
    {
        StartIcons();
        AssetsLoadMgr.I.LoadAsync<Sprite>("uitexture/icons/nosuch", Note("missing"));
        FramesUntil(() => _delivered.Count == 1);
        Assert.Null(_delivered[0].asset);
        Assert.True(Logged.Contains("当前资产不存在！ AssetsLoadMgr assetObj._asset Null uitexture/icons/nosuch", LogLevel.Error));
        Assert.Null(AssetRecord("uitexture/icons/nosuch"));
        Assert.Null(BundleRecord("uitexture/icons"));
    }

    [Fact]
    public void AMissingBundleFailsEachCallerOnceInsteadOfAskingForever()
    {
        Kit.Sprite("gone", "ghost");
        Kit.Unwritten.Add("gone");
        StartIcons();
        AssetsLoadMgr.I.LoadAsync<Sprite>("gone/ghost", Note("a"));
        AssetsLoadMgr.I.LoadAsync<Sprite>("gone/ghost", Note("b"));
        FramesUntil(() => _delivered.Count == 2);
        Assert.Equal(new[] { "a", "b" }, _delivered.Select(d => d.tag));
        Assert.All(_delivered, d => Assert.Null(d.asset));
        Assert.True(Logged.Contains("LoadAsset request error ! assetName:gone/ghost", LogLevel.Error));
        Frames(3);
        Assert.Equal(2, _delivered.Count);
        Assert.Null(BundleRecord("gone"));
        Assert.Null(AssetRecord("gone/ghost"));
    }

    [Fact]
    public void AFailureIsNeverAnsweredInsideTheRequest()
    {
        Kit.Sprite("gone", "ghost");
        Kit.Unwritten.Add("gone");
        StartIcons();
        // Held, the failed bundle answers each later acquire at once; the asset's caller still hears in a later pass.
        ABLoadMgr.I.LoadAsync("gone", null);
        // A failed bundle ends in the Loaded state too, so this waits for the outcome to be known
        // and not for a usable bundle.
        FramesUntil(() => BundleRecord("gone")!._state == ABLoadMgr.BundleState.Loaded);
        AssetsLoadMgr.I.LoadAsync<Sprite>("gone/ghost", Note("first"));
        Assert.Empty(_delivered);
        Frame();
        Assert.Single(_delivered);
        Assert.Null(_delivered[0].asset);
        // The 1 is the direct acquire above; the failed asset request has returned its own
        // reference.
        Assert.Equal(1, BundleRefs("gone"));
    }

    [Fact]
    public void ASynchronousLoadOfAMissingAssetTakesNothing()
    {
        StartIcons();
        Assert.Null(AssetsLoadMgr.I.LoadSync<Sprite>("uitexture/icons/nosuch"));
        Assert.True(Logged.Contains("当前ab内应该不包含该asset 清检查路径! AssetsLoadMgr assetObj._asset Null uitexture/icons/nosuch", LogLevel.Error));
        Assert.Equal(0, BundleRefs("uitexture/icons"));
        Frame();
        Assert.Null(BundleRecord("uitexture/icons"));
        // A path is a bundle name, a slash and an asset name. Without a slash it names no bundle,
        // so the answer is null.
        Assert.Null(AssetsLoadMgr.I.LoadSync<Sprite>("noslash"));
    }

    /// <summary>
    /// The coin is loaded as a Sprite, so asking for a Texture2D gives null. That caller has
    /// nothing to release, and the count must stay at 1.
    /// </summary>
    [Fact]
    public void ASynchronousLoadOfTheWrongTypeTakesNoReference()
    {
        StartIcons();
        Assert.NotNull(AssetsLoadMgr.I.LoadSync<Sprite>(Coin));
        Assert.Null(AssetsLoadMgr.I.LoadSync<Texture2D>(Coin));
        Assert.Equal(1, AssetRefs(Coin));
    }

    /// <summary>
    /// A count below zero would swallow the reference of a later caller, so the second release
    /// leaves it at 0.
    /// </summary>
    [Fact]
    public void ReleasingBelowZeroOrAnUnknownPathOnlyWarns()
    {
        StartIcons();
        AssetsLoadMgr.I.LoadSync<Sprite>(Coin);
        AssetsLoadMgr.I.RemoveAssetRef(Coin);
        AssetsLoadMgr.I.RemoveAssetRef(Coin);
        Assert.True(Logged.Contains("AssetsLoadMgr RemoveAssetRef Destroy refCount error ! assetName:" + Coin, LogLevel.Warning));
        Assert.Equal(0, AssetRefs(Coin));
        AssetsLoadMgr.I.RemoveAssetRef("x/unknown");
        Assert.True(Logged.Contains("AssetsLoadMgr RemoveAssetRef Error x/unknown  有可能是重载游戏，资源已经被回收", LogLevel.Warning));
        AssetsLoadMgr.I.RemoveAssetRef("   ");
    }

    /// <summary>
    /// Unload finds the record from the object alone, with no path. A surplus release is logged
    /// here as an error, where RemoveAssetRef logs a warning.
    /// </summary>
    [Fact]
    public void ReleasingByObjectCountsOnTheRecordOfThatObject()
    {
        StartIcons();
        var sprite = AssetsLoadMgr.I.LoadSync<Sprite>(Coin)!;
        AssetsLoadMgr.I.Unload(sprite);
        Assert.Equal(0, AssetRefs(Coin));
        Assert.True(AssetsLoadMgr.I.IsQueuedForUnload(Coin));
        AssetsLoadMgr.I.Unload(sprite);
        Assert.True(Logged.Contains("AssetsLoadMgr Unload Destroy refCount error ! assetName:" + Coin, LogLevel.Error));

        // An object the manager did not load has no record. A GameObject is destroyed all the
        // same, while a TextAsset is reported as an error.
        var stranger = new GameObject("stranger");
        AssetsLoadMgr.I.Unload(stranger);
        Frame();
        Assert.False(EngineObject.IsAlive(stranger));
        AssetsLoadMgr.I.Unload(new TextAsset("x"u8.ToArray()));
        Assert.True(Logged.Contains("AssetsLoadMgr Unload destroy NoGameObject name=", LogLevel.Error));
        AssetsLoadMgr.I.Unload(null);
    }

    /// <summary>
    /// The coin is loaded and the gem is new, so one handle waits on a loaded record and on a
    /// loading one. The empty path makes RemoveCallBack search both kinds, as the two log lines
    /// show.
    /// </summary>
    [Fact]
    public void CancellingWithoutAPathFindsTheHandleInEveryRecord()
    {
        StartIcons();
        Loaded(Coin);
        var handle = Note("x");
        AssetsLoadMgr.I.LoadAsync<Sprite>(Coin, handle);
        AssetsLoadMgr.I.LoadAsync<Sprite>(Gem, handle);
        AssetsLoadMgr.I.RemoveCallBack("", handle);
        Assert.True(LoggedInfo("RemoveCallBackByCallBack loading"));
        Assert.True(LoggedInfo("RemoveCallBackByCallBack loaded"));
        Frames(5);
        Assert.Empty(_delivered);
    }

    [Fact]
    public void AHandleCancelledByAnEarlierCallbackOfTheSameBatchIsNotCalled()
    {
        StartIcons();
        Loaded(Coin);
        // Declared ahead because the first callback captures the variable, not its value. It is
        // assigned below, before the pass that runs the callback.
        AssetsLoadMgr.AssetsLoadCallback? second = null;
        AssetsLoadMgr.I.LoadAsync<Sprite>(Coin, (p, a) =>
        {
            _delivered.Add(("first", a));
            AssetsLoadMgr.I.RemoveCallBack(p, second);
        });
        second = AssetsLoadMgr.I.LoadAsync<Sprite>(Coin, Note("second"));
        Frame();
        Assert.Equal(new[] { "first" }, _delivered.Select(d => d.tag));
        Assert.Equal(1, AssetRefs(Coin));
    }

    /// <summary>
    /// A delivery counts even if its callback throws, so the 2 includes the one that failed. The
    /// exception must not end the batch, or the second caller would never be answered.
    /// </summary>
    [Fact]
    public void ACallbackThatThrowsIsLoggedAndKeepsItsReference()
    {
        StartIcons();
        AssetsLoadMgr.I.LoadAsync<Sprite>(Coin, (_, _) => throw new InvalidOperationException("boom"));
        AssetsLoadMgr.I.LoadAsync<Sprite>(Coin, Note("after"));
        FramesUntil(() => _delivered.Count == 1);
        Assert.True(Logged.Contains("boom", LogLevel.Warning));
        Assert.Equal(2, AssetRefs(Coin));
    }

    /// <summary>
    /// The two sprites hold one bundle reference each. ForceClear drops their records, so it has to
    /// return those references itself.
    /// </summary>
    [Fact]
    public void ForceClearGivesEachLoadedAssetsBundleReferenceBack()
    {
        StartIcons();
        AssetsLoadMgr.I.LoadSync<Sprite>(Coin);
        AssetsLoadMgr.I.LoadSync<Sprite>(Gem);
        Assert.Equal(2, BundleRefs("uitexture/icons"));
        AssetsLoadMgr.I.ForceClear();
        Assert.Equal(0, BundleRefs("uitexture/icons"));
        Assert.Null(AssetRecord(Coin));
        Assert.Equal(0, AssetsLoadMgr.I.LoadedCount);
    }
}
