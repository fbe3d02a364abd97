using Engine.Content;
using Engine.Logging;
using Engine.Loop;

namespace AppCore.ResourceLoader;

/// <summary>
/// The lowest loader: content bundles with all their manifest dependencies, one count per reference,
/// at most <see cref="Const.AB_MAX_LOADING_COUNT"/> file loads in flight, and unloading by a sweep once a
/// count reaches 0. A dependency reached along several paths gets one reference per path; a release walks
/// the same paths back. Main thread only.
/// </summary>
public sealed partial class ABLoadMgr
{
    static ABLoadMgr? _Instance;

    /// <summary>
    /// The one manager, made on first use; a restart only empties it. After an engine reset (which unloaded
    /// every bundle) it is made afresh, whoever registered the loaders' reset step or did not: a record kept
    /// across it would count references on bundles that are gone and give them back to new ones by name.
    /// </summary>
    public static ABLoadMgr I => _Instance is { } current && current._world == EngineRuntime.worldGeneration ? current : Fresh();

    static ABLoadMgr Fresh()
    {
        Reset();
        return _Instance = new ABLoadMgr();
    }

    // The engine world whose bundles this manager has records of.
    readonly int _world = EngineRuntime.worldGeneration;

    /// <summary>Bundle files present in the writable content root (relative paths with extension), plus "StreamingAssets" for a downloaded manifest.</summary>
    public static readonly Dictionary<string, string> datapath_files_record = new(StringComparer.Ordinal);

    /// <summary>Bundle name to every bundle it depends on, as the manifest lists them.</summary>
    readonly Dictionary<string, string[]> _dependsDataList = new(StringComparer.Ordinal);

    // Ready, loading and unload keep their order: the ready queue starts loads first come, first served.
    readonly OrderedDictionary<string, AssetBundleObject> _readyABList = new(StringComparer.Ordinal);
    readonly OrderedDictionary<string, AssetBundleObject> _loadingABList = new(StringComparer.Ordinal);
    readonly Dictionary<string, AssetBundleObject> _loadedABList = new(StringComparer.Ordinal);
    readonly OrderedDictionary<string, AssetBundleObject> _unloadABList = new(StringComparer.Ordinal);
    readonly List<AssetBundleObject> tempLoadeds = new();

    ABLoadMgr() { }

    /// <summary>Acquires the bundle (and its dependencies); the callback gets it once loaded, at once when it is loaded already.</summary>
    public AssetBundleObject LoadAsync(string name, AssetBundleLoadCallBack? callback) =>
        LoadAssetBundleAsync(Normalize(name), callback);

    /// <summary>Acquires and loads the bundle and its dependencies now; null when it cannot be loaded.</summary>
    public AssetBundle? LoadSync(string name)
    {
        string key = Normalize(name);
        var record = LoadAssetBundleSync(key);
        if (record == null || record._ab != null) return record?._ab;
        // A record whose load failed answers with no bundle, so the caller has nothing to give back: the
        // references this call added go back now. Otherwise the count would grow with every call and the
        // failed record would never be forgotten, and a file that arrives later would never be read.
        Release(key);
        return null;
    }

    /// <summary>Gives back one reference of the bundle (and, along the same paths, of its dependencies).</summary>
    public void UnloadAssetBundleAsync(string name) => Release(Normalize(name));

    /// <summary>The same as <see cref="UnloadAssetBundleAsync"/>.</summary>
    public void UnloadInterface(string name) => Release(Normalize(name));

    /// <summary>Whether the manifest knows the bundle.</summary>
    public bool IsABExist(string name) => _dependsDataList.ContainsKey(Normalize(name));

    static string Normalize(string? name) => (name ?? "").ToLowerInvariant();

    // ---- asynchronous acquire ---------------------------------------------------------------------------

    AssetBundleObject LoadAssetBundleAsync(string name, AssetBundleLoadCallBack? callback)
    {
        if (_loadedABList.TryGetValue(name, out var loaded) && !ForgetIfUnloadedElsewhere(loaded))
        {
            DoDependsRef(loaded);
            Invoke(callback, loaded._ab, name);
            return loaded;
        }
        if (_loadingABList.TryGetValue(name, out var waiting) || _readyABList.TryGetValue(name, out waiting))
        {
            DoDependsRef(waiting);
            if (callback != null) waiting._callFunList.Add(callback);
            return waiting;
        }

        var record = new AssetBundleObject(name, ResUtil.IsCommonAB(name) ? Const.Common_AB_REF : 1)
        {
            beginLoadTime = ResUtil.Now(),
        };
        if (callback != null) record._callFunList.Add(callback);
        if (_loadingABList.Count < Const.AB_MAX_LOADING_COUNT) StartLoad(record);
        else
        {
            record._state = BundleState.Ready;
            _readyABList[name] = record;
        }

        if (_dependsDataList.TryGetValue(name, out var depends) && depends.Length > 0)
        {
            record._dependLoadingCount = depends.Length;
            record._dependCallback ??= _ => OnDependLoaded(record);
            foreach (string depend in depends)
                record._depends.Add(LoadAssetBundleAsync(depend, record._dependCallback));
        }
        return record;
    }

    void StartLoad(AssetBundleObject record)
    {
        record._request = ABLoaderHelper.LoadAsync(record._hashName);
        if (record._request == null) Log.Error(string.Format("LoadAssetbundle path error ! assetName:{0}", record._hashName));
        record._state = BundleState.Loading;
        _loadingABList[record._hashName] = record;
    }

    void OnDependLoaded(AssetBundleObject record)
    {
        if (record._dependLoadingCount <= 0)
        {
            Log.Error(string.Format("加载依赖完成，但abObj储存的下载数量显示已经下载完成 LoadAssetbundle depend error ! assetName:{0}", record._hashName));
            return;
        }
        record._dependLoadingCount--;
        if (record._dependLoadingCount == 0 && record._state == BundleState.Loading && FileLoadDone(record))
            DoLoadedCallFun(record);
    }

    static bool FileLoadDone(AssetBundleObject record) => record._request == null || record._request.isDone;

    /// <summary>Takes the finished load, moves the record to the loaded table and answers its waiting callbacks.</summary>
    void DoLoadedCallFun(AssetBundleObject record)
    {
        string name = record._hashName;
        if (record._request != null)
        {
            // Reading the bundle of a load still in flight finishes it now.
            record._ab = ABLoaderHelper.CheckName(record._request.assetBundle, name);
            record._request = null;
        }
        if (record._state == BundleState.Loading)
        {
            _loadingABList.Remove(name);
            _loadedABList[name] = record;
            record._state = BundleState.Loaded;
        }
        if (record._completed) return;
        record._completed = true;

        if (record._ab == null)
        {
            bool known = IsABExist(name);
            if (!known) Log.Error("-------ab路径 不存在！" + name);
            Log.Error(string.Format("LoadAssetbundle _ab null error ! assetName:{0}", name) + "\n" + " File " +
                File.Exists(Util.DataPath + name) + " Exists " + name + " isAbInDic:" + known);
        }

        // Callbacks added while these run (none can be: the record is loaded now) would wait for a later call.
        var callbacks = record._callFunList;
        int count = callbacks.Count;
        for (int i = 0; i < count; i++) Invoke(callbacks[i], record._ab, name);
        callbacks.RemoveRange(0, Math.Min(count, callbacks.Count));
    }

    static void Invoke(AssetBundleLoadCallBack? callback, AssetBundle? bundle, string name)
    {
        if (callback == null) return;
        try { callback(bundle); }
        catch (Exception ex) { Log.Exception(ex, "bundle callback of " + name); }
    }

    /// <summary>One more reference on the record and, along its dependency lists, on everything below it.</summary>
    void DoDependsRef(AssetBundleObject record)
    {
        if (AddAlongAllPaths(record, PathWalk.Records)) return;
        if (!Enter(record)) return;
        record._refCount++;
        foreach (var depend in record._depends) DoDependsRef(depend);
        record._visiting = false;
    }

    /// <summary>Marks the record as inside a walk; false, with an error, when the walk has come round to it again.</summary>
    static bool Enter(AssetBundleObject record)
    {
        if (record._visiting)
        {
            // The manifest's dependency lists should never lead back to a bundle; following them again would never end.
            Log.Error("ABLoadMgr: the dependencies of " + record._hashName + " lead back to it; that path is not followed again");
            return false;
        }
        record._visiting = true;
        return true;
    }

    // ---- synchronous acquire ----------------------------------------------------------------------------

    AssetBundleObject? LoadAssetBundleSync(string name)
    {
        if (_loadedABList.TryGetValue(name, out var loaded) && !ForgetIfUnloadedElsewhere(loaded))
        {
            AddSyncReferences(loaded);
            return loaded;
        }
        if (_loadingABList.TryGetValue(name, out var loading))
        {
            AddSyncReferences(loading);
            if (loading._state == BundleState.Loading) DoLoadedCallFun(loading);
            return loading;
        }
        if (_readyABList.TryGetValue(name, out var ready))
        {
            AddSyncReferences(ready);
            var bundle = ABLoaderHelper.LoadSync(name);
            if (bundle == null)
            {
                Log.Error("-------LoadAssetBundleSync ready error!!!!!" + name);
                // The caller gets nothing, so it will give nothing back: take back what this call added.
                Release(name);
                return null;
            }
            ready._ab = bundle;
            _readyABList.Remove(name);
            _loadedABList[name] = ready;
            ready._state = BundleState.Loaded;
            DoLoadedCallFun(ready);
            return ready;
        }

        var record = new AssetBundleObject(name, ResUtil.IsCommonAB(name) ? Const.Common_AB_REF : 1)
        {
            beginLoadTime = ResUtil.Now(),
        };
        var ab = ABLoaderHelper.LoadSync(name);
        if (ab == null)
        {
            Log.Error("-------LoadAssetBundleSync error!!!!!" + name);
            return null;
        }
        ResUtil.CheckAbLoadTime(record.beginLoadTime, name, 2000);
        record.beginLoadTime = ResUtil.Now();
        record._ab = ab;
        record._state = BundleState.Loaded;
        record._completed = true;
        _loadedABList[name] = record;
        if (_dependsDataList.TryGetValue(name, out var depends) && depends.Length > 0)
        {
            record._dependLoadingCount = 0;
            record._visiting = true;
            foreach (string depend in depends)
            {
                var d = LoadAssetBundleSync(depend);
                if (d != null) record._depends.Add(d);
            }
            record._visiting = false;
        }
        return record;
    }

    void AddSyncReferences(AssetBundleObject record)
    {
        if (AddAlongAllPaths(record, PathWalk.Loaded)) return;
        if (!Enter(record)) return;
        record._refCount++;
        // The list may grow while a dependency loads; walk what it held when the walk began.
        for (int i = 0, n = record._depends.Count; i < n; i++) LoadAssetBundleSync(record._depends[i]._hashName);
        record._visiting = false;
    }

    /// <summary>
    /// A loaded bundle that something else unloaded (every bundle goes when the game manager does) is
    /// forgotten, so that this request reads the file again; true when that happened.
    /// </summary>
    bool ForgetIfUnloadedElsewhere(AssetBundleObject record)
    {
        if (record._ab is null || record._ab.isLoaded) return false;
        Log.Warning("ABLoadMgr: the bundle " + record._hashName + " was unloaded elsewhere; it is loaded again");
        _loadedABList.Remove(record._hashName);
        _unloadABList.Remove(record._hashName);
        record._ab = null;
        record._state = BundleState.Gone;
        return true;
    }

    // ---- release ----------------------------------------------------------------------------------------

    void Release(string name)
    {
        if (!_loadedABList.TryGetValue(name, out var record) && !_loadingABList.TryGetValue(name, out record)
            && !_readyABList.TryGetValue(name, out record))
        {
            Log.Error(string.Format("UnLoadAssetbundle error ! assetName:{0}", name));
            return;
        }
        if (record._refCount == 0)
        {
            Log.Warning(string.Format("UnLoadAssetbundle refCount error ! assetName:{0}", name));
            return;
        }
        if (ReleaseAlongAllPaths(record)) return;
        if (!Enter(record)) return;
        record._refCount--;
        foreach (var depend in record._depends) Release(depend._hashName);
        record._visiting = false;
        if (record._refCount == 0) _unloadABList.TryAdd(name, record);
    }
}
