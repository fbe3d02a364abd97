using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Scenes;

namespace AppCore.ResourceLoader;

/// <summary>
/// The top loader: object templates through the asset manager, instantiated under the parent each request
/// asks for and tagged with a <see cref="PrefabRef"/>. A template counts one reference per pending request and
/// per live instance, and holds one asset reference while that count is above 0. Main thread only.
/// </summary>
public sealed partial class PrefabLoadMgr
{
    static PrefabLoadMgr? _instance;

    /// <summary>The one manager, made on first use; a restart only empties it. After an engine reset (which destroyed every template and instance) it is made afresh.</summary>
    public static PrefabLoadMgr I => _instance is { } current && current._world == EngineRuntime.worldGeneration ? current : _instance = new PrefabLoadMgr();

    // The engine world whose templates and instances this manager has records of.
    readonly int _world = EngineRuntime.worldGeneration;

    readonly Dictionary<string, PrefabObject> _loadedList = new(StringComparer.Ordinal);
    readonly List<PrefabObject> _loadedAsyncList = new();
    readonly Dictionary<int, PrefabObject> _goInstanceIDList = new();
    readonly Dictionary<string, GameObject> cacheGameObject = new(StringComparer.Ordinal);
    GameObject? _assetParent;
    bool isNeedSetParent;
    bool _inPass;

    PrefabLoadMgr() { }


    /// <summary>Finds the persistent root "AssetsList", the parent of instances that have no usable one.</summary>
    public void Init() => _assetParent = GameObject.Find(Const.AssetsListObjName);

    /// <summary>A new instance now, or null when the template cannot be loaded.</summary>
    public GameObject? LoadSync(string path, Transform? parent)
    {
        if (_loadedList.TryGetValue(path, out var record) && !ForgetIfDestroyedElsewhere(record))
        {
            if (record._asset != null) return InstanceCounted(record, parent);

            Log.Warning("-------注意:说明在异步加载中，需要不影响异步加载:" + path);
            var loaded = AssetsLoadMgr.I.LoadSync<ObjectTemplate>(path);
            if (loaded == null) return null;
            // Borrow the template for this one instance; the pending load still completes and serves its requests.
            record._asset = loaded;
            var instance = InstanceCounted(record, parent);
            record._asset = null;
            AssetsLoadMgr.I.Unload(loaded);
            return instance;
        }

        var template = AssetsLoadMgr.I.LoadSync<ObjectTemplate>(path);
        if (template == null) return null;
        record = new PrefabObject(path) { _asset = template };
        _loadedList[path] = record;
        var made = InstanceCounted(record, parent);
        return made;
    }

    /// <summary>One more reference for the instance this makes; when none is made, the reference is not taken.</summary>
    GameObject? InstanceCounted(PrefabObject record, Transform? parent)
    {
        record._refCount++;
        var instance = InstanceAsset(record, parent);
        if (instance == null) GiveBack(record);
        return instance;
    }

    /// <summary>Asks for an instance; the callback gets it in a later pass (or inside the asset pass that brings a new template).</summary>
    public void LoadAsync(string path, PrefabLoadCallback? callback, Transform? parent)
    {
        if (_loadedList.TryGetValue(path, out var record) && !ForgetIfDestroyedElsewhere(record))
        {
            record._callbackList.Add(callback);
            record._callParentList.Add(parent);
            record._refCount++;
            if (record._asset != null) _loadedAsyncList.Add(record);
            return;
        }
        record = new PrefabObject(path) { _refCount = 1 };
        record._callbackList.Add(callback);
        record._callParentList.Add(parent);
        record._assetCallback = (_, asset) => OnTemplateLoaded(record, asset);
        _loadedList[path] = record;
        AssetsLoadMgr.I.LoadAsync<ObjectTemplate>(path, record._assetCallback);
    }

    void OnTemplateLoaded(PrefabObject record, EngineObject? asset)
    {
        bool current = _loadedList.TryGetValue(record._assetName, out var known) && ReferenceEquals(known, record);
        if (asset is not ObjectTemplate template)
        {
            if (asset != null)
            {
                Log.Error("PrefabLoadMgr: " + record._assetName + " is a " + asset.GetType().Name + ", not an object template");
                AssetsLoadMgr.I.Unload(asset);
            }
            if (current) FailRequests(record);
            return;
        }
        if (!current || record._asset != null)
        {
            AssetsLoadMgr.I.Unload(template);
            return;
        }
        record._asset = template;
        record._lockCallbackCount = record._callbackList.Count;
        DoInstanceAssetCallback(record);
    }

    /// <summary>
    /// The template will not come: the record is forgotten, so that a later request loads it afresh, and every
    /// waiting request is answered without an instance. Live instances (made synchronously) still count on it.
    /// </summary>
    void FailRequests(PrefabObject record)
    {
        _loadedList.Remove(record._assetName);
        int n = record._callbackList.Count;
        var callbacks = record._callbackList.ToArray();
        record._callbackList.Clear();
        record._callParentList.Clear();
        record._lockCallbackCount = 0;
        record._refCount -= n;
        if (record._refCount < 0) record._refCount = 0;
        foreach (var callback in callbacks) Answer(callback, record._assetName, null);
    }

    /// <summary>A template that something else destroyed is forgotten, so that this request loads it again; true when that happened.</summary>
    bool ForgetIfDestroyedElsewhere(PrefabObject record)
    {
        if (record._asset is null || EngineObject.IsAlive(record._asset)) return false;
        Log.Warning("PrefabLoadMgr: the template " + record._assetName + " was destroyed elsewhere; it is loaded again");
        _loadedList.Remove(record._assetName);
        record._asset = null;
        return true;
    }

    /// <summary>The template pass: requests for templates that were loaded already.</summary>
    public void Update()
    {
        int n = _loadedAsyncList.Count;
        if (n == 0 || _inPass) return;
        _inPass = true;
        try
        {
            for (int i = 0; i < n; i++) _loadedAsyncList[i]._lockCallbackCount = _loadedAsyncList[i]._callbackList.Count;
            for (int i = 0; i < n && i < _loadedAsyncList.Count; i++) DoInstanceAssetCallback(_loadedAsyncList[i]);
            _loadedAsyncList.RemoveRange(0, Math.Min(n, _loadedAsyncList.Count));
        }
        finally { _inPass = false; }
    }

    /// <summary>An instance with a tag was destroyed: its reference goes back; the last one gives the template back.</summary>
    public void Destroy(int instanceId)
    {
        if (instanceId == 0 || !_goInstanceIDList.TryGetValue(instanceId, out var record)) return;
        if (!record._goInstanceIDSet.Remove(instanceId))
        {
            Log.Error(string.Format("PrefabLoadMgr Destroy error ! assetName:{0}", record._assetName));
            return;
        }
        _goInstanceIDList.Remove(instanceId);
        GiveBack(record);
    }

    void GiveBack(PrefabObject record)
    {
        record._refCount--;
        if (record._refCount < 0)
        {
            Log.Error(string.Format("PrefabLoadMgr Destroy refCount error ! assetName:{0}", record._assetName));
            record._refCount = 0;
            return;
        }
        if (record._refCount > 0) return;
        if (_loadedList.TryGetValue(record._assetName, out var known) && ReferenceEquals(known, record)) _loadedList.Remove(record._assetName);
        if (record._asset != null) AssetsLoadMgr.I.Unload(record._asset);
        record._asset = null;
    }

    /// <summary>A tagged copy of an instance woke: it is one more live instance of the template.</summary>
    public void AddRef(string path, int instanceId)
    {
        if (!_loadedList.TryGetValue(path, out var record)) return;
        if (_goInstanceIDList.ContainsKey(instanceId))
        {
            Log.Error(string.Format("PrefabLoadMgr AddAssetRef error ! assetName:{0}", path));
            return;
        }
        record._refCount++;
        record._goInstanceIDSet.Add(instanceId);
        _goInstanceIDList[instanceId] = record;
    }

    /// <summary>Drops everything (the restart): each template gives its asset reference back once. The instances go with the scene objects.</summary>
    public void ForceClear()
    {
        foreach (var record in _goInstanceIDList.Values) DropTemplate(record);
        foreach (var record in _loadedList.Values) DropTemplate(record);
        _loadedList.Clear();
        _loadedAsyncList.Clear();
        _goInstanceIDList.Clear();
        cacheGameObject.Clear();
    }

    static void DropTemplate(PrefabObject record)
    {
        if (record._refCount < 0 || record._asset == null) return;
        AssetsLoadMgr.I.Unload(record._asset);
        record._asset = null;
    }

    // ---- for tests ---------------------------------------------------------------------------------------

    internal PrefabObject? Find(string path) => _loadedList.TryGetValue(path, out var r) ? r : null;
    internal PrefabObject? FindByInstance(int id) => _goInstanceIDList.TryGetValue(id, out var r) ? r : null;
    /// <summary>Forgets every template and instance record (an engine reset destroyed them all).</summary>
    internal static void Reset() => _instance = null;
}
