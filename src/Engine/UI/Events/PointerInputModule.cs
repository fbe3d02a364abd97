using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace Engine.UI.Events;

using Time = Engine.Time.Time;

/// <summary>
/// The pointer half of an input module: one <see cref="PointerEventData"/> per pointer kept from frame to frame,
/// and the press, release, hover and drag steps that turn its changes into events (the order is written in
/// src/Engine/UI/Events/README.md). The mouse's left button is pointer 0, the same id as touch 0.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    /// <summary>The left button; the mouse is touch 0, so both ids name the same pointer.</summary>
    public const int kMouseLeftId = 0;
    public const int kMouseRightId = -2;
    public const int kMouseMiddleId = -3;

    /// <summary>Presses closer together than this (seconds, unscaled) on the same object count up <see cref="PointerEventData.clickCount"/>.</summary>
    public const float doubleClickTime = 0.3f;

    protected readonly Dictionary<int, PointerEventData> m_PointerData = new();
    readonly MouseState m_MouseState = new();

    /// <summary>The data kept for a pointer; creates it when asked. True when it was created.</summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (m_PointerData.TryGetValue(id, out data!) || !create) return false;
        data = new PointerEventData(eventSystem) { pointerId = id };
        m_PointerData.Add(id, data);
        return true;
    }

    protected void RemovePointerData(PointerEventData data) => m_PointerData.Remove(data.pointerId);

    /// <summary>The data of a pointer as of its last frame, or null; -1 means the mouse.</summary>
    protected PointerEventData? GetLastPointerEventData(int id)
    {
        if (id == -1) id = kMouseLeftId;
        GetPointerData(id, out var data, false);
        return data;
    }

    public override bool IsPointerOverGameObject(int pointerId)
    {
        var last = GetLastPointerEventData(pointerId);
        return last is not null && IsAlive(last.pointerEnter);
    }

    // ---- sampling ------------------------------------------------------------------------------

    /// <summary>This frame's mouse: position, movement, wheel and what it hits, for each button.</summary>
    protected virtual MouseState GetMousePointerEventData()
    {
        var input = this.input;
        bool created = GetPointerData(kMouseLeftId, out var left, true);
        left.Reset();

        var position = input.mousePosition;
        bool present = input.mousePresent;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            if (!m_ReportedBadPosition) Log.Warning($"{GetType().Name}: the pointer position is not a number; treating the pointer as away");
            m_ReportedBadPosition = true;
            position = left.position;
            present = false;
        }
        if (created) left.position = position;
        left.delta = position - left.position;
        left.position = position;
        var scroll = input.mouseScrollDelta;
        left.scrollDelta = float.IsFinite(scroll.X) && float.IsFinite(scroll.Y) ? scroll : Vector2.Zero;
        left.button = PointerEventData.InputButton.Left;

        if (present)
        {
            eventSystem.RaycastAll(left, m_RaycastResultCache);
            left.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
            m_RaycastResultCache.Clear();
        }
        else
        {
            left.pointerCurrentRaycast = default;
        }

        GetPointerData(kMouseRightId, out var right, true);
        right.Reset();
        CopyFromTo(left, right);
        right.button = PointerEventData.InputButton.Right;

        GetPointerData(kMouseMiddleId, out var middle, true);
        middle.Reset();
        CopyFromTo(left, middle);
        middle.button = PointerEventData.InputButton.Middle;

        m_MouseState.SetButtonState(PointerEventData.InputButton.Left, StateForMouseButton(0), left);
        m_MouseState.SetButtonState(PointerEventData.InputButton.Right, StateForMouseButton(1), right);
        m_MouseState.SetButtonState(PointerEventData.InputButton.Middle, StateForMouseButton(2), middle);
        return m_MouseState;
    }

    bool m_ReportedBadPosition;

    protected static void CopyFromTo(PointerEventData from, PointerEventData to)
    {
        to.position = from.position;
        to.delta = from.delta;
        to.scrollDelta = from.scrollDelta;
        to.pointerCurrentRaycast = from.pointerCurrentRaycast;
        to.pointerEnter = from.pointerEnter;
    }

    protected PointerEventData.FramePressState StateForMouseButton(int buttonId)
    {
        bool pressed = input.GetMouseButtonDown(buttonId);
        bool released = input.GetMouseButtonUp(buttonId);
        if (pressed && released) return PointerEventData.FramePressState.PressedAndReleased;
        if (pressed) return PointerEventData.FramePressState.Pressed;
        if (released) return PointerEventData.FramePressState.Released;
        return PointerEventData.FramePressState.NotChanged;
    }

    // ---- the steps -----------------------------------------------------------------------------

    /// <summary>Hover: enter and exit as the object under the pointer changes.</summary>
    protected virtual void ProcessMove(PointerEventData pointerEvent)
    {
        var target = pointerEvent.pointerCurrentRaycast.gameObject;
        HandlePointerExitAndEnter(pointerEvent, target);
    }

    /// <summary>
    /// A press: down on the first down handler up from the hit (the click handler stands in when there is none),
    /// the click count, and initialize-potential-drag on the drag handler up from the hit.
    /// </summary>
    protected void ProcessPress(PointerEventData pointerEvent)
    {
        var currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        pointerEvent.eligibleForClick = true;
        pointerEvent.delta = Vector2.Zero;
        pointerEvent.dragging = false;
        pointerEvent.useDragThreshold = true;
        pointerEvent.pressPosition = pointerEvent.position;
        pointerEvent.pointerPressRaycast = pointerEvent.pointerCurrentRaycast;

        DeselectIfSelectionChanged(currentOverGo, pointerEvent);

        var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.pointerDownHandler);
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        newPressed ??= newClick;

        float time = Time.unscaledTime;
        if (newPressed is not null && ReferenceEquals(newPressed, pointerEvent.lastPress) && time - pointerEvent.clickTime < doubleClickTime)
            pointerEvent.clickCount++;
        else
            pointerEvent.clickCount = 1;

        pointerEvent.pointerPress = newPressed;
        pointerEvent.rawPointerPress = currentOverGo;
        pointerEvent.pointerClick = newClick;
        pointerEvent.clickTime = time;

        pointerEvent.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
        if (pointerEvent.pointerDrag is not null)
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.initializePotentialDrag);
    }

    /// <summary>
    /// A release: up on the press target; click when the click handler under the pointer is the one pressed and no
    /// drag took the press away; drop on the object under the pointer and end drag when a drag was going on.
    /// </summary>
    protected void ProcessRelease(PointerEventData pointerEvent)
    {
        var currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);

        var clickHandlerUnder = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        var pressedClick = pointerEvent.pointerClick;
        if (pointerEvent.eligibleForClick && IsAlive(pressedClick) && ReferenceEquals(pressedClick, clickHandlerUnder))
            ExecuteEvents.Execute(pressedClick, pointerEvent, ExecuteEvents.pointerClickHandler);

        bool wasDragging = pointerEvent.dragging && IsAlive(pointerEvent.pointerDrag);
        if (wasDragging) ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.dropHandler);

        pointerEvent.eligibleForClick = false;
        pointerEvent.pointerPress = null;
        pointerEvent.rawPointerPress = null;
        pointerEvent.pointerClick = null;

        if (wasDragging && IsAlive(pointerEvent.pointerDrag))
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.endDragHandler);
        pointerEvent.dragging = false;
        pointerEvent.pointerDrag = null;
    }

    /// <summary>
    /// Held and moving: begin drag once past the threshold, which also takes the press from a press target that is
    /// not the drag target (it gets up and no click); then drag on every move.
    /// </summary>
    protected virtual void ProcessDrag(PointerEventData pointerEvent)
    {
        if (!pointerEvent.IsPointerMoving() || !IsAlive(pointerEvent.pointerDrag)) return;

        if (!pointerEvent.dragging && ShouldStartDrag(pointerEvent.pressPosition, pointerEvent.position, eventSystem.pixelDragThreshold, pointerEvent.useDragThreshold))
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.beginDragHandler);
            pointerEvent.dragging = true;
        }

        if (!pointerEvent.dragging) return;
        if (!ReferenceEquals(pointerEvent.pointerPress, pointerEvent.pointerDrag))
        {
            ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
            pointerEvent.eligibleForClick = false;
            pointerEvent.pointerPress = null;
            pointerEvent.rawPointerPress = null;
        }
        if (IsAlive(pointerEvent.pointerDrag))
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.dragHandler);
    }

    protected static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    /// <summary>A press outside the selected object's selectable deselects it.</summary>
    protected void DeselectIfSelectionChanged(GameObject? currentOverGo, BaseEventData pointerEvent)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (!ReferenceEquals(selectHandler, eventSystem.currentSelectedGameObject))
            eventSystem.SetSelectedGameObject(null, pointerEvent);
    }

    /// <summary>Ends every pointer's hover and drops the selection (the module is going inactive).</summary>
    protected void ClearSelection()
    {
        var data = GetBaseEventData();
        foreach (var pointer in m_PointerData.Values)
            HandlePointerExitAndEnter(pointer, null);
        m_PointerData.Clear();
        eventSystem.SetSelectedGameObject(null, data);
    }

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder(GetType().Name).AppendLine(":");
        foreach (var pointer in m_PointerData.Values) sb.AppendLine(pointer.ToString());
        return sb.ToString();
    }

    // ---- per-button state ----------------------------------------------------------------------

    /// <summary>A button's data and what it did this frame.</summary>
    public sealed class MouseButtonEventData
    {
        public PointerEventData.FramePressState buttonState;
        public PointerEventData buttonData = null!;

        public bool PressedThisFrame() => buttonState is PointerEventData.FramePressState.Pressed or PointerEventData.FramePressState.PressedAndReleased;
        public bool ReleasedThisFrame() => buttonState is PointerEventData.FramePressState.Released or PointerEventData.FramePressState.PressedAndReleased;
    }

    /// <summary>The three buttons of the mouse for one frame.</summary>
    public sealed class MouseState
    {
        readonly MouseButtonEventData[] m_Buttons = { new(), new(), new() };

        public MouseButtonEventData GetButtonState(PointerEventData.InputButton button) => m_Buttons[(int)button];

        public void SetButtonState(PointerEventData.InputButton button, PointerEventData.FramePressState stateForMouseButton, PointerEventData data)
        {
            var b = m_Buttons[(int)button];
            b.buttonState = stateForMouseButton;
            b.buttonData = data;
        }

        public bool AnyPressesThisFrame()
        {
            foreach (var b in m_Buttons) if (b.PressedThisFrame()) return true;
            return false;
        }

        public bool AnyReleasesThisFrame()
        {
            foreach (var b in m_Buttons) if (b.ReleasedThisFrame()) return true;
            return false;
        }
    }
}
