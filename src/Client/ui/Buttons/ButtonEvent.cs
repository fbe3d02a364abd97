using Engine.Core;
using Engine.UI;
using Engine.UI.Events;

/// <summary>
/// Press and exit events for any UI object: a pointer down raises <see cref="onPress"/> and marks the
/// object pressed; the pointer leaving it while marked raises <see cref="onExit"/>. There is no release:
/// a press stays marked until the pointer leaves.
/// </summary>
public class ButtonEvent : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    public class ButtonPressedEvent : UIEvent { }

    public class ButtonExitedEvent : UIEvent { }

    [DoNotClone] ButtonPressedEvent m_OnPress = new();
    [DoNotClone] ButtonExitedEvent m_OnExit = new();
    [DoNotClone] bool isPressed;

    public ButtonPressedEvent onPress { get => m_OnPress; set => m_OnPress = value ?? new ButtonPressedEvent(); }

    public ButtonExitedEvent onExit { get => m_OnExit; set => m_OnExit = value ?? new ButtonExitedEvent(); }

    /// <summary>Pressed and not yet left.</summary>
    public bool IsPressed => isPressed;

    /// <summary>Raises the press event directly.</summary>
    public void Press() => m_OnPress.Invoke();

    /// <summary>Raises the exit event directly.</summary>
    public void Exit() => m_OnExit.Invoke();

    public void OnPointerDown(PointerEventData eventData)
    {
        isPressed = true;
        m_OnPress.Invoke();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!isPressed) return;
        isPressed = false;
        m_OnExit.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData) { }

    public void OnPointerEnter(PointerEventData eventData) { }
}
