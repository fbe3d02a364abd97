using Engine.Core;
using Engine.UI.Events;

/// <summary>
/// Passes a click on its object to every other object under the pointer, in ray-cast order. Each object
/// beneath is activated once: by a click when it handles clicks, else by a submit, so a button (which
/// handles both) runs its click once. Its press and release handlers only make it take the press.
/// </summary>
public class EventInfiltration : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData eventData) { }

    public void OnPointerUp(PointerEventData eventData) { }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is null) return;
        var hits = PassThrough.RaycastAll(eventData);
        var current = eventData.pointerCurrentRaycast.gameObject;
        var done = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var hit in hits)
        {
            var target = hit.gameObject;
            // Its own object shows up when a child of it was the top hit; clicking it again would recurse.
            if (target == null || ReferenceEquals(target, current) || ReferenceEquals(target, gameObject) || !done.Add(target)) continue;
            if (ExecuteEvents.CanHandleEvent<IPointerClickHandler>(target)) ExecuteEvents.Execute(target, eventData, ExecuteEvents.pointerClickHandler);
            else ExecuteEvents.Execute(target, eventData, ExecuteEvents.submitHandler);
        }
    }
}
