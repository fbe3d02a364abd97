/*
 * Checks three camera effects against numbers worked out by hand: a shake, a camera that follows a
 * target, and a camera that copies another's orthographic size. Each test sets up its components,
 * steps frames of known length and reads the transform or camera afterwards. The shake tests share
 * the Shake helper, whose fixed start pose is the base that expected offsets are added to, and Dt,
 * which cuts the default 0.2 s cycle into four frames.
 */
using System.Numerics;
using Client.Tests.Common;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Client.Tests.World;

/// <summary>The shake's cycles, amplitudes and ends; the follow camera's easing; the orthographic size kept in step.</summary>
public sealed class CameraFxTests : EngineWorldTest
{
    const float Dt = 0.05f; // a quarter of the default cycle: frame 4k + 1 is the peak of cycle k

    /// <summary>
    /// The pose is set before the component is added, because the shake takes its start pose when
    /// it is enabled. The settings, including those from configure, must be in place before
    /// Restart, which reads them.
    /// </summary>
    static CameraShake Shake(Vector3 position, Vector3 angles, Action<CameraShake>? configure = null)
    {
        var go = new GameObject("shaken");
        go.transform.localPosition = new Vector3(10, 20, 30);
        go.transform.localEulerAngles = new Vector3(10, 0, 0);
        var shake = go.AddComponent<CameraShake>()!;
        shake.positionShake = position;
        shake.angleShake = angles;
        configure?.Invoke(shake);
        shake.Restart(); // arms the amplitudes set after it was enabled
        return shake;
    }

    [Fact]
    public void The_default_shake_lasts_six_cycles_of_0_2_s_falling_by_a_sixth_per_cycle_then_switches_off()
    {
        var shake = Shake(new Vector3(1, 0, 0), Vector3.Zero);
        var t = shake.transform;
        for (int k = 0; k < 6; k++)
        {
            Frame(Dt);
            // A sine peaks a quarter of the way through its cycle, here after one frame. The peak
            // falls from 10 + 6/6 = 11 in cycle 0 to 10 + 1/6 in cycle 5. The three frames after
            // it complete the cycle, and only then does curCycle rise.
            Assert.Equal(10f + (6 - k) / 6f, t.localPosition.X, 3);
            Assert.Equal(k, shake.curCycle);
            Frames(3, Dt);
        }
        // 1.2 s: the last cycle ends with the start pose; the next frame switches the shake off.
        Assert.Equal(6, shake.curCycle);
        Assert.Equal(new Vector3(10, 20, 30), t.localPosition);
        Assert.True(shake.enabled);
        Frame(Dt);
        Assert.False(shake.enabled);
        Assert.Equal(new Vector3(10, 20, 30), t.localPosition);
    }

    /// <summary>
    /// With one direction, a cycle covers half a sine, 0 to 180 degrees, so a quarter of it is 45
    /// degrees and sin 45° = 0.70711. With both directions the same frame is at 90 degrees, the
    /// full peak.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1f, 1f)]     // both directions, decaying: peaks at +1 then +5/6 in the next cycle
    [InlineData(false, true, 1f, 1f)]    // fixed amplitude
    [InlineData(true, false, 0.70711f, 0.70711f)] // half sine: a quarter cycle is halfway up, never below the start
    public void Amplitude_and_direction_follow_the_settings(bool decaying, bool bothDir, float firstPeak, float secondPeakShare)
    {
        var shake = Shake(new Vector3(0, 2, 0), Vector3.Zero, s => { s.fixShake = !decaying; s.bothDir = bothDir; });
        var t = shake.transform;
        Frame(Dt);
        Assert.Equal(20f + 2f * firstPeak, t.localPosition.Y, 3);
        float lowest = float.MaxValue;
        // Four frames lead from the first cycle's quarter point to the second's, through the low
        // point at three quarters. With both directions that low is 20 - 2 = 18. With decay the
        // second cycle has 5/6 of the amplitude, so its peak is 20 + 2 * 5/6 = 21.667.
        for (int i = 0; i < 4; i++)
        {
            Frame(Dt);
            lowest = MathF.Min(lowest, t.localPosition.Y);
        }
        float share = decaying ? 5f / 6f : 1f;
        Assert.Equal(20f + 2f * share * secondPeakShare, t.localPosition.Y, 3);
        if (bothDir) Assert.True(lowest < 20f - 1f);
        else Assert.True(lowest >= 20f - 1e-4f);
    }

    /// <summary>
    /// 2.5 goes down to 2 and 3.5 up to 4, each to the even neighbour. A fraction of 0 is not
    /// rounded to no cycles: the default of six stays.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.4f, 2)]
    [InlineData(0f, 6)]
    public void A_fractional_cycle_count_rounds_halves_to_even(float fraction, int cycles)
    {
        var shake = Shake(new Vector3(1, 0, 0), Vector3.Zero, s => s.fCycleCount = fraction);
        Assert.Equal(cycles, shake.cycleCount);
    }

    [Fact]
    public void A_zero_part_is_left_alone_and_a_long_frame_ends_every_cycle_at_once()
    {
        var shake = Shake(Vector3.Zero, new Vector3(0, 0, 8));
        var t = shake.transform;
        Frame(Dt);
        Assert.Equal(8f, t.localEulerAngles.Z, 2);
        t.localPosition = new Vector3(1, 2, 3); // another component moves the object meanwhile
        Frame(Dt);
        Assert.Equal(new Vector3(1, 2, 3), t.localPosition);

        // The cap on a frame's length is raised first, so that the 5 s frame counts in full and
        // runs past all six cycles, 1.2 s together.
        Engine.Time.Time.maximumDeltaTime = 10f;
        Frame(5f);
        Assert.Equal(6, shake.curCycle);
        // The end of the shake writes the whole start pose. The position goes back too, although
        // its zero amplitude left it alone while the shake ran.
        Assert.Equal(new Vector3(10, 20, 30), t.localPosition);
        Assert.Equal(new Vector3(10, 0, 0), t.localEulerAngles, new Near(1e-3f));
    }

    [Fact]
    public void Restart_goes_back_to_the_pose_taken_on_enable_and_re_enables_a_finished_shake()
    {
        var shake = Shake(new Vector3(1, 0, 0), Vector3.Zero);
        var t = shake.transform;
        Frame(Dt);
        Assert.NotEqual(10f, t.localPosition.X, 3);
        shake.Restart();
        Assert.Equal(new Vector3(10, 20, 30), t.localPosition);
        Assert.Equal(0, shake.curCycle);

        // 30 frames are 1.5 s, past the 1.2 s of shaking and the extra frame that switches it off.
        Frames(30, Dt);
        Assert.False(shake.enabled);
        t.localPosition = new Vector3(0, 0, 0);
        // The shake is disabled here, so Restart enables it and the new position (0, 0, 0) becomes
        // the base: the peak is 0 + 1. On a running shake, as above, the earlier base is kept.
        shake.Restart(); // enabling takes the pose anew
        Assert.True(shake.enabled);
        Frame(Dt);
        Assert.Equal(1f, t.localPosition.X, 3);

        shake.enabled = false; // switching off mid-shake puts the pose back
        Assert.Equal(Vector3.Zero, t.localPosition);
    }

    [Fact]
    public void The_follow_camera_closes_8_percent_of_the_gap_each_frame_and_turns_only_once_told()
    {
        var camera = CameraController.Instance;
        Assert.Same(camera, CameraController.Instance);
        var t = camera.transform;
        t.position = Vector3.Zero;
        var turned = Rotation.Euler(0, 30, 0);
        t.rotation = turned;
        Frame();
        Assert.Equal(Vector3.Zero, t.position); // no target: nothing

        var target = new GameObject("target");
        target.transform.position = new Vector3(100, 0, 0);
        camera.target = target.transform;
        camera.SetPositionOffset(new Vector3(0, 50, 0));
        Frame();
        // The goal is target plus offset, (100, 50, 0), and 8 percent of that gap is (8, 4, 0).
        // The next frame takes 8 percent of what is left, 92 and 46, so the camera nears the goal
        // ever more slowly.
        Assert.Equal(new Vector3(8, 4, 0), t.position, new Near(1e-3f));
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(turned, t.rotation)), 4);
        Frame();
        Assert.Equal(new Vector3(8 + 92 * 0.08f, 4 + 46 * 0.08f, 0), t.position, new Near(1e-3f));

        camera.SetTargetEuler(new Vector3(0, 90, 0));
        Frames(200);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Rotation.Euler(0, 90, 0), t.rotation)), 3);

        EngineObject.Destroy(target);
        // This frame lets the destruction take effect. Only then is the position noted, and it
        // must hold from there on.
        Frame();
        var stopped = t.position;
        Frame();
        Assert.Equal(stopped, t.position);
    }

    [Fact]
    public void The_overlay_camera_takes_the_followed_camera_size_after_the_frame_updates()
    {
        var world = new GameObject("world", typeof(Camera)).GetComponent<Camera>()!;
        var overlay = new GameObject("overlay", typeof(Camera));
        var sync = overlay.AddComponent<SyncCameraStatus>()!;
        sync.followCamera = world;
        world.orthographicSize = 7.5f;
        // One frame must be enough for the overlay to pick up a size set just before it.
        Frame();
        Assert.Equal(7.5f, overlay.GetComponent<Camera>()!.orthographicSize);
    }

    sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must have equal hashes, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
