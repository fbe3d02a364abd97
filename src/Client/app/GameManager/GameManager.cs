using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Prefs;
using Engine.UI;
using ScriptApi;

namespace AppCore;

/// <summary>
/// The last manager the start-up adds, under the key "GameManager". While the native layer gets
/// ready it drives the launch screen of the scene "launch": it tells a first install from an
/// application update, creates the content updater, initialises the content facade, starts the
/// Lua host and the scripts' module "init", fills the launch screen's texts and finally raises
/// the all-pre-work-done flag. Its frame step moves the progress bar; it owns the launch dialog
/// every start-up and update step uses; destroying its object closes the Lua host.
/// The launch screen's percent text doubles as a trail of start-up steps ("1", "2", "7" ... "26",
/// then "0%"), so a start that stops shows where.
/// </summary>
public partial class GameManager : Manager
{
    public const string LanguagePreference = "Language";
    public const string UidPreference = "uid";
    public const string AdvertisingIdPreference = "advertising_id";
    public const string FastestHostPreference = "fastest_net_host";
    public const string ManifestName = "StreamingAssets";
    /// <summary>Width of the reference screen the UI is laid out for.</summary>
    public const int ReferenceWidth = 828;

    // ---- state the scripts read and write (bound) -------------------------------------------

    /// <summary>Seconds; time-out of the version and content-server requests.</summary>
    public static int RequestTimeout = 4;
    /// <summary>Set once the content facade is ready.</summary>
    public static bool initialize;
    public static bool isSdkLogin;
    public static int needUpgradePackage = -1;
    public static bool isServerVersionEqual = true;
    /// <summary>Set when the first content-server probe succeeds; cleared only by a restart. While set the status line shows.</summary>
    public static volatile bool isUpdatePatch;
    /// <summary>Local time at which the scripts' module "init" had started.</summary>
    public static DateTime? gameStartTime;
    /// <summary>Screen height in pixels, taken once per process.</summary>
    public static int s_screenHeight;
    /// <summary>Screen width / 828 when the screen is wider than the reference; divides keyboard offsets.</summary>
    public static float s_softKeyBoardAdjustPar = 1f;

    public string m_configedLanguage = "";
    public bool m_isCheckingVersion = true;
    public bool m_isAllPreWorkOk;
    public bool m_isDownloadFileOccurError;
    public string m_DownloadingFileUrl = "";
    public string ossCDNUrlHost = "";
    public string environment = "production";
    public int indicatorStep = 300;
    public string storeUrl = "";
    /// <summary>The content updater.</summary>
    public object? upgrade;

    public Slider? m_progressSlider;
    public Image? m_progressSliderImg;
    public Text? m_txtPercentProgress;
    public Text? m_txtProgress;

    GameObject? m_sldLoading;
    GameObject? m_sldLoadingTexts;
    GameObject? dialog;

    protected override void Awake()
    {
        m_configedLanguage = Prefs.GetString(LanguagePreference, "");

        m_sldLoading = LaunchScreenPaths.Find(LaunchScreenPaths.Slider);
        m_sldLoadingTexts = LaunchScreenPaths.Find(LaunchScreenPaths.SliderTexts);
        m_txtPercentProgress = TextIn(m_sldLoadingTexts, LaunchScreenPaths.PercentText);
        Breadcrumb("1");

        if (s_screenHeight == 0)
        {
            s_screenHeight = Screen.height;
            Log.Info("s_screenHeight = " + s_screenHeight);
            if (Screen.width > ReferenceWidth) s_softKeyBoardAdjustPar = Screen.width / (float)ReferenceWidth;
        }

        Breadcrumb("2");
        needUpgradePackage = -1;
        isServerVersionEqual = true;
        initData();
    }

    void initData()
    {
        Breadcrumb("7");
        Breadcrumb("8");
        CheckCleanHotUpdateResource();
        upgrade = GameManagerServices.CreateUpdater?.Invoke(this);
        Breadcrumb("9");
        if (Application.platform == RuntimePlatform.Android) SdkLoader.Instance?.detectNotchScreen();
        Breadcrumb("10");

        var resources = ResManager;
        if (resources == null)
        {
            Log.Error("GameManager: there is no resource manager; the start-up stops here");
            ShowReloadDialog();
            return;
        }
        bool ready = false;
        resources.Initialize(ManifestName, () =>
        {
            ready = true;
            OnResourceReady();
        });
        // The device loader reads the manifest and the name map before Initialize returns. Not having reached
        // the completion by now means one of them could not be read (the loader logged why), and nothing else
        // would ever move the start-up on: the screen says so instead of waiting for good.
        if (!ready) StopStartUp("the content could not be read (bundle manifest or name map)", reloadDialog: true);
    }

    /// <summary>
    /// Ends a start-up that cannot go on: the trail's last code is put on the screen (its texts are hidden
    /// until the scripts run) and, for the steps that offer one, the reload dialog opens.
    /// </summary>
    void StopStartUp(string reason, bool reloadDialog)
    {
        Log.Error("GameManager: " + reason + "; the start-up stops at step " + m_lastBreadcrumb);
        LaunchScreenPaths.SetActive(m_sldLoadingTexts, true);
        LaunchScreenPaths.SetActive(m_txtPercentProgress?.gameObject, true);
        if (reloadDialog) ShowReloadDialog();
    }

    /// <summary>Lets the socket client queue its events again and marks the content facade ready.</summary>
    void OnInitialize()
    {
        SocketClient.isRestart = false;
        initialize = true;
    }

    public bool GetIsAllPreWorkOk() => m_isAllPreWorkOk;

    public string GetCurrentLanguage() => m_configedLanguage;

    public void SetCurrentLanguage(string lan) => m_configedLanguage = lan ?? "";

    /// <summary>Sends a message through the facade (for the scripts).</summary>
    public void SendMessageCommand(string message, object? body) => facade.SendMessageCommand(message, body);

    /// <summary>Swaps the scripts' language string bundles.</summary>
    public void LoadLanguageBundle(string language, int fileNum) => LuaManager?.LoadLanguageBundle(language, fileNum);

    protected override void OnDestroy()
    {
        // A download worker of this run must not go on writing while the next run starts its own.
        (upgrade as IDisposable)?.Dispose();
        NetManager?.Unload();
        LuaManager?.Close();
        try
        {
            GameManagerServices.UnloadAllBundles?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "GameManager: unloading the content bundles failed");
        }
        Log.Info("~GameManager was destroyed");
    }

    static Text? TextIn(GameObject? parent, string child)
        => LaunchScreenPaths.Child(parent, child)?.GetComponent<Text>();
}
