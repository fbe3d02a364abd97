/*
 * Runs the complete start from the demo's launch scene to the game manager's all-done flag and
 * checks its trail, versions, texts and shutdown. Start loads the scene and runs frames until the
 * flag is up, so preferences and packaged files must be set before it is called. Tests that look
 * at an unfinished start load the scene and count frames themselves. Much is verified through log
 * lines, from which the base class extracts the breadcrumbs.
 */
using AppCore;
using Engine.App;
using Engine.Core;
using Engine.Prefs;
using Engine.Scenes;
using Engine.UI;
using ScriptApi;

namespace Client.Tests.Launch;

/// <summary>The whole start: the demo's scene "launch", its stages, "main", the facade, and the game manager's launch screen.</summary>
public class StartUpSequenceTests : LaunchWorldTest
{
    /// <summary>
    /// The breadcrumbs of a successful start. The numbers have gaps, such as 2 to 7 and 12 to 20,
    /// and the last entry is the percent text, after which the manager still waits before raising
    /// its flag.
    /// </summary>
    static readonly string[] Trail = { "1", "2", "7", "8", "9", "10", "11", "12", "20", "21", "22", "23", "26", "0%" };

    public StartUpSequenceTests()
    {
        UseDemoScenes();
        InstallDemoScripts();
        Application.OverrideSystemLanguage(SystemLanguage.English);
    }

    GameManager Start()
    {
        SceneManager.LoadScene("launch");
        GameManager? manager = null;
        // The condition also stores the manager it finds, which is why it can be returned below.
        // The message is built after the frames have run, so it shows how far the trail got within
        // the limit of 200 frames.
        Assert.True(FramesUntil(() => (manager = EngineObject.FindObjectOfType<GameManager>()) != null && manager.m_isAllPreWorkOk),
            "the start-up did not finish; trail so far: " + string.Join(" ", Breadcrumbs));
        return manager!;
    }

    [Fact]
    public void TheStartUpLeavesItsTrailInOrderAndRaisesTheAllDoneFlag()
    {
        var manager = Start();

        Assert.Equal(Trail, Breadcrumbs);
        var lines = InfoLines;
        // Finds whole lines only, so a changed log text breaks the order checks below.
        int Index(string line) => lines.IndexOf(line);
        Assert.True(Index("Launch: stage -6 scene main") < Index("CheckCleanHotUpdateResource"));
        Assert.True(Index("CheckCleanHotUpdateResource") < Index("GameManager Initialize OK!!!"));
        Assert.True(Index("GameManager Initialize OK!!!") < Index("not check version!"));
        Assert.True(Index("not check version!") < Index("AllPreWorkOk!"));
        Assert.True(GameManager.initialize);
        Assert.True(manager.GetIsAllPreWorkOk());
        Assert.NotNull(GameManager.gameStartTime);
    }

    [Fact]
    public void TheStartUpStepSetsTheVersionsAndKeepsTheGameManagerAcrossLoads()
    {
        var manager = Start();

        Assert.Equal(AppVersion, AppConst.version);
        // The last part of the version is replaced: 1.2.3 becomes 1.2.x.
        Assert.Equal("1.2.x", AppConst.hotUpdateBigVersion);
        Assert.Equal(SceneManager.KeptSceneName, manager.gameObject.scene.name);
        Assert.True(Prefs.HasKey(GameManager.FastestHostPreference));
        // The default "unset" tells a stored empty string from a missing entry.
        Assert.Equal("", Prefs.GetString(GameManager.FastestHostPreference, "unset"));
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void TheStartUpStepWaitsATenthOfASecond()
    {
        SceneManager.LoadScene("launch");
        Assert.True(FramesUntil(() => Breadcrumbs.Contains("0%")));
        var manager = EngineObject.FindObjectOfType<GameManager>()!;
        // The wait begins around the "0%" breadcrumb. After 0.05 s it is still running; another
        // 0.06 s makes 0.11 s and passes the tenth.
        Frame(0.05f);
        Assert.False(manager.m_isAllPreWorkOk);
        Frame(0.06f);
        Assert.True(manager.m_isAllPreWorkOk);
    }

    [Theory]
    [InlineData(true, "9")]
    [InlineData(false, "41")]
    public void TheServerVersionComesFromTheContentRootElseFromThePackage(bool downloaded, string expected)
    {
        // The trailing line break must not reach the stored version. The packaged 41 counts only
        // when the content root has no file of its own; otherwise 9 wins.
        Device.PackagedFiles["serverVersion.txt"] = "41\n";
        if (downloaded) Write("persistent/StreamingAssets/serverVersion.txt", "9");
        // An update would delete the content root; this is the same version starting again.
        Prefs.SetString(GameManager.AppVersionPreference, AppVersion);

        Start();

        Assert.Equal(expected, DevelopModeController.m_serverVersion);
        Assert.True(LoggedInfo("localServerVersion = " + expected));
    }

    [Fact]
    public void TheLaunchScreenTextsFollowTheLaunchLanguageAndTheStoredPlayer()
    {
        // The stored language must win over the English system language set in the constructor.
        Prefs.SetString("Language", "de");
        Prefs.SetString(GameManager.UidPreference, "1042");

        var manager = Start();

        Assert.Equal("de", manager.GetCurrentLanguage());
        var uid = Component<Text>(LaunchScreenPaths.Uid);
        Assert.True(uid.gameObject.activeSelf);
        Assert.Equal("uid: 1042", uid.text);
        var support = Component<Text>(LaunchScreenPaths.SupportLabel);
        Assert.True(support.gameObject.activeSelf);
        Assert.Equal(LanguageConfig.Lookup("de", "ui_957"), support.text);
        Assert.Equal(LanguageConfig.Lookup("de", "ui_tyxx_tips1835"), manager.m_txtProgress!.text);
    }

    [Fact]
    public void TheLaunchScenePumpsTheProgressBar()
    {
        var manager = Start();
        var before = manager.m_progressSlider!.value;
        // One second of frames with no direct DoUpdate call: the bar can move only if the launch
        // scene itself drives the manager's frame step.
        Frames(10, 0.1f);

        Assert.True(manager.m_progressSlider.value > before);
        Assert.Equal(GameManager.PercentOf(manager.m_progressSlider.value), manager.m_txtPercentProgress!.text);
        Assert.False(manager.m_txtProgress!.gameObject.activeSelf);
        Assert.True(manager.m_txtPercentProgress.gameObject.activeSelf);
    }

    [Fact]
    public void WithoutScriptsTheTrailStopsAtEleven()
    {
        Directory.Delete(PersistentPath, recursive: true);
        SceneManager.LoadScene("launch");
        Frames(20);

        // Cuts the full trail before "12", so the expected steps end with "11".
        Assert.Equal(Trail.TakeWhile(c => c != "12"), Breadcrumbs);
        Assert.True(LoggedError("starting the scripts failed"));
        Assert.False(EngineObject.FindObjectOfType<GameManager>()!.m_isAllPreWorkOk);
    }

    [Fact]
    public void DestroyingTheGameManagerObjectClosesTheLuaHost()
    {
        var manager = Start();
        // Fetched before the destruction so that its state can still be read afterwards.
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        bool unloaded = false;
        GameManagerServices.UnloadAllBundles = () => unloaded = true;

        EngineObject.Destroy(manager.gameObject);
        // Destroy takes effect with the frame, so the Lua state and the bundle hook can be checked
        // only after it.
        Frame();

        Assert.Null(lua.lua);
        Assert.True(unloaded);
        Assert.True(LoggedInfo("~GameManager was destroyed"));
    }
}
