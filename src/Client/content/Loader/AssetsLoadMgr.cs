using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace AppCore.ResourceLoader;

/// <summary>
/// The middle loader: single assets out of bundles by content path, one count per delivered callback or
/// synchronous load, deliveries only in its per-frame pass (never inside the request), and unloading only
/// after an asset has stayed unreferenced for <see cref="Const.UNLOAD_DELAY_TICK_BASE"/> passes plus its
/// place in the queue. Each asset it keeps holds one reference on its bundle. Main thread only.
/// </summary>
public sealed partial class AssetsLoadMgr
{
    static AssetsLoadMgr? _instance;

    /// <summary>
    /// The one manager, made on first use; a restart only empties it. After an engine reset (which destroyed
    /// every asset) it is made afresh: an asset record kept across it would, once its unload delay ran out,
    /// give a bundle reference back to a bundle that was loaded again since and never counted it.
    /// </summary>
    public static AssetsLoadMgr I => _instance is { } current && current._world == EngineRuntime.worldGeneration ? current : _instance = new AssetsLoadMgr();

    // The engine world whose assets this manager has records of.
    readonly int _world = EngineRuntime.worldGeneration;

    readonly OrderedDictionary<string, AssetObject> _loadingList = new(StringComparer.Ordinal);
    readonly Dictionary<string, AssetObject> _loadedList = new(StringComparer.Ordinal);
    readonly OrderedDictionary<string, AssetObject> _unloadList = new(StringComparer.Ordinal);
    readonly List<AssetObject> _loadedAsyncList = new();
    readonly Dictionary<int, AssetObject> _goInstanceIDList = new();
    int _loadingIntervalCount;
    readonly List<AssetObject> tempLoadeds = new();

    // Requests that failed, answered with a null asset in the next pass so that no callback runs inside a request.
    readonly List<(string path, AssetsLoadCallback? handle)> _failedList = new();

    AssetsLoadMgr() { }

    /// <summary>Asks for the asset; the handle is called in a later pass with (path, asset), or with a null asset when the load fails.</summary>
    public AssetsLoadCallback LoadAsync<T>(string path, AssetsLoadCallback handle) where T : EngineObject
    {
        if (_loadedList.TryGetValue(path, out var loaded) && !ForgetIfDestroyedElsewhere(loaded))
        {
            loaded._callbackList.Add(handle);
            _loadedAsyncList.Add(loaded);
            return handle;
        }
        if (_loadingList.TryGetValue(path, out var loading))
        {
            loading._callbackList.Add(handle);
            return handle;
        }

        var (abName, assetName) = ResUtil.GetAssetInfo(path);
        if (abName.Length == 0 || assetName.Length == 0)
        {
            Log.Error("AssetsLoadMgr: \"" + path + "\" is not a content path (bundle/asset); nothing is loaded");
            _failedList.Add((path, handle));
            return handle;
        }
        var record = new AssetObject(path, abName, assetName);
        record._callbackList.Add(handle);
        record._bundleCallback = ab => OnBundleLoaded(record, ab);
        _loadingList[path] = record;
        ABLoadMgr.I.LoadAsync(abName, record._bundleCallback);
        return handle;
    }

    void OnBundleLoaded(AssetObject record, AssetBundle? ab)
    {
        // A record dropped since (a restart, a failed synchronous load) has nothing left to start.
        if (!_loadingList.TryGetValue(record._assetName, out var current) || !ReferenceEquals(current, record)) return;
        if (ab == null)
        {
            Log.Error(string.Format("LoadAsset request error ! assetName:{0}", record._assetName));
            // The bundle answers every later request at once with null, so asking again would never end:
            // the waiting callers hear of the failure instead, and the bundle reference goes back.
            Fail(record);
            return;
        }
        if (record._request == null && record._asset == null) record._request = ab.LoadAssetAsync(record.AssetName);
    }

    /// <summary>Drops a loading record whose asset cannot be had: its bundle reference goes back, its callers get a null asset.</summary>
    void Fail(AssetObject record)
    {
        _loadingList.Remove(record._assetName);
        record._request = null;
        ABLoadMgr.I.UnloadAssetBundleAsync(record.AbName);
        foreach (var handle in record._callbackList) _failedList.Add((record._assetName, handle));
        record._callbackList.Clear();
        record._lockCallbackCount = 0;
    }

    /// <summary>Gives back one reference taken through this path.</summary>
    public void RemoveAssetRef(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return;
        if (_loadingList.ContainsKey(path))
        {
            Log.Warning("AssetsLoadMgr RemoveAssetRef Error " + path + "  资源正在加载中，需要处理");
            return;
        }
        if (!_loadedList.TryGetValue(path, out var record))
        {
            Log.Warning("AssetsLoadMgr RemoveAssetRef Error " + path + "  有可能是重载游戏，资源已经被回收");
            return;
        }
        record._refCount--;
        ResUtil.DebugLine(string.Format("<color=#FF83FA>[卸载asset]</color>=AB=<color=#00E5EE>[{0}]</color>, ref count={1}", path, record._refCount));
        if (record._refCount < 0)
        {
            Log.Warning(string.Format("AssetsLoadMgr RemoveAssetRef Destroy refCount error ! assetName:{0}", path));
            record._refCount = 0;
            return;
        }
        if (record._refCount == 0) QueueForUnload(record);
    }

    /// <summary>Gives back one reference by the asset object itself (the template manager keeps the template).</summary>
    public void Unload(EngineObject? obj)
    {
        if (obj is null) return;
        int id = obj.GetInstanceID();
        if (_goInstanceIDList.TryGetValue(id, out var record))
        {
            if (record._instanceID != id)
            {
                Log.Error(string.Format("AssetsLoadMgr Unload Destroy error ! assetName:{0}", record._assetName));
                return;
            }
            record._refCount--;
            if (record._refCount < 0)
            {
                Log.Error(string.Format("AssetsLoadMgr Unload Destroy refCount error ! assetName:{0}", record._assetName));
                record._refCount = 0;
                return;
            }
            if (record._refCount == 0) QueueForUnload(record);
            return;
        }
        if (obj is GameObject go) EngineObject.Destroy(go);
        else Log.Error("AssetsLoadMgr Unload destroy NoGameObject name=" + obj.name + " type=" + obj.GetType().Name);
    }

    /// <summary>Cancels a waiting delivery (its first occurrence); an empty path looks in every record. Counts do not change.</summary>
    public void RemoveCallBack(string? path, AssetsLoadCallback? handle)
    {
        if (handle == null) return;
        if (string.IsNullOrEmpty(path))
        {
            foreach (var record in _loadingList.Values)
                if (RemoveWaiting(record, handle)) Log.Info("RemoveCallBackByCallBack loading");
            foreach (var record in _loadedList.Values)
                if (RemoveWaiting(record, handle)) Log.Info("RemoveCallBackByCallBack loaded");
        }
        else if (_loadedList.TryGetValue(path, out var record) || _loadingList.TryGetValue(path, out record))
        {
            RemoveWaiting(record, handle);
        }
        CancelPending(path, handle);
    }

    bool RemoveWaiting(AssetObject record, AssetsLoadCallback handle)
    {
        var list = record._callbackList;
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], handle)) continue;
            list.RemoveAt(i);
            // The delivery that locked its first entries must not reach one added after the lock.
            if (i < record._lockCallbackCount) record._lockCallbackCount--;
            return true;
        }
        return false;
    }

    /// <summary>A handle being delivered right now, or waiting to hear of a failure, is cancelled too.</summary>
    void CancelPending(string? path, AssetsLoadCallback handle)
    {
        if (_delivering != null && (string.IsNullOrEmpty(path) || _delivering._assetName == path))
        {
            for (int i = _deliveringFrom; i < _deliveringHandles.Count; i++)
                if (ReferenceEquals(_deliveringHandles[i], handle)) { _deliveringHandles[i] = null; break; }
        }
        for (int i = 0; i < _failedList.Count; i++)
        {
            var (failedPath, failed) = _failedList[i];
            if (ReferenceEquals(failed, handle) && (string.IsNullOrEmpty(path) || failedPath == path))
            {
                _failedList[i] = (failedPath, null);
                break;
            }
        }
    }

    /// <summary>
    /// A loaded asset that something else destroyed (its bundle unloaded with its objects) is forgotten, so
    /// that this request loads it again; true when that happened. Its callers still waiting are asked again.
    /// </summary>
    bool ForgetIfDestroyedElsewhere(AssetObject record)
    {
        if (EngineObject.IsAlive(record._asset)) return false;
        Log.Warning("AssetsLoadMgr: the asset " + record._assetName + " was destroyed elsewhere; it is loaded again");
        _loadedList.Remove(record._assetName);
        _unloadList.Remove(record._assetName);
        _goInstanceIDList.Remove(record._instanceID);
        // Its bundle reference goes back when the bundle is still held; a bundle unloaded elsewhere is forgotten anyway.
        var bundle = ABLoadMgr.I.Find(record.AbName);
        if (bundle is { _ab.isLoaded: true } && bundle._refCount > 0) ABLoadMgr.I.UnloadAssetBundleAsync(record.AbName);
        record._asset = null;
        return true;
    }

    void QueueForUnload(AssetObject record)
    {
        if (_unloadList.ContainsKey(record._assetName)) return;
        record._unloadTick = Const.UNLOAD_DELAY_TICK_BASE + _unloadList.Count;
        _unloadList[record._assetName] = record;
    }

    void DoUnload(AssetObject record)
    {
        ABLoadMgr.I.UnloadAssetBundleAsync(record.AbName);
        record._asset = null;
        _goInstanceIDList.Remove(record._instanceID);
    }

    /// <summary>Drops everything (the restart): each loaded asset gives back its bundle reference.</summary>
    public void ForceClear()
    {
        foreach (var record in _goInstanceIDList.Values)
        {
            if (record._refCount < 0 || record._asset is null) continue;
            ABLoadMgr.I.UnloadAssetBundleAsync(record.AbName);
            record._asset = null;
        }
        _loadedList.Clear();
        _loadedAsyncList.Clear();
        _goInstanceIDList.Clear();
        _unloadList.Clear();
        _loadingList.Clear();
        _failedList.Clear();
        _loadingIntervalCount = 0;
    }
}
