/*
 * Routes the UI events of one object to script handlers through a separate HandlerList for each
 * event. Registration reaches a list either through the static Add forms, which find or create the
 * component with init and pick the list by name, or through the C# events, whose accessors go
 * straight to it. Delivery starts in an On... override, which passes its list to the Deliver
 * overload for that handler type. Deliver walks the list's current array and hands whatever a
 * handler throws to HandlerList.Failed, which logs it or drops the handler.
 */
using Engine.Core;
using Engine.UI.Events;

namespace ScriptApi;

/// <summary>
/// Lets a script react to any of the 17 UI events of an object by name, without a component of its own per
/// screen. Each event has one list of handlers; a delivered event calls every handler of its list, in the order
/// they were added, with this object and the event data. The lists are kept while the object lives, disabled or
/// not. The configured entries of the base trigger are not run: the lists replace them.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    /// <summary>
    /// The object comes first in all three handler shapes, so one function can serve many objects
    /// and still tell which one the event reached.
    /// </summary>
    public delegate void PointerEventDelegate(GameObject go, PointerEventData eventData);
    public delegate void BaseEventDelegate(GameObject go, BaseEventData eventData);
    public delegate void AxisEventDelegate(GameObject go, AxisEventData eventData);

    /// <summary>
    /// The string given to a list ends up in the log text of Failed; it plays no part in lookup.
    /// Names are matched by the switches in PointerList and BaseList and by the "onMove"
    /// comparisons, so a renamed event has to be changed there as well.
    /// </summary>
    [DoNotClone] readonly HandlerList<PointerEventDelegate> m_PointerEnter = new("onPointerEnter");
    [DoNotClone] readonly HandlerList<PointerEventDelegate> m_PointerExit = new("onPointerExit");
    [DoNotClone] readonly HandlerList<PointerEventDelegate> m_PointerDown = new("onPointerDown");
    [DoNotClone] readonly HandlerList<PointerEventDelegate> m_PointerUp = new("onPointerUp");
    [DoNotClone] readonly HandlerList<PointerEventDelegate> m_PointerClick = new("onPointerClick");
    [DoNotClone] readonly HandlerList<PointerEventDelegate> m_InitializePotentialDrag = new("onInitializePotentialDrag");
    [DoNotClone] readonly HandlerList<PointerEventDelegate> m_BeginDrag = new("onBeginDrag");
    [DoNotClone] readonly HandlerList<PointerEventDelegate> m_Drag = new("onDrag");
    [DoNotClone] readonly HandlerList<PointerEventDelegate> m_EndDrag = new("onEndDrag");
    [DoNotClone] readonly HandlerList<PointerEventDelegate> m_Drop = new("onDrop");
    [DoNotClone] readonly HandlerList<PointerEventDelegate> m_Scroll = new("onScroll");
    [DoNotClone] readonly HandlerList<BaseEventDelegate> m_UpdateSelected = new("onUpdateSelected");
    [DoNotClone] readonly HandlerList<BaseEventDelegate> m_Select = new("onSelect");
    [DoNotClone] readonly HandlerList<BaseEventDelegate> m_Deselect = new("onDeselect");
    [DoNotClone] readonly HandlerList<AxisEventDelegate> m_Move = new("onMove");
    [DoNotClone] readonly HandlerList<BaseEventDelegate> m_Submit = new("onSubmit");
    [DoNotClone] readonly HandlerList<BaseEventDelegate> m_Cancel = new("onCancel");

    /// <summary>
    /// Adding and subtracting work on the same list the named forms fill, so a handler bound with
    /// AddListener can be removed here. With A, B, A registered, subtracting A takes out the last
    /// one and leaves A, B. EventsBindList exposes these events by their literal names, so a rename
    /// must be repeated there.
    /// </summary>
    public event PointerEventDelegate onPointerEnter { add => m_PointerEnter.AddListener(value); remove => m_PointerEnter.RemoveListener(value); }
    public event PointerEventDelegate onPointerExit { add => m_PointerExit.AddListener(value); remove => m_PointerExit.RemoveListener(value); }
    public event PointerEventDelegate onPointerDown { add => m_PointerDown.AddListener(value); remove => m_PointerDown.RemoveListener(value); }
    public event PointerEventDelegate onPointerUp { add => m_PointerUp.AddListener(value); remove => m_PointerUp.RemoveListener(value); }
    public event PointerEventDelegate onPointerClick { add => m_PointerClick.AddListener(value); remove => m_PointerClick.RemoveListener(value); }
    public event PointerEventDelegate onInitializePotentialDrag { add => m_InitializePotentialDrag.AddListener(value); remove => m_InitializePotentialDrag.RemoveListener(value); }
    public event PointerEventDelegate onBeginDrag { add => m_BeginDrag.AddListener(value); remove => m_BeginDrag.RemoveListener(value); }
    public event PointerEventDelegate onDrag { add => m_Drag.AddListener(value); remove => m_Drag.RemoveListener(value); }
    public event PointerEventDelegate onEndDrag { add => m_EndDrag.AddListener(value); remove => m_EndDrag.RemoveListener(value); }
    public event PointerEventDelegate onDrop { add => m_Drop.AddListener(value); remove => m_Drop.RemoveListener(value); }
    public event PointerEventDelegate onScroll { add => m_Scroll.AddListener(value); remove => m_Scroll.RemoveListener(value); }
    public event BaseEventDelegate onUpdateSelected { add => m_UpdateSelected.AddListener(value); remove => m_UpdateSelected.RemoveListener(value); }
    public event BaseEventDelegate onSelect { add => m_Select.AddListener(value); remove => m_Select.RemoveListener(value); }
    public event BaseEventDelegate onDeselect { add => m_Deselect.AddListener(value); remove => m_Deselect.RemoveListener(value); }
    public event AxisEventDelegate onMove { add => m_Move.AddListener(value); remove => m_Move.RemoveListener(value); }
    public event BaseEventDelegate onSubmit { add => m_Submit.AddListener(value); remove => m_Submit.RemoveListener(value); }
    public event BaseEventDelegate onCancel { add => m_Cancel.AddListener(value); remove => m_Cancel.RemoveListener(value); }

    /// <summary>The listener on <paramref name="go"/>, added when it has none; never a second one.</summary>
    public static EventTriggerListener? init(GameObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            // A dead object is reported and answered with null instead of an exception; the Add
            // forms test for that null and bind nothing.
            Engine.Logging.Log.Error("EventTriggerListener.init: the object is null or destroyed");
            return null;
        }
        // Reusing the component keeps all registrations for one object in the same lists,
        // whichever form made them.
        return go!.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    /// <summary>Appends a handler to the pointer-kind list named <paramref name="eventName"/> (exact name); any other name binds nothing.</summary>
    public static void AddListener(GameObject? go, string? eventName, PointerEventDelegate? handler)
    {
        // init runs before the handler is checked, so a dead object is logged even for a null
        // handler, and a live one gets its component even when nothing is bound in the end.
        var listener = init(go);
        if (listener is null || handler is null) return;
        // PointerList gives null for a name outside the pointer kind, and the call is then skipped
        // without a log entry. "onSelect" binds nothing here, because it belongs to
        // AddBaseListener.
        listener.PointerList(eventName)?.AddListener(handler);
    }

    /// <summary>The same for the five base-kind names.</summary>
    public static void AddBaseListener(GameObject? go, string? eventName, BaseEventDelegate? handler)
    {
        var listener = init(go);
        if (listener is null || handler is null) return;
        listener.BaseList(eventName)?.AddListener(handler);
    }

    /// <summary>The same for "onMove" alone.</summary>
    public static void AddAxisListener(GameObject? go, string? eventName, AxisEventDelegate? handler)
    {
        var listener = init(go);
        if (listener is null || handler is null) return;
        // One list takes axis handlers, so a direct comparison replaces a lookup method; it is
        // case-sensitive like the switches.
        if (eventName == "onMove") listener.m_Move.AddListener(handler);
    }

    /// <summary>
    /// Matching is exact: "onDrag" finds its list, while "OnDrag" or null falls to the last arm. A
    /// new pointer event needs an arm here besides its field, event and override, or it cannot be
    /// bound by name.
    /// </summary>
    HandlerList<PointerEventDelegate>? PointerList(string? name) => name switch
    {
        "onPointerEnter" => m_PointerEnter,
        "onPointerExit" => m_PointerExit,
        "onPointerDown" => m_PointerDown,
        "onPointerUp" => m_PointerUp,
        "onPointerClick" => m_PointerClick,
        "onInitializePotentialDrag" => m_InitializePotentialDrag,
        "onBeginDrag" => m_BeginDrag,
        "onDrag" => m_Drag,
        "onEndDrag" => m_EndDrag,
        "onDrop" => m_Drop,
        "onScroll" => m_Scroll,
        _ => null,
    };

    /// <summary>
    /// No name may appear both here and in PointerList, since HandlerCount asks that one first and
    /// comes here only on null. An empty list counts as 0, not null, so it ends the search;
    /// "onSelect" with two handlers gives null there and 2 here.
    /// </summary>
    HandlerList<BaseEventDelegate>? BaseList(string? name) => name switch
    {
        "onUpdateSelected" => m_UpdateSelected,
        "onSelect" => m_Select,
        "onDeselect" => m_Deselect,
        "onSubmit" => m_Submit,
        "onCancel" => m_Cancel,
        _ => null,
    };

    /// <summary>How many handlers the list of that name holds; -1 for a name that is none of the 17.</summary>
    internal int HandlerCount(string name) =>
        PointerList(name)?.GetListenerCount() ?? BaseList(name)?.GetListenerCount() ?? (name == "onMove" ? m_Move.GetListenerCount() : -1);

    /// <summary>
    /// The type of the list selects the Deliver overload. Scripts can also call these overrides by
    /// hand, in which case handlers receive whatever event data the script passed.
    /// </summary>
    public override void OnPointerEnter(PointerEventData eventData) => Deliver(m_PointerEnter, eventData);
    public override void OnPointerExit(PointerEventData eventData) => Deliver(m_PointerExit, eventData);
    public override void OnPointerDown(PointerEventData eventData) => Deliver(m_PointerDown, eventData);
    public override void OnPointerUp(PointerEventData eventData) => Deliver(m_PointerUp, eventData);
    public override void OnPointerClick(PointerEventData eventData) => Deliver(m_PointerClick, eventData);
    public override void OnInitializePotentialDrag(PointerEventData eventData) => Deliver(m_InitializePotentialDrag, eventData);
    public override void OnBeginDrag(PointerEventData eventData) => Deliver(m_BeginDrag, eventData);
    public override void OnDrag(PointerEventData eventData) => Deliver(m_Drag, eventData);
    public override void OnEndDrag(PointerEventData eventData) => Deliver(m_EndDrag, eventData);
    public override void OnDrop(PointerEventData eventData) => Deliver(m_Drop, eventData);
    public override void OnScroll(PointerEventData eventData) => Deliver(m_Scroll, eventData);
    public override void OnUpdateSelected(BaseEventData eventData) => Deliver(m_UpdateSelected, eventData);
    public override void OnSelect(BaseEventData eventData) => Deliver(m_Select, eventData);
    public override void OnDeselect(BaseEventData eventData) => Deliver(m_Deselect, eventData);
    public override void OnMove(AxisEventData eventData) => Deliver(m_Move, eventData);
    public override void OnSubmit(BaseEventData eventData) => Deliver(m_Submit, eventData);
    public override void OnCancel(BaseEventData eventData) => Deliver(m_Cancel, eventData);

    /// <summary>
    /// The three overloads have the same body because a handler can be invoked directly only
    /// through its concrete delegate type; a change to one belongs in all three.
    /// </summary>
    void Deliver(HandlerList<PointerEventDelegate> list, PointerEventData eventData)
    {
        // The array is fetched once, so handlers may change the list while it runs. With A, B, C
        // registered and A removing C, C is still called this time and is gone at the next event.
        var all = list.snapshot;
        for (int i = 0; i < all.Length; i++)
        {
            // The try sits inside the loop so that one failing handler does not stop those after
            // it. If B of A, B, C is dropped by Failed, the list becomes A, C, but this loop still
            // holds the old array and goes on to C at index 2 without skipping it.
            try { all[i](gameObject, eventData); }
            catch (Exception ex) { list.Failed(ex, all[i], name); }
        }
    }

    /// <summary>
    /// Serves the update-selected, select, deselect, submit and cancel events.
    /// </summary>
    void Deliver(HandlerList<BaseEventDelegate> list, BaseEventData eventData)
    {
        var all = list.snapshot;
        for (int i = 0; i < all.Length; i++)
        {
            // The delegate that threw is passed along because Failed removes by equality, not by
            // index.
            try { all[i](gameObject, eventData); }
            catch (Exception ex) { list.Failed(ex, all[i], name); }
        }
    }

    /// <summary>
    /// Reached from OnMove alone.
    /// </summary>
    void Deliver(HandlerList<AxisEventDelegate> list, AxisEventData eventData)
    {
        var all = list.snapshot;
        for (int i = 0; i < all.Length; i++)
        {
            // The component's name goes to Failed as the owner, so the log entry tells which
            // object's handler failed.
            try { all[i](gameObject, eventData); }
            catch (Exception ex) { list.Failed(ex, all[i], name); }
        }
    }
}
