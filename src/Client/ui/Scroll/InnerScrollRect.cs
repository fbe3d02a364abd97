/*
 * Drag and end events that reach the inner list are passed on to the outer view, while a begin
 * event is only remembered. Update watches the inner content's y and, once it drops below
 * innerCritical, swaps the two vertical flags and starts a drag on the outer view from the
 * remembered event. OuterScrollRect makes the opposite switch and enables this component for it.
 */
using Engine.UI;
using Engine.UI.Events;

/// <summary>
/// The inner side of a nested vertical scroll: dragging the inner list back past its top at
/// <see cref="NestedScrollRect.innerCritical"/> hands the drag back to the outer view.
/// </summary>
public class InnerScrollRect : NestedScrollRect
{
    /// <summary>The outer side's component.</summary>
    public OuterScrollRect? outerController;

    protected override void Awake()
    {
        // An inner view set beforehand skips the whole lookup, and also the disabling at the end.
        if (innerScrollRect != null) return;
        innerScrollRect = GetComponent<ScrollRect>();
        innerController = this;
        var parent = transform.parent;
        outerController = parent == null ? null : parent.GetComponentInParent<OuterScrollRect>(true);
        if (outerController != null) outerScrollRect = outerController.GetComponent<ScrollRect>();
        outerContent = FindContent(outerScrollRect);
        innerContent = FindContent(innerScrollRect);
        if (!Ready()) return;
        innerScrollRect!.enabled = false;
    }

    /// <summary>
    /// The extra check matters only when the base finds nothing missing, as with an outer view set
    /// by hand.
    /// </summary>
    protected override string? Missing() => base.Missing() ?? (outerController == null ? "there is no outer scroll component" : null);

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (!Ready()) return;
        tempPointerEventData = eventData;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!Ready()) return;
        outerScrollRect!.OnDrag(eventData);
        tempPointerEventData = eventData;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (!Ready()) return;
        outerScrollRect!.OnEndDrag(eventData);
        tempPointerEventData = eventData;
        // Includes equality because Update pins the content exactly at innerCritical, which must
        // count as back at the top.
        if (innerContent!.localPosition.Y <= innerCritical)
        {
            innerController!.enabled = false;
            innerScrollRect!.enabled = false;
        }
    }

    protected override void Update()
    {
        if (!Ready()) return;
        var inner = innerScrollRect!;
        // Strictly below, so pinning ends the condition: with innerCritical 0, a y of -3 hands
        // over and is pinned to 0, and the next frame returns here.
        if (!(innerContent!.localPosition.Y < innerCritical) || !inner.enabled) return;
        var outer = outerScrollRect!;
        outer.vertical = true;
        inner.vertical = false;
        if (tempPointerEventData == null && outerController != null) tempPointerEventData = outerController.tempPointerEventData;
        if (tempPointerEventData != null) outer.OnBeginDrag(tempPointerEventData);
        Pin(innerContent, innerCritical);
    }
}
