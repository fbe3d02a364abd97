/*
 * Carries the start-up from readable content to the point where the launch bar may finish. The
 * completion callback passed to the resource manager in `initData` enters at `OnResourceReady`,
 * which starts the Lua module and, only if that worked, runs `awake1` and `awake2` to fill the
 * launch screen. `awake2` queues the coroutine `StartUpStep`, which after a short delay applies
 * the application settings and calls `OnResourceInited`. That last call sets `m_isAllPreWorkOk`,
 * which the frame step polls.
 */
using System.Collections;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Prefs;
using Engine.Routines;
using LuaHost;
using LuaHost.References;
using ScriptApi;

namespace AppCore;

public partial class GameManager
{
    /// <summary>How long after the scripts start the start-up step runs.</summary>
    public const float StartUpStepDelay = 0.1f;
    public const string ServerVersionFile = "serverVersion.txt";

    void OnResourceReady()
    {
        Breadcrumb("11");
        Log.Info("GameManager Initialize OK!!!");
        OnInitialize();
        // Without the scripts there is nothing to hand over to; the trail stays at "11", shown on the screen.
        if (!StartScripts(LuaManager, "init"))
        {
            // No reload dialog is asked for, so the player sees only the percent text with the
            // last step code.
            StopStartUp("the scripts did not start", reloadDialog: false);
            return;
        }

        GameManagerServices.LoadLanguageFonts?.Invoke();
        Breadcrumb("12");
        LaunchScreenPaths.SetActive(m_sldLoadingTexts, true);
        awake1();
        gameStartTime = DateTime.Now;
    }

    /// <summary>Starts the Lua host, then calls start(module) of the module. False (logged) when either fails.</summary>
    internal static bool StartScripts(LuaManager? lua, string module)
    {
        if (lua == null)
        {
            Log.Error("GameManager: there is no Lua manager; the scripts do not start");
            return false;
        }
        try
        {
            lua.InitStart();
            // The table stays undisposed until the method returns, because `start` receives it as
            // its argument below.
            using var table = lua.RequireFile(module);
            if (table == null)
            {
                Log.Error("GameManager: the module " + module + " is not a table; the scripts do not start");
                return false;
            }
            if (table.Get("start") is not LuaFunction start)
            {
                Log.Error("GameManager: the module " + module + " has no function start");
                return false;
            }
            // The module table is passed as the first argument, the `self` of a Lua function
            // declared as `module:start()`.
            using (start) start.Call(table);
            return true;
        }
        catch (LuaException ex)
        {
            // Only Lua errors become a false result; an exception of another type passes on to the
            // caller.
            Log.Error("GameManager: starting the scripts failed: " + ex.Message);
            return false;
        }
    }

    void awake1()
    {
        m_txtProgress = TextIn(m_sldLoadingTexts, LaunchScreenPaths.ContentText);
        Breadcrumb("20");

        var uidLine = LaunchScreenPaths.Find(LaunchScreenPaths.Uid);
        LaunchScreenPaths.SetActive(uidLine, true);
        Breadcrumb("21");
        var uid = Prefs.GetString(UidPreference, "");
        // Without a stored uid the label keeps the text it has in the scene.
        if (!string.IsNullOrEmpty(uid)) LaunchScreenPaths.SetText(uidLine?.GetComponent<Engine.UI.Text>(), "uid: " + uid);

        var support = LaunchScreenPaths.Find(LaunchScreenPaths.SupportLabel);
        LaunchScreenPaths.SetActive(support, true);
        LaunchScreenPaths.SetText(support?.GetComponent<Engine.UI.Text>(), getLang("ui_957"));
        Breadcrumb("22");

        LaunchScreenPaths.SetText(m_txtProgress, getLang("ui_tyxx_tips1835"));
        awake2();
    }

    void awake2()
    {
        dialog = LaunchScreenPaths.Find(LaunchScreenPaths.Dialog);
        // With no slider, `DoUpdate` skips both the bar and the percent text, so the last step
        // code stays visible.
        m_progressSlider = m_sldLoading?.GetComponent<Engine.UI.Slider>();
        m_progressSliderImg = m_sldLoading?.GetComponent<Engine.UI.Image>();
        if (m_sldLoading != null && m_progressSlider == null)
            Log.Warning("launch screen: " + LaunchScreenPaths.Slider + " has no slider; the progress bar stays still");
        Breadcrumb("23");
        LaunchScreenPaths.SetText(m_txtProgress, getLang("ui_tyxx_tips1835"));

        // The coroutine waits before its first piece of work, so the steps below come before
        // `OnResourceInited`.
        StartCoroutine(StartUpStep());
        Breadcrumb("26");

        // The default handler answers inside this call, so `OnAdvertisingId` can run before the
        // "0%" step is written.
        GameManagerServices.RequestAdvertisingId(OnAdvertisingId);
        Breadcrumb("0%");
    }

    internal static void OnAdvertisingId(string advertisingId, bool trackingEnabled, string error)
    {
        // The id itself identifies the device: the log says only whether one came.
        Log.Info("advertisingId " + (string.IsNullOrEmpty(advertisingId) ? "none" : "received") + " " + trackingEnabled + " " + error);
        if (trackingEnabled) Prefs.SetString(AdvertisingIdPreference, advertisingId ?? "");
    }

    IEnumerator StartUpStep()
    {
        yield return new WaitForSeconds(StartUpStepDelay);
        AppConst.SetVersion(Application.version);
        DontDestroyOnLoad(gameObject);
        Prefs.SetString(FastestHostPreference, "");
        Log.Info("not check version!");
        OnResourceInited();
        GameManagerServices.KeepScreenOn?.Invoke();
        Application.targetFrameRate = AppConst.GameFrameRate;
    }

    /// <summary>The last start-up step: reads the server version, then raises the all-pre-work-done flag.</summary>
    public void OnResourceInited()
    {
        var downloaded = Util.DataPath + ServerVersionFile;
        // A downloaded file wins over the packaged one even when it is damaged: it then reads as
        // empty, with no fallback. Both ways trim the text, so "1.2 " gives "1.2".
        var serverVersion = File.Exists(downloaded)
            ? VersionFile.Read(downloaded)
            : VersionFile.Clean(Util.GetFileText(ServerVersionFile, true), "packaged " + ServerVersionFile);
        Log.Info("localServerVersion = " + serverVersion);
        DevelopModeController.m_serverVersion = serverVersion;

        // `OnResourceReady` has already set these flags on the normal path; setting them again
        // changes nothing there, and scripts can also call this method by itself.
        OnInitialize();
        Log.Info("AllPreWorkOk!");
        // From here the bar creeps at 0.5 instead of 0.1 per second, so the stretch from 0 to 0.7
        // takes 1.4 seconds rather than 7.
        m_isAllPreWorkOk = true;
    }
}
