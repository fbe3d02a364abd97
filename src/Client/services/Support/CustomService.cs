using AppCore;
using Engine.Core;
using Engine.Platform.Support;

/// <summary>The launch screen's support button: opens the player's mail program on a message to the support mailbox.</summary>
public sealed class CustomService : Behaviour
{
    public const string MailboxSetting = "supportMailbox";
    public const string DefaultMailbox = "support@localhost";

    /// <summary>The support mailbox (a build setting).</summary>
    public static string SupportMailbox => ClientSettings.Current.Get(MailboxSetting, DefaultMailbox);

    /// <summary>The button below this object whose click opens the mail.</summary>
    public const string ButtonName = "btnCustomService";

    protected override void Start()
    {
        var child = transform.Find(ButtonName);
        var button = child != null ? child.gameObject.GetComponent<Engine.UI.Button>() : null;
        if (button == null)
        {
            Engine.Logging.Log.Warning("CustomService: there is no button " + ButtonName + " below " + name);
            return;
        }
        button.onClick.AddListener(onClickBtn);
    }

    public void onClickBtn() => SupportDesk.Current.OpenMail("mailto:" + SupportMailbox);
}
