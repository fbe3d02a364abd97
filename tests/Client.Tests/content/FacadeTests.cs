/*
 * Exercises the content facade over a small written content folder, partly from C# and partly from
 * script code that sees the facade as the global "res". StartDemo writes that content and starts
 * the facade; the tests then make requests, run frames so that callbacks can arrive, and read the
 * loaders' records, reference counts and log. Where no callback may come, a few frames are run
 * before its absence is checked. The loaders' state is process-wide, so the base class resets it
 * around each test.
 */
using AppCore;
using AppCore.ResourceLoader;
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using LuaHost;

namespace Client.Tests.Content;

/// <summary>The content facade: start-up, short names, the default sprite, and its members as the scripts call them.</summary>
public class FacadeTests : ContentTest
{
    LuaState? _lua;

    /// <summary>
    /// Created on first use, because "res" is bound to whatever Res holds at that moment. Call it
    /// only after the facade has been started; a later change of Res would not reach the scripts.
    /// </summary>
    LuaState Lua()
    {
        if (_lua == null)
        {
            _lua = new LuaState();
            _lua.SetGlobal("res", Res);
        }
        return _lua;
    }

    /// <summary>
    /// Gives the first value the chunk returns, or null when it returns none. All calls in a test
    /// share one state, so globals set by one chunk can be read by the next, while locals end with
    /// their chunk.
    /// </summary>
    object? Run(string code) => Lua().DoString(code, "=facade").FirstOrDefault();

    public override void Dispose()
    {
        // Closed first, while the objects its globals refer to still belong to a live world.
        _lua?.Dispose();
        base.Dispose();
    }

    void StartDemo()
    {
        // The first sprite bears the name in ResMap.AssetsDefaultIcon, so unknown sprites have
        // something to fall back to. Panel itself uses no sprite; the declared dependency alone
        // makes loading prefab/ui take a reference on uitexture/icons.
        Kit.Sprite("uitexture/common", "common_default_error")
            .Sprite("uitexture/icons", "coin")
            .Texture("uitexture/bg", "sky")
            .Template("prefab/ui", "Panel")
            .Empty("material")
            .DependsOn("prefab/ui", "uitexture/icons");
        Assert.True(StartContent());
    }

    [Fact]
    public void BeforeInitializeThePassDoesNothingAndLoadsRefuseQuietly()
    {
        _ = new GameObject(Facade.GameManagerObjectName);
        ((Facade)AppFacade.Instance).Release();
        // The manager is added by hand because StartContent would also call Initialize.
        var res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource)!;
        Frames(3);
        res.Update();
        Assert.Null(res.resLoader);
        Assert.Null(res.LoadAssetSync<Sprite>("coin"));
        Assert.Null(res.LoadPrefabSync("Panel", null));
        Assert.True(Logged.Contains("the content facade is not initialised yet", LogLevel.Warning));
    }

    [Fact]
    public void InitializeMakesTheLoaderAndThePersistentRootAndFillsTheMapWithoutACompletion()
    {
        Kit.Sprite("uitexture/icons", "coin");
        Kit.Write(PackagedPath);
        _ = new GameObject(Facade.GameManagerObjectName);
        ((Facade)AppFacade.Instance).Release();
        Res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource)!;
        // The manifest is found although the name given here is not its file name, and a null
        // completion is accepted.
        Res.Initialize("ignored", null);
        Assert.IsType<ABLoader>(Res.resLoader);
        Assert.Same(Res, Res.resLoader!.manager);
        Assert.Equal("uitexture/icons/coin", ResMap.GetResPath("coin", ResMap.ResType.asset));
        var root = GameObject.Find("AssetsList");
        Assert.NotNull(root);
        // The root lies in another scene than the manager, which is how the test recognises it as
        // persistent.
        Assert.NotEqual(Res.gameObject.scene, root!.scene);
        // The two are uitexture/icons and "asset", which the kit adds to each folder it writes.
        Assert.True(LoggedInfo("ABLoadMgr dependsCount=2"));
    }

    [Fact]
    public void AnUnknownTemplateCallsTheScriptAtOnceWithNothing()
    {
        StartDemo();
        // The chunk returns its local before any frame can run, so "called nil" is possible only
        // if the callback ran inside the call.
        Assert.Equal("called nil", Run("local got = 'not called' res:LoadPrefabAsync('NoSuchPanel', function(go) got = 'called ' .. tostring(go) end, nil) return got"));
        Assert.Equal("called nil", Run("local got = 'not called' res:CachePrefabAsync('NoSuchPanel', function(go) got = 'called ' .. tostring(go) end) return got"));
        Assert.Null(Res.LoadPrefabSync("NoSuchPanel", null));
        Assert.Null(Res.CachePrefabSync("NoSuchPanel"));
    }

    [Fact]
    public void AScriptGetsItsInstanceInALaterFrameUnderTheParentItAskedFor()
    {
        StartDemo();
        var parent = new GameObject("Canvas");
        Lua().SetGlobal("parent", parent.transform);
        Run("shown = nil res:LoadPrefabAsync('Panel', function(go) shown = go end, parent)");
        Assert.Null(Lua().GetGlobal("shown"));
        FramesUntil(() => Lua().GetGlobal("shown") != null);
        var shown = (GameObject)Lua().GetGlobal("shown")!;
        Assert.Same(parent.transform, shown.transform.parent);
        Assert.Equal("Panel", shown.name);
        // The template holds one asset reference, the asset one bundle reference, and the bundle its dependency's.
        Assert.Equal(1, AssetRefs("prefab/ui/Panel"));
        Assert.Equal(1, BundleRefs("prefab/ui"));
        Assert.Equal(1, BundleRefs("uitexture/icons"));
    }

    [Fact]
    public void CachedTemplatesFromTheScripts()
    {
        StartDemo();
        Run("cached = nil res:CachePrefabAsync('Panel', function(go) cached = go end)");
        FramesUntil(() => Lua().GetGlobal("cached") != null);
        Assert.Equal(true, Run("return res:GetCache('Panel') == cached"));
        Run("res:UnCache('Panel')");
        Assert.Equal(true, Run("return res:GetCache('Panel') == nil"));
        // UnCache has emptied the entry, so GetCache can return this object only if the
        // synchronous call filled it again.
        var sync = Res.CachePrefabSync("Panel")!;
        Assert.Same(sync, Res.GetCache("Panel"));
    }

    [Fact]
    public void AnUnknownSpriteShowsTheDefaultSpriteAndAnUnknownTextureNeverCallsBack()
    {
        StartDemo();
        Sprite? got = null;
        var handle = Res.LoadAssetAsync<Sprite>("no_such_icon", s => got = s);
        Assert.NotNull(handle);
        Assert.True(LoggedInfo("使用默认spite资源no_such_icon"));
        FramesUntil(() => got != null);
        // The reference is counted under the default sprite's own path, not under the name that
        // was asked for, so that path is the one to look at when counts don't match.
        Assert.Equal(1, AssetRefs("uitexture/common/common_default_error"));

        bool called = false;
        // Only the sprite request has a default to fall back to here. For a texture there is no
        // handle, no callback and no asset record.
        Assert.Null(Res.LoadAssetAsync<Texture2D>("no_such_texture", _ => called = true));
        Assert.True(LoggedInfo("暂时没有默认资源 :no_such_texture"));
        Frames(5);
        Assert.False(called);
        Assert.Null(AssetRecord("no_such_texture"));

        Assert.NotNull(Res.LoadAssetSync<Sprite>(""));
        Assert.Null(Res.LoadAssetSync<Texture2D>("no_such_texture"));
        Assert.True(LoggedInfo("未找到资源 :no_such_texture，应该是没有生成资源映射列表！一键生成位置 tools/一键生成所有映射表"));
    }

    [Fact]
    public void AWrongTypeIsRefusedWithItsReferenceGivenBack()
    {
        StartDemo();
        bool called = false;
        Texture2D? got = null;
        // The callback still runs on a type mismatch, but with null. As got starts out null as
        // well, the separate flag is what proves the call.
        Res.LoadAssetAsync<Texture2D>("coin", t => { called = true; got = t; });
        FramesUntil(() => called);
        Assert.Null(got);
        Assert.True(Logged.Contains("the asset uitexture/icons/coin is a Sprite, not a Texture2D", LogLevel.Warning));
        // AssetRefs gives -1 when there is no record, so 0 means the record is still there and the
        // refused load holds no reference the caller would have to release.
        Assert.Equal(0, AssetRefs("uitexture/icons/coin"));
    }

    [Fact]
    public void ScriptLoadsOfFontsSoundsAndMaterialsWithUnknownNamesNeverCallBack()
    {
        StartDemo();
        // Called inside the request, the functions would have set the globals before the call returned.
        Assert.Equal("x x x", Run(@"
            a, b, c = 'x', 'x', 'x'
            res:LoadFontAsync('nofont', function(f) a = tostring(f) end)
            res:LoadSoundAsync('nosound', function(s) b = tostring(s) end)
            res:LoadMaterialAsync('nomat', function(m) c = tostring(m) end)
            return a .. ' ' .. b .. ' ' .. c"));
        Frames(5);
        Assert.Equal("x x x", Run("return a .. ' ' .. b .. ' ' .. c"));
        foreach (var name in new[] { "nofont", "nosound", "nomat" })
        {
            Assert.True(LoggedInfo("暂时没有默认资源 :" + name));
            Assert.Null(AssetRecord(name));
        }
        Assert.Null(Run("return res:LoadMaterialSync('nomat')"));
    }

    [Fact]
    public void ReleasingAndCancellingGoThroughTheAssetMap()
    {
        StartDemo();
        Assert.NotNull(Res.LoadAssetSync<Sprite>("coin"));
        // Scripts release by short name; the map turns "coin" into uitexture/icons/coin, the path
        // under which the count is kept.
        Run("res:RemoveAssetRef('coin')");
        Assert.Equal(0, AssetRefs("uitexture/icons/coin"));
        bool called = false;
        var handle = Res.LoadAssetAsync<Sprite>("coin", _ => called = true)!;
        // Cancelling works even for a loaded asset, because its callback waits for a later frame
        // and no frame has run yet.
        Res.RemoveAssetCallback("coin", handle);
        Frames(3);
        Assert.False(called);
    }

    [Fact]
    public void UnloadAssetBundleAlwaysComplainsFirstThenGivesBackOneBundleReference()
    {
        StartDemo();
        // Takes the single reference that the first unload below gives back, bringing the count to
        // 0. The second unload finds nothing left to give back and so adds the refCount warning.
        ABLoadMgr.I.LoadSync("uitexture/bg");
        Run("res:UnloadAssetBundle('uitexture/bg', true)");
        var entries = Logged.Entries.ToList();
        int complaint = entries.FindIndex(e => e.Level == LogLevel.Error && e.Message == "不该调用 注意！");
        Assert.True(complaint >= 0);
        Assert.Equal(0, BundleRefs("uitexture/bg"));
        Run("res:UnloadAssetBundle('uitexture/bg', false)");
        // Skipping past the first complaint makes sure that the second call logged its own,
        // whatever the flag passed.
        Assert.Contains(Logged.Entries.Skip(complaint + 1), e => e.Message == "不该调用 注意！");
        Assert.True(Logged.Contains("UnLoadAssetbundle refCount error ! assetName:uitexture/bg", LogLevel.Warning));
    }

    [Fact]
    public void TheUnloadDelayIsSetInSecondsFromTheScripts()
    {
        StartDemo();
        Run("res:SetAssetUnloadDelay(10)");
        // Seconds become ticks at 60 per second, so 10 gives 600; a negative delay is held at 0.
        Assert.Equal(600, Const.UNLOAD_DELAY_TICK_BASE);
        Run("res:SetAssetUnloadDelay(-4)");
        Assert.Equal(0, Const.UNLOAD_DELAY_TICK_BASE);
    }

    [Fact]
    public void ForceClearDropsTemplatesAssetsAndBundles()
    {
        StartDemo();
        var panel = Res.LoadPrefabSync("Panel", null)!;
        Res.LoadAssetSync<Sprite>("coin");
        Run("res:ForceClear()");
        Assert.Null(PrefabLoadMgr.I.Find("prefab/ui/Panel"));
        Assert.Equal(0, AssetsLoadMgr.I.LoadedCount);
        Assert.Equal(0, ABLoadMgr.I.LoadedCount);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name is "prefab/ui" or "uitexture/icons" or "asset");
        // The instance outlives the record of its template. Destroying it afterwards must not make
        // PrefabLoadMgr log an error about a template it no longer knows.
        EngineObject.DestroyImmediate(panel);
        Assert.Equal(0, Count(LogLevel.Error, "PrefabLoadMgr"));
    }

    [Fact]
    public void TheBoundMembersThatDoNothingDoNothing()
    {
        StartDemo();
        Run("res:setShouldNotUnloadBundle('a,b') res:SetOpenRecycleAsset(true) res:LoadShader() res:Update()");
        // The facade must still work after these calls: its loader is in place and the name map
        // still resolves.
        Assert.Equal(true, Run("return res.resLoader ~= nil"));
        Assert.Equal("uitexture/icons/coin", Run("return AppCore.ResourceLoader.ResMap.GetResPath('coin', AppCore.ResourceLoader.ResMap.ResType.asset)"));
        Assert.Equal("common_default_error", Run("return AppCore.ResourceLoader.ResMap.AssetsDefaultIcon"));
    }

    [Fact]
    public void ARestartStartsAgainOnTheSameManagers()
    {
        StartDemo();
        var loader = ABLoadMgr.I;
        Res.LoadPrefabSync("Panel", null);
        Res.ForceClear();
        Res.Initialize("StreamingAssets", null);
        Assert.Same(loader, ABLoadMgr.I);
        Assert.NotNull(Res.LoadPrefabSync("Panel", null));
        // Each Initialize makes its own "AssetsList" root and ForceClear leaves the earlier one in
        // place, so a restart ends with two.
        Assert.Equal(2, GameObject.FindObjectsOfType<Transform>(true).Count(t => t.name == "AssetsList"));
    }

    [Fact]
    public void SlowLoadChecksNameTheBundleAndTheTimeButNeverAStartOfZero()
    {
        // The clock counts ticks of 100 ns, 10,000 to the millisecond, so it stands at 5000 ms. A
        // start of 0 is never slow, even with a limit of 1 ms. A start of 30,000,000 gives 2000
        // ms, which equals the limit and passes; 10,000,000 gives 4000 ms and is reported.
        ResUtil.Now = () => 50_000_000;
        Assert.False(ResUtil.CheckAbLoadTime(0, "ui/a", 1));
        Assert.DoesNotContain(Logged.Entries, e => e.Level == LogLevel.Warning);
        Assert.False(ResUtil.CheckAbLoadTime(30_000_000, "ui/a", 2000));
        Assert.True(ResUtil.CheckAbLoadTime(10_000_000, "ui/a", 2000));
        Assert.True(Logged.Contains("ui/a", LogLevel.Warning) && Logged.Contains("4000 ms", LogLevel.Warning));
    }

    /// <summary>
    /// A slash at the very start still splits, leaving an empty bundle name. With no slash at all
    /// both parts are empty.
    /// </summary>
    [Theory]
    [InlineData("uitexture/icons/coin", "uitexture/icons", "coin")]
    [InlineData("a/b/c/d", "a/b/c", "d")]
    [InlineData("/x", "", "x")]
    [InlineData("noslash", "", "")]
    public void PathsSplitAtTheLastSlash(string path, string bundle, string asset)
    {
        Assert.Equal((bundle, asset), ResUtil.GetAssetInfo(path));
        // Checks both directions at once: the warning must appear for "noslash" and must be absent
        // for the other paths.
        Assert.Equal(path == "noslash", Logged.Contains("GetAssetInfo error path ：noslash", LogLevel.Warning));
    }

    [Fact]
    public void HierarchyPathsRunFromTheRoot()
    {
        var a = new GameObject("UI");
        var b = new GameObject("Canvas");
        var c = new GameObject("icon");
        b.transform.SetParent(a.transform);
        c.transform.SetParent(b.transform);
        Assert.Equal("UI/Canvas/icon", ResUtil.CopyGameObjectPath(c));
        Assert.Equal("", ResUtil.CopyGameObjectPath(null));
        Assert.True(Logged.Contains("You must select Obj first!", LogLevel.Error));
    }

    [Fact]
    public void DebugLinesOnlyAppearWithTheSwitchOn()
    {
        StartDemo();
        ABLoadMgr.I.LoadSync("uitexture/bg");
        ABLoadMgr.I.UnloadAssetBundleAsync("uitexture/bg");
        // The release only queues the bundle; the unload and its debug line belong to the pass
        // this frame runs. The same steps are repeated below with the switch on, so the switch
        // alone explains the difference.
        Frame();
        Assert.Equal(0, Count(LogLevel.Info, "[卸载ab]"));
        ResUtil.IsOpenDebugLog = true;
        ABLoadMgr.I.LoadSync("uitexture/bg");
        ABLoadMgr.I.UnloadAssetBundleAsync("uitexture/bg");
        Frame();
        Assert.True(LoggedInfo("<color=#FF83FA>[卸载ab]</color>=AB=<color=#00E5EE>[uitexture/bg]</color>"));
        // ResUtil.Log writes at warning level with a "------:" prefix, so its output is looked for
        // among the warnings.
        ResUtil.Log("hello");
        Assert.True(Logged.Contains("------:hello", LogLevel.Warning));
    }
}
