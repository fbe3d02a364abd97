using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scenes;
using ScriptApi;
using Time = Engine.Time.Time;

/// <summary>
/// The component of the scene "reload". A second after it appears it tears the running game down
/// (<see cref="ReloadCleanup"/>), then unloads "launch" and "main", loads "launch" again, which
/// starts the whole start-up anew, and unloads its own scene.
/// </summary>
public class ReloadGame : Behaviour
{
    public const string LaunchScene = "launch";
    public const string LaunchCameraPath = "Launch/LaunchUI/LaunchCanvas/UICamera";
    public const float ClearDelay = 1f;

    /// <summary>Seconds counted towards the clean-up; -1 once it has run.</summary>
    public float timeCount;
    public string MainSceneName = "main";

    bool m_finished;

    protected override void Start()
    {
        Log.Info("ReloadGame Start");
        var camera = GameObject.Find(LaunchCameraPath)?.GetComponent<Camera>();
        if (camera != null) camera.depth = 1;
    }

    protected override void Update()
    {
        if (timeCount < 0) return;
        // Real time: a paused game (time scale 0) must still be able to restart.
        timeCount += Time.unscaledDeltaTime;
        if (timeCount < ClearDelay) return;
        Log.Info("ReloadGame do clear");
        timeCount = -1;
        if (!IsLoaded(LaunchScene))
        {
            Log.Warning("不需要重启reload Update");
            GiveUp("the scene " + LaunchScene + " is not loaded");
            return;
        }
        ReloadCleanup.Run();
        Log.Info("ReloadGame do reload scene");
        StartCoroutine(SwitchScenes());
    }

    IEnumerator SwitchScenes()
    {
        yield return new WaitForEndOfFrame();
        if (!IsLoaded(LaunchScene))
        {
            Log.Warning("不需要重启reload Update loadscene");
            GiveUp("the scene " + LaunchScene + " went away before the switch");
            yield break;
        }
        yield return UntilDone(Unload(LaunchScene));
        yield return new WaitForEndOfFrame();
        yield return UntilDone(Unload(MainSceneName));
        yield return new WaitForEndOfFrame();

        var load = SceneManager.LoadSceneAsync(LaunchScene, LoadSceneMode.Additive);
        yield return UntilDone(load);
        if (load == null || load.error != null)
        {
            // Without a launch scene this one is all that is left; stay, so a new request can try again.
            Finish();
            ReloadGameManager.Abandoned("the scene " + LaunchScene + " did not load again");
            yield break;
        }

        SceneManager.UnloadSceneAsync(gameObject.scene);
        yield return new WaitForEndOfFrame();
        Finish();
        ReloadGameManager.s_bIsReloading = false;
        Log.Info("ReloadGame: the game has restarted");
    }

    static AsyncOperation? Unload(string sceneName)
        => IsLoaded(sceneName) ? SceneManager.UnloadSceneAsync(sceneName) : null;

    static IEnumerator UntilDone(AsyncOperation? operation)
    {
        while (operation is { isDone: false }) yield return null;
    }

    static bool IsLoaded(string sceneName) => SceneManager.GetSceneByName(sceneName).isLoaded;

    /// <summary>Ends a restart that cannot go on: the next request starts afresh, and this scene leaves.</summary>
    void GiveUp(string why)
    {
        Finish();
        ReloadGameManager.Abandoned(why);
        if (gameObject.scene.IsValid() && SceneManager.sceneCount > 1) SceneManager.UnloadSceneAsync(gameObject.scene);
    }

    void Finish() => m_finished = true;

    protected override void OnDestroy()
    {
        // Torn down half-way (its scene unloaded by someone else): do not leave the restart flag set.
        if (!m_finished && ReloadGameManager.s_bIsReloading) ReloadGameManager.Abandoned("the scene reload went away before the restart finished");
    }
}
