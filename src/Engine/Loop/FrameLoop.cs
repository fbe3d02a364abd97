using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using Engine.Scenes;

namespace Engine.Loop;

using Time = Engine.Time.Time;

/// <summary>The steps of one frame, in the order <see cref="FrameLoop.RunFrame(float)"/> takes them.</summary>
public enum FrameStep
{
    MainThreadQueue,
    SceneRequests,
    FrameStartHooks,
    InputHooks,
    PhysicsHooks,
    FixedUpdate,
    TriggersHooks,
    WaitForFixedUpdate,
    Start,
    Update,
    UpdateHooks,
    Routines,
    LateUpdate,
    LateUpdateHooks,
    LayoutHooks,
    DrawHooks,
    EndOfFrameRoutines,
    DeferredDestroys,
    FrameEndHooks,
}

/// <summary>
/// Runs frames on the main thread. The host calls <see cref="RunFrame()"/> once per displayed frame
/// (or <see cref="RunFrame(float)"/> with an explicit delta, as tests do). The order is written down in
/// src/Engine/README.md and checked by a test.
/// </summary>
public static class FrameLoop
{
    /// <summary>A frame never runs more fixed steps than this, whatever the time scale asks.</summary>
    public const int MaxFixedStepsPerFrame = 100;

    static readonly FrameHooks s_hooks = new();
    static double s_lastClock = -1;
    static bool s_inFrame;
    static int s_targetFrameRate = -1;

    /// <summary>Frames per second the host should pace to; -1 leaves it to vsync or runs unlimited.</summary>
    public static int targetFrameRate
    {
        get => s_targetFrameRate;
        set
        {
            var v = value <= 0 ? -1 : value;
            if (v == s_targetFrameRate) return;
            s_targetFrameRate = v;
            try { targetFrameRateChanged?.Invoke(v); }
            catch (Exception ex) { Log.Exception(ex, "targetFrameRateChanged handler"); }
        }
    }

    /// <summary>Raised when <see cref="targetFrameRate"/> changes, so the window back end can apply it.</summary>
    public static event Action<int>? targetFrameRateChanged;

    /// <summary>Raised as each step begins; for diagnostics and the frame-order test. Costs a null check when unused.</summary>
    public static event Action<FrameStep>? StepStarting;

    /// <summary>True while a frame runs.</summary>
    public static bool isInFrame => s_inFrame;

    /// <summary>Registers <paramref name="action"/> at <paramref name="phase"/>; lower orders run first. Dispose the result to remove it.</summary>
    public static IDisposable AddHook(FramePhase phase, Action action, int order = 0, string? name = null)
    {
        if (action is null || !Enum.IsDefined(phase))
        {
            Log.Warning($"FrameLoop.AddHook: {(action is null ? "the action is null" : $"{phase} is not a frame phase")}; nothing added");
            return new HookHandle(phase, null);
        }
        s_hooks.Add(phase, action, order, name);
        return new HookHandle(phase, action);
    }

    public static bool RemoveHook(FramePhase phase, Action action) => action is not null && s_hooks.Remove(phase, action);

    public static int HookCount(FramePhase phase) => s_hooks.Count(phase);

    /// <summary>Runs a frame whose length is the real time since the previous one, from <see cref="Time.clock"/>.</summary>
    public static void RunFrame()
    {
        var now = Time.clock.Now;
        var delta = s_lastClock < 0 ? 0.0 : now - s_lastClock;
        s_lastClock = now;
        RunFrame((float)delta);
    }

    /// <summary>Runs one frame that took <paramref name="deltaTime"/> real seconds.</summary>
    public static void RunFrame(float deltaTime)
    {
        if (s_inFrame)
        {
            Log.Warning("FrameLoop.RunFrame called from inside a frame; ignored");
            return;
        }
        s_inFrame = true;
        try
        {
            Time.BeginFrame(deltaTime);
            var observer = StepStarting;

            observer?.Invoke(FrameStep.MainThreadQueue);
            MainThread.Drain();
            observer?.Invoke(FrameStep.SceneRequests);
            SceneManager.ProcessRequests();
            observer?.Invoke(FrameStep.FrameStartHooks);
            s_hooks.Run(FramePhase.FrameStart);
            observer?.Invoke(FrameStep.InputHooks);
            s_hooks.Run(FramePhase.Input);

            RunFixedSteps(observer);

            observer?.Invoke(FrameStep.Start);
            Lifecycle.RunStarts();
            observer?.Invoke(FrameStep.Update);
            Lifecycle.RunUpdates();
            observer?.Invoke(FrameStep.UpdateHooks);
            s_hooks.Run(FramePhase.Update);
            observer?.Invoke(FrameStep.Routines);
            RoutineScheduler.RunFrameWaits();
            observer?.Invoke(FrameStep.LateUpdate);
            Lifecycle.RunLateUpdates();
            observer?.Invoke(FrameStep.LateUpdateHooks);
            s_hooks.Run(FramePhase.LateUpdate);
            observer?.Invoke(FrameStep.LayoutHooks);
            s_hooks.Run(FramePhase.Layout);
            observer?.Invoke(FrameStep.DrawHooks);
            s_hooks.Run(FramePhase.Draw);
            observer?.Invoke(FrameStep.EndOfFrameRoutines);
            RoutineScheduler.RunEndOfFrame();
            observer?.Invoke(FrameStep.DeferredDestroys);
            DestroyQueue.Flush();
            observer?.Invoke(FrameStep.FrameEndHooks);
            s_hooks.Run(FramePhase.FrameEnd);
        }
        catch (Exception ex)
        {
            // Every callback is guarded on its own; this only catches faults in the engine itself.
            Log.Exception(ex, "frame loop");
        }
        finally
        {
            Time.EndFixedStep();
            s_inFrame = false;
        }
    }

    static void RunFixedSteps(Action<FrameStep>? observer)
    {
        int steps = 0;
        while (Time.TryBeginFixedStep())
        {
            try
            {
                observer?.Invoke(FrameStep.PhysicsHooks);
                s_hooks.Run(FramePhase.Physics);
                observer?.Invoke(FrameStep.FixedUpdate);
                Lifecycle.RunFixedUpdates();
                observer?.Invoke(FrameStep.TriggersHooks);
                s_hooks.Run(FramePhase.Triggers);
                observer?.Invoke(FrameStep.WaitForFixedUpdate);
                RoutineScheduler.RunFixedUpdate();
            }
            finally
            {
                Time.EndFixedStep();
            }
            if (++steps >= MaxFixedStepsPerFrame)
            {
                Time.DropFixedBacklog();
                break;
            }
        }
    }

    internal static void Reset()
    {
        s_hooks.Clear();
        s_lastClock = -1;
        s_inFrame = false;
        s_targetFrameRate = -1;
        targetFrameRateChanged = null;
        StepStarting = null;
    }

    sealed class HookHandle : IDisposable
    {
        FramePhase _phase;
        Action? _action;

        public HookHandle(FramePhase phase, Action? action)
        {
            _phase = phase;
            _action = action;
        }

        public void Dispose()
        {
            if (_action is null) return;
            s_hooks.Remove(_phase, _action);
            _action = null;
        }
    }
}
