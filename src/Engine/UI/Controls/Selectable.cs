/*
 * Tracks pointer, press and selection flags for a control, derives a single visual state from them
 * and shows it as a tint or sprite. Event handlers flip a flag and call
 * EvaluateAndTransitionToSelectionState, while setters and hierarchy changes go through
 * OnSetProperty; both end in DoStateTransition with currentSelectionState. OnEnable adds the
 * control to the static s_Selectables list and OnDisable takes it out, and FindSelectable searches
 * that list when OnMove needs a neighbour. m_GroupsAllowInteraction is a cached answer from the
 * canvas groups, so RefreshGroups has to run before the state is derived.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI.Events;

namespace Engine.UI;

/// <summary>
/// The base of every control: it can be interactable or not, it follows the pointer (highlighted while the
/// pointer is over it, pressed while a press on it is held), it can be selected, and it shows its state by
/// tinting its target graphic or swapping its image's sprite. The arrow keys move the selection between
/// selectables. Canvas groups above it that are not interactable make it non-interactable too.
/// </summary>
[DisallowMultipleComponent]
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2 }

    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    /// <summary>
    /// Shared by all controls, in enabling order. FindSelectable keeps the first of two equal
    /// scores, so that order also settles ties.
    /// </summary>
    static readonly List<Selectable> s_Selectables = new();

    Navigation m_Navigation = Navigation.defaultNavigation;
    Transition m_Transition = Transition.ColorTint;
    ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    SpriteState m_SpriteState;
    Graphic? m_TargetGraphic;
    bool m_Interactable = true;
    [DoNotClone] bool m_GroupsAllowInteraction = true;
    /// <summary>
    /// Keeps OnEnable and OnDisable paired, so a repeated call cannot list the control twice.
    /// </summary>
    [DoNotClone] bool m_EnableCalled;

    /// <summary>Forgets every selectable (part of the engine reset).</summary>
    internal static void ResetAll() => s_Selectables.Clear();

    /// <summary>Every live selectable, in the order they were enabled (a copy).</summary>
    public static Selectable[] allSelectablesArray => s_Selectables.ToArray();

    public static int allSelectableCount => s_Selectables.Count;

    /// <summary>Copies the live selectables into <paramref name="selectables"/>; returns how many fit.</summary>
    public static int AllSelectablesNoAlloc(Selectable[] selectables)
    {
        if (selectables is null) return 0;
        // A short array gets the first entries; slots past n keep their old contents, so callers
        // must go by the returned count.
        int n = Math.Min(selectables.Length, s_Selectables.Count);
        for (int i = 0; i < n; i++) selectables[i] = s_Selectables[i];
        return n;
    }

    // ---- settings ------------------------------------------------------------------------------

    public Navigation navigation { get => m_Navigation; set { if (!m_Navigation.Equals(value)) { m_Navigation = value; OnSetProperty(); } } }

    public Transition transition { get => m_Transition; set { if (m_Transition != value) { m_Transition = value; OnSetProperty(); } } }

    public ColorBlock colors { get => m_Colors; set { if (m_Colors != value) { m_Colors = value; OnSetProperty(); } } }

    public SpriteState spriteState { get => m_SpriteState; set { if (!m_SpriteState.Equals(value)) { m_SpriteState = value; OnSetProperty(); } } }

    /// <summary>The graphic that shows the state (tinted or sprite-swapped).</summary>
    public Graphic? targetGraphic
    {
        // A graphic that is no longer alive reads as null, and the transition code then does
        // nothing.
        get => IsAlive(m_TargetGraphic) ? m_TargetGraphic : null;
        set { if (!ReferenceEquals(m_TargetGraphic, value)) { m_TargetGraphic = value; OnSetProperty(); } }
    }

    /// <summary>The target graphic as an image (for sprite swaps).</summary>
    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    /// <summary>Whether the control takes input; false shows the disabled state and drops the selection.</summary>
    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // The flag is already false here, so any state worked out while the selection is being
            // dropped comes out as Disabled.
            if (!m_Interactable && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject))
                es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    // ---- state ---------------------------------------------------------------------------------

    protected bool isPointerInside { get; private set; }
    /// <summary>
    /// Sliding off the control leaves this true; the left button's release, OnEnable or
    /// InstantClearState ends it.
    /// </summary>
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    protected SelectionState currentSelectionState
    {
        get
        {
            // The order of these tests is the priority: a selected control under the pointer shows
            // Selected, not Highlighted, and pressing it shows Pressed.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself, and every canvas group above it allows interaction.</summary>
    public virtual bool IsInteractable() => m_GroupsAllowInteraction && m_Interactable;

    /// <summary>Whether a press held on this control counts as pressed (the pointer still over it).</summary>
    protected bool IsPressed() => isActiveAndEnabled && isPointerDown;

    /// <summary>
    /// Looser than the Highlighted state: it ignores selection and interactability, so it can be
    /// true while the state is Selected or Disabled.
    /// </summary>
    protected bool IsHighlighted() => isActiveAndEnabled && !IsPressed() && isPointerInside;

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal override void Awake()
    {
        if (m_TargetGraphic is null) m_TargetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        if (m_EnableCalled) return;
        m_EnableCalled = true;
        s_Selectables.Add(this);
        // Comes before the state is read, since the groups above may have changed while the
        // control was disabled.
        RefreshGroups();
        // The event system may already hold this object as selected; without this check the
        // control would come up with an unselected look.
        if (EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) hasSelection = true;
        isPointerDown = false;
        DoStateTransition(currentSelectionState, true);
    }

    protected internal override void OnDisable()
    {
        if (!m_EnableCalled) return;
        m_EnableCalled = false;
        s_Selectables.Remove(this);
        InstantClearState();
    }

    protected internal override void OnTransformParentChanged()
    {
        // A new parent can bring other canvas groups, so the cached permission is renewed before
        // the look is.
        RefreshGroups();
        OnSetProperty();
    }

    protected internal override void OnCanvasGroupChanged()
    {
        bool before = m_GroupsAllowInteraction;
        RefreshGroups();
        // Group changes that leave the permission as it was do not restart a fade.
        if (before != m_GroupsAllowInteraction) OnSetProperty();
    }

    protected internal override void OnDidApplyAnimationProperties() => OnSetProperty();

    void RefreshGroups()
    {
        CanvasGroup.GetGroupState(transform, out _, out bool allow, out _);
        m_GroupsAllowInteraction = allow;
    }

    void OnSetProperty()
    {
        if (isActiveAndEnabled) DoStateTransition(currentSelectionState, false);
    }

    /// <summary>Forgets the pointer and selection state and shows the normal look at once.</summary>
    protected virtual void InstantClearState()
    {
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        // Goes straight to the tween and the sprite because DoStateTransition returns early for an
        // inactive control. White is the neutral tint and a null sprite removes the override; None
        // leaves the graphic alone.
        switch (m_Transition)
        {
            case Transition.ColorTint: StartColorTween(Color.white, true); break;
            case Transition.SpriteSwap: DoSpriteSwap(null); break;
        }
    }

    // ---- transitions ---------------------------------------------------------------------------

    /// <summary>Shows <paramref name="state"/>: the tint or sprite of that state, faded unless <paramref name="instant"/>.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!isActiveAndEnabled) return;
        Color tint;
        Sprite? sprite;
        switch (state)
        {
            case SelectionState.Highlighted: tint = m_Colors.highlightedColor; sprite = m_SpriteState.highlightedSprite; break;
            case SelectionState.Pressed: tint = m_Colors.pressedColor; sprite = m_SpriteState.pressedSprite; break;
            case SelectionState.Selected: tint = m_Colors.selectedColor; sprite = m_SpriteState.selectedSprite; break;
            case SelectionState.Disabled: tint = m_Colors.disabledColor; sprite = m_SpriteState.disabledSprite; break;
            // Normal has no sprite of its own: null clears the override, so the image's own sprite
            // shows again.
            default: tint = m_Colors.normalColor; sprite = null; break;
        }
        switch (m_Transition)
        {
            case Transition.ColorTint: StartColorTween(tint * m_Colors.colorMultiplier, instant); break;
            case Transition.SpriteSwap: DoSpriteSwap(sprite); break;
        }
    }

    void StartColorTween(Color target, bool instant)
    {
        var g = targetGraphic;
        if (g is null) return;
        g.CrossFadeColor(target, instant ? 0f : m_Colors.fadeDuration, true, true);
    }

    void DoSpriteSwap(Sprite? newSprite)
    {
        var img = image;
        if (img is null) return;
        img.overrideSprite = newSprite;
    }

    void EvaluateAndTransitionToSelectionState()
    {
        if (!isActiveAndEnabled || !IsActive()) return;
        DoStateTransition(currentSelectionState, false);
    }

    // ---- pointer and selection -----------------------------------------------------------------

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Pressing a control selects it, so keyboard navigation and submit continue from there.
        if (IsInteractable() && navigation.mode != Navigation.Mode.None && EventSystem.current is { } es)
            es.SetSelectedGameObject(gameObject, eventData);
        // Set even on a non-interactable control. The Disabled test comes first, so it does not
        // look pressed, but it will if it becomes interactable while still held.
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        // A request made during another selection change is dropped, not queued.
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    // ---- navigation ----------------------------------------------------------------------------

    public virtual void OnMove(AxisEventData eventData)
    {
        Selectable? next = eventData.moveDir switch
        {
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // With no active neighbour the selection stays where it is.
        if (next is null || !next.IsActive()) return;
        eventData.selectedObject = next.gameObject;
    }

    /// <summary>
    /// Directions are in the control's own space and FindFor rotates them, so on a control turned
    /// by 90 degrees, right follows its rotated x axis.
    /// </summary>
    public virtual Selectable? FindSelectableOnLeft() => FindFor(Navigation.Mode.Horizontal, m_Navigation.selectOnLeft, -Vector3.UnitX);
    public virtual Selectable? FindSelectableOnRight() => FindFor(Navigation.Mode.Horizontal, m_Navigation.selectOnRight, Vector3.UnitX);
    public virtual Selectable? FindSelectableOnUp() => FindFor(Navigation.Mode.Vertical, m_Navigation.selectOnUp, Vector3.UnitY);
    public virtual Selectable? FindSelectableOnDown() => FindFor(Navigation.Mode.Vertical, m_Navigation.selectOnDown, -Vector3.UnitY);

    Selectable? FindFor(Navigation.Mode axis, Selectable? explicitTarget, Vector3 localDirection)
    {
        // Explicit mode uses only the assigned target: an empty or dead one ends the move without
        // a search.
        if (m_Navigation.mode == Navigation.Mode.Explicit) return IsAlive(explicitTarget) ? explicitTarget : null;
        // Modes are tested as bits, so a mode without this axis's bit finds nothing.
        if ((m_Navigation.mode & axis) == 0) return null;
        return FindSelectable(Vector3.Transform(localDirection, transform.rotation));
    }

    /// <summary>
    /// The interactable selectable that lies most in <paramref name="dir"/> (world space) from this one's edge:
    /// the best of alignment over distance squared. With wrap-around and nothing ahead, the farthest one behind.
    /// </summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        // Catches lengths below 1e-6, since normalising a zero vector would give NaN.
        if (dir.LengthSquared() < 1e-12f) return null;
        dir = Vector3.Normalize(dir);
        // The edge point is worked out in local space, so the direction is turned back by the
        // inverse rotation before TransformPoint takes the result to world space.
        var localDir = Vector3.Transform(dir, Quaternion.Inverse(transform.rotation));
        var pos = transform.TransformPoint(GetPointOnRectEdge(transform as RectTransform, new Vector2(localDir.X, localDir.Y)));
        float maxScore = float.NegativeInfinity, maxFurthest = float.NegativeInfinity;
        Selectable? best = null, bestFurthest = null;
        // Wrapping applies only when the mode is exactly Vertical or exactly Horizontal.
        bool wrap = m_Navigation.wrapAround && (m_Navigation.mode == Navigation.Mode.Vertical || m_Navigation.mode == Navigation.Mode.Horizontal);

        for (int i = 0; i < s_Selectables.Count; i++)
        {
            var sel = s_Selectables[i];
            if (ReferenceEquals(sel, this) || !sel.IsInteractable() || sel.navigation.mode == Navigation.Mode.None) continue;
            // Distances run from this control's edge to the other's centre; without a
            // RectTransform the other's origin is used.
            var selCenter = sel.transform is RectTransform rt ? new Vector3(rt.rect.center, 0) : Vector3.Zero;
            var towards = sel.transform.TransformPoint(selCenter) - pos;
            float dot = Vector3.Dot(dir, towards);
            if (wrap && dot < 0f)
            {
                // Candidates behind are ranked by backward reach times squared distance: 100
                // straight behind gives 1,000,000 and 300 gives 27,000,000, so the far one wins.
                float furthest = -dot * towards.LengthSquared();
                if (furthest > maxFurthest) { maxFurthest = furthest; bestFurthest = sel; }
                continue;
            }
            // Drops what is sideways or behind. A positive dot also means towards is not zero, so
            // the division below is defined.
            if (dot <= 0f) continue;
            // Of two controls 100 away, one straight ahead scores 100 / 10000 = 0.01 and one 60
            // ahead and 80 aside scores 60 / 10000 = 0.006, so alignment decides. Straight ahead
            // at 50 scores 0.02, so nearness counts too.
            float score = dot / towards.LengthSquared();
            if (score > maxScore) { maxScore = score; best = sel; }
        }
        return wrap && best is null ? bestFurthest : best;
    }

    static Vector3 GetPointOnRectEdge(RectTransform? rect, Vector2 dir)
    {
        if (rect is null) return Vector3.Zero;
        // Dividing by the larger component pushes the direction out to the rect's edge: (0.5,
        // 0.25) becomes (1, 0.5), which on a 100 by 40 rect lands (50, 10) from the centre. A zero
        // direction skips the division and yields the centre itself.
        if (dir != Vector2.Zero) dir /= MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var r = rect.rect;
        return new Vector3(r.center + new Vector2(r.size.X * dir.X * 0.5f, r.size.Y * dir.Y * 0.5f), 0);
    }
}
