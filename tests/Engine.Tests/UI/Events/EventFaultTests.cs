/*
 * Checks that the event system keeps going when a handler throws, destroys its own object or
 * selects from inside a select call, and when the pointer position or the target of an event is
 * unusable. The pointer tests place boxes on the canvas, let Settle run the first frames, queue
 * scripted input, run it and compare the journal with the exact expected order. The nested
 * handlers cause the trouble, and the probes beside them show which events were still delivered.
 * The log checks separate faults that must be reported from those that must pass quietly.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI.Events;

namespace Engine.Tests.UI.Events;

public class EventFaultTests : UIEventTest
{
    sealed class ThrowingDown : Behaviour, IPointerDownHandler
    {
        /// <summary>
        /// Journals before it throws, so the journal proves the handler ran although it never
        /// returns normally.
        /// </summary>
        public void OnPointerDown(PointerEventData e) { Journal.Add("Throwing.Down"); throw new InvalidOperationException("down failed"); }
    }

    sealed class DestroyOnDown : Behaviour, IPointerDownHandler
    {
        /// <summary>
        /// The object is already destroyed when this returns, so the event system comes back to a
        /// dead target in the middle of a delivery.
        /// </summary>
        public void OnPointerDown(PointerEventData e) { Journal.Add($"{name}.Down"); DestroyImmediate(gameObject); }
    }

    sealed class DestroyOnDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEventData e) => Journal.Add($"{name}.BeginDrag");
        /// <summary>
        /// Destroys on the first drag, so a second Drag or an EndDrag in the journal would show
        /// that the dead object was still being called.
        /// </summary>
        public void OnDrag(PointerEventData e) { Journal.Add($"{name}.Drag"); Destroy(gameObject); }
        public void OnEndDrag(PointerEventData e) => Journal.Add($"{name}.EndDrag");
    }

    sealed class ReselectOnSelect : Behaviour, ISelectHandler
    {
        public GameObject? other;
        /// <summary>
        /// Runs while this object's own selection is still being delivered, which makes this call a
        /// nested one.
        /// </summary>
        public void OnSelect(BaseEventData e) => EventSystem.current!.SetSelectedGameObject(other);
    }

    sealed class NaNInput : BaseInput
    {
        /// <summary>
        /// One component that is not a number has to be enough to reject the position, as Y is an
        /// ordinary 3.
        /// </summary>
        public override Vector2 mousePosition => new(float.NaN, 3);
        public override bool mousePresent => true;
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_get_the_event()
    {
        // The throwing handler is listed before the probe, so Btn.Down in the journal proves
        // delivery went on past the exception.
        Box("Btn", Canvas, 0, 0, 100, 100, typeof(ThrowingDown), typeof(PointerProbe));
        Settle();
        Script.Tap(new Vector2(50, 50));
        Play();
        Assert.Equal("Btn.Enter Throwing.Down Btn.Down Btn.Up Btn.Click1", Journal.Text);
        Assert.True(LoggedError("down failed"));
    }

    [Fact]
    public void A_press_target_destroyed_by_its_own_handler_gets_nothing_more()
    {
        Box("Doomed", Canvas, 0, 0, 100, 100, typeof(DestroyOnDown), typeof(PointerProbe));
        // Moved under Doomed in the draw order. Both boxes cover (20, 20) and (40, 20), so this
        // one can be entered only once Doomed is gone.
        Box("Behind", Canvas, 0, 0, 50, 50, typeof(PointerProbe)).SetAsFirstSibling();
        Settle();
        Script.Press(new Vector2(20, 20)).DragTo(new Vector2(40, 20), 2).Release();
        Play();
        // The probe after the destroying handler is dead by then; the object behind takes the hover on the next move.
        Assert.Equal("Doomed.Enter Doomed.Down Behind.Enter", Journal.Text);
        Assert.False(LoggedError(""));
    }

    [Fact]
    public void A_drag_target_destroyed_mid_drag_ends_the_drag_quietly()
    {
        Box("Piece", Canvas, 0, 0, 100, 100, typeof(DestroyOnDrag));
        Settle();
        Script.Press(new Vector2(20, 20)).DragTo(new Vector2(60, 20), 4).Release();
        Play();
        Assert.Equal("Piece.BeginDrag Piece.Drag", Journal.Text);
        Assert.False(LoggedError(""));
    }

    [Fact]
    public void Selecting_from_inside_a_select_handler_is_refused_with_a_warning()
    {
        var a = Box("A", Canvas, 0, 0, 100, 100, typeof(ReselectOnSelect)).gameObject;
        var b = Box("B", Canvas, 200, 0, 100, 100, typeof(SelectProbe)).gameObject;
        // Must be set before the selection below, because OnSelect reads it during that call.
        a.GetComponent<ReselectOnSelect>()!.other = b;
        Events.SetSelectedGameObject(a);
        Assert.Same(a, Events.currentSelectedGameObject);
        Assert.True(LoggedWarning("already being delivered"));
        Assert.DoesNotContain("B.Select", Journal.Lines);
    }

    [Fact]
    public void A_selected_object_that_dies_reads_as_no_selection()
    {
        var a = Box("A", Canvas, 0, 0, 100, 100, typeof(SelectProbe)).gameObject;
        Settle();
        Events.SetSelectedGameObject(a);
        EngineObject.DestroyImmediate(a);
        Assert.Null(Events.currentSelectedGameObject);
        Frames(2); // update-selected has no target and nothing fails
        Assert.False(LoggedError(""));
    }

    [Fact]
    public void A_position_that_is_not_a_number_is_logged_once_and_reads_as_the_pointer_being_away()
    {
        Box("A", Canvas, 0, 0, 100, 100, typeof(PointerProbe));
        Settle();
        Script.MoveTo(new Vector2(50, 50));
        Frame();
        // Swapped in only after the frame that entered A, so the Exit has to come from the
        // unusable position.
        Module.inputOverride = new NaNInput();
        Frames(3);
        Assert.Equal("A.Enter A.Exit", Journal.Text);
        Assert.Single(Logged.Entries, e => e.Message.Contains("not a number"));
    }

    [Fact]
    public void Events_to_dead_inactive_or_null_targets_go_nowhere()
    {
        var go = Box("A", Canvas, 0, 0, 100, 100, typeof(PointerProbe)).gameObject;
        var data = new PointerEventData(Events);
        go.SetActive(false);
        Assert.False(ExecuteEvents.Execute(go, data, ExecuteEvents.pointerClickHandler));
        // Made active again so that the next check fails delivery because of the disabled
        // component alone.
        go.SetActive(true);
        go.GetComponent<PointerProbe>()!.enabled = false;
        Assert.False(ExecuteEvents.Execute(go, data, ExecuteEvents.pointerClickHandler));
        Assert.Null(ExecuteEvents.GetEventHandler<IPointerClickHandler>(go));
        EngineObject.DestroyImmediate(go);
        Assert.False(ExecuteEvents.Execute(go, data, ExecuteEvents.pointerClickHandler));
        Assert.Null(ExecuteEvents.ExecuteHierarchy(null, data, ExecuteEvents.pointerClickHandler));
        Assert.Empty(Journal.Lines);
    }
}
