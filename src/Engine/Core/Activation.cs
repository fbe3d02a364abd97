namespace Engine.Core;

/// <summary>
/// Keeps activeInHierarchy right and delivers the callbacks that follow from a change: Awake on first
/// activity, OnEnable/OnDisable, and stopping routines of deactivated objects.
/// </summary>
internal static class Activation
{
    internal static bool Compute(GameObject go)
    {
        if (!go._activeSelf || go._destroyed) return false;
        var parent = go._transform._parent;
        return parent is not null ? parent._gameObject._activeInHierarchy : go._scene.IsLive;
    }

    /// <summary>
    /// Recomputes the state of <paramref name="root"/> and its subtree. All flags are settled before any
    /// callback runs, so an Awake sees the final state of the whole hierarchy; callbacks then go parent first.
    /// </summary>
    internal static void Refresh(GameObject root)
    {
        bool now = Compute(root);
        if (now == root._activeInHierarchy) return;
        var changed = ListPool<GameObject>.Rent();
        Collect(root, now, changed);
        var components = ListPool<Component>.Rent();
        foreach (var go in changed) Dispatch(go, now, components);
        ListPool<Component>.Return(components);
        ListPool<GameObject>.Return(changed);
    }

    static void Collect(GameObject go, bool now, List<GameObject> changed)
    {
        go._activeInHierarchy = now;
        changed.Add(go);
        var children = go._transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i]._gameObject;
            if (Compute(child) != child._activeInHierarchy) Collect(child, now, changed);
        }
    }

    static void Dispatch(GameObject go, bool activated, List<Component> scratch)
    {
        // A callback earlier in this pass may have flipped this object again; its own pass handled it.
        if (go._destroyed || go._activeInHierarchy != activated) return;
        scratch.Clear();
        scratch.AddRange(go._components);
        foreach (var c in scratch)
        {
            if (c is not Behaviour b || b._destroyed) continue;
            if (!activated) Routines.RoutineScheduler.StopAll(b);
            b.RefreshLifecycle();
        }
        scratch.Clear();
    }
}
