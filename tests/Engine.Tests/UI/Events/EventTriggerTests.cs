/*
 * Tests how EventTrigger picks and runs its entries, and who gets a drag when a trigger sits
 * inside a scroll view. Each entry journals a tag when its callback runs, so the journal lines
 * show which entries ran and in what order.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI.Events;

/// <summary>An event trigger runs the entries of the event it gets, in entry order, and takes drags from the views above it.</summary>
public sealed class EventTriggerTests : UIEventTest
{
    static EventTrigger.Entry Entry(EventTriggerType type, string tag)
    {
        var e = new EventTrigger.Entry { eventID = type };
        e.callback.AddListener(_ => Journal.Add(tag));
        return e;
    }

    [Fact]
    public void A_tap_runs_the_entries_of_each_event_in_entry_order()
    {
        var box = Box("box", Canvas, 100, 100, 200, 200, typeof(EventTrigger));
        var trigger = box.GetComponent<EventTrigger>()!;
        // The list order differs from the order of events in a tap: "down" is second in the list
        // but first in the journal, while the two clicks keep their list order. The Submit entry
        // must stay silent.
        trigger.triggers.Add(Entry(EventTriggerType.PointerClick, "click1"));
        trigger.triggers.Add(Entry(EventTriggerType.PointerDown, "down"));
        trigger.triggers.Add(Entry(EventTriggerType.PointerClick, "click2"));
        trigger.triggers.Add(Entry(EventTriggerType.Submit, "submit"));
        Settle();

        Script.Tap(new Vector2(150, 150));
        Play();

        Assert.Equal(new[] { "down", "click1", "click2" }, Journal.Lines);
    }

    [Fact]
    public void A_trigger_inside_a_scroll_view_takes_the_drag_from_it()
    {
        var view = Box("view", Canvas, 0, 0, 400, 400, typeof(ScrollRect));
        var content = MakeRect("content", view);
        // Anchored and pivoted at the top left, 2000 high in a view of 400, so there is plenty of
        // room to scroll if the view got the drag.
        Place(content, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(400, 2000));
        view.GetComponent<ScrollRect>()!.content = content;
        var card = Box("card", view, 0, 0, 400, 400, typeof(EventTrigger));
        card.GetComponent<EventTrigger>()!.triggers.Add(Entry(EventTriggerType.Drag, "drag"));
        Settle();

        Script.Press(new Vector2(200, 100)).DragTo(new Vector2(200, 300), 4).Release();
        Play();

        Assert.Contains("drag", Journal.Lines);
        // The pointer moved 200 pixels vertically, yet the content has not followed, so the scroll
        // view took no part in the drag.
        Assert.Equal(Vector2.Zero, content.anchoredPosition);
    }
}
