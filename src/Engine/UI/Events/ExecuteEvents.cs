using Engine.Core;
using Engine.Logging;

namespace Engine.UI.Events;

/// <summary>Calls one handler kind's method on a handler with the event data.</summary>
public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

/// <summary>
/// Delivery of an event to the handlers on an object. <see cref="Execute{T}"/> calls every live handler of the
/// kind on the target; <see cref="ExecuteHierarchy{T}"/> walks up from the target to the first object that has
/// one. A handler that throws is logged and the others still run; a target that dies during delivery stops
/// receiving. Delivery may nest (a handler may send events itself); scratch lists are pooled per nesting level.
/// </summary>
public static class ExecuteEvents
{
    static readonly Stack<List<IEventSystemHandler>> s_handlerLists = new();
    static readonly Stack<List<Transform>> s_chains = new();

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDragHandler> dragHandler { get; } = (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDropHandler> dropHandler { get; } = (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = (h, d) => h.OnUpdateSelected(d);
    public static EventFunction<ISelectHandler> selectHandler { get; } = (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = (h, d) => h.OnDeselect(d);
    public static EventFunction<IMoveHandler> moveHandler { get; } = (h, d) => h.OnMove(ValidateEventData<AxisEventData>(d));
    public static EventFunction<ISubmitHandler> submitHandler { get; } = (h, d) => h.OnSubmit(d);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = (h, d) => h.OnCancel(d);

    /// <summary>The data as the kind the handler expects; a mismatch is a programming error and throws.</summary>
    public static T ValidateEventData<T>(BaseEventData data) where T : class =>
        data as T ?? throw new ArgumentException($"event data of type {data?.GetType().Name ?? "null"} is not a {typeof(T).Name}");

    /// <summary>
    /// Calls <paramref name="functor"/> on every live handler of kind <typeparamref name="T"/> on <paramref name="target"/>,
    /// in component order. True when there was at least one handler (even if it threw).
    /// </summary>
    public static bool Execute<T>(GameObject? target, BaseEventData? eventData, EventFunction<T>? functor) where T : class, IEventSystemHandler
    {
        if (!IsLiveTarget(target) || functor is null) return false;
        var handlers = RentHandlers();
        try
        {
            Collect<T>(target!, handlers);
            for (int i = 0; i < handlers.Count; i++)
            {
                var h = handlers[i];
                // An earlier handler may have destroyed this one, or its object.
                if (h is Component c && (!EngineObject.IsAlive(c) || !ShouldSendTo(c))) continue;
                try { functor((T)h, eventData!); }
                catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} on '{SafeName(target!)}' ({h.GetType().Name})"); }
            }
            return handlers.Count > 0;
        }
        finally
        {
            ReturnHandlers(handlers);
        }
    }

    /// <summary>
    /// Executes on the first object, from <paramref name="root"/> upwards, that handles <typeparamref name="T"/>;
    /// returns that object, or null when none does.
    /// </summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData? eventData, EventFunction<T>? callbackFunction) where T : class, IEventSystemHandler
    {
        if (!IsLiveTarget(root) || callbackFunction is null) return null;
        var chain = RentChain();
        try
        {
            GetEventChain(root!, chain);
            for (int i = 0; i < chain.Count; i++)
            {
                var go = chain[i].gameObject;
                if (!EngineObject.IsAlive(go)) continue;
                if (Execute(go, eventData, callbackFunction)) return go;
            }
            return null;
        }
        finally
        {
            ReturnChain(chain);
        }
    }

    /// <summary>Whether <paramref name="go"/> itself has a live handler of kind <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (!IsLiveTarget(go)) return false;
        var list = go!._components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && ShouldSendTo(list[i])) return true;
        return false;
    }

    /// <summary>The first object, from <paramref name="root"/> upwards, that handles <typeparamref name="T"/>; null when none does.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(root)) return null;
        for (var t = root!.transform; t is not null; t = t._parent)
            if (CanHandleEvent<T>(t._gameObject)) return t._gameObject;
        return null;
    }

    /// <summary>Fills <paramref name="eventChain"/> with <paramref name="root"/>'s transform and its ancestors, innermost first.</summary>
    public static void GetEventChain(GameObject? root, IList<Transform> eventChain)
    {
        if (eventChain is null) return;
        eventChain.Clear();
        if (!EngineObject.IsAlive(root)) return;
        for (var t = root!.transform; t is not null; t = t._parent) eventChain.Add(t);
    }

    static bool IsLiveTarget(GameObject? go) => EngineObject.IsAlive(go) && go!.activeInHierarchy;

    // Behaviours receive events only while active and enabled; other components whenever their object is active.
    static bool ShouldSendTo(Component c) => c is Behaviour b ? b.isActiveAndEnabled : c.gameObject.activeInHierarchy;

    static void Collect<T>(GameObject go, List<IEventSystemHandler> into) where T : class, IEventSystemHandler
    {
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T handler && ShouldSendTo(list[i])) into.Add(handler);
    }

    static string SafeName(GameObject go) => EngineObject.IsAlive(go) ? go.name : "(destroyed)";

    static List<IEventSystemHandler> RentHandlers() => s_handlerLists.Count > 0 ? s_handlerLists.Pop() : new List<IEventSystemHandler>(4);

    static void ReturnHandlers(List<IEventSystemHandler> list)
    {
        list.Clear();
        s_handlerLists.Push(list);
    }

    static List<Transform> RentChain() => s_chains.Count > 0 ? s_chains.Pop() : new List<Transform>(16);

    static void ReturnChain(List<Transform> list)
    {
        list.Clear();
        s_chains.Push(list);
    }
}
