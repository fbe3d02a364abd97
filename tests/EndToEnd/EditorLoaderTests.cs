/*
 * Loads the demo's templates and sprites once through the bundle loader and once through the
 * loader over the source tree, turns each result into lines of text and compares the two lists
 * line by line. Which loader a ResourceManager ends up with depends on ClientSettings, so a test
 * sets them before it initializes the manager. The settings and the load managers are
 * process-wide: the comparison empties the caches between its two passes, and the settings found
 * at the start are put back on dispose. Further tests cover the instance cache of the source
 * loader and the fall-back to bundles when the setting names no usable folder.
 */
using System.Security.Cryptography;
using AppCore;
using AppCore.ResourceLoader;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace EndToEnd;

/// <summary>
/// The development loader over the demo's sources serves what the bundle loader serves from the
/// built content: the same templates (the same objects and components) and the same sprites (the
/// same rectangles, pivots, borders and pixels), by the same short names.
/// </summary>
[Collection(DemoContentCollection.Name)]
public sealed class EditorLoaderTests : DemoModuleTest
{
    /// <summary>
    /// Both passes go through these names in this order, so equal indexes in the two descriptions
    /// stand for the same object.
    /// </summary>
    static readonly string[] Templates = { "PanelCanvas", "DemoPanel", "DemoListItem", "DemoPools", "DemoShop", "EmojiImage", "MainPanel" };
    static readonly string[] Sprites = { "panel_bg", "common_default_error", "emoji1", "coin", "gem", "heart", "star" };

    /// <summary>
    /// A field initializer runs before the base constructor, so this holds the settings as they
    /// were before any set-up of the test.
    /// </summary>
    readonly ClientSettings _settingsBefore = ClientSettings.Current;

    public EditorLoaderTests() : base("editor-loader-") { }

    public override void Dispose()
    {
        ClientSettings.SetCurrent(_settingsBefore);
        base.Dispose();
    }

    [Fact]
    public void The_sources_give_the_same_templates_and_sprites_as_the_built_bundles()
    {
        var (bundled, _) = OpenPanelCanvas();
        Assert.IsType<ABLoader>(bundled.resLoader);
        // The description is plain text, so it outlives the objects that the clearing below takes
        // away.
        var fromBundles = Describe(bundled);

        // Without emptying the load managers and resetting the engine, the second pass could be
        // answered with objects the bundle loader left behind.
        PrefabLoadMgr.I.ForceClear();
        AssetsLoadMgr.I.ForceClear();
        ABLoadMgr.I.ForceClear();
        EngineRuntime.Reset(m_clock);
        ((Facade)AppFacade.Instance).Release();

        var res = OpenEditorLoader();
        var fromSources = Describe(res);
        // Running to the longer count makes a missing line fail too: with 40 lines against 41,
        // index 40 compares null with the extra text. The failure shows the first line that
        // differs.
        for (int i = 0; i < Math.Max(fromBundles.Count, fromSources.Count); i++)
            Assert.Equal(fromBundles.ElementAtOrDefault(i), fromSources.ElementAtOrDefault(i));
        Assert.True(Said("bundles made from"));
    }

    [Fact]
    public void Instances_stay_under_AssetsList_keep_their_clone_names_and_the_cache_keeps_the_first()
    {
        var res = OpenEditorLoader();
        var loader = Assert.IsType<EditorResLoader>(res.resLoader);
        var path = ResMap.GetResPath("DemoListItem", ResMap.ResType.prefab);

        var first = loader.LoadPrefabSync(path, null, cache: true)!;
        Assert.Equal(AppCore.ResourceLoader.Const.AssetsListObjName, first.transform.parent?.name);
        Assert.EndsWith("(Clone)", first.name);
        // Walk leaves PrefabRef out of its lines because instances from this loader carry none.
        Assert.Null(first.GetComponent<PrefabRef>());

        // Emptied here so that the check below proves the second load and the cache hit log
        // nothing.
        m_log.Clear();
        // Asking for caching again still makes a new instance, but the cache entry stays with the
        // first one.
        var second = loader.LoadPrefabSync(path, null, cache: true)!;
        Assert.Same(first, loader.GetCache(path));
        Assert.Empty(m_log.Entries);
        Assert.NotSame(first, second);

        // Releasing the entry also destroys the cached instance. After that both a lookup and a
        // second release only log that nothing is cached.
        loader.UnCache(path);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Null(loader.GetCache(path));
        Assert.True(Said("没有缓存 拿不到" + path));
        loader.UnCache(path);
        Assert.True(Said("没有缓存 不需要释放" + path));

        loader.LoadPrefabASync("", null, null, false);   // nothing to load: answered at once, no error
        // The failure of an asynchronous load is looked for only after two frames have run.
        loader.LoadPrefabASync("prefab/demo/NoSuchTemplate", null, null, false);
        Frame();
        Frame();
        Assert.True(Said("prefab 加载失败 assetPath:prefab/demo/NoSuchTemplate"));
    }

    [Fact]
    public void A_setting_that_names_no_source_tree_keeps_the_bundle_loader()
    {
        // The folder is not created, so it has no "bundles" inside. Backslashes become slashes
        // because a backslash starts an escape in JSON.
        ClientSettings.SetCurrent(ClientSettings.FromJson("{\"editorContentSource\": \"" + Path.Combine(m_root, "nothing-here").Replace("\\", "/") + "\"}"));
        var (res, _) = OpenPanelCanvas();
        Assert.IsType<ABLoader>(res.resLoader);
        Assert.True(Said("has no \"bundles\" folder"));
    }

    ResourceManager OpenEditorLoader()
    {
        var demo = Path.Combine(Repository.Root, "demo").Replace("\\", "/");
        // Has to come before Initialize, which leaves the manager with the loader these settings
        // call for.
        ClientSettings.SetCurrent(ClientSettings.FromJson("{\"editorContentSource\": \"" + demo + "\"}"));
        _ = new GameObject(Facade.GameManagerObjectName);
        var res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource)!;
        bool ready = false;
        res.Initialize("StreamingAssets", () => ready = true);
        // No frame runs in between, so this holds only if Initialize calls back before it returns.
        Assert.True(ready, Said());
        Assert.IsType<EditorResLoader>(res.resLoader);
        return res;
    }

    // Each template instantiated and settled by one frame (canvas scalers act in the frame), then walked.
    List<string> Describe(ResourceManager res)
    {
        var lines = new List<string>();
        var instances = new List<GameObject>();
        foreach (var name in Templates)
        {
            var instance = res.LoadPrefabSync(name, null);
            Assert.True(instance != null, "no template " + name);
            // Takes the clone suffix off the root, so that paths start with the bare template
            // name, as in "/DemoPanel".
            instance!.name = instance.name.Replace("(Clone)", "");
            instances.Add(instance);
        }
        // One frame settles all the templates together, so they must all exist by now.
        Frame();
        foreach (var instance in instances)
        {
            Walk(instance.transform, "", lines);
            EngineObject.DestroyImmediate(instance);
        }
        foreach (var name in Sprites)
        {
            var sprite = res.LoadAssetSync<Sprite>(name);
            Assert.True(sprite != null, "no sprite " + name);
            var texture = sprite!.texture!;
            // The hash stands in for the pixels: a single changed byte changes the line, yet the
            // line stays short enough to read in a failure.
            lines.Add($"sprite {name} {sprite.rect} {sprite.pivot} {sprite.border} {sprite.pixelsPerUnit} {texture.width}x{texture.height} {Convert.ToHexString(SHA256.HashData(texture.pixels))}");
        }
        return lines;
    }

    /// <summary>
    /// Writes the parent before its children, in sibling order, so a reordered child shows up as a
    /// difference just as a missing one does. A child "Row" of DemoPanel gets the path
    /// "/DemoPanel/Row".
    /// </summary>
    static void Walk(Transform t, string prefix, List<string> lines)
    {
        var path = prefix + "/" + t.name;
        var components = t.gameObject.GetComponents<Component>().Where(c => c is not PrefabRef).Select(c => c.GetType().Name);
        lines.Add(path + " [" + string.Join(",", components) + "] active=" + t.gameObject.activeSelf + " " + t.localPosition + " " + t.localScale);
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i)!, path, lines);
    }
}
