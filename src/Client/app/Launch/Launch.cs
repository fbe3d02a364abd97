using AppCore;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using Engine.Scenes;
using Engine.UI;
using ScriptApi;

/// <summary>
/// The component of the scene "launch", the first scene of every start and of every restart. On
/// its first frame it runs five guarded stages: attribution, the launch texts, the device
/// services, the launch language, and the additive load of the scene "main", which brings the
/// managers. When a stage throws, its status code ("-0" ... "-6") stays on the launch screen and
/// the start-up stops there. Afterwards it pumps the game manager's frame step every frame and
/// answers the device's storage-permission and expansion-file messages.
/// </summary>
public partial class Launch : Behaviour
{
    public const string MainScene = "main";
    public const string DontAskAgainPreference = "permission_dontaskagain";

    /// <summary>The launch language; empty until the language stage has run.</summary>
    public string m_configedLanguage = "";
    /// <summary>What the permission answers ask of the next frame: -1 nothing, 0 load "main", 1 remember the refusal for good.</summary>
    public int m_CheckingObbFileStatus = -1;
    /// <summary>The game manager, found once "main" has brought it.</summary>
    public GameManager? gameManagerScript;
    /// <summary>The launch screen's status text, set in the scene.</summary>
    public Text? m_txtStatusCode;

    AsyncOperation? m_mainLoad;
    string m_lastStatus = "";

    protected override void Start()
    {
        try
        {
            DoStart();
        }
        catch (Exception ex)
        {
            Log.Error("Launch: the start-up stopped at status " + StatusText + ": " + ex.Message);
        }
    }

    /// <summary>The start-up stages, in order; the first that throws leaves its code on the screen and ends the start-up.</summary>
    public void DoStart()
    {
        var guard = new LaunchGuard(WriteStatus);
        Stage(guard, "-0", "attribution", () => AttributionSdk.Current.StartSDK());
        Stage(guard, "-1", "launch texts", LanguageConfig.init);
        Stage(guard, "-2", "device services", SdkLoader.initInstance);
        Stage(guard, "-5", "launch language", () => m_configedLanguage = LaunchLanguage.Choose(() => Application.systemLanguage, guard));
        Stage(guard, "-6", "scene " + MainScene, loadSceneFromBundle);
    }

    static void Stage(LaunchGuard guard, string code, string what, Action work)
    {
        Log.Info("Launch: stage " + code + " " + what);
        guard.Run(code, work);
    }

    /// <summary>The launch text of <paramref name="key"/> in the launch language, else in English; null when neither exists.</summary>
    public string? getLang(string key) => LanguageConfig.Lookup(m_configedLanguage, key);

    /// <summary>
    /// Loads the scene "main" additively. A request that cannot be made, or a load that fails
    /// later, leaves "-9" on the launch screen. While "main" is loaded or on its way the call
    /// does nothing, so a late permission answer cannot bring a second set of managers.
    /// </summary>
    public void loadSceneFromBundle()
    {
        if (m_mainLoad is { isDone: false } || SceneManager.GetSceneByName(MainScene).isLoaded)
        {
            Log.Warning("Launch: the scene " + MainScene + " is already loaded or loading; it is not loaded again");
            return;
        }
        new LaunchGuard(WriteStatus).Run("-9", () =>
        {
            var load = SceneManager.LoadSceneAsync(MainScene, LoadSceneMode.Additive)
                ?? throw new InvalidOperationException("the scene " + MainScene + " could not be requested");
            m_mainLoad = load;
            load.completed += OnMainLoaded;
        });
    }

    void OnMainLoaded(AsyncOperation load)
    {
        if (load.error == null) return;
        WriteStatus("-9");
        Log.Error("Launch: the scene " + MainScene + " did not load: " + load.error);
    }

    /// <summary>The same as <see cref="loadSceneFromBundle"/>; the device activity calls it by message.</summary>
    public void checkObbFile() => loadSceneFromBundle();

    protected override void Update()
    {
        if (m_CheckingObbFileStatus != -1)
        {
            var request = m_CheckingObbFileStatus;
            m_CheckingObbFileStatus = -1;
            if (request == 1) Engine.Prefs.Prefs.SetInt(DontAskAgainPreference, 1);
            else LoadMainFromFrameStep();
        }

        if (gameManagerScript != null)
        {
            gameManagerScript.DoUpdate();
            return;
        }
        var host = GameObject.Find(Facade.GameManagerObjectName);
        if (host != null) gameManagerScript = host.GetComponent<GameManager>();
    }

    void LoadMainFromFrameStep()
    {
        try
        {
            loadSceneFromBundle();
        }
        catch (Exception ex)
        {
            // "-9" is on the screen already; there is no outer stage to replace it.
            Log.Error("Launch: loading the scene " + MainScene + " failed: " + ex.Message);
        }
    }

    /// <summary>Writes <paramref name="text"/> into the launch screen's status text (and the log).</summary>
    public void WriteStatus(string text)
    {
        Log.Info("Launch: status " + text);
        m_lastStatus = text;
        if (m_txtStatusCode == null) m_txtStatusCode = LaunchScreenPaths.Get<Text>(LaunchScreenPaths.StatusCode);
        LaunchScreenPaths.SetText(m_txtStatusCode, text);
    }

    /// <summary>The status written last, as the screen shows it (also when the screen has no status text).</summary>
    string StatusText => m_lastStatus;
}
