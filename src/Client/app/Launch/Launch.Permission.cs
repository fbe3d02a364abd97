using System.Collections;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Prefs;
using Engine.Routines;
using ScriptApi;

/// <summary>
/// The storage permission and the expansion-file check. None of the start-up stages starts them;
/// the device activity does, by the messages "showPersimissionIntroduceDialog" and
/// "permissionDialogCallBack". Every dialog is the device's own (<see cref="NativeDialogs"/>).
/// </summary>
public partial class Launch
{
    /// <summary>How long the storage check waits before it looks.</summary>
    public const float StorageCheckDelay = 0.5f;

    // The launch text table holds the permission dialogs' title and messages under these keys.
    const string DialogTitleKey = "ui_tyxx_button2134";
    const string RefusedKey = "ui_tyxx_button2131";
    const string RefusedForGoodKey = "ui_tyxx_button2132";
    const string StoreButtonKey = "ui_tyxx_tips1918";

    /// <summary>The player answered the permission introduction: ask again, or send them to the settings page.</summary>
    public void permissionDialogCallBack(string data)
    {
        Log.Info("permissionDialogCallBack");
        if (Prefs.GetInt(DontAskAgainPreference, 0) != 1)
        {
            MyPermissionCheck.RequestPermission(OnPermissionResult);
            return;
        }
        var device = SdkLoader.Instance;
        if (device != null) device.enterAppDetailSetting();
        else Log.Warning("permissionDialogCallBack: there are no device services to open the settings page");
        m_CheckingObbFileStatus = 0;
    }

    /// <summary>0 granted, 1 refused, 2 refused for good; the work waits for the next frame where it touches the scenes or the store.</summary>
    void OnPermissionResult(int result)
    {
        Log.Info("CheckPermissions result = " + result);
        switch (result)
        {
            case MyPermissionCheck.Granted:
                m_CheckingObbFileStatus = 0;
                break;
            case MyPermissionCheck.Denied:
                WriteStatus("check obb file failed 03.");
                ShowPermissionDialog(RefusedKey, "ui_tyxx_tips1892");
                break;
            case MyPermissionCheck.DeniedDontAskAgain:
                m_CheckingObbFileStatus = 1;
                WriteStatus("check obb file failed 04.");
                ShowPermissionDialog(RefusedForGoodKey, "ui_tyxx_button2133");
                break;
            default:
                Log.Warning("CheckPermissions: unknown result " + result);
                break;
        }
    }

    /// <summary>Starts the storage-check routine (a message target of the device activity).</summary>
    public Coroutine? showPersimissionIntroduceDialog() => StartCoroutine(StorageCheck());

    IEnumerator StorageCheck()
    {
        yield return new WaitForSeconds(StorageCheckDelay);
        var guard = new LaunchGuard(WriteStatus);
        try
        {
            guard.Run("-13", () =>
            {
                if (MyPermissionCheck.CheckPermissions())
                {
                    guard.Run("-17", () =>
                    {
                        var package = guard.Run("-16", PackageFileName);
                        WriteStatus("Game data corrupted.");
                        NativeDialogs.Current.ShowObbCheckErrorDialog(
                            LaunchSettings.StorePageUrl, LaunchSettings.PackageDownloadBaseUrl + package,
                            TextOf("ui_684"), TextOf("ui_tyxx_tips1917"), TextOf(StoreButtonKey), TextOf("ui_685"));
                    });
                }
                else if (Prefs.GetInt(DontAskAgainPreference, 0) == 1)
                {
                    guard.Run("-14", () =>
                    {
                        WriteStatus("check obb file failed 01.");
                        ShowPermissionDialog(RefusedForGoodKey, "ui_tyxx_button2133");
                    });
                }
                else
                {
                    guard.Run("-15", () =>
                    {
                        WriteStatus("check obb file failed 02.");
                        ShowPermissionDialog("ui_tyxx_tips2129", "ui_tyxx_tips1892");
                    });
                }
            });
        }
        catch (Exception ex)
        {
            Log.Error("Launch: the storage check stopped at status " + StatusText + ": " + ex.Message);
        }
    }

    /// <summary>"v" + application version + "-" + store version code + ".apk".</summary>
    static string PackageFileName()
    {
        var device = SdkLoader.Instance ?? throw new InvalidOperationException("the device services are not created");
        return "v" + Application.version + "-" + device.getVersionCode() + ".apk";
    }

    void ShowPermissionDialog(string messageKey, string buttonKey)
        => NativeDialogs.Current.ShowPermissionIntroduceDialog(TextOf(DialogTitleKey), TextOf(messageKey), TextOf(buttonKey));

    /// <summary>A missing launch text shows as an empty one.</summary>
    string TextOf(string key) => getLang(key) ?? "";
}
