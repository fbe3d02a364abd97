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
    /// <summary>Raised at the end of <see cref="Reset"/>; subsystems clear their own state and re-register frame hooks here.</summary>
    public static event Action? AfterReset;

    /// <summary>True once <see cref="NotifyQuit"/> ran.</summary>
    public static bool isQuitting { get; private set; }

    /// <summary>
    /// Destroys every object in every scene (with OnDisable/OnDestroy), clears the update lists, routines,
    /// deferred destroys, scene requests, frame hooks, the main-thread queue, layer names and the asset
    /// resolver, and resets time (to <paramref name="clock"/> when given). The calling thread becomes the main thread.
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
        try { AfterReset?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "EngineRuntime.AfterReset handler"); }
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
