/*
 * Moves vectors, rotations and colours through a getter and setter pair. Startup must run before
 * the first Evaluate, because it clears the tally of what has been applied or reads the start
 * value. Evaluate then turns eased progress into the total change wanted so far, and the blendable
 * tweeners write just the part not yet applied, so movement made by other code survives. The jump
 * tweener instead works out the whole position from its stored start and overwrites the target.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Tweening;

/// <summary>
/// Adds its change to the value bit by bit instead of setting it, so several blendable tweens (and other
/// code) can move the same value at once and their changes add up.
/// </summary>
public sealed class BlendableVector3Tweener : Tweener
{
    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    readonly Vector3 _by;
    readonly bool _snapping;
    /// <summary>
    /// Total change written since Startup, after rounding when snapping. It must match what the
    /// setter was given, or the next delta is off.
    /// </summary>
    Vector3 _applied;

    public BlendableVector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 by, float duration, bool snapping = false)
    {
        _getter = getter;
        _setter = setter;
        _by = by;
        _snapping = snapping;
        // NaN, infinite, zero and negative durations become 0. For a speed-based tween this number
        // is a speed until Startup converts it.
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    internal override void Startup()
    {
        _applied = Vector3.Zero;
        // A change 10 units long at speed 5 becomes 2 seconds; speed 0 stays 0 rather than
        // dividing by zero. The parent recalculates because this tween's length has just changed.
        if (_isSpeedBased) { _duration = _duration > 0f ? _by.Length() / _duration : 0f; _parent?.Recalculate(); }
    }

    protected override void Evaluate(float eased, int increments, float linear, bool fire)
    {
        // Each increment counts as one more full change: with _by.X = 10, increments 2 and eased
        // 0.5, the total is 25.
        Vector3 want = _by * (increments + eased);
        // Rounds the total change, not the value, so a target at 0.3 keeps its fraction. Totals of
        // 0.4, 0.8 and 1.2 give steps of 0, 1 and 0, so small steps are not lost.
        if (_snapping) want = new Vector3(MathF.Round(want.X), MathF.Round(want.Y), MathF.Round(want.Z));
        Vector3 delta = want - _applied;
        _applied = want;
        // The value is read afresh here, which keeps what others added since the last call. If
        // progress runs backwards, delta is negative and takes the change back.
        if (delta != Vector3.Zero) _setter(_getter() + delta);
    }

    /// <summary>
    /// Ignored, since the tween holds a change and no absolute end to start from.
    /// </summary>
    public override Tweener From(bool isRelative = false) => this;

    public override bool ChangeEndValue(object? newEndValue, float newDuration = -1f, bool snapStartValue = false)
    {
        Engine.Logging.Log.Warning("Tween.ChangeEndValue: a blendable tween's change cannot be changed; the tween is left as it was");
        return false;
    }
}

/// <summary>A blendable rotation: turns by euler angles around the world's or the object's axes, bit by bit.</summary>
public sealed class BlendableRotationTweener : Tweener
{
    readonly Func<Quaternion> _getter;
    readonly Action<Quaternion> _setter;
    readonly Vector3 _by;
    readonly bool _local;
    /// <summary>
    /// The turn made since Startup, kept as a rotation so that Evaluate can divide it out.
    /// </summary>
    Quaternion _applied = Quaternion.Identity;

    public BlendableRotationTweener(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 byEuler, float duration, bool local)
    {
        _getter = getter;
        _setter = setter;
        _by = byEuler;
        _local = local;
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    internal override void Startup() => _applied = Quaternion.Identity;

    protected override void Evaluate(float eased, int increments, float linear, bool fire)
    {
        // Scales the angles before building the quaternion, so turns beyond a full circle survive:
        // 720 at eased 0.25 is 180.
        Quaternion want = Rotation.Euler(_by * (increments + eased));
        Quaternion delta = Quaternion.Inverse(_applied) * want;
        _applied = want;
        var now = _getter();
        // The side of the product picks the axes: on the right the object's own, on the left the
        // world's. In the local case now is start * applied, so multiplying by delta leaves start
        // * want. Normalizing stops rounding errors from building up over many small products.
        _setter(Quaternion.Normalize(_local ? now * delta : delta * now));
    }

    public override Tweener From(bool isRelative = false) => this;

    public override bool ChangeEndValue(object? newEndValue, float newDuration = -1f, bool snapStartValue = false)
    {
        Engine.Logging.Log.Warning("Tween.ChangeEndValue: a blendable tween's change cannot be changed; the tween is left as it was");
        return false;
    }
}

/// <summary>A blendable colour: moves the colour towards the end colour by adding its change bit by bit.</summary>
public sealed class BlendableColorTweener : Tweener
{
    readonly Func<Color> _getter;
    readonly Action<Color> _setter;
    readonly Color _end;
    Color _change, _applied;

    public BlendableColorTweener(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        _getter = getter;
        _setter = setter;
        _end = endValue;
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    internal override void Startup()
    {
        var start = _getter();
        // The distance is fixed here. If other code shifts the colour later, the tween finishes at
        // the end colour plus that shift, not on the end colour itself.
        _change = new Color(_end.r - start.r, _end.g - start.g, _end.b - start.b, _end.a - start.a);
        _applied = default;
    }

    protected override void Evaluate(float eased, int increments, float linear, bool fire)
    {
        float k = increments + eased;
        var want = new Color(_change.r * k, _change.g * k, _change.b * k, _change.a * k);
        var now = _getter();
        // With a red change of 0.8, going from k = 0.25 to 0.5 adds 0.4 - 0.2 = 0.2 to the current
        // red.
        _setter(new Color(now.r + want.r - _applied.r, now.g + want.g - _applied.g, now.b + want.b - _applied.b, now.a + want.a - _applied.a));
        // Must follow the write, which still needs the previous total.
        _applied = want;
    }

    public override Tweener From(bool isRelative = false) => this;

    public override bool ChangeEndValue(object? newEndValue, float newDuration = -1f, bool snapStartValue = false)
    {
        Engine.Logging.Log.Warning("Tween.ChangeEndValue: a blendable tween's change cannot be changed; the tween is left as it was");
        return false;
    }
}

/// <summary>Moves to an end point in a straight line while hopping up and down <c>jumps</c> times, <c>power</c> units high.</summary>
public sealed class JumpTweener : Tweener
{
    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    readonly Vector3 _end;
    readonly float _power;
    readonly int _jumps;
    readonly bool _snapping;
    Vector3 _start;

    public JumpTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping)
    {
        _getter = getter;
        _setter = setter;
        _end = endValue;
        _power = float.IsFinite(jumpPower) ? jumpPower : 0f;
        // Zero or negative counts become one hop.
        _jumps = Math.Max(1, numJumps);
        _snapping = snapping;
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        // Set here so the tween does not fall back to the default ease; linear progress gives
        // every hop equal time.
        _ease = Ease.Linear;
    }

    internal override void Startup() => _start = _getter();

    protected override void Evaluate(float eased, int increments, float linear, bool fire)
    {
        Vector3 v = Vector3.Lerp(_start, _end, eased);
        // Each hop is a parabola: 4h * f * (1 - f) over its share of the time.
        float f = eased * _jumps;
        // Keeps the position within the current hop: 2 jumps at eased 0.75 give 1.5, so f is 0.5,
        // the top of the second hop.
        f -= MathF.Floor(f);
        // An ease that overshoots would otherwise begin another hop: eased 1.1 with 2 jumps would
        // leave f at 0.2.
        if (eased >= 1f) f = 0f;
        // At f = 0.5 the factor is 4 * 0.25 = 1, so the peak lies _power above the straight line;
        // a negative power dips below it.
        v.Y += 4f * _power * f * (1f - f);
        if (_snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        _setter(v);
    }

    public override Tweener From(bool isRelative = false) => this;

    public override bool ChangeEndValue(object? newEndValue, float newDuration = -1f, bool snapStartValue = false)
    {
        Engine.Logging.Log.Warning("Tween.ChangeEndValue: a jump's end cannot be changed; the tween is left as it was");
        return false;
    }
}
