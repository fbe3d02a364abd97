/*
 * Turns an object from one rotation to another over time, either between two quaternions or
 * through euler angles. Both tweeners reach the object through a getter and a setter, and their
 * ends stay provisional until Startup reads the current rotation, resolves relative ends and turns
 * a speed into a duration. Evaluate then writes the pose for an eased position, where increments
 * counts the whole start-to-end changes already stacked up. ChangeEndValue replaces the end of an
 * active tween and, once it has started, writes the pose again at the same position.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Tweening;

/// <summary>A rotation tween the shortest way between two rotations.</summary>
public sealed class QuaternionTweener : Tweener
{
    readonly Func<Quaternion> _getter;
    readonly Action<Quaternion> _setter;
    Quaternion _start, _end;

    public QuaternionTweener(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
    {
        _getter = getter;
        _setter = setter;
        _end = endValue;
        // A negative, infinite or NaN duration becomes 0. For a speed-based tween this field holds
        // degrees per second until Startup replaces it.
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    internal override void Startup()
    {
        if (!_isFrom) _start = _getter();
        // The relative turn is multiplied on the right, so it goes around the object's own axes.
        // It needs the start, which is why the getter is read first.
        if (_isRelative && !_isFrom) _end = _start * _end;
        // A 90 degree turn at a speed of 45 becomes 2 seconds; a speed of 0 gives a duration of 0.
        if (_isSpeedBased) _duration = _duration > 0f ? AngleBetween(_start, _end) / _duration : 0f;
    }

    internal static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, so the sign of the dot is dropped
        // and the result lies in 0 to 180 degrees. The cap at 1 keeps a rounding error from making
        // Acos return NaN.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * Rotation.Rad2Deg;
    }

    protected override void Evaluate(float eased, int increments, float linear, bool fire)
    {
        Quaternion from = _start;
        if (increments > 0)
        {
            // The step is the turn that carries start to end. With a 90 degree step and 2
            // increments, this pass runs from 180 to 270 degrees past the start.
            var step = _end * Quaternion.Inverse(_start);
            for (int i = 0; i < increments; i++) from = step * from;
        }
        var to = increments > 0 ? _end * Quaternion.Inverse(_start) * from : _end;
        _setter(Quaternion.Normalize(SlerpUnclamped(from, to, eased)));
    }

    static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (t is >= 0f and <= 1f) return Quaternion.Slerp(a, b, t);
        // Beyond the ends (overshooting eases): keep turning about the same axis.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        // The W of the turn from a to b is the cosine of half its angle and s the sine, so
        // dividing by s gives a unit axis. At t = 1.1 a 90 degree turn reaches 99 degrees.
        var delta = Quaternion.Normalize(b * Quaternion.Inverse(a));
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        // With almost no turn between the two there is no axis to divide out, and a is as good as
        // the answer.
        if (s < 1e-6f) return a;
        var axis = new Vector3(delta.X / s, delta.Y / s, delta.Z / s);
        return Quaternion.CreateFromAxisAngle(axis, angle * t) * a;
    }

    public override Tweener From(bool isRelative = false)
    {
        if (!_active || _started) return this;
        var current = _getter();
        // The value given as the end becomes the start, and the current rotation becomes the end.
        // Marking the tween as from makes Startup keep this start instead of reading the getter
        // again.
        var from = isRelative ? current * _end : _end;
        _start = from;
        _end = current;
        _isFrom = true;
        _isRelative = false;
        _setter(from);
        return this;
    }

    public override bool ChangeEndValue(object? newEndValue, float newDuration = -1f, bool snapStartValue = false)
    {
        if (!_active) return false;
        Quaternion end;
        if (newEndValue is Quaternion q) end = q;
        else if (newEndValue is Vector3 e) end = Rotation.Euler(e);
        else
        {
            Engine.Logging.Log.Warning("Tween.ChangeEndValue: " + (newEndValue?.GetType().Name ?? "nil") + " is not a rotation; the tween is left as it was");
            return false;
        }
        if (newDuration > 0f && float.IsFinite(newDuration)) { _duration = newDuration; _parent?.Recalculate(); }
        _end = end;
        if (_started && snapStartValue) _start = _getter();
        // Shows the new end at once without firing callbacks; a finished tween is not moved.
        if (_started && !_isComplete) ApplyAt(_position, _completedLoops, fire: false);
        return true;
    }
}

/// <summary>
/// A rotation tween by euler angles, in one of the <see cref="RotateMode"/>s: the shortest way to the end
/// rotation, through the angles as given, or the angles added around the world's or the object's axes.
/// </summary>
public sealed class EulerRotationTweener : Tweener<Vector3>
{
    readonly Func<Quaternion> _getRotation;
    readonly Action<Quaternion> _setRotation;
    readonly RotateMode _mode;
    Quaternion _startRotation, _endRotation;

    /// <summary>
    /// The base works in euler angles and gets a setter that does nothing, so each pose must go out
    /// through _setRotation, from Evaluate or Write.
    /// </summary>
    public EulerRotationTweener(Func<Quaternion> getRotation, Action<Quaternion> setRotation, Vector3 endEuler, float duration, RotateMode mode)
        : base(() => Rotation.ToEuler(getRotation()), _ => { }, endEuler, duration)
    {
        _getRotation = getRotation;
        _setRotation = setRotation;
        _mode = Enum.IsDefined(mode) ? mode : RotateMode.Fast;
    }

    public RotateMode mode => _mode;

    internal override void Startup()
    {
        bool additive = _mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd;
        _startRotation = _getRotation();
        if (!_isFrom) _start = Rotation.ToEuler(_startRotation);
        if (additive)
        {
            // The end angles are an amount to turn by, whatever the relative flag says.
            _change = _isFrom ? _start - _end : _end;
            if (_isFrom) _startRotation = Rotation.Euler(_start);
        }
        else
        {
            Vector3 end = _isRelative && !_isFrom ? _start + _end : _end;
            _endRotation = Rotation.Euler(end);
            // FastBeyond360 keeps the full difference, so 0 to 720 makes two turns. The other
            // modes here wrap each axis, so 350 to 10 is a change of 20.
            _change = _mode == RotateMode.FastBeyond360 ? end - _start : ShortestDelta(_start, end);
            _end = end;
        }
        if (_isSpeedBased)
        {
            float speed = _duration;
            // The axis with the largest change sets the time: a change of (90, 30, 0) at 45
            // degrees per second takes 2 seconds. A parent sequence must then be told, since its
            // timeline was laid out with the old number.
            _duration = speed > 0f ? MathF.Max(MathF.Abs(_change.X), MathF.Max(MathF.Abs(_change.Y), MathF.Abs(_change.Z))) / speed : 0f;
            _parent?.Recalculate();
        }
    }

    static Vector3 ShortestDelta(Vector3 from, Vector3 to) => new(Wrap180(to.X - from.X), Wrap180(to.Y - from.Y), Wrap180(to.Z - from.Z));

    /// <summary>
    /// The remainder keeps the sign of a, so one correction is enough to land in -180 to 180: -340
    /// becomes 20, and 180 stays 180.
    /// </summary>
    static float Wrap180(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a < -180f) a += 360f;
        return a;
    }

    protected override void Evaluate(float eased, int increments, float linear, bool fire)
    {
        // Whole increments and the eased part scale the same change: a change of 90 with 1
        // increment and 0.5 eased is a turn of 135.
        float k = increments + eased;
        Vector3 turn = _change * k;
        if (_snapping) turn = Snap(turn);
        switch (_mode)
        {
            // Multiplying on the left turns around the fixed axes, on the right around the axes of
            // the start rotation.
            case RotateMode.WorldAxisAdd: _setRotation(Rotation.Euler(turn) * _startRotation); break;
            case RotateMode.LocalAxisAdd: _setRotation(_startRotation * Rotation.Euler(turn)); break;
            case RotateMode.FastBeyond360: _setRotation(Rotation.Euler(_start + turn)); break;
            default:
                // Shortest way: interpolate the rotations themselves so no axis takes a detour.
                if (increments == 0 && eased is >= 0f and <= 1f) _setRotation(Quaternion.Slerp(_startRotation, _endRotation, eased));
                else _setRotation(Rotation.Euler(_start + turn));
                break;
        }
    }

    protected override void Write(Vector3 value) => _setRotation(Rotation.Euler(value));

    /// <summary>New end angles (or, in the adding modes, a new amount to turn by) for a running rotation.</summary>
    public override bool ChangeEndValue(object? newEndValue, float newDuration = -1f, bool snapStartValue = false)
    {
        if (!base.ChangeEndValue(newEndValue, newDuration, snapStartValue)) return false;
        if (!_started) return true;
        if (_mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd) _change = _end;
        else
        {
            // The end rotation and the change are both derived from _end, so they must be worked
            // out again before the pose is applied below.
            _endRotation = Rotation.Euler(_end);
            _change = _mode == RotateMode.FastBeyond360 ? _end - _start : ShortestDelta(_start, _end);
        }
        if (!_isComplete) ApplyAt(_position, _completedLoops, fire: false);
        return true;
    }

    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    protected override Vector3 Scale(Vector3 a, float k) => a * k;
    protected override float Distance(Vector3 change) => change.Length();
    protected override Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
