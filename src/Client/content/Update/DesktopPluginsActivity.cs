using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Zip;

namespace ScriptApi;

/// <summary>
/// The desktop's stand-in for the phone activity: a desktop installs its content as plain files, so
/// there is no packaged zip and no expansion file to check, and the native dialogs are log lines.
/// The patch packages are unpacked for real, on a worker thread, and the end is posted to the main
/// thread as the message the phone would send.
/// </summary>
public sealed class DesktopPluginsActivity : IPluginsActivity
{
    public const string UnzipOverMessage = "notifyHotUpdatePackageUnzipOver";
    public const string ReceiverName = "GameManager";

    readonly Func<ZipLimits> _limits;
    int _lastFileCount;

    public DesktopPluginsActivity(Func<ZipLimits>? limits = null) => _limits = limits ?? (() => AppCore.PatchSettings.ZipLimits);

    public void unzipFromApk(string persistentDataPath, string fileName)
        => Log.Info("activity: a desktop installs its content unpacked; nothing to unpack for " + fileName);

    public int getZipedFileNum() => Volatile.Read(ref _lastFileCount);

    public bool checkObbFile(string versionFileName) => true;

    public void showNewVersionDialog(string url, string title, string content, string confirmBtn, string cancelBtn)
        => Log.Info("activity dialog: " + title + ": " + content + " [" + confirmBtn + "] [" + cancelBtn + "] " + url);

    public void showPersimissionIntroduceDialog(string title, string content, string confirmBtn)
        => Log.Info("activity dialog: " + title + ": " + content + " [" + confirmBtn + "]");

    public void showObbCheckErrorDialog(string googleplay_url, string download_url, string title, string content, string confirmBtn1, string confirmBtn2)
        => Log.Info("activity dialog: " + title + ": " + content + " [" + confirmBtn1 + "] [" + confirmBtn2 + "] " + googleplay_url + " " + download_url);

    public void showObbVersionNotMatchDialog(string download_url, string title, string content, string confirmBtn1)
        => Log.Info("activity dialog: " + title + ": " + content + " [" + confirmBtn1 + "] " + download_url);

    public void unzipFileToPath(string zipFilePath, string location)
    {
        var limits = _limits();
        var worker = new Thread(() => Unpack(zipFilePath ?? "", location ?? "", limits)) { IsBackground = true, Name = "unzip" };
        worker.Start();
    }

    void Unpack(string zipFilePath, string location, ZipLimits limits)
    {
        string result;
        try
        {
            if (ZipExtractor.TryExtract(zipFilePath, location, limits, out var error))
            {
                int files = Directory.Exists(location) ? Directory.GetFiles(location, "*", SearchOption.AllDirectories).Length : 0;
                Volatile.Write(ref _lastFileCount, files);
                Log.Info("activity: unpacked " + zipFilePath + " into " + location + " (" + files + " files)");
                result = "ok";
            }
            else
            {
                Log.Error("activity: unpacking " + zipFilePath + " failed: " + error);
                result = "error: " + error;
            }
        }
        catch (Exception ex)
        {
            // The end is reported whatever happened, or the step would wait for ever.
            Log.Error("activity: unpacking " + zipFilePath + " failed: " + ZipExtractor.Describe(ex));
            result = "error: " + ex.Message;
        }
        MainThread.Post(() => GameObject.Find(ReceiverName)?.SendMessage(UnzipOverMessage, result, SendMessageOptions.DontRequireReceiver));
    }
}
