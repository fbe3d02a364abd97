/*
 * Finds components by type on one object, in its subtree or along its chain of ancestors by
 * scanning the _components lists; nothing is cached, so the cost grows with the components
 * visited. The single look-ups stop at the first match. The plural ones gather through
 * AppendComponents, which adds without clearing, so one list can collect from many objects.
 * Downward searches recurse over _transform._children and upward ones loop over _parent. Both
 * check _activeInHierarchy unless includeInactive is set, whereas look-ups on a single object
 * ignore the active state.
 */
namespace Engine.Core;

// Component look-ups. Generic forms match interfaces too; destroyed components are never returned.
public sealed partial class GameObject
{
    /// <summary>
    /// Matches come in list order, and slot 0 holds the transform, so asking for Component itself
    /// gives the transform, not the first component added later.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        if (type == null) return null;
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i]._destroyed) return list[i];
        return null;
    }

    /// <summary>By the type's short or full name ("Button" or "Engine.UI.Button"), matching base types too.</summary>
    public Component? GetComponent(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        foreach (var c in _components)
        {
            if (c._destroyed) continue;
            // Tries the exact type, then each base, and stops before EngineObject. With Button
            // deriving from Selectable, "Selectable" finds a Button. A short name ignores the
            // namespace, so of two types with the same short name the earlier component wins.
            for (var t = c.GetType(); t != null && t != typeof(EngineObject); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public bool TryGetComponent(Type type, out Component? component)
    {
        // A null type gives false, because GetComponent answers null for it.
        component = GetComponent(type);
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        // Goes through a private list, so the caller gets a snapshot that later changes to the
        // components do not alter; no match gives an empty array, not null.
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first), so a caller can reuse one list.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    public Component[] GetComponents(Type type)
    {
        var list = new List<Component>();
        AppendComponents(type, list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, as nothing below it can be
        // active in the hierarchy. GetComponent on the same object would still answer.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            // Searches one child's whole subtree before the next child, so a match on a grandchild
            // under child 0 beats a match on child 1 itself.
            var found = children[i]._gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (type == null || (!includeInactive && !_activeInHierarchy)) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i]._gameObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>This object's components and its descendants', depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Clears here and not in CollectInChildren, which calls itself for each child and would
        // wipe what was already gathered. An inactive object therefore leaves the list empty,
        // without stale entries.
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        // AppendComponents also ignores a null type, but testing here saves walking the whole
        // subtree for nothing.
        if (type != null) CollectInChildren(type, includeInactive, list);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t._parent)
        {
            var go = t._gameObject;
            // Skips this object but keeps climbing, since an ancestor of an inactive object may be
            // active: from an inactive child under an active parent, the parent's component is
            // found.
            if (!includeInactive && !go._activeInHierarchy) continue;
            var found = go.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        if (type == null) return null;
        for (var t = _transform; t is not null; t = t._parent)
        {
            var go = t._gameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            var found = go.GetComponent(type);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>This object's components and its ancestors', nearest first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = _transform; t is not null; t = t._parent)
        {
            var go = t._gameObject;
            // The climb starts at the object's own transform, so its components precede those of
            // its parent.
            if (includeInactive || go._activeInHierarchy) go.AppendComponents(list);
        }
        return list.ToArray();
    }

    public Component[] GetComponentsInParent(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        if (type == null) return list.ToArray();
        for (var t = _transform; t is not null; t = t._parent)
        {
            var go = t._gameObject;
            if (includeInactive || go._activeInHierarchy) go.AppendComponents(type, list);
        }
        return list.ToArray();
    }

    internal void AppendComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    internal void AppendComponents(Type type, List<Component> results)
    {
        if (type == null) return;
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) results.Add(c);
    }

    void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        // Adds the object's own components before those of its children, which gives parent-first
        // order in the result.
        AppendComponents(results);
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++) children[i]._gameObject.CollectInChildren(includeInactive, results);
    }

    void CollectInChildren(Type type, bool includeInactive, List<Component> results)
    {
        if (!includeInactive && !_activeInHierarchy) return;
        AppendComponents(type, results);
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++) children[i]._gameObject.CollectInChildren(type, includeInactive, results);
    }
}
