/*
 * Builds one random scene, scans it into a grid graph and runs every measurement in turn on that
 * graph, so later sections see what earlier ones left behind. Open node pairs are drawn first; A*
 * and the nested reference search then answer the same pairs, with twenty path lengths summed
 * outside the timing to show that they agree. Nearest-node queries follow, then building
 * placements that change the scene, and only then the full rescan. Results gather in lists and are
 * printed after the engine has stopped.
 */
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;

namespace Bench;

/// <summary>
/// Path-finding on a 256 x 256 grid scanned from 600 box buildings: A* with string pulling (nearest nodes, search,
/// corners) against a plain Dijkstra over the same grid and the same eight-way steps, paths per second and the
/// 99th percentile of single paths; walkable nearest-node queries against a loop over every node; and the bounds
/// update after one building is placed against a full rescan, with the two whole-world parts of an update.
/// </summary>
public static class AStarBench
{
    const int Size = 256;
    const int Pairs = 400;

    public static void Run()
    {
        UiBenchEngine.Start();
        // The fixed seed gives the same buildings, pairs and points each run, but only while the
        // order of the draws below stays the same.
        var rng = new Random(3);
        for (int i = 0; i < 600; i++)
        {
            var go = new GameObject("building" + i);
            go.transform.position = new Vector3(rng.Next(0, Size), 1f, rng.Next(0, Size));
            go.AddComponent<BoxCollider>()!.size = new Vector3(rng.Next(2, 9), 2, rng.Next(2, 9));
        }
        var graph = new GridGraph(new Vector3(Size / 2f, 0, Size / 2f), Size, Size);
        double scanUs = BenchClock.Microseconds(graph.Scan);
        scanUs = BenchClock.Microseconds(graph.Scan);
        int blocked = Enumerable.Range(0, graph.nodeCount).Count(i => !graph.IsWalkable(i));

        // Pairs of open nodes in one area, far enough apart to be real trips.
        var pairs = new List<(int a, int b)>();
        // Rejection sampling: this ends only once 400 pairs pass, so the layout must leave some
        // connected area more than 64 units across. Requiring equal areas means each trip has a
        // route, and neither search is timed on a hopeless one.
        while (pairs.Count < Pairs)
        {
            int a = rng.Next(graph.nodeCount), b = rng.Next(graph.nodeCount);
            if (!graph.IsWalkable(a) || !graph.IsWalkable(b) || graph.AreaOf(a) != graph.AreaOf(b)) continue;
            if (Vector3.Distance(graph.NodePosition(a), graph.NodePosition(b)) < Size / 4f) continue;
            pairs.Add((a, b));
        }
        var corners = new List<Vector3>();
        var dijkstra = new ReferenceDijkstra(graph);
        double checkSum = 0, refSum = 0;
        foreach (var (a, b) in pairs.Take(20))
        {
            checkSum += graph.ShortestNodePathLength(a, b);
            refSum += dijkstra.Length(a, b);
        }

        var astar = new List<double>();
        var plain = new List<double>();
        // The first round only warms up both searches; its samples are cleared, so the averages
        // and percentiles rest on the 400 trips of the second.
        for (int round = 0; round < 2; round++)
        {
            astar.Clear();
            plain.Clear();
            foreach (var (a, b) in pairs)
            {
                var pa = graph.NodePosition(a);
                var pb = graph.NodePosition(b);
                // Positions are passed rather than node indices, so finding the nearest nodes is
                // part of the A* time. The reference gets the indices directly. One corner list
                // serves all the calls.
                astar.Add(BenchClock.Microseconds(() => graph.FindPath(pa, pb, corners)));
                plain.Add(BenchClock.Microseconds(() => dijkstra.Length(a, b)));
            }
        }

        // Nearest walkable node: points anywhere, many inside buildings.
        var points = Enumerable.Range(0, 2000).Select(_ => new Vector3((float)rng.NextDouble() * Size, 0, (float)rng.NextDouble() * Size)).ToArray();
        int found = 0;
        // The local functions share the found counter. It grows in the untimed warm-up call and
        // again in the timed one, which is why the printed share divides it by 2.
        void Nearest() { foreach (var p in points) if (graph.GetNearest(p, true).found) found++; }
        void BruteNearest()
        {
            foreach (var p in points)
            {
                float best = float.PositiveInfinity;
                for (int i = 0; i < graph.nodeCount; i++)
                    if (graph.IsWalkable(i)) best = MathF.Min(best, Vector3.DistanceSquared(graph.NodePosition(i), p));
            }
        }
        Nearest();
        double nearestNs = BenchClock.NanosecondsPerOp(Nearest, points.Length);
        // A single pass is enough here: 2,000 points against 65,536 nodes is about 131 million
        // checks.
        double bruteNearestNs = BenchClock.NanosecondsPerOp(() => { for (int k = 0; k < 1; k++) BruteNearest(); }, points.Length);

        // A building placed, then the graph updated over its box.
        var updates = new List<double>();
        // Placed buildings stay in the scene, so the collider count climbs from 600 to 650 and the
        // rescan below works on the fuller scene. Centres from 8 to 247 keep the 4-wide boxes
        // clear of the grid's border.
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("placed" + i);
            go.transform.position = new Vector3(rng.Next(8, Size - 8), 1f, rng.Next(8, Size - 8));
            var box = go.AddComponent<BoxCollider>()!;
            box.size = new Vector3(4, 2, 4);
            var bounds = box.bounds;
            updates.Add(BenchClock.Microseconds(() => graph.UpdateArea(bounds)));
        }
        double rescanUs = BenchClock.Microseconds(graph.Scan);
        var relabel = new List<double>();
        var gather = new List<double>();
        for (int i = 0; i < 20; i++)
        {
            relabel.Add(BenchClock.Microseconds(graph.RefreshAreas));
            gather.Add(BenchClock.Microseconds(() => EngineObject.FindObjectsOfType<Collider>()));
        }
        UiBenchEngine.Stop();

        // Takes the sample at index q * length of the sorted copy, without interpolating. For 400
        // trips p99 is index 396; for 50 updates 49.5 truncates to 49, the slowest one. The Min
        // keeps q = 1 in range, and the list must not be empty.
        static double P(List<double> v, double q) { var s = v.Order().ToArray(); return s[Math.Min(s.Length - 1, (int)(q * s.Length))]; }
        double astarMean = astar.Average(), plainMean = plain.Average();
        Console.WriteLine($"astar: {Size} x {Size} grid, {blocked:N0} blocked nodes, {Pairs} trips of a quarter of the grid or more");
        Console.WriteLine($"  check    node path lengths A* {checkSum:F1} vs Dijkstra {refSum:F1} (first 20 trips)");
        Console.WriteLine($"  A* + string pulling     {1e6 / astarMean,10:N0} paths/s   p50 {P(astar, 0.5),8:F1} us   p99 {P(astar, 0.99),8:F1} us");
        Console.WriteLine($"  Dijkstra (reference)    {1e6 / plainMean,10:N0} paths/s   p50 {P(plain, 0.5),8:F1} us   p99 {P(plain, 0.99),8:F1} us");
        Console.WriteLine($"  ratio (Dijkstra / A*)   {plainMean / astarMean,10:F1} x mean   {P(plain, 0.99) / P(astar, 0.99),6:F1} x p99");
        Console.WriteLine($"  nearest walkable node   {nearestNs,10:F0} ns/query   ({found / 2.0 / points.Length:P0} found)");
        Console.WriteLine($"  loop over every node    {bruteNearestNs,10:F0} ns/query   ratio {bruteNearestNs / nearestNs:F0} x");
        Console.WriteLine($"  bounds update (4 x 4)   {BenchClock.Median(updates),10:F1} us median   p99 {P(updates, 0.99):F1} us");
        Console.WriteLine($"    of which area labelling {BenchClock.Median(relabel):F1} us, finding the colliders {BenchClock.Median(gather):F1} us (both whole-world)");
        Console.WriteLine($"  full rescan             {rescanUs,10:F1} us   ratio {rescanUs / BenchClock.Median(updates):F0} x   (first scan {scanUs:F0} us)");
    }

    /// <summary>Dijkstra over the grid's eight-way steps with the framework's priority queue: the search without an estimate.</summary>
    sealed class ReferenceDijkstra(GridGraph g)
    {
        readonly float[] _dist = new float[g.nodeCount];
        readonly PriorityQueue<int, float> _queue = new();
        /// <summary>
        /// Order matters in both tables: entries 0 to 3 are the straight steps and 4 to 7 the
        /// diagonals, and the tests on k in the search depend on that split.
        /// </summary>
        static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
        static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

        /// <summary>
        /// Returns the cost of the cheapest route, with a straight step as 1, or -1 when the queue
        /// empties before the target is reached. The distance array and queue are reused between
        /// calls, so one instance can't run two searches at once.
        /// </summary>
        public float Length(int from, int to)
        {
            Array.Fill(_dist, float.PositiveInfinity);
            // A search that reached its target returned early and left entries behind; they would
            // otherwise leak into this one.
            _queue.Clear();
            _dist[from] = 0;
            _queue.Enqueue(from, 0);
            int w = g.width;
            while (_queue.TryDequeue(out int n, out float d))
            {
                // The queue can't lower a priority, so an improved node is simply queued again. If
                // a node was queued at 5 and later at 4.4, the 4.4 entry comes out first and the 5
                // is dropped here.
                if (d > _dist[n]) continue;
                // Steps never cost less than zero, so the first current entry dequeued for a node
                // holds its final distance.
                if (n == to) return d;
                // Nodes are numbered row by row: with a width of 256, node 515 is x = 3, z = 2.
                int x = n % w, z = n / w;
                for (int k = 0; k < 8; k++)
                {
                    int nx = x + Dx[k], nz = z + Dz[k];
                    // Neighbours of border nodes can have coordinates such as -1, so this test
                    // must also reject positions off the grid before the index below is formed.
                    if (!g.IsWalkable(nx, nz)) continue;
                    // A diagonal needs both straight neighbours open, so a path can't cut a
                    // building's corner. The graph's search must keep the same rule or the two
                    // length sums drift apart.
                    if (k >= 4 && (!g.IsWalkable(nx, z) || !g.IsWalkable(x, nz))) continue;
                    float nd = d + (k < 4 ? 1f : 1.41421356f);
                    int m = nz * w + nx;
                    if (nd >= _dist[m]) continue;
                    _dist[m] = nd;
                    _queue.Enqueue(m, nd);
                }
            }
            return -1;
        }
    }
}
