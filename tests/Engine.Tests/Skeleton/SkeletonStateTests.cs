/*
 * Drives SkeletonAnimationState with hand-picked time steps and compares the notifications it
 * raises, in order, with an expected list. Most tests take a recording state from the fixture, set
 * or queue animations on a track, call Update and then read the log and the current entry. Pose
 * tests go one step further and call Apply, which writes the tracks into a SkeletonPose. The
 * expected times all follow from the fixture's "idle" of 1 s and "walk" of 0.5 s.
 */
using Engine.Skeleton;

namespace Engine.Tests.Skeleton;

public class SkeletonStateTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every log starts empty.
    /// </summary>
    readonly List<string> _log = new();

    void Steps(SkeletonAnimationState state, float dt, int count)
    {
        for (int i = 0; i < count; i++) state.Update(dt);
    }

    [Fact]
    public void A_loop_raises_its_events_and_a_completion_at_every_pass_in_time_order()
    {
        var state = SkeletonFixture.Recording(_log);
        state.SetAnimation(0, "walk", true);
        // Steps fall at 0, 0.25, 0.5, 0.75 and 1, and completions at 0.5 and 1. Where a pass ends
        // and the next begins, the completion comes before the step at the new pass's time 0.
        Steps(state, 0.1f, 11); // 1.1 s: two passes of 0.5 s and a bit
        Assert.Equal(new[]
        {
            "start walk", "event walk step", "event walk step", "complete walk",
            "event walk step", "event walk step", "complete walk", "event walk step",
        }, _log);
        Assert.Equal(2, state.GetCurrent(0)!.completions);
        Assert.Equal(0.1f, state.GetCurrent(0)!.animationTime, 3);
    }

    [Fact]
    public void A_single_pass_completes_once_and_holds_its_last_pose()
    {
        var state = SkeletonFixture.Recording(_log);
        var entry = state.SetAnimation(0, "idle", false)!;
        // The 1.8 s run well past the 1 s animation. Time is held at 1, where the head's last key
        // is 90 degrees, and neither a second blink nor an end is raised.
        Steps(state, 0.3f, 6);
        Assert.Equal(new[] { "start idle", "event idle blink", "complete idle" }, _log);
        Assert.Equal(1f, entry.animationTime);
        var pose = new SkeletonPose(state.data);
        state.Apply(pose);
        Assert.Equal(90f, pose.Bone(state.data.FindBone("head")).rotation, 3);
    }

    [Fact]
    public void One_long_update_raises_everything_it_passes()
    {
        var state = SkeletonFixture.Recording(_log);
        state.SetAnimation(0, "walk", true);
        // One start, steps at 0, 0.25, 0.5, 0.75, 1 and 1.25, and completions at 0.5 and 1 make
        // nine entries.
        state.Update(1.3f);
        Assert.Equal(9, _log.Count);
        Assert.Equal(2, _log.Count(l => l == "complete walk"));
        Assert.Equal(6, _log.Count(l => l == "event walk step"));
    }

    [Fact]
    public void Set_replaces_the_current_entry_and_drops_its_queue()
    {
        var state = SkeletonFixture.Recording(_log);
        var first = state.SetAnimation(0, "walk", true)!;
        state.AddAnimation(0, "idle", false, 0f);
        state.SetAnimation(0, "idle", true);
        Assert.True(first.isEnded);
        Assert.Null(state.GetCurrent(0)!.next);
        // The queued "idle" was dropped before it began, so it leaves no trace; the only start of
        // "idle" belongs to the entry that replaced the walk.
        Assert.Equal(new[] { "start walk", "end walk", "start idle" }, _log);
    }

    // Add: a delay above 0 counts from the start of the entry before; 0 or less from the end of its first pass.
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(-0.25f, 0.25f)]
    public void Add_takes_over_after_the_delay_carrying_the_time_left_over(float delay, float takesOverAt)
    {
        var state = SkeletonFixture.Recording(_log);
        state.SetAnimation(0, "walk", true);
        var queued = state.AddAnimation(0, "idle", false, delay)!;
        // The stored delay is already resolved against the walk's 0.5 s: 0 becomes 0.5, -0.25
        // becomes 0.25, and 0.75 stays as given.
        Assert.Equal(takesOverAt, queued.delay, 4);
        float t = 0f;
        // Steps of 0.125 are exact in binary, so t can be compared without a tolerance. The 2 s
        // cap ends the loop if the queued entry never takes over.
        while (state.GetCurrent(0) != queued && t < 2f) { state.Update(0.125f); t += 0.125f; }
        Assert.Equal(takesOverAt, t);
        Assert.Contains("end walk", _log);
        Assert.Equal(_log.IndexOf("end walk") + 1, _log.IndexOf("start idle"));
    }

    [Fact]
    public void Add_on_an_empty_track_waits_out_its_delay_before_time_moves()
    {
        var state = SkeletonFixture.Recording(_log);
        var entry = state.AddAnimation(1, "walk", false, 0.3f)!;
        Assert.Same(entry, state.GetCurrent(1));
        state.Update(0.2f);
        Assert.Equal(0f, entry.trackTime);
        Assert.DoesNotContain("event walk step", _log);
        // The total of 0.4 s exceeds the 0.3 s delay by 0.1, which becomes the track time. The
        // step at time 0 is raised only now.
        state.Update(0.2f);
        Assert.Equal(0.1f, entry.trackTime, 4);
        Assert.Contains("event walk step", _log);
    }

    [Fact]
    public void Negative_speed_plays_back_through_the_events_in_reverse()
    {
        var state = SkeletonFixture.Recording(_log);
        var entry = state.SetAnimation(0, "idle", true)!;
        state.Update(0.7f);
        // Drops the start and the forward blink, leaving only what backward play raises.
        _log.Clear();
        state.timeScale = -1f;
        state.Update(0.4f); // 0.7 -> 0.3: passes the blink at 0.5 going back
        Assert.Equal(new[] { "event idle blink" }, _log);
        state.Update(0.4f); // 0.3 -> -0.1: going back over the start wraps to 0.9, a pass as forward play's end is
        Assert.Equal(0.9f, entry.animationTime, 3);
        Assert.Equal(new[] { "event idle blink", "complete idle" }, _log);
        state.Update(1f); // -0.1 -> -1.1: the blink at -0.5, then the next wrap at -1
        Assert.Equal(new[] { "event idle blink", "complete idle", "event idle blink", "complete idle" }, _log);
    }

    [Fact]
    public void A_single_pass_played_backwards_completes_at_its_start()
    {
        var state = SkeletonFixture.Recording(_log);
        var entry = state.SetAnimation(0, "idle", false)!;
        // Moving the time directly raises nothing. At speed -2 the first update goes from 1 to
        // 0.4, past the blink, and the second would reach -0.2 but is held at 0 and completes.
        entry.trackTime = 1f;
        entry.timeScale = -2f;
        state.Update(0.3f);
        state.Update(0.3f);
        Assert.Equal(new[] { "start idle", "event idle blink", "complete idle" }, _log);
        Assert.Equal(0f, entry.animationTime);
    }

    [Fact]
    public void A_completion_handler_that_sets_another_animation_stops_the_walk_of_the_old_one()
    {
        var state = SkeletonFixture.Recording(_log);
        // This handler is added after the recording one, so "complete walk" is logged before the
        // replacement raises "end walk".
        state.Complete += e => { if (e.animation.name == "walk") state.SetAnimation(0, "idle", true); };
        state.SetAnimation(0, "walk", true);
        state.Update(0.9f); // would pass a second "step" at 0.5 and 0.75 if the walk went on
        Assert.Equal(new[] { "start walk", "event walk step", "event walk step", "complete walk", "end walk", "start idle" }, _log);
        Assert.Equal("idle", state.GetCurrent(0)!.animation.name);
    }

    [Fact]
    public void Event_values_come_from_the_animation_or_else_the_named_event()
    {
        var data = SkeletonFixture.Data();
        var walk = data.FindAnimation("walk")!;
        // The fixture lists the event at 0.25 first, so this order shows that events are sorted by
        // time on reading.
        Assert.Equal(new[] { 0f, 0.25f }, walk.events.Select(e => e.time));
        // The event at 0 has no values of its own and takes "left" and 7 from the named event. The
        // one at 0.25 overrides only the string.
        Assert.Equal(("left", 7), (walk.events[0].stringValue, walk.events[0].intValue));
        Assert.Equal(("right", 7), (walk.events[1].stringValue, walk.events[1].intValue));
        Assert.Null(data.FindAnimation("run"));
        Assert.Null(walk.FindEvent("blink"));
    }

    [Fact]
    public void Unknown_animations_and_tracks_are_refused_with_a_warning()
    {
        var state = SkeletonFixture.Recording(_log);
        Assert.Null(state.SetAnimation(0, "run", true));
        Assert.Null(state.AddAnimation(-1, "walk", true, 0));
        // Tracks run from 0 to MaxTracks - 1, so MaxTracks itself is already out of range.
        Assert.Null(state.SetAnimation(SkeletonAnimationState.MaxTracks, "walk", true));
        Assert.True(LoggedWarning("no animation 'run'"));
        Assert.True(LoggedWarning("track -1 is out of range"));
        Assert.Empty(_log);
    }

    [Fact]
    public void Higher_tracks_pose_over_lower_ones_by_their_alpha()
    {
        var state = new SkeletonAnimationState(SkeletonFixture.Data());
        state.SetAnimation(0, "idle", true);
        var top = state.AddAnimation(1, "walk", true, 0)!;
        state.Update(0.25f);
        var pose = new SkeletonPose(state.data);
        state.Apply(pose);
        int body = state.data.FindBone("body"), head = state.data.FindBone("head");
        // A quarter of the way to 90 degrees is 22.5, and half of the walk's 2 units is 1. The
        // tracks move different bones, so both show in full.
        Assert.Equal(22.5f, pose.Bone(head).rotation, 3);
        Assert.Equal(1f, pose.Bone(body).x, 3);
        top.alpha = 0.5f;
        // The same pose is reused, and the result is 0.5 rather than a mix with the 1 left from
        // before, so Apply does not build on the pose's earlier contents.
        state.Apply(pose);
        Assert.Equal(0.5f, pose.Bone(body).x, 3);
        // The head hangs 2 above the body, whose origin is 1 above the root.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 3f), pose.WorldPosition(head));
    }
}
