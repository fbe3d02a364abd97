/*
 * Drives a ButtonEvent with scripted pointer gestures, and then by direct calls, and checks
 * through one shared list the order in which its press and exit events fire.
 */
using System.Numerics;

namespace Client.Tests.Ui.Buttons;

public sealed class ButtonEventTests : PointerWorldTest
{
    [Fact]
    public void A_press_is_reported_and_only_a_pressed_object_reports_leaving()
    {
        var events = Box("Area", Canvas, 0, 0, 100, 100, typeof(ButtonEvent)).GetComponent<ButtonEvent>()!;
        var fired = new List<string>();
        events.onPress.AddListener(() => fired.Add("press"));
        events.onExit.AddListener(() => fired.Add("exit"));
        Settle();

        Script.MoveTo(new Vector2(50, 50)).Idle(1).MoveTo(new Vector2(500, 500)).Idle(1);
        Play();
        Assert.Empty(fired);

        // No release handling: the press stays marked after the button comes up, until the pointer leaves.
        Script.Tap(new Vector2(50, 50)).Idle(1);
        Play();
        Assert.True(events.IsPressed);
        // Leaving the object twice after a single press gives one exit: the first leaving clears
        // the press, so the second has nothing to report.
        Script.MoveTo(new Vector2(500, 500)).Idle(1).MoveTo(new Vector2(50, 50)).Idle(1).MoveTo(new Vector2(500, 500));
        Play();
        Assert.Equal("press exit", string.Join(" ", fired));

        // Called directly, the two methods raise the same events with no pointer involved.
        events.Press();
        events.Exit();
        Assert.Equal("press exit press exit", string.Join(" ", fired));
    }
}
