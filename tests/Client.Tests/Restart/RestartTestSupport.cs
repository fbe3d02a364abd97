using AppCore;
using Client.Tests.App;
using Engine.Core;
using Engine.Scenes;
using ScriptApi;

namespace Client.Tests.Restart;

/// <summary>
/// Stands in for the launch scene's component: counts launch starts and loads "main" additively,
/// as the launch stages do, so a restart can be watched bringing the managers back.
/// </summary>
public class LaunchStub : Behaviour
{
    public static int Starts;
    public static bool LoadMain = true;

    protected override void Start()
    {
        Starts++;
        if (LoadMain) SceneManager.LoadSceneAsync("main", LoadSceneMode.Additive);
    }
}

/// <summary>
/// A game that has started: "launch" (with the launch UI camera) loads "main", whose entry
/// component adds the managers and starts the demo scripts. The scene "Scenes/reload" is the
/// demo's own file.
/// </summary>
public abstract class RestartWorldTest : AppWorldTest
{
    public const string LaunchScene = """
        { "format": "scene", "version": 1, "objects": [
          { "name": "Launch", "components": [ { "type": "Client.Tests.Restart.LaunchStub" } ],
            "children": [ { "name": "LaunchUI", "children": [ { "name": "LaunchCanvas", "children": [
              { "name": "UICamera", "components": [ { "type": "Engine.Rendering.Camera", "fields": { "depth": 50 } } ] } ] } ] } ] }
        ] }
        """;

    public const string MainScene = """
        { "format": "scene", "version": 1, "objects": [
          { "name": "GameManager", "components": [ { "type": "AppCore.Main" } ] },
          { "name": "UI", "children": [ { "name": "Canvas" } ] }
        ] }
        """;

    protected readonly MemorySceneSource Scenes = new();

    protected RestartWorldTest()
    {
        ResetRestartState();
        ComponentTypes.Register<LaunchStub>();
        InstallDemoScripts();
        Scenes.Add("launch.scene.json", LaunchScene).Add("main.scene.json", MainScene);
        SceneManager.sceneSource = new CompositeSceneSource(Scenes, new FolderSceneSource(DemoScenesFolder));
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
        ReloadCleanup.ClearUpdatePatch = null;
        ApplicationFocusNotify.inited = false;
        SocketClient.isRestart = false;
        NetworkManager.Clear();
        Engine.Time.Time.timeScale = 1f;
        LaunchStub.Starts = 0;
        LaunchStub.LoadMain = true;
    }

    protected static string DemoScenesFolder => Path.Combine(Path.GetDirectoryName(DemoScripts.Folder)!, "scenes");

    /// <summary>Opens "launch" as the player does and runs frames until the scripts have started.</summary>
    protected void StartGame()
    {
        SceneManager.LoadScene("launch");
        FramesUntil(() => GameManager.initialize && IsLoaded("main"), "the game to start");
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="limit"/> frames.</summary>
    protected int FramesUntil(Func<bool> condition, string what, int limit = 300)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Frame();
        }
        Assert.Fail("waited " + limit + " frames for " + what);
        return limit;
    }

    /// <summary>Asks for a restart and runs frames until it has finished and the game has started again.</summary>
    protected void Restart()
    {
        ReloadGameManager.reload();
        Assert.True(ReloadGameManager.s_bIsReloading);
        FinishRestart();
    }

    /// <summary>Runs frames until the running restart is over and the new start has reached the scripts.</summary>
    protected void FinishRestart()
    {
        int starts = InfoCount(InitStarted);
        FramesUntil(() => !ReloadGameManager.s_bIsReloading, "the restart to finish");
        FramesUntil(() => InfoCount(InitStarted) > starts && IsLoaded("main"), "the game to start again");
    }

    protected static bool IsLoaded(string scene) => SceneManager.GetSceneByName(scene).isLoaded;

    protected static int Count<T>() where T : class => EngineObject.FindObjectsOfType<T>(includeInactive: true).Length;

    protected static int Named(string name) => EngineObject.FindObjectsOfType<GameObject>(includeInactive: true).Count(g => g.name == name);
}
