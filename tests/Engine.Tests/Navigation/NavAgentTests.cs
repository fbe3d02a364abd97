/*
 * Drives NavAgent through whole engine frames and checks where agents end up, when they plan and
 * how they push each other apart. Most tests lay a walled grid as NavWorld.active, make agents
 * with the Agent helper, set a destination and then call Frame, which is where planning and moving
 * happen. The grid must be active before frames run, and the active grid and the agent count are
 * static state that the reset test sees emptied. The spatial hash test calls NavWorld.Step itself
 * and compares it with a sum over pairs.
 */
using System.Numerics;
using Engine.Core;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavAgentTests : EngineTest
{
    static GridGraph WalledGrid()
    {
        // 20 x 20 cells of 1 unit, a wall across z = 10 from x = 0 to x = 15: the way round is at the right.
        var g = new GridGraph(new Vector3(10, 0, 10), 20, 20);
        // Areas are left alone while cells change and worked out once after the loop; until
        // RefreshAreas runs they would not match the new wall.
        for (int x = 0; x < 16; x++) g.SetWalkable(x, 10, false, refreshAreas: false);
        g.RefreshAreas();
        NavWorld.active = new NavInstance(g);
        return g;
    }

    static NavAgent Agent(Vector3 at, float speed = 2f, bool avoid = false, string name = "agent")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        if (avoid) go.AddComponent<NavAvoidance>();
        var agent = go.AddComponent<NavAgent>()!;
        agent.maxSpeed = speed;
        // With automatic planning off, a test that counts reports sees only the plan its own
        // destination asked for.
        agent.autoRepath.mode = RepathMode.Never;
        return agent;
    }

    [Fact]
    public void An_agent_walks_round_a_wall_at_its_speed_and_arrives()
    {
        var g = WalledGrid();
        var agent = Agent(new Vector3(2.5f, 0.3f, 2.5f));
        var reports = new List<Vector3[]>();
        agent.onPathComplete = corners => reports.Add(corners.ToArray());
        agent.destination = new Vector3(2.5f, 0, 17.5f);
        // Setting a destination only asks for a path; the search is not done until a frame runs.
        Assert.True(agent.pathPending);
        Assert.False(agent.reachedDestination);

        Frame(0.1f);
        Assert.False(agent.pathPending);
        Assert.Single(reports);
        // The path starts at the agent's own place, with its height of 0.3 and not the grid's 0.
        Assert.Equal(new Vector3(2.5f, 0.3f, 2.5f), reports[0][0]);
        // The open cells of the wall's row begin at x = 16, so a path that really goes round has a
        // corner at or beyond it.
        Assert.Contains(reports[0], c => c.X >= 16f);

        var last = agent.position;
        // 300 steps of up to 0.2 units allow 60 units, well over the roughly 32 of the way round,
        // so the cap only ends a run that is stuck.
        for (int i = 0; i < 300 && !agent.reachedDestination; i++)
        {
            Frame(0.1f);
            var p = agent.position;
            // Speed 2 for 0.1 s allows 0.2 units; the small extra is for float rounding. The
            // straight distance is at most the distance walked, so turning a corner within a step
            // passes too.
            Assert.True(Vector3.Distance(last, p) <= 2f * 0.1f + 1e-4f, $"moved {Vector3.Distance(last, p)} in one step");
            Assert.True(g.GetNearest(p, false).node!.Value.walkable, $"stood on a blocked node at {p}");
            Assert.Equal(0.3f, p.Y);
            last = p;
        }
        Assert.True(agent.reachedDestination);
        // Arrival is the end distance; the last corner itself comes a step or so later.
        Frame(0.1f);
        Assert.True(agent.reachedEndOfPath);
        // X and z come from the destination while y stays 0.3, although the destination was given
        // with y 0.
        Assert.Equal(new Vector3(2.5f, 0.3f, 17.5f), agent.position);
        Assert.Single(reports);
    }

    [Fact]
    public void A_failed_search_reports_nothing_and_leaves_the_agent_standing()
    {
        var g = WalledGrid();
        // Close the way round: the far side is another area.
        for (int x = 16; x < 20; x++) g.SetWalkable(x, 10, false, refreshAreas: false);
        // With x = 16 to 19 shut as well, row 10 is blocked from edge to edge, and this call
        // splits the grid into two areas that no path joins.
        g.RefreshAreas();
        var agent = Agent(new Vector3(2.5f, 0, 2.5f));
        int reports = 0;
        agent.onPathComplete = _ => reports++;
        agent.destination = new Vector3(2.5f, 0, 17.5f);
        for (int i = 0; i < 5; i++) Frame(0.1f);
        // The callback means success only: code that waits for it hears nothing after a failed
        // search and has to look at hasPath.
        Assert.Equal(0, reports);
        Assert.False(agent.hasPath);
        Assert.False(agent.reachedDestination);
        Assert.Equal(new Vector3(2.5f, 0, 2.5f), agent.position);
    }

    [Theory]
    [InlineData(true, false)]   // stopped
    [InlineData(false, true)]   // may not move itself
    public void A_stopped_agent_or_one_that_may_not_move_stays_put(bool stopped, bool cannotMove)
    {
        WalledGrid();
        var agent = Agent(new Vector3(2.5f, 0, 2.5f));
        agent.destination = new Vector3(8.5f, 0, 2.5f);
        agent.isStopped = stopped;
        agent.canMove = !cannotMove;
        for (int i = 0; i < 10; i++) Frame(0.1f);
        Assert.Equal(new Vector3(2.5f, 0, 2.5f), agent.position);
        // Holding an agent back stops its movement, not its planning, so the path is ready when it
        // is released.
        Assert.True(agent.hasPath);
        agent.isStopped = false;
        agent.canMove = true;
        Frame(0.1f);
        // One frame after release it has gone 2 x 0.1 = 0.2 units from 2.5, with none of the ten
        // held frames made up.
        Assert.Equal(2.7f, agent.position.X, 4);
    }

    [Theory]
    [InlineData(RepathMode.Never, 1f, 1)]
    [InlineData(RepathMode.EveryNSeconds, 1f, 4)]
    [InlineData(RepathMode.EveryNSeconds, 0.5f, 7)]
    public void The_agent_plans_again_by_its_policy(RepathMode mode, float period, int expectedPlans)
    {
        WalledGrid();
        // At speed 0.5 the agent covers about 1.5 units in the run, so it is still under way and
        // arrival cannot cut the planning short.
        var agent = Agent(new Vector3(2.5f, 0, 2.5f), speed: 0.5f);
        agent.autoRepath.mode = mode;
        agent.autoRepath.period = period;
        int plans = 0;
        agent.onPathComplete = _ => plans++;
        agent.destination = new Vector3(2.5f, 0, 17.5f);
        // 3.05 seconds in frames of 0.05 s: the first plan in the first frame, then one per period.
        for (int i = 0; i < 61; i++) Frame(0.05f);
        Assert.Equal(expectedPlans, plans);
    }

    [Fact]
    public void Avoiding_agents_part_and_agents_without_avoidance_pass_through_each_other()
    {
        WalledGrid();
        // The two agents share one point, where the line between them has no direction, so they
        // part only if the step picks one for them. None of the four has a destination, so any
        // movement comes from avoidance.
        var a = Agent(new Vector3(5.5f, 0, 5.5f), avoid: true, name: "a");
        var b = Agent(new Vector3(5.5f, 0, 5.5f), avoid: true, name: "b");
        var c = Agent(new Vector3(12.5f, 0, 5.5f), name: "c");
        var d = Agent(new Vector3(12.5f, 0, 5.5f), name: "d");
        for (int i = 0; i < 20; i++) Frame(0.1f);
        Assert.True(Vector3.Distance(a.position, b.position) >= 0.99f, $"{a.position} {b.position}");
        Assert.Equal(c.position, d.position);

        // Switching avoidance off on one of them: they no longer push each other.
        b.GetComponent<NavAvoidance>()!.enabled = false;
        // Back on one spot with one side switched off, both must stay: a push needs avoidance
        // enabled on both agents.
        b.transform.position = a.position;
        for (int i = 0; i < 5; i++) Frame(0.1f);
        Assert.Equal(a.position, b.position);
    }

    [Fact]
    public void The_spatial_hash_finds_the_same_neighbours_as_every_pair()
    {
        // Big open grid; agents scattered densely so many pairs overlap across hash cells.
        NavWorld.active = new NavInstance(new GridGraph(new Vector3(0, 0, 0), 80, 80));
        // The fixed seed repeats the same crowd on each run, so a failure can be reproduced.
        var rng = new Random(11);
        var agents = new List<NavAgent>();
        for (int i = 0; i < 150; i++)
        {
            // Speed 1000 allows 100 units in the 0.1 s step, far more than any push here, so a
            // speed limit could not trim the result.
            var agent = Agent(new Vector3((float)rng.NextDouble() * 12 - 6, 0, (float)rng.NextDouble() * 12 - 6), speed: 1000f, avoid: true);
            agent.GetComponent<NavAvoidance>()!.radius = 0.3f + (float)rng.NextDouble() * 0.4f;
            agents.Add(agent);
        }
        // Places are copied before the step because the expected pushes are all taken from where
        // agents stood at its start, not from neighbours already moved.
        var before = agents.Select(a => a.position).ToArray();
        var radii = agents.Select(a => a.GetComponent<NavAvoidance>()!.radius).ToArray();
        NavWorld.Step(0.1f);
        for (int i = 0; i < agents.Count; i++)
        {
            var push = Vector2.Zero;
            for (int j = 0; j < agents.Count; j++)
            {
                if (i == j) continue;
                var away = new Vector2(before[i].X - before[j].X, before[i].Z - before[j].Z);
                float reach = radii[i] + radii[j];
                if (away.Length() >= reach) continue;
                // Each of a pair takes half the overlap: radii of 0.5 and 0.5 at a distance of 0.6
                // overlap by 0.4, so each moves 0.2 away. Pushes from several neighbours add up.
                push += Vector2.Normalize(away) * ((reach - away.Length()) * 0.5f);
            }
            var moved = agents[i].position - before[i];
            Assert.Equal(push.X, moved.X, 3);
            // The flat vector's Y holds world z, hence the crossed names.
            Assert.Equal(push.Y, moved.Z, 3);
        }
    }

    [Fact]
    public void A_path_callback_that_destroys_another_agent_mid_step_leaves_the_step_sound()
    {
        WalledGrid();
        var a = Agent(new Vector3(2.5f, 0, 2.5f), avoid: true, name: "a");
        var b = Agent(new Vector3(3f, 0, 2.5f), avoid: true, name: "b");
        // The callback runs inside the step, so b goes away while the world is still working
        // through its agents.
        a.onPathComplete = _ => EngineObject.DestroyImmediate(b.gameObject);
        a.destination = new Vector3(8.5f, 0, 2.5f);
        b.destination = new Vector3(8.5f, 0, 3.5f);
        Frame(0.1f);
        Frame(0.1f);
        Assert.Equal(1, NavWorld.agentCount);
        Assert.True(a.position.X > 2.5f);
        // An error that was caught and logged would leave the count and position right, so the log
        // is checked as well.
        Assert.DoesNotContain(Logged.Entries, e => e.Level >= Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void The_engine_reset_forgets_the_set_up_and_agents_and_agents_step_again_afterwards()
    {
        WalledGrid();
        Agent(new Vector3(2.5f, 0, 2.5f)).destination = new Vector3(8.5f, 0, 2.5f);
        Frame(0.1f);
        // The reset drops the grid and the agents together, so the second half has to build both
        // anew. The agent's full 0.2 unit step in one frame then shows that stepping still works.
        Engine.Loop.EngineRuntime.Reset(Clock);
        Assert.Null(NavWorld.active);
        Assert.Equal(0, NavWorld.agentCount);

        WalledGrid();
        var agent = Agent(new Vector3(2.5f, 0, 2.5f));
        agent.destination = new Vector3(8.5f, 0, 2.5f);
        Frame(0.1f);
        Assert.Equal(2.7f, agent.position.X, 4);
    }
}
