using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;

namespace AppCore;

/// <summary>
/// A named pool of scene objects made from one template. Idle objects wait under the pool's root, far
/// out of view at x = -10000 but still active, so taking one costs no activation. A pool never refuses:
/// past its maximum it grows (and says so in develop mode).
/// </summary>
public class GameObjectPool
{
    /// <summary>Where idle objects wait, in the root's space: far beyond any screen.</summary>
    public static readonly Vector3 ParkedPosition = new(-10000f, 0f, 0f);

    /// <summary>
    /// The content facade's synchronous template load by short name (an instance, or null), used by
    /// pools made without a template; set by <see cref="ClientWiring"/>. Unset, such pools make nothing.
    /// </summary>
    public static Func<string, GameObject?>? LoadTemplateInstance { get; set; }

    internal int maxSize;
    /// <summary>Objects made so far.</summary>
    internal int poolSize;
    internal string poolName;
    internal Transform? poolRoot;
    /// <summary>A scene object or a template asset; null makes objects through the content facade.</summary>
    internal EngineObject? poolObjectPrefab;
    internal readonly Stack<GameObject> availableObjStack = new();

    public GameObjectPool(string poolName, EngineObject? poolObjectPrefab, int initCount, int maxSize, Transform? pool)
    {
        this.poolName = poolName;
        this.poolObjectPrefab = poolObjectPrefab;
        this.maxSize = maxSize;
        poolRoot = pool;
        for (int i = 0; i < initCount; i++)
        {
            var go = NewObjectInstance();
            if (go == null) break;
            poolSize++;
            AddObjectToPool(go);
        }
    }

    /// <summary>An idle object, else a new one; active either way. Null only when no object can be made.</summary>
    public GameObject? NextAvailableObject()
    {
        GameObject? go = null;
        // Something may have destroyed an idle object behind the pool's back; those are skipped.
        while (go == null && availableObjStack.Count > 0) go = availableObjStack.Pop();
        if (go == null)
        {
            if (poolSize >= maxSize && ScriptApi.DevelopModeController.isDevelopMode())
                Log.Warning("超过给定最大数量: " + poolName + " maxSize=" + maxSize);
            go = NewObjectInstance();
            if (go == null) return null;
            poolSize++;
        }
        go.SetActive(true);
        return go;
    }

    /// <summary>Parks the object when the name is this pool's own; another name is an error and parks nothing.</summary>
    public void ReturnObjectToPool(string pool, GameObject? po)
    {
        if (poolName.Equals(pool)) AddObjectToPool(po);
        else Log.Error(string.Format("Trying to add object to incorrect pool {0} ", poolName));
    }

    /// <summary>Destroys the idle objects and a template that is a scene object; objects still out are left alone.</summary>
    public void DestoryPool()
    {
        while (availableObjStack.Count > 0)
        {
            var go = availableObjStack.Pop();
            if (go != null) EngineObject.Destroy(go);
        }
        // A template asset may serve others; only a scene object used as the template belongs to the pool.
        if (poolObjectPrefab is GameObject template && template != null) EngineObject.Destroy(template);
        poolObjectPrefab = null;
    }

    void AddObjectToPool(GameObject? go)
    {
        if (go == null)
        {
            Log.Warning("GameObjectPool " + poolName + ": a missing or destroyed object cannot be parked");
            return;
        }
        // Parking one object twice would hand it to two callers later.
        if (availableObjStack.Contains(go))
        {
            Log.Warning("GameObjectPool " + poolName + ": " + go.name + " is already parked");
            return;
        }
        go.transform.localPosition = ParkedPosition;
        availableObjStack.Push(go);
        go.transform.SetParent(poolRoot, false);
    }

    GameObject? NewObjectInstance()
    {
        switch (poolObjectPrefab)
        {
            case GameObject template when template != null:
                return EngineObject.Instantiate(template);
            case ObjectTemplate template when template != null:
                return template.Instantiate();
            case null:
                var go = LoadTemplateInstance?.Invoke(poolName);
                if (go == null) Log.Warning("GameObjectPool " + poolName + ": it has no template and the content facade has none of that name");
                return go;
            default:
                Log.Warning("GameObjectPool " + poolName + ": its template is destroyed or is no object template");
                return null;
        }
    }
}
