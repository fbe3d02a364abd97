using AppCore;
using Engine.Core;

/// <summary>
/// Component base of the managers and views, with the facade and the main managers at hand.
/// Each accessor keeps what it found and asks the facade again once that is missing or destroyed.
/// </summary>
public class Base : Behaviour
{
    AppFacade? m_Facade;
    LuaManager? m_LuaMgr;
    ResourceManager? m_ResMgr;
    NetworkManager? m_NetMgr;
    SoundManager? m_SoundMgr;
    TimerManager? m_TimerMgr;
    ThreadManager? m_ThreadMgr;
    ObjectPoolManager? m_ObjectPoolMgr;

    /// <summary>Listens for the names; an empty list changes nothing.</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Fetch(ref m_LuaMgr, ManagerName.Lua);

    protected ResourceManager? ResManager => Fetch(ref m_ResMgr, ManagerName.Resource);

    protected NetworkManager? NetManager => Fetch(ref m_NetMgr, ManagerName.Network);

    protected SoundManager? SoundManager => Fetch(ref m_SoundMgr, ManagerName.Sound);

    protected TimerManager? TimerManager => Fetch(ref m_TimerMgr, ManagerName.Timer);

    protected ThreadManager? ThreadManager => Fetch(ref m_ThreadMgr, ManagerName.Thread);

    protected ObjectPoolManager? ObjPoolManager => Fetch(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    T? Fetch<T>(ref T? cached, string key) where T : Component
    {
        if (!EngineObject.IsAlive(cached)) cached = facade.GetManager<T>(key);
        return cached;
    }
}
