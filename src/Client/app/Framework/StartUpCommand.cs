using AppCore;
using Engine.Core;

/// <summary>
/// The start of the application: registers the socket dispatch and adds the managers to
/// "GameManager" in a fixed order. Each manager wakes while it is added, so it finds the ones
/// before it registered; the game manager comes last and carries on with the launch screen.
/// </summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment()) return;

        var generator = GameObject.Find("GlobalGenerator");
        if (generator != null) generator.AddComponent<AppView>();

        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        AddManagers(facade);
        facade.AddManager<AppCore.GameManager>(ManagerName.Game);
    }

    /// <summary>The managers every start adds before its game manager, in their order.</summary>
    internal static void AddManagers(Facade facade)
    {
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
    }
}
