/*
 * Keeps a position and a size on a track, turns drags, held presses and arrow keys into new
 * positions, and shows the result by writing the handle's anchors. Drags, paging, keys and the
 * value setter end in Set, which stores the raw number and, if the readable value changed, calls
 * UpdateVisuals and optionally the event. A press starts the ClickRepeat coroutine, which pages no
 * longer than m_isPointerDownAndNotDragging stays true; beginning a drag, releasing or disabling
 * lowers that flag. OnBeginDrag records the grab point in m_Offset, so it has to run before
 * OnDrag.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Routines;
using Engine.UI.Events;

namespace Engine.UI;

using Time = Engine.Time.Time;

/// <summary>
/// A handle that slides along a track: <see cref="value"/> (0..1) is where it is, <see cref="size"/> (0..1) how
/// much of the track it covers. Dragging the handle moves it; pressing the track beside it pages towards the
/// pointer, repeating while held. A scroll rect drives one per axis.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public class ScrollEvent : UIEvent<float> { }

    RectTransform? m_HandleRect;
    Direction m_Direction = Direction.LeftToRight;
    float m_Value;
    float m_Size = 0.2f;
    int m_NumberOfSteps;
    [DoNotClone] ScrollEvent m_OnValueChanged = new();
    [DoNotClone] Vector2 m_Offset;
    [DoNotClone] bool m_isPointerDownAndNotDragging;
    [DoNotClone] Coroutine? m_PointerDownRepeat;

    public RectTransform? handleRect { get => IsAlive(m_HandleRect) ? m_HandleRect : null; set { m_HandleRect = value; UpdateVisuals(); } }

    public Direction direction { get => m_Direction; set { if (m_Direction != value) { m_Direction = value; UpdateVisuals(); } } }

    /// <summary>0..1 along the track; stepped when <see cref="numberOfSteps"/> is above 1.</summary>
    public float value
    {
        get
        {
            float v = Math.Clamp(m_Value, 0f, 1f);
            // With 5 steps a raw 0.6 becomes round(0.6 * 4) / 4 = 0.5. The test for more than one
            // step also keeps the divisor from being zero.
            if (m_NumberOfSteps > 1) v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float size
    {
        get => m_Size;
        set
        {
            // NaN or infinity falls back to the current size, so the next line returns without
            // touching the handle.
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : m_Size;
            if (v == m_Size) return;
            m_Size = v;
            UpdateVisuals();
        }
    }

    /// <summary>0 or 1 moves smoothly; more makes the value snap to that many positions.</summary>
    public int numberOfSteps
    {
        get => m_NumberOfSteps;
        set
        {
            int v = Math.Clamp(value, 0, 11);
            if (v == m_NumberOfSteps) return;
            m_NumberOfSteps = v;
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    public ScrollEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new ScrollEvent(); }

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>
    /// Used by the arrow keys: one whole step when stepped, for example 0.25 with 5 steps,
    /// otherwise a tenth of the range.
    /// </summary>
    float stepSize => m_NumberOfSteps > 1 ? 1f / (m_NumberOfSteps - 1) : 0.1f;

    int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    RectTransform? containerRect => handleRect?.parent as RectTransform;

    /// <summary>Sets the value and, when the (stepped) value really changed, raises the event.</summary>
    protected virtual void Set(float input, bool sendCallback)
    {
        if (!float.IsFinite(input)) return;
        float before = value;
        // Kept unclamped so a scroll rect stretched past its end can report that; reads clamp.
        m_Value = input;
        // Compares what readers see, so a raw change that clamps or snaps to the same value, such
        // as 1.0 to 1.3, is stored but moves nothing and raises nothing.
        if (before == value) return;
        UpdateVisuals();
        if (sendCallback) m_OnValueChanged.Invoke(value);
    }

    protected void UpdateVisuals()
    {
        var handle = handleRect;
        if (handle is null) return;
        // The handle can travel only the part of the track it does not cover. With size 0.2 and
        // value 0.25 movement is 0.2, so the anchors span 0.2 to 0.4; reversed, start is 1 - 0.2 -
        // 0.2 = 0.6 and they span 0.6 to 0.8.
        float movement = Math.Clamp(value, 0f, 1f) * (1f - m_Size);
        float start = reverseValue ? 1f - movement - m_Size : movement;
        handle.anchorMin = RectTransform.With(Vector2.Zero, axis, start);
        handle.anchorMax = RectTransform.With(Vector2.One, axis, start + m_Size);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void OnDisable()
    {
        // Makes the ClickRepeat loop condition fail, so a press held while the control is disabled
        // does not go on paging.
        m_isPointerDownAndNotDragging = false;
        base.OnDisable();
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (isActiveAndEnabled) UpdateVisuals();
    }

    // ---- pointer -------------------------------------------------------------------------------

    bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // Cleared before any check, so paging ends even if the drag itself is then refused.
        m_isPointerDownAndNotDragging = false;
        var container = containerRect;
        var handle = handleRect;
        if (!MayDrag(eventData) || container is null || handle is null) return;
        // Stays zero when the press was not on the handle, which puts the handle's centre under
        // the pointer.
        m_Offset = Vector2.Zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.pressPosition, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.pressPosition, eventData.pressEventCamera, out var inHandle))
            m_Offset = inHandle - handle.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || containerRect is null) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var container = containerRect!;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, cam, out var local)) return;
        var rect = container.rect;
        float length = RectTransform.Get(rect.size, axis);
        float remaining = length * (1f - m_Size);
        // A handle that fills the track has nowhere to go; the negated test also turns away NaN
        // and guards the division below.
        if (!(remaining > 0f)) return;
        // Where the handle's start edge would be with its grabbed point under the pointer.
        float centre = RectTransform.Get(local - rect.position - m_Offset, axis);
        // On a track 200 long with size 0.2 and the centre at 100, start is 100 - 20 = 80 and t is
        // 80 / 160 = 0.5. Past either end t leaves 0..1 and is passed on unclamped.
        float start = centre - length * m_Size * 0.5f;
        float t = start / remaining;
        Set(reverseValue ? 1f - t : t, true);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Raised before the coroutine starts because its loop tests this flag. A coroutine left
        // from an earlier press is stopped so that two do not page at once.
        m_isPointerDownAndNotDragging = true;
        if (m_PointerDownRepeat is not null) StopCoroutine(m_PointerDownRepeat);
        m_PointerDownRepeat = StartCoroutine(ClickRepeat(eventData.pointerPressRaycast.screenPosition, eventData.enterEventCamera));
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        m_isPointerDownAndNotDragging = false;
        base.OnPointerUp(eventData);
    }

    /// <summary>Pressing the track beside the handle pages towards the pointer until the handle reaches it.</summary>
    IEnumerator ClickRepeat(Vector2 screenPosition, Camera? cam)
    {
        float nextStep = 0f;
        while (m_isPointerDownAndNotDragging)
        {
            var handle = handleRect;
            if (handle is null) break;
            // Tested against the position of the press, not the current pointer, so paging ends
            // once the handle covers that point.
            if (RectTransformUtility.RectangleContainsScreenPoint(handle, screenPosition, cam)) break;
            if (Time.unscaledTime >= nextStep)
            {
                if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, screenPosition, cam, out var local)) break;
                float along = RectTransform.Get(local - handle.rect.center, axis);
                // Reversing flips the sense: with RightToLeft a press left of the handle gives a
                // negative along, so false != true and the value rises, moving the handle left.
                bool towardsMax = (along > 0f) != reverseValue;
                // A page is one handle size; a size of zero would never move, so it pages by 0.1.
                float page = m_Size > 0f ? m_Size : 0.1f;
                Set(value + (towardsMax ? page : -page), true);
                // The first page at once, then repeats after a short pause.
                nextStep = Time.unscaledTime + (nextStep == 0f ? 0.5f : 0.1f);
            }
            yield return null;
        }
        m_PointerDownRepeat = null;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || AxisStep.For(eventData.moveDir, axis, reverseValue, stepSize) is not { } step)
        {
            base.OnMove(eventData);
            return;
        }
        float before = value;
        Set(value + step, true);
        // At an end the read value stays put, for example 1 + 0.1 still reads 1, so the key is
        // passed on to move the selection.
        if (value == before) base.OnMove(eventData);
    }
}
