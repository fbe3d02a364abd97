/*
 * Plays the device's side of the storage permission flow against a Launch component that is kept
 * disabled. permissionDialogCallBack asks for the permission, or opens the settings page after a
 * remembered refusal. An answer leaves a number in m_CheckingObbFileStatus, which the next frame
 * step acts on and sets back to -1. showPersimissionIntroduceDialog instead starts a timed routine
 * that ends in a dialog, with progress and failures shown in the status text.
 */
using Engine.App;
using Engine.Core;
using Engine.Platform;
using Engine.Prefs;
using Engine.Scenes;
using ScriptApi;

namespace Client.Tests.Launch;

/// <summary>The storage permission answers and the storage-check routine the device activity starts.</summary>
public class LaunchPermissionTests : LaunchWorldTest
{
    readonly FakePermissionService m_permissions = new();
    readonly Engine.UI.Text m_status;
    readonly global::Launch m_launch;

    public LaunchPermissionTests()
    {
        // The source holds just the main scene, which is what the flow loads once the permission
        // question is settled.
        SceneManager.sceneSource = new MemorySceneSource()
            .Add("main", """{ "format": "scene", "version": 1, "objects": [ { "name": "MainMarker" } ] }""");
        DevicePlatform.Permissions = m_permissions;
        Device.VersionCode = 45;
        LanguageConfig.init();
        // The storage check needs the device services for its package name step; the last test
        // clears the instance to make that step fail.
        SdkLoader.initInstance();
        m_status = new GameObject("txtStatusCode").AddComponent<Engine.UI.Text>()!;
        // The component is built without its start-up stages: these flows come from the device.
        m_launch = new GameObject("Launch").AddComponent<global::Launch>()!;
        m_launch.enabled = false;
        m_launch.m_txtStatusCode = m_status;
        m_launch.m_configedLanguage = "us";
    }

    static bool MainLoaded => SceneManager.GetSceneByName("main").isLoaded;

    /// <summary>
    /// Enables the component for a single frame, so a test can tell what an answer does at once
    /// from what waits for the frame step.
    /// </summary>
    void Step()
    {
        m_launch.enabled = true;
        Frame();
        m_launch.enabled = false;
    }

    [Fact]
    public void ARefusalShowsTheIntroductionAgain()
    {
        m_launch.permissionDialogCallBack("");
        // The fake service holds the request open until Answer is called, which lets the test
        // check that exactly one was made.
        Assert.Single(m_permissions.Requests);
        m_permissions.Answer(PermissionAnswer.Denied);

        Assert.Equal("check obb file failed 03.", m_status.text);
        Assert.Equal("permission", Dialogs.Last!.Kind);
        Assert.Equal(new[] { "Tip", LanguageConfig.Lookup("us", "ui_tyxx_button2131")!, "OK" }, Dialogs.Last.Arguments);
        // -1 means nothing is waiting for the frame step: an ordinary refusal shows the dialog
        // again and stores nothing.
        Assert.Equal(-1, m_launch.m_CheckingObbFileStatus);
        Assert.True(LoggedInfo("CheckPermissions result = 1"));
    }

    [Fact]
    public void ARefusalForGoodIsRememberedOnTheNextFrameNotDuringTheAnswer()
    {
        m_launch.permissionDialogCallBack("");
        m_permissions.Answer(PermissionAnswer.DeniedDontAskAgain);

        Assert.Equal("check obb file failed 04.", m_status.text);
        Assert.Equal("Go", Dialogs.Last!.Arguments[2]);
        // The answer leaves 1 as a note for the frame step. The preference is written there, so it
        // must still be absent at this point.
        Assert.Equal(1, m_launch.m_CheckingObbFileStatus);
        Assert.False(Prefs.HasKey(global::Launch.DontAskAgainPreference));

        Step();
        Assert.Equal(1, Prefs.GetInt(global::Launch.DontAskAgainPreference));
        Assert.Equal(-1, m_launch.m_CheckingObbFileStatus);
        Assert.False(MainLoaded);
    }

    [Fact]
    public void AGrantLoadsMainFromTheFrameStep()
    {
        m_launch.permissionDialogCallBack("");
        m_permissions.Answer(PermissionAnswer.Granted);
        // 0 is the note to load the main scene; the answer itself must not load it.
        Assert.Equal(0, m_launch.m_CheckingObbFileStatus);
        Assert.False(MainLoaded);

        // The first step acts on the 0, and the second gives the requested load a frame to
        // complete.
        Step();
        Step();
        Assert.True(MainLoaded);
        Assert.Equal(-1, m_launch.m_CheckingObbFileStatus);
    }

    [Fact]
    public void AfterARefusalForGoodTheAnswerOpensTheSettingsPageAndLoadsMain()
    {
        // With the refusal remembered, asking again is pointless, so no request goes out; the
        // settings page opens and the launch moves on to main.
        Prefs.SetInt(global::Launch.DontAskAgainPreference, 1);
        m_launch.permissionDialogCallBack("");

        Assert.Empty(m_permissions.Requests);
        Assert.Equal(1, Device.Count(nameof(IDeviceActivity.EnterAppDetailSetting)));
        Step();
        Step();
        Assert.True(MainLoaded);
    }

    [Fact]
    public void TheStorageCheckWaitsHalfASecondThenReportsDamagedGameData()
    {
        m_permissions.Granted.Add(MyPermissionCheck.StoragePermission);
        m_launch.showPersimissionIntroduceDialog();
        // Two frames reach 0.4 s, short of the half second; the third makes 0.6 s and lets the
        // routine go on. It advances although the component is disabled.
        Frame(0.2f);
        Frame(0.2f);
        Assert.Empty(Dialogs.Dialogs);

        Frame(0.2f);
        var shown = Assert.Single(Dialogs.Dialogs);
        Assert.Equal("obb", shown.Kind);
        // The download address is the base address, "v", the application version 1.2.3, a dash and
        // the version code 45 from the constructor.
        Assert.Equal(new[]
        {
            LaunchSettings.StorePageUrl, LaunchSettings.PackageDownloadBaseUrl + "v1.2.3-45.apk",
            "Error!", "Game data corrupted, please redownload the game.", "Update", "Download now",
        }, shown.Arguments);
        Assert.Equal("Game data corrupted.", m_status.text);
    }

    /// <summary>
    /// The stored refusal picks the wording: 1 explains the way to the settings with "Go", while 0
    /// leads to a new request with "OK".
    /// </summary>
    [Theory]
    [InlineData(1, "check obb file failed 01.", "ui_tyxx_button2132", "Go")]
    [InlineData(0, "check obb file failed 02.", "ui_tyxx_tips2129", "OK")]
    public void WithoutThePermissionTheStorageCheckExplainsIt(int dontAskAgain, string status, string messageKey, string button)
    {
        Prefs.SetInt(global::Launch.DontAskAgainPreference, dontAskAgain);
        m_launch.showPersimissionIntroduceDialog();
        Frames(3, 0.2f);

        Assert.Equal(status, m_status.text);
        Assert.Equal(new[] { "Tip", LanguageConfig.Lookup("us", messageKey)!, button }, Assert.Single(Dialogs.Dialogs).Arguments);
    }

    [Fact]
    public void AFailingDialogLeavesTheRoutinesCodeOverItsStepsCode()
    {
        m_permissions.Granted.Add(MyPermissionCheck.StoragePermission);
        Dialogs.Failure = new InvalidOperationException("no activity");
        m_launch.showPersimissionIntroduceDialog();
        Frames(3, 0.2f);

        Assert.Equal("-13", m_status.text);
        // The text is written before the dialog is attempted. The failing dialog then adds its
        // step code -17, and the routine's own -13 comes last and stays on screen.
        Assert.Equal(new[] { "Game data corrupted.", "-17", "-13" }, StatusWrites);
        Assert.True(LoggedError("the storage check stopped at status -13"));
    }

    [Fact]
    public void WithoutDeviceServicesThePackageNameStepFails()
    {
        SdkLoader.instance = null;
        m_permissions.Granted.Add(MyPermissionCheck.StoragePermission);
        m_launch.showPersimissionIntroduceDialog();
        Frames(3, 0.2f);

        // The package name is needed before the damage text is written, so that text is missing
        // here and the innermost code -16 comes first.
        Assert.Equal(new[] { "-16", "-17", "-13" }, StatusWrites);
        Assert.Empty(Dialogs.Dialogs);
    }
}
