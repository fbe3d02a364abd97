using Engine.Core;
using Engine.Logging;

/// <summary>
/// The process's one command registry. A message name maps to a command class, of which a fresh
/// object runs for each message; a name without a command goes to the views that listen for it.
/// The controller outlives a restart, so registered commands do too.
/// </summary>
public class Controller : IController
{
    protected IDictionary<string, Type> m_commandMap = null!;
    protected IDictionary<IView, List<string>> m_viewCmdMap = null!;

    protected static volatile IController? m_instance;
    protected readonly object m_syncRoot = new();
    protected static readonly object m_staticSyncRoot = new();

    protected Controller() => InitializeController();

    public static IController Instance
    {
        get
        {
            if (m_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        // Views are compared by identity: a destroyed view must not match another key.
        m_viewCmdMap = new Dictionary<IView, List<string>>(ReferenceEqualityComparer.Instance);
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        if (message == null) return;
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(message.Name, out commandType)) views = ListenersOf(message.Name);
        }

        // Commands and views run outside the lock: they may register and send messages themselves.
        if (commandType != null)
        {
            Run(commandType, message);
            return;
        }
        foreach (var view in views!)
        {
            try { view.OnMessage(message); }
            catch (Exception ex) { Log.Exception(ex, "view " + view.GetType().Name + " failed on the message " + message.Name); }
        }
    }

    /// <summary>The live views that listen for the name, in registration order; dead ones are dropped on the way.</summary>
    List<IView> ListenersOf(string name)
    {
        var views = new List<IView>();
        List<IView>? dead = null;
        foreach (var pair in m_viewCmdMap)
        {
            if (pair.Key is EngineObject obj && !EngineObject.IsAlive(obj))
            {
                (dead ??= new List<IView>()).Add(pair.Key);
                continue;
            }
            if (pair.Value.Contains(name)) views.Add(pair.Key);
        }
        if (dead != null)
            foreach (var view in dead) m_viewCmdMap.Remove(view);
        return views;
    }

    static void Run(Type commandType, IMessage message)
    {
        object? command;
        try
        {
            command = Activator.CreateInstance(commandType);
        }
        catch (Exception ex)
        {
            Log.Error("the command " + commandType.FullName + " for the message " + message.Name + " cannot be created: " + ex.Message);
            return;
        }
        if (command is not ICommand runnable) return;
        try { runnable.Execute(message); }
        catch (Exception ex) { Log.Exception(ex, "the command " + commandType.Name + " failed on the message " + message.Name); }
    }

    public virtual void RegisterCommand(string name, Type commandType)
    {
        if (name == null || commandType == null)
        {
            Log.Warning("RegisterCommand needs a message name and a command class");
            return;
        }
        lock (m_syncRoot) m_commandMap[name] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] names)
    {
        if (view == null || names == null) return;
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list))
            {
                list = new List<string>();
                m_viewCmdMap[view] = list;
            }
            foreach (var name in names)
                if (name != null && !list.Contains(name)) list.Add(name);
        }
    }

    public virtual bool HasCommand(string name)
    {
        if (name == null) return false;
        lock (m_syncRoot) return m_commandMap.ContainsKey(name);
    }

    public virtual void RemoveCommand(string name)
    {
        if (name == null) return;
        lock (m_syncRoot) m_commandMap.Remove(name);
    }

    public virtual void RemoveViewCommand(IView view, string[] names)
    {
        if (view == null || names == null) return;
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list)) return;
            foreach (var name in names) list.Remove(name);
        }
    }
}
