/*
 * Checks how PrefabLoadMgr counts template instances against the single asset reference that the
 * template holds in AssetsLoadMgr. A test calls StartPanel to write and start the content, then
 * requests instances with LoadAsync or LoadSync. Asynchronous answers arrive through Note into
 * _made while FramesUntil runs frames. TemplateRefs reads the instance count and AssetRefs the
 * asset count, and many tests compare the two. TemplateProbe records lifecycle callbacks in a
 * static list, which the test constructor empties.
 */
using System.Numerics;
using AppCore.ResourceLoader;
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;

namespace Client.Tests.Content;

/// <summary>Counts the lifecycle callbacks of the objects a template makes.</summary>
public class TemplateProbe : Behaviour
{
    /// <summary>
    /// Static because the manager makes the instances itself; calls from separate instances land in
    /// one list, in the order they happen.
    /// </summary>
    public static readonly List<string> Calls = new();

    protected override void Awake() => Calls.Add("Awake");
    protected override void OnEnable() => Calls.Add("OnEnable");
    protected override void OnDisable() => Calls.Add("OnDisable");
    protected override void OnDestroy() => Calls.Add("OnDestroy");
}

/// <summary>The template-instance manager: one reference per live instance, the parent rules, the cache.</summary>
public class TemplateManagerTests : ContentTest
{
    const string Panel = "prefab/ui/Panel";
    /// <summary>
    /// Answers in delivery order. A failed request adds an entry with a null instance, so waiting
    /// on the count works for failures too.
    /// </summary>
    readonly List<(string path, GameObject? instance)> _made = new();

    PrefabLoadMgr.PrefabLoadCallback Note() => (p, go) => _made.Add((p, go));

    public TemplateManagerTests() => TemplateProbe.Calls.Clear();

    /// <summary>
    /// The template must be described before StartContent runs. Tests that need further assets add
    /// them to Kit before calling this.
    /// </summary>
    void StartPanel(bool active = true, float scale = 1f, string position = "[0,0,0]")
    {
        Kit.Template("prefab/ui", "Panel", "[{\"type\":\"TemplateProbe\"}]", active: active, scale: scale, position: position);
        Assert.True(StartContent());
    }

    /// <summary>
    /// Returns -1 when the manager has no record of the path, which keeps a forgotten template
    /// distinct from one with a count of zero.
    /// </summary>
    static int TemplateRefs(string path) => PrefabLoadMgr.I.Find(path)?._refCount ?? -1;

    [Fact]
    public void ThreeRequestsForANewTemplateShareOneLoadAndGetInstancesInOrderUnderTheirParents()
    {
        StartPanel();
        var parents = new[] { new GameObject("p1").transform, new GameObject("p2").transform, new GameObject("p3").transform };
        foreach (var p in parents) PrefabLoadMgr.I.LoadAsync(Panel, Note(), p);
        // The requests are counted at once, while the asset is still loading, so the count is
        // already 3 before an instance exists.
        Assert.Equal(3, TemplateRefs(Panel));
        Assert.True(AssetsLoadMgr.I.IsLoading(Panel));
        FramesUntil(() => _made.Count == 3);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(parents[i], _made[i].instance!.transform.parent);
            Assert.Equal("Panel", _made[i].instance!.name);
            var tag = _made[i].instance!.GetComponent<PrefabRef>()!;
            Assert.Equal(Panel, tag.AssetName);
            Assert.Equal(_made[i].instance!.GetInstanceID(), tag.InstanceId);
        }
        Assert.Equal(3, TemplateRefs(Panel));
        // Three instances share one asset reference: the template holds the asset, and the
        // instances hold the template.
        Assert.Equal(1, AssetRefs(Panel));
    }

    [Fact]
    public void ARequestForALoadedTemplateIsServedInTheNextTemplatePass()
    {
        StartPanel();
        PrefabLoadMgr.I.LoadAsync(Panel, Note(), null);
        FramesUntil(() => _made.Count == 1);
        PrefabLoadMgr.I.LoadAsync(Panel, Note(), null);
        // Even with the template loaded, LoadAsync does not call back before it returns; the
        // answer comes during the next frame.
        Assert.Single(_made);
        Frame();
        Assert.Equal(2, _made.Count);
        Assert.Equal(2, TemplateRefs(Panel));
    }

    [Fact]
    public void AnInactiveParentGetsTheInstanceMovedToItKeepingItsWorldPosition()
    {
        StartPanel(position: "[5,6,0]");
        var parent = new GameObject("closed");
        parent.transform.position = new Vector3(10, 20, 0);
        parent.SetActive(false);
        PrefabLoadMgr.I.LoadAsync(Panel, Note(), parent.transform);
        FramesUntil(() => _made.Count == 1);
        var instance = _made[0].instance!;
        Assert.Same(parent.transform, instance.transform.parent);
        // Made under the root at the origin, it keeps that world position when it moves.
        Assert.Equal(new Vector3(5, 6, 0), instance.transform.position);
        // The parent stands at (10, 20, 0), so keeping world (5, 6, 0) gives local (5 - 10, 6 -
        // 20, 0) = (-5, -14, 0).
        Assert.Equal(new Vector3(-5, -14, 0), instance.transform.localPosition);
        // An object created directly under an inactive parent would not wake. Awake has run here
        // because the instance is made under the root first and moved afterwards.
        Assert.Contains("Awake", TemplateProbe.Calls);
    }

    [Fact]
    public void WithoutAParentTheInstanceEndsAtTheSceneRoot()
    {
        StartPanel();
        PrefabLoadMgr.I.LoadAsync(Panel, Note(), null);
        // This parent is destroyed while its request is still waiting, and the request must then
        // be served as if no parent had been given.
        var gone = new GameObject("gone");
        PrefabLoadMgr.I.LoadAsync(Panel, Note(), gone.transform);
        EngineObject.DestroyImmediate(gone);
        FramesUntil(() => _made.Count == 2);
        Assert.All(_made, m => Assert.Null(m.instance!.transform.parent));
        // Instances moved out to the scene root must not count towards the warning about more than
        // 50 nodes under one node.
        Assert.Equal(0, Count(LogLevel.Error, "当前节点下已有超过50个节点请注意"));
    }

    [Fact]
    public void MoreThanFiftyInstancesLeftUnderTheRootAreReported()
    {
        StartPanel();
        var root = GameObject.Find(Const.AssetsListObjName)!;
        // Naming the root itself as parent leaves the instances there. 51 is the first count above
        // the limit of 50, and the report must appear once, with that number.
        for (int i = 0; i < 51; i++) PrefabLoadMgr.I.LoadAsync(Panel, Note(), root.transform);
        FramesUntil(() => _made.Count == 51);
        Assert.Equal(1, Count(LogLevel.Error, "当前节点下已有超过50个节点请注意 51"));
    }

    [Fact]
    public void EachInstanceOfAnInactiveTemplateWakesOnceAndStaysInactive()
    {
        StartPanel(active: false);
        PrefabLoadMgr.I.LoadAsync(Panel, Note(), null);
        PrefabLoadMgr.I.LoadAsync(Panel, Note(), null);
        FramesUntil(() => _made.Count == 2);
        // The first instance finishes Awake, OnEnable and OnDisable before the second begins, so
        // each is switched on and off again in turn. Without that brief activation Awake would not
        // run.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "Awake", "OnEnable", "OnDisable" }, TemplateProbe.Calls);
        Assert.All(_made, m => Assert.False(m.instance!.activeSelf));

        // Woken, an inactive instance still gives its reference back when it is destroyed.
        EngineObject.DestroyImmediate(_made[0].instance);
        Assert.Equal(1, TemplateRefs(Panel));
    }

    [Fact]
    public void TheInstanceTakesTheTemplatesLocalScale()
    {
        StartPanel(scale: 2f);
        var parent = new GameObject("scaled");
        parent.transform.localScale = new Vector3(3, 3, 3);
        PrefabLoadMgr.I.LoadAsync(Panel, Note(), parent.transform);
        FramesUntil(() => _made.Count == 1);
        // The local scale stays 2 under a parent scaled by 3. Preserving the world scale instead
        // would have given 2/3.
        Assert.Equal(new Vector3(2, 2, 2), _made[0].instance!.transform.localScale);
    }

    [Fact]
    public void ADuplicateCountsAsOneMoreInstanceAndTheLastDestroyReleasesTheTemplate()
    {
        StartPanel();
        var first = PrefabLoadMgr.I.LoadSync(Panel, null)!;
        Assert.Equal(1, TemplateRefs(Panel));
        // The copy is made through the engine and not the manager, yet it must be counted. Its
        // PrefabRef must also carry its own instance id, not the one copied from the first, or
        // destroying it would give back the wrong instance.
        var copy = EngineObject.Instantiate(first);
        Assert.Equal(2, TemplateRefs(Panel));
        Assert.Equal(copy.GetInstanceID(), copy.GetComponent<PrefabRef>()!.InstanceId);

        EngineObject.DestroyImmediate(copy);
        Assert.Equal(1, TemplateRefs(Panel));
        EngineObject.DestroyImmediate(first);
        Assert.Null(PrefabLoadMgr.I.Find(Panel));
        Assert.Equal(0, AssetRefs(Panel));
        // With the last instance gone the template record disappears and the asset count falls to
        // 0, but the asset is queued for unloading and not dropped on the spot.
        Assert.True(AssetsLoadMgr.I.IsQueuedForUnload(Panel));
    }

    [Fact]
    public void DestroyingObjectsTheManagerDidNotMakeChangesNothing()
    {
        StartPanel();
        var instance = PrefabLoadMgr.I.LoadSync(Panel, null)!;
        var stranger = new GameObject("stranger");
        // A hand-added PrefabRef belongs to no template, so destroying it must not lower a count.
        // The same holds for the unknown ids passed to Destroy below.
        stranger.AddComponent<PrefabRef>();
        EngineObject.DestroyImmediate(stranger);
        PrefabLoadMgr.I.Destroy(0);
        PrefabLoadMgr.I.Destroy(123456789);
        Assert.Equal(1, TemplateRefs(Panel));
        Assert.True(EngineObject.IsAlive(instance));
    }

    [Fact]
    public void ASynchronousLoadDuringTheAsynchronousOneLeavesTheAssetCountAsIfItHadNotLoadedAnything()
    {
        StartPanel();
        PrefabLoadMgr.I.LoadAsync(Panel, Note(), null);
        PrefabLoadMgr.I.LoadAsync(Panel, Note(), null);
        var now = PrefabLoadMgr.I.LoadSync(Panel, null);
        Assert.NotNull(now);
        Assert.True(Logged.Contains("-------注意:说明在异步加载中，需要不影响异步加载:" + Panel, LogLevel.Warning));
        Assert.Equal(3, TemplateRefs(Panel));
        // The synchronous request gets its instance at once but leaves the record's asset unset,
        // so the pending load still completes and serves both waiting callbacks.
        Assert.Null(PrefabLoadMgr.I.Find(Panel)!._asset);
        FramesUntil(() => _made.Count == 2);
        Assert.Equal(3, TemplateRefs(Panel));
        // One reference, not two: what the synchronous load took has been given back without
        // queuing the asset for unload.
        Assert.Equal(1, AssetRefs(Panel));
        Assert.False(AssetsLoadMgr.I.IsQueuedForUnload(Panel));
    }

    [Fact]
    public void ATemplateThatCannotLoadAnswersWithoutAnInstanceAndIsAskedForAfreshLater()
    {
        Kit.Template("gone", "Ghost");
        // Set before StartPanel, because content starts there; the template is described but its
        // bundle cannot be loaded.
        Kit.Unwritten.Add("gone");
        StartPanel();
        PrefabLoadMgr.I.LoadAsync("gone/Ghost", Note(), null);
        PrefabLoadMgr.I.LoadAsync("gone/Ghost", Note(), null);
        FramesUntil(() => _made.Count == 2);
        Assert.All(_made, m => Assert.Null(m.instance));
        // The failed record is removed, so a later request starts a new load and does not meet a
        // stale failure.
        Assert.Null(PrefabLoadMgr.I.Find("gone/Ghost"));
        Assert.Null(PrefabLoadMgr.I.LoadSync("gone/Ghost", null));
        Assert.Null(PrefabLoadMgr.I.Find("gone/Ghost"));
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheRestOfTheBatchIsServed()
    {
        StartPanel();
        PrefabLoadMgr.I.LoadAsync(Panel, (_, _) => throw new InvalidOperationException("bad callback"), null);
        PrefabLoadMgr.I.LoadAsync(Panel, Note(), null);
        FramesUntil(() => _made.Count == 1);
        Assert.True(Logged.Contains("e=bad callback", LogLevel.Error));
        // The instance made for the throwing callback still exists and still counts, which gives
        // 2.
        Assert.Equal(2, TemplateRefs(Panel));
    }

    /// <summary>
    /// Three instances are made: one nested and two at the root. Only the first root instance
    /// enters the cache; the other two are refused but stay alive and counted. UnCache destroys the
    /// cached one, taking the count from 3 to 2, and a second call on the empty cache must do
    /// nothing.
    /// </summary>
    [Fact]
    public void TheCacheKeepsRootInstancesOnlyAndUnCacheDestroysAtOnce()
    {
        StartPanel();
        var parent = new GameObject("elsewhere");
        var nested = PrefabLoadMgr.I.LoadSync(Panel, parent.transform)!;
        PrefabLoadMgr.I.Cache(Panel, nested);
        Assert.True(Logged.Contains("当前节点在你设置的父节点中， 不需要缓存" + Panel, LogLevel.Error));
        Assert.Null(PrefabLoadMgr.I.GetCache(Panel));

        var atRoot = PrefabLoadMgr.I.LoadSync(Panel, null)!;
        PrefabLoadMgr.I.Cache(Panel, atRoot);
        Assert.Same(atRoot, PrefabLoadMgr.I.GetCache(Panel));
        PrefabLoadMgr.I.Cache(Panel, PrefabLoadMgr.I.LoadSync(Panel, null));
        Assert.True(Logged.Contains("已经缓存过" + Panel, LogLevel.Warning));
        Assert.Same(atRoot, PrefabLoadMgr.I.GetCache(Panel));

        Assert.Equal(3, TemplateRefs(Panel));
        PrefabLoadMgr.I.UnCache(Panel);
        Assert.False(EngineObject.IsAlive(atRoot));
        Assert.Equal(2, TemplateRefs(Panel));
        Assert.Null(PrefabLoadMgr.I.GetCache(Panel));
        PrefabLoadMgr.I.UnCache(Panel);
    }

    /// <summary>
    /// Two instances hold one asset reference, so ForceClear gives back one. The instances outlive
    /// it, and destroying them later must neither push the count below 0 nor log an error.
    /// </summary>
    [Fact]
    public void ForceClearGivesEachTemplateBackOnceAndLaterDestroysFindNothing()
    {
        StartPanel();
        var a = PrefabLoadMgr.I.LoadSync(Panel, null)!;
        var b = PrefabLoadMgr.I.LoadSync(Panel, null)!;
        Assert.Equal(1, AssetRefs(Panel));
        PrefabLoadMgr.I.ForceClear();
        Assert.Equal(0, AssetRefs(Panel));
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(b);
        Assert.Equal(0, AssetRefs(Panel));
        Assert.Equal(0, Count(LogLevel.Error, "PrefabLoadMgr"));
    }

    [Fact]
    public void ATemplateNameThatIsNotATemplateFailsItsRequests()
    {
        Kit.Sprite("prefab/ui", "NotATemplate");
        StartPanel();
        PrefabLoadMgr.I.LoadAsync("prefab/ui/NotATemplate", Note(), null);
        FramesUntil(() => _made.Count == 1);
        Assert.Null(_made[0].instance);
        Assert.True(Logged.Contains("is a Sprite, not an object template", LogLevel.Error));
        // An asset of the wrong kind is still loaded before it is rejected, so its reference must
        // be given back.
        Assert.Equal(0, AssetRefs("prefab/ui/NotATemplate"));
    }
}
