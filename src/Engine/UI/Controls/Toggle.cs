using Engine.Core;
using Engine.UI.Events;

namespace Engine.UI;

/// <summary>
/// An on/off control: a click or submit flips <see cref="isOn"/>, <see cref="graphic"/> (the check mark) shows
/// while it is on, and <see cref="onValueChanged"/> reports each change. In a <see cref="group"/> at most one is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    public class ToggleEvent : UIEvent<bool> { }

    bool m_IsOn;
    Graphic? m_Graphic;
    ToggleGroup? m_Group;
    [DoNotClone] ToggleEvent m_OnValueChanged = new();

    /// <summary>How the check mark appears: at once, or fading over 0.1 s.</summary>
    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>The check mark; shown while on.</summary>
    public Graphic? graphic
    {
        get => IsAlive(m_Graphic) ? m_Graphic : null;
        set { m_Graphic = value; PlayEffect(true); }
    }

    public ToggleEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ToggleEvent();
    }

    public ToggleGroup? group
    {
        get => IsAlive(m_Group) ? m_Group : null;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        var g = group;
        if (g is not null && g.isActiveAndEnabled && isActiveAndEnabled)
        {
            if (m_IsOn)
            {
                g.NotifyToggleOn(this, sendCallback);
            }
            else if (!g.AnyTogglesOn() && !g.allowSwitchOff)
            {
                // The group keeps one on: turning the last one off is refused, and nothing changed.
                m_IsOn = true;
                return;
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback) m_OnValueChanged.Invoke(m_IsOn);
    }

    void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        if (IsAlive(m_Group)) m_Group!.UnregisterToggle(this);
        if (setMemberValue) m_Group = newGroup;
        if (IsAlive(newGroup) && isActiveAndEnabled) newGroup!.RegisterToggle(this);
        if (IsAlive(newGroup) && isOn && isActiveAndEnabled) newGroup!.NotifyToggleOn(this);
    }

    void PlayEffect(bool instant)
    {
        var g = graphic;
        if (g is null) return;
        g.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(m_Group, false);
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    protected internal override void OnDidApplyAnimationProperties()
    {
        PlayEffect(true);
        base.OnDidApplyAnimationProperties();
    }
}
