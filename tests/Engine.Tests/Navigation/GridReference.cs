/*
 * Answers path questions on a GridGraph by plain search, so that a result can be compared with one
 * got another way. Both searches refuse a closed or outside end cell first, then spread from a
 * over the cells Neighbours yields, one by breadth and one by cost. Nothing is kept between calls;
 * the graph is read afresh on each step.
 */
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>
/// A brute-force reference for the grid graph: breadth-first reachability and Dijkstra over the same eight-way
/// steps (a diagonal needs both side cells open), written from the rule alone and sharing no code with the graph.
/// </summary>
internal static class GridReference
{
    static readonly (int dx, int dz)[] Steps =
        { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1) };

    static bool Open(GridGraph g, int x, int z) => x >= 0 && z >= 0 && x < g.width && z < g.depth && g.IsWalkable(x, z);

    static IEnumerable<(int x, int z, float cost)> Neighbours(GridGraph g, int x, int z)
    {
        foreach (var (dx, dz) in Steps)
        {
            int nx = x + dx, nz = z + dz;
            if (!Open(g, nx, nz)) continue;
            bool diagonal = dx != 0 && dz != 0;
            // From (2, 2) the step to (3, 3) needs (3, 2) and (2, 3) open, so a path cannot cut a
            // wall's corner.
            if (diagonal && (!Open(g, nx, z) || !Open(g, x, nz))) continue;
            yield return (nx, nz, g.nodeSize * (diagonal ? MathF.Sqrt(2f) : 1f));
        }
    }

    public static bool Reachable(GridGraph g, (int x, int z) a, (int x, int z) b)
    {
        if (!Open(g, a.x, a.z) || !Open(g, b.x, b.z)) return false;
        var seen = new HashSet<(int, int)> { a };
        var queue = new Queue<(int, int)>();
        queue.Enqueue(a);
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            if ((x, z) == b) return true;
            // Cells are marked when queued, not when taken out, so a cell with several open
            // neighbours is queued once.
            foreach (var (nx, nz, _) in Neighbours(g, x, z))
                if (seen.Add((nx, nz))) queue.Enqueue((nx, nz));
        }
        return false;
    }

    /// <summary>The shortest eight-way path length, or -1.</summary>
    public static double Dijkstra(GridGraph g, (int x, int z) a, (int x, int z) b)
    {
        if (!Open(g, a.x, a.z) || !Open(g, b.x, b.z)) return -1;
        var dist = new Dictionary<(int, int), double> { [a] = 0 };
        var queue = new PriorityQueue<(int, int), double>();
        queue.Enqueue(a, 0);
        while (queue.TryDequeue(out var at, out double d))
        {
            // The queue cannot lower a priority, so an improved cell is queued again and its
            // older, dearer entry is dropped here.
            if (d > dist[at]) continue;
            // Step costs are positive, so the first up-to-date entry taken for b is already the
            // shortest.
            if (at == b) return d;
            foreach (var (nx, nz, cost) in Neighbours(g, at.Item1, at.Item2))
            {
                double nd = d + cost;
                if (dist.TryGetValue((nx, nz), out double old) && old <= nd) continue;
                dist[(nx, nz)] = nd;
                queue.Enqueue((nx, nz), nd);
            }
        }
        return -1;
    }
}
