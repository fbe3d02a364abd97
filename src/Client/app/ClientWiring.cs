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
        new("GameManagerServices.KeepScreenOn", "a device service that keeps the screen from sleeping"),
        // Flying objects: the frame step runs the layer trigger arbitration first, once the trigger system exists.
    ];

    /// <summary>The name the client's loaders register their engine-reset step under.</summary>
    public const string EngineResetLayer = "client content loaders";

    /// <summary>The name the text widgets register their engine-reset step under.</summary>
    public const string TextWidgetsResetLayer = "client text widgets";
    /// <summary>The name the purchase chain registers its engine-reset step under.</summary>
    public const string PurchasesResetLayer = "client purchases";
    /// <summary>The name the backdrops and world markers register their engine-reset step under.</summary>
    public const string UiSceneObjectsResetLayer = "client ui backdrops and markers";
    /// <summary>The name registration and the notice pull register their engine-reset step under.</summary>
    public const string OperatorServicesResetLayer = "client registration and notices";

    /// <summary>The name the trigger arbitration registers its engine-reset step under.</summary>
    public const string TriggerArbitrationResetLayer = "client trigger arbitration";

    /// <summary>The name the cars' start-point flags register their engine-reset step under.</summary>
    public const string CarStartPointResetLayer = "client car start point";
    /// <summary>The name the sign-in facades register their engine-reset step under.</summary>
    public const string SignInResetLayer = "client sign-in";

    /// <summary>The name the touch camera modes register their engine-reset step under.</summary>
    public const string CamerasResetLayer = "client cameras";

    /// <summary>The name the developer test scenes register their engine-reset step under.</summary>
    public const string DevScenesResetLayer = "client developer scenes";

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
        // Touch cameras: the shared ground point, the focus-complete callback and the switcher instance.
        EngineRuntime.SetLayerReset(CamerasResetLayer, Vantor.Cameras.CameraBase.ResetStatics);
        // Registration and notices: their callbacks and the operator settings read.
        EngineRuntime.SetLayerReset(OperatorServicesResetLayer, OperatorServicesState.Reset);

        // Engine services of the utility library.
        SceneServices.LoadBuiltInResource = ResourceStore.Load;
        SceneServices.TopUIObject = UiPointer.TopObject;
        SceneServices.SetSkyBoxMaterial = SetSkyBoxMaterial;
        // The engine's physics queries: the nearest collider on the default ray-cast layers, at any distance.
        SceneServices.Raycast = RaycastObject;

        // Game manager and restart.
        GameManagerServices.RestartGame = ReloadGameManager.reload;
        GameManagerServices.RequestAdvertisingId = GameManagerServices.DesktopAdvertisingId;
        // The content updater: the patch chain's download, then the application of each package.
        GameManagerServices.CreateUpdater = static manager => new Upgrade(manager);
        // The text widgets' font configuration, read once the content facade is up.
        GameManagerServices.LoadLanguageFonts = FontUtil.InitConfig;
        EngineRuntime.SetLayerReset(TextWidgetsResetLayer, TextWidgets.Reset);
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
        // A connect that could not even start is a gate-connect failure for the telemetry records.
        NetworkHooks.GateConnectFailed = LogRecord.GateConnectFailed;

        // Tweens: the restart kills every tween (without completing it) before the Lua state closes,
        // so no tween callback or Lua getter and setter reaches a closed state.
        ReloadHooks.KillAllTweens = static () => Engine.Tweening.Tweens.KillAll();

        // Text input: the restart leaves each of the overlay's prepare, show and send-key events with a
        // single handler that does nothing, so no keyboard event reaches a controller of the old game.
        ReloadHooks.ResetTextInputHandlers = Engine.Platform.TextInputEvents.ResetHandlers;
        // The desktop keyboard's height, when the settings give one.
        KeyboardSettings.Apply(ClientSettings.Current);
        // A simulated notch and bottom inset, when the settings give them.
        ScreenSettings.Apply(ClientSettings.Current);
        // Rich text: overlay objects are instances of the content's "EmojiImage" template; the restart empties
        // the shared overlay pools.
        EmojiText.RichTextHooks.CreateOverlayObject = static parent =>
            LuaHelper.GetResManager()?.LoadPrefabSync(EmojiText.RichTextHooks.TemplateName, parent);
        ReloadHooks.ReleaseRichTextCaches = EmojiText.EmojiText.release;

        // Device tools: where ICMP is not allowed, the desktop ping times a connect to the game server's port.
        Engine.Platform.DevicePlatform.PingFallbackPort = AppConst.GameServerPort;

        // Triggers: the arbitration's pairs and queues belong to the world (and the Lua state) being torn down.
        EngineRuntime.SetLayerReset(TriggerArbitrationResetLayer, GamePlay.CollisionLayerController.ResetAll);
        // Backdrops and world markers: the shared backdrop host and the UI camera, canvas and layer the
        // markers found are forgotten on a reset, so the next world's are found again.
        EngineRuntime.SetLayerReset(UiSceneObjectsResetLayer, static () =>
        {
            ScriptApi.ShowUIGlasses.ResetStatics();
            ScriptApi.UIFollowObj.ResetStatics();
        });

        // Cars: whether a car or a bus stands at the start point belongs to the world being torn down.
        EngineRuntime.SetLayerReset(CarStartPointResetLayer, ScriptApi.CarStartPointDetect.ResetStatics);

        // The flying-object manager's frame step runs the triggers' per-layer arbitration first.
        GamePlay.FlyObjAnimManager.RunTriggerArbitration = GamePlay.CollisionLayerController.Update;
        // Rewarded ads, attribution and the support desk: the desktop ad network as the settings
        // shape it, the token table from the built-in resources, and the launch's attribution stage
        // on the game's attribution controller.
        AdsSettings.Apply(ClientSettings.Current);
        AdjustController.LoadTokenTable = AnalyticsInfo.LoadBuiltIn;
        AttributionSdk.Current = new AdjustAttributionSdk();

        // Developer test scenes: the open scenes belong to the world being torn down.
        EngineRuntime.SetLayerReset(DevScenesResetLayer, ScriptApi.DevScenes.Reset);

        // Sign-in and game services: the listener lists, the last id and token, the configuration and the
        // one-attempt flags go back to their start on a reset.
        EngineRuntime.SetLayerReset(SignInResetLayer, static () =>
        {
            SigninController.ResetStatics();
            SigninController.ResetServiceFlags();
        });

        // Waiting: see Waiting for what each needs.
        GameManagerServices.KeepScreenOn = null;
    }

    static GameObject? RaycastObject(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction) =>
        Engine.Physics.Physics.Raycast(origin, direction, out var hit) ? hit.gameObject : null;

    static void SetSkyBoxMaterial(Component component, Material? material)
    {
        if (component is Skybox sky) sky.material = material;
        else Engine.Logging.Log.Warning("Util.setSkyBox: " + component.name + " has no sky box component");
    }
}
