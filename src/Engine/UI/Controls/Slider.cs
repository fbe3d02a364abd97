using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI.Events;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by dragging a handle (or pressing
/// anywhere on the track): the fill rect stretches from the start to the value, the handle sits at the value.
/// <see cref="onValueChanged"/> reports each real change; every way of setting the value goes through
/// <see cref="Set"/>, which subclasses may override.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public class SliderEvent : UIEvent<float> { }

    RectTransform? m_FillRect;
    RectTransform? m_HandleRect;
    Direction m_Direction = Direction.LeftToRight;
    float m_MinValue;
    float m_MaxValue = 1f;
    bool m_WholeNumbers;
    protected float m_Value;
    [DoNotClone] SliderEvent m_OnValueChanged = new();
    [DoNotClone] Vector2 m_Offset;

    public RectTransform? fillRect { get => Live(m_FillRect); set { m_FillRect = value; UpdateVisuals(); } }

    public RectTransform? handleRect { get => Live(m_HandleRect); set { m_HandleRect = value; UpdateVisuals(); } }

    public Direction direction { get => m_Direction; set { if (m_Direction != value) { m_Direction = value; UpdateVisuals(); } } }

    public float minValue
    {
        get => m_MinValue;
        set { if (float.IsFinite(value) && m_MinValue != value) { m_MinValue = value; Set(m_Value, true); UpdateVisuals(); } }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set { if (float.IsFinite(value) && m_MaxValue != value) { m_MaxValue = value; Set(m_Value, true); UpdateVisuals(); } }
    }

    /// <summary>Round the value to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set { if (m_WholeNumbers != value) { m_WholeNumbers = value; Set(m_Value, true); UpdateVisuals(); } }
    }

    public virtual float value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between the minimum and the maximum.</summary>
    public float normalizedValue
    {
        get => m_MinValue == m_MaxValue ? 0f : Math.Clamp((value - m_MinValue) / (m_MaxValue - m_MinValue), 0f, 1f);
        set => this.value = m_MinValue + (m_MaxValue - m_MinValue) * Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    public SliderEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new SliderEvent(); }

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    float stepSize => m_WholeNumbers ? 1f : (m_MaxValue - m_MinValue) * 0.1f;

    Axis axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? Axis.Horizontal : Axis.Vertical;

    bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    enum Axis { Horizontal = 0, Vertical = 1 }

    // ---- value ---------------------------------------------------------------------------------

    float ClampValue(float input)
    {
        if (!float.IsFinite(input)) input = m_Value;
        float lo = MathF.Min(m_MinValue, m_MaxValue), hi = MathF.Max(m_MinValue, m_MaxValue);
        float v = Math.Clamp(input, lo, hi);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Sets the value (clamped, rounded for whole numbers), moves the visuals and, on a real change, raises the event.</summary>
    protected virtual void Set(float input, bool sendCallback)
    {
        float newValue = ClampValue(input);
        if (m_Value == newValue) return;
        m_Value = newValue;
        UpdateVisuals();
        if (sendCallback) m_OnValueChanged.Invoke(newValue);
    }

    // ---- visuals -------------------------------------------------------------------------------

    /// <summary>Places the fill and the handle for the current value.</summary>
    protected void UpdateVisuals()
    {
        int a = (int)axis;
        float n = normalizedValue;
        var fill = fillRect;
        if (fill is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (fill.GetComponent<Image>() is { type: Image.Type.Filled } img)
            {
                img.fillAmount = n;
            }
            else if (reverseValue)
            {
                min = RectTransform.With(min, a, 1f - n);
            }
            else
            {
                max = RectTransform.With(max, a, n);
            }
            fill.anchorMin = min;
            fill.anchorMax = max;
        }
        var handle = handleRect;
        if (handle is not null)
        {
            float at = reverseValue ? 1f - n : n;
            handle.anchorMin = RectTransform.With(Vector2.Zero, a, at);
            handle.anchorMax = RectTransform.With(Vector2.One, a, at);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (isActiveAndEnabled) UpdateVisuals();
    }

    protected internal override void OnDidApplyAnimationProperties()
    {
        m_Value = ClampValue(m_Value);
        UpdateVisuals();
        base.OnDidApplyAnimationProperties();
    }

    // ---- pointer -------------------------------------------------------------------------------

    bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    /// <summary>The rect the pointer is measured against: the handle's parent, or the fill's.</summary>
    RectTransform? clickRect => handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform;

    void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var r = clickRect;
        if (r is null) return;
        int a = (int)axis;
        var rect = r.rect;
        float length = RectTransform.Get(rect.size, a);
        if (!(length > 0f)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(r, eventData.position, cam, out var local)) return;
        local -= rect.position;
        float t = Math.Clamp(RectTransform.Get(local - m_Offset, a) / length, 0f, 1f);
        normalizedValue = reverseValue ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        m_Offset = Vector2.Zero;
        var handle = handleRect;
        if (handle is not null && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.position, eventData.enterEventCamera))
        {
            // Grabbing the handle keeps it where it was under the pointer instead of jumping its centre there.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.position, eventData.pressEventCamera, out var inHandle))
                m_Offset = inHandle - handle.rect.center;
        }
        else
        {
            UpdateDrag(eventData, eventData.pressEventCamera);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <summary>Arrow keys along the slider's axis step the value by a tenth (or by one for whole numbers).</summary>
    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || AxisStep.For(eventData.moveDir, (int)axis, reverseValue, stepSize) is not { } step)
        {
            base.OnMove(eventData);
            return;
        }
        var before = value;
        Set(value + step, true);
        // At the end of its range the move goes on to the next selectable.
        if (value == before) base.OnMove(eventData);
    }

    static RectTransform? Live(RectTransform? rt) => IsAlive(rt) ? rt : null;
}
