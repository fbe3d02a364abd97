using Engine.Core;
using Engine.Logging;

namespace AppCore;

/// <summary>
/// The manager of named object pools, under the key "ObjectPoolManager". Idle objects of every pool
/// wait under one child "ObjectPool" of the manager's object, made on first use.
/// </summary>
public class ObjectPoolManager : Manager
{
    public const string PoolRootName = "ObjectPool";

    Transform? m_PoolRootObject;
    internal readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new();

    internal Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject == null)
            {
                var root = new GameObject(PoolRootName).transform;
                root.SetParent(transform, false);
                root.localScale = System.Numerics.Vector3.One;
                root.localPosition = System.Numerics.Vector3.Zero;
                m_PoolRootObject = root;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>The pool of that name, made with <paramref name="initSize"/> objects from the template when it is new.</summary>
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, EngineObject? template)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out var pool)) return pool;
        pool = new GameObjectPool(poolName, template, initSize, maxSize, PoolRootObject);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    /// <summary>As above, the objects made through the content facade by the pool's name.</summary>
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize) => CreatePool(poolName, initSize, maxSize, null);

    public GameObjectPool? GetPool(string poolName) =>
        poolName != null && m_GameObjectPools.TryGetValue(poolName, out var pool) ? pool : null;

    /// <summary>An object of the pool, or null (logged).</summary>
    public GameObject? Get(string poolName)
    {
        var pool = GetPool(poolName);
        if (pool == null)
        {
            Log.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        var go = pool.NextAvailableObject();
        if (go == null) Log.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return go;
    }

    /// <summary>Gives an object back to the pool it came from.</summary>
    public void Release(string poolName, GameObject? go)
    {
        var pool = GetPool(poolName);
        if (pool == null)
        {
            Log.Warning("No pool available with name: " + poolName);
            return;
        }
        pool.ReturnObjectToPool(poolName, go);
    }

    /// <summary>Forgets the pool and destroys its idle objects and scene template; objects still out stay.</summary>
    public void DestroyPool(string poolName)
    {
        var pool = GetPool(poolName);
        if (pool == null)
        {
            Log.Warning("No pool available with name: " + poolName);
            return;
        }
        m_GameObjectPools.Remove(poolName);
        pool.DestoryPool();
    }
}
