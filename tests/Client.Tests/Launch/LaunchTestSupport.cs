using AppCore;
using Client.Tests.App;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Engine.Prefs;
using Engine.Scenes;
using ScriptApi;

namespace Client.Tests.Launch;

/// <summary>
/// An engine world for the launch scene and the game manager: fake attribution and native
/// dialogs, a fake device activity, fresh preferences in the test's own folder, and the
/// process-wide launch state back at its defaults before and after each test.
/// </summary>
public abstract class LaunchWorldTest : AppWorldTest
{
    public const string AppVersion = "1.2.3";

    protected readonly FakeAttributionSdk Attribution = new();
    protected readonly FakeNativeDialogs Dialogs = new();
    protected readonly FakeDeviceActivity Device = new();

    protected LaunchWorldTest()
    {
        ResetLaunchStatics();
        Application.ConfigureIdentity(version: AppVersion);
        Application.OverridePlatform(RuntimePlatform.LinuxPlayer);
        AttributionSdk.Current = Attribution;
        NativeDialogs.Current = Dialogs;
        DevicePlatform.Activity = Device;
    }

    public override void Dispose()
    {
        base.Dispose();
        ResetLaunchStatics();
    }

    static void ResetLaunchStatics()
    {
        Prefs.ResetForTests();
        DevicePlatform.Reset();
        SdkLoader.instance = null;
        AttributionSdk.Reset();
        NativeDialogs.Reset();
        GameManagerServices.Reset();
        DevelopModeController.ResetSwitches();
        LaunchScreenPaths.ForgetReports();
        LanguageConfig.m_languageDictionary.Clear();
        GameManager.initialize = false;
        GameManager.isUpdatePatch = false;
        GameManager.needUpgradePackage = -1;
        GameManager.isServerVersionEqual = true;
        GameManager.gameStartTime = null;
        GameManager.s_screenHeight = 0;
        GameManager.s_softKeyBoardAdjustPar = 1f;
        AppConst.version = null;
        AppConst.hotUpdateBigVersion = null;
        Application.targetFrameRate = -1;
        SceneManager.sceneSource = null;
        Screen.ResetForTests();
    }

    /// <summary>The writable content root of this test.</summary>
    protected string ContentRoot => Util.DataPath;

    /// <summary>The info lines in the order they were logged.</summary>
    protected List<string> InfoLines => Logged.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();

    /// <summary>The start-up trail of the game manager, in order.</summary>
    protected List<string> Breadcrumbs => InfoLines
        .Where(l => l.StartsWith("GameManager: start-up step ", StringComparison.Ordinal))
        .Select(l => l["GameManager: start-up step ".Length..]).ToList();

    /// <summary>What the launch scene wrote into its status text, in order.</summary>
    protected List<string> StatusWrites => InfoLines
        .Where(l => l.StartsWith("Launch: status ", StringComparison.Ordinal))
        .Select(l => l["Launch: status ".Length..]).ToList();

    /// <summary>Scenes from the demo's scene folder, as the player reads them.</summary>
    protected void UseDemoScenes() => SceneManager.sceneSource = new FolderSceneSource(DemoScenes.Folder);

    /// <summary>Runs frames of <paramref name="dt"/> seconds until <paramref name="done"/> holds; false after <paramref name="limit"/> frames.</summary>
    protected bool FramesUntil(Func<bool> done, int limit = 200, float dt = 0.02f)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return true;
            Frame(dt);
        }
        return done();
    }

    protected void Frames(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }

    protected static T Component<T>(string path) where T : Component
    {
        var go = LaunchScreenPaths.FindQuietly(path) ?? throw new Xunit.Sdk.XunitException("no object at " + path);
        return go.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException(path + " has no " + typeof(T).Name);
    }
}

/// <summary>The demo's scene files in the source tree.</summary>
public static class DemoScenes
{
    public static string Folder { get; } = Path.Combine(Path.GetDirectoryName(DemoScripts.Folder)!, "scenes");
}
