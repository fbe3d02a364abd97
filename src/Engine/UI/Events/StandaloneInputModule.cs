using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI.Events;

using Time = Engine.Time.Time;

/// <summary>
/// The input module for a mouse and keyboard (and the mouse as touch 0). Each frame, in this order: the selected
/// object gets update-selected; unless that used the event, the arrow keys send move (repeating while held) and
/// return / escape send submit / cancel to the selected object; then the mouse: hover, then per button press,
/// drag and release; then the wheel as a scroll to the handler under the pointer.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    float m_PrevActionTime;
    Vector2 m_LastMoveVector;
    int m_ConsecutiveMoveCount;

    /// <summary>Repeated moves per second while an arrow key is held.</summary>
    public float inputActionsPerSecond { get; set; } = 10f;

    /// <summary>Seconds an arrow key is held before moves repeat.</summary>
    public float repeatDelay { get; set; } = 0.5f;

    public Key submitKey { get; set; } = Key.Return;

    public Key cancelKey { get; set; } = Key.Escape;

    /// <summary>Kept for scripts that set it: this module is active whenever it is enabled.</summary>
    public bool forceModuleActive { get; set; }

    public override void ActivateModule()
    {
        base.ActivateModule();
        var toSelect = eventSystem.currentSelectedGameObject ?? eventSystem.firstSelectedGameObject;
        eventSystem.SetSelectedGameObject(toSelect, GetBaseEventData());
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }

    public override void Process()
    {
        bool usedEvent = SendUpdateEventToSelectedObject();
        if (eventSystem.sendNavigationEvents)
        {
            if (!usedEvent) usedEvent |= SendMoveEventToSelectedObject();
            if (!usedEvent) SendSubmitEventToSelectedObject();
        }
        ProcessMouseEvent();
    }

    /// <summary>The mouse's hover, buttons and wheel for this frame.</summary>
    protected void ProcessMouseEvent()
    {
        var mouseData = GetMousePointerEventData();
        var left = mouseData.GetButtonState(PointerEventData.InputButton.Left);

        ProcessMove(left.buttonData);
        ProcessButton(left);
        var right = mouseData.GetButtonState(PointerEventData.InputButton.Right);
        right.buttonData.pointerEnter = left.buttonData.pointerEnter;
        ProcessButton(right);
        var middle = mouseData.GetButtonState(PointerEventData.InputButton.Middle);
        middle.buttonData.pointerEnter = left.buttonData.pointerEnter;
        ProcessButton(middle);

        var data = left.buttonData;
        if (data.IsScrolling())
        {
            var target = ExecuteEvents.GetEventHandler<IScrollHandler>(data.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.scrollHandler);
        }
    }

    void ProcessButton(MouseButtonEventData button)
    {
        var data = button.buttonData;
        if (button.PressedThisFrame()) ProcessPress(data);
        ProcessDrag(data);
        if (button.ReleasedThisFrame()) ProcessRelease(data);
    }

    /// <summary>Update-selected to the selected object; true when a handler used the event.</summary>
    protected bool SendUpdateEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected is null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    /// <summary>Submit or cancel to the selected object when their keys went down this frame.</summary>
    protected bool SendSubmitEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected is null) return false;
        var data = GetBaseEventData();
        if (input.GetKeyDown(submitKey)) ExecuteEvents.Execute(selected, data, ExecuteEvents.submitHandler);
        if (input.GetKeyDown(cancelKey)) ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, data, ExecuteEvents.cancelHandler);
        return data.used;
    }

    /// <summary>Move from the arrow keys: at once when a key goes down, then repeating after <see cref="repeatDelay"/>.</summary>
    protected bool SendMoveEventToSelectedObject()
    {
        float time = Time.unscaledTime;
        var movement = GetRawMoveVector();
        if (movement == Vector2.Zero)
        {
            m_ConsecutiveMoveCount = 0;
            return false;
        }

        bool similarDir = Vector2.Dot(movement, m_LastMoveVector) > 0;
        bool allow = AnyArrowKeyDown();
        if (!allow)
        {
            if (similarDir && m_ConsecutiveMoveCount == 1) allow = time > m_PrevActionTime + repeatDelay;
            else allow = time > m_PrevActionTime + 1f / Math.Max(0.01f, inputActionsPerSecond);
        }
        if (!allow) return false;

        var axisEventData = GetAxisEventData(movement.X, movement.Y, 0.6f);
        if (axisEventData.moveDir != MoveDirection.None)
        {
            ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, axisEventData, ExecuteEvents.moveHandler);
            if (!similarDir) m_ConsecutiveMoveCount = 0;
            m_ConsecutiveMoveCount++;
            m_PrevActionTime = time;
            m_LastMoveVector = movement;
        }
        else
        {
            m_ConsecutiveMoveCount = 0;
        }
        return axisEventData.used;
    }

    Vector2 GetRawMoveVector()
    {
        var input = this.input;
        float x = (input.GetKey(Key.RightArrow) ? 1f : 0f) - (input.GetKey(Key.LeftArrow) ? 1f : 0f);
        float y = (input.GetKey(Key.UpArrow) ? 1f : 0f) - (input.GetKey(Key.DownArrow) ? 1f : 0f);
        return new Vector2(x, y);
    }

    bool AnyArrowKeyDown()
    {
        var input = this.input;
        return input.GetKeyDown(Key.RightArrow) || input.GetKeyDown(Key.LeftArrow) || input.GetKeyDown(Key.UpArrow) || input.GetKeyDown(Key.DownArrow);
    }
}
