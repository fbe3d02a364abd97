using Engine.Core;
using Engine.UI;
using Engine.UI.Events;

/// <summary>
/// Finding what lies under a pointer event below the object that received it, for the components that
/// pass events through to the UI beneath them.
/// </summary>
internal static class PassThrough
{
    /// <summary>
    /// Every UI hit under the event's position, front first, in a fresh list (callers may keep it while they
    /// deliver events that cast again). Empty without an event system.
    /// </summary>
    public static List<RaycastResult> RaycastAll(PointerEventData eventData)
    {
        var results = new List<RaycastResult>();
        var system = EventSystem.current;
        if (system != null) system.RaycastAll(eventData, results);
        return results;
    }

    /// <summary>
    /// The object beneath the one that took the event: the first hit after the leading hits on the event's
    /// current ray-cast object. With <paramref name="selectable"/>, the nearest object from that hit up that
    /// holds an active control (button, toggle, slider, input field, scroll bar and the like), else the hit
    /// itself. Null when nothing lies beneath.
    /// </summary>
    public static GameObject? FindTargetBelow(PointerEventData eventData, bool selectable)
    {
        var hits = RaycastAll(eventData);
        var current = eventData.pointerCurrentRaycast.gameObject;
        int i = 0;
        while (i < hits.Count && ReferenceEquals(hits[i].gameObject, current)) i++;
        if (i >= hits.Count) return null;
        var hit = hits[i].gameObject;
        if (hit == null) return null;
        return selectable ? NearestControl(hit) ?? hit : hit;
    }

    static GameObject? NearestControl(GameObject from)
    {
        for (var t = from.transform; t is not null; t = t.parent)
        {
            var control = t.gameObject.GetComponent<Selectable>();
            if (control != null && control.isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }
}
