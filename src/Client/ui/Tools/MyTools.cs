using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Tweening;
using Engine.UI;

namespace ScriptApi;

/// <summary>Static helpers the scripts use to fill and clear item lists.</summary>
public static class MyTools
{
    const float ScrollSeconds = 0.2f;

    /// <summary>Every clone <see cref="Instantiate"/> made since the last <see cref="ClearList"/>.</summary>
    public static List<GameObject> tempList { get; set; } = new();

    /// <summary>Clones <paramref name="gam"/> under <paramref name="tra"/>, activates the clone and remembers it in <see cref="tempList"/>; <paramref name="num"/> is not used.</summary>
    public static GameObject? Instantiate(GameObject? gam, Transform? tra, int num)
    {
        if (gam == null)
        {
            Log.Error("MyTools.Instantiate: no object to clone");
            return null;
        }
        var clone = EngineObject.Instantiate(gam, tra, false);
        clone.SetActive(true);
        (tempList ??= new()).Add(clone);
        return clone;
    }

    /// <summary>Destroys every child object of <paramref name="tra"/> (at the end of the frame).</summary>
    public static void DestroyAllItems(Transform? tra)
    {
        if (tra == null) return;
        for (int i = tra.childCount - 1; i >= 0; i--)
        {
            var child = tra.GetChild(i);
            if (child != null) EngineObject.Destroy(child.gameObject);
        }
    }

    public static Transform? Parent(GameObject? gam) => gam == null ? null : gam.transform.parent;

    /// <summary>The object at the child path below <paramref name="gam"/>; a missing path is logged and gives nil.</summary>
    public static GameObject? Subobject(GameObject? gam, string? path)
    {
        var found = gam == null ? null : gam.transform.Find(path);
        if (found == null)
        {
            Log.Error($"MyTools.Subobject: no child \"{path}\" under {(gam == null ? "nil" : gam.name)}");
            return null;
        }
        return found.gameObject;
    }

    /// <summary>Tweens the scroll view's vertical position to <paramref name="position"/>'s y over 0.2 s; its x is not used.</summary>
    public static void SetScrollRect(ScrollRect? scr, Vector2 position)
    {
        if (scr == null) return;
        var view = scr;
        Tweens.To(() => view.verticalNormalizedPosition, v => { if (view != null) view.verticalNormalizedPosition = v; }, position.Y, ScrollSeconds)
            .SetTarget(view);
    }

    public static void ClearList() => tempList?.Clear();
}
