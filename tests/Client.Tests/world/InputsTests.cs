/*
 * Verifies the static gesture readings that the Inputs component publishes, and the button that
 * raises camera actions. The constructor builds a screen, an event system, a UI panel and the hub,
 * with input taken from scripts. A test queues mouse or touch changes, runs a frame so that they
 * are polled, and then reads the static values. Because screen, input, hub and camera events are
 * static, they are reset around a test, and the order of queueing and framing decides what a
 * reading means.
 */
using System.Numerics;
using Client.Tests.Common;
using Engine.App;
using Engine.Core;
using Engine.Input;
using Engine.Input.Gestures;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;
using Vantor.Designer;
using Vantor.Designer.UI;
using Vantor.Events;
using InputState = Engine.Input.Input;

namespace Client.Tests.World;

/// <summary>
/// The gesture hub in a world with an event system, an overlay canvas with one panel at (100, 100)–(300, 300),
/// the mouse from a script and a scripted touch screen; input is polled where the host polls it.
/// </summary>
public sealed class InputsTests : EngineWorldTest
{
    readonly ScriptedInputSource _mouse = new();
    readonly ScriptedTouchSource _screen = new();

    public InputsTests()
    {
        Screen.ResetForTests();
        RenderSystem.Reset();
        // The density of 100 matters to the scaled drag, and the size puts the screen centre at
        // (540, 960).
        Screen.SetMetrics(1080, 1920, 100f);
        InputState.ResetForTests();
        InputState.SetSource(_mouse);
        // Input time comes from the script and not from the real clock, so timing is the same on
        // each run.
        InputState.SetClock(() => _mouse.time);
        FrameLoop.AddHook(FramePhase.Input, InputState.BeginFrame, -1000, "poll input");
        new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        var panel = new GameObject("Panel", typeof(RectTransform), typeof(Image));
        panel.transform.SetParent(canvas.transform, false);
        var rt = (RectTransform)panel.transform;
        // With anchors and pivot at zero, anchoredPosition is the panel's lower left corner.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(100, 100);
        rt.sizeDelta = new Vector2(200, 200);
        // The pointer is parked away from the panel before the first frame, so a test does not
        // begin over the UI.
        _mouse.MoveTo(new Vector2(900, 1500));
        Inputs.ResetState();
        new GameObject("Inputs").AddComponent<Inputs>();
        Frames(2); // the canvas draws, the input module activates, the hub starts
    }

    /// <summary>
    /// Listeners and the platform override are static too; left in place, they would reach into the
    /// next test.
    /// </summary>
    public override void Dispose()
    {
        Inputs.ResetState();
        CameraEvents.ClearAll();
        Application.OverridePlatform(null);
        InputState.ResetForTests();
        Screen.ResetForTests();
        RenderSystem.Reset();
        base.Dispose();
    }

    /// <summary>
    /// An idle step carries no new mouse change, so presses from an earlier frame are no longer
    /// fresh. Tests that queued a mouse action call Frame directly.
    /// </summary>
    void Step()
    {
        // One scripted mouse step per frame.
        _mouse.Idle();
        Frame();
    }

    [Fact]
    public void One_finger_gives_its_centres_and_a_scaled_drag_with_no_pinch_or_twist()
    {
        _mouse.Press(new Vector2(500, 500));
        Frame();
        // The raw drag is (30, -40) pixels, and the factor 200 / 100 = 2 turns it into (60, -80).
        _mouse.DragTo(new Vector2(530, 460), 1);
        Frame();
        Assert.Equal(new Vector2(530, 460), Inputs.screenPointOneFingerCenter);
        Assert.Equal(new Vector2(500, 500), Inputs.lastScreenPointOneFingerCenter);
        Assert.Equal(new Vector2(60, -80), Inputs.oneFingerScaledPixelDelta); // 200 / 100 dpi
        Assert.Equal(1f, Inputs.pinchRatio);
        Assert.Equal(0f, Inputs.twistDegrees);
        Assert.Equal(Vector2.Zero, Inputs.screenPointTwoFingersCenter);
        Assert.Equal(Inputs.screenPointOneFingerCenter, Inputs.screenPointAnyFingerCountCenter);
        Assert.Equal(Inputs.lastScreenPointOneFingerCenter, Inputs.lastScreenPointAnyFingerCountCenter);
    }

    [Fact]
    public void Lifting_one_of_two_fingers_moves_the_any_count_centre_to_the_one_finger_centre()
    {
        GestureInput.touchSource = _screen;
        _screen.Down(1, new Vector2(500, 500)).Down(2, new Vector2(700, 500));
        Step();
        // The fingers go from 200 to 400 pixels apart, and the ratio is old over new, so spreading
        // gives 0.5. Their centre stays at (600, 500).
        _screen.Move(1, new Vector2(400, 500)).Move(2, new Vector2(800, 500));
        Step();
        Assert.Equal(0.5f, Inputs.pinchRatio, 4);
        Assert.Equal(new Vector2(600, 500), Inputs.screenPointAnyFingerCountCenter);
        Assert.Equal(Vector2.Zero, Inputs.screenPointOneFingerCenter);

        _screen.Move(1, new Vector2(410, 500)).Lift(2);
        Step();
        Assert.Equal(Vector2.Zero, Inputs.screenPointTwoFingersCenter);
        Assert.Equal(Vector2.Zero, Inputs.lastScreenPointTwoFingersCenter);
        Assert.Equal(1f, Inputs.pinchRatio);
        Assert.Equal(0f, Inputs.twistDegrees);
        Assert.Equal(new Vector2(410, 500), Inputs.screenPointAnyFingerCountCenter);
        // The previous centre is this finger's own last place and not the two-finger centre (600,
        // 500). The difference is then 10 pixels and not -190, so whatever follows the centre does
        // not jump.
        Assert.Equal(new Vector2(400, 500), Inputs.lastScreenPointAnyFingerCountCenter);
    }

    [Fact]
    public void Fingers_that_began_on_the_UI_are_counted_by_neither_set()
    {
        GestureInput.touchSource = _screen;
        _screen.Down(1, new Vector2(150, 150)).Down(2, new Vector2(700, 700));
        Step();
        // Both fingers are tracked, but the one on the panel is filtered out. The two-finger set
        // is then empty, and the other finger counts as a single one.
        Assert.Equal(2, GestureInput.fingers.Count);
        Assert.Empty(Inputs.TwoFingerFilter.fingers);
        Assert.Equal(new Vector2(700, 700), Inputs.screenPointOneFingerCenter);
        Assert.Equal(new Vector2(700, 700), Inputs.screenPointAnyFingerCountCenter);

        // The finger leaves the panel but stays ignored: where it began decides, not where it is
        // now.
        _screen.Move(1, new Vector2(600, 600));
        Step();
        Assert.Empty(Inputs.TwoFingerFilter.fingers);
        Assert.Equal(new Vector2(700, 700), Inputs.screenPointOneFingerCenter);

        // The mouse pressed on the panel is ignored too.
        GestureInput.touchSource = null;
        _mouse.Press(new Vector2(200, 200));
        Frame();
        Assert.Empty(Inputs.OneFingerFilter.fingers);
        Assert.Equal(Vector2.Zero, Inputs.screenPointAnyFingerCountCenter);
    }

    [Fact]
    public void The_mouse_with_the_modifier_pinches_and_twists_about_the_screen_centre()
    {
        var centre = new Vector2(540, 960);
        // The second finger mirrors the mouse about the screen centre, so the pair starts 200
        // pixels apart along x.
        _mouse.Press(centre + new Vector2(100, 0)).Also().KeyDown(Key.LeftControl);
        Frame();
        // The pair is now 400 pixels apart along y: 200 / 400 = 0.5, turned by 90°, with the
        // centre unmoved.
        _mouse.DragTo(centre + new Vector2(0, 200), 1);
        Frame();
        Assert.Equal(0.5f, Inputs.pinchRatio, 4);
        Assert.Equal(90f, Inputs.twistDegrees, 3);
        Assert.Equal(centre, Inputs.screenPointTwoFingersCenter);
        Assert.Equal(centre, Inputs.screenPointAnyFingerCountCenter);
    }

    [Theory]
    [InlineData(900, 1500, 1f, 0.9f)]
    [InlineData(900, 1500, -2f, 1.2f)]
    [InlineData(900, 1500, 0f, 1f)]
    [InlineData(200, 200, 1f, 1f)] // over the panel the wheel does not zoom
    public void The_wheel_factor_is_one_minus_the_wheel_axis_except_over_the_UI(float x, float y, float notches, float factor)
    {
        // The pointer arrives one frame before the wheel turns, so whether it is over the UI is
        // settled by then. A notch counts 0.1: 1 - 0.1 = 0.9, and -2 notches give 1.2.
        _mouse.MoveTo(new Vector2(x, y));
        Frame();
        _mouse.Scroll(new Vector2(0, notches));
        Frame();
        Assert.Equal(factor, Inputs.GetScroll(), 4);
    }

    [Fact]
    public void Space_switches_the_plan_mode_in_the_frame_it_goes_down_and_not_over_the_UI()
    {
        _mouse.KeyDown(Key.Space);
        Frame();
        Assert.True(Inputs.ChangePlanMode());
        // The key is still held here, so the switch answers to the press and not to the held
        // state.
        Step();
        Assert.False(Inputs.ChangePlanMode());

        // The key is released first so that the next KeyDown is a fresh press; otherwise the false
        // result would not be due to the panel.
        _mouse.KeyUp(Key.Space).MoveTo(new Vector2(200, 200));
        Frame();
        _mouse.KeyDown(Key.Space);
        Frame();
        Assert.True(Inputs.IsOverUI);
        Assert.False(Inputs.ChangePlanMode());
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    public void The_mouse_stands_in_for_a_finger_only_off_the_phones(RuntimePlatform platform, bool simulated)
    {
        Application.OverridePlatform(platform);
        // The flag is preset to the opposite value, so a match shows that the new hub set it. The
        // platform is overridden first, before the hub is created.
        GestureInput.simulateMouse = !simulated;
        new GameObject("Inputs 2").AddComponent<Inputs>();
        Frame();
        Assert.Equal(simulated, GestureInput.simulateMouse);
    }

    [Fact]
    public void An_action_button_sends_its_action_on_each_click_even_past_a_failing_listener()
    {
        var go = new GameObject("Reset", typeof(RectTransform), typeof(Image), typeof(Button));
        var button = go.AddComponent<ActionButton>()!;
        button.action = CameraEvents.Action.ResetCameraPositionRotation;
        Frame();
        Assert.NotNull(button.btn);
        button.btn!.onClick.Invoke(); // nothing listens: nothing happens

        var got = new List<(CameraEvents.Action, bool)>();
        // The failing listener subscribes first. A plain multicast call would stop at its
        // exception, so the second is reached just because a failure is logged and passed over.
        CameraEvents.OnRequestButtonAction += (_, _) => throw new InvalidOperationException("broken mode");
        CameraEvents.OnRequestButtonAction += (a, active) => got.Add((a, active));
        button.btn.onClick.Invoke();
        button.btn.onClick.Invoke();
        // Both clicks carry true: the button sends a request on a click and does not toggle.
        Assert.Equal(new[] { (CameraEvents.Action.ResetCameraPositionRotation, true), (CameraEvents.Action.ResetCameraPositionRotation, true) }, got);
        Assert.Contains(Logged.Entries, e => e.Message.Contains("broken mode"));

        // Without a Button the component leaves btn null and logs a message instead of throwing.
        var bare = new GameObject("bare").AddComponent<ActionButton>()!;
        Frame();
        Assert.Null(bare.btn);
        Assert.Contains(Logged.Entries, e => e.Message.Contains("there is no button on the object"));
    }
}
