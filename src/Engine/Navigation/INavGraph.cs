using System.Numerics;
using Engine.Physics;

namespace Engine.Navigation;

/// <summary>A node of a navigation graph as the queries hand it out: the graph and the node's index in it.</summary>
public readonly record struct NavNode(INavGraph graph, int index)
{
    /// <summary>The node's world position (its centre on the graph's plane).</summary>
    public Vector3 position => graph.NodePosition(index);

    public bool walkable => graph.IsWalkable(index);

    /// <summary>The connected area the node belongs to; 0 for a node that cannot be walked.</summary>
    public int area => graph.AreaOf(index);
}

/// <summary>What a nearest-node query found: the node (or none) and the point on it closest to the asked point.</summary>
public readonly record struct NearestNode(NavNode? node, Vector3 closestPoint)
{
    public static readonly NearestNode None = new(null, Vector3.Zero);

    public bool found => node.HasValue;
}

/// <summary>
/// A walkable graph the agents and the world queries run on. The grid graph is ours; a path-finding library
/// could stand behind this interface instead. Main thread only.
/// </summary>
public interface INavGraph
{
    /// <summary>Rebuilds every node's walkability from the world's obstacle colliders, and the connected areas.</summary>
    void Scan();

    /// <summary>Re-evaluates the nodes inside <paramref name="box"/> against the current colliders, and the connected areas.</summary>
    void UpdateArea(Bounds box);

    /// <summary>The node nearest to <paramref name="point"/> (a walkable one when asked) and the closest point on it.</summary>
    NearestNode GetNearest(Vector3 point, bool walkableOnly);

    /// <summary>
    /// Plans a path from <paramref name="start"/> to <paramref name="end"/> between their nearest walkable nodes and
    /// writes its corners (start first) into <paramref name="corners"/>; false, with the list empty, when there is none.
    /// </summary>
    bool FindPath(Vector3 start, Vector3 end, List<Vector3> corners);

    /// <summary>True when the segment stays on walkable nodes (on the graph's plane).</summary>
    bool IsClear(Vector3 from, Vector3 to);

    Vector3 NodePosition(int index);
    bool IsWalkable(int index);
    int AreaOf(int index);
}
