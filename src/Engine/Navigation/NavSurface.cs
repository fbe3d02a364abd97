using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// A scene's path-finding set-up as a component: one grid graph laid out by the fields (as they stand on the
/// first frame), scanned then (when <see cref="scanOnStart"/>), and made the active set-up while enabled. The
/// grid is centred on <see cref="center"/> (world space).
/// </summary>
public sealed class NavSurface : Behaviour
{
    public Vector3 center;
    public int width = 64;
    public int depth = 64;
    public float nodeSize = 1f;
    public int obstacleMask = Engine.Physics.Physics.DefaultRaycastLayers;
    public float collisionRadius;
    public bool scanOnStart = true;

    [DoNotClone] NavInstance? _instance;
    [DoNotClone] GridGraph? _graph;

    /// <summary>The set-up this component made (built on first use).</summary>
    public NavInstance instance => _instance ?? Build();

    public GridGraph graph
    {
        get
        {
            if (_graph is null) Build();
            return _graph!;
        }
    }

    NavInstance Build()
    {
        _graph = new GridGraph(center, width, depth, nodeSize) { obstacleMask = obstacleMask, collisionRadius = collisionRadius };
        _instance = new NavInstance(_graph);
        return _instance;
    }

    protected internal override void OnEnable() => NavWorld.active = instance;

    protected internal override void Start()
    {
        // Fields set after the component was added (in code, after its OnEnable) take effect here.
        var g = graph;
        if (g.center != center || g.width != width || g.depth != depth || g.nodeSize != nodeSize)
        {
            instance.RemoveGraph(g);
            _graph = new GridGraph(center, width, depth, nodeSize);
            instance.AddGraph(_graph);
        }
        _graph!.obstacleMask = obstacleMask;
        _graph.collisionRadius = collisionRadius;
        if (scanOnStart) instance.Scan();
    }

    protected internal override void OnDisable()
    {
        if (_instance is not null && ReferenceEquals(NavWorld.active, _instance)) NavWorld.active = null;
    }
}
