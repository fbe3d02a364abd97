using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

using Time = Engine.Time.Time;

/// <summary>
/// A steering agent: plans toward its destination over the active path-finding set-up, follows the corners at
/// up to <see cref="maxSpeed"/> on the ground plane (its height stays as it is) and re-plans by its policy. Planning and
/// moving happen in the navigation step of each frame (after the behaviours' Update), for every enabled agent.
/// After each successful search <see cref="onPathComplete"/> gets the corners ahead; a failed search leaves the
/// agent without a path, standing.
/// </summary>
public sealed class NavAgent : Behaviour, INavAgent
{
    [DoNotClone] readonly List<Vector3> _path = new();
    [DoNotClone] readonly List<Vector3> _cornersOut = new();
    [DoNotClone] int _pathIndex;
    [DoNotClone] bool _searchRequested;
    [DoNotClone] bool _hasDestination;
    [DoNotClone] float _sinceLastPlan;
    [DoNotClone] internal Vector2 _step;
    [DoNotClone] internal int _nextIndex;
    [DoNotClone] internal int _slot = -1;
    Vector3 _destination;

    public float maxSpeed { get; set; } = 1f;
    public bool isStopped { get; set; }
    public bool canMove { get; set; } = true;

    /// <summary>Ground distance to the destination that counts as arrived.</summary>
    public float endReachedDistance = 0.2f;

    public readonly RepathPolicy autoRepath = new();

    /// <summary>Called after each successful search with the agent's position and the corners ahead.</summary>
    public Action<IReadOnlyList<Vector3>>? onPathComplete;

    public Vector3 position => transform.position;

    /// <summary>The last step's velocity on the ground plane.</summary>
    public Vector3 velocity { get; private set; }

    public Vector3 destination
    {
        get => _destination;
        set
        {
            _destination = value;
            _hasDestination = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z);
            if (_hasDestination) _searchRequested = true;
            else { _searchRequested = false; _path.Clear(); }
        }
    }

    public bool pathPending => _searchRequested && isActiveAndEnabled;

    public bool hasPath => _path.Count > 0;

    public bool reachedEndOfPath => _path.Count > 0 && _pathIndex >= _path.Count;

    public bool reachedDestination =>
        _hasDestination && !pathPending && GroundDistance(position, _destination) <= endReachedDistance;

    public void SearchPath()
    {
        if (_hasDestination) _searchRequested = true;
    }

    public void GetCorners(List<Vector3> corners)
    {
        corners.Clear();
        if (_path.Count == 0) return;
        corners.Add(position);
        for (int i = _pathIndex; i < _path.Count; i++) corners.Add(_path[i]);
    }

    /// <summary>Puts the agent at a point at once and plans again from there.</summary>
    public void Teleport(Vector3 point)
    {
        transform.position = point;
        SearchPath();
    }

    protected internal override void OnEnable() => NavWorld.AddAgent(this);

    protected internal override void OnDisable() => NavWorld.RemoveAgent(this);

    internal static float GroundDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // ---- the navigation step ----------------------------------------------------------------------

    internal void Plan(NavInstance? nav, float dt)
    {
        _sinceLastPlan += dt;
        if (!_hasDestination) return;
        if (!_searchRequested && !isStopped)
            _searchRequested = autoRepath.Due(_sinceLastPlan, GroundDistance(position, _destination), maxSpeed);
        if (!_searchRequested) return;
        _searchRequested = false;
        _sinceLastPlan = 0f;
        if (nav is null || !nav.FindPath(position, _destination, _path))
        {
            _path.Clear();
            _pathIndex = 0;
            return;
        }
        // The first corner is where the agent stands on the graph; walking starts toward the second, unless
        // the agent stands off the walkable nodes (pushed by a neighbour) and must first step back onto them.
        _pathIndex = GroundDistance(position, _path[0]) > 0.01f ? 0 : 1;
        if (onPathComplete is { } callback)
        {
            GetCorners(_cornersOut);
            callback(_cornersOut);
        }
    }

    /// <summary>Where walking at full speed along the corners would take the agent in this step.</summary>
    internal void Prefer(float dt)
    {
        _step = Vector2.Zero;
        _nextIndex = _pathIndex;
        if (!canMove || isStopped || _path.Count == 0 || _pathIndex >= _path.Count || !(maxSpeed > 0f)) return;
        var start = position;
        var p = new Vector2(start.X, start.Z);
        float left = maxSpeed * dt;
        int i = _pathIndex;
        while (left > 0f && i < _path.Count)
        {
            var corner = new Vector2(_path[i].X, _path[i].Z);
            var seg = corner - p;
            float len = seg.Length();
            if (len <= left)
            {
                p = corner;
                left -= len;
                i++;
            }
            else
            {
                p += seg / len * left;
                left = 0f;
            }
        }
        _step = p - new Vector2(start.X, start.Z);
        _nextIndex = i;
    }

    internal void Apply(Vector2 step, float dt)
    {
        var p = transform.position;
        if (step != Vector2.Zero)
            transform.position = new Vector3(p.X + step.X, p.Y, p.Z + step.Y);
        _pathIndex = _nextIndex;
        velocity = dt > 0f ? new Vector3(step.X, 0f, step.Y) / dt : Vector3.Zero;
    }

    internal static float FrameDelta() => Time.deltaTime;
}
