using AppCore;
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Time;

namespace ScriptApi;

/// <summary>
/// The restart's clean-up, in order: destroy every active scene object that is not on the keep
/// list, then reset the native services that outlive scenes (content facade, focus notice, socket
/// queue, facade, tweens, text input, rich-text caches, unused assets and memory, time scale, the
/// update flag). The objects go at the end of the frame; destroying "GameManager" then closes
/// the Lua state and the socket.
/// </summary>
public static class ReloadCleanup
{
    /// <summary>Force-clears the content facade; the content facade plugs its ForceClear in here.</summary>
    public static Action? ForceClearContent { get; set; }

    public static void Run()
    {
        int destroyed = DestroySceneObjects();
        Log.Info("ReloadGame: " + destroyed + " scene object(s) go at the end of the frame");
        ReloadHooks.Run(ForceClearContent, "clearing the content facade");
        ApplicationFocusNotify.inited = false;
        SocketClient.isRestart = true;
        NetworkManager.Clear();
        AppFacade.Release();
        ReloadHooks.Run(ReloadHooks.KillAllTweens, "killing the tweens");
        ReloadHooks.Run(ReloadHooks.ResetTextInputHandlers, "resetting the text-input handlers");
        ReloadHooks.Run(ReloadHooks.ReleaseRichTextCaches, "releasing the rich-text caches");
        ReleaseMemory();
        Time.timeScale = 1f;
        GameManager.isUpdatePatch = false;
    }

    /// <summary>
    /// Asks every active object whose own name is not kept to be destroyed; returns how many.
    /// "GameManager" goes last: its teardown closes the Lua state, and the script tables of the
    /// other objects should still get their "OnDestroy" on an open state.
    /// </summary>
    internal static int DestroySceneObjects()
    {
        var last = new List<GameObject>();
        int count = 0;
        foreach (var go in EngineObject.FindObjectsOfType<GameObject>())
        {
            if (ReloadKeepList.Contains(go.name)) continue;
            if (go.name == Facade.GameManagerObjectName) last.Add(go);
            else EngineObject.Destroy(go);
            count++;
        }
        foreach (var go in last) EngineObject.Destroy(go);
        return count;
    }

    static void ReleaseMemory()
    {
        ResourceStore.UnloadUnusedAssets();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
