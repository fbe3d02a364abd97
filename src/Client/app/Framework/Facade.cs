using Engine.Core;
using Engine.Logging;

/// <summary>
/// The hub of the native layer: forwards command registration and messages to the controller, and
/// keeps the managers by key. Managers are components of the scene object "GameManager".
/// Main thread only; the manager map has no lock.
/// </summary>
public class Facade
{
    public const string GameManagerObjectName = "GameManager";

    protected IController? m_controller;
    static GameObject? m_GameManager;
    static Dictionary<string, object> m_Managers = new();

    protected Facade() => InitFramework();

    protected virtual void InitFramework()
    {
        if (m_controller != null) return;
        m_controller = Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    /// <summary>Runs the message's command (or its views) now, on the caller's thread.</summary>
    public void SendMessageCommand(string message, object? body = null)
    {
        if (message == null)
        {
            Log.Warning("SendMessageCommand needs a message name");
            return;
        }
        m_controller!.ExecuteCommand(new Message(message, body));
    }

    /// <summary>The scene object the managers live on, looked up again once it is gone.</summary>
    public GameObject? AppGameManager
    {
        get
        {
            if (!EngineObject.IsAlive(m_GameManager)) m_GameManager = GameObject.Find(GameManagerObjectName);
            return m_GameManager;
        }
    }

    /// <summary>Adds a manager under a key that is not taken yet; a taken key keeps its manager.</summary>
    public void AddManager(string typeName, object obj)
    {
        if (typeName == null || obj == null) return;
        m_Managers.TryAdd(typeName, obj);
    }

    /// <summary>
    /// The manager under the key, adding a new T to "GameManager" first when the key is free.
    /// The new component wakes inside this call, before it is registered: it sees the managers
    /// added before it, but not itself.
    /// </summary>
    public T? AddManager<T>(string typeName) where T : Component
    {
        if (m_Managers.TryGetValue(typeName, out var existing)) return existing as T;
        var host = AppGameManager;
        if (host == null)
        {
            Log.Error("AddManager " + typeName + ": there is no scene object \"" + GameManagerObjectName + "\" to add it to");
            return null;
        }
        var manager = host.AddComponent<T>();
        if (manager == null) return null;
        m_Managers[typeName] = manager;
        return manager;
    }

    /// <summary>The manager under the key as T; null when the key is absent or holds something else.</summary>
    public T? GetManager<T>(string typeName) where T : class
    {
        if (typeName == null) return null;
        return m_Managers.TryGetValue(typeName, out var manager) ? manager as T : null;
    }

    /// <summary>Forgets the manager under the key, destroying it when it is a component.</summary>
    public void RemoveManager(string typeName)
    {
        if (typeName == null || !m_Managers.TryGetValue(typeName, out var manager)) return;
        if (manager is Component component) EngineObject.Destroy(component);
        m_Managers.Remove(typeName);
    }

    /// <summary>Looks up "GameManager" again and starts an empty manager map.</summary>
    public void Release()
    {
        m_GameManager = GameObject.Find(GameManagerObjectName);
        m_Managers.Clear();
        m_Managers = new Dictionary<string, object>();
    }

    /// <summary>The keys in the order the managers were added.</summary>
    public IReadOnlyCollection<string> ManagerKeys => m_Managers.Keys;
}
