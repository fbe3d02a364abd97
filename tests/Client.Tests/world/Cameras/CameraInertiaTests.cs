using System.Numerics;
using Engine.Time;
using Vantor.Cameras;

namespace Client.Tests.World.Cameras;

/// <summary>The pan and turn glides after a release: their ease-out over |velocity| × duration, and the measurement.</summary>
public sealed class CameraInertiaTests : CameraWorldTest
{
    // |velocity| = 1, duration 2, multiplier 40: e = (t/2 − 1)³ + 1; nothing moves at t 0 or past 2.
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(0.5f, true, 23.125f)]
    [InlineData(1f, true, 35f)]
    [InlineData(1.5f, true, 39.375f)]
    [InlineData(2f, true, 40f)]
    [InlineData(2.5f, false, 0f)]
    public void A_pan_glide_eases_out_from_the_release_offset(float time, bool moves, float along)
    {
        var mode = Isometric();
        var sentinel = new Vector3(-3f, 0f, -3f);
        mode.enableTranslationInertia = true;
        mode.translationVec = new Vector3(1f, 0f, 0f);
        mode.lastOffset = Vector3.Zero;
        mode.finalOffset = sentinel;
        mode.inertiaTime = time;
        mode.ApplyInertia();
        AssertNear(moves ? new Vector3(along, 0f, 0f) : sentinel, mode.finalOffset);
    }

    [Fact]
    public void A_fast_release_glides_at_most_the_largest_speed_times_the_multiplier()
    {
        var mode = Isometric();
        mode.enableTranslationInertia = true;
        mode.translationVec = new Vector3(30f, 0f, 40f);
        mode.lastOffset = Vector3.Zero;
        mode.inertiaTime = 2f;
        mode.ApplyInertia();
        AssertNear(new Vector3(0.6f, 0f, 0.8f), mode.translationVec);
        AssertNear(new Vector3(24f, 0f, 32f), mode.finalOffset);
    }

    [Fact]
    public void A_turn_glide_sets_pitch_and_yaw_and_the_rotation_within_the_clamp()
    {
        var mode = Isometric();
        mode.enableRotationInertia = true;
        mode.allowPitchRotation = true;
        mode.rotationVec = new Vector2(0f, 1f);
        mode.lastRotation = new Vector2(30f, 10f);
        mode.inertiaTime = 3f;
        mode.ApplyInertia();
        Assert.Equal(70f, mode.currentYaw, 3);
        Assert.Equal(70f, mode.Yaw, 3);
        Assert.Equal(30f, mode.currentPitch, 3);
    }

    [Fact]
    public void A_measurement_divides_the_movement_by_frame_time_and_force()
    {
        var mode = Isometric();
        Step();
        mode.CalculateInertia();
        Step();
        mode.lastOffset = Vector3.Zero;
        mode.finalOffset = new Vector3(2f / 3f, 0f, 0f);
        mode.inertiaTime = 5f;
        mode.CalculateInertia();
        AssertNear(new Vector3(1f, 0f, 0f), mode.translationVec); // (2/3) / (1/60 × 40)
        Assert.Equal(0f, mode.inertiaTime);
        Assert.Equal(mode.finalOffset, mode.lastOffset);
    }

    [Fact]
    public void A_measurement_with_none_the_frame_before_takes_the_pose_and_no_velocity()
    {
        var mode = Isometric();
        mode.enableTranslationInertia = mode.enableRotationInertia = true;
        Step();
        // The first measurement ever: the default zero pose before it is no earlier position of the camera.
        mode.finalOffset = new Vector3(4f, 0f, 3f);
        mode.currentPitch = 30f;
        mode.CalculateInertia();
        Assert.Equal(Vector3.Zero, mode.translationVec);
        Assert.Equal(Vector2.Zero, mode.rotationVec);
        Assert.Equal((new Vector3(4f, 0f, 3f), 30f), (mode.lastOffset, mode.lastRotation.X));

        // Frames pass with the camera moved by something else (a focus, a glide); the next measurement is the first
        // of a new touch and starts from where the camera is.
        Step(5);
        mode.finalOffset = new Vector3(-2f, 0f, 1f);
        mode.CalculateInertia();
        Assert.Equal(Vector3.Zero, mode.translationVec);

        // From the next frame on the movement counts.
        Step();
        mode.finalOffset = new Vector3(-2f + 2f / 3f, 0f, 1f);
        mode.CalculateInertia();
        AssertNear(new Vector3(1f, 0f, 0f), mode.translationVec);
    }

    [Fact]
    public void A_frame_of_no_time_measures_nothing_instead_of_dividing_by_zero()
    {
        var mode = Isometric();
        mode.enableTranslationInertia = mode.enableRotationInertia = true;
        mode.translationVec = new Vector3(0.5f, 0f, 0f);
        mode.rotationVec = new Vector2(0.1f, 0.2f);
        mode.lastOffset = Vector3.Zero;
        Time.timeScale = 0f;
        Step();
        Assert.Equal(0f, Time.deltaTime);
        mode.finalOffset = new Vector3(1f, 0f, 0f);
        mode.CalculateInertia();
        Assert.Equal(new Vector3(0.5f, 0f, 0f), mode.translationVec);
        Assert.Equal(new Vector2(0.1f, 0.2f), mode.rotationVec);
        Assert.Equal(Vector3.Zero, mode.lastOffset);

        // A paused two-finger pan goes through the same measurement every frame.
        Fingers.Down(1, new Vector2(300, 900)).Down(2, new Vector2(500, 900));
        Step();
        Fingers.Move(1, new Vector2(320, 900)).Move(2, new Vector2(520, 900));
        Step(2);
        AssertFinite(mode.translationVec, "translationVec");
        AssertFinite(mode.finalOffset, "finalOffset");
    }
}
