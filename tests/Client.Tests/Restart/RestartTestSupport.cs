using AppCore;
using Client.Tests.Launch;
using Engine.Core;
using Engine.Scenes;
using ScriptApi;

namespace Client.Tests.Restart;

/// <summary>
/// A game started from the demo's scenes as the player starts it: "launch" runs its stages and
/// loads "main", whose entry component adds the managers and starts the demo scripts. The scene
/// "Scenes/reload" is the demo's own file. <see cref="Scenes"/> can shadow a demo scene.
/// </summary>
public abstract class RestartWorldTest : LaunchWorldTest
{
    /// <summary>The line each launch scene logs as its first stage begins.</summary>
    protected const string LaunchStarted = "Launch: stage -0 attribution";

    protected readonly MemorySceneSource Scenes = new();

    protected RestartWorldTest()
    {
        ResetRestartState();
        InstallDemoScripts();
        SceneManager.sceneSource = new CompositeSceneSource(Scenes, new FolderSceneSource(DemoScenes.Folder));
    }

    public override void Dispose()
    {
        base.Dispose();
        ResetRestartState();
    }

    static void ResetRestartState()
    {
        ReloadGameManager.s_bIsReloading = false;
        ReloadHooks.Reset();
        ReloadCleanup.ForceClearContent = null;
        ApplicationFocusNotify.inited = false;
        SocketClient.isRestart = false;
        NetworkManager.Clear();
        Engine.Time.Time.timeScale = 1f;
    }

    /// <summary>Opens "launch" as the player does and runs frames until the start-up has finished.</summary>
    protected GameManager StartGame()
    {
        SceneManager.LoadScene("launch");
        WaitFor(() => AllPreWorkDone(), "the game to start");
        return EngineObject.FindObjectOfType<GameManager>()!;
    }

    static bool AllPreWorkDone() => EngineObject.FindObjectOfType<GameManager>() is { } manager && manager.GetIsAllPreWorkOk();

    /// <summary>Runs frames until the condition holds; fails after <paramref name="limit"/> frames.</summary>
    protected void WaitFor(Func<bool> condition, string what, int limit = 300)
    {
        Assert.True(FramesUntil(condition, limit), "waited " + limit + " frames for " + what);
    }

    /// <summary>Asks for a restart and runs frames until it has finished and the game has started again.</summary>
    protected void Restart()
    {
        ReloadGameManager.reload();
        Assert.True(ReloadGameManager.s_bIsReloading);
        FinishRestart();
    }

    /// <summary>Runs frames until the running restart is over and the new start is done.</summary>
    protected void FinishRestart()
    {
        int starts = InfoCount(InitStarted);
        WaitFor(() => !ReloadGameManager.s_bIsReloading, "the restart to finish");
        WaitFor(() => InfoCount(InitStarted) > starts && AllPreWorkDone(), "the game to start again");
    }

    protected static bool IsLoaded(string scene) => SceneManager.GetSceneByName(scene).isLoaded;

    protected static int Count<T>() where T : class => EngineObject.FindObjectsOfType<T>(includeInactive: true).Length;

    protected static int Named(string name) => EngineObject.FindObjectsOfType<GameObject>(includeInactive: true).Count(g => g.name == name);
}
