using Engine.Core;
using Engine.UI.Events;

/// <summary>
/// On a scroll view nested in a scroll view of the other axis (horizontal pages of vertical lists and the
/// like): a drag across its own axis is also handed to <see cref="Parent"/>, the nearest handler from there
/// up, so the outer view moves while the inner one keeps getting every event too. The drag's axis is
/// decided once, when it begins.
/// </summary>
public class IterationScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    /// <summary>The outer scroll view; unset once no handler was found above it.</summary>
    public GameObject? Parent;
    public Direction m_direction = Direction.Horizontal;
    [DoNotClone] public Direction m_BeginDragDirection;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData is null || Parent == null) return;
        var d = eventData.delta;
        m_BeginDragDirection = MathF.Abs(d.X) > MathF.Abs(d.Y) ? Direction.Horizontal : Direction.Vertical;
        PassUp(eventData, ExecuteEvents.beginDragHandler);
    }

    public void OnDrag(PointerEventData eventData) => PassUp(eventData, ExecuteEvents.dragHandler);

    public void OnEndDrag(PointerEventData eventData) => PassUp(eventData, ExecuteEvents.endDragHandler);

    void PassUp<T>(PointerEventData eventData, EventFunction<T> kind) where T : class, IEventSystemHandler
    {
        if (eventData is null || Parent == null || m_BeginDragDirection == m_direction) return;
        Parent = ExecuteEvents.GetEventHandler<T>(Parent);
        if (Parent != null) ExecuteEvents.Execute(Parent, eventData, kind);
    }
}
