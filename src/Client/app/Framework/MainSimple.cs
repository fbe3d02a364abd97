using AppCore;
using Engine.Core;

/// <summary>
/// The entry of the test start: the start-up command's steps done directly, with the simple game
/// manager in place of the game manager.
/// </summary>
public class MainSimple : Behaviour
{
    protected override void Start()
    {
        if (!Util.CheckEnvironment()) return;
        var generator = GameObject.Find("GlobalGenerator");
        if (generator != null) generator.AddComponent<AppView>();

        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        StartUpCommand.AddManagers(facade);
        facade.AddManager<GameManagerSimple>("GameManagerSimple");
    }
}
