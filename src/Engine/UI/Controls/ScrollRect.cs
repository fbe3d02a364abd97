/*
 * Turns drags, wheel steps, scrollbar values and coasting into changes of the content's anchored
 * position. UpdateBounds measures the view and the content as boxes in the view's space; offsets,
 * normalized positions and scrollbar sizes are worked out from those cached boxes, so they must be
 * refreshed after a move. Input handlers move the content at once, while LateUpdate adds spring
 * and inertia, compares the result with the previous settle, and then updates the scrollbars and
 * raises the event. Scrollbars feed back through listeners, and m_UpdatingScrollbars keeps values
 * written here from moving the content again.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI.Events;

namespace Engine.UI;

using Time = Engine.Time.Time;

/// <summary>
/// A view onto content larger than it: dragging or the wheel moves <see cref="content"/> inside
/// <see cref="viewport"/>. At the edges the content stops (Clamped), stretches and springs back (Elastic) or
/// goes on (Unrestricted); let go, it coasts on with <see cref="velocity"/> decaying by
/// <see cref="decelerationRate"/> per second. Movement is settled in LateUpdate, which raises
/// <see cref="onValueChanged"/> with the normalized position whenever the content or the view really moved or
/// changed size. Every move of the content goes through <see cref="SetContentAnchoredPosition"/>.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    public class ScrollRectEvent : UIEvent<Vector2> { }

    /// <summary>An axis-aligned box in the view's local space.</summary>
    protected struct Bounds2 : IEquatable<Bounds2>
    {
        public Vector2 min, max;
        public Bounds2(Vector2 min, Vector2 max) { this.min = min; this.max = max; }
        public readonly Vector2 size => max - min;
        public readonly Vector2 center => (min + max) * 0.5f;
        /// <summary>
        /// Compares exactly, without tolerance, so the smallest change of a box counts as a change
        /// in LateUpdate.
        /// </summary>
        public readonly bool Equals(Bounds2 o) => min == o.min && max == o.max;
        public override readonly bool Equals(object? obj) => obj is Bounds2 b && Equals(b);
        public override readonly int GetHashCode() => HashCode.Combine(min, max);
    }

    RectTransform? m_Content;
    RectTransform? m_Viewport;
    bool m_Horizontal = true;
    bool m_Vertical = true;
    MovementType m_MovementType = MovementType.Elastic;
    float m_Elasticity = 0.1f;
    bool m_Inertia = true;
    float m_DecelerationRate = 0.135f;
    float m_ScrollSensitivity = 1f;
    Scrollbar? m_HorizontalScrollbar;
    Scrollbar? m_VerticalScrollbar;
    [DoNotClone] ScrollRectEvent m_OnValueChanged = new();

    /// <summary>
    /// Where the press began, in viewRect's local space. OnDrag pairs it with
    /// m_ContentStartPosition, so both must be set together.
    /// </summary>
    [DoNotClone] Vector2 m_PointerStartLocalCursor;
    [DoNotClone] protected Vector2 m_ContentStartPosition;
    /// <summary>
    /// Holds the box after padding by UpdateBounds, so it can be larger than the content's real
    /// rect.
    /// </summary>
    [DoNotClone] protected Bounds2 m_ContentBounds;
    [DoNotClone] protected Bounds2 m_ViewBounds;
    [DoNotClone] Vector2 m_Velocity;
    [DoNotClone] bool m_Dragging;
    /// <summary>
    /// Set by the wheel and cleared at the end of LateUpdate; in between it makes the elastic
    /// spring three times slower.
    /// </summary>
    [DoNotClone] bool m_Scrolling;
    /// <summary>
    /// Position at the last recorded settle, used both to detect changes and to measure the drag
    /// velocity.
    /// </summary>
    [DoNotClone] Vector2 m_PrevPosition;
    [DoNotClone] Bounds2 m_PrevContentBounds;
    [DoNotClone] Bounds2 m_PrevViewBounds;
    /// <summary>
    /// False from OnEnable until the first settle, which therefore records its state without
    /// raising onValueChanged.
    /// </summary>
    [DoNotClone] bool m_HasPrevData;
    [DoNotClone] bool m_HasRebuiltLayout;
    [DoNotClone] bool m_UpdatingScrollbars;
    /// <summary>
    /// The scrollbars currently subscribed to, kept apart from the settings so that a listener can
    /// still be removed after its setting has been replaced.
    /// </summary>
    [DoNotClone] Scrollbar? m_ListeningHorizontal, m_ListeningVertical;
    /// <summary>
    /// Reused by GetContentBounds to avoid an allocation per call; its contents mean nothing
    /// between calls.
    /// </summary>
    readonly Vector3[] m_Corners = new Vector3[4];

    // ---- settings ------------------------------------------------------------------------------

    public RectTransform? content { get => IsAlive(m_Content) ? m_Content : null; set => m_Content = value; }

    /// <summary>The visible area; the scroll rect's own rect when unset.</summary>
    public RectTransform? viewport { get => IsAlive(m_Viewport) ? m_Viewport : null; set => m_Viewport = value; }

    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }

    public bool vertical { get => m_Vertical; set => m_Vertical = value; }

    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }

    /// <summary>Seconds (roughly) an elastic overshoot takes to spring back.</summary>
    public float elasticity { get => m_Elasticity; set => m_Elasticity = float.IsFinite(value) ? Math.Max(0f, value) : m_Elasticity; }

    /// <summary>Keep moving after release, slowing by <see cref="decelerationRate"/>.</summary>
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }

    /// <summary>The share of the velocity left after one second: 0 stops at once, 1 never slows.</summary>
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : m_DecelerationRate; }

    /// <summary>Canvas units moved per wheel step.</summary>
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = float.IsFinite(value) ? value : m_ScrollSensitivity; }

    /// <summary>
    /// The getter turns a destroyed scrollbar into null, so callers need only a null check. The
    /// setter moves the listener over at once.
    /// </summary>
    public Scrollbar? horizontalScrollbar { get => IsAlive(m_HorizontalScrollbar) ? m_HorizontalScrollbar : null; set { m_HorizontalScrollbar = value; ListenToScrollbars(); } }

    public Scrollbar? verticalScrollbar { get => IsAlive(m_VerticalScrollbar) ? m_VerticalScrollbar : null; set { m_VerticalScrollbar = value; ListenToScrollbars(); } }

    /// <summary>AutoHide hides a scrollbar while its axis has nothing to scroll (the viewport is not expanded).</summary>
    public ScrollbarVisibility horizontalScrollbarVisibility { get; set; }

    public ScrollbarVisibility verticalScrollbarVisibility { get; set; }

    public float horizontalScrollbarSpacing { get; set; }

    public float verticalScrollbarSpacing { get; set; }

    /// <summary>
    /// Null is replaced by an empty event, so LateUpdate can invoke it unchecked.
    /// </summary>
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new ScrollRectEvent(); }

    /// <summary>Canvas units per second the content coasts at.</summary>
    public Vector2 velocity
    {
        get => m_Velocity;
        // One non-finite component zeroes both axes, unlike the float settings above, which keep
        // their old value.
        set => m_Velocity = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Vector2.Zero;
    }

    public RectTransform rectTransform => (RectTransform)transform;

    protected RectTransform viewRect => viewport ?? rectTransform;

    /// <summary>Stops coasting.</summary>
    public virtual void StopMovement() => m_Velocity = Vector2.Zero;

    // ---- normalized position -------------------------------------------------------------------

    /// <summary>Where the view is over the content per axis: 0 at the left / bottom end, 1 at the right / top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => NormalizedOn(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => NormalizedOn(1);
        set => SetNormalizedPosition(value, 1);
    }

    float NormalizedOn(int axis)
    {
        UpdateBounds();
        float contentSize = Get(m_ContentBounds.size, axis), viewSize = Get(m_ViewBounds.size, axis);
        float viewMin = Get(m_ViewBounds.min, axis), contentMin = Get(m_ContentBounds.min, axis);
        // Padding makes the content at least as large as the view, so this means there is nothing
        // to scroll. Returning an end value here also avoids dividing by almost zero.
        if (contentSize - viewSize <= 1e-4f) return viewMin > contentMin ? 1f : 0f;
        // With a view of 0 to 100 and content from -50 to 250, this is 50 / 200 = 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Scrollbar listener: ignores values that UpdateScrollbars is writing, which only mirror where
    /// the content already is.
    /// </summary>
    void SetHorizontalNormalizedPosition(float value) { if (!m_UpdatingScrollbars) SetNormalizedPosition(value, 0); }

    void SetVerticalNormalizedPosition(float value) { if (!m_UpdatingScrollbars) SetNormalizedPosition(value, 1); }

    /// <summary>Moves the content so the view sits at <paramref name="value"/> along <paramref name="axis"/> (0 x, 1 y); stops coasting on that axis.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        var c = content;
        if (c is null || !float.IsFinite(value)) return;
        // Sizes must be laid out before they are measured, or the position would be worked out
        // from stale ones.
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float hidden = Get(m_ContentBounds.size, axis) - Get(m_ViewBounds.size, axis);
        // The content's low edge has to lie left of (or below) the view's by that share of the
        // hidden length: 0.25 of 200 hidden puts it 50 before the view's edge. The value is not
        // clamped, so one outside 0 to 1 places the content past its limits.
        float contentMinWanted = Get(m_ViewBounds.min, axis) - value * hidden;
        float newPosition = Get(c.anchoredPosition, axis) + contentMinWanted - Get(m_ContentBounds.min, axis);
        var anchored = c.anchoredPosition;
        // A move this small is dropped, and the velocity is then left as it was.
        if (MathF.Abs(Get(anchored, axis) - newPosition) <= 0.01f) return;
        // Written directly rather than through SetContentAnchoredPosition, so the horizontal and
        // vertical switches do not restrict this move.
        c.anchoredPosition = With(anchored, axis, newPosition);
        m_Velocity = With(m_Velocity, axis, 0f);
        UpdateBounds();
    }

    // ---- drag and scroll -----------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Pressing the view halts coasting content even if no drag follows.
        m_Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is null) return;
        UpdateBounds();
        // Measured from where the press began, so the content stays under the pointer once the drag threshold is passed.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.pressPosition, eventData.pressEventCamera, out m_PointerStartLocalCursor)) return;
        m_ContentStartPosition = content.anchoredPosition;
        // Set last, so a failed conversion of the press point leaves no drag running and OnDrag
        // ignores the moves that follow.
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_Dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        var c = content;
        if (!m_Dragging || c is null || eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var localCursor)) return;
        UpdateBounds();
        // Taken from the drag's start each time rather than added up per event, so rounding and
        // earlier edge corrections do not accumulate.
        var position = m_ContentStartPosition + (localCursor - m_PointerStartLocalCursor);
        // The cached boxes describe the content where it is now, so the offset is asked for the
        // step from there to the wanted position.
        var offset = CalculateOffset(position - c.anchoredPosition);
        // Brings the position exactly to the limit. In elastic mode a damped part of the overshoot
        // is then put back, because the offset points inwards and its rubber delta is subtracted.
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            // Past the edge the content follows the pointer less and less: a rubber band.
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, m_ViewBounds.size.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, m_ViewBounds.size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        var c = content;
        if (!IsActive() || c is null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = data.scrollDelta;
        // The wheel's up is positive; moving the view up means moving the content down.
        delta.Y = -delta.Y;
        if (m_Vertical && !m_Horizontal)
        {
            // With one axis enabled the stronger wheel direction drives it, so a sideways wheel
            // can still scroll a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        if (data.IsScrolling()) m_Scrolling = true;
        var position = c.anchoredPosition + delta * m_ScrollSensitivity;
        // Elastic content may pass its edge here; LateUpdate then springs it back.
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - c.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content (only along the enabled axes). Every drag, wheel and coasting step comes through here.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var c = content;
        // A non-finite component discards the whole move, since it would spoil the bounds computed
        // from it afterwards.
        if (c is null || !float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        var current = c.anchoredPosition;
        if (!m_Horizontal) position.X = current.X;
        if (!m_Vertical) position.Y = current.Y;
        if (position == current) return;
        c.anchoredPosition = position;
        // Keeps the cached boxes in step with the new position for callers that read them next.
        UpdateBounds();
    }

    // ---- the per-frame settle ------------------------------------------------------------------

    protected internal override void LateUpdate()
    {
        var c = content;
        if (c is null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        // With no delta this is how far the content already lies outside its limits. It starts the
        // spring and later shortens the scrollbar handles.
        var offset = CalculateOffset(Vector2.Zero);
        // A frame without elapsed time skips all movement, as the drag velocity below divides by
        // dt. Changes made elsewhere are still noticed and reported.
        if (dt > 0f)
        {
            // During a drag the pointer alone decides the position, so neither spring nor inertia
            // may act.
            if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
            {
                var position = c.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float v = Get(m_Velocity, axis);
                    float off = Get(offset, axis);
                    // Each axis chooses for itself: one can spring back from its edge while the
                    // other still coasts.
                    if (m_MovementType == MovementType.Elastic && off != 0f)
                    {
                        float smoothTime = m_Scrolling ? m_Elasticity * 3f : m_Elasticity;
                        float p = Get(c.anchoredPosition, axis);
                        // The target p + off is the position at which the edge meets its limit.
                        // The spring starts from the current velocity, so a coast past the edge
                        // turns back smoothly.
                        position = With(position, axis, SmoothDamp(p, p + off, ref v, smoothTime, dt));
                        if (MathF.Abs(v) < 1f) v = 0f;
                    }
                    else if (m_Inertia)
                    {
                        // Raising the rate to dt makes the decay independent of the frame rate. At
                        // the default 0.135, a velocity of 1000 is about 367 after half a second,
                        // in one step or in many.
                        v *= MathF.Pow(m_DecelerationRate, dt);
                        // Decay alone would only creep towards zero, so speeds under 1 unit per
                        // second are cut off to end the motion.
                        if (MathF.Abs(v) < 1f) v = 0f;
                        position = With(position, axis, Get(position, axis) + v * dt);
                    }
                    else
                    {
                        v = 0f;
                    }
                    m_Velocity = With(m_Velocity, axis, v);
                }
                if (m_MovementType == MovementType.Clamped)
                {
                    // Cuts the step back to the limit. The offset is overwritten as well, so
                    // UpdateScrollbars receives the correction for this step.
                    offset = CalculateOffset(position - c.anchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }

            if (m_Dragging && m_Inertia)
            {
                // Velocity is measured from the content's real movement since the last recorded
                // settle, so it includes the rubber band's drag.
                var newVelocity = (c.anchoredPosition - m_PrevPosition) / dt;
                // Blends over several frames so that one jerky frame does not set the release
                // speed: dt = 0.02 takes 20% of the new value, and from 0.1 on it replaces the old
                // one.
                m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, MathF.Min(1f, dt * 10f));
            }
        }

        // The boxes are compared too, because a resized view or grown content changes the
        // normalized position without moving the anchor.
        bool changed = !m_HasPrevData || !m_ViewBounds.Equals(m_PrevViewBounds) || !m_ContentBounds.Equals(m_PrevContentBounds) || c.anchoredPosition != m_PrevPosition;
        if (changed)
        {
            // Done before the event, so listeners find the scrollbars already up to date.
            UpdateScrollbars(offset);
            // The first settle only takes note of where things are: nothing moved yet.
            if (m_HasPrevData) m_OnValueChanged.Invoke(normalizedPosition);
            // Taken after the event, so the recorded position is the one listeners left the
            // content at.
            UpdatePrevData();
        }
        // Runs even when nothing moved, so a changed visibility setting takes effect at the next
        // settle.
        UpdateScrollbarVisibility();
        m_Scrolling = false;
    }

    void UpdatePrevData()
    {
        var c = content;
        m_PrevPosition = c is null ? Vector2.Zero : c.anchoredPosition;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
        m_HasPrevData = true;
    }

    void EnsureLayoutHasRebuilt()
    {
        // During a graphics rebuild no update is forced and the flag stays unset, so a later call
        // tries again.
        if (m_HasRebuiltLayout || CanvasUpdateRegistry.IsRebuildingGraphics()) return;
        // Set before the forced update, so a call that comes back here during it returns at once
        // instead of recursing.
        m_HasRebuiltLayout = true;
        Canvas.ForceUpdateCanvases();
    }

    // ---- scrollbars ----------------------------------------------------------------------------

    void UpdateScrollbars(Vector2 offset)
    {
        // Listeners on the scrollbars lead back to SetNormalizedPosition. The finally block clears
        // the flag even if a scrollbar throws; left set, it would make the listeners ignore the
        // user's input.
        m_UpdatingScrollbars = true;
        try
        {
            if (horizontalScrollbar is { } h)
            {
                // The handle covers the visible share: a view of 100 over content of 400 gives
                // 0.25, and an overshoot of 20 shrinks it to 0.2. Zero-sized content yields a full
                // handle.
                h.size = m_ContentBounds.size.X > 0f ? Math.Clamp((m_ViewBounds.size.X - MathF.Abs(offset.X)) / m_ContentBounds.size.X, 0f, 1f) : 1f;
                h.value = horizontalNormalizedPosition;
            }
            if (verticalScrollbar is { } v)
            {
                v.size = m_ContentBounds.size.Y > 0f ? Math.Clamp((m_ViewBounds.size.Y - MathF.Abs(offset.Y)) / m_ContentBounds.size.Y, 0f, 1f) : 1f;
                v.value = verticalNormalizedPosition;
            }
        }
        finally
        {
            m_UpdatingScrollbars = false;
        }
    }

    void UpdateScrollbarVisibility()
    {
        // Both auto-hide modes are handled alike here, and a permanent scrollbar's active state is
        // left alone.
        if (horizontalScrollbar is { } h && horizontalScrollbarVisibility != ScrollbarVisibility.Permanent)
        {
            // Content that fits has been padded to the view's size, so it compares as equal; the
            // 0.01 margin absorbs rounding.
            bool needed = m_ContentBounds.size.X > m_ViewBounds.size.X + 0.01f;
            if (h.gameObject.activeSelf != needed) h.gameObject.SetActive(needed);
        }
        if (verticalScrollbar is { } v && verticalScrollbarVisibility != ScrollbarVisibility.Permanent)
        {
            bool needed = m_ContentBounds.size.Y > m_ViewBounds.size.Y + 0.01f;
            if (v.gameObject.activeSelf != needed) v.gameObject.SetActive(needed);
        }
    }

    void ListenToScrollbars()
    {
        // Unsubscribes first, from the recorded scrollbars, so repeated calls never stack up
        // listeners and a replaced scrollbar stops moving this content.
        if (IsAlive(m_ListeningHorizontal)) m_ListeningHorizontal!.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        if (IsAlive(m_ListeningVertical)) m_ListeningVertical!.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        m_ListeningHorizontal = m_ListeningVertical = null;
        // An inactive component ends up with no subscriptions; OnEnable calls this method again to
        // restore them.
        if (!isActiveAndEnabled) return;
        if (horizontalScrollbar is { } h) (m_ListeningHorizontal = h).onValueChanged.AddListener(SetHorizontalNormalizedPosition);
        if (verticalScrollbar is { } v) (m_ListeningVertical = v).onValueChanged.AddListener(SetVerticalNormalizedPosition);
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        // Each enabling forces one fresh layout, and the next settle becomes a silent first one.
        m_HasRebuiltLayout = false;
        m_HasPrevData = false;
        ListenToScrollbars();
    }

    protected internal override void OnDisable()
    {
        // A drag cut short by disabling must not resume, nor may old speed carry over to the next
        // enabling.
        m_Dragging = false;
        m_Scrolling = false;
        m_Velocity = Vector2.Zero;
        ListenToScrollbars();
    }

    /// <summary>
    /// Without live content the component counts as inactive, which makes the drag and wheel
    /// handlers ignore input.
    /// </summary>
    public override bool IsActive() => base.IsActive() && content is not null;

    // ---- bounds --------------------------------------------------------------------------------

    /// <summary>Refreshes the view and content boxes (in the view's local space).</summary>
    protected void UpdateBounds()
    {
        var view = viewRect.rect;
        m_ViewBounds = new Bounds2(view.min, view.max);
        var c = content;
        if (c is null)
        {
            m_ContentBounds = default;
            return;
        }
        m_ContentBounds = GetContentBounds(c);
        // Content smaller than the view is padded to the view's size, growing away from its pivot, so it never scrolls.
        var size = m_ContentBounds.size;
        var center = m_ContentBounds.center;
        var excess = m_ViewBounds.size - size;
        var pivot = c.pivot;
        // Shifting the centre by the pivot keeps the pivot side in place. A view of 0 to 100 and
        // content of 0 to 40 with pivot 0 has an excess of 60, so the centre moves from 20 to 50
        // and the box becomes 0 to 100.
        if (excess.X > 0f) { center.X -= excess.X * (pivot.X - 0.5f); size.X = m_ViewBounds.size.X; }
        if (excess.Y > 0f) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = m_ViewBounds.size.Y; }
        m_ContentBounds = new Bounds2(center - size * 0.5f, center + size * 0.5f);
    }

    /// <summary>
    /// Converts the content's four world corners to the view's space and encloses them, so rotated
    /// or scaled content still gets an upright box.
    /// </summary>
    Bounds2 GetContentBounds(RectTransform c)
    {
        c.GetWorldCorners(m_Corners);
        var toView = viewRect.worldToLocalMatrix;
        // Start values beyond any real corner, so the first one replaces both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(m_Corners[i], toView);
            var q = new Vector2(p.X, p.Y);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        return new Bounds2(min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would need to move back to sit inside its limits.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted) return offset;
        var min = m_ContentBounds.min + delta;
        var max = m_ContentBounds.max + delta;
        if (m_Horizontal)
        {
            // A negative minOffset is a gap at the low edge, a positive maxOffset one at the high
            // edge. With a view of 0 to 100 and content moved to 10 to 310, minOffset is -10 and
            // the content must go back by 10. Gaps under 0.001 count as rounding.
            float maxOffset = m_ViewBounds.max.X - max.X, minOffset = m_ViewBounds.min.X - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (m_Vertical)
        {
            float maxOffset = m_ViewBounds.max.Y - max.Y, minOffset = m_ViewBounds.min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    static float RubberDelta(float overStretching, float viewSize)
    {
        // A view without size cannot scale the resistance, so the overshoot is returned undamped.
        if (!(viewSize > 0f)) return overStretching;
        // Grows ever more slowly and stays below viewSize: a pull of 100 past the edge of a view
        // 200 wide shows as about 43. The sign of the pull is kept.
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>A critically damped spring towards <paramref name="target"/>, as smooth-damp formulas go.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Elasticity may be 0, which would otherwise divide by zero below; the floor makes the
        // spring practically immediate.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A rational approximation of e^-x that stays between 0 and 1 for positive x, so long
        // frames do not make the spring unstable.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // No overshoot past the target.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            // Comes to 0, as output has just been set to target, so the spring ends at rest. The
            // division needs dt above 0, which LateUpdate has checked.
            velocity = (output - target) / dt;
        }
        return output;
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// Returns a copy with one component replaced; the caller has to assign the result.
    /// </summary>
    static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
