using Engine.Core;
using Engine.Logging;
using Engine.Navigation;

/// <summary>
/// A path-finding check run every frame: rescans the active set-up's graphs (which relabels their connected
/// areas), tags the walkable nodes nearest the two points with 100 and says "find!" when a path between them
/// is possible, else "no!".
/// </summary>
public sealed class PathFindingTest : Behaviour
{
    public const int Tag = 100;

    public GameObject? point1;
    public GameObject? point2;

    /// <summary>The tags set on nodes. Our grid keeps no per-node tags, so the test keeps the ones it sets.</summary>
    [DoNotClone] public readonly Dictionary<NavNode, int> tags = new();

    /// <summary>The outcome of the last frame's check.</summary>
    public bool lastFound { get; private set; }

    bool _reportedMissing;

    protected override void Update()
    {
        var nav = NavWorld.active;
        if (nav is null || point1 == null || point2 == null)
        {
            if (!_reportedMissing) Log.Warning("PathFindingTest: " + (nav is null ? "no path-finding set-up is active" : "a point is not set"));
            _reportedMissing = true;
            return;
        }
        _reportedMissing = false;
        nav.Scan();
        var a = nav.GetNearest(point1.transform.position);
        var b = nav.GetNearest(point2.transform.position);
        if (a.node is { } n1) tags[n1] = Tag;
        if (b.node is { } n2) tags[n2] = Tag;
        lastFound = a.node is { } from && b.node is { } to && NavInstance.IsPathPossible(from, to);
        Log.Info(lastFound ? "find!" : "no!");
    }
}
