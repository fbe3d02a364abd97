/*
 * Checks the life of a single tween from creation through playback to its end, including loops,
 * callbacks, killing, delays, update phases and failing user code. Most tests drive a field or a
 * captured local through a getter and a setter, advance the engine with Frames, then compare the
 * value with what the elapsed time implies. Ending a tween normally makes it inactive, so tests
 * that reuse one turn auto-kill off first. The class at the end covers rotation modes, whose
 * results are compared as orientations.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using EngineTime = Engine.Time.Time;

namespace Engine.Tests.Tweening;

public class TweenTests : EngineTest
{
    float _value;

    /// <summary>
    /// Sets no ease, so tests that check values in mid-flight add a linear one.
    /// </summary>
    FloatTweener Value(float end, float duration) => Tweens.To(() => _value, v => _value = v, end, duration);

    [Fact]
    public void A_float_tween_rises_over_its_duration_and_ends_exactly_on_the_end_value()
    {
        var seen = new List<float>();
        var t = Value(100f, 2f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(_value));
        int completed = 0;
        t.OnComplete(() => completed++);
        Frames(25, 0.1f);
        Assert.Equal(100f, _value);
        Assert.Equal(100f, seen[^1]);
        Assert.Equal(1, completed);
        // Pairs each sample with the next one, so a single step backwards fails the test.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        // The tenth sample falls at 1 s of 2 s, halfway to 100.
        Assert.InRange(seen[9], 49f, 51f);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Loops_restart_yoyo_and_increment()
    {
        float restart = 0, yoyo = 0, inc = 0;
        var a = Tweens.To(() => restart, v => restart = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Restart);
        var b = Tweens.To(() => yoyo, v => yoyo = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        var c = Tweens.To(() => inc, v => inc = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        int steps = 0;
        a.OnStepComplete(() => steps++);

        Frames(15, 0.1f);   // 1.5 s
        Assert.InRange(restart, 4.9f, 5.1f);
        // After 1.5 loops, restart is halfway up again at 5, yoyo is halfway down at 5, and
        // incremental has its first 10 plus 5.
        Assert.InRange(yoyo, 4.9f, 5.1f);   // on its way back
        Assert.InRange(inc, 14.9f, 15.1f);
        Assert.Equal(1, a.CompletedLoops());
        Assert.Equal(1, steps);

        Frames(20, 0.1f);
        Assert.Equal(10f, restart);
        Assert.Equal(0f, yoyo);
        Assert.Equal(30f, inc);
        // The last loop counts as a step too, so three loops give three calls.
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Kill_completes_only_when_asked()
    {
        float other = 0;
        var a = Value(10f, 1f);
        var b = Tweens.To(() => other, v => other = v, 10f, 1f);
        int aDone = 0, bDone = 0, aKilled = 0;
        a.OnComplete(() => aDone++).OnKill(() => aKilled++);
        b.OnComplete(() => bDone++);
        Frames(3, 0.1f);
        float bBefore = other;

        a.Kill(complete: true);
        b.Kill();
        Assert.Equal(10f, _value);
        // Completing on kill jumps from 0.3 s to the end value and fires both the completion and
        // the kill callback, once each.
        Assert.Equal((1, 1), (aDone, aKilled));
        // A plain kill leaves the value as it was, and the frames that follow must not move it.
        Assert.Equal(bBefore, other);
        Assert.Equal(0, bDone);
        Frames(20, 0.1f);
        Assert.Equal(bBefore, other);
        Assert.False(a.IsActive() || b.IsActive());
    }

    [Fact]
    public void A_second_completion_callback_replaces_the_first()
    {
        var calls = new List<string>();
        Value(1f, 0.2f).OnComplete(() => calls.Add("first")).OnComplete(() => calls.Add("second"));
        Frames(5, 0.1f);
        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void Kill_by_target_or_id_counts_and_completes_on_request()
    {
        var go = new GameObject("box");
        var t = go.transform;
        // These two tweens get no id: killing by the transform finds them through their target.
        t.TweenLocalMove(new Vector3(5, 0, 0), 1f);
        t.TweenScale(2f, 1f);
        Value(3f, 1f).SetId("bar");
        Value(4f, 1f).SetId(7.0);

        Assert.Equal(0, Tweens.Kill("nothing"));
        Assert.Equal(2, Tweens.Kill(t));
        Assert.Equal(0, Tweens.Kill(t));
        // The 7.0 here is boxed separately from the one given to SetId, so the match depends on
        // equality by value and not by reference.
        Assert.Equal(1, Tweens.Kill(7.0, complete: true));
        Assert.Equal(4f, _value);
        Assert.Equal(1, Tweens.Kill("bar"));
        // Both tweens write the same field. It still holds the 4 from the completed one, as
        // killing "bar" without completing does not write its 3.
        Assert.Equal(4f, _value);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void Delay_from_relative_and_speed_based_settings()
    {
        float a = 2f, b = 2f, c = 0f;
        // Relative adds the end to the starting value: 2 + 3 = 5, reached 1 s after the
        // half-second delay.
        Tweens.To(() => a, v => a = v, 3f, 1f).SetEase(Ease.Linear).SetRelative().SetDelay(0.5f);
        var from = Tweens.To(() => b, v => b = v, 10f, 1f);
        from.SetEase(Ease.Linear);
        // From swaps the direction: the tween starts at 10 and runs back to the 2 it found.
        from.From();
        Assert.Equal(10f, b);   // shown at once
        Tweens.To(() => c, v => c = v, 20f, 10f).SetEase(Ease.Linear).SetSpeedBased();   // 10 units a second: 2 s

        Frames(5, 0.1f);
        Assert.Equal(2f, a);
        // At 0.5 s the first is still waiting, the second has gone from 10 halfway to 2, and the
        // third has covered 5 at 10 units a second.
        Assert.InRange(b, 5.9f, 6.1f);
        Assert.InRange(c, 4.9f, 5.1f);
        Frames(20, 0.1f);
        Assert.Equal(5f, a);
        Assert.Equal(2f, b);
        Assert.InRange(c, 19.9f, 20f);
    }

    [Fact]
    public void Tweens_run_in_their_phase_and_independent_ones_ignore_the_time_scale()
    {
        float normal = 0, independent = 0, fixedOne = 0;
        Tweens.To(() => normal, v => normal = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => independent, v => independent = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Late, true);
        Tweens.To(() => fixedOne, v => fixedOne = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed);
        EngineTime.timeScale = 0.5f;
        Frames(10, 0.1f);
        // One second of frames at half scale is 0.5 s for the normal and fixed tweens and a full
        // second for the independent one. The fixed tween gets a wider range, as its steps need
        // not line up with the frames.
        Assert.InRange(normal, 0.49f, 0.51f);
        Assert.InRange(independent, 0.99f, 1f);
        Assert.InRange(fixedOne, 0.45f, 0.55f);
    }

    [Fact]
    public void Controls_pause_flip_goto_rewind_restart_and_queries()
    {
        // Without this, Complete would end the tween for good, and the Rewind and Restart further
        // down would do nothing.
        var t = Value(10f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        int plays = 0, pauses = 0, rewinds = 0;
        t.OnPlay(() => plays++).OnPause(() => pauses++).OnRewind(() => rewinds++);
        Frames(5, 0.1f);
        t.Pause();
        Frames(5, 0.1f);
        Assert.InRange(_value, 4.9f, 5.1f);
        Assert.False(t.IsPlaying());
        t.Goto(0.8f);
        Assert.Equal(8f, _value, 3);
        Assert.Equal(0.8f, t.Elapsed(), 3);
        Assert.Equal(0.8f, t.ElapsedPercentage(), 3);
        t.PlayBackwards();
        Frames(3, 0.1f);
        // Played backwards from 0.8 s for 0.3 s, which leaves it at 0.5 s.
        Assert.InRange(_value, 4.9f, 5.1f);
        Assert.True(t.IsBackwards());
        t.Complete();
        Assert.Equal(10f, _value);
        Assert.True(t.IsComplete());
        Assert.True(t.IsActive());   // auto-kill is off
        t.Rewind();
        Assert.Equal(0f, _value);
        t.Restart();
        Frames(3, 0.1f);
        Assert.InRange(_value, 2.9f, 3.1f);
        // Pause and rewind must each fire exactly once, while for play the minimum with 1 only
        // asks for at least one call.
        Assert.Equal((1, 1, 1), (pauses, rewinds, Math.Min(plays, 1)));
        Assert.Equal(1f, t.Duration());
        Assert.Equal(1, t.Loops());
    }

    [Fact]
    public void A_killed_tween_answers_as_inactive_and_ignores_controls()
    {
        var t = Value(1f, 0.1f);
        Frames(3, 0.1f);
        Assert.False(t.IsActive());
        // Code may keep a reference to a finished tween, so calls on it must neither throw nor
        // bring it back.
        t.Play();
        t.Restart();
        t.Kill();
        t.SetLoops(3);
        // Queries on a dead tween answer with zeros, not with its last known settings.
        Assert.Equal((0f, 0, 0f, 0), (t.Duration(), t.Loops(), t.Elapsed(), t.CompletedLoops()));
        Assert.False(t.IsPlaying() || t.IsComplete() || t.IsInitialized());
    }

    [Fact]
    public void Change_end_value_retargets_a_running_tween()
    {
        var t = Value(10f, 1f);
        t.SetEase(Ease.Linear);
        Frames(5, 0.1f);
        // The end is passed as a double to a float tween and is converted. The string after it
        // cannot be, so that call returns false and logs, and the tween goes on to 20.
        Assert.True(t.ChangeEndValue(20.0, 2f));
        Assert.False(t.ChangeEndValue("soon"));
        Assert.True(LoggedWarning("ChangeEndValue"));
        Frames(30, 0.1f);
        Assert.Equal(20f, _value);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_and_a_throwing_setter_is_logged_and_killed()
    {
        var go = new GameObject("gone");
        var move = go.transform.TweenMove(new Vector3(1, 1, 1), 1f);
        // The setter throws on the first write, so one frame is enough to kill this tween, while
        // the move needs a second frame after its target is destroyed.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        Frame(0.1f);
        EngineObject.DestroyImmediate(go);
        Frame(0.1f);
        Assert.False(move.IsActive());
        Assert.False(bad.IsActive());
        Assert.True(LoggedError("setter broke"));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_goes_on()
    {
        int after = 0;
        // Unlike a throwing setter, a throwing callback does not stop the tween: the update
        // callback fails, yet the end value and the completion are reached.
        var t = Value(1f, 0.3f).OnUpdate(() => throw new InvalidOperationException("callback broke")).OnComplete(() => after++);
        Frames(6, 0.1f);
        Assert.True(LoggedError("callback broke"));
        Assert.Equal(1, after);
        Assert.Equal(1f, _value);
    }

    [Fact]
    public void A_steady_set_of_tweens_allocates_nothing_per_frame()
    {
        var values = new float[200];
        for (int i = 0; i < values.Length; i++)
        {
            // The lambdas need their own copy: a for loop has a single i, which is 200 by the time
            // they run and would index past the array.
            int k = i;
            // Endless loops keep the set steady while measuring, and 1 + i % 31 runs through eases
            // 1 to 31.
            Tweens.To(() => values[k], v => values[k] = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase((Ease)(1 + i % 31));
        }
        // The first frames may allocate while the tweens start up, so they are kept out of the
        // measurement.
        Frames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(50);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes < 1024, bytes + " bytes allocated over 50 frames");
    }

    [Fact]
    public void The_engine_reset_drops_every_tween()
    {
        Value(1f, 1f);
        Assert.Equal(1, Tweens.activeCount);
        Engine.Loop.EngineRuntime.Reset(Clock);
        Assert.Equal(0, Tweens.activeCount);
        // A new tween must run after the reset, which shows that the system was emptied and not
        // shut down.
        Value(1f, 0.1f);
        Frames(3, 0.1f);
        Assert.Equal(1f, _value);
    }
}

public class RotationTweenTests : EngineTest
{
    [Theory]
    [InlineData(RotateMode.Fast, 0f, 45f, 0f)]
    [InlineData(RotateMode.FastBeyond360, 0f, 45f, 0f)]
    [InlineData(RotateMode.WorldAxisAdd, 0f, 45f, 0f)]
    [InlineData(RotateMode.LocalAxisAdd, 0f, 45f, 0f)]
    public void Each_mode_reaches_a_quarter_turn_and_a_changed_end(RotateMode mode, float x, float y, float z)
    {
        var t = new Engine.Core.GameObject("spinner").transform;
        var tween = t.TweenRotate(new System.Numerics.Vector3(x, y, z), 1f, mode);
        Frames(5, 0.1f);
        // Changed halfway through. From an unturned start the absolute and the adding modes agree
        // on 90 degrees, provided the new end counts from the start and not from the angle reached
        // so far.
        Assert.True(tween.ChangeEndValue(new System.Numerics.Vector3(0f, 90f, 0f), 1f));
        Frames(12, 0.1f);
        var euler = Engine.Mathematics.Rotation.ToEuler(t.rotation);
        Assert.Equal(90f, euler.Y, 1);
        // Whole turns are taken out, as 360 and 0 are the same orientation.
        Assert.Equal(0f, euler.X % 360f, 1);
    }
}
