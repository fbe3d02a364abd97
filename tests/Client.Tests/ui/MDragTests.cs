/*
 * Presses, holds and drags one item that lies over a scroll list, and checks which Lua callbacks
 * run, in what order and with which arguments. The constructor builds the list, the item and an
 * exit area, and defines Lua recorders that write to a shared journal. A pointer test binds
 * recorders to the slots it needs, calls Settle, queues its pointer steps and runs them with Play,
 * then reads the journal.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using ScriptApi;

namespace Client.Tests.UI;

/// <summary>The draggable element reports press, hold, drag, exit and release to Lua, and passes drags to its list.</summary>
public sealed class MDragTests : UiWorldTest
{
    readonly ScrollRect m_view;
    readonly RectTransform m_content;
    readonly MDrag m_drag;
    readonly GameObject m_bin;

    /// <summary>
    /// The item spans x 100 to 300 and y 400 to 600, and the bin x 300 to 500 at the same height,
    /// so these two points are their centres.
    /// </summary>
    static readonly Vector2 OnItem = new(200, 500);
    static readonly Vector2 OnBin = new(400, 500);

    public MDragTests()
    {
        var view = Box("View", Canvas.transform, 0, 0, 300, 1000, typeof(Image), typeof(ScrollRect));
        m_content = Box("Content", view, 0, 0, 300, 3000);
        // With anchors and pivot at the top left, an anchored Y of 0 means the top of the list,
        // and dragging up by n pixels raises it by n. The content is 3000 high in a view of 1000,
        // so a drag of 200 is not clamped.
        m_content.anchorMin = m_content.anchorMax = m_content.pivot = new Vector2(0, 1);
        m_content.anchoredPosition = Vector2.Zero;
        m_view = view.GetComponent<ScrollRect>()!;
        m_view.content = m_content;
        m_view.horizontal = false;
        m_view.movementType = ScrollRect.MovementType.Clamped;
        // Without inertia the content rests where the drag leaves it, so its position can be
        // compared exactly after the release.
        m_view.inertia = false;
        var item = Box("Item", view, 100, 400, 200, 200, typeof(Image), typeof(MDrag));
        m_drag = item.GetComponent<MDrag>()!;
        m_bin = Box("Bin", Canvas.transform, 300, 400, 200, 200, typeof(Image)).gameObject;
        m_drag.dragExitArea = m_bin;
        Set("drag", m_drag);
        // rec writes the tag with whatever arguments it got, such as "up:200,500,Item", and leaves
        // out a missing hit. tags writes the bare tag and ignores its arguments.
        Run("""
            journal = {}
            function rec(tag)
              return function(x, y, hit)
                journal[#journal + 1] = tag .. (x and (':' .. x .. ',' .. y) or '') .. (hit and (',' .. hit.name) or '')
              end
            end
            function tags(tag) return function() journal[#journal + 1] = tag end end
            """);
    }

    // 1/60 s frames: 30 of them are half a second.
    const int HalfSecond = 30;

    /// <summary>
    /// Arguments and repeats are dropped, because a drag is reported several times and only the
    /// kinds of call matter here. Count keeps the repeats.
    /// </summary>
    string[] Tags() => Journal().Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => t.Split(':')[0]).Distinct().ToArray();

    int Count(string tag) => Journal().Split(' ').Count(t => t.Split(':')[0] == tag);

    [Fact]
    public void A_press_held_past_the_threshold_calls_the_hold_once()
    {
        Run("drag:AddHoldEventListener(0.3, tags('hold')); drag:AddPointerDownListener(rec('down')); drag:AddPointerUpListener(rec('up'))");
        Settle();

        // The press lasts about 0.5 s against a threshold of 0.3 s, so there is time for the hold
        // to repeat if nothing stopped it.
        Pointer.Press(OnItem).Idle(HalfSecond).Release();
        Play();

        Assert.Equal("down:200,500 hold up:200,500,Item", Journal());
        Assert.Equal(0f, m_drag.timer);
        Assert.False(m_drag.holdState);
    }

    [Fact]
    public void A_drag_begun_before_the_threshold_suppresses_the_hold_for_the_rest_of_the_press()
    {
        Run("drag:AddHoldEventListener(0.3, tags('hold')); drag:AddDragEventListener('onBeginDrag', tags('begin'))");
        Settle();

        // The three drag frames take about 0.05 s, so the drag begins well before 0.3 s. The idle
        // half second then passes the threshold with the button still down.
        Pointer.Press(OnItem).DragTo(new Vector2(200, 560), 3).Idle(HalfSecond).Release();
        Play();

        Assert.Equal(0, Count("hold"));
        Assert.Equal(1, Count("begin"));
    }

    [Fact]
    public void An_ordinary_drag_scrolls_the_list_and_reaches_the_drag_callback()
    {
        m_drag.Rect = m_view;
        Run("drag:AddDragEventListener('onDrag', rec('drag')); drag:AddDragEventListener('onEndDrag', rec('end'))");
        Settle();

        Pointer.Press(OnItem).DragTo(new Vector2(200, 700), 4).Release();
        Play();

        // The pointer goes from y 500 to 700, and the content follows by the same 200.
        Assert.Equal(200f, m_content.anchoredPosition.Y, 3);
        Assert.Contains("drag:200,700", Journal());
        Assert.Equal(1, Count("end"));
    }

    [Fact]
    public void After_the_hold_the_list_stops_and_the_hold_drag_gets_the_positions_and_the_hit()
    {
        m_drag.Rect = m_view;
        Run("drag:AddHoldEventListener(0.3, tags('hold')); drag:AddOnHoldDragListener(rec('holdDrag'))");
        Settle();

        // Idling first lets the hold fire before the pointer moves, which is what turns the same
        // movement from a list scroll into a held drag.
        Pointer.Press(OnItem).Idle(HalfSecond).DragTo(new Vector2(200, 700), 4).Release();
        Play();

        Assert.Equal(0f, m_content.anchoredPosition.Y);
        Assert.Equal(1, Count("hold"));
        // At y 700 the pointer is above the item's top edge of 600, so the hit is the view behind
        // it.
        Assert.EndsWith("holdDrag:200,700,View", Journal());
    }

    [Fact]
    public void A_held_drag_onto_the_exit_area_calls_exit_then_release_then_the_end_of_the_held_drag()
    {
        Run("drag:AddDragExitListener(rec('exit')); drag:AddPointerUpListener(rec('up')); drag:AddOnEndHoldDragListener(rec('endHold'))");
        Settle();

        // No hold is bound and the pointer moves in a single step, so the exit alone leads to the
        // end callback of the held drag.
        Pointer.Press(OnItem).DragTo(OnBin, 1).Release();
        Play();

        Assert.Equal("exit:400,500 up:400,500,Bin endHold:400,500", Journal());
    }

    [Fact]
    public void Without_a_release_callback_the_end_of_the_held_drag_never_runs()
    {
        // Same gesture as the test before, with no release listener bound. The exit is still
        // reported and its flag is cleared by the release, but endHold is not called.
        Run("drag:AddDragExitListener(rec('exit')); drag:AddOnEndHoldDragListener(rec('endHold'))");
        Settle();

        Pointer.Press(OnItem).DragTo(OnBin, 1).Release();
        Play();

        Assert.Equal(new[] { "exit" }, Tags());
        Assert.False(m_drag.exitEventTrigger);
    }

    [Fact]
    public void Leaving_onto_anything_but_the_exit_area_without_a_hold_is_no_exit()
    {
        Run("drag:AddDragExitListener(rec('exit')); drag:AddPointerUpListener(rec('up'))");
        Settle();

        // The point (200, 800) is off the item but still over the view, so the pointer has left
        // onto something that is not the exit area.
        Pointer.Press(OnItem).DragTo(new Vector2(200, 800), 1).Release();
        Play();

        Assert.Equal(new[] { "up" }, Tags());
    }

    [Fact]
    public void A_release_over_nothing_passes_two_arguments()
    {
        Run("drag:AddPointerUpListener(rec('up'))");
        Settle();

        // The point lies beyond both the view, which ends at (300, 1000), and the bin. There is no
        // hit to pass, and the recorder writes only the two coordinates.
        Pointer.Press(OnItem).DragTo(new Vector2(900, 1500), 1).Release();
        Play();

        Assert.Equal("up:900,1500", Journal());
    }

    [Theory]
    [InlineData("onDrag", true)]
    [InlineData("ondrag", false)]
    [InlineData("OnDrag", false)]
    [InlineData("drag", false)]
    public void Drag_names_set_their_slot_only_when_exact(string name, bool set)
    {
        Run("drag:AddDragEventListener('" + name + "', rec('x'))");
        // The match is case-sensitive, and a name that does not match must not land in a
        // neighbouring slot either.
        Assert.Equal(set, m_drag.onDragFunc is not null);
        Assert.Null(m_drag.onBeginDragFunc);
        Assert.Null(m_drag.onEndDragFunc);
    }

    [Fact]
    public void Callbacks_of_a_closed_state_are_not_called_the_press_included()
    {
        // A threshold of 0 makes the hold due on the first frame, so one Frame between press and
        // release is enough to try all three callbacks on the closed state.
        Run("drag:AddPointerDownListener(rec('down')); drag:AddPointerUpListener(rec('up')); drag:AddHoldEventListener(0, tags('hold'))");
        Manager.Close();
        var data = new Engine.UI.Events.PointerEventData(Events) { position = OnItem };

        m_drag.OnPointerDown(data);
        Frame();
        m_drag.OnPointerUp(data);

        Assert.Empty(Errors);
        Assert.True(m_drag.holdEventTrigger is false);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_press_goes_on()
    {
        Run("drag:AddPointerDownListener(function() error('down failed') end); drag:AddPointerUpListener(rec('up'))");
        Settle();

        Pointer.Tap(OnItem);
        Play();

        // The logged error names the slot as well as the Lua message, which tells a reader which
        // callback failed.
        Assert.Contains(Errors, e => e.Contains("MDrag.onPointerDownFunc") && e.Contains("down failed"));
        Assert.Equal("up:200,500,Item", Journal());
    }
}
