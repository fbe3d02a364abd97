using Engine.Core;
using Engine.Logging;

namespace AppCore.ResourceLoader;

// A few instances kept by content path for the facade's cache members. A cached instance is an ordinary live
// instance: the cache adds no reference, and destroying it gives the instance's reference back.
public sealed partial class PrefabLoadMgr
{
    public void Cache(string path, GameObject? instance)
    {
        if (!EngineObject.IsAlive(instance)) return;
        if (cacheGameObject.TryGetValue(path, out var cached) && EngineObject.IsAlive(cached))
        {
            Log.Warning("已经缓存过" + path);
            return;
        }
        var parent = instance!.transform.parent;
        if (parent != null && parent.name != Const.AssetsListObjName)
        {
            Log.Error("当前节点在你设置的父节点中， 不需要缓存" + path);
            return;
        }
        cacheGameObject[path] = instance;
    }

    /// <summary>The cached instance, or null.</summary>
    public GameObject? GetCache(string path)
    {
        if (cacheGameObject.TryGetValue(path, out var cached))
        {
            if (EngineObject.IsAlive(cached)) return cached;
            cacheGameObject.Remove(path);
        }
        ResUtil.DebugLine("没有缓存 拿不到" + path);
        return null;
    }

    /// <summary>Removes the cached instance and destroys it at once, which gives its reference back.</summary>
    public void UnCache(string path)
    {
        if (cacheGameObject.Remove(path, out var cached) && EngineObject.IsAlive(cached))
        {
            ResUtil.DebugLine("释放缓存" + path);
            EngineObject.DestroyImmediate(cached);
            return;
        }
        ResUtil.DebugLine("没有缓存 不需要释放" + path);
    }
}
