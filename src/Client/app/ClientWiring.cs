using Engine.Content;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using ScriptApi;

namespace AppCore;

/// <summary>
/// Every hook of the client, set in one place, top to bottom: what each part of the client asks of
/// another part or of the engine. A hook that nothing can answer yet is set to null here, under
/// <see cref="Waiting"/>, with the behaviour it waits for, so an unwired hook shows in this file and
/// nowhere else. The player runs <see cref="Install"/> once, after the engine platform is installed.
/// </summary>
public static class ClientWiring
{
    /// <summary>A hook that stays unset until the behaviour it calls exists; its caller skips it or answers plainly.</summary>
    public sealed record WaitingHook(string Hook, string WaitsFor);

    /// <summary>The hooks left null on purpose, by "Type.Member", and what each waits for.</summary>
    public static IReadOnlyList<WaitingHook> Waiting { get; } =
    [
        new("SceneServices.Raycast", "the physics module (colliders and ray queries); until then Util.RayDetection answers null"),
        new("GameManagerServices.LoadLanguageFonts", "the per-language font settings of the text widget"),
        new("GameManagerServices.KeepScreenOn", "a device service that keeps the screen from sleeping"),
        new("ReloadHooks.ResetTextInputHandlers", "the text-input overlay and its prepare, show and send-key handlers"),
        new("ReloadHooks.ReleaseRichTextCaches", "the rich text with inline emoji and its caches"),
        new("NetworkHooks.GateConnectFailed", "the telemetry records' gate-connect failure record"),
    ];

    /// <summary>The name the client's loaders register their engine-reset step under.</summary>
    public const string EngineResetLayer = "client content loaders";

    /// <summary>The name the purchase chain registers its engine-reset step under.</summary>
    public const string PurchasesResetLayer = "client purchases";

    /// <summary>Sets every client hook. Running it again sets the same values.</summary>
    public static void Install()
    {
        // Lua host: scripts in bundle mode come from content bundles.
        LuaBundles.Open = ContentLuaBundle.Open;

        // Content facade.
        ReloadCleanup.ForceClearContent = ContentHooks.ForceClearContent;
        SceneServices.SetRendererSprite = ContentHooks.SetRendererSprite;
        GameObjectPool.LoadTemplateInstance = ContentHooks.LoadTemplateInstance;
        // Until the content facade owns the bundles, "GameManager" going away (a restart, the
        // quit) unloads every bundle the engine holds, the Lua bundles among them.
        GameManagerServices.UnloadAllBundles = static () => AssetBundle.UnloadAllAssetBundles(true);
        // An engine reset destroys every bundle, asset and template; the loaders forget their records.
        EngineRuntime.SetLayerReset(EngineResetLayer, ContentHooks.ResetLoaders);
        // Purchases: the store listener's process-wide state, the facade's manager and the check's callback.
        EngineRuntime.SetLayerReset(PurchasesResetLayer, PurchaseState.Reset);

        // Engine services of the utility library.
        SceneServices.LoadBuiltInResource = ResourceStore.Load;
        SceneServices.TopUIObject = UiPointer.TopObject;
        SceneServices.SetSkyBoxMaterial = SetSkyBoxMaterial;

        // Game manager and restart.
        GameManagerServices.RestartGame = ReloadGameManager.reload;
        GameManagerServices.RequestAdvertisingId = GameManagerServices.DesktopAdvertisingId;
        // The content updater: the patch chain's download, then the application of each package.
        GameManagerServices.CreateUpdater = static manager => new Upgrade(manager);
        // The phone activity's side of the update road: on a desktop, unpacking on a worker.
        AndroidPlugins.Activity = new DesktopPluginsActivity();
        // The content server's development root, when the settings name one, next to the system roots.
        TrustSettings.Apply(ClientSettings.Current);
        // A failed package download (already recorded by the frame step) offers restart or customer service.
        GameManagerServices.ReportDownloadFailure = static manager => manager.showCDNFailedDialog(true);

        // Socket layer (read from socket threads; each is one reference swapped whole). While the
        // content update runs the socket client queues no disconnect events.
        NetworkHooks.IsUpdatePatch = static () => GameManager.isUpdatePatch;
        NetworkHooks.RestartGame = ReloadGameManager.reload;

        // Tweens: the restart kills every tween (without completing it) before the Lua state closes,
        // so no tween callback or Lua getter and setter reaches a closed state.
        ReloadHooks.KillAllTweens = static () => Engine.Tweening.Tweens.KillAll();

        // Waiting: see Waiting for what each needs.
        SceneServices.Raycast = null;
        GameManagerServices.LoadLanguageFonts = null;
        GameManagerServices.KeepScreenOn = null;
        ReloadHooks.ResetTextInputHandlers = null;
        ReloadHooks.ReleaseRichTextCaches = null;
        // Never null: its setter keeps a call that does nothing.
        NetworkHooks.GateConnectFailed = null!;
    }

    static void SetSkyBoxMaterial(Component component, Material? material)
    {
        if (component is Skybox sky) sky.material = material;
        else Engine.Logging.Log.Warning("Util.setSkyBox: " + component.name + " has no sky box component");
    }
}
