using Engine.Logging;

namespace ScriptApi;

/// <summary>
/// Calls into the application's own phone activity for the work that happens on its side: unpacking
/// zips, counting unpacked files, checking the expansion file, native dialogs. Each call takes the
/// current activity afresh; a failing activity is logged and answered plainly, never thrown to the
/// scripts.
/// </summary>
public class AndroidPlugins
{
    /// <summary>The expansion file was once found correct; later checks do not ask again.</summary>
    public static bool obbFileCorrect;

    /// <summary>The activity the calls go to (the desktop stand-in unless a platform sets another).</summary>
    public static IPluginsActivity Activity { get; set; } = new DesktopPluginsActivity();

    public static void unZipFile(string fileName)
    {
        Log.Info("SplitObb = " + false);
        Call("unzipFromApk", a => a.unzipFromApk(Engine.App.Application.persistentDataPath, fileName ?? ""));
    }

    public static int getZipedFileNum()
    {
        int count = 0;
        Call("getZipedFileNum", a => count = a.getZipedFileNum());
        return count;
    }

    public static bool checkObbFile()
    {
        if (obbFileCorrect) return true;
        bool correct = false;
        Call("checkObbFile", a => correct = a.checkObbFile("version.txt"));
        if (correct) obbFileCorrect = true;
        return correct;
    }

    public static void showNewVersionDialog(string url, string title, string content, string confirmBtn, string cancelBtn)
        => Call("showNewVersionDialog", a => a.showNewVersionDialog(url ?? "", title ?? "", content ?? "", confirmBtn ?? "", cancelBtn ?? ""));

    public static void showPersimissionIntroduceDialog(string title, string content, string confirmBtn)
        => Call("showPersimissionIntroduceDialog", a => a.showPersimissionIntroduceDialog(title ?? "", content ?? "", confirmBtn ?? ""));

    public static void showObbCheckErrorDialog(string googleplay_url, string download_url, string title, string content, string confirmBtn1, string confirmBtn2)
        => Call("showObbCheckErrorDialog", a => a.showObbCheckErrorDialog(googleplay_url ?? "", download_url ?? "", title ?? "", content ?? "", confirmBtn1 ?? "", confirmBtn2 ?? ""));

    public static void showObbVersionNotMatchDialog(string download_url, string title, string content, string confirmBtn1)
        => Call("showObbVersionNotMatchDialog", a => a.showObbVersionNotMatchDialog(download_url ?? "", title ?? "", content ?? "", confirmBtn1 ?? ""));

    /// <summary>Unpacks a zip into a folder; the end arrives as the message "notifyHotUpdatePackageUnzipOver" to "GameManager".</summary>
    public static void unzipFileToPath(string zipFilePath, string location)
        => Call("unzipFileToPath", a => a.unzipFileToPath(zipFilePath ?? "", location ?? ""));

    static void Call(string method, Action<IPluginsActivity> call)
    {
        var activity = Activity;
        try
        {
            call(activity);
        }
        catch (Exception ex)
        {
            Log.Error("AndroidPlugins: the activity method " + method + " failed: " + ex.GetType().Name + ": " + ex.Message);
        }
    }
}
