using System.Globalization;
using Engine.App;
using Engine.Logging;
using Engine.Prefs;
using ScriptApi;

namespace AppCore;

/// <summary>
/// The launch dialogs of the update road: the content-server failure dialog (also raised by a
/// failed package download), the download-size prompt, the upgrade-failure dialog, the server
/// maintenance dialog and the forced and optional store-update dialogs. "Restart" is always the
/// restart flow; none of these dialogs has a way back into the update other than the buttons.
/// </summary>
public partial class GameManager
{
    public const string UserSidPreference = "user_sid";
    public const string UserLevelPreference = "user_lv";
    public const string UserVipLevelPreference = "user_viplv";

    /// <summary>
    /// Every content server failed (<paramref name="isDownloadFile"/> false) or a package download
    /// failed (true). Restart, or open customer service and leave the dialog up.
    /// </summary>
    public void showCDNFailedDialog(bool isDownloadFile)
    {
        var text = getLang("ui_1445") + (isDownloadFile ? " ^-^" : " ^o^");
        showDialog(text, getLang("ui_tyxx_button1925"), RestartFromDialog, getLang("ui_957"), OpenCustomerService, true, false);
    }

    /// <summary>On carrier data: the download size in megabytes; Cancel restarts, Update runs the chain.</summary>
    public void showHotUpdateRemindDialog(long fileSize)
    {
        var megabytes = ((float)fileSize * (1f / 1048576f)).ToString("0.00", CultureInfo.InvariantCulture);
        var text = getLang("ui_tyxx_tips1901") + megabytes + getLang("ui_tyxx_tips1902");
        showDialog(text, getLang("ui_tyxx_tips1893"), RestartFromDialog, getLang("ui_1469"), () =>
        {
            HideDialog();
            StartDownloadChain();
        }, false, false);
    }

    /// <summary>
    /// A patch could not be applied: the only way on is to drop the downloaded content and the
    /// downloaded packages and start again from the packaged content.
    /// </summary>
    public void showUpgradeFailedDialog()
    {
        showDialog(getLang("ui_tyxx_tips1890"), getLang("ui_tyxx_tips1892"), () =>
        {
            HideDialog();
            DeleteFolder(Util.DataPath, Application.persistentDataPath, "the content root");
            DeleteFolder(PatchDownloadFolder, Application.temporaryCachePath, "the package download folder");
            GameManagerServices.RestartGame();
        }, null, null, false, false);
    }

    /// <summary>The game server is newer than the content allows: the player can only restart later.</summary>
    public void showServerNotEqualDialog()
    {
        showDialog(getLang("ui_tyxx_tips2141"), getLang("ui_tyxx_tips1892"), RestartFromDialog, null, null, false, false);
    }

    /// <summary>The forced store update: one button to the store, and the dialog never closes.</summary>
    public void doForceUpdate()
    {
        showDialog(getLang("ui_tyxx_tips1891"), getLang("ui_tyxx_button1918"), OpenStore, null, null, false, false);
    }

    /// <summary>The optional store update: the store (the dialog stays), or Cancel and go on to the hot update.</summary>
    void ShowOptionalUpdateDialog()
    {
        showDialog(getLang("ui_tyxx_tips1891"), getLang("ui_tyxx_button1918"), OpenStore, getLang("ui_tyxx_tips1893"), () =>
        {
            HideDialog();
            CheckHotUpdate();
        }, false, false);
    }

    /// <summary>The version service could not be reached from any host: restart, or write to support.</summary>
    void ShowVersionCheckFailedDialog()
    {
        showDialog(getLang("ui_1445"), getLang("ui_tyxx_button1925"), RestartFromDialog, getLang("ui_957"),
            () => Application.OpenURL("mailto:" + UpdateCheckSettings.Current.SupportMailAddress), true, false);
    }

    /// <summary>The version reply lacks a field the update needs; the evaluation goes on behind it.</summary>
    void ShowVersionConfigErrorDialog()
    {
        showDialog("Version info config error!", getLang("ui_tyxx_tips1892"), RestartFromDialog, null, null, false, false);
    }

    void RestartFromDialog()
    {
        HideDialog();
        GameManagerServices.RestartGame();
    }

    void HideDialog() => LaunchScreenPaths.SetActive(dialog, false);

    void OpenStore()
    {
        if (string.IsNullOrEmpty(storeUrl)) Log.Warning("GameManager: the version reply named no store link");
        else Application.OpenURL(storeUrl);
    }

    static void OpenCustomerService()
    {
        var sdk = SdkLoader.Instance;
        if (sdk == null)
        {
            Log.Error("GameManager: there are no device services for the customer service");
            return;
        }
        sdk.InitHelpShift();
        var sid = Prefs.GetString(UserSidPreference, "");
        var uid = Prefs.GetString(UidPreference, "");
        var lv = Prefs.GetString(UserLevelPreference, "");
        var viplv = Prefs.GetString(UserVipLevelPreference, "");
        Log.Info("sid = " + sid);
        Log.Info("uid = " + uid);
        Log.Info("lv = " + lv);
        Log.Info("viplv = " + viplv);
        sdk.CustomService(sid, uid, lv, viplv);
    }

    static void DeleteFolder(string folder, string within, string what)
    {
        var path = folder.TrimEnd('/', '\\');
        if (!Directory.Exists(path)) return;
        if (!ContentRootCleaner.Delete(path, within)) Log.Error("GameManager: " + what + " " + path + " could not be deleted whole");
    }
}
