/// <summary>
/// The developer view on "GlobalGenerator": it listens for the update messages and carries a
/// short help text for whoever runs a developer build.
/// </summary>
public class AppView : View
{
    public string message = "";

    static readonly List<string> MessageList = new()
    {
        NotiConst.UPDATE_MESSAGE,
        NotiConst.UPDATE_EXTRACT,
        NotiConst.UPDATE_DOWNLOAD,
        NotiConst.UPDATE_PROGRESS,
    };

    /// <summary>The developer help text, six lines.</summary>
    public static readonly string HelpText = string.Join("\n",
        "Developer build",
        "Scripts are read from the Lua bundles, or from files in file mode.",
        "The scripts start from Main.lua and then the module init.",
        "Socket frames reach net.NetWork.dispatch.",
        "Marker files in the data folder switch the developer modes.",
        "A restart reloads the launch scene and every manager.");

    protected override void Awake()
    {
        RemoveMessage(this, MessageList);
        RegisterMessage(this, MessageList);
    }

    public override void OnMessage(IMessage message)
    {
        switch (message.Name)
        {
            case NotiConst.UPDATE_MESSAGE:
            case NotiConst.UPDATE_EXTRACT:
            case NotiConst.UPDATE_DOWNLOAD:
            case NotiConst.UPDATE_PROGRESS:
                this.message = message.Body?.ToString() ?? "";
                break;
        }
    }
}
