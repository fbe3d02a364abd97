using System.Collections;
using System.Diagnostics;
using Engine.Content;
using Engine.Content.Sources;
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;
using LuaHost;
using LuaHost.References;

namespace AppCore.ResourceLoader;

/// <summary>
/// The development loader: content comes straight from a source tree's "bundles" folder (the demo's
/// sources, say) instead of built bundle files, so an edited template or image shows at the next
/// start without running the content builder. At start-up every bundle folder is imported in memory
/// by the same rules the builder uses, the name maps are made from them, and all are kept loaded.
/// It keeps no reference counts: instances are made directly (their names keep "(Clone)" and they
/// carry no reference tag), assets are handed out as they are, and the release calls do nothing.
/// The setting "editorContentSource" names the source tree and makes the facade use this loader.
/// </summary>
public sealed class EditorResLoader : ResLoader
{
    public const string SourceSetting = "editorContentSource";

    /// <summary>Receives the loaded asset of an asynchronous load.</summary>
    public delegate void OnAssetCallback(EngineObject? asset);

    /// <summary>The instance cache by path.</summary>
    public readonly Dictionary<string, GameObject> cacheGmaobject = new(StringComparer.Ordinal);

    GameObject? _assetParent;
    readonly string _sourceRoot;
    readonly Dictionary<string, AssetBundle> _bundles = new(StringComparer.Ordinal);
    bool _imported;

    public EditorResLoader(Component? owner, string sourceRoot)
    {
        manager = owner;
        _sourceRoot = sourceRoot;
    }

    /// <summary>The source tree named by the settings, or null when the bundle loader is to be used.</summary>
    public static string? ConfiguredSource(ClientSettings settings)
    {
        var folder = settings.Get(SourceSetting, "").Trim();
        if (folder.Length == 0) return null;
        if (Directory.Exists(Path.Combine(folder, "bundles"))) return Path.GetFullPath(folder);
        Log.Error("EditorResLoader: the setting " + SourceSetting + " names " + folder + ", which has no \"bundles\" folder; the bundle loader is used");
        return null;
    }

    /// <summary>The bundles imported from the sources, by name (for tests and the developer panel).</summary>
    public IReadOnlyDictionary<string, AssetBundle> Bundles => _bundles;

    // ---- templates -------------------------------------------------------------------------------

    public override GameObject? LoadPrefabSync(string path, Transform? parent, bool cache)
    {
        var template = Template(path);
        if (template == null) return null;
        var instance = Instantiate(template, parent);
        if (instance == null) return null;
        if (template.prototype is { } prototype) instance.transform.localScale = prototype.transform.localScale;
        if (cache) Cache(path, instance);
        return instance;
    }

    public override void LoadPrefabASync(string path, LuaFunction? func, Transform? parent, bool cache)
    {
        if (string.IsNullOrEmpty(path))
        {
            CallLua(func, null);
            return;
        }
        Start(doLoadAssetsAsync<ObjectTemplate>(path, template =>
        {
            if (template == null)
            {
                Log.Error("prefab 加载失败 assetPath:" + path);
                return;
            }
            var instance = Instantiate(template, parent);
            if (instance == null) return;
            if (cache) Cache(path, instance);
            CallLua(func, instance);
        }));
    }

    public override GameObject? GetCache(string path)
    {
        if (cacheGmaobject.TryGetValue(path, out var instance) && EngineObject.IsAlive(instance)) return instance;
        Log.Error("没有缓存 拿不到" + path);
        return null;
    }

    public override void UnCache(string path)
    {
        if (!cacheGmaobject.Remove(path, out var instance))
        {
            Log.Error("没有缓存 不需要释放" + path);
            return;
        }
        if (EngineObject.IsAlive(instance)) EngineObject.DestroyImmediate(instance);
    }

    /// <summary>Keeps the instance under its path unless one is cached there already (the first stays).</summary>
    public void Cache(string path, GameObject instance) => cacheGmaobject.TryAdd(path, instance);

    // ---- assets ----------------------------------------------------------------------------------

    public override AssetsLoadMgr.AssetsLoadCallback LoadAssetAsync<T>(string path, Action<T?>? action) where T : class
    {
        AssetsLoadMgr.AssetsLoadCallback handle = (_, asset) => action?.Invoke(asset as T);
        Start(doLoadAssetsAsync<T>(path, asset => handle(path, asset)));
        return handle;
    }

    public override T? LoadAssetSync<T>(string path) where T : class => Asset(path, typeof(T)) as T;

    /// <summary>A step routine: the asset arrives in a later frame, as from the bundle loader, and goes to the callback.</summary>
    public IEnumerator doLoadAssetsAsync<T>(string path, Action<T?>? callback) where T : EngineObject
    {
        yield return null;
        var asset = Asset(path, typeof(T));
        if (asset != null && asset is not T)
        {
            Log.Error("EditorResLoader: " + path + " is a " + asset.GetType().Name + ", not a " + typeof(T).Name);
            asset = null;
        }
        callback?.Invoke(asset as T);
    }

    public override void UnloadAssetBundle(string name, bool thorough) { }

    public override void RemoveAssetRef(string path) { }

    public override void RemoveAssetCallback(string path, AssetsLoadMgr.AssetsLoadCallback? handle) { }

    public override void SetShouldNotUnloadBundle(string names) { }

    public override void Update() { }

    /// <summary>Finds "AssetsList", imports the source tree, then calls the completion.</summary>
    public override void InitManifast(Action? completion)
    {
        Init();
        ImportAll();
        completion?.Invoke();
    }

    /// <summary>Forgets the instance cache; the instances stay.</summary>
    public override void ForceClear() => cacheGmaobject.Clear();

    public void Init() => _assetParent = GameObject.Find(Const.AssetsListObjName);

    /// <summary>
    /// The editor file of a short name: "Assets/ResourcesWork/" + name with the first extension of its
    /// kind whose file exists under the source tree's "ResourcesWork"; failing that the name itself when an
    /// editor template of it exists, else the bare path with an error.
    /// </summary>
    public static string GetAssetName(string name, Type type) => GetAssetName(Engine.App.Application.dataPath, name, type);

    /// <inheritdoc cref="GetAssetName(string, Type)"/>
    public static string GetAssetName(string dataFolder, string name, Type type)
    {
        var bare = "Assets/ResourcesWork/" + name;
        string[] extensions = type.Name switch
        {
            "Font" => [".TTF", ".ttf", ".otf"],
            "AudioClip" => [".ogg", ".mp3"],
            "Sprite" or "Texture2D" or "Texture" => [".png", ".jpg"],
            "Material" => [".mat"],
            _ => [".asset"],
        };
        foreach (var extension in extensions)
            if (File.Exists(Path.Combine(dataFolder, "ResourcesWork", name + extension))) return bare + extension;
        if (!File.Exists(Path.Combine(dataFolder, "Editor", "Resources", name + ".prefab")))
            Log.Error("当前asset路径不存在:{" + bare + "  文件名:" + name + "},资源类型: mType:" + type.Name);
        return bare;
    }

    // ---- the source tree -------------------------------------------------------------------------

    void ImportAll()
    {
        if (_imported) return;
        _imported = true;
        var clock = Stopwatch.StartNew();
        var report = new KeptReport();
        var sources = BundleFolders.Scan(Path.Combine(_sourceRoot, "bundles"), report);
        var imported = new List<(BundleSource Source, ImportedBundle Bundle)>();
        foreach (var source in sources.Where(s => s.Name != NameMaps.MapBundle))
        {
            var bundle = BundleImporter.Import(source, report);
            if (bundle != null) imported.Add((source, bundle));
        }
        var maps = NameMaps.Build(imported.Select(b => (b.Source.Name, (IReadOnlyList<EntrySummary>)b.Bundle.Entries)), report);
        var mapSource = sources.FirstOrDefault(s => s.Name == NameMaps.MapBundle)
                        ?? new BundleSource(NameMaps.MapBundle, Path.Combine(_sourceRoot, "bundles", NameMaps.MapBundle), "bundles/" + NameMaps.MapBundle, []);
        if (BundleImporter.Import(mapSource, report, w => NameMaps.AddTo(w, maps)) is { } mapBundle) imported.Add((mapSource, mapBundle));

        foreach (var line in report.Warnings) Log.Warning("EditorResLoader: " + line);
        foreach (var line in report.Errors) Log.Error("EditorResLoader: " + line + " (that folder's bundle is left out)");
        foreach (var (source, bundle) in imported)
        {
            var loaded = AssetBundle.LoadFromMemory(bundle.Bytes);
            if (loaded == null) Log.Error("EditorResLoader: the bundle made from " + source.RelFolder + " could not be opened");
            else _bundles[source.Name] = loaded;
        }
        Log.Info($"EditorResLoader: {_bundles.Count} bundles made from {_sourceRoot} in {clock.ElapsedMilliseconds} ms");
    }

    EngineObject? Asset(string path, Type type)
    {
        ImportAll();
        var (bundleName, assetName) = ResUtil.GetAssetInfo(path);
        if (bundleName.Length == 0) return null;
        if (!_bundles.TryGetValue(AssetNames.NormalizeBundleName(bundleName), out var bundle))
        {
            Log.Error("EditorResLoader: no source folder makes the bundle " + bundleName + " (for " + path + ")");
            return null;
        }
        var asset = bundle.LoadAsset(assetName, type);
        if (asset == null) Log.Error("EditorResLoader: the sources of " + bundleName + " hold no " + type.Name + " " + assetName);
        return asset;
    }

    ObjectTemplate? Template(string path) => Asset(path, typeof(ObjectTemplate)) as ObjectTemplate;

    GameObject? Instantiate(ObjectTemplate template, Transform? parent)
    {
        if (!EngineObject.IsAlive(_assetParent)) Init();
        var under = EngineObject.IsAlive(parent) ? parent : EngineObject.IsAlive(_assetParent) ? _assetParent!.transform : null;
        var instance = template.Instantiate(under);
        if (instance == null)
        {
            Log.Error("EditorResLoader: the template " + template.name + " could not be instantiated");
            return null;
        }
        if (!instance.activeSelf)
        {
            // Woken once so that every component will hear its destroy.
            instance.SetActive(true);
            instance.SetActive(false);
        }
        return instance;
    }

    void Start(IEnumerator routine)
    {
        if (manager is Behaviour behaviour && EngineObject.IsAlive(behaviour)) behaviour.StartCoroutine(routine);
        else Log.Error("EditorResLoader: there is no live component to run an asynchronous load on");
    }

    static void CallLua(LuaFunction? func, GameObject? instance)
    {
        if (func is not { IsAlive: true }) return;
        try
        {
            if (instance != null) func.Call(instance);
            else func.Call();
        }
        catch (LuaException e)
        {
            Log.Error("EditorResLoader: the script callback failed: " + e.Message);
        }
    }
}
