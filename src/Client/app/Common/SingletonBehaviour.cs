using Engine.Core;
using Engine.Logging;

/// <summary>
/// Base of components of which one lives at a time, reached through <see cref="Instance"/> and
/// created on first use on an object of its own that survives scene loads. A second one that
/// appears (placed in a scene, say) destroys its own object as soon as it is created.
/// Main thread only, like every engine object; the lock guards against re-entry, not threads.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    static T? _instance;
    static readonly object _lock = new();

    /// <summary>
    /// The live instance: the one taken before, else one found in the loaded scenes, else a new
    /// one. Re-entrant: the new component's creation handler asks for it again under the lock,
    /// and then finds itself.
    /// </summary>
    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                if (EngineObject.IsAlive(_instance)) return _instance!;
                var found = EngineObject.FindObjectsOfType<T>();
                if (found.Length > 0)
                {
                    _instance = found[0];
                    if (found.Length > 1)
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return _instance;
                }
                var host = new GameObject();
                _instance = host.AddComponent<T>()!;
                host.name = "(singleton) " + (typeof(T).FullName ?? typeof(T).Name);
                Log.Info("[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" + host.name + "' was created with DontDestroyOnLoad.");
                return _instance;
            }
        }
    }

    /// <summary>Whether an instance lives now, without creating one.</summary>
    public static bool HasInstance => EngineObject.IsAlive(_instance);

    protected override void Awake()
    {
        if (!ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        InitInstance();
    }

    /// <summary>Runs when the component is destroyed; nothing of its own.</summary>
    protected override void OnDestroy()
    {
    }

    /// <summary>Set-up of the one instance, once, when it is created.</summary>
    protected virtual void InitInstance()
    {
    }
}
