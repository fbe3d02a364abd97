/*
 * Checks how a Slider turns property writes, pointer positions and arrow keys into its value, its
 * events and the anchors of its fill and handle. MakeSlider builds a 200-wide control, so a
 * pointer at x stands for x / 200, mirrored when the direction runs right to left. Property writes
 * and OnMove are checked straight away, while pointer tests call Settle, queue input on Script and
 * run it with Play. LoggingSlider overrides the setter to show which calls pass through it.
 */
using System.Numerics;
using Engine.Tests.UI.Events;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI.Controls;

public class SliderTests : UIEventTest
{
    // A 200 x 20 slider at the canvas's bottom-left: a fill area and a handle area that stretch over it,
    // a fill inside the one and a 20-wide handle inside the other.
    Slider MakeSlider(Slider.Direction direction = Slider.Direction.LeftToRight)
    {
        var box = Box("Slider", Canvas, 0, 0, 200, 20, typeof(Slider));
        var fillArea = Place(MakeRect("Fill Area", box), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fill = Place(MakeRect("Fill", fillArea, typeof(Image)), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handleArea = Place(MakeRect("Handle Slide Area", box), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The 20 is added to the span between the anchors, so the handle is 20 wide once the
        // slider has pinned both x anchors to its value.
        var handle = Place(MakeRect("Handle", handleArea, typeof(Image)), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 0));
        var slider = box.GetComponent<Slider>()!;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.direction = direction;
        return slider;
    }

    /// <summary>
    /// The range is 0..10: 3.4 and 3.6 go to the nearest whole number, -2 and 12 to the nearer end,
    /// and NaN must end up as 0 rather than be stored.
    /// </summary>
    [Theory]
    [InlineData(3.4f, 3f)]
    [InlineData(3.6f, 4f)]
    [InlineData(-2f, 0f)]
    [InlineData(12f, 10f)]
    [InlineData(float.NaN, 0f)]
    public void Whole_numbers_round_and_clamp(float set, float expected)
    {
        var slider = MakeSlider();
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        slider.value = set;
        Assert.Equal(expected, slider.value);
    }

    [Fact]
    public void Value_changed_is_raised_once_per_real_change()
    {
        var slider = MakeSlider();
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        slider.value = 3.4f;
        // This also rounds to 3, the value already held, so it raises nothing.
        slider.value = 3.2f;
        slider.normalizedValue = 0.5f;
        // The value becomes 7 silently, which is why 7 is missing from the expected list although
        // the next line starts from it.
        slider.SetValueWithoutNotify(7);
        slider.maxValue = 6; // clamps the value: a change
        Assert.Equal(new[] { 3f, 5f, 6f }, seen);
        // The value 6 now sits at the new maximum.
        Near(1f, slider.normalizedValue);
    }

    [Fact]
    public void Fill_and_handle_follow_the_value()
    {
        var slider = MakeSlider();
        slider.value = 0.25f;
        // The fill's far edge and the handle both sit at the value; y keeps stretching over the
        // full height.
        Assert.Equal(new Vector2(0.25f, 1f), slider.fillRect!.anchorMax);
        Assert.Equal(new Vector2(0.25f, 0f), slider.handleRect!.anchorMin);

        // Changing the direction alone must move both parts. The position mirrors to 1 - 0.25 =
        // 0.75 and the fill now reaches from there to the right end, so its anchorMin is the one
        // that moves.
        slider.direction = Slider.Direction.RightToLeft;
        Assert.Equal(new Vector2(0.75f, 0f), slider.fillRect.anchorMin);
        Assert.Equal(new Vector2(0.75f, 0f), slider.handleRect.anchorMin);
    }

    /// <summary>
    /// Pressing at 50 gives 50 / 200 = 0.25, or 0.75 mirrored. Dragging to 400 leaves the bar and
    /// clamps to 1.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 50f, 150f, 0.25f, 0.75f)]
    [InlineData(Slider.Direction.LeftToRight, 50f, 400f, 0.25f, 1f)]
    [InlineData(Slider.Direction.RightToLeft, 50f, 150f, 0.75f, 0.25f)]
    public void Pressing_the_track_jumps_and_dragging_follows_the_pointer(Slider.Direction direction, float pressX, float dragX, float afterPress, float afterDrag)
    {
        var slider = MakeSlider(direction);
        Settle();
        Script.Press(new Vector2(pressX, 10));
        // Playing the press by itself shows the jump before any drag can hide it.
        Play();
        Near(afterPress, slider.normalizedValue);
        Script.DragTo(new Vector2(dragX, 10), 4).Release();
        Play();
        Near(afterDrag, slider.normalizedValue);
    }

    [Fact]
    public void Grabbing_the_handle_off_centre_does_not_jump()
    {
        var slider = MakeSlider();
        slider.value = 0.5f; // the handle spans x 90..110
        Settle();
        // The press lands 5 right of the handle's centre. That offset is kept while dragging, so x
        // 155 puts the centre at 150, which is 0.75.
        Script.Press(new Vector2(105, 10));
        Play();
        Near(0.5f, slider.value);
        Script.DragTo(new Vector2(155, 10), 2).Release();
        Play();
        Near(0.75f, slider.value);
    }

    [Fact]
    public void A_disabled_slider_ignores_the_pointer()
    {
        var slider = MakeSlider();
        slider.interactable = false;
        Settle();
        // An interactable slider would jump to 0.75 here.
        Script.Press(new Vector2(150, 10)).Release();
        Play();
        Assert.Equal(0f, slider.value);
    }

    /// <summary>
    /// One key press is a step of 0.1. The direction decides the sign, and keys across the slider's
    /// axis leave 0.5 unchanged.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, MoveDirection.Right, 0.6f)]
    [InlineData(Slider.Direction.LeftToRight, MoveDirection.Left, 0.4f)]
    [InlineData(Slider.Direction.RightToLeft, MoveDirection.Right, 0.4f)]
    [InlineData(Slider.Direction.BottomToTop, MoveDirection.Up, 0.6f)]
    [InlineData(Slider.Direction.TopToBottom, MoveDirection.Up, 0.4f)]
    [InlineData(Slider.Direction.LeftToRight, MoveDirection.Up, 0.5f)]
    [InlineData(Slider.Direction.BottomToTop, MoveDirection.Right, 0.5f)]
    public void Arrow_keys_along_the_axis_step_the_value(Slider.Direction direction, MoveDirection move, float expected)
    {
        var slider = MakeSlider(direction);
        slider.value = 0.5f;
        slider.OnMove(new AxisEventData(Events) { moveDir = move });
        Near(expected, slider.value);
    }

    [Fact]
    public void An_arrow_key_at_the_end_of_the_range_moves_the_selection_on()
    {
        var slider = MakeSlider();
        // Placed to the right of the slider, so that it is what a move to the right finds.
        var next = Box("Next", Canvas, 300, 0, 50, 20, typeof(Button)).gameObject;
        slider.value = 1f;
        Settle();
        Events.SetSelectedGameObject(slider.gameObject);
        // The value is already at its maximum and cannot step further, so the key navigates
        // instead.
        slider.OnMove(new AxisEventData(Events) { moveDir = MoveDirection.Right });
        Assert.Equal(1f, slider.value);
        Assert.Same(next, Events.currentSelectedGameObject);
    }

    sealed class LoggingSlider : Slider
    {
        /// <summary>
        /// Holds the arguments as passed in, before the base class clamps or rounds them.
        /// </summary>
        public readonly List<(float, bool)> sets = new();
        protected override void Set(float input, bool sendCallback)
        {
            sets.Add((input, sendCallback));
            base.Set(input, sendCallback);
        }
    }

    [Fact]
    public void Every_way_of_setting_the_value_goes_through_the_overridable_setter()
    {
        var box = Box("Custom", Canvas, 0, 0, 200, 20, typeof(LoggingSlider));
        var area = Place(MakeRect("Area", box), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var slider = box.GetComponent<LoggingSlider>()!;
        slider.handleRect = Place(MakeRect("Handle", area, typeof(Image)), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 0));
        Settle();
        // Drops calls made during setup, so the entries checked below come from the three actions
        // that follow.
        slider.sets.Clear();
        slider.value = 0.1f;
        slider.SetValueWithoutNotify(0.2f);
        Script.Press(new Vector2(150, 10)).Release();
        Play();
        Assert.Contains((0.1f, true), slider.sets);
        Assert.Contains((0.2f, false), slider.sets);
        // The press at 150 should ask for 0.75 with the callback on. The comparison has a
        // tolerance because the value is worked out from a position.
        Assert.Contains(slider.sets, s => MathF.Abs(s.Item1 - 0.75f) < 1e-3f && s.Item2);
    }
}
