using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Engine.UI.Events;
using LuaHost;
using LuaHost.References;
using EngineTime = Engine.Time.Time;

namespace ScriptApi;

/// <summary>
/// A draggable UI element that reports to Lua: press, long press ("hold"), drag, a held drag leaving the element,
/// and release. Ordinary drags are passed on to the enclosing scroll view (<see cref="Rect"/>) so the list still
/// scrolls; once the hold has fired the list stops following the finger. The per-press flags run from pointer
/// down to pointer up, which is the only reset. A callback runs only while its Lua function is alive.
/// </summary>
public class MDrag : Behaviour, IDragHandler, IBeginDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>The enclosing scroll view that gets the begin-drag, drag and end-drag events passed on; may be unset.</summary>
    public ScrollRect? Rect;

    /// <summary>The area whose entry by a held drag counts as leaving the element.</summary>
    public GameObject? dragExitArea;

    public LuaFunction? onBeginDragFunc, onEndDragFunc, onDragFunc;
    public LuaFunction? onPointerUpFunc, onPointerDownFunc;
    public LuaFunction? onHoldFunc, onHoldDragFunc, onDragExitFunc, onEndHoldDragFunc;

    /// <summary>Reused by every ray cast, cleared before each.</summary>
    [DoNotClone] public readonly List<RaycastResult> rayCastResults = new();

    /// <summary>Seconds of pressing that count as a hold.</summary>
    public float holdThreshold;
    public float timer;
    public bool holdState, holdEventTrigger, exitEventTrigger, exitFlag, dragFlag;

    /// <summary>"onBeginDrag", "onEndDrag" or "onDrag" (exact names) set that slot; any other name sets nothing.</summary>
    public void AddDragEventListener(string? eventName, LuaFunction? func)
    {
        switch (eventName)
        {
            case "onBeginDrag": onBeginDragFunc = func; break;
            case "onEndDrag": onEndDragFunc = func; break;
            case "onDrag": onDragFunc = func; break;
        }
    }

    public void AddHoldEventListener(float time, LuaFunction? func)
    {
        holdThreshold = time;
        onHoldFunc = func;
    }

    public void AddPointerUpListener(LuaFunction? func) => onPointerUpFunc = func;
    public void AddPointerDownListener(LuaFunction? func) => onPointerDownFunc = func;
    public void AddDragExitListener(LuaFunction? func) => onDragExitFunc = func;
    public void AddOnHoldDragListener(LuaFunction? func) => onHoldDragFunc = func;
    public void AddOnEndHoldDragListener(LuaFunction? func) => onEndHoldDragFunc = func;
    public void UpdateHoldTimeThreshold(float time) => holdThreshold = time;

    static bool Valid(LuaFunction? f) => f is { IsAlive: true };

    protected override void Update()
    {
        if (!holdState || !Valid(onHoldFunc)) return;
        timer += EngineTime.deltaTime;
        if (timer >= holdThreshold && !holdEventTrigger && !exitFlag && !dragFlag)
        {
            // Set first: a hold callback that throws must not fire again every frame of this press.
            holdEventTrigger = true;
            Call(onHoldFunc!, "onHoldFunc");
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData is null) return;
        if (Valid(onPointerDownFunc)) Call(onPointerDownFunc!, "onPointerDownFunc", eventData);
        holdState = true;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData is null) return;
        if (Live(Rect)) Rect!.OnBeginDrag(eventData);
        dragFlag = true;
        if (Valid(onBeginDragFunc)) Call(onBeginDragFunc!, "onBeginDragFunc", eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData is null) return;
        if (Live(Rect) && !holdEventTrigger) Rect!.OnDrag(eventData);
        if (Valid(onDragFunc)) Call(onDragFunc!, "onDragFunc", eventData);
        if (Valid(onHoldDragFunc) && holdState && timer >= holdThreshold)
            CallWithHit(onHoldDragFunc!, "onHoldDragFunc", eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData is null) return;
        if (Live(Rect)) Rect!.OnEndDrag(eventData);
        if (Valid(onEndDragFunc)) Call(onEndDragFunc!, "onEndDragFunc", eventData);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (eventData is null || !Valid(onDragExitFunc) || !holdState) return;
        var under = eventData.pointerCurrentRaycast.gameObject;
        bool ontoExitArea = under is not null && ReferenceEquals(under, dragExitArea);
        if (!ontoExitArea && !holdEventTrigger) return;
        if (timer >= holdThreshold)
        {
            exitEventTrigger = true;
            Call(onDragExitFunc!, "onDragExitFunc", eventData);
        }
        exitFlag = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData is null) return;
        if (Valid(onPointerUpFunc))
        {
            CallWithHit(onPointerUpFunc!, "onPointerUpFunc", eventData);
            // Reached only through the release callback's branch: the end of a held drag needs both set.
            if (Valid(onEndHoldDragFunc) && holdState && timer >= holdThreshold && exitEventTrigger)
                Call(onEndHoldDragFunc!, "onEndHoldDragFunc", eventData);
        }
        holdState = false;
        dragFlag = false;
        exitEventTrigger = false;
        exitFlag = false;
        if (Valid(onHoldFunc))
        {
            holdEventTrigger = false;
            timer = 0f;
        }
    }

    static bool Live(ScrollRect? r) => r is not null && IsAlive(r);

    void Call(LuaFunction f, string slot)
    {
        try { f.Call(); }
        catch (LuaException ex) { Failed(slot, ex); }
    }

    void Call(LuaFunction f, string slot, PointerEventData eventData)
    {
        var p = eventData.position;
        try { f.Call(p.X, p.Y); }
        catch (LuaException ex) { Failed(slot, ex); }
    }

    // The hit is the transform of the front-most UI object under the event's position, left out when there is none.
    void CallWithHit(LuaFunction f, string slot, PointerEventData eventData)
    {
        rayCastResults.Clear();
        var system = eventData.eventSystem ?? EventSystem.current;
        if (system is not null && IsAlive(system)) system.RaycastAll(eventData, rayCastResults);
        var hit = rayCastResults.Count > 0 ? rayCastResults[0].gameObject : null;
        var p = eventData.position;
        try
        {
            if (hit is not null) f.Call(p.X, p.Y, hit.transform);
            else f.Call(p.X, p.Y);
        }
        catch (LuaException ex) { Failed(slot, ex); }
    }

    void Failed(string slot, LuaException ex) =>
        Log.Error("MDrag." + slot + " on '" + (IsAlive(this) ? name : "(destroyed)") + "' failed: " + ex.Message);
}
