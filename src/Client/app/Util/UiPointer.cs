using Engine.Core;
using Engine.UI.Events;

namespace AppCore;

/// <summary>The UI event system's ray cast at the pointer, as the utility library's top-UI question asks it.</summary>
internal static class UiPointer
{
    /// <summary>The front-most UI object under the pointer; null without an event system or a hit.</summary>
    internal static GameObject? TopObject()
    {
        var system = EventSystem.current;
        if (system == null) return null;
        var pointer = Engine.Input.Input.mousePosition;
        var data = new PointerEventData(system) { position = new System.Numerics.Vector2(pointer.X, pointer.Y) };
        var hits = new List<RaycastResult>();
        system.RaycastAll(data, hits);
        return hits.Count > 0 ? hits[0].gameObject : null;
    }
}
