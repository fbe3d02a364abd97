/*
 * Runs the resource managers inside the test process on content freshly built from a copy of the
 * demo. Each test builds into the packaged folder, starts the facade, and then steps frames by
 * hand until asynchronous loads have arrived. Time comes from a manual clock, so unload delays can
 * be counted in exact frames. The loaders, the application paths and the log are process-wide, so
 * the constructor sets them up and Dispose clears them again.
 */
using AppCore;
using AppCore.ResourceLoader;
using Engine.App;
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Rendering;
using Engine.Time;
using Engine.UI;
using EndToEnd.ContentBuilderTests;

namespace EndToEnd;

/// <summary>
/// The content facade in this process over content that the content builder made from the demo sources: a
/// template by short name with its dependencies, the delayed unload, a hot-updated bundle, and a restart.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class ContentEngineTests : IDisposable
{
    readonly string m_root = Directory.CreateTempSubdirectory("content-e2e-").FullName;
    /// <summary>
    /// Engine time moves only when Frame advances this clock, however long the test really takes.
    /// </summary>
    readonly ManualClock m_clock = new();
    readonly CaptureSink m_log = new();
    ResourceManager m_res = null!;

    string Source => Path.Combine(m_root, "demo");
    string Packaged => Path.Combine(m_root, "content");
    string Persistent => Path.Combine(m_root, "data");

    public ContentEngineTests()
    {
        // The tests work on a copy of the demo, so nothing they write reaches the repository's
        // sources.
        DemoCopy.CopyTree(Path.Combine(Repository.Root, "demo"), Source);
        Log.AddSink(m_log);
        Application.ResetForTests();
        Application.ConfigurePaths(persistent: Persistent, packaged: Packaged, temp: Path.Combine(m_root, "cache"));
        EngineRuntime.Reset(m_clock);
        ((Facade)AppFacade.Instance).Release();
    }

    public void Dispose()
    {
        // The loaders live for the process; what one test loaded must not be found by the next.
        PrefabLoadMgr.I.ForceClear();
        AssetsLoadMgr.I.ForceClear();
        ABLoadMgr.I.ForceClear();
        EngineRuntime.Reset();
        AppFacade.Release();
        Application.ResetForTests();
        Log.RemoveSink(m_log);
        // A file still held open makes the delete throw an IOException; the folder is then left
        // behind and the test's result stands.
        try { Directory.Delete(m_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Fails the test at once with the builder's own errors, before a load could fail for a less
    /// obvious reason.
    /// </summary>
    void Build(string source, string output)
    {
        var built = ContentBuilder.ContentBuild.Run(source, output);
        Assert.False(built.Failed, string.Join("\n", built.Report?.Errors ?? []));
    }

    /// <summary>
    /// Needs built content in the packaged folder. The manager must report ready before Initialize
    /// returns, as no frame runs between the call and the check.
    /// </summary>
    void StartFacade()
    {
        _ = new GameObject(Facade.GameManagerObjectName);
        ((Facade)AppFacade.Instance).Release();
        m_res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource)!;
        bool ready = false;
        m_res.Initialize("StreamingAssets", () => ready = true);
        Assert.True(ready, "the facade did not start:\n" + string.Join("\n", m_log.Entries.Select(e => e.Message)));
    }

    /// <summary>
    /// One step of a sixtieth of a second: the clock moves first, so the frame already sees the new
    /// time.
    /// </summary>
    void Frame()
    {
        m_clock.Advance(1f / 60f);
        FrameLoop.RunFrame(1f / 60f);
    }

    /// <summary>
    /// Gives up after 600 frames, which is ten seconds of engine time. The short sleep on each
    /// round leaves real time for work on other threads.
    /// </summary>
    void FramesUntil(Func<bool> condition)
    {
        for (int i = 0; i < 600; i++)
        {
            Frame();
            if (condition()) return;
            Thread.Sleep(1);
        }
        Assert.Fail("the condition did not hold in time");
    }

    /// <summary>
    /// Takes the bundle's name without its extension, such as "prefab/demo".
    /// </summary>
    static bool Loaded(string bundle) => AssetBundle.GetAllLoadedAssetBundles().Any(b => b.name == bundle);

    GameObject LoadPanel(Transform? parent = null)
    {
        GameObject? panel = null;
        PrefabLoadMgr.I.LoadAsync(ResMap.GetResPath("DemoPanel", ResMap.ResType.prefab), (_, go) => panel = go, parent);
        // The callback must not run inside the LoadAsync call itself; the panel may arrive only in
        // a later frame.
        Assert.Null(panel);
        FramesUntil(() => panel != null);
        return panel!;
    }

    [Fact]
    public void ATemplateByShortNameArrivesWithItsDependenciesAndUnloadsAfterItsDelay()
    {
        Build(Source, Packaged);
        StartFacade();
        var panel = LoadPanel();
        Assert.Equal("DemoPanel", panel.name);
        var star = panel.transform.Find("Header/LeftIcon")!.GetComponent<Image>()!;
        Assert.NotNull(star.sprite);
        Assert.True(Loaded("prefab/demo") && Loaded("uitexture/icons") && Loaded("uitexture/common"),
            "loaded: " + string.Join(", ", AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name)) + "\n" +
            string.Join("\n", m_log.Entries.Select(e => e.Message)));

        // The last instance gives the template back; after its delay the asset and its bundle go.
        EngineObject.DestroyImmediate(panel);
        // The delay is checked to the frame: with a base of N, the bundle is still loaded after N
        // + 1 frames and gone after N + 2.
        for (int i = 0; i < Const.UNLOAD_DELAY_TICK_BASE + 1; i++) Frame();
        Assert.True(Loaded("prefab/demo"));
        Frame();
        Assert.False(Loaded("prefab/demo"));
        Assert.False(Loaded("uitexture/icons"));
        // The sprite was taken from the panel before it was destroyed, and it must die with its
        // bundle.
        Assert.False(EngineObject.IsAlive(star.sprite));
        // The common bundle is pinned.
        Assert.True(Loaded("uitexture/common"));
    }

    [Fact]
    public void AnImageSetterShowsASpriteByShortNameAndTheDefaultForAnUnknownOne()
    {
        Build(Source, Packaged);
        StartFacade();
        var canvas = new GameObject("canvas", typeof(RectTransform));
        var known = new GameObject("known", typeof(RectTransform)).AddComponent<MImage>()!;
        var unknown = new GameObject("unknown", typeof(RectTransform)).AddComponent<MImage>()!;
        known.transform.SetParent(canvas.transform);
        known.SetSprite("heart");
        unknown.SetSprite("no_such_icon");
        // Setting a sprite only starts the load, so the image has nothing to show until frames
        // have run.
        Assert.Null(known.sprite);
        FramesUntil(() => known.sprite != null && unknown.sprite != null);
        // The sprite's name may carry a folder path, so only the part after the last slash is
        // compared.
        Assert.Equal("heart", known.sprite!.name.Split('/').Last());
        Assert.Equal("common_default_error", unknown.sprite!.name.Split('/').Last().Replace(".png", ""));
    }

    [Fact]
    public void AHotUpdatedBundleInTheDataRootWinsOverThePackagedOne()
    {
        Build(Source, Packaged);
        // A second build where the coin is drawn in another colour, placed as a download would be.
        string changed = Path.Combine(m_root, "changed");
        DemoCopy.CopyTree(Source, changed);
        var sheet = Path.Combine(changed, "bundles/uitexture/icons/icons.png");
        Assert.True(Engine.Imaging.Png.TryDecode(File.ReadAllBytes(sheet), out var image, Engine.Imaging.RowOrder.BottomUp));
        var rgba = image!.Rgba;
        // Four bytes a pixel: red, green and blue are overwritten and the fourth, alpha, is kept,
        // so the icons keep their shapes.
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 10; rgba[i + 1] = 200; rgba[i + 2] = 10; }
        File.WriteAllBytes(sheet, Engine.Imaging.Png.Encode(rgba, image.Width, image.Height));
        string changedOut = Path.Combine(m_root, "changed-out");
        Build(changed, changedOut);
        string downloads = Util.DataPath;
        Directory.CreateDirectory(downloads + "uitexture");
        // Only the icons bundle is placed in the data root; the other bundles still come from the
        // packaged folder. The path is joined by plain concatenation, which relies on DataPath
        // ending in a separator.
        File.Copy(Path.Combine(changedOut, "uitexture/icons.bundra"), downloads + "uitexture/icons.bundra");

        StartFacade();
        var coin = m_res.LoadAssetSync<Sprite>("coin")!;
        // The file path shows which copy was opened, and the pixel below shows that its new
        // content is in use.
        Assert.StartsWith(Path.GetFullPath(downloads), AssetBundle.GetAllLoadedAssetBundles().Single(b => b.name == "uitexture/icons").filePath);
        // The sprite's rect gives its place in the shared texture; 8 pixels in from its corner
        // lies inside the coin, where green was set to 200.
        var texel = coin.texture!.GetPixel32((int)coin.rect.x + 8, (int)coin.rect.y + 8);
        Assert.Equal(200, texel.g);
    }

    [Fact]
    public void ARestartClearsEverythingAndTheNextStartLoadsAgain()
    {
        Build(Source, Packaged);
        StartFacade();
        var first = LoadPanel();
        // Clears while the first panel is still alive, so the bundle must go even though an
        // instance is using it.
        m_res.ForceClear();
        Assert.False(Loaded("prefab/demo"));
        EngineObject.DestroyImmediate(first);
        // The same manager is initialized a second time, without a callback; the load that follows
        // shows that it is ready.
        m_res.Initialize("StreamingAssets", null);
        var second = LoadPanel();
        Assert.NotNull(second.transform.Find("Header/LeftIcon")!.GetComponent<Image>()!.sprite);
        Assert.DoesNotContain(m_log.Entries, e => e.Level == LogLevel.Error);
    }
}
