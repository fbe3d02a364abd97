using System.Numerics;
using Engine.Logging;
using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// One path-finding set-up: its graphs and the graph updates queued against them. Updates are queued (the world
/// changed, e.g. a building was placed) and applied in the next navigation step, or at once by
/// <see cref="FlushGraphUpdates"/>. Queries ask every graph and take the nearest answer.
/// </summary>
public sealed class NavInstance
{
    readonly List<INavGraph> _graphs = new();
    readonly List<Bounds> _pendingUpdates = new();

    public NavInstance(params INavGraph[] graphs)
    {
        foreach (var g in graphs) AddGraph(g);
    }

    public IReadOnlyList<INavGraph> graphs => _graphs;

    public int pendingUpdateCount => _pendingUpdates.Count;

    public void AddGraph(INavGraph? graph)
    {
        if (graph is null || _graphs.Contains(graph)) return;
        _graphs.Add(graph);
    }

    public bool RemoveGraph(INavGraph? graph) => graph is not null && _graphs.Remove(graph);

    /// <summary>Rescans every graph before returning; queued updates are dropped, the scan saw the world as it is.</summary>
    public void Scan()
    {
        _pendingUpdates.Clear();
        foreach (var g in _graphs) g.Scan();
    }

    /// <summary>Queues a re-evaluation of the nodes inside the box, applied by the next navigation step.</summary>
    public void UpdateGraphs(Bounds box)
    {
        if (!box.IsFinite())
        {
            Log.Warning("NavInstance.UpdateGraphs: the box is not finite; nothing queued");
            return;
        }
        _pendingUpdates.Add(box);
        NavWorld.EnsureHook();
    }

    /// <summary>Applies every queued update now, in the order queued.</summary>
    public void FlushGraphUpdates()
    {
        if (_pendingUpdates.Count == 0) return;
        var boxes = _pendingUpdates.ToArray();
        _pendingUpdates.Clear();
        foreach (var box in boxes)
            foreach (var g in _graphs) g.UpdateArea(box);
    }

    /// <summary>The nearest node over every graph (a walkable one when asked), or none.</summary>
    public NearestNode GetNearest(Vector3 point, bool walkableOnly = true)
    {
        var best = NearestNode.None;
        float bestDistance = float.PositiveInfinity;
        foreach (var g in _graphs)
        {
            var n = g.GetNearest(point, walkableOnly);
            if (!n.found) continue;
            float d = Vector3.DistanceSquared(point, n.closestPoint);
            if (d < bestDistance) { bestDistance = d; best = n; }
        }
        return best;
    }

    /// <summary>True when both nodes can be walked and lie in one connected area of one graph.</summary>
    public static bool IsPathPossible(NavNode a, NavNode b) =>
        a.graph is not null && ReferenceEquals(a.graph, b.graph) && a.walkable && b.walkable && a.area == b.area;

    /// <summary>Plans on the graph of the start point's nearest walkable node; false (and no corners) when there is no path.</summary>
    public bool FindPath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Clear();
        var from = GetNearest(start, walkableOnly: true);
        return from.node is { } node && node.graph.FindPath(start, end, corners);
    }
}
