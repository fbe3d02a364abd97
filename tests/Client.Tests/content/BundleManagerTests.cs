/*
 * Runs ABLoadMgr over bundle files on disk and checks how it queues, counts and unloads them. A
 * test describes bundles and dependencies in Kit, starts the content and acquires with LoadAsync
 * or LoadSync. An acquire counts on the bundle and along its dependency paths, and
 * UnloadAssetBundleAsync takes the same counts back. Passes finish loads, fill free slots and
 * sweep bundles whose count is 0, while callbacks from Note write each name and outcome to
 * _answered. Tests that lay out files by hand pass writeKit false to keep their layout.
 */
using AppCore;
using AppCore.ResourceLoader;
using Engine.Content;
using Engine.Logging;

namespace Client.Tests.Content;

/// <summary>The bundle manager over real bundle files: load slots, dependency counts, pinning, the sweep.</summary>
public class BundleManagerTests : ContentTest
{
    readonly List<string> _answered = new();

    /// <summary>
    /// A failed load still answers, with a null bundle, so the entry reads "x:null" and a failure
    /// can be told from a load still running.
    /// </summary>
    ABLoadMgr.AssetBundleLoadCallBack Note(string name) => ab => _answered.Add(name + (ab == null ? ":null" : ":ok"));

    /// <summary>
    /// Five loads may run at once. The sixth gets its record straight away but stays Ready, with no
    /// load started, until a pass frees a slot.
    /// </summary>
    [Fact]
    public void SixBundlesAtOnceLoadFiveAndTheSixthStartsInThePassThatFreesASlot()
    {
        for (int i = 1; i <= 6; i++) Kit.Empty("b" + i);
        Assert.True(StartContent());
        for (int i = 1; i <= 6; i++) ABLoadMgr.I.LoadAsync("b" + i, Note("b" + i));
        Assert.Equal(5, ABLoadMgr.I.LoadingCount);
        Assert.Equal(1, ABLoadMgr.I.ReadyCount);
        Assert.Equal(ABLoadMgr.BundleState.Ready, BundleRecord("b6")!._state);

        FramesUntil(() =>
        {
            Assert.True(ABLoadMgr.I.LoadingCount <= Const.AB_MAX_LOADING_COUNT);
            // The sixth starts exactly in the pass that finished one of the five.
            bool started = BundleRecord("b6")?._state != ABLoadMgr.BundleState.Ready;
            Assert.Equal(_answered.Count > 0, started);
            return _answered.Count == 6;
        });
        Assert.All(_answered, a => Assert.EndsWith(":ok", a));
    }

    /// <summary>
    /// No pass runs between the second request and the check, so the answer came inside LoadAsync.
    /// The asset manager differs here: it leaves the answer for a loaded asset to a later pass.
    /// </summary>
    [Fact]
    public void ALoadedBundleAnswersBeforeTheAcquireReturns()
    {
        Kit.Empty("ui/a");
        Assert.True(StartContent());
        ABLoadMgr.I.LoadAsync("ui/a", Note("first"));
        FramesUntil(() => _answered.Count == 1);
        ABLoadMgr.I.LoadAsync("ui/a", Note("second"));
        Assert.Equal(new[] { "first:ok", "second:ok" }, _answered);
        Assert.Equal(2, BundleRefs("ui/a"));
    }

    [Fact]
    public void ABundleReachableAlongTwoPathsGetsOneReferencePerPathAndGivesBothBack()
    {
        // The bundle a needs c and d, and c needs d, so d is reached as a-d and as a-c-d and gets
        // 2 references.
        Kit.DependsOn("a", "c", "d").DependsOn("c", "d").Empty("d");
        Assert.True(StartContent());
        ABLoadMgr.I.LoadAsync("a", Note("a"));
        Assert.Equal(1, BundleRefs("a"));
        Assert.Equal(1, BundleRefs("c"));
        Assert.Equal(2, BundleRefs("d"));
        FramesUntil(() => _answered.Count == 1);
        Assert.Equal("a:ok", _answered[0]);

        // Acquiring the loaded bundle again walks the same paths.
        ABLoadMgr.I.LoadAsync("a", null);
        Assert.Equal(4, BundleRefs("d"));
        // A release walks the same paths as an acquire, so d goes from 4 to 2 to 0. Taking off one
        // per release would leave d loaded with nobody using it.
        ABLoadMgr.I.UnloadAssetBundleAsync("a");
        Assert.Equal(2, BundleRefs("d"));
        ABLoadMgr.I.UnloadAssetBundleAsync("a");
        Assert.Equal(0, BundleRefs("d"));
        Assert.True(ABLoadMgr.I.IsQueuedForUnload("d"));
        Frame();
        Assert.Null(BundleRecord("a"));
        Assert.Null(BundleRecord("c"));
        Assert.Null(BundleRecord("d"));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name is "a" or "c" or "d");
    }

    [Fact]
    public void ABundleReleasedToZeroAndAcquiredBeforeTheSweepStaysLoaded()
    {
        Kit.Empty("x");
        Assert.True(StartContent());
        ABLoadMgr.I.LoadAsync("x", Note("x"));
        FramesUntil(() => _answered.Count == 1);
        var bundle = BundleRecord("x")!._ab;
        ABLoadMgr.I.UnloadAssetBundleAsync("x");
        Assert.True(ABLoadMgr.I.IsQueuedForUnload("x"));
        // A released bundle stays loaded until a pass sweeps it, so this acquire can bring the
        // count from 0 back to 1. Being queued is therefore not enough for the sweep: it must
        // spare a bundle whose count has risen again.
        ABLoadMgr.I.LoadAsync("x", null);
        Frame();
        Assert.False(ABLoadMgr.I.IsQueuedForUnload("x"));
        Assert.Same(bundle, BundleRecord("x")!._ab);
        Assert.True(bundle!.isLoaded);
    }

    /// <summary>
    /// The release brings the count to 0 but does not stop the load, so the queue entry waits until
    /// the file is in. The callback is still answered, although the bundle is gone once that pass
    /// ends.
    /// </summary>
    [Fact]
    public void ABundleReleasedWhileLoadingIsUnloadedByTheFirstSweepAfterItsLoad()
    {
        Kit.Empty("x");
        Assert.True(StartContent());
        ABLoadMgr.I.LoadAsync("x", Note("x"));
        ABLoadMgr.I.UnloadAssetBundleAsync("x");
        Assert.True(ABLoadMgr.I.IsQueuedForUnload("x"));
        FramesUntil(() => _answered.Count == 1);
        // The pass that finished the load swept it too.
        Assert.Null(BundleRecord("x"));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == "x");
    }

    /// <summary>
    /// The count stops at 0, because a negative one would swallow the next acquire. A surplus
    /// release is logged as a warning, an unknown name as an error.
    /// </summary>
    [Fact]
    public void ReleasingAtZeroOrAnUnknownNameOnlyLogs()
    {
        Kit.Empty("x");
        Assert.True(StartContent());
        ABLoadMgr.I.LoadAsync("x", null);
        ABLoadMgr.I.UnloadAssetBundleAsync("x");
        ABLoadMgr.I.UnloadAssetBundleAsync("x");
        Assert.True(Logged.Contains("UnLoadAssetbundle refCount error ! assetName:x", LogLevel.Warning));
        Assert.Equal(0, BundleRefs("x"));
        ABLoadMgr.I.UnloadAssetBundleAsync("nosuch");
        Assert.True(Logged.Contains("UnLoadAssetbundle error ! assetName:nosuch", LogLevel.Error));
    }

    /// <summary>
    /// Names are put in lower case and then compared whole. UITexture/Common therefore matches,
    /// while items, commonx and comm differ from a pinned name by letters at the end and start at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("uitexture/common", Const.Common_AB_REF)]
    [InlineData("UITexture/Common", Const.Common_AB_REF)]
    [InlineData("uitexture/common/item", Const.Common_AB_REF)]
    [InlineData("uitexture/common/items", 1)]
    [InlineData("uitexture/commonx", 1)]
    [InlineData("uitexture/comm", 1)]
    public void PinnedBundlesStartAtTheirHighCountOnAnExactLowerCaseMatch(string asked, int count)
    {
        Kit.Empty(asked.ToLowerInvariant());
        Assert.True(StartContent());
        ABLoadMgr.I.LoadAsync(asked, null);
        Assert.Equal(count, BundleRefs(asked));
        Assert.Equal(asked.ToLowerInvariant(), BundleRecord(asked)!._hashName);
    }

    [Fact]
    public void AHotUpdatedBundleIsLoadedFromTheContentRootAndLuaBundlesAreNeverIndexed()
    {
        Kit.Empty("ui/a").Empty("ui/b");
        Kit.Write(PackagedPath);
        Directory.CreateDirectory(Util.DataPath + "ui");
        File.Copy(Path.Combine(PackagedPath, "ui/a.bundra"), Util.DataPath + "ui/a.bundra");
        Directory.CreateDirectory(Util.DataPath + "lua64/scripts");
        File.WriteAllText(Util.DataPath + "lua64/scripts/lua_game.bundra", "");
        Directory.CreateDirectory(Util.DataPath + "lua");
        File.WriteAllText(Util.DataPath + "lua/lua_x.bundra", "");
        Assert.True(StartContent(writeKit: false));

        // Keys keep the folder and the extension. The bundle b has no key, so it is read from the
        // packaged folder, while a comes from the content root.
        Assert.Equal(new[] { "ui/a.bundra" }, ABLoadMgr.datapath_files_record.Keys);
        Assert.True(LoggedInfo("StreamingAssets folder exist,but no StreamingAssets bundle file."));
        var a = ABLoadMgr.I.LoadSync("ui/a")!;
        var b = ABLoadMgr.I.LoadSync("ui/b")!;
        Assert.StartsWith(Path.GetFullPath(Util.DataPath), a.filePath);
        Assert.StartsWith(Path.GetFullPath(PackagedPath), b.filePath);
    }

    [Fact]
    public void AHotUpdatedManifestIsReadFromTheContentRoot()
    {
        // The packaged manifest knows one bundle, the downloaded one another.
        new ContentKit().Empty("old").Write(PackagedPath);
        var downloaded = Path.Combine(Root, "downloaded");
        Kit.Empty("new");
        Kit.Write(downloaded);
        Directory.CreateDirectory(Util.DataPath);
        // The manifest and asset.bundra are copied, but no bundle file for "new" is. IsABExist
        // therefore answers from the manifest and not from the files on disk.
        File.Copy(Path.Combine(downloaded, "StreamingAssets"), Util.DataPath + "StreamingAssets");
        File.Copy(Path.Combine(downloaded, "asset.bundra"), Util.DataPath + "asset.bundra");

        Assert.True(StartContent(writeKit: false));
        Assert.True(LoggedInfo("manual add StreamingAssets file."));
        Assert.True(ABLoadMgr.I.IsABExist("new"));
        Assert.False(ABLoadMgr.I.IsABExist("old"));
        Assert.True(LoggedInfo("ABLoadMgr dependsCount=2"));
    }

    [Fact]
    public void WithoutAManifestTheStartStopsBeforeTheCompletion()
    {
        File.Delete(Path.Combine(PackagedPath, "StreamingAssets"));
        // With writeKit false the deleted manifest is not written again, so the start has to
        // report failure.
        Assert.False(StartContent(writeKit: false));
        Assert.True(Logged.Contains("LoadMainfest ab NULL error !", LogLevel.Error));
    }

    [Fact]
    public void AManifestBundleWithoutTheManifestStopsTheStartToo()
    {
        // This is a readable bundle that holds one text and no manifest. Opening it works, so the
        // failure comes a step later and has its own message.
        File.WriteAllBytes(Path.Combine(PackagedPath, "StreamingAssets"), new BundleWriter("streamingassets").AddText("x", "y").ToArray());
        Assert.False(StartContent(writeKit: false));
        Assert.True(Logged.Contains("LoadMainfest NULL error !", LogLevel.Error));
    }

    [Fact]
    public void ABundleThatWaitsTooLongForItsDependenciesWarnsOnceOfAPossibleCycle()
    {
        // Each waits for the other: neither can ever complete.
        Kit.DependsOn("x", "y").DependsOn("y", "x");
        Assert.True(StartContent());
        // The clock is fixed before the request, so the wait can later be made six seconds long
        // without any real delay.
        long start = DateTime.UtcNow.Ticks;
        ResUtil.Now = () => start;
        ABLoadMgr.I.LoadAsync("x", Note("x"));
        FramesUntil(() => BundleRecord("x")!._request!.isDone && BundleRecord("y")!._request!.isDone);
        Frames(3);
        Assert.Equal(0, Count(LogLevel.Warning, "注意！该ab可能存在循环依赖"));

        // Five passes run after the jump, yet each bundle warns once. The warning does not end the
        // wait: no callback has been answered.
        ResUtil.Now = () => start + TimeSpan.FromSeconds(6).Ticks;
        Frames(5);
        Assert.Equal(1, Count(LogLevel.Warning, "注意！该ab可能存在循环依赖x"));
        Assert.Equal(1, Count(LogLevel.Warning, "注意！该ab可能存在循环依赖y"));
        Assert.Empty(_answered);
    }

    /// <summary>
    /// The second acquire walks from x to y and back to x, where it stops with an error. One
    /// release must bring both counts back to the values noted before it, so the release has to
    /// stop where the acquire did.
    /// </summary>
    [Fact]
    public void WalkingACyclicManifestAgainEndsWithAnErrorInsteadOfRunningForever()
    {
        Kit.DependsOn("x", "y").DependsOn("y", "x");
        Assert.True(StartContent());
        ABLoadMgr.I.LoadAsync("x", null);
        int x = BundleRefs("x"), y = BundleRefs("y");
        ABLoadMgr.I.LoadAsync("x", null);
        Assert.True(Logged.Contains("lead back to it", LogLevel.Error));
        ABLoadMgr.I.UnloadAssetBundleAsync("x");
        Assert.Equal(x, BundleRefs("x"));
        Assert.Equal(y, BundleRefs("y"));
        Assert.NotNull(ABLoadMgr.I.LoadSync("y"));
    }

    [Fact]
    public void AfterForceClearALoadInFlightServesTheNextAcquireWithoutReadingTheFileAgain()
    {
        Kit.Empty("x");
        Assert.True(StartContent());
        ABLoadMgr.I.LoadAsync("x", Note("before"));
        var record = BundleRecord("x");
        // The read already under way keeps its record and its slot, but loses its count and
        // callbacks. The next acquire claims that record and starts at 1.
        ABLoadMgr.I.ForceClear();
        Assert.Equal(1, ABLoadMgr.I.LoadingCount);
        ABLoadMgr.I.LoadAsync("x", Note("after"));
        Assert.Same(record, BundleRecord("x"));
        Assert.Equal(1, BundleRefs("x"));
        FramesUntil(() => _answered.Count == 1);
        // The callback of the cleared world is not answered; the new one is, and the bundle stays loaded.
        Assert.Equal(new[] { "after:ok" }, _answered);
        Frames(2);
        Assert.Equal(ABLoadMgr.BundleState.Loaded, BundleRecord("x")!._state);
        Assert.True(BundleRecord("x")!._ab!.isLoaded);
    }

    [Fact]
    public void AfterForceClearAnUnclaimedLoadInFlightIsUnloadedOnceItFinishes()
    {
        Kit.Empty("x").DependsOn("x", "y").Empty("y");
        Assert.True(StartContent());
        // These acquires are never released. ForceClear has to wipe their references on x and y,
        // or both bundles would stay loaded after their reads finish.
        for (int i = 0; i < 4; i++) ABLoadMgr.I.LoadAsync("x", null);
        ABLoadMgr.I.ForceClear();
        FramesUntil(() => BundleRecord("x") == null && BundleRecord("y") == null);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name is "x" or "y");
        Assert.Equal(0, ABLoadMgr.I.LoadingCount);
    }

    /// <summary>
    /// The sweep works on bundles at 0, which a pinned one with its high starting count does not
    /// reach here. ForceClear unloads whatever the count is.
    /// </summary>
    [Fact]
    public void ForceClearUnloadsEveryBundlePinnedOnesIncluded()
    {
        Kit.Empty("uitexture/common").Empty("x");
        Assert.True(StartContent());
        ABLoadMgr.I.LoadSync("uitexture/common");
        ABLoadMgr.I.LoadSync("x");
        ABLoadMgr.I.ForceClear();
        Assert.Equal(0, ABLoadMgr.I.LoadedCount);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name is "uitexture/common" or "x");
        Assert.Empty(ABLoadMgr.datapath_files_record);
    }

    [Fact]
    public void AMissingBundleFileAnswersNullAndLaterAcquiresAtOnceUntilItIsReleased()
    {
        Kit.Empty("gone");
        Kit.Unwritten.Add("gone");
        Assert.True(StartContent());
        ABLoadMgr.I.LoadAsync("gone", Note("first"));
        FramesUntil(() => _answered.Count == 1);
        Assert.Equal("first:null", _answered[0]);
        Assert.True(Logged.Contains("LoadAssetbundle _ab null error ! assetName:gone\n File False Exists gone isAbInDic:True", LogLevel.Error));
        // The failed record is kept, so it answers at once, without a pass. This acquire counts as
        // well, which is why two releases are needed below.
        ABLoadMgr.I.LoadAsync("gone", Note("second"));
        Assert.Equal("second:null", _answered[1]);

        // Once nobody holds it the record is forgotten, so a file that arrives later is read.
        ABLoadMgr.I.UnloadAssetBundleAsync("gone");
        ABLoadMgr.I.UnloadAssetBundleAsync("gone");
        Frame();
        Assert.Null(BundleRecord("gone"));
        File.WriteAllBytes(Path.Combine(PackagedPath, "gone.bundra"), new BundleWriter("gone").ToArray());
        ABLoadMgr.I.LoadAsync("gone", Note("third"));
        FramesUntil(() => _answered.Count == 3);
        Assert.Equal("third:ok", _answered[2]);
    }

    [Fact]
    public void ABundleTheManifestDoesNotKnowSaysSoWhenItFails()
    {
        Assert.True(StartContent());
        ABLoadMgr.I.LoadAsync("nowhere", Note("n"));
        FramesUntil(() => _answered.Count == 1);
        Assert.True(Logged.Contains("-------ab路径 不存在！nowhere", LogLevel.Error));
    }

    /// <summary>
    /// The waiting callback is answered inside LoadSync, with no pass in between. The two acquires
    /// count one each on x and on its dependency y, so both stand at 2.
    /// </summary>
    [Fact]
    public void ASynchronousAcquireFinishesAPendingLoadAndAnswersItsCallbacks()
    {
        Kit.DependsOn("x", "y").Empty("y");
        Assert.True(StartContent());
        ABLoadMgr.I.LoadAsync("x", Note("async"));
        var bundle = ABLoadMgr.I.LoadSync("x");
        Assert.NotNull(bundle);
        Assert.Equal(new[] { "async:ok" }, _answered);
        Assert.Equal(2, BundleRefs("x"));
        Assert.Equal(2, BundleRefs("y"));
        Assert.Equal(ABLoadMgr.BundleState.Loaded, BundleRecord("y")!._state);
    }

    [Fact]
    public void ASynchronousAcquireOfAWaitingBundleWhoseFileIsMissingTakesNothing()
    {
        for (int i = 1; i <= 5; i++) Kit.Empty("b" + i);
        Kit.Empty("gone");
        Kit.Unwritten.Add("gone");
        Assert.True(StartContent());
        // Five loads fill the slots, so the synchronous acquire below meets a bundle whose load
        // has not started.
        for (int i = 1; i <= 5; i++) ABLoadMgr.I.LoadAsync("b" + i, null);
        ABLoadMgr.I.LoadAsync("gone", Note("gone"));
        Assert.Equal(ABLoadMgr.BundleState.Ready, BundleRecord("gone")!._state);
        Assert.Null(ABLoadMgr.I.LoadSync("gone"));
        Assert.True(Logged.Contains("-------LoadAssetBundleSync ready error!!!!!gone", LogLevel.Error));
        // The 1 belongs to the earlier LoadAsync, whose callback still gets its own null answer in
        // a later pass.
        Assert.Equal(1, BundleRefs("gone"));
        FramesUntil(() => _answered.Count == 1);
        Assert.Equal("gone:null", _answered[0]);
    }

    /// <summary>
    /// The bundle z is reached from x directly and through y, which makes 2. One release of x walks
    /// both paths and brings z to 0.
    /// </summary>
    [Fact]
    public void ASynchronousAcquireOfANewBundleLoadsItBeforeItsDependencies()
    {
        Kit.DependsOn("x", "y", "z").DependsOn("y", "z").Empty("z");
        Assert.True(StartContent());
        Assert.NotNull(ABLoadMgr.I.LoadSync("x"));
        Assert.Equal(1, BundleRefs("x"));
        Assert.Equal(1, BundleRefs("y"));
        Assert.Equal(2, BundleRefs("z"));
        ABLoadMgr.I.UnloadAssetBundleAsync("x");
        Assert.Equal(0, BundleRefs("z"));
        Assert.Null(ABLoadMgr.I.LoadSync("missing"));
        Assert.True(Logged.Contains("-------LoadAssetBundleSync error!!!!!missing", LogLevel.Error));
        Assert.Null(BundleRecord("missing"));
    }

    /// <summary>
    /// Bundle names become file paths below the content folders, so a name that climbs out with
    /// ".." gets null and a warning.
    /// </summary>
    [Fact]
    public void ABundleNameThatWouldLeaveTheContentFolderIsRefused()
    {
        Assert.True(StartContent());
        Assert.Null(ABLoadMgr.I.LoadSync("../../etc/passwd"));
        Assert.True(Logged.Contains("is not a plain relative name", LogLevel.Warning));
    }

    [Fact]
    public void AnIdlePassTouchesNothing()
    {
        Assert.True(StartContent());
        // Gives work that happens once, on first use, the chance to finish before the measuring
        // starts.
        Frames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The byte count of this thread must not change at all, so a single object, boxed value or
        // closure made in any of the 300 updates fails the test.
        for (int i = 0; i < 100; i++) ABLoadMgr.I.Update();
        for (int i = 0; i < 100; i++) AssetsLoadMgr.I.Update();
        for (int i = 0; i < 100; i++) PrefabLoadMgr.I.Update();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
