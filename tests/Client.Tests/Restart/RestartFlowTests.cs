/*
 * Drives whole restarts of the demo game and checks what is left afterwards. Each test calls
 * StartGame first, asks for a restart by some route (a direct call, Lua, another thread, the
 * socket hook or a dialog button) and lets FinishRestart or Restart run frames until the scripts
 * have started again. Nothing advances between those calls, because frames run only when a test
 * asks for them, so a flag checked before the next Frame was set by the request itself. The
 * evidence is the captured log plus counts of live engine objects, and the base class resets the
 * static restart state around each test.
 */
using AppCore;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using LuaHost;
using ScriptApi;

namespace Client.Tests.Restart;

/// <summary>The whole restart on real scenes and the frame loop: request, clean-up, scene switch, a new start.</summary>
public class RestartFlowTests : RestartWorldTest
{
    /// <summary>
    /// The lookup below includes inactive objects, so an old manager that is merely disabled still
    /// breaks Assert.Single. These eight types go with the count of 8 expected of ManagerKeys; a
    /// change to the set of managers touches both.
    /// </summary>
    static readonly Type[] ManagerTypes =
    {
        typeof(LuaManager), typeof(PanelManager), typeof(SoundManager), typeof(TimerManager),
        typeof(NetworkManager), typeof(ResourceManager), typeof(ObjectPoolManager), typeof(GameManager),
    };

    [Fact]
    public void TheGameComesBackWithOneSetOfManagersAndANewLuaState()
    {
        StartGame();
        // The old Lua state and the queue generation are taken before the restart, because
        // afterwards the facade hands out the new manager and the old state could no longer be
        // reached through it.
        var oldLua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        LuaState oldState = oldLua.lua!;
        int queueGeneration = NetworkManager.mEvents.Generation;

        Restart();

        Assert.True(IsLoaded("launch"));
        Assert.True(IsLoaded("main"));
        Assert.False(IsLoaded("reload"));
        // One line comes from StartGame and one from the restart. InitStarted below is counted the
        // same way, so 2 means that the scripts ran again exactly once.
        Assert.Equal(2, InfoCount(LaunchStarted));
        Assert.Equal(1, Named("GameManager"));
        foreach (var type in ManagerTypes) Assert.Single(EngineObject.FindObjectsOfType(type, includeInactive: true));
        Assert.Equal(8, AppFacade.Instance.ManagerKeys.Count);
        Assert.False(oldState.IsAlive);
        var newLua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.True(newLua.lua!.IsAlive);
        Assert.Equal(2, InfoCount(InitStarted));
        // The clean-up empties the socket queue. (A count would be racy: sockets left over from other
        // tests in this process may still post their last events.)
        Assert.True(NetworkManager.mEvents.Generation > queueGeneration);
        Assert.False(SocketClient.isRestart);
        Assert.Equal(0, Count<ReloadGame>());
    }

    [Fact]
    public void TheLogTellsTheSteps()
    {
        StartGame();
        Restart();
        string[] steps =
        {
            "reload 01", "reload 02", "reload 03", "ReloadGame Start", "ReloadGame do clear",
            "mEvents clear", "ReloadGame do reload scene", "~GameManager was destroyed", "ReloadGame: the game has restarted",
        };
        var messages = Logged.Entries.Select(e => e.Message).ToList();
        int at = -1;
        foreach (var step in steps)
        {
            // Each search begins just after the previous match, so other messages may lie between
            // the steps but the steps can't swap. FindIndex gives -1 for a missing step, which is
            // never greater than at, so even a missing first step fails (-1 > -1 is false).
            int next = messages.FindIndex(at + 1, m => m == step);
            Assert.True(next > at, "\"" + step + "\" is missing or out of order");
            at = next;
        }
    }

    [Fact]
    public void TwoRequestsInOneFrameLoadTheReloadSceneOnce()
    {
        StartGame();
        // Both requests are made before any frame runs. Each logs "reload 01", hence the count of
        // 2, but only one gets as far as "reload 02" and a single ReloadGame object appears.
        ReloadGameManager.reload();
        ReloadGameManager.reload();
        Frame();

        Assert.Equal(1, Count<ReloadGame>());
        Assert.Equal(2, InfoCount("reload 01"));
        Assert.Equal(1, InfoCount("reload 02"));
        FinishRestart();
        Assert.Equal(1, InfoCount("ReloadGame Start"));
    }

    [Fact]
    public void TheCleanUpWaitsASecondOfRealTimeEvenWhenTheGameIsPaused()
    {
        StartGame();
        // With the scale at 0, scaled time stands still, so only unscaled time can end the wait.
        // The frames add up to 0.9 s, still too early for the clean-up, and then to 1.1 s, past
        // the second.
        Engine.Time.Time.timeScale = 0f;
        ReloadGameManager.reload();
        Frame(0.5f);
        Frame(0.4f);
        Assert.False(LoggedInfo("ReloadGame do clear"));
        Frame(0.2f);
        Assert.True(LoggedInfo("ReloadGame do clear"));
        // The clean-up has also put the time scale back to 1, so the pause doesn't carry over into
        // the new start.
        Assert.Equal(1f, Engine.Time.Time.timeScale);
        FinishRestart();
    }

    [Fact]
    public void TheLaunchCameraDropsBackWhenTheReloadSceneStarts()
    {
        StartGame();
        var camera = GameObject.Find(ReloadGame.LaunchCameraPath)!.GetComponent<Camera>()!;
        // A depth other than the expected 1 is set first, so the check below can pass only if the
        // reload scene changed it.
        camera.depth = 50f;
        ReloadGameManager.reload();
        WaitFor(() => LoggedInfo("ReloadGame Start"), "the reload scene");
        Assert.Equal(1f, camera.depth);
    }

    [Fact]
    public void TheScriptsCanAskForARestartAndSeeItRunning()
    {
        StartGame();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        // Both statements run in one chunk with no frame between them, so the script sees the flag
        // as soon as reload returns. The global carries the value out to the test.
        lua.DoString("ScriptApi.ReloadGameManager.reload() running = ScriptApi.ReloadGameManager.s_bIsReloading");
        Assert.Equal(true, lua.GetGlobal("running"));
        FinishRestart();
        Assert.Equal(2, InfoCount(LaunchStarted));
    }

    [Fact]
    public void ARequestFromAnotherThreadWaitsForTheMainThread()
    {
        StartGame();
        var worker = new Thread(ReloadGameManager.reload);
        worker.Start();
        // Join guarantees that the request has been made before the flag is read. It is still
        // false then, and the next frame, run on the test's own thread, is what takes the request
        // up.
        worker.Join();
        Assert.False(ReloadGameManager.s_bIsReloading);
        Frame();
        Assert.True(ReloadGameManager.s_bIsReloading);
        FinishRestart();
    }

    [Fact]
    public void TheSocketsRestartGoesThroughTheRestartFlow()
    {
        NetworkHooks.RestartGame = ReloadGameManager.reload;
        StartGame();
        // This call is on the main thread, so unlike a request from a worker it sets the flag at
        // once, without a frame.
        NetworkHooks.Restart();
        Assert.True(ReloadGameManager.s_bIsReloading);
        FinishRestart();
        Assert.Equal(2, InfoCount(LaunchStarted));
    }

    [Fact]
    public void ARestartCanFollowARestart()
    {
        StartGame();
        Restart();
        Restart();
        // One start plus two restarts makes 3. The single GameManager shows that the objects kept
        // across scenes don't pile up with each round.
        Assert.Equal(3, InfoCount(LaunchStarted));
        Assert.Equal(1, Named("GameManager"));
        Assert.Equal(3, InfoCount(InitStarted));
    }

    [Fact]
    public void TheReloadDialogsButtonRestartsTheGame()
    {
        var manager = StartGame();
        manager.ShowReloadDialog();
        // The click handler is invoked directly, with no pointer input and no frame, so the flag
        // checked next must be set inside the handler.
        LaunchDialogView.Find()!.ButtonAt(LaunchDialogView.Button1Path)!.onClick.Invoke();

        Assert.True(ReloadGameManager.s_bIsReloading);
        FinishRestart();
        Assert.Equal(2, InfoCount(LaunchStarted));
        // The dialog is looked up again, so the check is on the one present after the restart and
        // not on a reference taken before it.
        Assert.False(LaunchDialogView.Find()!.IsShown);
    }
}
