using Engine.Logging;
using Engine.Loop;
using Engine.Routines;
using Engine.Scenes;

namespace ScriptApi;

/// <summary>
/// The one way to restart the whole game, used by the launch dialogs, the socket client, the
/// content update and the scripts: it loads the small scene "Scenes/reload", whose component
/// tears the running game down and brings the scene "launch" back.
/// </summary>
public static class ReloadGameManager
{
    public const string ReloadScene = "Scenes/reload";

    /// <summary>True from a restart request until the new launch scene has loaded.</summary>
    public static bool s_bIsReloading;

    /// <summary>Starts a restart; while one runs, further requests are ignored.</summary>
    public static void reload()
    {
        if (!MainThread.IsMainThread)
        {
            // Scenes belong to the main thread; a request from elsewhere waits for the next frame.
            MainThread.Post(reload);
            return;
        }
        Log.Info("reload 01");
        if (s_bIsReloading) return;
        Log.Info("reload 02");
        s_bIsReloading = true;
        var load = SceneManager.LoadSceneAsync(ReloadScene, LoadSceneMode.Additive);
        if (load == null)
        {
            Abandoned("the scene " + ReloadScene + " could not be requested");
            return;
        }
        load.completed += OnReloadSceneLoaded;
        Log.Info("reload 03");
    }

    static void OnReloadSceneLoaded(AsyncOperation load)
    {
        if (load.error != null) Abandoned("the scene " + ReloadScene + " did not load: " + load.error);
    }

    /// <summary>A restart that cannot go on lets the next request start afresh.</summary>
    internal static void Abandoned(string why)
    {
        Log.Error("ReloadGameManager: the restart is abandoned: " + why);
        s_bIsReloading = false;
    }
}
