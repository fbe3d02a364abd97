/*
 * Drives gesture input with scripted touch and mouse sources and checks what the finger filters
 * and GestureMath report. A typical test queues device changes, calls Step to run one frame, and
 * reads the two shared filters, one asking for exactly one finger and one for two. A change
 * therefore shows after the next Step, and movement needs two: the first sets the earlier
 * position, the second the current one. Input, screen and gesture settings are static, so the
 * constructor and Dispose reset input and screen around each test. Other tests cover camera rays
 * onto a ground plane and the hook order in the real frame loop.
 */
using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Input;
using Engine.Input.Gestures;
using Engine.Loop;
using Engine.Rendering;
using InputState = Engine.Input.Input;

namespace Engine.Tests.Input;

/// <summary>Finger sets, their centres, pinch and twist, the mouse standing in for fingers, and screen points on a ground plane.</summary>
public sealed class GestureTests : EngineTest
{
    /// <summary>
    /// Has no effect until UseScreen installs it; the mouse tests leave it out or add it late.
    /// </summary>
    readonly ScriptedTouchSource _screen = new();
    /// <summary>
    /// A required count is exact: with two fingers down this set is empty instead of holding the
    /// first.
    /// </summary>
    readonly FingerFilter _one = new(ignoreStartedOverGui: true, requiredFingerCount: 1);
    readonly FingerFilter _two = new(ignoreStartedOverGui: true, requiredFingerCount: 2);

    public GestureTests()
    {
        InputState.ResetForTests();
        Screen.ResetForTests();
        Screen.SetMetrics(1000, 800, 200f); // the reference density: scaled deltas equal pixel deltas
    }

    public override void Dispose()
    {
        InputState.ResetForTests();
        Screen.ResetForTests();
        base.Dispose();
    }

    /// <summary>One input frame without the frame loop: the devices are read, then the fingers, then both sets.</summary>
    void Step()
    {
        // The order matters: fingers are built from the device state just read, and the filters
        // from the fingers. Swapping them would make the tests read the previous frame.
        InputState.BeginFrame();
        GestureInput.Update();
        _one.UpdateAndGetFingers();
        _two.UpdateAndGetFingers();
    }

    void UseScreen() => GestureInput.touchSource = _screen;

    [Fact]
    public void Lifting_one_of_two_fingers_empties_the_two_finger_set_in_that_frame()
    {
        UseScreen();
        _screen.Down(1, new Vector2(100, 100)).Down(2, new Vector2(300, 100));
        Step();
        Assert.Empty(_one.fingers);
        Assert.Equal(2, _two.fingers.Count);
        Assert.Equal(new Vector2(200, 100), GestureMath.GetScreenCenter(_two.fingers));
        // Kept to show below that a finger remains the same object from frame to frame while it is
        // held.
        var first = _two.fingers[0];

        _screen.Move(1, new Vector2(110, 120)).Lift(2);
        Step();
        Assert.Empty(_two.fingers);
        // An empty set has its centre at zero, so callers need no check of their own before
        // asking.
        Assert.Equal(Vector2.Zero, GestureMath.GetScreenCenter(_two.fingers));
        Assert.Equal(Vector2.Zero, GestureMath.GetLastScreenCenter(_two.fingers));
        var one = Assert.Single(_one.fingers);
        Assert.Same(first, one);
        Assert.False(one.down);
        Assert.Equal(new Vector2(110, 120), GestureMath.GetScreenCenter(_one.fingers));
        // The earlier centre is taken over the fingers in the set now, so it is finger 1's old
        // place and not the old two-finger centre of (200, 100). Otherwise lifting a finger would
        // read as a jump.
        Assert.Equal(new Vector2(100, 100), GestureMath.GetLastScreenCenter(_one.fingers));

        // Put down again, the second finger is a new one with no history.
        _screen.Down(2, new Vector2(500, 500));
        Step();
        Assert.Equal(2, _two.fingers.Count);
        var again = _two.fingers[1];
        Assert.True(again.down);
        // The earlier position equals the current one, so the new touch adds no movement, and the
        // pinch below stays at 1.
        Assert.Equal(again.screenPosition, again.lastScreenPosition);
        Assert.Equal(1f, GestureMath.GetPinchRatio(_two.fingers));
    }

    [Fact]
    public void Fingers_that_began_over_the_UI_stay_out_of_the_sets_for_their_whole_touch()
    {
        UseScreen();
        var asked = new List<Vector2>();
        // Points above y = 700 count as UI, so finger 1 at 750 begins over it and finger 2 at 100
        // does not. The list records how often the test is asked.
        GestureInput.overUiTest = p => { asked.Add(p); return p.Y > 700; };
        // A required count of 0 accepts any number of fingers. Step does not update this filter,
        // so it is updated by hand below.
        var all = new FingerFilter(ignoreStartedOverGui: false, requiredFingerCount: 0);

        _screen.Down(1, new Vector2(100, 750)).Down(2, new Vector2(300, 100));
        Step();
        Assert.Equal(2, all.UpdateAndGetFingers().Count);
        Assert.Empty(_two.fingers);
        // Fingers over the UI are dropped before counting, which is why two touches satisfy the
        // one-finger set.
        Assert.Equal(2, Assert.Single(_one.fingers).index);

        // Sliding off the UI does not make it count; it was asked once, when it went down.
        _screen.Move(1, new Vector2(100, 100));
        Step();
        Assert.Empty(_two.fingers);
        Assert.Equal(2, Assert.Single(_one.fingers).index);
        Assert.Equal(2, asked.Count);

        // A test that throws leaves the finger counted, with one log line for a run of failures.
        GestureInput.overUiTest = _ => throw new InvalidOperationException("no UI");
        // Each new touch asks the over-UI test again, so the two steps make it fail twice while a
        // single log line is expected.
        _screen.LiftAll().Down(3, new Vector2(10, 10));
        Step();
        _screen.LiftAll().Down(4, new Vector2(10, 10));
        Step();
        Assert.Equal(4, Assert.Single(_one.fingers).index);
        Assert.Single(Logged.Entries, e => e.Message.Contains("over-UI test failed"));
    }

    // Two fingers about (500, 400): where they were, where they are, and what the pinch and twist read.
    [Theory]
    [InlineData(-100, 0, 100, 0, -200, 0, 200, 0, 0.5f, 0f)]       // apart: ratio below 1
    [InlineData(-100, 0, 100, 0, -50, 0, 50, 0, 2f, 0f)]           // together
    [InlineData(-100, 0, 100, 0, 0, -100, 0, 100, 1f, 90f)]        // a quarter turn counter-clockwise
    [InlineData(0, -100, 0, 100, -100, 0, 100, 0, 1f, -90f)]       // and back, clockwise
    [InlineData(-100, 0, 100, 0, 86.6025f, -50, -86.6025f, 50, 1f, 150f)]
    [InlineData(-100, 0, 100, 0, -200, -1, 200, 1, 0.5f, 0.2865f)] // a wider turn reads about the centre
    [InlineData(-100, 0, 100, 0, 0, 0, 0, 0, 1f, 0f)]              // spread to nothing: no division by zero
    [InlineData(0, 0, 0, 0, -100, 0, 100, 0, 1f, 0f)]              // spread from nothing
    public void Pinch_ratio_and_twist_of_two_fingers(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, float ratio, float twist)
    {
        UseScreen();
        var c = new Vector2(500, 400);
        // a and b are the offsets of fingers 1 and 2 before the move, the later c and d pairs
        // those after it. Both pairs lie opposite each other about the centre, so it must not
        // move.
        _screen.Down(1, c + new Vector2(ax, ay)).Down(2, c + new Vector2(bx, by));
        Step();
        _screen.Move(1, c + new Vector2(cx, cy)).Move(2, c + new Vector2(dx, dy));
        Step();
        // The ratio is the earlier spread divided by the current one: going from 200 px to 400 px
        // apart gives 0.5. A spread of zero on either side gives 1.
        Assert.Equal(ratio, GestureMath.GetPinchRatio(_two.fingers), 3);
        // The twist is the signed turn in degrees. A line turning from (200, 0) to (400, 2) gives
        // atan(2 / 400) = 0.2865.
        Assert.Equal(twist, GestureMath.GetTwistDegrees(_two.fingers), 2);
        Assert.Equal(c, GestureMath.GetScreenCenter(_two.fingers));
    }

    [Fact]
    public void One_finger_has_no_pinch_or_twist_and_its_delta_is_scaled_to_the_reference_density()
    {
        UseScreen();
        _screen.Down(1, new Vector2(100, 100));
        Step();
        _screen.Move(1, new Vector2(140, 70));
        Step();
        Assert.Equal(1f, GestureMath.GetPinchRatio(_one.fingers));
        Assert.Equal(0f, GestureMath.GetTwistDegrees(_one.fingers));
        Assert.Equal(new Vector2(40, -30), GestureMath.GetScreenDelta(_one.fingers));
        Assert.Equal(new Vector2(40, -30), GestureMath.GetScaledDelta(_one.fingers));
        // Doubling the density to 400 halves the factor, 200 / 400 = 0.5, and the delta (40, -30)
        // below becomes (20, -15). No Step is needed, as the factor is worked out when read.
        Screen.SetMetrics(1000, 800, 400f);
        Assert.Equal(0.5f, GestureInput.scalingFactor);
        // A reference of zero turns scaling off with a factor of 1, instead of wiping out the
        // movement with 0.
        GestureInput.referenceDpi = 0f;
        Assert.Equal(1f, GestureInput.scalingFactor);
        GestureInput.referenceDpi = 200f;
        Assert.Equal(new Vector2(20, -15), GestureMath.GetScaledDelta(_one.fingers));
        Assert.Equal(Vector2.Zero, GestureMath.GetScaledDelta(_two.fingers));
    }

    [Fact]
    public void The_mouse_is_finger_0_and_the_modifier_mirrors_a_second_about_the_screen_centre()
    {
        var mouse = new ScriptedInputSource();
        InputState.SetSource(mouse);
        // Moving the pointer without a button held makes no finger.
        mouse.MoveTo(new Vector2(600, 400));
        Step();
        Assert.Empty(GestureInput.fingers);

        mouse.Press(new Vector2(600, 400));
        Step();
        var finger = Assert.Single(_one.fingers);
        Assert.Equal(GestureInput.mouseFingerIndex, finger.index);
        Assert.True(finger.isMouse);

        mouse.KeyDown(Key.LeftControl);
        Step();
        Assert.Empty(_one.fingers);
        // The second finger is the pointer mirrored through the screen centre (500, 400): x = 1000
        // - 600 = 400, and y stays at 400.
        Assert.Equal(new[] { new Vector2(600, 400), new Vector2(400, 400) }, _two.fingers.Select(f => f.screenPosition));
        Assert.Equal(1f, GestureMath.GetPinchRatio(_two.fingers));

        mouse.DragTo(new Vector2(700, 400), 1);
        Step();
        Assert.Equal(new Vector2(300, 400), _two.fingers[1].screenPosition);
        // The mirrored finger moves the opposite way, so the spread grows from 200 to 400 px and
        // the ratio is 200 / 400.
        Assert.Equal(0.5f, GestureMath.GetPinchRatio(_two.fingers), 4);
        Assert.Equal(new Vector2(500, 400), GestureMath.GetScreenCenter(_two.fingers));

        // The pointer now lies straight above the centre and its mirror at (500, 200). The spread
        // stays 400 px, leaving a pure quarter turn.
        mouse.DragTo(new Vector2(500, 600), 1);
        Step();
        Assert.Equal(1f, GestureMath.GetPinchRatio(_two.fingers), 4);
        Assert.Equal(90f, GestureMath.GetTwistDegrees(_two.fingers), 3);

        mouse.KeyUp(Key.LeftControl);
        Step();
        Assert.Same(finger, Assert.Single(_one.fingers));

        // A touch screen that reports fingers wins over the mouse; switched off, the mouse is no finger.
        UseScreen();
        // The mouse button is still held at this point, so finger 7 being alone shows that the
        // touch replaced the mouse finger.
        _screen.Down(7, new Vector2(50, 50));
        Step();
        Assert.Equal(7, Assert.Single(_one.fingers).index);
        _screen.LiftAll();
        // With the touches lifted, the held mouse would become a finger again if simulation stayed
        // on.
        GestureInput.simulateMouse = false;
        Step();
        Assert.Empty(GestureInput.fingers);
    }

    [Theory]
    [InlineData(1f, 0.1f, 0.9f)]
    [InlineData(-1f, 0.1f, 1.1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 0.5f, 1f)]
    public void The_wheel_is_the_scroll_and_adds_to_the_pinch_only_when_asked(float wheel, float sensitivity, float ratio)
    {
        var mouse = new ScriptedInputSource();
        InputState.SetSource(mouse);
        mouse.Scroll(new Vector2(0, wheel));
        Step();
        Assert.Equal(wheel, GestureInput.scroll);
        // No finger is down, so the wheel alone sets the ratio, 1 - wheel * sensitivity: 1 - 1 *
        // 0.1 = 0.9, and a sensitivity of 0 leaves it at 1.
        Assert.Equal(ratio, GestureMath.GetPinchRatio(_two.fingers, sensitivity), 4);
    }

    // A camera 10 units up looking straight down, 60° vertical field of view, 1000×800 screen: 400 px from the
    // centre to the top edge is tan 30° per unit of depth, and screen right and up are world +x and +z.
    [Theory]
    [InlineData(500, 400, 0, 0, 0)]
    [InlineData(500, 400, 2, 0, 0)]
    [InlineData(600, 400, 0, 1.4434f, 0)]
    [InlineData(500, 500, 2, 0, 1.1547f)]
    public void Screen_points_meet_the_ground_plane_through_the_camera_ray(float sx, float sy, float height, float x, float z)
    {
        var cam = new GameObject("cam").AddComponent<Camera>()!;
        cam.transform.position = new Vector3(0, 10, 0);
        // An unrotated camera looks along +z, and a quarter turn about x points it down with +z at
        // the top of the screen.
        cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Assert.True(GestureMath.TryScreenToWorldOnPlane(cam, new Vector2(sx, sy), height, out var world));
        Assert.Equal(height, world.Y);
        // A point 100 px from the centre lands at 100 / 400 * tan 30° * depth. On the ground, 10
        // below the camera, that is 1.4434; on a plane at height 2 the depth is 8, giving 1.1547.
        Assert.Equal(x, world.X, 3);
        Assert.Equal(z, world.Z, 3);
    }

    [Fact]
    public void Rays_that_never_reach_the_plane_give_a_finite_point_and_false()
    {
        var cam = new GameObject("cam").AddComponent<Camera>()!;
        cam.transform.position = new Vector3(0, 10, 0); // looking along +z: the centre ray is parallel to the ground
        Assert.False(GestureMath.TryScreenToWorldOnPlane(cam, new Vector2(500, 400), 0f, out var parallel));
        // The fallback for a parallel ray lies on the plane, straight ahead at the far clip
        // distance, so callers get a usable point even with false.
        Assert.Equal(new Vector3(0, 0, cam.farClipPlane), parallel, new Vec3Near(0.5f));
        // Near the top edge the ray climbs, so the plane is behind it. The point has to stay
        // finite but its exact place is left open.
        Assert.False(GestureMath.TryScreenToWorldOnPlane(cam, new Vector2(500, 799), 0f, out var above));
        Assert.True(float.IsFinite(above.X) && float.IsFinite(above.Z));
        Assert.False(GestureMath.TryScreenToWorldOnPlane(null, new Vector2(1, 1), 3f, out var noCamera));
        // Without a camera the point is the origin raised to the plane height, here 3.
        Assert.Equal(new Vector3(0, 3, 0), noCamera);
        // The bottom edge looks 30° down, so its ray does meet the ground, about 17.3 units ahead.
        Assert.True(GestureMath.TryScreenToWorldOnPlane(cam, new Vector2(500, 0), 0f, out var below));
        Assert.Equal(0f, below.Y);
    }

    [Fact]
    public void In_the_frame_loop_the_fingers_are_read_after_the_devices_and_before_later_input_hooks()
    {
        var mouse = new ScriptedInputSource();
        InputState.SetSource(mouse);
        FrameLoop.AddHook(FramePhase.Input, InputState.BeginFrame, -1000, "input");
        // Starting at -1 tells a hook that never ran apart from one that saw no fingers.
        int seen = -1;
        // Added before Install on purpose: the reader still has to run after the gesture update,
        // so the order numbers must decide and not the order of adding.
        FrameLoop.AddHook(FramePhase.Input, () => seen = GestureInput.fingers.Count, Engine.UI.Events.EventSystem.inputHookOrder, "reader");
        GestureInput.Install();
        // Installing twice has to be harmless, and the finger count read below must still be 1.
        GestureInput.Install();
        Assert.True(GestureInput.installed);
        mouse.Press(new Vector2(10, 10));
        Frame();
        Assert.Equal(1, seen);
        mouse.Release();
        Frame();
        Assert.Equal(0, seen);

        // A runtime reset also takes gesture input out of the loop, so it has to be installed
        // again afterwards.
        EngineRuntime.Reset(Clock);
        Assert.False(GestureInput.installed);
        Assert.Null(GestureInput.touchSource);
        Assert.Empty(GestureInput.fingers);
    }

    [Fact]
    public void A_failing_or_confused_touch_source_reads_as_fewer_fingers_with_a_log_line()
    {
        GestureInput.touchSource = new ThrowingSource();
        // Two failing frames, since a run of failures may log just once.
        Step();
        Step();
        Assert.Empty(GestureInput.fingers);
        Assert.Single(Logged.Entries, e => e.Message.Contains("touch source failed"));

        UseScreen();
        // Finger 1 has a NaN coordinate and is dropped by itself; finger 2 from the same poll
        // survives.
        _screen.Down(1, new Vector2(float.NaN, 3)).Down(2, new Vector2(5, 5));
        Step();
        Assert.Equal(2, Assert.Single(GestureInput.fingers).index);
        GestureInput.touchSource = new TwiceSource();
        Step();
        // When an index is reported twice in one poll the first report wins, giving (1, 1) and not
        // (2, 2).
        Assert.Equal(new Vector2(1, 1), Assert.Single(GestureInput.fingers).screenPosition);
        Assert.Single(Logged.Entries, e => e.Message.Contains("reported finger"));
    }

    sealed class ThrowingSource : ITouchSource
    {
        public void Poll(List<RawTouch> touches) => throw new IOException("screen gone");
    }

    sealed class TwiceSource : ITouchSource
    {
        public void Poll(List<RawTouch> touches)
        {
            touches.Add(new RawTouch(9, new Vector2(1, 1)));
            touches.Add(new RawTouch(9, new Vector2(2, 2)));
        }
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together instead of each one
    /// separately.
    /// </summary>
    sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        readonly float _tolerance;
        public Vec3Near(float tolerance) => _tolerance = tolerance;
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;
        /// <summary>
        /// Vectors that count as equal may differ in their bits, so a constant is the hash that
        /// keeps equal values from getting different codes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
