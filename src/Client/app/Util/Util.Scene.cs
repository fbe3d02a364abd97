using System.Numerics;
using Engine.Core;

namespace AppCore;

public static partial class Util
{
    /// <summary>The descendant at the slash path, or null.</summary>
    public static GameObject? Child(GameObject? go, string subnode) => go == null ? null : Child(go.transform, subnode);

    public static GameObject? Child(Transform? go, string subnode)
    {
        if (go == null || subnode == null) return null;
        return go.Find(subnode)?.gameObject;
    }

    /// <summary>The object at the path below the parent; null for a root object.</summary>
    public static GameObject? Peer(GameObject? go, string subnode) => go == null ? null : Peer(go.transform, subnode);

    public static GameObject? Peer(Transform? go, string subnode)
    {
        if (go == null || subnode == null) return null;
        return go.parent?.Find(subnode)?.gameObject;
    }

    /// <summary>Destroys every child, last child first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null) return;
        for (int i = go.childCount - 1; i >= 0; i--)
        {
            var child = go.GetChild(i);
            if (child != null) EngineObject.Destroy(child.gameObject);
        }
    }

    /// <summary>Physics ray cast: the hit collider's object, or null.</summary>
    public static GameObject? RayDetection(Vector3 origin, Vector3 direction)
    {
        var raycast = SceneServices.Raycast;
        if (raycast == null)
        {
            SceneServices.ReportMissing(nameof(RayDetection), "physics ray cast");
            return null;
        }
        return raycast(origin, direction);
    }

    /// <summary>The topmost UI object under the pointer, or null.</summary>
    public static GameObject? GetTopUIObject()
    {
        var topUI = SceneServices.TopUIObject;
        if (topUI == null)
        {
            SceneServices.ReportMissing(nameof(GetTopUIObject), "UI event system");
            return null;
        }
        return topUI();
    }

    /// <summary>Gives the renderer the sprite of that short name from the content facade.</summary>
    public static void SetSpriteRenderSprite(Component? renderer, string name)
    {
        if (renderer == null || string.IsNullOrEmpty(name)) return;
        var set = SceneServices.SetRendererSprite;
        if (set == null)
        {
            SceneServices.ReportMissing(nameof(SetSpriteRenderSprite), "sprite renderer");
            return;
        }
        set(renderer, name);
    }

    /// <summary>Destroys every T on the object, then adds a new T; null for a missing object.</summary>
    public static T? Add<T>(GameObject? go) where T : Component
    {
        if (go == null) return null;
        // At once, so that a component that allows one per object can be added again.
        foreach (var old in go.GetComponents<T>()) EngineObject.DestroyImmediate(old);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component => go == null ? null : Add<T>(go.gameObject);

    /// <summary>The T of the descendant at the path; null when the object or the descendant is missing.</summary>
    public static T? Get<T>(GameObject? go, string subnode) where T : class => go == null ? null : Get<T>(go.transform, subnode);

    public static T? Get<T>(Transform? go, string subnode) where T : class
    {
        if (go == null || subnode == null) return null;
        var sub = go.Find(subnode);
        return sub == null ? null : sub.GetComponent<T>();
    }

    public static T? Get<T>(Component? go, string subnode) where T : class => go == null ? null : Get<T>(go.transform, subnode);
}
