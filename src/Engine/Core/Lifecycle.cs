/*
 * Takes behaviours from their first activation to their per-frame callbacks. QueueStart puts one
 * on a pending list; RunStarts drains that list, runs Start and registers the behaviour in the
 * update lists its type needs, which RunUpdates and its siblings then run. Call turns an exception
 * from a callback into a log entry, so one failing Start does not stop the others. The lists are
 * static, and Reset empties them.
 */
using Engine.Logging;

namespace Engine.Core;

internal enum LifecycleEvent
{
    Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy,
    OnApplicationFocus, OnApplicationPause, OnApplicationQuit, OnTransformParentChanged, OnTransformChildrenChanged,
}

/// <summary>The engine's lists of behaviours waiting for Start and taking per-frame callbacks, and safe dispatch.</summary>
internal static class Lifecycle
{
    internal static readonly UpdateList Updates = new(UpdateKind.Update);
    internal static readonly UpdateList LateUpdates = new(UpdateKind.LateUpdate);
    internal static readonly UpdateList FixedUpdates = new(UpdateKind.FixedUpdate);

    /// <summary>
    /// Two lists trade places in RunStarts: it goes through one while Start methods queue new
    /// behaviours into the other. With a single list, that Add would break the running foreach.
    /// </summary>
    static List<Behaviour> s_pendingStart = new();
    static List<Behaviour> s_starting = new();

    /// <summary>Calls a lifecycle method, logging (never propagating) what it throws.</summary>
    internal static void Call(Behaviour b, LifecycleEvent e, bool flag = false)
    {
        try
        {
            // Only the focus and pause cases read flag; the rest ignore it.
            switch (e)
            {
                case LifecycleEvent.Awake: b.Awake(); break;
                case LifecycleEvent.OnEnable: b.OnEnable(); break;
                case LifecycleEvent.Start: b.Start(); break;
                case LifecycleEvent.Update: b.Update(); break;
                case LifecycleEvent.LateUpdate: b.LateUpdate(); break;
                case LifecycleEvent.FixedUpdate: b.FixedUpdate(); break;
                case LifecycleEvent.OnDisable: b.OnDisable(); break;
                case LifecycleEvent.OnDestroy: b.OnDestroy(); break;
                case LifecycleEvent.OnApplicationFocus: b.OnApplicationFocus(flag); break;
                case LifecycleEvent.OnApplicationPause: b.OnApplicationPause(flag); break;
                case LifecycleEvent.OnApplicationQuit: b.OnApplicationQuit(); break;
                case LifecycleEvent.OnTransformParentChanged: b.OnTransformParentChanged(); break;
                case LifecycleEvent.OnTransformChildrenChanged: b.OnTransformChildrenChanged(); break;
            }
        }
        catch (Exception ex)
        {
            Report(ex, b, e);
        }
    }

    internal static void Report(Exception ex, Behaviour b, LifecycleEvent e)
    {
        string where;
        // If building the description throws, the event name alone is used, so the original
        // exception still reaches the log.
        try { where = $"{e} of {b.GetType().Name} on '{b.name}'"; }
        catch { where = e.ToString(); }
        Log.Exception(ex, where);
    }

    internal static void QueueStart(Behaviour b)
    {
        // Two calls before the next start phase leave one entry.
        if (b._pendingStart) return;
        b._pendingStart = true;
        s_pendingStart.Add(b);
    }

    internal static void Register(Behaviour b)
    {
        var info = b._typeInfo;
        if (info.HasUpdate) Updates.Add(b);
        if (info.HasLateUpdate) LateUpdates.Add(b);
        if (info.HasFixedUpdate) FixedUpdates.Add(b);
    }

    internal static void Unregister(Behaviour b)
    {
        // A slot of zero or more marks membership, so a behaviour that is in some lists or none
        // can be passed here.
        if (b._slotUpdate >= 0) Updates.Remove(b);
        if (b._slotLateUpdate >= 0) LateUpdates.Remove(b);
        if (b._slotFixedUpdate >= 0) FixedUpdates.Remove(b);
    }

    /// <summary>
    /// Runs Start for every behaviour that became active-and-enabled since the last start phase, then enters
    /// it into the update lists. Behaviours that appear during these Starts get theirs in the same phase.
    /// </summary>
    internal static void RunStarts()
    {
        // Start of A may queue B, which runs in the next round. The limit of 32 keeps a chain of
        // Starts that always queue more from hanging the frame; what is left waits for the next
        // call.
        for (int round = 0; round < 32 && s_pendingStart.Count > 0; round++)
        {
            (s_pendingStart, s_starting) = (s_starting, s_pendingStart);
            foreach (var b in s_starting)
            {
                // Cleared before the checks, so that a behaviour skipped below can be queued again
                // later.
                b._pendingStart = false;
                // Disabled or destroyed before its first frame: no Start until it is enabled again.
                if (b._destroyed || !b._live || b._started) continue;
                // Set before the call, so a Start that throws, or that gets its behaviour queued
                // again, is not run twice.
                b._started = true;
                if (b._typeInfo.HasStart) Call(b, LifecycleEvent.Start);
                // Checked again because Start may have disabled or destroyed its own behaviour.
                // Types without a Start are registered here too.
                if (b._live && !b._destroyed) Register(b);
            }
            s_starting.Clear();
        }
    }

    internal static void RunUpdates() => Updates.Run<InvokeUpdate>();
    internal static void RunLateUpdates() => LateUpdates.Run<InvokeLateUpdate>();
    internal static void RunFixedUpdates() => FixedUpdates.Run<InvokeFixedUpdate>();

    internal static int PendingStartCount => s_pendingStart.Count;

    internal static void Reset()
    {
        // Without this, QueueStart would take these behaviours for already queued and turn them
        // away.
        foreach (var b in s_pendingStart) b._pendingStart = false;
        s_pendingStart.Clear();
        s_starting.Clear();
        Updates.Clear();
        LateUpdates.Clear();
        FixedUpdates.Clear();
    }
}
