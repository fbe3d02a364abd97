using Engine.Core;
using Engine.UI;
using Engine.UI.Events;

/// <summary>
/// A touch area that reacts itself and also hands each pointer event to the object beneath it (with
/// <see cref="isGetSelectable"/>, to the control that object belongs to). The object beneath gets the
/// event alone, without bubbling to its parents. A drag that begins here also releases the press of the
/// object beneath, so a control under a list does not stay pressed while the list scrolls.
/// </summary>
public class PenetrableButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler
{
    [DoNotClone] UIEvent m_OnPress = new();
    [DoNotClone] UIEvent m_OnPressUp = new();
    [DoNotClone] UIEvent m_OnBeginDrag = new();
    [DoNotClone] UIEvent m_OnDrag = new();
    [DoNotClone] Button.ButtonClickedEvent m_OnClick = new();

    /// <summary>Pass events to the nearest control above the object beneath instead of that object.</summary>
    public bool isGetSelectable = true;

    public UIEvent onPress { get => m_OnPress; set => m_OnPress = value ?? new UIEvent(); }

    public UIEvent onPressUp { get => m_OnPressUp; set => m_OnPressUp = value ?? new UIEvent(); }

    public UIEvent onBeginDrag { get => m_OnBeginDrag; set => m_OnBeginDrag = value ?? new UIEvent(); }

    public UIEvent onDrag { get => m_OnDrag; set => m_OnDrag = value ?? new UIEvent(); }

    public Button.ButtonClickedEvent onClick { get => m_OnClick; set => m_OnClick = value ?? new Button.ButtonClickedEvent(); }

    public void OnPointerDown(PointerEventData eventData)
    {
        Pass(eventData, ExecuteEvents.pointerDownHandler);
        m_OnPress.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Pass(eventData, ExecuteEvents.pointerUpHandler);
        m_OnPressUp.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        Pass(eventData, ExecuteEvents.pointerClickHandler);
        m_OnClick.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        Pass(eventData, ExecuteEvents.dragHandler);
        m_OnDrag.Invoke();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        Pass(eventData, ExecuteEvents.beginDragHandler);
        Pass(eventData, ExecuteEvents.pointerUpHandler);
        m_OnBeginDrag.Invoke();
    }

    [DoNotClone] bool m_Passing;

    void Pass<T>(PointerEventData eventData, EventFunction<T> kind) where T : class, IEventSystemHandler
    {
        // When the top hit is a child of this area, the object beneath it is this area again: passing
        // the event back here would pass it on forever.
        if (eventData is null || m_Passing) return;
        var target = PassThrough.FindTargetBelow(eventData, isGetSelectable);
        if (target == null) return;
        m_Passing = true;
        try { ExecuteEvents.Execute(target, eventData, kind); }
        finally { m_Passing = false; }
    }
}
