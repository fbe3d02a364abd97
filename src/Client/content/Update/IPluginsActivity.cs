namespace ScriptApi;

/// <summary>
/// The methods of the application's own phone activity that <see cref="AndroidPlugins"/> calls by
/// name: unpacking, the expansion-file check and native dialogs. On a phone the activity answers
/// them; on a desktop <see cref="DesktopPluginsActivity"/> stands in.
/// </summary>
public interface IPluginsActivity
{
    /// <summary>"unzipFromApk": unpacks a zip inside the installed package into the data folder.</summary>
    void unzipFromApk(string persistentDataPath, string fileName);

    /// <summary>"getZipedFileNum": how many files the last unpacking wrote.</summary>
    int getZipedFileNum();

    /// <summary>"checkObbFile": whether the expansion file is present and matches the version file.</summary>
    bool checkObbFile(string versionFileName);

    void showNewVersionDialog(string url, string title, string content, string confirmBtn, string cancelBtn);

    void showPersimissionIntroduceDialog(string title, string content, string confirmBtn);

    void showObbCheckErrorDialog(string googleplay_url, string download_url, string title, string content, string confirmBtn1, string confirmBtn2);

    void showObbVersionNotMatchDialog(string download_url, string title, string content, string confirmBtn1);

    /// <summary>
    /// "unzipFileToPath": unpacks a zip into a folder off the main thread; when it has ended, in every
    /// case, the message "notifyHotUpdatePackageUnzipOver" goes to the object "GameManager".
    /// </summary>
    void unzipFileToPath(string zipFilePath, string location);
}
