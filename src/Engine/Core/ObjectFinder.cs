/*
 * Looks up objects and components by walking the scenes that SceneManager.GetSearchScenes puts
 * into a pooled list, which is handed back in a finally block. Single lookups by name or tag use
 * FindActive, which stops at the first match. The collecting searches go through ForEachObject and
 * Walk, which pass each object reached to a callback. Both walks visit a parent before its
 * children and siblings in order, so the first result is the earliest in scene, root and child
 * order.
 */
using Engine.Scenes;

namespace Engine.Core;

/// <summary>Searches of the loaded scenes plus the kept objects; template prototypes are never found.</summary>
internal static class ObjectFinder
{
    /// <summary>
    /// Finds active objects only. A plain name matches at any depth, whereas a name containing a
    /// slash is a path that must start at a root.
    /// </summary>
    internal static GameObject? FindByName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var scenes = ListPool<SceneData>.Rent();
        SceneManager.GetSearchScenes(scenes);
        try
        {
            if (name.Contains('/'))
            {
                // "/A/B/C" becomes "A/B/C", giving rootName "A" and rest "B/C". "/A" leaves rest
                // empty, so the root itself is the answer.
                var path = name.TrimStart('/');
                var slash = path.IndexOf('/');
                var rootName = slash < 0 ? path : path[..slash];
                var rest = slash < 0 ? "" : path[(slash + 1)..];
                foreach (var scene in scenes)
                {
                    foreach (var root in scene.Roots)
                    {
                        // Roots may share a name, so a path that fails under one is tried under
                        // the next.
                        if (!root._activeInHierarchy || root.name != rootName) continue;
                        var t = rest.Length == 0 ? root._transform : root._transform.Find(rest);
                        // Transform.Find also returns inactive descendants, so activity is checked
                        // on the result.
                        if (t is not null && t._gameObject._activeInHierarchy) return t._gameObject;
                    }
                }
                return null;
            }
            foreach (var scene in scenes)
                foreach (var root in scene.Roots)
                    if (FindActive(root, go => go.name == name) is { } hit) return hit;
            return null;
        }
        finally
        {
            // Runs on the early returns and on exceptions too; the list must not be used after
            // this.
            ListPool<SceneData>.Return(scenes);
        }
    }

    internal static GameObject? FindWithTag(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return null;
        var scenes = ListPool<SceneData>.Rent();
        SceneManager.GetSearchScenes(scenes);
        try
        {
            foreach (var scene in scenes)
                foreach (var root in scene.Roots)
                    if (FindActive(root, go => go.CompareTag(tag)) is { } hit) return hit;
            return null;
        }
        finally
        {
            ListPool<SceneData>.Return(scenes);
        }
    }

    /// <summary>
    /// Returns an empty array, not null, when the tag is empty or nothing matches.
    /// </summary>
    internal static GameObject[] FindAllWithTag(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return Array.Empty<GameObject>();
        var results = new List<GameObject>();
        ForEachObject(includeInactive: false, go => { if (go.CompareTag(tag)) results.Add(go); });
        return results.ToArray();
    }

    /// <summary>
    /// The fresh list matters: with firstOnly, FindAll adds nothing to a list that already has
    /// entries.
    /// </summary>
    internal static object? FindFirst(Type type, bool includeInactive)
    {
        var results = new List<object>();
        FindAll(type, includeInactive, results, firstOnly: true);
        return results.Count > 0 ? results[0] : null;
    }

    /// <summary>
    /// Appends to results without clearing it. With firstOnly the walk still reaches the remaining
    /// objects, but each callback returns without adding.
    /// </summary>
    internal static void FindAll(Type type, bool includeInactive, List<object> results, bool firstOnly = false)
    {
        // GameObjects are not in any _components list, so they are collected directly.
        if (type == typeof(GameObject))
        {
            ForEachObject(includeInactive, go => { if (!firstOnly || results.Count == 0) results.Add(go); });
            return;
        }
        ForEachObject(includeInactive, go =>
        {
            if (firstOnly && results.Count > 0) return;
            foreach (var c in go._components)
            {
                // IsInstanceOfType accepts base classes and interfaces, so one object can
                // contribute several components. Disabled behaviours count as well, since
                // includeInactive concerns GameObjects alone.
                if (c._destroyed || !type.IsInstanceOfType(c)) continue;
                results.Add(c);
                if (firstOnly) return;
            }
        });
    }

    /// <summary>
    /// Every object in the searched scenes, depth first, skipping inactive subtrees unless asked.
    /// <paramref name="visit"/> must only collect: it may not change the hierarchy.
    /// </summary>
    internal static void ForEachObject(bool includeInactive, Action<GameObject> visit)
    {
        var scenes = ListPool<SceneData>.Rent();
        SceneManager.GetSearchScenes(scenes);
        try
        {
            foreach (var scene in scenes)
            {
                var roots = scene.Roots;
                for (int i = 0; i < roots.Count; i++) Walk(roots[i], includeInactive, visit);
            }
        }
        finally
        {
            ListPool<SceneData>.Return(scenes);
        }
    }

    /// <summary>
    /// An object that is destroyed, or inactive when those are not wanted, ends the descent there,
    /// and its children are not looked at.
    /// </summary>
    static void Walk(GameObject go, bool includeInactive, Action<GameObject> visit)
    {
        if (go._destroyed || (!includeInactive && !go._activeInHierarchy)) return;
        visit(go);
        var children = go._transform._children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]._gameObject, includeInactive, visit);
    }

    /// <summary>
    /// Tests the object before its children and passes the first hit straight up the recursion,
    /// unlike Walk, which cannot stop early.
    /// </summary>
    static GameObject? FindActive(GameObject go, Func<GameObject, bool> match)
    {
        if (go._destroyed || !go._activeInHierarchy) return null;
        if (match(go)) return go;
        var children = go._transform._children;
        for (int i = 0; i < children.Count; i++)
            if (FindActive(children[i]._gameObject, match) is { } hit) return hit;
        return null;
    }
}
