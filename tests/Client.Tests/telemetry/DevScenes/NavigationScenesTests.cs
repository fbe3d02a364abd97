/*
 * Exercises PathFindingTest, NavMeshTest and NavMeshDemo against a real NavInstance that the
 * constructor makes active, so the components reach the grid through the static NavWorld.active.
 * Obstacles are BoxColliders built by Wall, and they count only once the graph has been scanned or
 * updated. The tests build their objects, move time on with Frame where the component works per
 * frame, then read its public state and the log entries. Setting NavWorld.active to null within a
 * test stands for a scene without path-finding.
 */
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Client.Tests.App;

namespace Client.Tests.Telemetry.DevScenes;

/// <summary>The path-finding check, the graph-update flush and the back-and-forth agent, on a real 20 x 20 grid centred on the origin.</summary>
public sealed class NavigationScenesTests : AppWorldTest
{
    readonly NavInstance _nav = new(new GridGraph(Vector3.Zero, 20, 20));

    public NavigationScenesTests() => NavWorld.active = _nav;

    /// <summary>
    /// Makes one box on either side of the gap, 2 wide in x. A gap of 6 to 9 gives a box from -11
    /// to 6 (centre -2.5, depth 17) and one from 9 to 11 (centre 10, depth 2); equal bounds such as
    /// 0 and 0 leave no opening.
    /// </summary>
    static GameObject Wall(float gapFrom, float gapTo)
    {
        // A wall along x = 0 over the whole depth, but for the open stretch [gapFrom, gapTo] of z.
        var wall = new GameObject("wall");
        foreach (var (from, to) in new[] { (-11f, gapFrom), (gapTo, 11f) })
        {
            // A side without length gets no box, so a gap that starts at -11 leaves only the far
            // box.
            if (to <= from) continue;
            var box = wall.AddComponent<BoxCollider>()!;
            box.center = new Vector3(0, 1, (from + to) / 2);
            box.size = new Vector3(2, 2, to - from);
        }
        return wall;
    }

    /// <summary>
    /// The points lie at x = -5 and x = 5, so a path between them has to cross the wall's line at x
    /// = 0.
    /// </summary>
    PathFindingTest Check()
    {
        var test = new GameObject("PathFindingTest").AddComponent<PathFindingTest>()!;
        test.point1 = new GameObject("p1");
        test.point1.transform.position = new Vector3(-5, 0, 0);
        test.point2 = new GameObject("p2");
        test.point2.transform.position = new Vector3(5, 0, 0);
        return test;
    }

    int Said(string line) => Logged.Entries.Count(e => e.Message == line);

    [Theory]
    [InlineData(false, 0f, 0f, true)]   // open ground
    [InlineData(true, 0f, 0f, false)]   // a closed wall between the points
    [InlineData(true, 6f, 9f, true)]    // a wall with a gap to go round by
    public void The_check_says_whether_the_points_are_connected(bool walled, float gapFrom, float gapTo, bool found)
    {
        if (walled) Wall(gapFrom, gapTo);
        var test = Check();
        Frame();
        Assert.Equal(found, test.lastFound);
        Assert.Equal(1, Said(found ? "find!" : "no!"));
        // Two nodes are tagged whatever the verdict, and both must be walkable, so neither may lie
        // inside the wall.
        Assert.Equal(2, test.tags.Count);
        Assert.All(test.tags, t => Assert.Equal(PathFindingTest.Tag, t.Value));
        Assert.All(test.tags.Keys, n => Assert.True(n.walkable));
    }

    [Fact]
    public void The_check_rescans_every_frame_and_waits_quietly_for_a_set_up()
    {
        var test = Check();
        Frame();
        Assert.True(test.lastFound);
        // A wall built after the first scan counts from the next frame, with no graph update asked for.
        var wall = Wall(0f, 0f);
        Frame();
        Assert.False(test.lastFound);
        // Two frames follow, because the destroyed wall may still be there for the first frame's
        // scan; only the verdict of the second is checked.
        EngineObject.Destroy(wall);
        Frame();
        Frame();
        Assert.True(test.lastFound);

        NavWorld.active = null;
        for (int i = 0; i < 3; i++) Frame();
        Assert.Single(Logged.Entries, e => e.Message.Contains("no path-finding set-up is active"));
        // Four frames ran with a set-up and gave one verdict each; the three without one add no
        // verdict and share a single message.
        Assert.Equal(4, Said("find!") + Said("no!"));
    }

    [Fact]
    public void The_flush_applies_queued_graph_updates_at_once()
    {
        Wall(0f, 0f);
        _nav.Scan();
        var nearWall = new Vector3(0, 0, 3);
        // With walkableOnly false the query returns the blocked node itself instead of the nearest
        // open one, which would hide the wall.
        Assert.False(_nav.GetNearest(nearWall, walkableOnly: false).node!.Value.walkable);
        foreach (var box in WallBoxes()) box.enabled = false;
        // Disabling the boxes does not touch the scanned graph, and this call only queues the
        // area, hence the pending count of 1.
        _nav.UpdateGraphs(new Bounds(nearWall, new Vector3(1, 1, 1)));
        Assert.Equal(1, _nav.pendingUpdateCount);

        new GameObject("NavMeshTest").AddComponent<NavMeshTest>()!.test();
        Assert.Equal(0, _nav.pendingUpdateCount);
        Assert.True(_nav.GetNearest(nearWall, walkableOnly: false).node!.Value.walkable);

        // Without an active set-up the call must simply return; an exception would fail the test.
        NavWorld.active = null;
        new GameObject("idle").AddComponent<NavMeshTest>()!.test();
    }

    static IEnumerable<BoxCollider> WallBoxes() => GameObject.Find("wall")!.GetComponents<BoxCollider>();

    [Fact]
    public void The_demo_agent_switches_between_its_two_points_every_five_seconds()
    {
        var hall = new GameObject("Hall");
        var cameraObject = new GameObject("Camera");
        cameraObject.transform.SetParent(hall.transform);
        var camera = cameraObject.AddComponent<Camera>()!;
        // The agent is on the object before the demo is added, while the camera sits under another
        // root, so the demo has to look beyond its own object for it.
        var go = new GameObject("walker", typeof(NavAgent));
        var demo = go.AddComponent<NavMeshDemo>()!;
        var agent = go.GetComponent<NavAgent>()!;
        Frame(0.25f);
        Assert.Same(agent, demo.agent);
        Assert.Same(camera, demo.camera);
        Assert.Equal(demo.pos[0], agent.destination);
        Assert.Equal(new Vector3(-3.8f, 0.7f, -8.4f), demo.pos[1]);

        // Quarter-second frames: the first frame's time counts, so 5 s are reached on the 20th frame, then every 20.
        var switches = new List<(int frame, int count, Vector3 goal)>();
        for (int frame = 2; frame <= 60; frame++)
        {
            // testCount is the index in pos of the current goal and runs 0, 1, 0, 1, so a change
            // in it marks a switch. The loop starts at 2 because one frame has already run.
            int before = demo.testCount;
            Frame(0.25f);
            if (demo.testCount != before) switches.Add((frame, demo.testCount, agent.destination));
        }
        Assert.Equal(new[] { (20, 1, demo.pos[1]), (40, 0, demo.pos[0]), (60, 1, demo.pos[1]) }, switches);
        Assert.InRange(demo.elapseTime, 0f, 5f);
        Assert.True(agent.transform.position != Vector3.Zero, "the agent never moved");
    }

    [Fact]
    public void The_demo_without_an_agent_says_so_and_keeps_counting()
    {
        var demo = new GameObject("lonely").AddComponent<NavMeshDemo>()!;
        // 24 frames of 0.25 s make 6 s, past the switch at 5 s and short of the next at 10 s, so
        // the count stands at 1.
        for (int i = 0; i < 24; i++) Frame(0.25f);
        Assert.Null(demo.agent);
        Assert.Null(demo.camera);
        Assert.Equal(1, demo.testCount);
        Assert.Single(Logged.Entries, e => e.Message.Contains("'lonely' has no navigation agent"));
    }
}
