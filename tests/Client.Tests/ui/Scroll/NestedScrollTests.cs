/*
 * Tests two ways for nested scroll views to share a drag. In the first, an outer and an inner
 * controller watch the content positions each frame and switch vertical scrolling between their
 * views at critical points; MakePair builds that hierarchy. In the second, a pass-through on the
 * inner list forwards drags that run across its axis to an outer object; MakeIteration builds it,
 * DragOn sends the events, and journal probes record who received them and in what order.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;

namespace Client.Tests.Ui.Scroll;

/// <summary>The vertical hand-over between nested views, and drags across a nested view's axis.</summary>
public sealed class NestedScrollTests : PointerWorldTest
{
    /// <summary>
    /// The journal is static and outlives a test, so it is emptied before each case; entries left
    /// over would break the exact string comparisons.
    /// </summary>
    public NestedScrollTests() => JournalProbe.Journal.Clear();

    // Outer view > View > Content > inner view > View > Content, each scroll view with its side's component.
    (OuterScrollRect outer, InnerScrollRect inner) MakePair(bool innerContent = true)
    {
        var outerRt = Rect("Outer", Canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 800));
        // The views and contents are anchored and pivoted at their top edge, so a content's local
        // y is 0 at rest and equals the distance scrolled.
        var outerView = Rect("View", outerRt, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, 800));
        var outerContent = Rect("Content", outerView, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, 1600));
        // The inner list fills the lower 800 of the 1600 tall outer content. It therefore exactly
        // fills the outer view once that has scrolled by 800, the value given to outerCritical
        // below.
        var innerRt = Rect("Inner", outerContent, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(400, 800));
        var innerView = Rect("View", innerRt, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, 800));
        if (innerContent) Rect("Content", innerView, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, 3000));

        // Scroll views first, as on the template; the sides' components fill themselves in when created.
        outerRt.gameObject.SetActive(false);
        var outerScroll = outerRt.gameObject.AddComponent<ScrollRect>()!;
        outerScroll.viewport = outerView;
        outerScroll.content = outerContent;
        outerScroll.horizontal = false;
        var innerScroll = innerRt.gameObject.AddComponent<ScrollRect>()!;
        innerScroll.viewport = innerView;
        // Without an inner content Find returns null, and so does the cast, which is how the
        // incomplete pair is made.
        innerScroll.content = innerView.Find("Content") as RectTransform;
        innerScroll.horizontal = false;
        var inner = innerRt.gameObject.AddComponent<InnerScrollRect>()!;
        inner.innerCritical = 0f;
        var outer = outerRt.gameObject.AddComponent<OuterScrollRect>()!;
        outer.outerCritical = 800f;
        outer.innerCritical = 0f;
        // Activation comes last, so that when the components start up both views, their contents
        // and the critical points are in place.
        outerRt.gameObject.SetActive(true);
        return (outer, inner);
    }

    [Fact]
    public void When_created_each_side_finds_the_pair_and_the_inner_list_starts_off()
    {
        var (outer, inner) = MakePair();
        Assert.Same(inner, outer.innerController);
        Assert.Same(outer, inner.outerController);
        Assert.Same(inner, inner.innerController);
        Assert.Equal("Content", outer.outerContent!.name);
        // Both contents are named "Content", so the inner one is told apart by its grandparent:
        // Content, then View, then Inner.
        Assert.Equal("Inner", outer.innerContent!.parent!.parent!.name);
        Assert.False(outer.innerScrollRect!.enabled);
        Assert.False(inner.enabled);
        Assert.False(outer.IsInert || inner.IsInert);
    }

    [Fact]
    public void Passing_the_outer_critical_point_hands_the_drag_to_the_inner_list_and_back()
    {
        var (outer, inner) = MakePair();
        var outerScroll = outer.outerScrollRect!;
        var innerScroll = outer.innerScrollRect!;
        var drag = new PointerEventData(Events) { position = new Vector2(540, 900), pressPosition = new Vector2(540, 900) };
        outer.OnBeginDrag(drag);
        // The content is put 50 past the critical point of 800. The next frame sets it back to
        // exactly 800 and switches the views; the extra 50 is not carried over to the inner
        // content, which stays at 0.
        outer.outerContent!.localPosition = new Vector3(0, 850, 0);
        Frame();
        Assert.False(outerScroll.vertical);
        Assert.True(innerScroll.enabled && innerScroll.vertical);
        Assert.Equal(new Vector3(0, 800, 0), outer.outerContent.localPosition);
        Assert.Equal(new Vector3(0, 0, 0), outer.innerContent!.localPosition);

        // The release past the point leaves the inner list in charge.
        outer.OnEndDrag(drag);
        Assert.True(inner.enabled && innerScroll.enabled);

        // Pulled back above its top, the inner list gives the drag back to the outer view.
        inner.OnBeginDrag(drag);
        // A negative y means the inner content is pulled below its resting place, past
        // innerCritical at 0. The frame returns it to 0 and gives vertical scrolling back to the
        // outer view.
        outer.innerContent.localPosition = new Vector3(0, -40, 0);
        Frame();
        Assert.True(outerScroll.vertical);
        Assert.False(innerScroll.vertical);
        Assert.Equal(new Vector3(0, 0, 0), outer.innerContent.localPosition);
        // The release completes the hand-back: after it both the inner controller and its scroll
        // view are off, as they were at the start.
        inner.OnEndDrag(drag);
        Assert.False(inner.enabled || innerScroll.enabled);
    }

    [Fact]
    public void A_pair_without_its_inner_content_logs_once_and_stays_inert()
    {
        var (outer, inner) = MakePair(innerContent: false);
        var drag = new PointerEventData(Events);
        // Frames run before and after the drag calls, so a message repeated per frame or per event
        // would break the single-entry checks below.
        Frames(3);
        outer.OnBeginDrag(drag);
        outer.OnDrag(drag);
        outer.OnEndDrag(drag);
        Frames(3);
        Assert.True(outer.IsInert && inner.IsInert);
        // An inert controller must not keep hold of the drag's event data.
        Assert.Null(outer.tempPointerEventData);
        Assert.Single(Logged.Entries, e => e.Message.StartsWith("OuterScrollRect"));
        Assert.Single(Logged.Entries, e => e.Message.StartsWith("InnerScrollRect"));
    }

    // An outer view (journals drags) holding an inner list with its own drag journal and the pass-through.
    IterationScrollView MakeIteration(IterationScrollView.Direction direction, bool withParent = true)
    {
        var outer = Rect("Outer", Canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400), typeof(DragJournalProbe));
        // The inner object carries its own journal as well as the pass-through, so the text shows
        // that the list still receives each event, ahead of the outer object.
        var inner = Rect("Inner", outer, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400), typeof(DragJournalProbe), typeof(IterationScrollView));
        var pass = inner.GetComponent<IterationScrollView>()!;
        pass.m_direction = direction;
        if (withParent) pass.Parent = outer.gameObject;
        return pass;
    }

    void DragOn(Component target, Vector2 delta)
    {
        // The three events share one delta, so the direction is already known at the begin event.
        // Execute calls handlers on the target object and does not climb to its parents, so an
        // Outer entry can only come from the pass-through.
        var data = new PointerEventData(Events) { delta = delta };
        ExecuteEvents.Execute(target.gameObject, data, ExecuteEvents.beginDragHandler);
        ExecuteEvents.Execute(target.gameObject, data, ExecuteEvents.dragHandler);
        ExecuteEvents.Execute(target.gameObject, data, ExecuteEvents.endDragHandler);
    }

    /// <summary>
    /// The larger of |dx| and |dy| decides the direction. For a vertical list (10, 2) runs across
    /// and is forwarded, while (2, 10) is not. In the last row |5| equals |-5|, which counts as
    /// vertical and so runs across a horizontal list.
    /// </summary>
    [Theory]
    [InlineData(IterationScrollView.Direction.Vertical, 10f, 2f, "Inner.BeginDrag Outer.BeginDrag Inner.Drag Outer.Drag Inner.EndDrag Outer.EndDrag")]
    [InlineData(IterationScrollView.Direction.Vertical, 2f, 10f, "Inner.BeginDrag Inner.Drag Inner.EndDrag")]
    [InlineData(IterationScrollView.Direction.Vertical, 5f, 5f, "Inner.BeginDrag Inner.Drag Inner.EndDrag")] // a tie counts as vertical
    [InlineData(IterationScrollView.Direction.Horizontal, 5f, -5f, "Inner.BeginDrag Outer.BeginDrag Inner.Drag Outer.Drag Inner.EndDrag Outer.EndDrag")]
    public void A_drag_across_the_lists_axis_also_reaches_the_outer_view(IterationScrollView.Direction direction, float dx, float dy, string expected)
    {
        var pass = MakeIteration(direction);
        DragOn(pass, new Vector2(dx, dy));
        Assert.Equal(expected, JournalProbe.Text);
    }

    [Fact]
    public void With_no_handler_above_the_parent_is_dropped()
    {
        var pass = MakeIteration(IterationScrollView.Direction.Vertical);
        // The object has no drag handler and no parent above it, so the search for a receiver
        // finds nothing. The reference is then cleared, and the inner list still gets its full
        // drag.
        var lone = new GameObject("Lone", typeof(RectTransform));
        pass.Parent = lone;
        DragOn(pass, new Vector2(10, 0));
        Assert.Null(pass.Parent);
        Assert.Equal("Inner.BeginDrag Inner.Drag Inner.EndDrag", JournalProbe.Text);
    }
}
