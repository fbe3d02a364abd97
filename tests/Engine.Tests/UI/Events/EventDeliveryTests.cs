/*
 * Plays pointer and key scripts against probe components that note each callback in Journal as the
 * object's name and the event. Most tests compare the whole journal text, so a missing, extra or
 * misplaced event fails alike. BuildScene lays out the objects for the press and drag gestures;
 * the other tests place their own boxes. Settle comes before the input, and Journal is cleared
 * between phases so that each check sees only its own events.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI.Events;

namespace Engine.Tests.UI.Events;

public class EventDeliveryTests : UIEventTest
{
    // View: a drag handler (think scroll view) holding Btn, a pointer handler; Target takes drops;
    // Solo is a pointer handler on its own; Handle drags without a threshold.
    void BuildScene()
    {
        // Btn has no drag handler, so drags that start on it go up to View. View in turn notes no
        // enter or press, which is why only Btn shows those.
        var view = Box("View", Canvas, 0, 0, 300, 300, typeof(DragProbe));
        Box("Btn", view, 50, 50, 100, 100, typeof(PointerProbe));
        Box("Target", Canvas, 400, 0, 100, 100, typeof(DropProbe));
        Box("Solo", Canvas, 600, 0, 100, 100, typeof(PointerProbe));
        Box("Handle", Canvas, 800, 0, 100, 100, typeof(DragProbe)).GetComponent<DragProbe>()!.noThreshold = true;
        Settle();
    }

    /// <summary>
    /// When a drag begins, the pressed object gets its Up at once and no Click follows. Dragging
    /// onto Target moves about 70 per step, so the first step already leaves Btn and Exit comes
    /// before BeginDrag; the Drop arrives before EndDrag.
    /// </summary>
    [Theory]
    [InlineData("tap", "Btn.Enter Btn.Down View.InitDrag Btn.Up Btn.Click1")]
    [InlineData("move under the threshold stays a click", "Btn.Enter Btn.Down View.InitDrag Btn.Up Btn.Click1")]
    [InlineData("drag in the scroll view cancels the click",
        "Btn.Enter Btn.Down View.InitDrag View.BeginDrag Btn.Up View.Drag View.Drag View.Drag View.Drag View.EndDrag")]
    [InlineData("release away from the press target", "Solo.Enter Solo.Down Solo.Exit Solo.Up")]
    [InlineData("drag onto a drop target",
        "Btn.Enter Btn.Down View.InitDrag Btn.Exit View.BeginDrag Btn.Up View.Drag View.Drag View.Drag View.Drag View.Drag Target.Drop View.EndDrag")]
    [InlineData("no threshold: the first move drags", "Handle.InitDrag Handle.BeginDrag Handle.Drag Handle.EndDrag")]
    [InlineData("press on nothing", "")]
    [InlineData("right button", "Btn.Enter Btn.Down View.InitDrag Btn.Up Btn.Click1")]
    public void Press_move_and_release_deliver_in_order(string gesture, string expected)
    {
        BuildScene();
        var btn = new Vector2(100, 100);
        switch (gesture)
        {
            case "tap": Script.Tap(btn); break;
            // Nine units in all, one short of the ten that start a drag in the next case.
            case "move under the threshold stays a click": Script.Press(btn).DragTo(btn + new Vector2(9, 0), 3).Release(); break;
            // Ten units per step: the first step already starts the drag, and each of the four
            // gives one Drag. The pointer never leaves Btn, so no Exit appears.
            case "drag in the scroll view cancels the click": Script.Press(btn).DragTo(new Vector2(140, 100), 4).Release(); break;
            // The release happens over nothing, yet Up still goes to the object that was pressed;
            // only the Click is left out.
            case "release away from the press target": Script.Press(new Vector2(650, 50)).MoveTo(new Vector2(650, 500)).Release(); break;
            case "drag onto a drop target": Script.Press(btn).DragTo(new Vector2(450, 50), 5).Release(); break;
            // A single unit of movement is enough, as Handle has noThreshold set.
            case "no threshold: the first move drags": Script.Press(new Vector2(850, 50)).DragTo(new Vector2(851, 50), 1).Release(); break;
            case "press on nothing": Script.Tap(new Vector2(1000, 1000)); break;
            case "right button": Script.Tap(btn, PointerButton.Right); break;
        }
        Play();
        Assert.Equal(expected, Journal.Text);
    }

    [Fact]
    public void The_threshold_is_the_event_systems_and_counts_from_the_press_position()
    {
        BuildScene();
        Events.pixelDragThreshold = 30;
        // The steps end 10, 20 and 30 units from the press. Only the last starts the drag, so
        // reaching the threshold exactly is enough, and the distance is not measured from the
        // previous step, which is only 10.
        Script.Press(new Vector2(100, 100)).DragTo(new Vector2(120, 100), 2).DragTo(new Vector2(130, 100), 1).Release();
        Play();
        Assert.Equal("Btn.Enter Btn.Down View.InitDrag View.BeginDrag Btn.Up View.Drag View.EndDrag", Journal.Text);
    }

    [Fact]
    public void Hover_enters_and_exits_only_what_changed()
    {
        // A covers x 0..100 and B covers 200..300, with 100..200 showing only their parent P.
        var parent = Box("P", Canvas, 0, 0, 300, 100, typeof(PointerProbe));
        Box("A", parent, 0, 0, 100, 100, typeof(PointerProbe));
        Box("B", parent, 200, 0, 100, 100, typeof(PointerProbe));
        Settle();

        // Inner objects come before outer ones. Going from A to B says nothing about P, because
        // the pointer is inside P all along.
        var steps = new (Vector2 to, string expected)[]
        {
            (new(50, 50), "A.Enter P.Enter"),
            (new(60, 50), ""),
            (new(250, 50), "A.Exit B.Enter"),
            (new(150, 50), "B.Exit"),
            (new(1000, 1000), "P.Exit"),
            (new(50, 50), "A.Enter P.Enter"),
        };
        foreach (var (to, expected) in steps)
        {
            Journal.Clear();
            Script.MoveTo(to);
            Frame();
            Assert.True(expected == Journal.Text, $"moving to {to}: expected '{expected}', got '{Journal.Text}'");
        }

        Journal.Clear();
        // Taking the pointer away must exit everything it was over, inner object first.
        Script.Leave();
        Frame();
        Assert.Equal("A.Exit P.Exit", Journal.Text);
    }

    [Fact]
    public void Quick_presses_on_the_same_object_count_up_and_a_pause_starts_again()
    {
        var solo = Box("Solo", Canvas, 0, 0, 100, 100, typeof(PointerProbe));
        Settle();
        Script.Tap(new Vector2(50, 50)).Tap(new Vector2(50, 50)).Tap(new Vector2(50, 50));
        Play();
        Assert.Equal(new[] { "Solo.Click1", "Solo.Click2", "Solo.Click3" }, Journal.Lines.Where(l => l.Contains("Click")));

        Journal.Clear();
        // The pause is long enough to end the run of clicks, so the next tap counts as 1 instead
        // of 4.
        Frames(20); // 0.4 s
        Script.Tap(new Vector2(50, 50));
        Play();
        Assert.Equal(1, solo.GetComponent<PointerProbe>()!.lastClickCount);
    }

    [Fact]
    public void The_wheel_scrolls_the_first_scroll_handler_up_from_the_pointer()
    {
        var list = Box("List", Canvas, 0, 0, 300, 300, typeof(ScrollProbe));
        // Row lies under the pointer but does not handle scrolling, so the wheel event has to
        // climb to List.
        Box("Row", list, 0, 0, 300, 50, typeof(PointerProbe));
        Settle();
        Script.MoveTo(new Vector2(20, 20)).Scroll(new Vector2(0, -2)).Idle();
        Play();
        Assert.Equal("Row.Enter List.Scroll-2", Journal.Text);
    }

    [Fact]
    public void Is_pointer_over_game_object_follows_the_mouse_as_pointer_0_and_minus_1()
    {
        // The box has no event handler; being under the pointer is enough.
        Box("A", Canvas, 0, 0, 100, 100);
        Settle();
        Assert.False(Events.IsPointerOverGameObject());
        Script.MoveTo(new Vector2(50, 50));
        Frame();
        Assert.True(Events.IsPointerOverGameObject());
        Assert.True(Events.IsPointerOverGameObject(0));
        // No pointer with id 5 has been used, so the answer is false even while the mouse is over
        // A.
        Assert.False(Events.IsPointerOverGameObject(5));
        Script.MoveTo(new Vector2(500, 500));
        Frame();
        Assert.False(Events.IsPointerOverGameObject(0));
    }

    [Fact]
    public void Selection_gets_deselect_then_select_and_a_press_elsewhere_deselects()
    {
        var one = Box("One", Canvas, 0, 0, 100, 100, typeof(SelectProbe)).gameObject;
        var two = Box("Two", Canvas, 200, 0, 100, 100, typeof(SelectProbe)).gameObject;
        Settle();
        Events.SetSelectedGameObject(one);
        Events.SetSelectedGameObject(two);
        // No frame runs before this check, so the callbacks are made inside SetSelectedGameObject,
        // with the old object told before the new one.
        Assert.Equal("One.Select One.Deselect Two.Select", Journal.Text);

        Journal.Clear();
        Script.Tap(new Vector2(250, 50));
        Play();
        Assert.Equal("", Journal.Text); // pressing the selected object keeps it
        Script.Tap(new Vector2(1000, 1000));
        Play();
        Assert.Equal("Two.Deselect", Journal.Text);
        Assert.Null(Events.currentSelectedGameObject);
    }

    [Fact]
    public void Keys_send_submit_cancel_and_repeating_moves_to_the_selected_object()
    {
        var one = Box("One", Canvas, 0, 0, 100, 100, typeof(SelectProbe)).gameObject;
        Settle();
        Events.SetSelectedGameObject(one);
        // Removes the Select noted by the line above.
        Journal.Clear();
        Script.PressKey(Key.Return).PressKey(Key.Escape).PressKey(Key.RightArrow);
        Play();
        Assert.Equal("One.Submit One.Cancel One.MoveRight", Journal.Text);

        // Held: one move at once, then after the 0.5 s delay ten a second.
        Journal.Clear();
        Script.KeyDown(Key.UpArrow);
        for (int i = 0; i < 35; i++) Frame(0.02f); // 0.7 s
        // The first frame moves at 0.02 s and the repeats fall at about 0.52 and 0.62; the next
        // would come after the 0.7 s are over.
        Assert.Equal(3, Journal.Lines.Count(l => l == "One.MoveUp"));

        Journal.Clear();
        // With navigation off, Return must not submit although One is still selected.
        Events.sendNavigationEvents = false;
        Script.KeyUp(Key.UpArrow).PressKey(Key.Return);
        Play();
        Assert.Equal("", Journal.Text);
    }

    [Fact]
    public void Update_selected_reaches_the_selection_every_frame()
    {
        var one = Box("One", Canvas, 0, 0, 100, 100, typeof(SelectProbe));
        // The probe leaves updates out of the journal unless asked, which keeps the exact texts in
        // the other selection tests free of them.
        one.GetComponent<SelectProbe>()!.journalUpdates = true;
        Settle();
        Events.SetSelectedGameObject(one.gameObject);
        Journal.Clear();
        Frames(3);
        // One update per frame for three frames.
        Assert.Equal("One.Update One.Update One.Update", Journal.Text);
    }
}
