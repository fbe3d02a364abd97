using System.Collections;
using System.Numerics;
using AppCore;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Prefs;
using Engine.Routines;
using Engine.UI;

namespace ScriptApi;

/// <summary>
/// The component on the launch scene's persistent object "DevelopModeController". The first one
/// of a process reads the marker files once, sets the switches, brings up the developer overlays
/// in develop mode and writes the version line; the one every later launch scene brings (after a
/// restart) only notes the restart and goes away. While it initialises it leaves breadcrumbs
/// ("00" ... "05") in the launch screen's status text, so a start that hangs here shows where.
/// </summary>
public partial class DevelopModeController : Behaviour
{
    public const string ObjectName = "DevelopModeController";
    public const string StatusTextPath = LaunchScreenPaths.StatusCode;
    public const string AppInfoPath = LaunchScreenPaths.SliderTexts + "/txtAppInfo";
    public const string DevelopModeInfoPath = LaunchScreenPaths.SliderTexts + "/txtDevelpModeInfo";
    public const string AppInfoButtonPath = LaunchScreenPaths.Slider + "/btnAppInfo";
    /// <summary>The log viewer's object; it lives outside this component.</summary>
    public const string ReporterObjectName = "Reporter";
    public const string FrameRateCounterTemplate = "prefab/3rdtools/FPSCounter";
    public const string ProfilerAgentTemplate = "prefab/3rdtools/UWA_Android";
    public const string ServerMarkPreference = "server_mark";
    public const string VersionFileName = "version.txt";
    /// <summary>Taps on the version area after which the line shows for good.</summary>
    public const int TapsToReveal = 6;

    /// <summary>Taps on the version area; -100 once the line is revealed, so later taps do nothing for long.</summary>
    public int appInfoClickedCount;
    /// <summary>The packaged content path, where the packaged markers are read.</summary>
    public string m_appContentPath = "";

    Text? m_txtStatus;

    protected override void Awake()
    {
        if (IsSimpleTestStart())
        {
            Log.Info("DevelopModeController: the test start reads no markers");
            return;
        }
        m_appContentPath = Util.AppContentPath();
        m_txtStatus = LaunchScreenPaths.Get<Text>(StatusTextPath);
        Breadcrumb("00");
        Breadcrumb("01");

        if (m_inited)
        {
            AfterRestart();
        }
        else
        {
            FirstStart();
            ReadDevelopMode();
            StartCoroutine(ReadPackagedMarker(DevelopMarkers.NotShowDevelopPanel, text => m_isNotShowDevPanel = text.Length > 0));
            StartCoroutine(ReadPackagedMarker(DevelopMarkers.BusinessMode, text => m_isBuninessMode = text.Length > 0));
            Breadcrumb("04");
            StartCoroutine(ReadPackagedMarker(DevelopMarkers.DisableHotFix, OnDisableHotFixRead));
            Breadcrumb("05");
        }
        Breadcrumb("");
    }

    // The test start has no launch screen; it is told by the object "GameManager" carrying the
    // test entry. The game manager's own answer is cached per process, so it is not asked here,
    // where "GameManager" may not exist yet.
    static bool IsSimpleTestStart()
    {
        var host = GameObject.Find(Facade.GameManagerObjectName);
        return host != null && host.GetComponent<MainSimple>() != null;
    }

    void AfterRestart()
    {
        Destroy(gameObject);
        m_buildAppVersionEqualed = true;
        Log.Info("m_developMode = " + m_developMode);
        if (isDevelopMode()) CreateOverlay(FrameRateCounterTemplate);
        // The new launch screen starts with the line hidden; the player's marker still counts.
        if (m_appInfoContent.Length > 0) WriteAppInfo(show: DevelopMarkers.PersistentExists(DevelopMarkers.ShowAppInfo));
    }

    void FirstStart()
    {
        Log.Info("read iamgeek.txt");
        m_isShowDevelopPanel = DevelopMarkers.PersistentExists(DevelopMarkers.Geek);
        Breadcrumb("01_1");
        if (DevelopMarkers.PersistentExists(DevelopMarkers.ShowAppInfo)) ShowAppInfoLine();
        Breadcrumb("01_2");
        m_isTester = DevelopMarkers.PersistentExists(DevelopMarkers.Tester);
        Breadcrumb("02");
        var button = LaunchScreenPaths.Get<Button>(AppInfoButtonPath);
        if (button != null) button.onClick.AddListener(OnAppInfoClicked);
        Breadcrumb("02_1");
        m_inited = true;
        DontDestroyOnLoad(gameObject);
        Breadcrumb("03");
    }

    void ReadDevelopMode()
    {
        var info = Util.GetFileText(DevelopMarkers.DevelopMode, true) ?? "";
        if (info.Length > 0)
        {
            m_developMode = true;
            m_developModeInfo = info;
            LaunchScreenPaths.SetText(LaunchScreenPaths.Get<Text>(DevelopModeInfoPath), info);
            Log.Info("developModeInfo = " + info);
            CreateOverlay(FrameRateCounterTemplate);
            if (info.Contains("uwa", StringComparison.Ordinal)) CreateOverlay(ProfilerAgentTemplate);
            Log.Info("DevelopModeController: the log viewer pops up on errors");
        }
        else if (Application.platform is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor)
        {
            CreateOverlay(FrameRateCounterTemplate);
            Log.Info("DevelopModeController: the log viewer pops up on errors");
        }
        else
        {
            Log.Info("not develop mode!");
        }
        if (!isDevelopMode())
        {
            var reporter = GameObject.Find(ReporterObjectName);
            if (reporter != null) reporter.SetActive(false);
        }
        Log.Warning(Util.GetFileText(DevelopMarkers.PackInfo, true) ?? "");
    }

    /// <summary>Reads one packaged marker off the main thread and hands its text over once it is there.</summary>
    IEnumerator ReadPackagedMarker(string fileName, Action<string> apply)
    {
        Interlocked.Increment(ref s_pendingMarkerReads);
        try
        {
            var read = DevelopMarkers.ReadPackagedAsync(m_appContentPath, fileName);
            yield return new WaitUntil(() => read.IsCompleted);
            apply(read.Result);
        }
        finally
        {
            Interlocked.Decrement(ref s_pendingMarkerReads);
        }
    }

    static int s_pendingMarkerReads;

    /// <summary>Packaged markers still being read; the switches they set are final once this is 0.</summary>
    public static int PendingMarkerReads => Volatile.Read(ref s_pendingMarkerReads);

    void OnDisableHotFixRead(string text)
    {
        m_disableHotFix = text.Length > 0;
        Log.Info(m_disableHotFix ? "disable hotfix!" : "enable hotfix!");
        hotUpdateVersion = ReadContentVersion();
        m_strOpenUpdate = "0";
        BuildAppInfo();
    }

    // The downloaded content's version wins over the packaged one.
    static string ReadContentVersion()
    {
        var downloaded = Util.DataPath + VersionFileName;
        return File.Exists(downloaded)
            ? VersionFile.Read(downloaded)
            : VersionFile.Clean(Util.GetFileText(VersionFileName, true), "packaged " + VersionFileName);
    }

    /// <summary>
    /// The version line: "v" + application version + "-" + version code + "-" + content version
    /// + "-" + the update mark, and "-" + the server mark when the player has one.
    /// </summary>
    public static string ComposeAppInfo(string appVersion, int versionCode, string contentVersion, string openUpdate, string serverMark)
    {
        var line = "v" + appVersion + "-" + versionCode + "-" + contentVersion + "-" + openUpdate;
        return serverMark.Length > 0 ? line + "-" + serverMark : line;
    }

    /// <summary>Rebuilds the version line from the current facts and writes it into the launch screen.</summary>
    static void BuildAppInfo()
    {
        int versionCode = 0;
        try
        {
            versionCode = SdkLoader.Instance?.getVersionCode() ?? 0;
        }
        catch (Exception ex)
        {
            Log.Warning("DevelopModeController: the device services give no version code: " + ex.Message);
        }
        m_appInfoContent = ComposeAppInfo(Application.version, versionCode, hotUpdateVersion, m_strOpenUpdate,
            Prefs.GetString(ServerMarkPreference, ""));
        WriteAppInfo(show: false);
    }

    static void WriteAppInfo(bool show)
    {
        var line = LaunchScreenPaths.FindQuietly(AppInfoPath);
        if (line == null) return;
        LaunchScreenPaths.SetText(line.GetComponent<Text>(), m_appInfoContent);
        if (show) line.transform.localScale = Vector3.One;
    }

    static void ShowAppInfoLine()
    {
        var line = LaunchScreenPaths.Find(AppInfoPath);
        if (line != null) line.transform.localScale = Vector3.One;
    }

    /// <summary>The hidden gesture: the sixth tap on the version area shows the line, now and at every later start.</summary>
    public void OnAppInfoClicked()
    {
        appInfoClickedCount++;
        if (appInfoClickedCount < TapsToReveal) return;
        ShowAppInfoLine();
        appInfoClickedCount = -100;
        DevelopMarkers.WritePersistent(DevelopMarkers.ShowAppInfo, "1");
    }

    void Breadcrumb(string code)
    {
        if (code.Length > 0) Log.Info("DevelopModeController: status " + code);
        if (m_txtStatus != null) m_txtStatus.text = code;
    }

    static void CreateOverlay(string template)
    {
        var source = Engine.Content.ResourceStore.Load<GameObject>(template);
        if (source == null)
        {
            Log.Info("DevelopModeController: no overlay template " + template + " in the built-in resources");
            return;
        }
        var overlay = Instantiate(source);
        DontDestroyOnLoad(overlay);
    }

    // ---- bound for the scripts -----------------------------------------------------------------

    public static string getAppInfo() => m_appInfoContent;

    /// <summary>After a patch: the new content version goes into the version line; its visibility stays.</summary>
    public static void updateAppInfo(string? version)
    {
        hotUpdateVersion = version ?? "";
        BuildAppInfo();
    }

    /// <summary>Drops the game-server connection and lets the scripts' network module reconnect.</summary>
    public static void testReconnect()
    {
        NetworkManager.SocketClient.Close();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua == null)
        {
            Log.Warning("testReconnect: there is no Lua host");
            return;
        }
        LuaCalls.Guard("testReconnect: net.NetWork.autoReconnect", () =>
        {
            using var network = lua.RequireFile("net.NetWork");
            using var reconnect = LuaCalls.Function(network, "autoReconnect", "testReconnect");
            if (reconnect == null) Log.Warning("testReconnect: net.NetWork has no function autoReconnect");
            else reconnect.Call();
        });
    }

    /// <summary>Takes the log viewer away for good.</summary>
    public static void RemoveReporter()
    {
        var reporter = GameObject.Find(ReporterObjectName);
        if (reporter != null) Destroy(reporter);
        m_isCreatedReporter = false;
    }
}
