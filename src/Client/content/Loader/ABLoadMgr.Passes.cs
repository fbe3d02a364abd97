using Engine.Logging;

namespace AppCore.ResourceLoader;

// The bundle pass: finish loads, start waiting ones, sweep released bundles. Each walk only collects into
// the scratch list; the tables change after it. Empty tables cost nothing.
public sealed partial class ABLoadMgr
{
    /// <summary>The bundle pass; the device loader runs it twice a frame.</summary>
    public void Update()
    {
        UpdateLoad();
        UpdateReady();
        UpdateUnLoad(false);
    }

    void UpdateLoad()
    {
        if (_loadingABList.Count == 0) return;
        foreach (var record in _loadingABList.Values)
        {
            if (!FileLoadDone(record)) continue;
            if (record._dependLoadingCount <= 0) tempLoadeds.Add(record);
            else if (ResUtil.CheckAbLoadTime(record.beginLoadTime, record._hashName, 5000))
            {
                Log.Warning("注意！该ab可能存在循环依赖" + record._hashName);
                record.beginLoadTime = 0;
            }
        }
        // Completing one record can complete others that waited for it; those are skipped here.
        foreach (var record in tempLoadeds)
            if (record._state == BundleState.Loading) DoLoadedCallFun(record);
        tempLoadeds.Clear();
    }

    void UpdateReady()
    {
        if (_readyABList.Count == 0 || _loadingABList.Count >= Const.AB_MAX_LOADING_COUNT) return;
        foreach (var record in _readyABList.Values)
        {
            tempLoadeds.Add(record);
            if (_loadingABList.Count + tempLoadeds.Count >= Const.AB_MAX_LOADING_COUNT) break;
        }
        foreach (var record in tempLoadeds)
        {
            _readyABList.Remove(record._hashName);
            StartLoad(record);
        }
        tempLoadeds.Clear();
    }

    void UpdateUnLoad(bool force)
    {
        if (_unloadABList.Count == 0) return;
        foreach (var record in _unloadABList.Values)
        {
            if (force || (record._refCount == 0 && record._ab != null))
            {
                DoUnload(record);
                RemoveLoaded(record);
                tempLoadeds.Add(record);
            }
            else if (record._refCount >= 1)
            {
                tempLoadeds.Add(record);
            }
            else if (record._state == BundleState.Loaded)
            {
                // A failed load that nobody holds any more: forget it, so a later request tries the file again.
                RemoveLoaded(record);
                record._state = BundleState.Gone;
                tempLoadeds.Add(record);
            }
        }
        foreach (var record in tempLoadeds) _unloadABList.Remove(record._hashName);
        tempLoadeds.Clear();
    }

    void RemoveLoaded(AssetBundleObject record)
    {
        if (_loadedABList.TryGetValue(record._hashName, out var current) && ReferenceEquals(current, record))
            _loadedABList.Remove(record._hashName);
    }

    static void DoUnload(AssetBundleObject record)
    {
        if (record._ab == null)
        {
            Log.Error(string.Format("LoadAssetbundle DoUnload error ! assetName:{0}", record._hashName));
            return;
        }
        ResUtil.DebugLine(string.Format("<color=#FF83FA>[卸载ab]</color>=AB=<color=#00E5EE>[{0}]</color>", record._hashName));
        record._ab.Unload(true);
        record._ab = null;
        if (record._state == BundleState.Loaded) record._state = BundleState.Gone;
    }

    /// <summary>Unloads every bundle and forgets every record (the restart). Loads in flight finish into the loaded table later.</summary>
    public void ForceClear()
    {
        UpdateUnLoad(true);
        foreach (var record in _loadedABList.Values)
        {
            if (record._ab != null) DoUnload(record);
            record._state = BundleState.Gone;
        }
        foreach (var record in _readyABList.Values) record._state = BundleState.Gone;
        _loadedABList.Clear();
        _unloadABList.Clear();
        _readyABList.Clear();
        datapath_files_record.Clear();

        // Whoever waited for these loads or held them is gone with the tables: they finish unheld (pinned
        // ones stay pinned) and the first sweep after their load unloads them unless someone asks again.
        foreach (var record in _loadingABList.Values)
        {
            record._callFunList.Clear();
            record._depends.Clear();
            record._dependLoadingCount = 0;
            record._refCount = ResUtil.IsCommonAB(record._hashName) ? Const.Common_AB_REF : 0;
            if (record._refCount == 0) _unloadABList[record._hashName] = record;
        }
    }

    // ---- for tests and the developer tools ------------------------------------------------------------

    /// <summary>The record of a bundle in any table, or null.</summary>
    internal AssetBundleObject? Find(string name)
    {
        name = Normalize(name);
        if (_loadedABList.TryGetValue(name, out var r) || _loadingABList.TryGetValue(name, out r) || _readyABList.TryGetValue(name, out r)) return r;
        return null;
    }

    internal int LoadingCount => _loadingABList.Count;
    internal int ReadyCount => _readyABList.Count;
    internal int LoadedCount => _loadedABList.Count;
    internal bool IsQueuedForUnload(string name) => _unloadABList.ContainsKey(Normalize(name));
    internal IReadOnlyDictionary<string, string[]> DependencyTable => _dependsDataList;

    /// <summary>Drops the one manager and its index (an engine reset unloaded every bundle, so nothing recorded here is true any more).</summary>
    internal static void Reset()
    {
        _Instance = null;
        datapath_files_record.Clear();
    }
}
