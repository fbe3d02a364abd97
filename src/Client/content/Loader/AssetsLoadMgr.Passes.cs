using Engine.Content;
using Engine.Logging;

namespace AppCore.ResourceLoader;

// The asset pass. Every walk collects first and changes the tables afterwards; callbacks may start or cancel
// requests, which later passes serve. Nothing here allocates, and an idle pass only reads a few counts.
public sealed partial class AssetsLoadMgr
{
    bool _inPass;
    AssetObject? _delivering;
    List<AssetsLoadCallback?> _deliveringHandles = new();
    int _deliveringFrom;
    readonly List<AssetsLoadCallback?> _scratchHandles = new();

    /// <summary>The asset pass: failures, deliveries to loaded assets, finished loads, the unload countdown, then the bundle pass.</summary>
    public void Update()
    {
        // A callback that runs the pass again from inside it would deliver out of order.
        if (_inPass) return;
        _inPass = true;
        try
        {
            DeliverFailures();
            UpdateLoadedAsync();
            UpdateLoading();
            UpdateUnload();
        }
        finally { _inPass = false; }
        ABLoadMgr.I.Update();
    }

    void DeliverFailures()
    {
        int n = _failedList.Count;
        if (n == 0) return;
        for (int i = 0; i < n && i < _failedList.Count; i++)
        {
            var (path, handle) = _failedList[i];
            if (handle == null) continue;
            _failedList[i] = (path, null);
            Call(handle, path, null);
        }
        _failedList.RemoveRange(0, Math.Min(n, _failedList.Count));
    }

    void UpdateLoadedAsync()
    {
        int n = _loadedAsyncList.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++) _loadedAsyncList[i]._lockCallbackCount = _loadedAsyncList[i]._callbackList.Count;
        for (int i = 0; i < n && i < _loadedAsyncList.Count; i++) DoAssetCallback(_loadedAsyncList[i]);
        _loadedAsyncList.RemoveRange(0, Math.Min(n, _loadedAsyncList.Count));

        if (_loadingList.Count == 0 && _loadingIntervalCount > Const.LOADING_INTERVAL_MAX_COUNT)
        {
            foreach (var record in _loadedList.Values)
                if (record._refCount == 0 && record._callbackList.Count == 0 && !_unloadList.ContainsKey(record._assetName))
                    tempLoadeds.Add(record);
            foreach (var record in tempLoadeds) QueueForUnload(record);
            tempLoadeds.Clear();
            _loadingIntervalCount = 0;
            ResUtil.DebugLine("开始回收");
            ResourceStore.UnloadUnusedAssets();
        }
    }

    void UpdateLoading()
    {
        if (_loadingList.Count == 0) return;
        foreach (var record in _loadingList.Values)
            if (record._request is { isDone: true }) tempLoadeds.Add(record);
        if (tempLoadeds.Count == 0) return;

        int kept = 0;
        for (int i = 0; i < tempLoadeds.Count; i++)
        {
            var record = tempLoadeds[i];
            var asset = record._request!.asset;
            record._request = null;
            if (asset == null)
            {
                Log.Error("当前资产不存在！ AssetsLoadMgr assetObj._asset Null " + record._assetName);
                Fail(record);
                continue;
            }
            record._asset = asset;
            record._instanceID = asset.GetInstanceID();
            _goInstanceIDList[record._instanceID] = record;
            _loadingList.Remove(record._assetName);
            _loadedList[record._assetName] = record;
            _loadingIntervalCount++;
            record._lockCallbackCount = record._callbackList.Count;
            tempLoadeds[kept++] = record;
        }
        tempLoadeds.RemoveRange(kept, tempLoadeds.Count - kept);
        // Deliveries may start new loads, which the next pass looks at; this walk is over.
        for (int i = 0; i < tempLoadeds.Count; i++) DoAssetCallback(tempLoadeds[i]);
        tempLoadeds.Clear();
    }

    void UpdateUnload()
    {
        if (_unloadList.Count == 0) return;
        foreach (var record in _unloadList.Values)
        {
            if (record._refCount > 0) tempLoadeds.Add(record);
            else if (record._callbackList.Count > 0) continue; // deliveries still owed: the countdown waits
            else if (record._unloadTick < 0) tempLoadeds.Add(record);
            else record._unloadTick--;
        }
        foreach (var record in tempLoadeds)
        {
            _unloadList.Remove(record._assetName);
            if (record._refCount > 0) continue;
            _loadedList.Remove(record._assetName);
            DoUnload(record);
        }
        tempLoadeds.Clear();
    }

    /// <summary>Calls the first locked callbacks of a loaded record, each adding the reference its caller now holds.</summary>
    void DoAssetCallback(AssetObject record)
    {
        int n = Math.Min(record._callbackList.Count, record._lockCallbackCount);
        record._lockCallbackCount = 0;
        if (n <= 0) return;

        var outer = _delivering;
        var outerHandles = _deliveringHandles;
        int outerFrom = _deliveringFrom;
        var handles = outer == null ? _scratchHandles : new List<AssetsLoadCallback?>(n);
        for (int i = 0; i < n; i++) handles.Add(record._callbackList[i]);
        record._callbackList.RemoveRange(0, n);

        _delivering = record;
        _deliveringHandles = handles;
        try
        {
            for (int i = 0; i < n; i++)
            {
                _deliveringFrom = i + 1;
                var handle = handles[i];
                if (handle == null) continue;
                // A restart inside an earlier callback dropped the record: the rest have nothing to receive.
                if (!_loadedList.TryGetValue(record._assetName, out var current) || !ReferenceEquals(current, record)) break;
                record._refCount++;
                Call(handle, record._assetName, record._asset);
            }
        }
        finally
        {
            handles.Clear();
            _delivering = outer;
            _deliveringHandles = outerHandles;
            _deliveringFrom = outerFrom;
        }
    }

    static void Call(AssetsLoadCallback handle, string path, Engine.Core.EngineObject? asset)
    {
        try { handle(path, asset); }
        catch (Exception ex) { Log.Warning("AssetsLoadMgr callback of " + path + " failed: " + ex.Message); }
    }
}
