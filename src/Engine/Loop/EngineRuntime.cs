using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using Engine.Scenes;

namespace Engine.Loop;

using Time = Engine.Time.Time;

/// <summary>
/// The engine world as a whole: tearing it down between tests, and the application-level broadcasts
/// (focus, pause, quit) that the platform layer forwards to every live behaviour.
/// </summary>
public static class EngineRuntime
{
    // The layers above the engine (the client's loaders) that keep records of engine objects, by layer
    // name, in the order their host registered them. Set from the host's wiring, never from static
    // constructors: what a reset clears must not depend on which types happened to be touched before.
    static readonly List<(string layer, Action reset)> s_layerResets = new();

    /// <summary>True once <see cref="NotifyQuit"/> ran.</summary>
    public static bool isQuitting { get; private set; }

    /// <summary>
    /// Moves on every <see cref="Reset"/>, after the engine's own subsystems are cleared and before the layers'
    /// steps run. A layer that keeps records of engine objects and sees it moved knows that every object it
    /// recorded is gone, whether or not its host registered a reset step for it.
    /// </summary>
    public static int worldGeneration { get; private set; }

    /// <summary>
    /// Destroys every object in every scene (with OnDisable/OnDestroy), clears the update lists, routines,
    /// deferred destroys, scene requests, frame hooks, the main-thread queue, layer names and the asset
    /// resolver, and resets time (to <paramref name="clock"/> when given). The calling thread becomes the main thread.
    /// Then the engine's subsystems are cleared, always the same list in the same order whatever ran
    /// before (the list is the block of Reset calls below, in that order); then <see cref="worldGeneration"/> moves on;
    /// last the layers registered with <see cref="SetLayerReset"/>.
    /// </summary>
    public static void Reset(Engine.Time.IClock? clock = null)
    {
        SceneManager.Reset();
        DestroyQueue.Clear();
        Lifecycle.Reset();
        RoutineScheduler.Reset();
        FrameLoop.Reset();
        Time.Reset(clock);
        MainThread.Clear();
        MainThread.Capture();
        LayerMask.ResetNames();
        ObjectFormat.AssetResolver = null;
        isQuitting = false;

        Engine.Content.BundleRegistry.Reset();
        Engine.UI.CanvasUpdateRegistry.Reset();
        Engine.UI.Selectable.ResetAll();
        Engine.UI.Events.EventSystem.ResetAll();
        Engine.UI.Events.RaycasterManager.Reset();
        Engine.Rendering.WorldRenderPass.ResetAll();
        Engine.Audio.AudioSystem.Reset();
        Engine.Tweening.Tweens.Reset();
        Engine.Input.Gestures.GestureInput.Reset();
        Engine.Hosting.EngineServices.Reset();
        Engine.Net.WebRequestPump.Reset();
        Engine.Platform.DevicePlatform.ResetTextInput();
        // The store, sign-in and game services are made again: a shown store or sign-in dialog is abandoned
        // with its answer (the scripts that waited for it are gone), and purchases still pending come back from
        // the purchases file at the next initialisation.
        Engine.Platform.Purchasing.Purchasing.Reset();
        Engine.Platform.SignIn.SocialSignIn.Reset();
        Engine.Platform.GameServices.GameServices.Reset();
        Engine.Physics.Physics.Reset();
        Engine.Navigation.NavWorld.Reset();
        worldGeneration++;

        (string layer, Action reset)[] layers;
        lock (s_layerResets) layers = s_layerResets.ToArray();
        foreach (var (layer, reset) in layers)
        {
            try { reset(); }
            catch (Exception ex) { Log.Exception(ex, $"engine reset of the {layer} layer"); }
        }
    }

    /// <summary>
    /// Registers (or, with null, removes) the reset step of a layer above the engine that keeps records of
    /// engine objects; <see cref="Reset"/> runs it after the engine's own subsystems. Registering a layer
    /// again replaces its step in place.
    /// </summary>
    public static void SetLayerReset(string layer, Action? reset)
    {
        ArgumentException.ThrowIfNullOrEmpty(layer);
        lock (s_layerResets)
        {
            int i = s_layerResets.FindIndex(e => e.layer == layer);
            if (reset is null) { if (i >= 0) s_layerResets.RemoveAt(i); }
            else if (i >= 0) s_layerResets[i] = (layer, reset);
            else s_layerResets.Add((layer, reset));
        }
    }

    /// <summary>The layers whose reset steps <see cref="Reset"/> runs, in order.</summary>
    public static IReadOnlyList<string> layerResets
    {
        get { lock (s_layerResets) return s_layerResets.Select(e => e.layer).ToArray(); }
    }

    /// <summary>Sends OnApplicationFocus to every active-and-enabled behaviour.</summary>
    public static void NotifyFocus(bool hasFocus) => Broadcast(LifecycleEvent.OnApplicationFocus, hasFocus);

    /// <summary>Sends OnApplicationPause to every active-and-enabled behaviour.</summary>
    public static void NotifyPause(bool paused) => Broadcast(LifecycleEvent.OnApplicationPause, paused);

    /// <summary>Sends OnApplicationQuit to every active-and-enabled behaviour (once).</summary>
    public static void NotifyQuit()
    {
        if (isQuitting) return;
        isQuitting = true;
        Broadcast(LifecycleEvent.OnApplicationQuit, false);
    }

    /// <summary>Quits (if not yet) and destroys every object, so OnDisable and OnDestroy run before the process ends.</summary>
    public static void Shutdown()
    {
        NotifyQuit();
        SceneManager.Reset();
        DestroyQueue.Clear();
        RoutineScheduler.Reset();
    }

    /// <summary>Counts of the engine's working lists, for diagnostics overlays.</summary>
    public static EngineStats GetStats() => new(
        Lifecycle.Updates.Count, Lifecycle.LateUpdates.Count, Lifecycle.FixedUpdates.Count,
        Lifecycle.PendingStartCount, RoutineScheduler.WaitingCount, DestroyQueue.Count, SceneManager.PendingRequestCount);

    static void Broadcast(LifecycleEvent e, bool flag)
    {
        var targets = new List<Behaviour>();
        ObjectFinder.ForEachObject(includeInactive: false, go =>
        {
            foreach (var c in go._components)
                if (c is Behaviour { _live: true } b) targets.Add(b);
        });
        foreach (var b in targets)
            if (b._live && !b._destroyed) Lifecycle.Call(b, e, flag);
    }
}

/// <summary>A snapshot of the engine's working lists.</summary>
public readonly record struct EngineStats(
    int updateCount, int lateUpdateCount, int fixedUpdateCount, int pendingStartCount,
    int waitingRoutineCount, int pendingDestroyCount, int pendingSceneRequestCount);
