using Engine.Core;
using Engine.Logging;
using Engine.Scenes;

namespace AppCore.ResourceLoader;

// Making instances: the parent rules, the tag, and serving waiting requests.
public sealed partial class PrefabLoadMgr
{
    const int CrowdedRootChildren = 50;

    PrefabLoadCallback?[] _serveCallbacks = new PrefabLoadCallback?[8];
    Transform?[] _serveParents = new Transform?[8];
    bool _serving;

    /// <summary>The root "AssetsList", found again when the one we knew is gone.</summary>
    GameObject? AssetParent()
    {
        if (!EngineObject.IsAlive(_assetParent)) _assetParent = GameObject.Find(Const.AssetsListObjName);
        return _assetParent;
    }

    /// <summary>Instantiates the record's template under the parent (or, when that is unusable, under "AssetsList" first) and registers it.</summary>
    GameObject? InstanceAsset(PrefabObject record, Transform? parent)
    {
        if (record._asset is not ObjectTemplate template) return null;
        // Under an inactive or missing parent the new objects would not wake; they are made under the root and moved.
        isNeedSetParent = !EngineObject.IsAlive(parent) || !parent!.gameObject.activeInHierarchy;
        var root = AssetParent();
        var instance = template.Instantiate(isNeedSetParent ? (EngineObject.IsAlive(root) ? root!.transform : null) : parent);
        if (instance == null)
        {
            Log.Error("PrefabLoadMgr: the template " + record._assetName + " could not be instantiated");
            return null;
        }
        var prototype = template.prototype;
        if (prototype != null) instance.transform.localScale = prototype.transform.localScale;
        instance.name = instance.name.Replace("(Clone)", "");

        var tag = instance.AddComponent<PrefabRef>()!;
        if (!instance.activeSelf)
        {
            // Waking every component now means each will also hear its destroy, the tag's included.
            instance.SetActive(true);
            instance.SetActive(false);
        }
        int id = instance.GetInstanceID();
        tag.InstanceId = id;
        tag.AssetName = record._assetName;
        record._goInstanceIDSet.Add(id);
        _goInstanceIDList[id] = record;

        if (isNeedSetParent) instance.transform.SetParent(EngineObject.IsAlive(parent) ? parent : null, true);
        return instance;
    }

    /// <summary>Serves the first locked requests of a record that has its template, each in request order under its own parent.</summary>
    void DoInstanceAssetCallback(PrefabObject record)
    {
        int n = Math.Min(record._lockCallbackCount, record._callbackList.Count);
        record._lockCallbackCount = 0;
        if (n <= 0) return;

        var callbacks = _serving ? new PrefabLoadCallback?[n] : Rent(ref _serveCallbacks, n);
        var parents = _serving ? new Transform?[n] : Rent(ref _serveParents, n);
        record._callbackList.CopyTo(0, callbacks, 0, n);
        record._callParentList.CopyTo(0, parents, 0, n);
        record._callbackList.RemoveRange(0, n);
        record._callParentList.RemoveRange(0, n);

        bool outer = _serving;
        _serving = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var callback = callbacks[i];
                var parent = parents[i];
                callbacks[i] = null;
                parents[i] = null;
                if (callback == null)
                {
                    // Nobody waits for this one: its reference goes back instead of becoming an instance.
                    GiveBack(record);
                    continue;
                }
                var instance = record._asset != null ? InstanceAsset(record, parent) : null;
                if (instance == null) GiveBack(record);
                Answer(callback, record._assetName, instance);
                if (instance != null) CheckCrowdedRoot(record._assetName, instance);
            }
        }
        finally { _serving = outer; }
    }

    static T[] Rent<T>(ref T[] buffer, int n)
    {
        if (buffer.Length < n) buffer = new T[Math.Max(n, buffer.Length * 2)];
        return buffer;
    }

    static void Answer(PrefabLoadCallback? callback, string path, GameObject? instance)
    {
        if (callback == null) return;
        try { callback(path, instance); }
        catch (Exception ex) { Log.Error("e=" + ex.Message); }
    }

    void CheckCrowdedRoot(string path, GameObject instance)
    {
        var root = _assetParent;
        if (!EngineObject.IsAlive(instance) || !EngineObject.IsAlive(root) || instance.transform.parent != root!.transform) return;
        ResUtil.DebugLine("回调之后，节点挂在默认节点下，请自行销毁！！！" + path);
        int children = root.transform.childCount;
        if (children > CrowdedRootChildren) Log.Error("当前节点下已有超过50个节点请注意 " + children);
    }
}
