/*
 * Drives a ScrollRect with scripted gestures, direct property writes and stepped frames, then
 * checks where its content ends up. A test builds a view with MakeScrollView, or by hand when it
 * needs a subclass, and queues input on Script after Settle. Queued input takes effect only once
 * Play or a frame helper runs, so the assertions follow those calls. Results are read as the
 * content's anchored y, which grows as the content moves up, or as the normalized position, which
 * runs the opposite way.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tests.UI.Events;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI.Controls;

public class ScrollRectTests : UIEventTest
{
    // A 200 x 200 view at the canvas's bottom-left; the content hangs from its top edge, full width, 1000 tall.
    // With content at anchored y = 0 the view shows the top (vertical position 1); y = 800 shows the bottom.
    ScrollRect MakeScrollView(ScrollRect.MovementType movement, float contentHeight = 1000f, ScrollRect? existing = null)
    {
        var view = Box("View", Canvas, 0, 0, 200, 200, typeof(RectMask2D));
        var sr = existing ?? view.gameObject.AddComponent<ScrollRect>()!;
        // Both anchors lie on the view's top edge and span its width, so the zero x size adds
        // nothing to the full width and a change of height grows the content downwards.
        var content = Place(MakeRect("Content", view), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(0, contentHeight));
        sr.content = content;
        // With the horizontal axis off, the tests can judge a scroll by y alone.
        sr.horizontal = false;
        sr.movementType = movement;
        return sr;
    }

    static float Y(ScrollRect sr) => sr.content!.anchoredPosition.Y;

    /// <summary>
    /// The content is 1000 tall in a 200 view, which leaves 800 to scroll, so y = (1 - normalized)
    /// * 800. For 0.25 that gives 600.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 400f)]
    [InlineData(0f, 800f)]
    [InlineData(0.25f, 600f)]
    public void Normalized_position_and_content_position_map_both_ways(float normalized, float contentY)
    {
        var sr = MakeScrollView(ScrollRect.MovementType.Clamped);
        sr.verticalNormalizedPosition = normalized;
        Near(contentY, Y(sr), 0.02f);

        // Moving away first (0.9 is y = 80) means the reads below must come from the content's own
        // position, not from the value set earlier.
        sr.verticalNormalizedPosition = 0.9f;
        sr.content!.anchoredPosition = new Vector2(0, contentY);
        Near(normalized, sr.verticalNormalizedPosition);
        Near(normalized, sr.normalizedPosition.Y);
    }

    [Fact]
    public void Content_smaller_than_the_view_does_not_scroll()
    {
        // Content of 100 in a view of 200 leaves nothing to scroll: the normalized position reads
        // 0 and a 60-unit drag must leave y at exactly 0.
        var sr = MakeScrollView(ScrollRect.MovementType.Clamped, contentHeight: 100f);
        Settle();
        Assert.Equal(0f, sr.verticalNormalizedPosition);
        Script.Press(new Vector2(100, 100)).DragTo(new Vector2(100, 160), 3).Release();
        Play();
        Assert.Equal(0f, Y(sr));
    }

    /// <summary>
    /// The expected y equals the whole distance from the press, so the stretch spent reaching the
    /// drag threshold is not lost. A drag of 300 lies inside 0..800 and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped, -100f, 0f)]   // pulled down past the top: stays at the top
    [InlineData(ScrollRect.MovementType.Clamped, 1000f, 800f)] // pushed far up: stops at the bottom end
    [InlineData(ScrollRect.MovementType.Clamped, 300f, 300f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -100f, -100f)]
    public void Dragging_moves_the_content_within_the_limits_of_the_movement_type(ScrollRect.MovementType movement, float dragUp, float expectedY)
    {
        var sr = MakeScrollView(movement);
        // Without this, the glide after the release could move the content between the two
        // position checks.
        sr.inertia = false;
        Settle();
        Script.Press(new Vector2(100, 100)).DragTo(new Vector2(100, 100 + dragUp), 10);
        Play();
        Near(expectedY, Y(sr), 0.5f);
        // Letting go must not shift the content, so the same value is expected again.
        Script.Release();
        Play();
        Near(expectedY, Y(sr), 0.5f);
    }

    [Fact]
    public void Elastic_stretches_past_the_edge_less_than_the_pointer_and_springs_back()
    {
        var sr = MakeScrollView(ScrollRect.MovementType.Elastic);
        sr.inertia = false;
        Settle();
        // The content starts at its top, so pulling down 100 goes straight past the edge and y
        // turns negative.
        Script.Press(new Vector2(100, 100)).DragTo(new Vector2(100, 0), 10);
        Play();
        float stretched = Y(sr);
        Assert.InRange(stretched, -99f, -5f); // follows, but less than the 100 the pointer moved

        Script.Release();
        // This frame delivers the release; the 60 that follow give the spring 1.2 s to come within
        // 0.5 of the edge.
        Frame();
        for (int i = 0; i < 60; i++) Frame(0.02f);
        Near(0f, Y(sr), 0.5f);
    }

    [Fact]
    public void Inertia_decays_by_the_deceleration_rate_per_second()
    {
        var sr = MakeScrollView(ScrollRect.MovementType.Unrestricted, contentHeight: 100000f);
        Settle();
        sr.velocity = new Vector2(0, 1000);
        for (int i = 0; i < 50; i++) Frame(0.02f); // one second
        // Velocity after t seconds is the start velocity times rate^t. The test leaves the rate as
        // it comes and counts on 0.135, so 1000 falls to about 135.
        Near(1000f * 0.135f, sr.velocity.Y, 5f);
        Assert.InRange(Y(sr), 400f, 450f); // the integral of 1000 * 0.135^t over a second is about 432

        sr.decelerationRate = 0.5f;
        // The first half left about 135, so the velocity is set again to make one second at rate
        // 0.5 end at 500.
        sr.velocity = new Vector2(0, 1000);
        for (int i = 0; i < 50; i++) Frame(0.02f);
        Near(500f, sr.velocity.Y, 5f);

        // The velocity is still about 500 here, so five frames without the slightest change in y
        // show that the stop took hold.
        sr.StopMovement();
        float at = Y(sr);
        Frames(5);
        Assert.Equal(Vector2.Zero, sr.velocity);
        Assert.Equal(at, Y(sr));
    }

    [Fact]
    public void A_fast_drag_leaves_velocity_and_inertia_off_stops_dead()
    {
        var sr = MakeScrollView(ScrollRect.MovementType.Unrestricted, contentHeight: 100000f);
        Settle();
        // The pointer covers 160 units in four steps and lets go while still moving, so the
        // content should keep an upward velocity.
        Script.Press(new Vector2(100, 20)).DragTo(new Vector2(100, 180), 4).Release();
        Play();
        Assert.True(sr.velocity.Y > 100f, $"velocity {sr.velocity}");

        sr.inertia = false;
        // One frame lets the switched-off inertia take effect before y is sampled; from then on y
        // must not change at all.
        Frame();
        float at = Y(sr);
        Frames(3);
        Assert.Equal(at, Y(sr));
    }

    [Fact]
    public void Value_changed_is_raised_only_when_something_really_moved()
    {
        var sr = MakeScrollView(ScrollRect.MovementType.Clamped);
        var seen = new List<Vector2>();
        // Listening starts before Settle, so an event raised by the first layout would also show
        // up as a failure.
        sr.onValueChanged.AddListener(seen.Add);
        Settle();
        Frames(3);
        Assert.Empty(seen);

        sr.verticalNormalizedPosition = 0.5f;
        Frames(3);
        // Three frames pass after one change, so a report repeated per frame would fail here.
        Assert.Single(seen);
        Near(0.5f, seen[0].Y);

        sr.verticalNormalizedPosition = 0.5f; // the same place
        Frames(2);
        Assert.Single(seen);

        // The content stays at y = 400 while the scrollable distance grows from 800 to 1800, so
        // the normalized position goes from 0.5 to about 0.78 and one more event is due.
        sr.content!.sizeDelta = new Vector2(0, 2000); // the content grew: the position means something else now
        Frames(2);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_clamps()
    {
        var sr = MakeScrollView(ScrollRect.MovementType.Clamped);
        sr.scrollSensitivity = 20f;
        Settle();
        // The pointer has to be over the view for the wheel to reach it. Two notches of -1 at
        // sensitivity 20 raise y by 40.
        Script.MoveTo(new Vector2(100, 100)).Scroll(new Vector2(0, -1)).Scroll(new Vector2(0, -1));
        Play();
        Near(40f, Y(sr));
        // Ten notches back would lead to 40 - 200 = -160, which clamps to 0.
        Script.Scroll(new Vector2(0, 10));
        Play();
        Near(0f, Y(sr));
    }

    [Fact]
    public void Only_enabled_axes_move()
    {
        var sr = MakeScrollView(ScrollRect.MovementType.Unrestricted);
        sr.inertia = false;
        Settle();
        // The drag is diagonal, 60 on each axis, yet x must stay at exactly 0 because
        // MakeScrollView turned horizontal scrolling off.
        Script.Press(new Vector2(100, 100)).DragTo(new Vector2(160, 160), 4).Release();
        Play();
        Assert.Equal(0f, sr.content!.anchoredPosition.X);
        Near(60f, Y(sr), 0.5f);
    }

    sealed class RecordingScrollRect : ScrollRect
    {
        /// <summary>
        /// Positions in call order, noted before the base class applies them.
        /// </summary>
        public readonly List<Vector2> moves = new();
        protected override void SetContentAnchoredPosition(Vector2 position)
        {
            moves.Add(position);
            base.SetContentAnchoredPosition(position);
        }
    }

    [Fact]
    public void A_subclass_sees_every_content_move()
    {
        // Built by hand because the component has to be the recording subclass, which
        // MakeScrollView does not add.
        var view = Box("Host", Canvas, 0, 0, 200, 200);
        var sr = view.gameObject.AddComponent<RecordingScrollRect>()!;
        var content = Place(MakeRect("Content", view), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(0, 1000));
        sr.content = content;
        sr.horizontal = false;
        Settle();
        Script.Press(new Vector2(100, 100)).DragTo(new Vector2(100, 140), 4).Release();
        Play();
        // Four drag steps should give at least four moves; more are allowed, since inertia may add
        // some after the release.
        Assert.True(sr.moves.Count >= 4, $"{sr.moves.Count} moves");
        // If some path moved the content without the overridable method, the last recorded y would
        // differ from the real one.
        Assert.Equal(content.anchoredPosition.Y, sr.moves[^1].Y);
    }

    [Fact]
    public void Dragging_the_view_over_a_button_cancels_the_buttons_click()
    {
        var sr = MakeScrollView(ScrollRect.MovementType.Clamped);
        // The row fills the top 100 units of the view, so (100, 150) is the middle of the button.
        var row = Place(MakeRect("Row", sr.content!, typeof(Image), typeof(Button)), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(200, 100));
        var button = row.GetComponent<Button>()!;
        sr.inertia = false;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Settle();

        // A plain tap must click first, or the unchanged count after the drag would prove nothing.
        Script.Tap(new Vector2(100, 150));
        Play();
        Assert.Equal(1, clicks);

        // The row rises 40 along with the pointer, so the release is still over the button; it is
        // the drag that cancels the click.
        Script.Press(new Vector2(100, 150)).DragTo(new Vector2(100, 190), 4).Release();
        Play();
        Assert.Equal(1, clicks);
        Near(40f, Y(sr), 0.5f);
    }

    [Fact]
    public void A_vertical_scrollbar_follows_the_content_and_drives_it()
    {
        var sr = MakeScrollView(ScrollRect.MovementType.Clamped);
        var bar = Box("Bar", Canvas, 300, 0, 20, 200, typeof(Scrollbar)).GetComponent<Scrollbar>()!;
        var area = Place(MakeRect("Sliding Area", bar.transform), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        bar.handleRect = Place(MakeRect("Handle", area, typeof(Image)), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Value 1 is then the top of the bar, in line with vertical position 1 being the top of
        // the content.
        bar.direction = Scrollbar.Direction.BottomToTop;
        sr.verticalScrollbar = bar;
        Settle();
        // The handle size is the visible share of the content, 200 / 1000.
        Near(0.2f, bar.size);
        Near(1f, bar.value);

        sr.verticalNormalizedPosition = 0.25f;
        // The bar catches up with the content on a frame, while setting the bar's value below
        // moves the content at once.
        Frame();
        Near(0.25f, bar.value);

        bar.value = 0f;
        Near(800f, Y(sr), 0.02f);
    }
}
