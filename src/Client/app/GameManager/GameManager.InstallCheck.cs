using Engine.App;
using Engine.Logging;
using Engine.Prefs;

namespace AppCore;

public partial class GameManager
{
    public const string AppVersionFile = "appVersion.txt";
    public const string AppVersionPreference = "app_version";
    public const string FirstStartEvent = "star_game_act";

    /// <summary>
    /// Tells a first install from an application update by the version the last start stored.
    /// A first install reports the attribution event "star_game_act"; an update deletes the
    /// writable content root, whose downloads were made for the old application. A version file
    /// in the content root that is damaged (unreadable, or no version text) says that some earlier
    /// application was here, so it counts as a different version: the root is cleaned rather than
    /// the first start reported again. Either way the current version is stored for the next start.
    /// </summary>
    public void CheckCleanHotUpdateResource()
    {
        Log.Info("CheckCleanHotUpdateResource");
        string stored;
        bool damaged = false;
        var versionFile = Util.DataPath + AppVersionFile;
        if (File.Exists(versionFile))
        {
            Log.Info("read from data path");
            damaged = !VersionFile.TryRead(versionFile, out stored);
        }
        else
        {
            Log.Info("read from the preference store");
            stored = Prefs.GetString(AppVersionPreference, "");
        }
        Log.Info("myAppVersion=" + stored);

        var current = Application.version;
        if (damaged) Log.Warning("GameManager: " + AppVersionFile + " is damaged; this start counts as an application update");
        if (!damaged && stored == current)
        {
            Log.Info("myAppVersion = Application.version");
        }
        else if (!damaged && string.IsNullOrEmpty(stored))
        {
            Log.Warning("首次安装");
            try
            {
                AttributionSdk.Current.LogEvent(FirstStartEvent);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "GameManager: the attribution event " + FirstStartEvent + " failed");
            }
        }
        else
        {
            Log.Warning("覆盖安装");
            ContentRootCleaner.Delete(Util.DataPath, Application.persistentDataPath);
        }
        Prefs.SetString(AppVersionPreference, current);
    }
}
