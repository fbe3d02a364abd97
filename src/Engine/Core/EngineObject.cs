using Engine.Logging;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// The base of every engine-owned object: scene objects, components and assets.
/// A destroyed object tests as null: <c>obj == null</c> is true, it converts to false and prints "null".
/// </summary>
public abstract class EngineObject
{
    static int s_nextInstanceId;

    readonly int _instanceId = Interlocked.Increment(ref s_nextInstanceId);
    string _name = "";

    internal bool _destroyed;
    /// <summary>Set while the object's teardown callbacks run, so nothing re-registers it.</summary>
    internal bool _destroying;
    internal bool _destroyQueued;

    /// <summary>The object's name. Components share their GameObject's name.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>A process-unique id, never reused (not even after <c>EngineRuntime.Reset</c>).</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>True for a real object that has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj._destroyed;

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (ReferenceEquals(a, b)) return true;
        bool aDead = a is null || a._destroyed, bDead = b is null || b._destroyed;
        return aDead && bDead;
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    // Identity for collections; a dead object still equals a null reference, as == says.
    public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is null && _destroyed);

    public override int GetHashCode() => _instanceId;

    public override string ToString() => _destroyed ? "null" : $"{name} ({GetType().Name})";

    /// <summary>Called once when a non-scene object (an asset) is destroyed; release resources here.</summary>
    protected virtual void OnObjectDestroyed() { }

    /// <summary>Asset types that Instantiate can copy return a fresh copy here; by default they cannot be copied.</summary>
    protected internal virtual EngineObject? CreateCopy() => null;

    internal void RunObjectDestroyed()
    {
        try { OnObjectDestroyed(); }
        catch (Exception ex) { Log.Exception(ex, $"OnObjectDestroyed of {GetType().Name} '{_name}'"); }
    }

    // ---- destroy -------------------------------------------------------------------------------

    /// <summary>
    /// Destroys the object at the end of this frame (after <paramref name="delay"/> seconds of scaled time
    /// when given). Until then it stays alive. Destroying a GameObject takes its children and components with it.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => DestroyQueue.Enqueue(obj, delay);

    /// <summary>Destroys the object now, running its OnDisable and OnDestroy callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj) => DestroyQueue.DestroyNow(obj);

    /// <summary>Moves a root object (or a component's root object) into the scene that survives scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (!IsAlive(go))
        {
            Log.Warning("DontDestroyOnLoad needs a live GameObject or component");
            return;
        }
        if (go!.transform.parent is not null)
        {
            Log.Warning($"DontDestroyOnLoad only works for root objects; '{go.name}' has a parent");
            return;
        }
        SceneManager.MoveToKeptScene(go);
    }

    // ---- instantiate ---------------------------------------------------------------------------

    /// <summary>Copies a GameObject or component (with its whole object), keeping the original's pose, in the active scene.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject
        => As<T>(ObjectCloner.Instantiate(original, null, false, null, null));

    /// <summary>Copies under <paramref name="parent"/>; with <paramref name="worldPositionStays"/> the copy keeps the original's world pose, otherwise its local pose.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => As<T>(ObjectCloner.Instantiate(original, parent, worldPositionStays, null, null));

    /// <summary>Copies at a world position and rotation, optionally under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => As<T>(ObjectCloner.Instantiate(original, parent, true, position, rotation));

    /// <summary>Untyped form for bindings; returns null (and logs) when the original cannot be copied.</summary>
    public static EngineObject? Instantiate(EngineObject original, Transform? parent, bool worldPositionStays)
        => ObjectCloner.Instantiate(original, parent, worldPositionStays, null, null);

    // A template given through a base-typed variable yields a GameObject, which T may not be.
    static T As<T>(EngineObject? copy) where T : EngineObject
    {
        if (copy is null or T) return (T)copy!;
        Log.Warning($"Instantiate made a {copy.GetType().Name}, not a {typeof(T).Name}; use the untyped form for templates");
        return null!;
    }

    /// <summary>Creates the object tree a template describes, in the active scene.</summary>
    public static GameObject? Instantiate(ObjectTemplate template) => template?.Instantiate();

    /// <summary>Creates the template's tree under <paramref name="parent"/>, the template's pose as the local pose.</summary>
    public static GameObject? Instantiate(ObjectTemplate template, Transform? parent) => template?.Instantiate(parent);

    public static GameObject? Instantiate(ObjectTemplate template, Transform? parent, bool worldPositionStays)
        => template?.Instantiate(parent, worldPositionStays);

    public static GameObject? Instantiate(ObjectTemplate template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => template?.Instantiate(position, rotation);

    public static GameObject? Instantiate(ObjectTemplate template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent)
        => template?.Instantiate(position, rotation, parent);

    // ---- find ----------------------------------------------------------------------------------

    /// <summary>The first component (or GameObject) of type <typeparamref name="T"/> in the loaded scenes and the kept objects.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => ObjectFinder.FindFirst(typeof(T), includeInactive) as T;

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<object>();
        ObjectFinder.FindAll(typeof(T), includeInactive, found);
        var result = new T[found.Count];
        for (int i = 0; i < result.Length; i++) result[i] = (T)found[i];
        return result;
    }

    public static EngineObject? FindObjectOfType(Type type, bool includeInactive = false)
        => type is null ? null : ObjectFinder.FindFirst(type, includeInactive) as EngineObject;

    public static EngineObject[] FindObjectsOfType(Type type, bool includeInactive = false)
    {
        if (type is null) return Array.Empty<EngineObject>();
        var found = new List<object>();
        ObjectFinder.FindAll(type, includeInactive, found);
        var result = new EngineObject[found.Count];
        for (int i = 0; i < result.Length; i++) result[i] = (EngineObject)found[i];
        return result;
    }
}
