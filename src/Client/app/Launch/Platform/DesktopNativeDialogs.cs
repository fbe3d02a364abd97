using AppCore;
using Engine.App;
using Engine.Core;
using Engine.Logging;

/// <summary>
/// The desktop has no device activity to draw these dialogs, so they appear in the launch
/// screen's own dialog, and every one is logged. The permission introduction's button answers as
/// a phone would, by the message "permissionDialogCallBack" to "Launch"; the expansion-file
/// error's buttons open the store page or the download address in the browser.
/// </summary>
public sealed class DesktopNativeDialogs : INativeDialogs
{
    public void ShowPermissionIntroduceDialog(string title, string content, string confirmButton)
    {
        Log.Info("native dialog: " + title + " | " + content + " [" + confirmButton + "]");
        var view = LaunchDialogView.Find();
        if (view == null) return;
        view.Show(Join(title, content), confirmButton, () =>
        {
            view.Hide();
            var launch = GameObject.Find(LaunchScreenPaths.LaunchRoot);
            if (launch != null) launch.SendMessage(nameof(Launch.permissionDialogCallBack), "");
            else Log.Warning("native dialog: the object " + LaunchScreenPaths.LaunchRoot + " is gone; the answer is dropped");
        }, null, null, false);
    }

    public void ShowObbCheckErrorDialog(string storeUrl, string downloadUrl, string title, string content, string storeButton, string downloadButton)
    {
        Log.Info("native dialog: " + title + " | " + content + " [" + storeButton + ": " + storeUrl + "] [" + downloadButton + ": " + downloadUrl + "]");
        var view = LaunchDialogView.Find();
        if (view == null) return;
        view.Show(Join(title, content),
            storeButton, () => { view.Hide(); Application.OpenURL(storeUrl); },
            downloadButton, () => { view.Hide(); Application.OpenURL(downloadUrl); },
            false);
    }

    static string Join(string title, string content) => string.IsNullOrEmpty(title) ? content : title + "\n" + content;
}
