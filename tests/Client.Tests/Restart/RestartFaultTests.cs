/*
 * Breaks the restart at different points and checks that it ends with
 * ReloadGameManager.s_bIsReloading cleared and a log entry naming the cause. The flag matters
 * because it marks a request in progress. Faults are made by leaving out, unloading or corrupting
 * a scene, and two tests then send a second request to show that it is taken.
 */
using Client.Tests.Launch;
using AppCore;
using Engine.Core;
using Engine.Scenes;
using ScriptApi;

namespace Client.Tests.Restart;

/// <summary>Restarts that cannot finish end cleanly, so the next request can start afresh.</summary>
public class RestartFaultTests : RestartWorldTest
{
    [Fact]
    public void WithoutTheLaunchSceneTheRestartIsSkippedAndTheFlagCleared()
    {
        // Loads the main scene alone, so the managers run but there is no launch scene to restart
        // from.
        SceneManager.LoadScene("main");
        WaitFor(() => GameManager.initialize, "the managers");

        ReloadGameManager.reload();
        WaitFor(() => LoggedWarning("不需要重启reload Update"), "the skipped clean-up");

        Assert.False(ReloadGameManager.s_bIsReloading);
        Assert.Equal(1, Named("GameManager"));
        Frame();
        Assert.False(IsLoaded("reload"));

        // Once the launch scene is there, a new request restarts the game.
        SceneManager.LoadScene("launch", LoadSceneMode.Additive);
        Frame();
        Restart();
        Assert.Equal(1, Named("GameManager"));
        Assert.True(IsLoaded("launch"));
    }

    [Fact]
    public void AMissingReloadSceneEndsTheRequest()
    {
        // Copies two scenes into the test's own source and leaves the reload scene out. The source
        // is swapped in before StartGame so that the launch itself still works.
        foreach (var scene in new[] { "launch.scene.json", "main.scene.json" })
            Scenes.Add(scene, File.ReadAllText(Path.Combine(DemoScenes.Folder, scene)));
        SceneManager.sceneSource = Scenes;
        StartGame();

        ReloadGameManager.reload();
        Frame();

        Assert.False(ReloadGameManager.s_bIsReloading);
        Assert.True(LoggedError("the restart is abandoned"));
        Assert.Equal(1, Named("GameManager"));
    }

    [Fact]
    public void TheReloadSceneUnloadedBeforeItsWorkEndsTheRequest()
    {
        StartGame();
        ReloadGameManager.reload();
        // This frame brings the reload scene in; unloading it now removes it before its work is
        // done.
        Frame();
        SceneManager.UnloadSceneAsync("reload");
        Frame();

        Assert.False(ReloadGameManager.s_bIsReloading);
        Assert.True(LoggedError("went away before the restart finished"));
    }

    [Fact]
    public void ALaunchSceneThatNoLongerLoadsEndsTheRequest()
    {
        StartGame();
        // Replaced after StartGame, so the first launch read a good scene and just the load during
        // the restart meets the broken text.
        Scenes.Add("launch.scene.json", "{ not a scene");
        ReloadGameManager.reload();
        WaitFor(() => !ReloadGameManager.s_bIsReloading, "the restart to end");

        Assert.True(LoggedError("did not load again"));
        Assert.False(IsLoaded("launch"));
        Assert.False(IsLoaded("main"));

        // Nothing is left to restart from; a new request is taken and skipped without hanging.
        ReloadGameManager.reload();
        // The flag goes up within the call itself, before any frame runs, which shows the request
        // was accepted and not ignored.
        Assert.True(ReloadGameManager.s_bIsReloading);
        WaitFor(() => !ReloadGameManager.s_bIsReloading, "the second request to end");
        Assert.True(LoggedWarning("不需要重启reload Update"));
    }
}
