/// <summary>
/// The application's facade, created on first use and dropped by the restart. Starting it runs
/// the command "StartUp" once, which registers the socket dispatch and adds the managers.
/// </summary>
public class AppFacade : Facade
{
    static AppFacade? _instance;

    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    public void StartUp()
    {
        base.Release();
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Drops the facade; the next <see cref="Instance"/> builds a new one. The restart calls this.</summary>
    public static new void Release() => _instance = null;
}
