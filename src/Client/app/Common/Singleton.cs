using System.Reflection;

/// <summary>
/// Base of plain classes of which one instance lives for the process, created on first use
/// through the type's non-public parameterless constructor; <see cref="InitInstance"/> runs once.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>
{
    static T? _instance;
    static readonly object _lock = new();

    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                if (_instance != null) return _instance;
                var constructor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
                    ?? throw new InvalidOperationException(typeof(T) + " needs a parameterless constructor to be a singleton");
                var created = (T)constructor.Invoke(null);
                created.InitInstance();
                _instance = created;
                return _instance;
            }
        }
    }

    /// <summary>Set-up of the one instance, once, when it is created.</summary>
    protected virtual void InitInstance()
    {
    }
}
