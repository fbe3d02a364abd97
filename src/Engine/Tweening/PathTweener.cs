using System.Numerics;
using Engine.Mathematics;

namespace Engine.Tweening;

/// <summary>
/// Moves a position along waypoints at an even speed, on straight lines or a smooth curve through
/// every point. The path starts where the target is when the tween starts (waypoint 0); reaching a
/// waypoint fires <see cref="Tween.onWaypointChange"/> with its index.
/// </summary>
public sealed class PathTweener : Tweener
{
    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    readonly Vector3[] _waypoints;
    readonly int _resolution;
    Vector3[] _points = Array.Empty<Vector3>();   // start + waypoints
    float[] _samples = Array.Empty<float>();      // arc length at each sample (resolution per segment)
    float[] _waypointLengths = Array.Empty<float>();
    float _length;
    int _lastWaypoint = -1;

    public PathTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3[]? waypoints, float duration,
        PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, int resolution = 10, Color? gizmoColor = null)
    {
        _getter = getter;
        _setter = setter;
        _waypoints = waypoints is null ? Array.Empty<Vector3>() : (Vector3[])waypoints.Clone();
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        this.pathType = Enum.IsDefined(pathType) ? pathType : PathType.Linear;
        this.pathMode = Enum.IsDefined(pathMode) ? pathMode : PathMode.Full3D;
        _resolution = Math.Clamp(resolution, 1, 100);
        this.gizmoColor = gizmoColor;
    }

    public PathType pathType { get; }
    public PathMode pathMode { get; }
    public int resolution => _resolution;
    public Color? gizmoColor { get; }

    /// <summary>Length of the path in units, once the tween has started.</summary>
    public float pathLength => _length;

    /// <summary>The path's points: where it starts, then the waypoints.</summary>
    public ReadOnlySpan<Vector3> pathPoints => _points;

    internal override void Startup()
    {
        var start = _getter();
        _points = new Vector3[_waypoints.Length + 1];
        _points[0] = start;
        for (int i = 0; i < _waypoints.Length; i++) _points[i + 1] = _isRelative ? start + _waypoints[i] : _waypoints[i];
        int segments = _points.Length - 1;
        int steps = pathType == PathType.Linear ? 1 : _resolution;
        _samples = new float[segments * steps + 1];
        _waypointLengths = new float[_points.Length];
        float length = 0f;
        Vector3 prev = start;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 1; k <= steps; k++)
            {
                Vector3 p = PointOn(s, k / (float)steps);
                length += Vector3.Distance(prev, p);
                prev = p;
                _samples[s * steps + k] = length;
            }
            _waypointLengths[s + 1] = length;
        }
        _length = length;
        if (_isSpeedBased) { _duration = _duration > 0f ? _length / _duration : 0f; _parent?.Recalculate(); }
    }

    Vector3 PointOn(int segment, float t)
    {
        Vector3 p1 = _points[segment], p2 = _points[segment + 1];
        if (pathType == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        Vector3 p0 = segment > 0 ? _points[segment - 1] : p1 + (p1 - p2);
        Vector3 p3 = segment + 2 < _points.Length ? _points[segment + 2] : p2 + (p2 - p1);
        return CatmullRom(p0, p1, p2, p3, t);
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The point at <paramref name="distance"/> units along the path.</summary>
    Vector3 PointAt(float distance)
    {
        int segments = _points.Length - 1;
        if (segments <= 0) return _points.Length > 0 ? _points[0] : _getter();
        int steps = pathType == PathType.Linear ? 1 : _resolution;
        if (distance <= 0f) return _points[0];
        if (distance >= _length) return _points[^1];
        // Binary search of the sample the distance falls in.
        int lo = 0, hi = _samples.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_samples[mid] < distance) lo = mid; else hi = mid;
        }
        float span = _samples[hi] - _samples[lo];
        float f = span > 0f ? (distance - _samples[lo]) / span : 0f;
        int seg = lo / steps;
        float t = (lo % steps + f) / steps;
        if (seg >= segments) { seg = segments - 1; t = 1f; }
        return PointOn(seg, t);
    }

    protected override void Evaluate(float eased, int increments, float linear, bool fire)
    {
        float distance = eased * _length;
        Vector3 v = PointAt(distance);
        if (increments > 0 && _points.Length > 1) v += (_points[^1] - _points[0]) * increments;
        _setter(v);
        if (!fire || onWaypointChange is null) return;
        int reached = 0;
        for (int i = _waypointLengths.Length - 1; i >= 0; i--)
            if (distance >= _waypointLengths[i] - 1e-4f) { reached = i; break; }
        if (reached != _lastWaypoint)
        {
            _lastWaypoint = reached;
            Fire(onWaypointChange, reached);
        }
    }

    public override void GotoWaypoint(int waypointIndex, bool andPlay = false)
    {
        if (!_active) return;
        EnsureStarted(fire: true);
        if (!_active || _length <= 0f || _waypointLengths.Length == 0) return;
        int i = Math.Clamp(waypointIndex, 0, _waypointLengths.Length - 1);
        // The time at which the eased distance reaches the waypoint: search the ease, which is monotone for the usual curves.
        float target = _waypointLengths[i] / _length, lo = 0f, hi = 1f;
        for (int k = 0; k < 30; k++)
        {
            float mid = (lo + hi) / 2f;
            if (EasedPercent(mid) < target) lo = mid; else hi = mid;
        }
        Goto(_completedLoops * _duration + hi * _duration, andPlay);
    }

    /// <summary>Path tweens cannot be turned around; the call is ignored.</summary>
    public override Tweener From(bool isRelative = false) => this;

    public override bool ChangeEndValue(object? newEndValue, float newDuration = -1f, bool snapStartValue = false)
    {
        Engine.Logging.Log.Warning("Tween.ChangeEndValue: a path tween's end cannot be changed; the tween is left as it was");
        return false;
    }
}
