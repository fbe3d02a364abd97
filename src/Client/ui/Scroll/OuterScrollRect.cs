/*
 * Starts with the inner view and its component disabled, so the outer view scrolls first. Update
 * compares the outer content's y with outerCritical, and past it stops the outer view, starts the
 * inner one and pins both contents. OnEndDrag then settles from the resting position whether the
 * inner pair stays enabled for the next drag.
 */
using Engine.UI;
using Engine.UI.Events;

/// <summary>
/// The outer side of a nested vertical scroll: one drag scrolls the outer view until its content passes
/// <see cref="NestedScrollRect.outerCritical"/>, then moves on in the inner list.
/// </summary>
public class OuterScrollRect : NestedScrollRect
{
    protected override void Awake()
    {
        if (outerScrollRect != null) return;
        outerScrollRect = GetComponent<ScrollRect>();
        innerController = GetComponentInChildren<InnerScrollRect>(true);
        if (innerController != null) innerScrollRect = innerController.GetComponent<ScrollRect>();
        outerContent = FindContent(outerScrollRect);
        innerContent = FindContent(innerScrollRect);
        // Must come before the disabling below, which dereferences parts that only Ready has
        // checked.
        if (!Ready()) return;
        innerScrollRect!.enabled = false;
        innerController!.enabled = false;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (!Ready()) return;
        tempPointerEventData = eventData;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!Ready()) return;
        innerScrollRect!.OnDrag(eventData);
        tempPointerEventData = eventData;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (!Ready()) return;
        innerScrollRect!.OnEndDrag(eventData);
        tempPointerEventData = eventData;
        // Uses >= where Update uses >: with outerCritical 200, Update pins the content at 200, and
        // the release still counts as inside the inner list.
        bool intoInner = outerContent!.localPosition.Y >= outerCritical;
        innerController!.enabled = intoInner;
        innerScrollRect.enabled = intoInner;
    }

    protected override void Update()
    {
        if (!Ready()) return;
        var outer = outerScrollRect!;
        var inner = innerScrollRect!;
        // Requiring outer.vertical makes the switch happen once, since the block clears that flag.
        if (outerContent!.localPosition.Y > outerCritical && outer.vertical)
        {
            outer.vertical = false;
            inner.enabled = true;
            inner.vertical = true;
            // The inner view saw no begin event for a drag already under way, so it is given the
            // last one seen.
            if (tempPointerEventData != null) inner.OnBeginDrag(tempPointerEventData);
            else innerController!.enabled = true;
            Pin(outerContent, outerCritical);
            Pin(innerContent!, innerCritical);
        }
        // Covers the way back only while the inner component is disabled; once enabled, its own
        // Update does this. The pin above keeps both switches from happening in one frame.
        if (innerContent!.localPosition.Y < innerCritical && inner.enabled && !innerController!.enabled)
        {
            outer.vertical = true;
            inner.vertical = false;
            Pin(innerContent, innerCritical);
        }
    }
}
