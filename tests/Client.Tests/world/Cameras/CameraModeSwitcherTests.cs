/*
 * Checks the handover between an orthographic and a perspective mode that share one camera object.
 * Rig builds that object, records the after-switch events in _after and runs a first frame, so
 * tests start from a settled pose. A switch turns both modes off, blends the projection matrix for
 * about a second of simulated frames, then enables the target mode and raises the event. Frame
 * counts are therefore chosen around 60 frames at 1/60 s. Further tests cover the conversion
 * between size and distance, bad default settings and the forwarding of hub requests.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Rendering;
using Vantor.Cameras;
using Vantor.Events;

namespace Client.Tests.World.Cameras;

/// <summary>One camera with an isometric and a perspective mode under the switcher, which blends between them.</summary>
public sealed class CameraModeSwitcherTests : CameraWorldTest
{
    /// <summary>
    /// Holds the argument of each after-switch event in order: false for a switch to perspective,
    /// true for one to orthographic. An empty list means that no blend has finished yet.
    /// </summary>
    readonly List<bool> _after = new();

    (CameraModeSwitcher switcher, CameraIsometricOrtho ortho, CameraPerspective persp) Rig(bool orthoDefault = true, bool perspDefault = false)
    {
        // Moving 20 back along a view pitched 30° puts the camera 20 × sin 30° = 10 above the
        // ground and looking at the origin.
        var rotation = Rotation.Euler(30f, 0f, 0f);
        var go = new GameObject("Camera");
        go.transform.position = Vector3.Transform(new Vector3(0f, 0f, -20f), rotation);
        go.transform.rotation = rotation;
        var camera = go.AddComponent<Camera>()!;
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        camera.fieldOfView = 55f;
        // Both modes and their defaultMode flags are in place before the switcher is added and the
        // first Step runs, so the start-up choice between them sees the flags that the test asked
        // for.
        var ortho = go.AddComponent<CameraIsometricOrtho>()!;
        ortho.defaultMode = orthoDefault;
        var persp = go.AddComponent<CameraPerspective>()!;
        persp.defaultMode = perspDefault;
        var switcher = go.AddComponent<CameraModeSwitcher>()!;
        CameraEvents.OnAfterSwitchPerspective += _after.Add;
        Step();
        return (switcher, ortho, persp);
    }

    [Fact]
    public void Under_the_switcher_the_default_mode_stays_on_and_the_camera_takes_its_projection()
    {
        var (switcher, ortho, persp) = Rig();
        Assert.Same(switcher, CameraModeSwitcher.Instance);
        Assert.False(ortho.standalone);
        Assert.True(ortho.enabled);
        Assert.False(persp.enabled);
        Assert.True(switcher.orthoMode);
        Assert.Equal(0f, switcher.matrixLerp);
        Assert.Equal(ortho.GetMatrix(), switcher.cam!.projectionMatrix);
        AssertNear(ortho.finalPosition, switcher.transform.position);
    }

    [Fact]
    public void A_switch_blends_for_a_second_then_hands_over_to_the_perspective_mode()
    {
        // The perspective distance is already set when the request returns, before any frame of
        // the blend, so the blend has a fixed target matrix. 30 frames then land near the middle,
        // and 30 + 35 = 65 frames are past the end.
        var (switcher, ortho, persp) = Rig();
        CameraEvents.RaiseRequestButtonAction(CameraEvents.Action.SwitchPerspective, true);
        Assert.False(ortho.enabled);
        Assert.False(persp.enabled);
        Assert.Equal(12.5f, persp.finalDistance, 3); // size 5 / 0.4
        Step(30);
        Assert.InRange(switcher.matrixLerp, 0.3f, 0.7f);
        var expected = CameraModeSwitcher.MatrixLerp(switcher.orthoMatrix, switcher.perspectiveMatrix, switcher.matrixLerp);
        Assert.Equal(expected, switcher.cam!.projectionMatrix);
        Assert.Empty(_after);
        Step(35);
        Assert.Equal(1f, switcher.matrixLerp);
        Assert.True(persp.enabled);
        Assert.False(switcher.cam.orthographic);
        Assert.Equal(new[] { false }, _after);
        AssertMatrixNear(persp.GetMatrix(), switcher.cam.projectionMatrix);
        Assert.DoesNotContain(Logged.Entries, e => e.Level >= LogLevel.Warning); // every blended matrix was usable
    }

    [Fact]
    public void Switching_back_during_a_blend_turns_it_round_and_the_first_switch_never_finishes()
    {
        var (switcher, ortho, persp) = Rig();
        switcher.TogglePerspective();
        Step(30);
        // The range around one half leaves room for easing and for a frame more or less.
        float midway = switcher.matrixLerp;
        Assert.InRange(midway, 0.3f, 0.7f);
        switcher.TogglePerspective();
        Step();
        Assert.True(switcher.matrixLerp < midway, "the blend turns back from where it stood");
        // By now 30 + 1 + 40 = 71 frames have passed since the first switch, beyond its 60, but
        // only 41 since the second. The 25 frames after that bring the second to 66, so its event
        // is the one that arrives.
        Step(40);
        Assert.Empty(_after); // the first switch's end has passed without handing over
        Step(25);
        Assert.Equal(0f, switcher.matrixLerp);
        Assert.Equal(new[] { true }, _after);
        Assert.True(switcher.orthoMode);
        Assert.True(ortho.enabled);
        Assert.False(persp.enabled);
        Assert.True(switcher.cam!.orthographic);
    }

    [Fact]
    public void The_space_key_switches_and_a_far_perspective_distance_becomes_the_largest_size()
    {
        var (switcher, ortho, persp) = Rig();
        Mouse.PressKey(Key.Space);
        Frame(FrameTime);
        Assert.False(switcher.orthoMode);
        Step(65);
        Assert.True(persp.enabled);
        // 30 is the largest distance, and 30 × 0.4 = 12 is the largest orthographic size. The size
        // is set as soon as the toggle is called, so no frame is needed before the check.
        persp.SetPositionByDistance(30f);
        switcher.TogglePerspective();
        Assert.Equal(12f, ortho.size, 3);
    }

    [Theory]
    [InlineData(true, true, "Error: only one camera mode can be marked as defaultMode!")]
    [InlineData(false, false, "Error: no camera mode is marked as defaultMode!")]
    public void Both_or_neither_default_mode_is_logged_and_the_orthographic_mode_is_used(bool orthoDefault, bool perspDefault, string line)
    {
        // The error is logged during start-up inside Rig. With two defaults or none the switcher
        // still has to leave exactly one mode enabled, and falls back to the orthographic one.
        var (switcher, ortho, persp) = Rig(orthoDefault, perspDefault);
        Assert.True(Logged.Contains(line, LogLevel.Error));
        Assert.True(switcher.orthoMode);
        Assert.True(ortho.enabled);
        Assert.False(persp.enabled);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void The_matrix_blend_is_element_by_element_with_the_time_kept_in_0_to_1(float time, float used)
    {
        // With the target at −3 times the source, a time of 0.25 gives 1 + (−4 × 0.25) = 0 for
        // M11. Time −1 must return the source and time 2 the target, with nothing extrapolated.
        // Three elements with different values would show rows and columns being mixed up.
        var from = new Matrix4x4(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16);
        var to = from * -3f;
        var blended = CameraModeSwitcher.MatrixLerp(from, to, time);
        Assert.Equal(1f + (-3f - 1f) * used, blended.M11, 4);
        Assert.Equal(16f + (-48f - 16f) * used, blended.M44, 4);
        Assert.Equal(7f + (-21f - 7f) * used, blended.M23, 4);
    }

    static void AssertMatrixNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        // Compares to four decimals, since the matrix on the camera and a freshly computed one may
        // differ by rounding.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], actual[r, c], 4);
    }

    [Fact]
    public void Hub_requests_reach_the_active_mode_and_both_modes_follow()
    {
        var (switcher, ortho, persp) = Rig();
        var box = Box(2f, 2f, Vector3.One);
        CameraEvents.RaiseRequestObjectFollow(box, false);
        Assert.True(ortho.isFocusingOrFollowing && persp.isFocusingOrFollowing);
        CameraEvents.RaiseRequestButtonAction(CameraEvents.Action.DisableCameraMoves, true);
        Assert.True(ortho.disableMoves && persp.disableMoves);
        switcher.DisableCameraMoves(false);
        // The isometric mode ignores focus requests until this is set. The focus then ends the
        // follow in both modes, but locks the moves of the active mode alone, because that is the
        // one that carries out the glide.
        ortho.setFocusOnEnable(true);
        CameraEvents.RaiseRequestObjectFocus(box);
        Assert.False(ortho.isFocusingOrFollowing || persp.isFocusingOrFollowing);
        Assert.True(ortho.disableMoves);
        Assert.False(persp.disableMoves);
    }
}
