using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A vector tween through a list of points, each reached in its own share of the time. Punch and shake
/// are such tweens whose points are offsets from the start value (and end on it); the array tween's
/// points are absolute. The ease applies inside each stretch.
/// </summary>
public sealed class KeyframeTweener : Tweener
{
    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    readonly Vector3[] _points;
    readonly float[] _ends;      // where each stretch ends, in seconds
    readonly bool _offsets;
    Vector3 _start;

    KeyframeTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3[] points, float[] durations, bool offsets)
    {
        _getter = getter;
        _setter = setter;
        _offsets = offsets;
        int n = Math.Min(points.Length, durations.Length);
        _points = new Vector3[n];
        _ends = new float[n];
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            _points[i] = points[i];
            float d = durations[i];
            sum += float.IsFinite(d) && d > 0f ? d : 0f;
            _ends[i] = sum;
        }
        _duration = sum;
    }

    /// <summary>The points in the order they are reached (offsets from the start for punch and shake).</summary>
    public ReadOnlySpan<Vector3> points => _points;

    internal static KeyframeTweener Through(Func<Vector3> getter, Action<Vector3> setter, Vector3[]? points, float[]? durations) =>
        new(getter, setter, points ?? Array.Empty<Vector3>(), durations ?? Array.Empty<float>(), offsets: false);

    internal static KeyframeTweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 direction, float duration, int vibrato, float elasticity)
    {
        duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        elasticity = Math.Clamp(float.IsFinite(elasticity) ? elasticity : 1f, 0f, 1f);
        // One swing out and back per 1/vibrato of a second, each smaller than the last, then rest.
        int swings = Math.Clamp((int)(Math.Max(vibrato, 1) * duration), 2, 256);
        var points = new Vector3[swings];
        var durations = new float[swings];
        for (int i = 0; i < swings; i++)
        {
            float decay = 1f - i / (float)swings;
            points[i] = i == swings - 1 ? Vector3.Zero : (i % 2 == 0 ? direction * decay : -direction * (decay * elasticity));
            // Early swings are quicker than the late, settling ones.
            durations[i] = i + 1;
        }
        Normalise(durations, duration);
        return new KeyframeTweener(getter, setter, points, durations, offsets: true) { _ease = Ease.OutQuad };
    }

    internal static KeyframeTweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato,
        float randomness, bool ignoreZAxis, bool fadeOut)
    {
        duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        randomness = Math.Clamp(float.IsFinite(randomness) ? randomness : 90f, 0f, 180f);
        int shakes = Math.Clamp((int)(Math.Max(vibrato, 1) * duration), 2, 256);
        var points = new Vector3[shakes];
        var durations = new float[shakes];
        var random = Random.Shared;
        float angle = (float)(random.NextDouble() * 360.0);
        for (int i = 0; i < shakes; i++)
        {
            durations[i] = duration / shakes;
            if (i == shakes - 1) { points[i] = Vector3.Zero; break; }
            float fade = fadeOut ? 1f - i / (float)shakes : 1f;
            // Each shake turns away from the last one by up to the randomness, so it reads as a shake, not a drift.
            angle += 180f + (float)(random.NextDouble() * 2.0 - 1.0) * randomness;
            float rad = angle * MathF.PI / 180f;
            var dir = new Vector3(MathF.Cos(rad), MathF.Sin(rad), ignoreZAxis ? 0f : (float)(random.NextDouble() * 2.0 - 1.0));
            points[i] = new Vector3(dir.X * strength.X, dir.Y * strength.Y, dir.Z * strength.Z) * fade;
        }
        return new KeyframeTweener(getter, setter, points, durations, offsets: true) { _ease = Ease.Linear };
    }

    static void Normalise(float[] durations, float total)
    {
        float sum = 0f;
        foreach (var d in durations) sum += d;
        if (sum <= 0f) return;
        for (int i = 0; i < durations.Length; i++) durations[i] *= total / sum;
    }

    internal override void Startup() => _start = _getter();

    internal override void ApplyAt(float loopTime, int loopIndex, bool fire)
    {
        float time = _loopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? _duration - loopTime : loopTime;
        int n = _points.Length;
        if (n == 0) { _setter(_start); return; }
        int seg = 0;
        while (seg < n - 1 && time > _ends[seg]) seg++;
        float segStart = seg == 0 ? 0f : _ends[seg - 1];
        float segLength = _ends[seg] - segStart;
        float local = segLength > 0f ? Math.Clamp((time - segStart) / segLength, 0f, 1f) : 1f;
        Vector3 from = seg == 0 ? (_offsets ? Vector3.Zero : _start) : _points[seg - 1];
        Vector3 to = _points[seg];
        Vector3 v = Vector3.Lerp(from, to, EasedPercent(local));
        _setter(_offsets ? _start + v : v);
    }

    protected override void Evaluate(float eased, int increments, float linear, bool fire) { }

    /// <summary>Key-framed tweens cannot be turned around; the call is ignored.</summary>
    public override Tweener From(bool isRelative = false) => this;

    /// <summary>A single new end point replaces the last point; other values are refused.</summary>
    public override bool ChangeEndValue(object? newEndValue, float newDuration = -1f, bool snapStartValue = false)
    {
        if (!_active || newEndValue is not Vector3 v || _points.Length == 0)
        {
            Engine.Logging.Log.Warning("Tween.ChangeEndValue: a key-framed tween takes a Vector3 end point; the tween is left as it was");
            return false;
        }
        _points[^1] = v;
        if (snapStartValue && _started) _start = _getter();
        return true;
    }
}
