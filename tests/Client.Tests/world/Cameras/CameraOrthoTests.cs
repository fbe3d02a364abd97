/*
 * Drives the isometric and top-down orthographic modes through simulated fingers, wheel and focus
 * requests, and checks the resulting size, looked-at point and camera position. Input tests put
 * fingers down, run a frame to set the starting point, move them and run another. Focus tests call
 * FocusOnObject or raise the hub event, then step past the glide and check the completion event,
 * the callback and the release of disableMoves. The isometric mode needs setFocusOnEnable(true)
 * before it accepts a focus, while the top-down tests focus without it. Expected distances follow
 * from a view 2 × size high on a screen of 828 × 1792 px.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using LuaHost;
using LuaHost.References;
using Vantor.Cameras;
using Vantor.Events;

namespace Client.Tests.World.Cameras;

/// <summary>The orthographic modes driven by scripted fingers and the wheel: zoom, pan, follow and the focus glide.</summary>
public sealed class CameraOrthoTests : CameraWorldTest
{
    /// <summary>
    /// One notch in takes a tenth off the size, 5 to 4.5. A pinch multiplies the size by old spread
    /// over new spread, so 200 px to 100 px turns 5 into 10. The results are held between 1 and 12,
    /// which the two far cases run into. Fingers starting on one point have a spread of 0 and give
    /// no usable ratio, so the size must stay at 5.
    /// </summary>
    public static IEnumerable<object[]> ZoomCases => new[]
    {
        new object[] { "a wheel notch in", 5f, 4.5f },
        new object[] { "a pinch that halves the spread", 5f, 10f },
        new object[] { "the wheel far out", 10f, 12f },
        new object[] { "the wheel far in", 1.2f, 1f },
        new object[] { "two fingers that start on one point", 5f, 5f },
    };

    [Theory]
    [MemberData(nameof(ZoomCases))]
    public void Zoom_scales_the_size_by_the_wheel_and_the_pinch_within_its_limits(string input, float startSize, float expected)
    {
        var mode = Isometric();
        mode.size = startSize;
        switch (input)
        {
            case "a wheel notch in": Mouse.Scroll(new Vector2(0, 1)); break;
            case "the wheel far out": Mouse.Scroll(new Vector2(0, -5)); break;
            case "the wheel far in": Mouse.Scroll(new Vector2(0, 2)); break;
            case "a pinch that halves the spread":
                // The pair is centred on x 414, y 896, the middle of the screen, so the pinch
                // changes the size without adding a pan.
                Fingers.Down(1, new Vector2(314, 896)).Down(2, new Vector2(514, 896));
                Step();
                // Putting the fingers down must not zoom: that frame merely records the spread
                // that the next one is compared with.
                Assert.Equal(startSize, mode.size);
                Fingers.Move(1, new Vector2(364, 896)).Move(2, new Vector2(464, 896));
                break;
            case "two fingers that start on one point":
                Fingers.Down(1, new Vector2(414, 896)).Down(2, new Vector2(414, 896));
                Step();
                Fingers.Move(1, new Vector2(364, 896)).Move(2, new Vector2(464, 896));
                break;
        }
        Frame(FrameTime);
        Assert.Equal(expected, mode.size, 4);
        Assert.Equal(expected, mode.cam!.orthographicSize, 4);
    }

    // Two fingers moved together by (dx, dy) pixels: the looked-at point moves the other way by the ground distance
    // those pixels cover (2 × size / 1792 per pixel across, divided by sin 30° up the screen).
    [Theory]
    [InlineData(100f, 0f, 0f, -0.558036f, 0f)]
    [InlineData(0f, 100f, 0f, 0f, -1.116071f)]
    [InlineData(100f, 0f, 90f, 0f, 0.558036f)]
    public void A_two_finger_pan_moves_the_view_with_the_fingers(float dx, float dy, float yaw, float expectedX, float expectedZ)
    {
        // At yaw 90 the right of the screen points along −z, so fingers moving right push the
        // looked-at point towards +z. That is why the third case expects +0.558 in z where the
        // first has −0.558 in x.
        var mode = Isometric(yaw: yaw);
        var before = mode.finalOffset;
        Fingers.Down(1, new Vector2(314, 896)).Down(2, new Vector2(514, 896));
        Step();
        // The frame in which the fingers land has no earlier position to compare with, so the view
        // must not jump.
        AssertNear(before, mode.finalOffset);
        Fingers.Move(1, new Vector2(314 + dx, 896 + dy)).Move(2, new Vector2(514 + dx, 896 + dy));
        Step();
        AssertNear(before + new Vector3(expectedX, 0f, expectedZ), mode.finalOffset);
        // Both fingers move by the same amount, so the spread stays at 200 px and the pan must not
        // leak into the zoom or the yaw.
        Assert.Equal(5f, mode.size, 4);
        Assert.Equal(yaw, mode.currentYaw, 2);
        AssertNear(mode.finalPosition, mode.transform.position);
    }

    [Theory]
    [InlineData(typeof(CameraIsometricOrtho))]
    [InlineData(typeof(CameraTopDownOrtho))]
    public void A_pinch_away_from_the_centre_zooms_about_the_fingers(Type modeType)
    {
        // The top-down camera hangs 20 above the origin and looks straight down. Both branches
        // give a size of 5, so halving the spread leads to 10 in either mode.
        var go = modeType == typeof(CameraTopDownOrtho)
            ? CameraObject(new Vector3(0f, 20f, 0f), new Vector3(90f, 0f, 0f), true, 5f, modeType)
            : Isometric().gameObject;
        var mode = (CameraOrthoBase)go.GetComponent(modeType)!;
        Step();
        var centre = new Vector2(200, 500);
        Fingers.Down(1, centre - new Vector2(100, 0)).Down(2, centre + new Vector2(100, 0));
        Step();
        // The ground point under the middle of the pinch is taken before the zoom. Because that
        // middle lies away from the screen centre, doubling the size alone would slide another
        // point under it, so the mode also has to shift its offset to keep this one in place.
        var under = mode.GroundPoint(centre);
        Fingers.Move(1, centre - new Vector2(50, 0)).Move(2, centre + new Vector2(50, 0));
        Step();
        Assert.Equal(10f, mode.size, 3);
        AssertNear(under, mode.GroundPoint(centre), 1e-2f);
    }

    [Fact]
    public void One_finger_turns_the_yaw_but_not_the_pitch_unless_allowed()
    {
        var mode = Isometric();
        Fingers.Down(1, new Vector2(400, 900));
        Step();
        Fingers.Move(1, new Vector2(440, 960));
        Step();
        Assert.Equal(10f, mode.currentYaw, 3); // 40 px × 0.25
        Assert.Equal(30f, mode.currentPitch, 3);

        // The first drag also went 60 px up while pitch was locked. That movement must not be made
        // up for now: the pitch goes from 30 to 20 for the new 40 px, not to 5 for all 100.
        mode.allowPitchRotation = true;
        Fingers.Move(1, new Vector2(440, 1000));
        Step();
        Assert.Equal(20f, mode.currentPitch, 3); // 40 px up × 0.25 lowers the view
    }

    [Fact]
    public void Following_with_focus_jumps_to_the_object_and_fits_the_size_to_it()
    {
        // One frame is enough here because the orthographic follow takes the target point and size
        // at once. The perspective mode closes the gap over many frames instead.
        var mode = Isometric();
        var box = Box(3f, 4f, new Vector3(2f, 1f, 2f));
        mode.FollowGameObject(box, true);
        Step();
        AssertNear(new Vector3(3f, 0f, 4f), mode.finalOffset);
        Assert.Equal(MathF.Sqrt(12f), mode.size, 3);
        AssertNear(new Vector3(3f, 0f, 4f), CameraIsometricOrtho.WorldPointCameraCenter());
        mode.StopFollow();
        Assert.False(mode.isFocusingOrFollowing);
    }

    [Fact]
    public void A_focus_that_needs_no_glide_still_completes_with_the_event_and_the_callback()
    {
        // The target stands where the camera already looks, so the glide has no length and its
        // logged duration is 0. Moves are still locked from the request until the next frame,
        // which raises the event, runs the callback and unlocks them, so a caller waiting for
        // completion is not left hanging.
        var mode = Isometric();
        mode.setFocusOnEnable(true);
        var target = Standing(0f, 0f);
        var (events, calls) = Listen();
        CameraBase.FocusOnObject(target, () => calls.Add(1));
        Assert.True(mode.disableMoves);
        var line = Assert.Single(Logged.Entries, e => e.Message.StartsWith("focusTweenDuration1 = ", StringComparison.Ordinal));
        // Parsing with the invariant culture keeps the check independent of the decimal separator
        // of the machine running the test.
        Assert.Equal(0.0, double.Parse(line.Message["focusTweenDuration1 = ".Length..], System.Globalization.CultureInfo.InvariantCulture), 4);
        Step();
        Assert.Equal(new[] { target }, events);
        Assert.Single(calls);
        Assert.False(mode.disableMoves);
        AssertNear(Vector3.Zero, mode.finalOffset);
    }

    [Fact]
    public void The_placement_movers_focus_reaches_the_camera_and_its_script_callback_runs_when_the_focus_is_done()
    {
        // The Lua function adds to a global counter, which is read back from the same state after
        // one frame. The value 1 shows that the callback went from the mover through the camera
        // and ran once.
        var mode = Isometric();
        mode.setFocusOnEnable(true);
        var target = Standing(0f, 0f);
        var mover = new GameObject("mover").AddComponent<ScriptApi.TargetMover>()!;
        using var lua = Client.Tests.Bound.BoundMemberProbe.NewState();
        var callback = (LuaHost.References.LuaFunction)lua.DoString("focused = 0 return function() focused = focused + 1 end", "=focus")[0]!;
        mover.focusOnObj(target, callback);
        Step();
        Assert.Equal(1.0, Convert.ToDouble(lua.DoString("return focused", "=read")[0]));
        Assert.False(Logged.Contains("camera focus not available"));
    }

    [Fact]
    public void Until_the_scripts_enable_it_a_focus_request_does_nothing()
    {
        // setFocusOnEnable is left out on purpose here. 90 frames are longer than a glide takes,
        // so a late start would show up as an event, a log line or a moved offset.
        var mode = Isometric();
        var target = Standing(5f, 5f);
        var (events, calls) = Listen();
        CameraBase.FocusOnObject(target, () => calls.Add(1));
        Step(90);
        Assert.Empty(events);
        Assert.Empty(calls);
        Assert.False(mode.disableMoves);
        Assert.False(Logged.Contains("focusTweenDuration1"));
        AssertNear(Vector3.Zero, mode.finalOffset);
    }

    [Fact]
    public void A_second_focus_during_a_glide_replaces_it_from_where_the_camera_is()
    {
        // The targets lie on opposite sides, at x 30 and x −20, so the direction of movement tells
        // which glide is running. The replaced focus must neither raise its event nor run its
        // callback: the lists end up with the second target and the number 2 alone.
        var mode = Isometric();
        mode.setFocusOnEnable(true);
        var first = Standing(30f, 0f);
        var second = Standing(-20f, 0f);
        var (events, calls) = Listen();
        CameraBase.FocusOnObject(first, () => calls.Add(1));
        Step(15);
        float midway = mode.transform.position.X;
        Assert.InRange(midway, 0.5f, 29f);
        CameraBase.FocusOnObject(second, () => calls.Add(2));
        Step();
        // The 0.01 allows for a first frame that hardly moves. A jump to either target or a
        // continued first glide would show up here or in the end position.
        Assert.True(mode.transform.position.X < midway + 0.01f, "the new glide starts from where the first one was");
        Step(120);
        Assert.Equal(new[] { second }, events);
        Assert.Equal(new[] { 2 }, calls);
        Assert.False(mode.disableMoves);
        Assert.Equal(-20f, mode.finalOffset.X, 2);
    }

    [Fact]
    public void A_focus_under_edge_limits_stops_short_of_the_first_step_that_meets_them()
    {
        var mode = Isometric();
        mode.setFocusOnEnable(true);
        var limits = mode.gameObject.AddComponent<CameraBoundaries>()!;
        limits.type = CameraBoundaries.Type.Rectangle;
        limits.mode = CameraBoundaries.Mode.CameraEdges;
        var box = new GameObject("limits").AddComponent<BoxCollider>()!;
        // The limits run from −10 to 10 in x but from −30 to 30 in z. The view covers 20 units of
        // ground in depth, so the x edge is the one that stops the glide.
        box.size = new Vector3(20f, 1f, 60f);
        limits.boxCollider = box;
        mode.camBounds = limits;
        var start = mode.transform.position;
        var target = Standing(30f, 0f);

        // The view is 2 × 5 × 828/1792 wide, so it meets x = 10 at step 257 of 1000 towards x 30: 10 steps back is 7.41.
        CameraBase.FocusOnObject(target, (Action?)null);
        Step(70);
        Assert.False(mode.disableMoves);
        AssertNear(new Vector3(30f * 247 / 1000f, 10f, start.Z), mode.transform.position, 1e-3f);
        Assert.True(mode.ViewportGroundPoint(1f, 0f).X <= 10f);

        // From there the limit is met within the first 20 steps: no move along x at all.
        mode.focusOnAdjust = 20f;
        var before = mode.transform.position;
        // The remaining way is 30 − 7.41 = 22.59, or about 0.0226 a step. The view edge has 0.28
        // left and meets the limit at step 13, and going 20 steps back from there would lie before
        // the start, so the camera keeps its x.
        CameraBase.FocusOnObject(target, (Action?)null);
        Step(70);
        Assert.Equal(before.X, mode.transform.position.X, 3);
    }

    [Fact]
    public void A_top_down_focus_under_edge_limits_stops_where_the_limits_push_back()
    {
        var go = CameraObject(new Vector3(0f, 20f, 0f), new Vector3(90f, 0f, 0f), true, 5f, typeof(CameraTopDownOrtho));
        var mode = go.GetComponent<CameraTopDownOrtho>()!;
        // The limits sit on the camera's own object before Step runs, and the test does not set
        // camBounds itself.
        var limits = go.AddComponent<CameraBoundaries>()!;
        limits.type = CameraBoundaries.Type.Rectangle;
        limits.mode = CameraBoundaries.Mode.CameraEdges;
        var box = new GameObject("limits").AddComponent<BoxCollider>()!;
        box.size = new Vector3(20f, 1f, 20f);
        limits.boxCollider = box;
        Step();
        var (events, calls) = Listen();
        CameraBase.FocusOnObject(Standing(30f, 0f), () => calls.Add(1));
        Step(20);
        // Checked in the middle of the glide and without tolerance: a looked-at point that left
        // the ground would upset the conversion between screen and ground.
        Assert.Equal(0f, mode.finalOffset.Y); // the looked-at point stays on the ground during the glide
        Step(50);
        Assert.Single(events);
        Assert.Single(calls);
        // The view, 2.31 wide each side, first passes x = 10 at 7.71 of the way to 30.
        Assert.InRange(go.transform.position.X, 7.6f, 7.72f);
        // The glide ends at the first step past the limit, not before it: 7.71 + 2.31 = 10.02,
        // which is where the extra 0.02 comes from. The isometric mode backs off and stays within
        // 10.
        Assert.True(mode.ViewportGroundPoint(1f, 0.5f).X <= 10.02f);
    }

    [Fact]
    public void The_callback_keeps_answering_later_focuses_and_a_script_callback_only_while_its_state_is_open()
    {
        // The callback given with the first focus stays registered, so the focus raised through
        // the hub without one runs it again and the counter reaches 2.
        var mode = Isometric();
        mode.setFocusOnEnable(true);
        var target = Standing(0f, 0f);
        var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        var callback = (LuaFunction)lua.DoString("calls = 0; return function() calls = calls + 1 end")[0]!;
        CameraBase.FocusOnObject(target, callback);
        Step();
        CameraEvents.RaiseRequestObjectFocus(target);
        Step();
        Assert.Equal(2.0, Convert.ToDouble(lua.DoString("return calls")[0]));

        // Once the Lua state is closed its function can no longer be called. The focus must still
        // finish and raise its event, skipping the callback without logging a warning. Listen is
        // called after the two earlier focuses, so a single event is expected.
        lua.Dispose();
        var (events, _) = Listen();
        CameraEvents.RaiseRequestObjectFocus(target);
        Step();
        Assert.Single(events);
        Assert.DoesNotContain(Logged.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_reset_glides_size_offset_and_rotation_back_to_the_pose_after_the_first_frame()
    {
        var mode = Isometric();
        // The 80 px drag turns the yaw by 80 × 0.25 = 20°, so the reset has a rotation to undo as
        // well as a size and an offset.
        Fingers.Down(1, new Vector2(400, 900));
        Step();
        Fingers.Move(1, new Vector2(480, 900));
        Step();
        // The finger is lifted before the reset so that no touch is left to act on the camera
        // during the glide.
        Fingers.LiftAll();
        mode.size = 8f;
        mode.finalOffset = new Vector3(4f, 0f, 4f);
        Step();
        mode.ResetCamera();
        Step(70);
        Assert.False(mode.disableMoves);
        Assert.Equal(5f, mode.size, 3);
        AssertNear(Vector3.Zero, mode.finalOffset, 1e-2f);
        Assert.Equal(0f, mode.currentYaw, 2);
    }

    [Fact]
    public void The_top_down_mode_pans_with_two_fingers_and_focuses_above_an_object()
    {
        var go = CameraObject(new Vector3(0f, 20f, 0f), new Vector3(90f, 0f, 0f), true, 5f, typeof(CameraTopDownOrtho));
        var mode = go.GetComponent<CameraTopDownOrtho>()!;
        Step();
        Fingers.Down(1, new Vector2(314, 896)).Down(2, new Vector2(514, 896));
        Step();
        // Both fingers move 100 px right at size 5, which gives the same 0.558 as in the isometric
        // mode. The pan must leave the camera at its height of 20.
        Fingers.Move(1, new Vector2(414, 896)).Move(2, new Vector2(614, 896));
        Step();
        Fingers.LiftAll();
        Assert.Equal(-0.558036f, mode.finalOffset.X, 3);
        Assert.Equal(20f, go.transform.position.Y, 3);

        var target = Standing(6f, -3f);
        var (events, calls) = Listen();
        CameraBase.FocusOnObject(target, () => calls.Add(1));
        Step(70);
        Assert.Equal(new[] { target }, events);
        Assert.Single(calls);
        // Looking straight down, the camera ends directly above the object, so its x and z equal
        // those of the target while the height is kept.
        AssertNear(new Vector3(6f, 20f, -3f), go.transform.position, 1e-2f);
    }

    // An object standing on the ground at (x, z): a root on the ground with a unit cube on it.
    static GameObject Standing(float x, float z)
    {
        var root = new GameObject("Target");
        root.transform.position = new Vector3(x, 0f, z);
        var cube = Box(0f, 0f, Vector3.One);
        // Passing false keeps the cube's local pose, so it moves with the root to (x, z). Keeping
        // the world pose would leave it at the origin, away from the point that the tests expect.
        cube.transform.SetParent(root.transform, false);
        return root;
    }

    static (List<GameObject> events, List<int> calls) Listen()
    {
        // The event list fills itself through the subscription, so Listen has to run before the
        // focus under test. The calls list starts empty and is filled by the callback that the
        // test passes in.
        var events = new List<GameObject>();
        CameraEvents.OnFocusComplete += events.Add;
        return (events, new List<int>());
    }
}
