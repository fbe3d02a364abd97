/*
 * Checks PenetrableButton and EventInfiltration, which hand pointer events on to what lies beneath
 * them. Probes and listeners write into one static journal, so its text shows who received an
 * event and whether the passing came before or after the area's own reaction. The order in which
 * boxes are built matters: a later sibling lies above earlier ones and is hit first.
 */
using System.Numerics;
using Engine.UI;

namespace Client.Tests.Ui.Buttons;

public sealed class PassThroughTests : PointerWorldTest
{
    static readonly Vector2 Point = new(50, 50);

    /// <summary>
    /// The journal is static and outlives the test instance, so entries from an earlier test would
    /// otherwise show up in this one.
    /// </summary>
    public PassThroughTests() => JournalProbe.Journal.Clear();

    // A list card (journals what it gets) inside a button, under a penetrable area on top.
    (Button button, PenetrableButton area) CardUnderArea(bool selectable)
    {
        var button = Box("Btn", Canvas, 0, 0, 200, 200, typeof(Button)).GetComponent<Button>()!;
        button.onClick.AddListener(() => JournalProbe.Journal.Add("Btn.onClick"));
        Box("Card", button, 0, 0, 100, 100, typeof(JournalProbe));
        // Built after the button, so that it lies on top and takes the pointer first.
        var area = Box("Area", Canvas, 0, 0, 300, 300, typeof(PenetrableButton)).GetComponent<PenetrableButton>()!;
        // When set, the events go to the control that the object beneath belongs to, here the
        // button around the card. When not set, the card itself gets them.
        area.isGetSelectable = selectable;
        area.onPress.AddListener(() => JournalProbe.Journal.Add("Area.onPress"));
        area.onPressUp.AddListener(() => JournalProbe.Journal.Add("Area.onPressUp"));
        area.onClick.AddListener(() => JournalProbe.Journal.Add("Area.onClick"));
        area.onBeginDrag.AddListener(() => JournalProbe.Journal.Add("Area.onBeginDrag"));
        Settle();
        return (button, area);
    }

    [Fact]
    public void A_penetrable_area_gives_the_control_beneath_one_click_and_reacts_itself()
    {
        CardUnderArea(selectable: true);
        Script.Tap(Point);
        Play();
        // The card writes nothing, because the button is chosen in its place. The button's click
        // comes before the area's own.
        Assert.Equal("Area.onPress Area.onPressUp Btn.onClick Area.onClick", JournalProbe.Text);
    }

    [Fact]
    public void Without_looking_for_a_control_the_object_beneath_itself_gets_each_event()
    {
        CardUnderArea(selectable: false);
        Script.Tap(Point);
        Play();
        // For each event the card is served first, and only then does the area raise its own.
        Assert.Equal("Card.Down Area.onPress Card.Up Area.onPressUp Card.Click Area.onClick", JournalProbe.Text);
    }

    [Fact]
    public void A_drag_beginning_on_the_area_releases_the_press_beneath()
    {
        CardUnderArea(selectable: false);
        Script.Press(Point).DragTo(new Vector2(90, 50), 3).Release();
        Play();
        // When the drag begins, the card gets BeginDrag and then Up, so it is not left pressed.
        // Only the start is compared, since what follows depends on the number of drag steps.
        Assert.StartsWith("Card.Down Area.onPress Card.BeginDrag Card.Up Area.onBeginDrag Card.Drag", JournalProbe.Text);
    }

    [Fact]
    public void Nothing_beneath_passes_nothing()
    {
        var area = Box("Area", Canvas, 0, 0, 300, 300, typeof(PenetrableButton)).GetComponent<PenetrableButton>()!;
        int clicks = 0;
        area.onClick.AddListener(() => clicks++);
        Settle();
        Script.Tap(Point);
        Play();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_penetrable_area_under_its_own_child_does_not_pass_to_itself_forever()
    {
        var area = Box("Area", Canvas, 0, 0, 300, 300, typeof(PenetrableButton)).GetComponent<PenetrableButton>()!;
        // The label covers its parent completely, so the label is what the pointer hits and the
        // area itself lies beneath it.
        Box("Label", area, 0, 0, 300, 300);
        int clicks = 0;
        area.onClick.AddListener(() => clicks++);
        Settle();
        Script.Tap(Point);
        Play();
        // Once from the event system (the label bubbles up to the area), once passed down from the label to the area.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Infiltration_clicks_each_button_beneath_once()
    {
        var lower = Box("Lower", Canvas, 0, 0, 200, 200, typeof(Button)).GetComponent<Button>()!;
        // The middle button covers the lower one exactly, so the lower gets its click only if
        // passing goes on beyond the first button found.
        var middle = Box("Middle", Canvas, 0, 0, 200, 200, typeof(Button)).GetComponent<Button>()!;
        Box("Top", Canvas, 0, 0, 200, 200, typeof(EventInfiltration));
        int lowerClicks = 0, middleClicks = 0;
        lower.onClick.AddListener(() => lowerClicks++);
        middle.onClick.AddListener(() => middleClicks++);
        Settle();
        Script.Tap(Point);
        Play();
        Assert.Equal((1, 1), (lowerClicks, middleClicks));
    }

    [Fact]
    public void Infiltration_skips_its_own_object_when_a_child_of_it_is_on_top()
    {
        Box("Lower", Canvas, 0, 0, 200, 200, typeof(JournalProbe));
        var top = Box("Top", Canvas, 0, 0, 200, 200, typeof(EventInfiltration));
        // The label has no click handler, so the click bubbles up to Top. Top then also lies
        // beneath the label and must be passed over, leaving a single click for Lower.
        Box("TopLabel", top, 0, 0, 200, 200);
        Settle();
        Script.Tap(Point);
        Play();
        Assert.Equal("Lower.Click", JournalProbe.Text);
    }

    [Fact]
    public void Infiltration_submits_to_what_takes_no_click()
    {
        // This probe handles submit but not click, which brings out the fallback.
        Box("Lower", Canvas, 0, 0, 200, 200, typeof(SubmitOnlyProbe));
        Box("Top", Canvas, 0, 0, 200, 200, typeof(EventInfiltration));
        Settle();
        Script.Tap(Point);
        Play();
        Assert.Equal("Lower.Submit", JournalProbe.Text);
    }
}
