/*
 * Checks the input layer's values and its behaviour in edge cases: positions and movement,
 * scrolling, touches made from the mouse, bad arguments, a source that throws and the clipboard. A
 * test opens a PlatformScope, in most cases queues frames on the source that Drive installs, then
 * calls BeginFrame to take them in one by one and reads the static members of Input. Warnings are
 * read back from the log lines the scope collects.
 */
using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Tests.App;
using static Engine.Input.Input;

namespace Engine.Tests.Input;

[Collection(PlatformCollection.Name)]
public class InputTests
{
    /// <summary>
    /// Installs a fresh scripted source together with its clock and returns it, so that a test can
    /// chain frames onto it after it is installed; nothing is read until BeginFrame.
    /// </summary>
    static ScriptedInputSource Drive()
    {
        var source = new ScriptedInputSource();
        SetSource(source);
        SetClock(() => source.time);
        return source;
    }

    [Fact]
    public void A_touch_reports_its_position_and_movement_per_frame()
    {
        using var scope = new PlatformScope();
        // One press, four drag steps and one release make the six frames read below. The 40 units
        // are split evenly, so x goes 10, 20, 30, 40, 50, and the release adds no movement.
        Drive().Press(new Vector2(10, 20)).DragTo(new Vector2(50, 20), 4).Release();

        var seen = new List<(TouchPhase, Vector2, Vector2)>();
        for (int i = 0; i < 6; i++)
        {
            BeginFrame();
            var touch = GetTouch(0);
            Assert.Equal(0, touch.fingerId);
            seen.Add((touch.phase, touch.position, touch.deltaPosition));
        }

        Assert.Equal(
        [
            (TouchPhase.Began, new Vector2(10, 20), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(20, 20), new Vector2(10, 0)),
            (TouchPhase.Moved, new Vector2(30, 20), new Vector2(10, 0)),
            (TouchPhase.Moved, new Vector2(40, 20), new Vector2(10, 0)),
            (TouchPhase.Moved, new Vector2(50, 20), new Vector2(10, 0)),
            (TouchPhase.Ended, new Vector2(50, 20), Vector2.Zero),
        ], seen);
    }

    [Fact]
    public void The_pointer_keeps_its_last_position_when_it_leaves_the_window()
    {
        using var scope = new PlatformScope();
        Drive().MoveTo(new Vector2(5, 6)).Leave();

        BeginFrame();
        Assert.Equal(new Vector3(5, 6, 0), mousePosition);
        Assert.True(mousePresent);
        BeginFrame();
        Assert.Equal(new Vector3(5, 6, 0), mousePosition);
        Assert.False(mousePresent);
    }

    [Fact]
    public void Scrolling_lasts_one_frame()
    {
        using var scope = new PlatformScope();
        // Also puts both scrolls in one frame, where they add up: -2 and -1 give -3. The next
        // frame has nothing queued and must read zero.
        Drive().Scroll(new Vector2(0, -2)).Also().Scroll(new Vector2(0, -1));
        BeginFrame();
        Assert.Equal(new Vector2(0, -3), mouseScrollDelta);
        BeginFrame();
        Assert.Equal(Vector2.Zero, mouseScrollDelta);
    }

    [Fact]
    public void Touch_from_the_mouse_can_be_switched_off()
    {
        using var scope = new PlatformScope();
        // Set before the press is taken in: the left button edge still arrives, but no touch is
        // made from it.
        simulateTouchWithMouse = false;
        Drive().Press(Vector2.One);
        BeginFrame();
        Assert.True(GetMouseButtonDown(0));
        Assert.Equal(0, touchCount);
        Assert.False(touchSupported);
    }

    [Fact]
    public void With_no_source_nothing_is_pressed()
    {
        using var scope = new PlatformScope();
        BeginFrame();
        Assert.False(anyKey);
        Assert.Equal(0, touchCount);
        Assert.Equal("", inputString);
        Assert.Equal("", clipboardText);
    }

    /// <summary>
    /// Buttons 0 to 2 are known, so the rows take the values just outside both ends and one far
    /// off.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(99)]
    public void An_unknown_mouse_button_is_never_pressed_and_warned_about_once(int button)
    {
        using var scope = new PlatformScope();
        Drive().Press(Vector2.One);
        BeginFrame();
        Assert.False(GetMouseButton(button));
        Assert.False(GetMouseButtonDown(button));
        Assert.False(GetMouseButtonUp(button));
        // Three queries were made with the same number, yet exactly one warning may name it.
        Assert.Single(scope.LogLines.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"mouse button {button}"));
    }

    [Fact]
    public void Asking_for_a_touch_that_is_not_there_gives_an_empty_one()
    {
        using var scope = new PlatformScope();
        Drive().Press(Vector2.One);
        BeginFrame();
        Assert.Equal(default, GetTouch(1));
        Assert.Equal(default, GetTouch(1));
        Assert.Single(scope.LogLines.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("GetTouch(1)"));
    }

    sealed class BrokenSource : IInputSource
    {
        public bool Broken = true;
        public string ClipboardText { get => throw new IOException("no clipboard"); set => throw new IOException("no clipboard"); }

        public void Poll(InputFrame frame)
        {
            // The key is added before the throw, so a failing poll leaves a half-filled frame, and
            // the test can tell whether the layer discards it.
            frame.KeysHeld.Add(Key.Escape);
            if (Broken) throw new InvalidOperationException("device unplugged");
        }
    }

    [Fact]
    public void A_failing_source_reads_as_no_input_is_logged_once_and_recovers()
    {
        using var scope = new PlatformScope();
        var source = new BrokenSource();
        SetSource(source);

        BeginFrame();
        BeginFrame();
        Assert.False(GetKey(Key.Escape));
        Assert.Single(scope.LogLines.Entries, e => e.Message.Contains("device unplugged"));

        source.Broken = false;
        // The failed frames counted as no input, so Escape, held in this one, is a new press and
        // GetKeyDown is true.
        BeginFrame();
        Assert.True(GetKeyDown(Key.Escape));

        // The clipboard still throws after Poll has recovered: reading must give an empty string,
        // and writing must log a warning without letting the exception out.
        Assert.Equal("", clipboardText);
        clipboardText = "x";
        Assert.True(scope.Logged("clipboard", LogLevel.Warning));
    }

    [Fact]
    public void A_position_that_is_not_a_number_is_ignored()
    {
        using var scope = new PlatformScope();
        // The second frame carries both a NaN position and an infinite scroll; the position must
        // stay at (3, 4) and the scroll count as zero.
        Drive().MoveTo(new Vector2(3, 4)).Frame(f => f.PointerPosition = new Vector2(float.NaN, 1)).Also().Scroll(new Vector2(float.PositiveInfinity, 0));
        BeginFrame();
        BeginFrame();
        Assert.Equal(new Vector3(3, 4, 0), mousePosition);
        Assert.Equal(Vector2.Zero, mouseScrollDelta);
        Assert.True(scope.Logged("not a number", LogLevel.Warning));
    }

    [Fact]
    public void The_clipboard_goes_through_the_source()
    {
        using var scope = new PlatformScope();
        var source = Drive();
        // No BeginFrame is needed here, as both directions reach the source without waiting for a
        // poll.
        clipboardText = "copied";
        Assert.Equal("copied", source.ClipboardText);
        source.ClipboardText = "pasted";
        Assert.Equal("pasted", clipboardText);
    }
}
