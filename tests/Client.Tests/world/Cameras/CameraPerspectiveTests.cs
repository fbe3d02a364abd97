/*
 * Checks the perspective mode, which orbits a looked-at point at a given distance. Fingers, wheel
 * and hub events drive it, and the tests compare distance, yaw, pitch and looked-at point, often
 * together with the real camera position, since that has to agree with the other values. Framing
 * uses the narrower horizontal field of view of the portrait screen. Unlike the isometric mode, it
 * takes focus requests without being enabled for them first, and it ignores one for an object that
 * is already framed.
 */
using System.Numerics;
using Engine.Core;
using Vantor.Cameras;
using Vantor.Events;

namespace Client.Tests.World.Cameras;

/// <summary>The perspective orbit mode on the portrait reference screen with a field of view of 55°.</summary>
public sealed class CameraPerspectiveTests : CameraWorldTest
{
    /// <summary>
    /// A pinch multiplies the distance by old spread over new spread, and the result is kept
    /// between 3 and 30. Halving the spread takes 10 to 20, but 20 would become 40 and stops at 30.
    /// Doubling it takes 5 to 2.5, which is raised to 3.
    /// </summary>
    public static IEnumerable<object[]> DistanceCases => new[]
    {
        new object[] { "the wheel far out", 10f, 30f },
        new object[] { "the wheel far in", 10f, 3f },
        new object[] { "a wheel notch in", 10f, 9f },
        new object[] { "a pinch that halves the spread", 10f, 20f },
        new object[] { "a pinch that halves the spread", 20f, 30f },
        new object[] { "a pinch that doubles the spread", 5f, 3f },
    };

    [Theory]
    [MemberData(nameof(DistanceCases))]
    public void Wheel_and_pinch_scale_the_distance_within_3_and_30(string input, float start, float expected)
    {
        var mode = Perspective(distance: start);
        Assert.Equal(start, mode.finalDistance, 3);
        switch (input)
        {
            case "the wheel far out": Mouse.Scroll(new Vector2(0, -25)); break;
            case "the wheel far in": Mouse.Scroll(new Vector2(0, 9)); break;
            case "a wheel notch in": Mouse.Scroll(new Vector2(0, 1)); break;
            case "a pinch that halves the spread":
                Fingers.Down(1, new Vector2(314, 896)).Down(2, new Vector2(514, 896));
                Step();
                Fingers.Move(1, new Vector2(364, 896)).Move(2, new Vector2(464, 896));
                break;
            case "a pinch that doubles the spread":
                Fingers.Down(1, new Vector2(364, 896)).Down(2, new Vector2(464, 896));
                Step();
                Fingers.Move(1, new Vector2(314, 896)).Move(2, new Vector2(514, 896));
                break;
        }
        Frame(FrameTime);
        Assert.Equal(expected, mode.finalDistance, 2);
        // The distance field alone could be right while the camera stood elsewhere, so the real
        // gap to the looked-at point is measured too.
        Assert.Equal(expected, Vector3.Distance(mode.transform.position, mode.finalOffset), 2);
    }

    [Fact]
    public void Following_with_focus_closes_in_on_the_object_at_the_distance_that_frames_it()
    {
        var mode = Perspective();
        var box = Box(3f, 4f, new Vector3(2f, 1f, 2f));
        mode.FollowGameObject(box, true);
        Step();
        // A tenth of each gap per frame.
        Assert.Equal(10f + (14.812713f - 10f) * 0.1f, mode.finalDistance, 3);
        // The gap shrinks to nine tenths in a frame, so the 4.81 at the start has become far
        // smaller than the tolerance after about 200 frames.
        Step(200);
        // |size| √12 over sin of half the horizontal field of view (27.05° on this screen, narrower than 55°).
        Assert.Equal(14.812713f, mode.finalDistance, 3);
        AssertNear(new Vector3(3f, 0f, 4f), mode.finalOffset);
    }

    [Fact]
    public void A_focus_glides_onto_the_object_keeping_the_rotation_and_raises_the_completion()
    {
        var mode = Perspective();
        var box = Box(-4f, 6f, new Vector3(1f, 1f, 1f));
        var rotation = mode.finalRotation;
        var events = new List<GameObject>();
        CameraEvents.OnFocusComplete += events.Add;
        CameraEvents.RaiseRequestObjectFocus(box);
        Assert.True(mode.disableMoves);
        Step(70);
        Assert.Equal(new[] { box }, events);
        Assert.False(mode.disableMoves);
        AssertNear(new Vector3(-4f, 0f, 6f), mode.finalOffset, 1e-3f);
        // 0.23386 is the sine of 13.52°, half of the horizontal field of view, so the expected
        // distance is 2.449 / 0.23386 = 10.47.
        Assert.Equal(MathF.Sqrt(6f) / 0.23386004f, mode.finalDistance, 2);
        // For unit quaternions a dot product close to 1 means nearly the same orientation, so the
        // glide must have moved the camera without turning it.
        Assert.True(Quaternion.Dot(rotation, mode.finalRotation) > 0.9999f);

        // Already framed: nothing happens, not even the event.
        CameraEvents.RaiseRequestObjectFocus(box);
        Assert.False(mode.disableMoves);
        Step();
        Assert.Single(events);
    }

    // Limits reaching 5 units beyond the looked-at point: at pitch 35 only the far (top) corners are past them,
    // and those are checked only when the view looks down more steeply than 60°.
    [Theory]
    [InlineData(35f, false)]
    [InlineData(70f, true)]
    public void The_edge_clamp_checks_the_far_corners_only_when_looking_steeply_down(float pitch, bool pushed)
    {
        // The limits run from −10 to 5 in z, and the 200 units of width keep the sides out of
        // play. At pitch 70 and distance 10 the camera is 9.4 high at z −3.42, and its top edge
        // looks 42.5° down, reaching the ground at about z 6.8. That is past 5, so the camera is
        // pushed back. At pitch 35 the top edge lands much further out, yet the camera must stay
        // where it is.
        var mode = Perspective(pitch: pitch);
        var limits = mode.gameObject.AddComponent<CameraBoundaries>()!;
        limits.type = CameraBoundaries.Type.Rectangle;
        limits.mode = CameraBoundaries.Mode.CameraEdges;
        var box = new GameObject("limits").AddComponent<Engine.Physics.BoxCollider>()!;
        box.center = new Vector3(0f, 0f, -2.5f);
        box.size = new Vector3(200f, 1f, 15f);
        limits.boxCollider = box;
        mode.camBounds = limits;
        float before = mode.transform.position.Z;
        Step(5);
        if (pushed) Assert.True(mode.transform.position.Z < before - 0.1f, "pushed back from the far edge");
        else Assert.Equal(before, mode.transform.position.Z, 4);
        // The clamp may shift the camera but must not tilt it to get the corners inside.
        Assert.Equal(pitch, mode.currentPitch, 3);
    }

    [Fact]
    public void A_reset_glides_back_to_the_first_frame_pose_or_to_the_one_the_scripts_recorded()
    {
        // The pose after the first frame, offset (2, 0, 3) and distance 12, becomes the reset
        // target. The drag and the wheel then move yaw and distance away from it, so the glide has
        // something to bring back.
        var mode = Perspective(new Vector3(2f, 0f, 3f), 12f);
        Fingers.Down(1, new Vector2(400, 900));
        Step();
        Fingers.Move(1, new Vector2(560, 900));
        Step();
        Fingers.LiftAll();
        Mouse.Scroll(new Vector2(0, 3));
        Step();
        Assert.NotEqual(0f, mode.currentYaw);
        mode.ResetCamera();
        Assert.True(mode.disableMoves);
        Step(70);
        Assert.False(mode.disableMoves);
        Assert.Equal(0f, mode.currentYaw, 3);
        Assert.Equal(12f, mode.finalDistance, 3);
        AssertNear(new Vector3(2f, 0f, 3f), mode.finalOffset, 1e-3f);

        // Recorded values replace the first-frame pose as the target, so the second reset must not
        // return to distance 12.
        mode.SetResetValues(new Vector3(-5f, 0f, 1f), Engine.Mathematics.Rotation.Euler(50f, 90f, 0f), 20f);
        mode.ResetCamera();
        Step(70);
        Assert.Equal(50f, mode.currentPitch, 3);
        Assert.Equal(90f, mode.currentYaw, 3);
        Assert.Equal(20f, mode.finalDistance, 3);
        AssertNear(new Vector3(-5f, 0f, 1f), mode.finalOffset, 1e-3f);
        // The camera position has to follow from offset, rotation and distance together, which
        // catches a reset that restores the fields without moving the camera.
        AssertNear(mode.CalculateNewPosition(mode.finalOffset, mode.finalRotation, 20f), mode.transform.position, 1e-3f);
    }

    [Fact]
    public void One_finger_orbits_scaled_by_the_field_of_view_and_the_pitch_stays_in_its_limits()
    {
        var mode = Perspective();
        Fingers.Down(1, new Vector2(400, 900));
        Step();
        Fingers.Move(1, new Vector2(490, 900));
        Step();
        // 90 px × 0.25 × 55 / 90 = 13.75°: the narrower the field of view, the less a pixel turns
        // the camera.
        Assert.Equal(90f * 0.25f * 55f / 90f, mode.currentYaw, 3);
        // 1100 px upwards would lower the pitch by about 168°, so it runs into its lower limit of
        // 5°. The distance check after it shows that the camera stays on its orbit even when the
        // pitch is cut off.
        Fingers.Move(1, new Vector2(490, 2000));
        Step();
        Assert.Equal(5f, mode.currentPitch, 3);
        Assert.Equal(mode.finalDistance, Vector3.Distance(mode.transform.position, mode.finalOffset), 3);
    }
}
