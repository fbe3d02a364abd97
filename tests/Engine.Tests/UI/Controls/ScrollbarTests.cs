/*
 * Checks a Scrollbar's handle geometry, pointer dragging and paging, arrow keys and copying.
 * MakeBar gives a handle of 50 on a track of 200, which leaves 150 units of travel, and the
 * pointer expectations rest on that. Tests that set properties or call OnMove read the result at
 * once; those using the pointer call Settle, queue a gesture on Script and run it with Play.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tests.UI.Events;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI.Controls;

public class ScrollbarTests : UIEventTest
{
    // A 200 x 20 horizontal bar; its handle covers a quarter of the track.
    Scrollbar MakeBar()
    {
        var box = Box("Bar", Canvas, 0, 0, 200, 20, typeof(Scrollbar));
        var area = Place(MakeRect("Sliding Area", box), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var bar = box.GetComponent<Scrollbar>()!;
        bar.handleRect = Place(MakeRect("Handle", area, typeof(Image)), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        bar.size = 0.25f;
        return bar;
    }

    [Fact]
    public void The_handle_spans_its_size_at_its_value()
    {
        var bar = MakeBar();
        bar.value = 0.5f;
        // The handle starts at value * (1 - size) = 0.5 * 0.75 = 0.375 and ends one size further
        // on, at 0.625.
        Near(0.375f, bar.handleRect!.anchorMin.X);
        Near(0.625f, bar.handleRect.anchorMax.X);
        // Three steps allow only 0, 0.5 and 1, so 0.3 snaps to 0.5.
        bar.numberOfSteps = 3;
        bar.value = 0.3f;
        Assert.Equal(0.5f, bar.value);
    }

    [Fact]
    public void Dragging_the_handle_moves_it_with_the_pointer()
    {
        var bar = MakeBar(); // value 0: the handle spans x 0..50
        var seen = new List<float>();
        bar.onValueChanged.AddListener(seen.Add);
        Settle();
        Script.Press(new Vector2(25, 10)).DragTo(new Vector2(100, 10), 3).Release();
        Play();
        Near(0.5f, bar.value); // moved 75 of the 150 the handle can travel
        // The drag runs one way, so a repeated value would mean a report without a change.
        Assert.True(seen.Count >= 2 && seen.Distinct().Count() == seen.Count, "each report is a change");
    }

    [Fact]
    public void Pressing_the_track_pages_towards_the_pointer_while_held()
    {
        var bar = MakeBar();
        Settle();
        Script.Press(new Vector2(190, 10));
        Play();
        // A page is one handle size. The pointer at x 190 is under the handle only when that spans
        // 150..200, which is value 1.
        Near(0.25f, bar.value); // one page at once
        Frames(40); // held: after a pause it repeats until the handle reaches the pointer
        Near(1f, bar.value);
        Script.Release();
        Play();
    }

    [Fact]
    public void A_copy_of_a_control_starts_without_listeners_and_leaves_the_originals_alone()
    {
        var bar = MakeBar();
        int calls = 0;
        bar.onValueChanged.AddListener(_ => calls++);
        var copy = EngineObject.Instantiate(bar.gameObject, Canvas.transform).GetComponent<Scrollbar>()!;
        Assert.Equal(0, copy.onValueChanged.GetListenerCount());
        // The copy needs an event object of its own, or its changes would reach the original's
        // listeners.
        Assert.NotSame(bar.onValueChanged, copy.onValueChanged);
        copy.value = 1f;
        Assert.Equal(0, calls);
        bar.value = 1f;
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// A key along the bar steps the value by 0.1, with the sign set by the direction; a key across
    /// it leaves 0.5 alone.
    /// </summary>
    [Theory]
    [InlineData(Scrollbar.Direction.LeftToRight, MoveDirection.Right, 0.6f)]
    [InlineData(Scrollbar.Direction.RightToLeft, MoveDirection.Right, 0.4f)]
    [InlineData(Scrollbar.Direction.TopToBottom, MoveDirection.Down, 0.6f)]
    [InlineData(Scrollbar.Direction.LeftToRight, MoveDirection.Down, 0.5f)]
    public void Arrow_keys_along_the_bar_step_its_value(Scrollbar.Direction direction, MoveDirection move, float expected)
    {
        var bar = MakeBar();
        bar.direction = direction;
        bar.value = 0.5f;
        bar.OnMove(new AxisEventData(Events) { moveDir = move });
        Near(expected, bar.value);
    }
}
