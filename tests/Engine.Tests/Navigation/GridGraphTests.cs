using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;

namespace Engine.Tests.Navigation;

public class GridGraphTests : EngineTest
{
    // An 8-way path is at most this much longer than the straight any-angle one (the octile detour).
    static readonly double OctileSlack = Math.Sqrt(4 - 2 * Math.Sqrt(2));

    static GridGraph RandomGrid(int seed, int w, int d, double density)
    {
        var g = new GridGraph(new Vector3(w * 0.25f, 0, d * 0.25f), w, d, 0.5f);
        var rng = new Random(seed);
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
                if (rng.NextDouble() < density) g.SetWalkable(x, z, false, refreshAreas: false);
        g.RefreshAreas();
        return g;
    }

    static float Length(List<Vector3> corners)
    {
        float sum = 0;
        for (int i = 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    [Theory]
    [InlineData(1, 0.15)]
    [InlineData(2, 0.3)]
    [InlineData(3, 0.4)]
    [InlineData(4, 0.25)]
    public void Paths_match_a_brute_force_reference_on_random_grids(int seed, double density)
    {
        var g = RandomGrid(seed, 24, 17, density);
        var rng = new Random(seed * 7919);
        var corners = new List<Vector3>();
        int found = 0, refused = 0;
        for (int trial = 0; trial < 60; trial++)
        {
            var a = (rng.Next(g.width), rng.Next(g.depth));
            var b = (rng.Next(g.width), rng.Next(g.depth));
            if (!g.IsWalkable(a.Item1, a.Item2) || !g.IsWalkable(b.Item1, b.Item2)) continue;
            bool reachable = GridReference.Reachable(g, a, b);
            double reference = GridReference.Dijkstra(g, a, b);
            Assert.Equal(reachable, reference >= 0);

            var pa = g.NodePosition(g.Index(a.Item1, a.Item2));
            var pb = g.NodePosition(g.Index(b.Item1, b.Item2));
            var na = g.GetNearest(pa, true).node!.Value;
            var nb = g.GetNearest(pb, true).node!.Value;
            Assert.Equal(reachable, NavInstance.IsPathPossible(na, nb));
            Assert.Equal(reachable, g.FindPath(pa, pb, corners));
            float nodeLength = g.ShortestNodePathLength(na.index, nb.index);
            if (!reachable)
            {
                Assert.Empty(corners);
                Assert.Equal(-1f, nodeLength);
                refused++;
                continue;
            }
            found++;
            // The node path is a shortest eight-way one; string pulling only shortens it, and never below the
            // any-angle bound, nor through a blocked cell.
            Assert.Equal(reference, nodeLength, 3);
            float pulled = Length(corners);
            Assert.InRange(pulled, reference / OctileSlack - 1e-3, reference + 1e-3);
            Assert.Equal(pa, corners[0]);
            Assert.Equal(pb, corners[^1]);
            for (int i = 1; i < corners.Count; i++)
                AssertOnOpenCells(g, corners[i - 1], corners[i], $"segment {i} of seed {seed} trial {trial}");
        }
        Assert.True(found > 0 && (density < 0.3 || refused > 0), $"found {found}, refused {refused}");
    }

    // Walks the segment in small steps, independently of the graph's own line test: every point must lie in the
    // closed square of an open cell, and a point on a cell corner needs all four cells round it open or it cuts it.
    static void AssertOnOpenCells(GridGraph g, Vector3 a, Vector3 b, string what)
    {
        var o = g.origin;
        int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / g.nodeSize * 200));
        for (int s = 0; s <= steps; s++)
        {
            var p = Vector3.Lerp(a, b, s / (float)steps);
            double gx = (p.X - o.X) / g.nodeSize, gz = (p.Z - o.Z) / g.nodeSize;
            const double Edge = 1e-4;
            var xs = Near(gx, Edge).ToArray();
            var zs = Near(gz, Edge).ToArray();
            bool open = xs.Length == 2 && zs.Length == 2
                ? xs.All(x => zs.All(z => g.IsWalkable(x, z)))      // on a corner
                : xs.Any(x => zs.Any(z => g.IsWalkable(x, z)));     // inside a cell or on an edge
            Assert.True(open, $"{what} leaves the open cells at {p}");
        }

        static IEnumerable<int> Near(double v, double edge)
        {
            int cell = (int)Math.Floor(v);
            double frac = v - cell;
            if (frac < edge) { yield return cell - 1; yield return cell; }
            else if (frac > 1 - edge) { yield return cell; yield return cell + 1; }
            else yield return cell;
        }
    }

    [Fact]
    public void String_pulling_straightens_an_open_diagonal_and_keeps_the_corner_of_a_wall()
    {
        var g = new GridGraph(new Vector3(5, 0, 5), 10, 10);
        var corners = new List<Vector3>();
        Assert.True(g.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(9.5f, 0, 3.5f), corners));
        Assert.Equal(2, corners.Count);

        // A wall along x = 5 from z = 0 to z = 7 leaves the way round its top end.
        for (int z = 0; z < 8; z++) g.SetWalkable(5, z, false, refreshAreas: false);
        g.RefreshAreas();
        Assert.True(g.FindPath(new Vector3(2.5f, 0, 0.5f), new Vector3(8.5f, 0, 0.5f), corners));
        Assert.True(corners.Count >= 3);
        Assert.Contains(corners, c => c.Z > 7.9f);
        Assert.All(corners.Skip(1), (c, i) => Assert.True(g.IsClear(corners[i], c)));
    }

    [Theory]
    // point, walkable only, expected node cell, expected closest point
    [InlineData(2.2f, 0f, 2.7f, false, 2, 2, 2.2f, 0f, 2.7f)]   // on a blocked node: itself
    [InlineData(2.2f, 0f, 2.7f, true, 1, 2, 2.0f, 0f, 2.7f)]    // nearest open node is to the left, its edge
    [InlineData(-3f, 1f, 0.5f, false, 0, 0, 0f, 0f, 0.5f)]      // outside the grid: the edge node, on the plane
    [InlineData(4.5f, 0f, 4.5f, true, 4, 4, 4.5f, 0f, 4.5f)]    // inside an open node
    public void Nearest_node_and_its_closest_point(float px, float py, float pz, bool walkableOnly, int nx, int nz, float qx, float qy, float qz)
    {
        var g = new GridGraph(new Vector3(2.5f, 0, 2.5f), 5, 5);
        // Block the middle column except the left cells, so (2, 2) and (3, 2) are closed.
        foreach (var (x, z) in new[] { (2, 2), (3, 2), (2, 1), (2, 3), (3, 1), (3, 3) }) g.SetWalkable(x, z, false, false);
        g.RefreshAreas();
        var near = g.GetNearest(new Vector3(px, py, pz), walkableOnly);
        Assert.True(near.found);
        Assert.Equal(g.Index(nx, nz), near.node!.Value.index);
        Assert.Equal(new Vector3(qx, qy, qz), near.closestPoint);
    }

    [Fact]
    public void A_grid_without_an_open_node_has_no_nearest_walkable_node()
    {
        var g = new GridGraph(Vector3.Zero, 3, 3);
        for (int z = 0; z < 3; z++) for (int x = 0; x < 3; x++) g.SetWalkable(x, z, false, false);
        g.RefreshAreas();
        Assert.False(g.GetNearest(Vector3.Zero, true).found);
        Assert.True(g.GetNearest(Vector3.Zero, false).found);
        Assert.False(g.FindPath(Vector3.Zero, Vector3.One, new List<Vector3>()));
        Assert.False(g.GetNearest(new Vector3(float.NaN, 0, 0), false).found);
    }

    static GameObject Box(Vector3 at, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject("box") { layer = layer };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>()!;
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    [Fact]
    public void A_scan_blocks_the_cells_under_obstacle_colliders_only()
    {
        var g = new GridGraph(new Vector3(5, 0, 5), 10, 10) { collisionRadius = 0f };
        Box(new Vector3(2, 0.5f, 2), new Vector3(1.0f, 1, 1.0f));                 // spans 1.5..2.5: four cells
        Box(new Vector3(7.5f, 0.5f, 7.5f), new Vector3(1, 1, 1), trigger: true);  // a trigger: no obstacle
        Box(new Vector3(5, -0.5f, 5), new Vector3(10, 1, 10));                    // the ground under the plane
        Box(new Vector3(5.5f, 3f, 5.5f), new Vector3(1, 1, 1));                   // overhead, above the walker
        Box(new Vector3(8.5f, 0.5f, 1.5f), new Vector3(1, 1, 1), layer: 2);       // a layer outside the mask
        g.Scan();
        var blocked = Enumerable.Range(0, g.nodeCount).Where(i => !g.IsWalkable(i)).Select(i => (i % 10, i / 10)).ToHashSet();
        Assert.Equal(new HashSet<(int, int)> { (1, 1), (2, 1), (1, 2), (2, 2) }, blocked);

        // A clearance of 0.6 widens the box past the next cells on every side.
        g.collisionRadius = 0.6f;
        g.Scan();
        Assert.Equal(16, Enumerable.Range(0, g.nodeCount).Count(i => !g.IsWalkable(i)));
    }

    [Fact]
    public void A_bounds_update_reopens_the_clearance_a_removed_obstacle_kept_beyond_its_box()
    {
        var g = new GridGraph(new Vector3(5, 0, 5), 10, 10) { collisionRadius = 0.6f };
        var post = Box(new Vector3(5.5f, 0.5f, 5.5f), new Vector3(1, 1, 1));
        g.Scan();
        Assert.Equal(9, Enumerable.Range(0, g.nodeCount).Count(i => !g.IsWalkable(i)));
        var box = post.GetComponent<BoxCollider>()!.bounds;
        EngineObject.DestroyImmediate(post);
        g.UpdateArea(box);
        Assert.All(Enumerable.Range(0, g.nodeCount), i => Assert.True(g.IsWalkable(i)));
        Assert.Equal(1, g.AreaOf(0));
        Assert.Equal(1, g.AreaOf(g.nodeCount - 1));
    }

    [Fact]
    public void A_bounds_update_after_a_placement_closes_and_reopens_a_passage()
    {
        var nav = new NavInstance(new GridGraph(new Vector3(5, 0, 5), 10, 10));
        NavWorld.active = nav;
        // A wall across z = 5 with a one-cell gap at x = 5.
        for (int x = 0; x < 10; x++)
            if (x != 5) Box(new Vector3(x + 0.5f, 0.5f, 5.5f), new Vector3(1, 1, 1));
        nav.Scan();
        var a = nav.GetNearest(new Vector3(5.5f, 0, 1.5f)).node!.Value;
        var b = nav.GetNearest(new Vector3(5.5f, 0, 8.5f)).node!.Value;
        Assert.True(NavInstance.IsPathPossible(a, b));

        var placed = Box(new Vector3(5.5f, 0.5f, 5.5f), new Vector3(0.9f, 1, 0.9f));
        var region = new Bounds(new Vector3(5.5f, 0.5f, 5.5f), new Vector3(1, 1, 1));
        nav.UpdateGraphs(region);
        // Queued: the graph changes in the next navigation step.
        Assert.True(NavInstance.IsPathPossible(a, b));
        NavWorld.Step(0.02f);
        Assert.Equal(0, nav.pendingUpdateCount);
        Assert.False(NavInstance.IsPathPossible(a, b));
        Assert.False(nav.FindPath(a.position, b.position, new List<Vector3>()));

        EngineObject.DestroyImmediate(placed);
        nav.UpdateGraphs(region);
        nav.FlushGraphUpdates();
        Assert.True(NavInstance.IsPathPossible(a, b));
        // Nodes away from the box kept what the scan found.
        Assert.False(nav.GetNearest(new Vector3(0.5f, 0, 5.5f), false).node!.Value.walkable);
    }
}

public class NavSurfaceTests : EngineTest
{
    [Fact]
    public void A_surface_is_the_active_set_up_while_enabled_and_scans_its_grid_on_the_first_frame()
    {
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(2.5f, 0.5f, 2.5f);
        wall.AddComponent<BoxCollider>();
        var go = new GameObject("navigation");
        var surface = go.AddComponent<NavSurface>()!;
        surface.center = new Vector3(4, 0, 4);
        surface.width = surface.depth = 8;
        Assert.Same(surface.instance, NavWorld.active);
        Frame();
        Assert.Equal(64, surface.graph.nodeCount);
        Assert.Same(surface.graph, Assert.Single(surface.instance.graphs));
        Assert.False(NavWorld.active!.GetNearest(new Vector3(2.5f, 0, 2.5f), false).node!.Value.walkable);
        surface.enabled = false;
        Assert.Null(NavWorld.active);
    }
}
