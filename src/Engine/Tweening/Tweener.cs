using System.Numerics;
using Engine.Logging;
using Engine.Mathematics;

namespace Engine.Tweening;

/// <summary>A single tween of one value (as opposed to a <see cref="Sequence"/>).</summary>
public abstract class Tweener : Tween
{
    internal bool _isFrom;

    protected Tweener() : base(Ease.Unset) { }

    public override bool isSequence => false;

    /// <summary>True once <see cref="From"/> turned the tween around.</summary>
    public bool isFrom => _isFrom;

    /// <summary>
    /// Runs the tween from its end value to the value the target has now, and shows the end value at once;
    /// with <paramref name="isRelative"/> the from-value is the current value plus the end value. Only before the tween starts.
    /// </summary>
    public abstract Tweener From(bool isRelative = false);

    /// <summary>
    /// Changes the end value (and, when <paramref name="newDuration"/> is above 0, the duration); with
    /// <paramref name="snapStartValue"/> the start value is read again from the target. False, logged, when the
    /// value is not of the tween's kind.
    /// </summary>
    public abstract bool ChangeEndValue(object? newEndValue, float newDuration = -1f, bool snapStartValue = false);

    internal override void ApplyAt(float loopTime, int loopIndex, bool fire)
    {
        float linear = _duration > 0f ? Math.Clamp(loopTime / _duration, 0f, 1f) : 1f;
        if (_loopType == LoopType.Yoyo && (loopIndex & 1) == 1) linear = 1f - linear;
        float eased = EasedPercent(linear);
        Evaluate(eased, _loopType == LoopType.Incremental ? loopIndex : 0, linear, fire);
    }

    /// <summary>Sets the target to the value at <paramref name="eased"/>, after <paramref name="increments"/> whole changes (incremental loops).</summary>
    protected abstract void Evaluate(float eased, int increments, float linear, bool fire);
}

/// <summary>
/// A tween of a value of type <typeparamref name="T"/> read and written through a getter and a setter.
/// The start value is read when the tween starts (after its delay), so a tween made early still starts
/// from where the target is by then.
/// </summary>
public abstract class Tweener<T> : Tweener where T : struct
{
    internal readonly Func<T> _getter;
    internal readonly Action<T> _setter;
    internal T _start, _end, _change;
    internal bool _snapping;

    protected Tweener(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        _getter = getter;
        _setter = setter;
        _end = endValue;
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    public T startValue => _start;
    public T endValue => _end;
    public T changeValue => _change;

    /// <summary>Keeps the values at whole numbers.</summary>
    public Tweener<T> SetSnapping(bool snapping)
    {
        if (_active) _snapping = snapping;
        return this;
    }

    internal override void Startup()
    {
        if (!_isFrom) _start = _getter();
        _change = _isRelative && !_isFrom ? _end : Subtract(_end, _start);
        if (_isRelative && !_isFrom) _end = Add(_start, _end);
        if (_isSpeedBased)
        {
            float speed = _duration;
            _duration = speed > 0f ? Distance(_change) / speed : 0f;
            _parent?.Recalculate();
        }
    }

    protected override void Evaluate(float eased, int increments, float linear, bool fire)
    {
        T v = increments == 0 ? Add(_start, Scale(_change, eased)) : Add(Add(_start, Scale(_change, increments)), Scale(_change, eased));
        if (_snapping) v = Snap(v);
        Write(v);
    }

    /// <summary>Hands a value to the target; overridden by tweens that change only part of it.</summary>
    protected virtual void Write(T value) => _setter(value);

    public override Tweener From(bool isRelative = false)
    {
        if (!_active || _started) return this;
        T current = _getter();
        T from = isRelative ? Add(current, _end) : _end;
        _start = from;
        _end = current;
        _isFrom = true;
        _isRelative = false;
        Write(_snapping ? Snap(from) : from);
        return this;
    }

    public override bool ChangeEndValue(object? newEndValue, float newDuration = -1f, bool snapStartValue = false)
    {
        if (!_active) return false;
        if (!TryConvert(newEndValue, out T end))
        {
            Log.Warning("Tween.ChangeEndValue: " + (newEndValue?.GetType().Name ?? "nil") + " is not a " + typeof(T).Name + "; the tween is left as it was");
            return false;
        }
        if (newDuration > 0f && float.IsFinite(newDuration))
        {
            _duration = newDuration;
            _parent?.Recalculate();
        }
        _end = end;
        if (!_started) return true;
        if (snapStartValue) _start = _getter();
        _change = Subtract(_end, _start);
        if (!_isComplete) ApplyAt(_position, _completedLoops, fire: false);
        return true;
    }

    protected abstract T Add(T a, T b);
    protected abstract T Subtract(T a, T b);
    protected abstract T Scale(T a, float k);
    /// <summary>The length of a change, for speed-based tweens.</summary>
    protected abstract float Distance(T change);
    protected abstract T Snap(T value);

    protected virtual bool TryConvert(object? value, out T result)
    {
        if (value is T t) { result = t; return true; }
        result = default;
        return false;
    }

    internal static float ToFloat(object? value, out bool ok)
    {
        ok = true;
        switch (value)
        {
            case float f: return f;
            case double d: return (float)d;
            case int i: return i;
            case long l: return l;
            default: ok = false; return 0f;
        }
    }
}

/// <summary>A float tween.</summary>
public sealed class FloatTweener : Tweener<float>
{
    public FloatTweener(Func<float> getter, Action<float> setter, float endValue, float duration) : base(getter, setter, endValue, duration) { }
    protected override float Add(float a, float b) => a + b;
    protected override float Subtract(float a, float b) => a - b;
    protected override float Scale(float a, float k) => a * k;
    protected override float Distance(float change) => MathF.Abs(change);
    protected override float Snap(float value) => MathF.Round(value);
    protected override bool TryConvert(object? value, out float result)
    {
        result = ToFloat(value, out bool ok);
        return ok;
    }
}

/// <summary>A two-component vector tween.</summary>
public sealed class Vector2Tweener : Tweener<Vector2>
{
    public Vector2Tweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) : base(getter, setter, endValue, duration) { }
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    protected override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    protected override Vector2 Scale(Vector2 a, float k) => a * k;
    protected override float Distance(Vector2 change) => change.Length();
    protected override Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
    protected override bool TryConvert(object? value, out Vector2 result)
    {
        switch (value)
        {
            case Vector2 v: result = v; return true;
            case Vector3 v3: result = new Vector2(v3.X, v3.Y); return true;
            default: result = default; return false;
        }
    }
}

/// <summary>A three-component vector tween.</summary>
public sealed class Vector3Tweener : Tweener<Vector3>
{
    public Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) : base(getter, setter, endValue, duration) { }
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    protected override Vector3 Scale(Vector3 a, float k) => a * k;
    protected override float Distance(Vector3 change) => change.Length();
    protected override Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
    protected override bool TryConvert(object? value, out Vector3 result)
    {
        switch (value)
        {
            case Vector3 v: result = v; return true;
            case Vector2 v2: result = new Vector3(v2, 0f); return true;
            default: result = default; return false;
        }
    }
}

/// <summary>A four-component vector tween.</summary>
public sealed class Vector4Tweener : Tweener<Vector4>
{
    public Vector4Tweener(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) : base(getter, setter, endValue, duration) { }
    protected override Vector4 Add(Vector4 a, Vector4 b) => a + b;
    protected override Vector4 Subtract(Vector4 a, Vector4 b) => a - b;
    protected override Vector4 Scale(Vector4 a, float k) => a * k;
    protected override float Distance(Vector4 change) => change.Length();
    protected override Vector4 Snap(Vector4 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
}

/// <summary>A colour tween; with <see cref="alphaOnly"/> only the alpha changes and the colour is left to others.</summary>
public sealed class ColorTweener : Tweener<Color>
{
    public ColorTweener(Func<Color> getter, Action<Color> setter, Color endValue, float duration, bool alphaOnly = false)
        : base(getter, setter, endValue, duration) => this.alphaOnly = alphaOnly;

    public bool alphaOnly { get; }

    protected override void Write(Color value)
    {
        if (!alphaOnly) { _setter(value); return; }
        Color now = _getter();
        now.a = value.a;
        _setter(now);
    }

    protected override Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    protected override Color Subtract(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    protected override Color Scale(Color a, float k) => new(a.r * k, a.g * k, a.b * k, a.a * k);
    protected override float Distance(Color change) => alphaOnly ? MathF.Abs(change.a) : MathF.Sqrt(change.r * change.r + change.g * change.g + change.b * change.b + change.a * change.a);
    protected override Color Snap(Color v) => new(MathF.Round(v.r), MathF.Round(v.g), MathF.Round(v.b), MathF.Round(v.a));
}
