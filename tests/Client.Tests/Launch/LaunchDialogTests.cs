/*
 * Starts the demo until the game manager reports its preparation done, then drives the launch
 * dialog through showDialog, ShowReloadDialog and DesktopNativeDialogs. Results are read, and
 * buttons pressed, through LaunchDialogView and its path constants. ShowReloadDialog is tested on
 * both of its ways: on the launch screen it shows the dialog there, and once that scene is
 * unloaded it calls showDisconnectDialog in the Lua module net.NetWork.
 */
using AppCore;
using Engine.App;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Client.Tests.Launch;

/// <summary>The launch dialog and the reload dialog on the demo's launch screen, after a full start.</summary>
public class LaunchDialogTests : LaunchWorldTest
{
    readonly GameManager m_manager;
    readonly LaunchDialogView m_view;

    public LaunchDialogTests()
    {
        UseDemoScenes();
        InstallDemoScripts();
        // Fixes the device language, because the reload test compares English texts.
        Application.OverrideSystemLanguage(SystemLanguage.English);
        SceneManager.LoadScene("launch");
        GameManager? found = null;
        // The search runs again after frames until a manager exists and its flag is set. The
        // property pattern is false for null, so frames before the manager appears just count as
        // not ready, and found keeps the match for use below.
        Assert.True(FramesUntil(() => (found = EngineObject.FindObjectOfType<GameManager>()) is { m_isAllPreWorkOk: true }));
        m_manager = found!;
        m_view = LaunchDialogView.Find()!;
    }

    GameObject Button2 => m_view.ButtonAt(LaunchDialogView.Button2Path)!.gameObject;
    GameObject Robot => m_view.Root.transform.Find(LaunchDialogView.RobotPath)!.gameObject;
    string Label(string path) => m_view.Label(path)!.text;
    /// <summary>
    /// Invokes the click event directly, without input or hit testing, so it says nothing about
    /// whether the button is visible.
    /// </summary>
    void Click(string path) => m_view.ButtonAt(path)!.onClick.Invoke();

    [Fact]
    public void TheDialogStartsHidden() => Assert.False(m_view.IsShown);

    [Fact]
    public void AOneButtonDialogHidesTheSecondButton()
    {
        // The null label for the second button is what hides it; the next test passes an empty
        // string to the same effect. The sixth argument turns the robot picture on.
        m_manager.showDialog("Message", "OK", null, null, null, true, false);

        Assert.True(m_view.IsShown);
        Assert.Equal("Message", Label(LaunchDialogView.ContentPath));
        Assert.Equal("OK", Label(LaunchDialogView.Button1Path + LaunchDialogView.ButtonLabel));
        Assert.False(Button2.activeSelf);
        Assert.True(Robot.activeSelf);
        Assert.Equal(GameManager.DialogCameraDepth, Component<Camera>(LaunchScreenPaths.UICamera).depth);
    }

    [Fact]
    public void ATwoButtonDialogAfterAOneButtonDialogShowsBoth()
    {
        // The first call hides the second button and shows the robot, so the second call must undo
        // both; state left from an earlier dialog would show here.
        m_manager.showDialog("First", "OK", null, "", null, true, false);
        m_manager.showDialog("Second", "Update", null, "Cancel", null, false, true);

        Assert.True(Button2.activeSelf);
        Assert.Equal("Cancel", Label(LaunchDialogView.Button2Path + LaunchDialogView.ButtonLabel));
        Assert.Equal("Update", Label(LaunchDialogView.Button1Path + LaunchDialogView.ButtonLabel));
        Assert.False(Robot.activeSelf);
    }

    [Fact]
    public void EachShowReplacesTheButtonsActions()
    {
        // If listeners were added instead of replaced, the two clicks would record four entries,
        // with those of the first dialog among them.
        var clicks = new List<string>();
        m_manager.showDialog("First", "A", () => clicks.Add("first 1"), "B", () => clicks.Add("first 2"), false, false);
        m_manager.showDialog("Second", "A", () => clicks.Add("second 1"), "B", () => clicks.Add("second 2"), false, false);

        Click(LaunchDialogView.Button1Path);
        Click(LaunchDialogView.Button2Path);

        Assert.Equal(new[] { "second 1", "second 2" }, clicks);
    }

    [Fact]
    public void TheReloadDialogRestartsTheGame()
    {
        int restarts = 0;
        // The counter takes the place of the real restart, so the click can be observed and the
        // test process carries on.
        GameManagerServices.RestartGame = () => restarts++;

        m_manager.ShowReloadDialog();

        Assert.Equal("Failed to connect to the network, please check and try again", Label(LaunchDialogView.ContentPath));
        Assert.Equal("Try again", Label(LaunchDialogView.Button1Path + LaunchDialogView.ButtonLabel));
        Assert.False(Button2.activeSelf);
        Click(LaunchDialogView.Button1Path);
        Assert.False(m_view.IsShown);
        Assert.Equal(1, restarts);
    }

    [Fact]
    public void AfterTheLaunchScreenTheScriptsShowTheirOwnDisconnectDialog()
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // require returns the cached module table, so replacing the function here changes what
        // ShowReloadDialog finds. The counter is a Lua global that starts as nil, hence the "or
        // 0".
        lua.lua!.DoString("local n = require('net.NetWork') function n.showDisconnectDialog() disconnectShown = (disconnectShown or 0) + 1 end");
        SceneManager.UnloadSceneAsync("launch");
        // Unloading is asynchronous; the frame lets it finish before the reload dialog looks for
        // the launch screen.
        Frame();

        m_manager.ShowReloadDialog();

        Assert.Equal(1.0, lua.lua.GetGlobal("disconnectShown"));
    }

    [Fact]
    public void ScriptsWithoutADisconnectDialogGetALine()
    {
        // The demo's scripts have one; these scripts do not.
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!.DoString("require('net.NetWork').showDisconnectDialog = nil");
        // With the launch scene gone the call takes the script way, where the function set to nil
        // must end in a warning and not in an exception.
        SceneManager.UnloadSceneAsync("launch");
        Frame();
        m_manager.ShowReloadDialog();
        Assert.True(LoggedWarning("net.NetWork has no function showDisconnectDialog"));
    }

    [Fact]
    public void TheDesktopPermissionDialogAnswersTheLaunchSceneLikeAPhone()
    {
        Engine.Platform.DevicePlatform.Permissions = new Engine.Platform.FakePermissionService();
        // The launch dialog has one content text, so title and message are joined with a line
        // break. Pressing the button hides the dialog and reaches permissionDialogCallBack, the
        // same entry a device answer uses.
        new DesktopNativeDialogs().ShowPermissionIntroduceDialog("Tip", "Please allow", "OK");

        Assert.True(m_view.IsShown);
        Assert.Equal("Tip\nPlease allow", Label(LaunchDialogView.ContentPath));
        Click(LaunchDialogView.Button1Path);

        Assert.False(m_view.IsShown);
        Assert.True(LoggedInfo("permissionDialogCallBack"));
    }

    [Fact]
    public void TheDesktopExpansionFileDialogOffersBothWays()
    {
        // Neither button is pressed, so no page is opened; the log line shows which address
        // belongs to which label.
        new DesktopNativeDialogs().ShowObbCheckErrorDialog("http://127.0.0.1:1/store", "http://127.0.0.1:1/v1.apk", "Error!", "Damaged", "Update", "Download now");

        Assert.Equal("Update", Label(LaunchDialogView.Button1Path + LaunchDialogView.ButtonLabel));
        Assert.Equal("Download now", Label(LaunchDialogView.Button2Path + LaunchDialogView.ButtonLabel));
        Assert.True(LoggedInfo("native dialog: Error! | Damaged [Update: http://127.0.0.1:1/store] [Download now: http://127.0.0.1:1/v1.apk]"));
    }
}
