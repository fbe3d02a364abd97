using Engine.Core;
using Engine.Logging;

namespace AppCore.ResourceLoader;

// Synchronous loads: the caller needs the asset now, so pending asynchronous work on the same asset or
// bundle is finished at once; the asynchronous callers are still served in the next pass.
public sealed partial class AssetsLoadMgr
{
    /// <summary>The asset now, holding one reference; null when it cannot be loaded or is not a <typeparamref name="T"/>.</summary>
    public T? LoadSync<T>(string path) where T : EngineObject
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_loadedList.TryGetValue(path, out var loaded) && !ForgetIfDestroyedElsewhere(loaded)) return Take<T>(loaded);
        if (_loadingList.TryGetValue(path, out var loading)) return FinishLoading<T>(loading);

        var (abName, assetName) = ResUtil.GetAssetInfo(path);
        if (abName.Length == 0 || assetName.Length == 0) return null;
        if (ResUtil.IsOpenDebugLog) Log.Warning("AssetsLoadMgr LoadSync asset=" + path);
        var bundle = ABLoadMgr.I.LoadSync(abName);
        var asset = bundle == null ? null : bundle.LoadAsset(assetName, typeof(T));
        if (asset == null)
        {
            Log.Error("当前ab内应该不包含该asset 清检查路径! AssetsLoadMgr assetObj._asset Null " + path);
            // Nothing is kept, so the bundle reference this call took goes back.
            if (bundle != null) ABLoadMgr.I.UnloadAssetBundleAsync(abName);
            return null;
        }
        var record = new AssetObject(path, abName, assetName) { _asset = asset, _instanceID = asset.GetInstanceID(), _refCount = 1 };
        _goInstanceIDList[record._instanceID] = record;
        _loadedList[path] = record;
        return asset as T;
    }

    /// <summary>One more reference on a loaded record, unless its asset is of another type (then nothing is taken).</summary>
    T? Take<T>(AssetObject record) where T : EngineObject
    {
        if (record._asset is not T typed)
        {
            // Held by nobody and owed to nobody: it would otherwise wait for the periodic sweep.
            if (record._refCount == 0 && record._callbackList.Count == 0) QueueForUnload(record);
            return null;
        }
        record._refCount++;
        return typed;
    }

    T? FinishLoading<T>(AssetObject record) where T : EngineObject
    {
        string path = record._assetName;
        EngineObject? asset;
        if (record._request != null)
        {
            Log.Warning("-------注意:直接取，会异步变同步:" + path);
            asset = record._request.asset;
            record._request = null;
        }
        else
        {
            Log.Warning("-------正在同步加载一个 loading:" + path);
            // Finishing the bundle now calls its waiting callbacks, this record's among them.
            var bundle = ABLoadMgr.I.LoadSync(record.AbName);
            if (!_loadingList.TryGetValue(path, out var current) || !ReferenceEquals(current, record))
            {
                // The bundle failed and the record went with it (its callers hear of it in the next pass).
                if (bundle != null) ABLoadMgr.I.UnloadInterface(record.AbName);
                return null;
            }
            asset = bundle == null ? null : bundle.LoadAsset(record.AssetName);
            record._request = null;
            if (bundle != null) ABLoadMgr.I.UnloadInterface(record.AbName);
        }

        if (asset == null)
        {
            Log.Error("AssetsLoadMgr assetObj._asset Null " + path);
            Fail(record);
            return null;
        }
        record._asset = asset;
        record._instanceID = asset.GetInstanceID();
        _goInstanceIDList[record._instanceID] = record;
        _loadingList.Remove(path);
        _loadedList[path] = record;
        _loadedAsyncList.Add(record);
        return Take<T>(record);
    }

    // ---- for tests and the developer tools ------------------------------------------------------------

    internal AssetObject? Find(string path) =>
        _loadedList.TryGetValue(path, out var r) || _loadingList.TryGetValue(path, out r) ? r : null;

    internal bool IsLoaded(string path) => _loadedList.ContainsKey(path);
    internal bool IsLoading(string path) => _loadingList.ContainsKey(path);
    internal bool IsQueuedForUnload(string path) => _unloadList.ContainsKey(path);
    internal int LoadedCount => _loadedList.Count;
    internal int LoadingCount => _loadingList.Count;

    /// <summary>Forgets every asset record (an engine reset destroyed every asset).</summary>
    internal static void Reset() => _instance = null;
}
