/*
 * Drives buttons, toggles and toggle groups with scripted pointer and key input, and checks their
 * events, tints and selection. A test builds its controls with Box, calls Settle, queues input on
 * Script and then calls Play to have that input processed before asserting. Control positions and
 * tap positions share one coordinate space, so moving a box means moving the taps aimed at it.
 * State carries over from one step to the next within a test, so the order of the steps matters.
 */
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Engine.Tests.UI.Controls;

public class ButtonToggleTests : UIEventTest
{
    /// <summary>
    /// The button covers x to x + 100 and 0 to 50 in height, so at the default x a tap at (50, 25)
    /// hits its middle.
    /// </summary>
    Button MakeButton(string name = "Button", float x = 0) => Box(name, Canvas, x, 0, 100, 50, typeof(Button)).GetComponent<Button>()!;

    [Fact]
    public void A_click_or_submit_invokes_listeners_in_order_and_a_throwing_one_does_not_stop_the_rest()
    {
        var button = MakeButton();
        var calls = new List<string>();
        // A named function, because RemoveListener below has to be given the same listener that
        // was added.
        void Second() => calls.Add("second");
        button.onClick.AddListener(() => calls.Add("first"));
        button.onClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        button.onClick.AddListener(Second);
        Settle();

        Script.Tap(new Vector2(50, 25));
        Play();
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.True(LoggedError("listener failed"));
        Assert.Same(button.gameObject, Events.currentSelectedGameObject); // pressing selects

        button.onClick.RemoveListener(Second);
        // Return reaches the button only because the tap above left it selected. With Second
        // removed, the submit adds just one more "first".
        Script.PressKey(Key.Return);
        Play();
        Assert.Equal(new[] { "first", "second", "first" }, calls);

        button.onClick.RemoveAllListeners();
        Assert.Equal(0, button.onClick.GetListenerCount());
    }

    [Theory]
    [InlineData("interactable off")]
    [InlineData("canvas group not interactable")]
    [InlineData("disabled")]
    public void A_button_that_cannot_be_used_does_not_click(string how)
    {
        var button = MakeButton();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        switch (how)
        {
            case "interactable off": button.interactable = false; break;
            // The group sits on the button's own object and blocks it while the button's own
            // interactable flag stays on.
            case "canvas group not interactable": button.gameObject.AddComponent<Engine.UI.CanvasGroup>()!.interactable = false; break;
            case "disabled": button.enabled = false; break;
        }
        Settle();
        Script.Tap(new Vector2(50, 25));
        Play();
        Assert.Equal(0, clicks);
        // The first two cases turn IsInteractable off and the third turns isActiveAndEnabled off,
        // so the combined test covers the three of them.
        Assert.False(button.IsInteractable() && button.isActiveAndEnabled);
    }

    [Fact]
    public void The_tint_follows_hover_press_selection_and_disabling()
    {
        var button = MakeButton();
        // The five colours differ from one another, so a tint left over from the wrong state fails
        // the comparison.
        var colors = button.colors;
        colors.normalColor = new Color(1, 1, 1, 1);
        colors.highlightedColor = new Color(0.9f, 0.9f, 0.9f, 1);
        colors.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        colors.selectedColor = new Color(0.8f, 0.8f, 1, 1);
        colors.disabledColor = new Color(0.3f, 0.3f, 0.3f, 0.5f);
        colors.fadeDuration = 0.1f;
        button.colors = colors;
        Settle();
        // The tint is read from the canvas renderer, which is where the fade applies it.
        Color Tint() => button.targetGraphic!.canvasRenderer.GetColor();

        // Each step starts from the state the last one left. After the release the pointer is
        // still over the button, yet the selected colour is expected, so selection outranks hover.
        // The tap at (500, 500) hits no button and clears the selection, which brings back the
        // normal colour.
        var steps = new (Action act, Color expected)[]
        {
            (() => Script.MoveTo(new Vector2(50, 25)), colors.highlightedColor),
            (() => Script.Press(new Vector2(50, 25)), colors.pressedColor),
            (() => Script.Release(), colors.selectedColor),
            (() => Script.Tap(new Vector2(500, 500)), colors.normalColor),
            (() => button.interactable = false, colors.disabledColor),
        };
        foreach (var (act, expected) in steps)
        {
            act();
            Play();
            Frames(10); // the 0.1 s fade runs out
            Assert.True(Vector4.Distance(expected.ToVector4(), Tint().ToVector4()) < 1e-3f, $"expected {expected}, got {Tint()}");
        }
    }

    [Fact]
    public void Clicks_flip_a_toggle_and_report_each_change()
    {
        var toggle = Box("Toggle", Canvas, 0, 0, 50, 50, typeof(Toggle)).GetComponent<Toggle>()!;
        var check = Box("Check", toggle, 10, 10, 30, 30).GetComponent<Image>()!;
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        Settle();
        // The toggle starts off, so the first tap turns it on and the second turns it off again.
        Script.Tap(new Vector2(25, 25)).Tap(new Vector2(25, 25));
        Play();
        Frames(10);
        Assert.Equal(new[] { true, false }, seen);
        Assert.Equal(0f, check.canvasRenderer.GetAlpha());
        toggle.isOn = true;
        Frames(10);
        Assert.Equal(1f, check.canvasRenderer.GetAlpha());
        // Setting the value it already has reports nothing: two taps and one real assignment make
        // three reports.
        toggle.isOn = true;
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_group_keeps_one_toggle_on()
    {
        var groupObject = Box("Group", Canvas, 0, 0, 300, 50, typeof(ToggleGroup));
        var group = groupObject.GetComponent<ToggleGroup>()!;
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // The toggles cover x 0 to 50, 100 to 150 and 200 to 250, so the taps at x = 125 below
            // hit the second one.
            toggles[i] = Box("T" + i, groupObject, i * 100, 0, 50, 50, typeof(Toggle)).GetComponent<Toggle>()!;
            toggles[i].group = group;
        }
        Settle();
        bool[] States() => toggles.Select(t => t.isOn).ToArray();
        Assert.Equal(new[] { true, false, false }, States()); // a group that may not be empty turns the first on

        Script.Tap(new Vector2(125, 25));
        Play();
        Assert.Equal(new[] { false, true, false }, States());

        Script.Tap(new Vector2(125, 25)); // the one that is on cannot be clicked off
        Play();
        Assert.Equal(new[] { false, true, false }, States());

        // From here the group may be empty, so the same tap that had no effect before now turns
        // the second toggle off.
        group.allowSwitchOff = true;
        Script.Tap(new Vector2(125, 25));
        Play();
        Assert.Equal(new[] { false, false, false }, States());
        Assert.Null(group.GetFirstActiveToggle());
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_nearest_selectable_in_that_direction()
    {
        // Three buttons stand in a row at x = 0, 200 and 400, and a fourth stands 200 above the
        // middle one.
        var left = MakeButton("Left", 0);
        var middle = MakeButton("Middle", 200);
        var right = MakeButton("Right", 400);
        var above = Box("Above", Canvas, 200, 200, 100, 50, typeof(Button)).GetComponent<Button>()!;
        Settle();
        middle.Select();
        // Left from the right button stops at the middle one, since that is nearer than the left
        // one. The last Up finds nothing higher, so the selection stays where it is.
        var steps = new (Key key, Button expected)[] { (Key.RightArrow, right), (Key.LeftArrow, middle), (Key.LeftArrow, left), (Key.RightArrow, middle), (Key.UpArrow, above), (Key.UpArrow, above) };
        foreach (var (key, expected) in steps)
        {
            // Keys are played one at a time, because each move starts from the selection the
            // previous one left.
            Script.PressKey(key);
            Play();
            Assert.Same(expected.gameObject, Events.currentSelectedGameObject);
        }
    }
}
