/*
 * Takes objects out of the world, either at once through DestroyNow or later through Enqueue and
 * Flush. Flush moves delayed entries that are due into the immediate queue, then hands each queued
 * object to DestroyNow, which picks the teardown by kind. Teardown sets _destroying before the
 * callbacks and _destroyed after them, so callbacks still see a live object while nothing can
 * bring it back to life.
 */
using Engine.Logging;

namespace Engine.Core;

using Time = Engine.Time.Time;

/// <summary>
/// Deferred and immediate destruction. Deferred destroys run in the frame's last phase;
/// delayed ones once their scaled time has come.
/// </summary>
internal static class DestroyQueue
{
    /// <summary>
    /// Flush swaps these two lists, so a Destroy called from a callback adds to one while the other
    /// is being enumerated.
    /// </summary>
    static List<EngineObject> s_queued = new();
    static List<EngineObject> s_running = new();
    static readonly List<(EngineObject Target, double Due)> s_delayed = new();

    internal static int Count => s_queued.Count + s_delayed.Count;

    internal static void Enqueue(EngineObject? obj, float delay)
    {
        if (obj is null || obj._destroyed) return;
        if (obj is Transform t)
        {
            Log.Warning($"Can't destroy the Transform of '{t.name}'; destroy its GameObject instead");
            return;
        }
        // Zero, negative and positive infinite delays all skip the timed list and go to the next
        // Flush.
        if (delay > 0f && !float.IsPositiveInfinity(delay))
        {
            s_delayed.Add((obj, Time.timeAsDouble + delay));
            return;
        }
        // The flag keeps an object from being queued twice. Timed entries are not checked for
        // duplicates; a later one is dropped above once its target is destroyed.
        if (obj._destroyQueued) return;
        obj._destroyQueued = true;
        s_queued.Add(obj);
    }

    /// <summary>Runs the destroys that are due. Destroys requested by OnDestroy run in the same pass.</summary>
    internal static void Flush()
    {
        if (s_delayed.Count > 0)
        {
            double now = Time.timeAsDouble;
            int w = 0;
            // Compacts in place, keeping the order of entries not yet due. With due times 1, 5, 2
            // and now = 3, the entry due at 5 moves to slot 0, w ends at 1 and the last two slots
            // are removed.
            for (int r = 0; r < s_delayed.Count; r++)
            {
                var entry = s_delayed[r];
                if (entry.Due <= now) Enqueue(entry.Target, 0f);
                else s_delayed[w++] = entry;
            }
            s_delayed.RemoveRange(w, s_delayed.Count - w);
        }
        // Each round handles what the previous round's callbacks queued. The limit stops callbacks
        // that keep queueing new objects from hanging the frame; what is left waits for the next
        // Flush.
        for (int round = 0; round < 32 && s_queued.Count > 0; round++)
        {
            (s_queued, s_running) = (s_running, s_queued);
            foreach (var obj in s_running)
            {
                obj._destroyQueued = false;
                DestroyNow(obj);
            }
            s_running.Clear();
        }
    }

    internal static void Clear()
    {
        // Without this reset, a later Destroy of the same object would be ignored as already
        // queued.
        foreach (var o in s_queued) o._destroyQueued = false;
        s_queued.Clear();
        s_running.Clear();
        s_delayed.Clear();
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        // The _destroying test ends re-entrant calls, such as a callback destroying the object
        // whose teardown is running.
        if (obj is null || obj._destroyed || obj._destroying) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t: Log.Warning($"Can't destroy the Transform of '{t.name}'; destroy its GameObject instead"); break;
            case Component c: DestroyComponent(c); break;
            default:
                obj._destroying = true;
                obj.RunObjectDestroyed();
                obj._destroyed = true;
                break;
        }
    }

    static void DestroyGameObject(GameObject root)
    {
        var nodes = ListPool<GameObject>.Rent();
        CollectSubtree(root, nodes);
        // Marking the whole subtree first makes every host count as inactive, so RefreshLifecycle
        // below can only deliver OnDisable, never Awake or OnEnable.
        foreach (var go in nodes) go._destroying = true;

        var scratch = ListPool<Component>.Rent();
        // OnDisable for the whole subtree first, then OnDestroy, both parent first.
        foreach (var go in nodes)
        {
            scratch.Clear();
            // Iterates a copy, since callbacks may add or remove components.
            scratch.AddRange(go._components);
            foreach (var c in scratch)
            {
                if (c is not Behaviour b || b._destroyed) continue;
                Routines.RoutineScheduler.StopAll(b);
                b.RefreshLifecycle();
            }
        }
        foreach (var go in nodes)
        {
            scratch.Clear();
            scratch.AddRange(go._components);
            // Skips behaviours that never had Awake, and those an earlier callback already
            // destroyed on their own, so OnDestroy is not repeated.
            foreach (var c in scratch)
                if (c is Behaviour { _awoken: true, _destroyed: false } b) Lifecycle.Call(b, LifecycleEvent.OnDestroy);
        }
        ListPool<Component>.Return(scratch);

        foreach (var go in nodes)
        {
            foreach (var c in go._components)
            {
                if (c is Behaviour b)
                {
                    Lifecycle.Unregister(b);
                    b._live = false;
                }
                c._destroyed = true;
            }
            go._activeInHierarchy = false;
            go._destroyed = true;
        }
        ListPool<GameObject>.Return(nodes);

        // Only the root is unlinked from its parent or scene; links inside the destroyed subtree
        // stay as they are.
        var transform = root._transform;
        var parent = transform._parent;
        if (parent is not null)
        {
            parent.RemoveChildLink(transform);
            transform._parent = null;
            // A parent that is itself being torn down gets no notice of the lost child.
            if (!parent._destroyed && !parent._gameObject._destroying) parent.ChildrenChanged();
        }
        else
        {
            root._scene.RemoveRoot(root);
        }
    }

    static void CollectSubtree(GameObject go, List<GameObject> nodes)
    {
        nodes.Add(go);
        var children = go._transform._children;
        for (int i = 0; i < children.Count; i++) CollectSubtree(children[i]._gameObject, nodes);
    }

    static void DestroyComponent(Component c)
    {
        c._destroying = true;
        if (c is Behaviour b)
        {
            Routines.RoutineScheduler.StopAll(b);
            // With _destroying set, this delivers OnDisable if the behaviour was live. OnDestroy
            // follows while the component is still attached to its object.
            b.RefreshLifecycle();
            if (b._awoken) Lifecycle.Call(b, LifecycleEvent.OnDestroy);
            Lifecycle.Unregister(b);
            b._live = false;
        }
        c._gameObject?.RemoveComponent(c);
        c._destroyed = true;
    }
}
