/*
 * Tests AIController, which steers a NavAgent and a NavAvoidance on the same object, through the
 * Lua global ai and by reading its C# fields. Arrival tests let the agent walk by itself, while
 * the stuck tests stop it, place it by hand and let the wrapper measure how far it came in each
 * second. That distance drives m_freezeCount and the switching of avoidance. The remaining tests
 * cover path callbacks, repath modes, setters, the text history and destroyed components.
 */
using System.Numerics;
using Client.Tests.Binding;
using Engine.Core;
using Engine.Navigation;
using ScriptApi;

namespace Client.Tests.World;

/// <summary>
/// The agent wrapper over a real agent on an open 40 x 40 grid centred on the origin. For the stuck samples the
/// agent may not move itself, so the test places it before each one-second sample (four frames of 0.25 s).
/// </summary>
public sealed class AIControllerTests : LuaWorldTest
{
    readonly AIController _ai;
    readonly NavAgent _agent;
    readonly NavAvoidance _avoidance;

    public AIControllerTests()
    {
        NavWorld.active = new NavInstance(new GridGraph(Vector3.Zero, 40, 40));
        var go = new GameObject("customer", typeof(NavAgent), typeof(NavAvoidance), typeof(AIController));
        _ai = go.GetComponent<AIController>()!;
        _agent = go.GetComponent<NavAgent>()!;
        _avoidance = go.GetComponent<NavAvoidance>()!;
        Set("ai", _ai);
        // Runs in the constructor, so every test starts from an initialised wrapper that has no
        // destination yet.
        Run("ai:initComponent()");
    }

    /// <summary>
    /// Takes a place, not a step: the distance measured is the difference from the place before.
    /// Going from 0.3 to 0.9 is thus a sample of 0.6.
    /// </summary>
    void Sample(float x)
    {
        _agent.transform.position = new Vector3(x, 0, 0);
        for (int i = 0; i < 4; i++) Frame(0.25f);
    }

    void StartStuckWalk(Vector3 goal)
    {
        // The agent must not walk by itself, or its own motion would be added to the places set by
        // Sample.
        _agent.canMove = false;
        Set("goal", goal);
        Run("ai:setAIDestination(goal)");
        // The first frame runs the search; sampling starts once no search is pending.
        Frame(0.25f);
    }

    [Fact]
    public void The_component_starts_disabled_and_a_destination_enables_it()
    {
        Assert.False(_ai.enabled);
        Assert.True(_agent.enabled);
        Assert.Equal(100f, _agent.autoRepath.maximumPeriod);
        StartStuckWalk(new Vector3(15, 0, 0));
        Assert.True(_ai.enabled);
        Assert.True(_ai.m_moving);
        Assert.Equal(new Vector3(15, 0, 0), _agent.destination);
    }

    [Fact]
    public void Two_slow_samples_since_the_last_free_one_switch_avoidance_off()
    {
        StartStuckWalk(new Vector3(15, 0, 0));
        // Samples of 0.3, 0.6 and 0.2 units: the count goes 1, 1, 2 (and back to 0) with avoidance going off at the third.
        var expected = new (float x, int count, bool avoiding)[] { (0.3f, 1, true), (0.9f, 1, true), (1.1f, 0, false) };
        // The 0.6 step is neither slow nor free: it does not raise the count, but it does not
        // clear it either. The 0.2 step after it is therefore the second slow one, which switches
        // avoidance off and starts the count again at 0.
        foreach (var (x, count, avoiding) in expected)
        {
            Sample(x);
            Assert.Equal(count, _ai.m_freezeCount);
            Assert.Equal(avoiding, _avoidance.enabled);
        }
        Assert.Equal(0.2f, _ai.testDistance, 4);

        // Free movement (1 unit or more) far from the goal switches it on again.
        Sample(2.2f);
        // The step from 1.1 to 2.2 is 1.1 units, and the goal at 15 is still 12.8 away, so both
        // conditions for restoring avoidance hold.
        Assert.True(_avoidance.enabled);
        Assert.Equal(0, _ai.m_freezeCount);
    }

    [Theory]
    [InlineData(8.6f, false)]   // 1.4 from the goal: within the 1.5 where avoidance stays off
    [InlineData(8.4f, true)]    // 1.6 from the goal: free movement restores it
    public void A_free_sample_resets_the_count_but_restores_avoidance_only_away_from_the_goal(float to, bool avoiding)
    {
        StartStuckWalk(new Vector3(10, 0, 0));
        // Starting 1.2 units short makes the last step a free one in both rows, for example 7.4 to
        // 8.6. Repeating the same x before that gives steps of 0, which count as slow.
        float from = to - 1.2f;
        // A free sample, two slow ones (avoidance off), one more slow one (count 1).
        foreach (float x in new[] { from, from, from, from }) Sample(x);
        Assert.Equal(1, _ai.m_freezeCount);
        Assert.False(_avoidance.enabled);
        Sample(to);
        // The count is cleared in both rows; only the return of avoidance depends on the distance
        // to the goal.
        Assert.Equal(0, _ai.m_freezeCount);
        Assert.Equal(1.2f, _ai.testDistance, 4);
        Assert.Equal(avoiding, _avoidance.enabled);
    }

    [Fact]
    public void Arrival_calls_back_once_restores_avoidance_and_stops_the_step()
    {
        Run("""
            arrived = 0
            corners = {}
            ai:getPathCorners(function(list) corners[#corners + 1] = #list end)
            ai:setSpeed(4)
            ai:setAIDestination(Vector3(3, 0, 0), function() arrived = arrived + 1 end)
            """);
        // Switched off by hand, so that finding it on after the walk can only be the work of the
        // arrival.
        _avoidance.enabled = false;
        // 60 frames make 3 s, while 3 units at speed 4 need roughly 0.75 s. The frames left over
        // would reveal a second callback.
        for (int i = 0; i < 60; i++) Frame(0.05f);
        Assert.Equal(1.0, Run("return arrived"));
        Assert.False(_ai.m_moving);
        Assert.True(_avoidance.enabled);
        Assert.True((double)Run("return #corners")! >= 1);
        // The callback receives the list of corners, and a path that was found has at least a
        // start and an end.
        Assert.True((double)Run("return corners[1]")! >= 2);
        Assert.Equal(3f, _agent.position.X, 1);

        // A new destination without a callback drops the old one.
        Run("ai:setAIDestination(Vector3(-3, 0, 0))");
        for (int i = 0; i < 60; i++) Frame(0.05f);
        Assert.Equal(1.0, Run("return arrived"));
        Assert.Null(_ai.m_moveToDestCallBack);
    }

    [Fact]
    public void The_path_corners_callback_is_not_called_after_a_failed_search()
    {
        var grid = (GridGraph)NavWorld.active!.graphs[0];
        // Closes a whole column between the agent at the origin and the goal at x 10, so that the
        // search must fail. Each call skips the area refresh, which makes the single RefreshAreas
        // after the loop necessary.
        for (int z = 0; z < 40; z++) grid.SetWalkable(25, z, false, refreshAreas: false);
        grid.RefreshAreas();
        Run("""
            calls = 0
            ai:getPathCorners(function() calls = calls + 1 end)
            ai:setAIDestination(Vector3(10, 0, 0))
            """);
        Frame(0.05f);
        Assert.Equal(0.0, Run("return calls"));
        Assert.False(_agent.hasPath);
    }

    [Theory]
    [InlineData(1, RepathMode.EveryNSeconds)]
    [InlineData(0, RepathMode.Dynamic)]
    [InlineData(2, RepathMode.Dynamic)]
    public void Recalculate_mode_1_is_every_second_and_any_other_is_dynamic(int mode, RepathMode expected)
    {
        // 7 is a marker: mode 1 must overwrite it with 1 second, and the other modes must leave it
        // alone.
        _agent.autoRepath.period = 7f;
        Run("ai:setAutoRepathInterval(30)");
        Run($"ai:changeRecalculatePathMode({mode})");
        Assert.Equal(expected, _agent.autoRepath.mode);
        Assert.Equal(mode == 1 ? 1f : 7f, _agent.autoRepath.period);
        // setAutoRepathInterval writes the maximum period, which a later change of mode must not
        // disturb.
        Assert.Equal(30f, _agent.autoRepath.maximumPeriod);
    }

    [Fact]
    public void The_setters_reach_the_agent()
    {
        Run("ai:setSpeed(3.5); ai:setCanMove(false); ai:setIsStopMove(true)");
        Assert.Equal(3.5f, _agent.maxSpeed);
        Assert.False(_agent.canMove);
        Assert.True(_agent.isStopped);
        // Switches off the agent component itself, whereas the setters above change only its speed
        // and its movement flags.
        Run("ai:setAIPathEnable(false)");
        Assert.False(_agent.enabled);
        Run("ai:setIndex(4); ai:setPosIndex(5); ai:setInteractPosIndex(6); ai:setDisableRvoDistance(2.5)");
        Assert.Equal("4 5 6 2.5", Run("return ai.index .. ' ' .. ai:getPosIndex() .. ' ' .. ai:getInteractPosIndex() .. ' ' .. 2.5"));
        Assert.Equal(2.5f, _ai.m_disableRvoDistance);
    }

    [Theory]
    [InlineData(14, 5, 9, "02:05:09  go\n")]
    [InlineData(0, 30, 0, "12:30:00  go\n")]
    [InlineData(9, 0, 59, "09:00:59  go\n")]
    public void History_lines_carry_the_twelve_hour_time_without_a_marker(int hour, int minute, int second, string line)
    {
        // The time is passed in, so the whole line can be compared. addHistory is given only the
        // text, so just the end of its line is checked below.
        _ai.AddHistoryAt("go", new DateTime(2026, 3, 1, hour, minute, second, DateTimeKind.Local));
        Assert.Equal(line, _ai.history);
        Run("ai:addHistory('next')");
        Assert.EndsWith("  next\n", (string)Run("return ai.history")!);
    }

    [Fact]
    public void History_keeps_its_latest_lines_and_their_text()
    {
        var at = new DateTime(2026, 3, 1, 14, 5, 9, DateTimeKind.Local);
        // Adds 50 lines more than the limit, so steps 0 to 49 drop out and step 50 becomes the
        // oldest line kept.
        for (int i = 0; i < AIController.HistoryLineLimit + 50; i++) _ai.AddHistoryAt("step " + i, at);
        var lines = _ai.history.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(AIController.HistoryLineLimit, lines.Length);
        Assert.Equal("02:05:09  step 50", lines[0]);
        Assert.Equal("02:05:09  step " + (AIController.HistoryLineLimit + 49), lines[^1]);

        // Assigning history from Lua must also discard the lines kept so far: the next entry
        // follows the new text, not the old lines.
        Run("ai.history = 'reset\\n'");
        _ai.AddHistoryAt("go", at);
        Assert.Equal("reset\n02:05:09  go\n", _ai.history);
    }

    [Fact]
    public void A_destroyed_agent_or_avoidance_is_skipped_and_logged()
    {
        StartStuckWalk(new Vector3(15, 0, 0));
        EngineObject.DestroyImmediate(_avoidance);
        // Moves only 0.1 units, a slow sample, so the wrapper has to get through its stuck check
        // without the avoidance.
        Sample(0.1f);
        Assert.Contains(Logged.Entries, e => e.Message.Contains("avoidance of customer is destroyed"));

        EngineObject.DestroyImmediate(_agent);
        Run("ai:setSpeed(2); ai:setCanMove(true)");
        Frame(0.25f);
        // Two setter calls and a frame all come after the agent's destruction, yet exactly one
        // entry may report it.
        Assert.Single(Logged.Entries, e => e.Message.Contains("the agent is destroyed"));
        Assert.Empty(Errors);
    }
}
