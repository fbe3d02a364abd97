using Engine.Animation;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Engine.UI.Events;
using Time = Engine.Time.Time;

/// <summary>
/// A <see cref="MyButton"/> that repeats <see cref="onPress"/> while held, reports the release
/// (<see cref="onPressUp"/>) and a press the pointer slid off (<see cref="onPressCancel"/>), reports
/// clicks while not interactable (<see cref="onDisableClick"/>), and plays "Down" and "Up" on its
/// animator when it has one. Only an interactable button raises the press events.
/// </summary>
public class ButtonEx : MyButton
{
    [DoNotClone] UIEvent m_OnPress = new();
    [DoNotClone] UIEvent m_OnPressUp = new();
    [DoNotClone] UIEvent m_OnPressCancel = new();
    [DoNotClone] ButtonClickedEvent m_OnDisableClick = new();

    [SerializeField] float m_holdTime = 0.1f;
    [DoNotClone] Animator? animator;
    [DoNotClone] bool isPress;
    [DoNotClone] float pressTime;

    /// <summary>Raised once per hold interval while the button is held.</summary>
    public UIEvent onPress { get => m_OnPress; set => m_OnPress = value ?? new UIEvent(); }

    /// <summary>Raised when the press ends with the pointer coming up.</summary>
    public UIEvent onPressUp { get => m_OnPressUp; set => m_OnPressUp = value ?? new UIEvent(); }

    /// <summary>Raised when the pointer leaves the button while it is pressed.</summary>
    public UIEvent onPressCancel { get => m_OnPressCancel; set => m_OnPressCancel = value ?? new UIEvent(); }

    /// <summary>Raised by a click while the button is not interactable.</summary>
    public ButtonClickedEvent onDisableClick { get => m_OnDisableClick; set => m_OnDisableClick = value ?? new ButtonClickedEvent(); }

    /// <summary>Held now.</summary>
    public bool IsHeld => isPress;

    /// <summary>The repeat interval in seconds; 0 or less never repeats.</summary>
    public float HoldTime => m_holdTime;

    /// <summary>Sets the repeat interval; a value that is not a number is refused with a log line.</summary>
    public void SetHoldTime(float seconds)
    {
        if (!float.IsFinite(seconds))
        {
            Log.Warning("ButtonEx.SetHoldTime on '" + name + "': " + seconds + " is not a time; keeping " + m_holdTime);
            return;
        }
        m_holdTime = seconds;
    }

    /// <summary>Ends the press as a release would, without the button's own release look and the animation.</summary>
    public void SetPressUp()
    {
        isPress = false;
        pressTime = 0f;
        if (IsInteractable()) m_OnPressUp.Invoke();
    }

    protected override void Awake()
    {
        base.Awake();
        animator = GetComponent<Animator>();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        isPress = true;
        PlayState("Down");
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        isPress = false;
        pressTime = 0f;
        if (IsInteractable()) m_OnPressUp.Invoke();
        PlayState("Up");
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        // Hover also exits without a press (the pointer just passing over): only a held press is cancelled.
        bool wasPressed = isPress;
        isPress = false;
        pressTime = 0f;
        if (wasPressed && IsInteractable()) m_OnPressCancel.Invoke();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) base.OnPointerClick(eventData);
        else m_OnDisableClick.Invoke();
    }

    protected override void LateUpdate()
    {
        if (!isPress || !(pressTime < m_holdTime)) return;
        pressTime += Time.deltaTime;
        if (pressTime < m_holdTime) return;
        pressTime = 0f;
        if (IsInteractable()) m_OnPress.Invoke();
    }

    void PlayState(string state)
    {
        if (animator != null) animator.Play(state);
    }
}
