/*
 * Builds tweens that move, turn and scale a transform. Each method captures the transform in a
 * getter and a setter, picks the world or local property, and hands the pair to a factory in
 * Tweens or to a tweener that it registers. Snapped or Targeted then sets the transform as target,
 * and TargetTweens uses Targeted as well. Jumps come back wrapped in a sequence, and look-at is
 * reduced to an ordinary euler rotation. Punch and shake of the rotation keep an offset of their
 * own beside a rotation remembered when the tween is made.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Tweening;

/// <summary>
/// Tweens of a transform: position (world or local, whole or per axis), jumps, rotation, look-at,
/// scale, paths, punch, shake and the blendable moves. Each tween has the transform as its target, so
/// <see cref="Tweens.Kill"/> with the transform ends them all.
/// </summary>
public static class TransformTweens
{
    /// <summary>
    /// The overload of Snapped for Vector3Tweener sets both the target and the flag that rounds to
    /// whole units.
    /// </summary>
    public static Vector3Tweener TweenMove(this Transform t, Vector3 to, float duration, bool snapping = false) =>
        Snapped(Tweens.To(() => t.position, v => t.position = v, to, duration), t, snapping);

    /// <summary>
    /// The end is in the parent's space, so the object still follows a parent that moves during the
    /// tween.
    /// </summary>
    public static Vector3Tweener TweenLocalMove(this Transform t, Vector3 to, float duration, bool snapping = false) =>
        Snapped(Tweens.To(() => t.localPosition, v => t.localPosition = v, to, duration), t, snapping);

    /// <summary>Moves along one axis (0 x, 1 y, 2 z), leaving the others to whatever else moves them.</summary>
    public static FloatTweener TweenMoveAxis(this Transform t, int axis, float to, float duration, bool snapping = false) =>
        Snapped(Tweens.To(() => Get(t.position, axis), v => t.position = With(t.position, axis, v), to, duration), t, snapping);

    /// <summary>
    /// With rebuilds the vector from the position at the time of the write, so tweens of different
    /// axes can overlap.
    /// </summary>
    public static FloatTweener TweenLocalMoveAxis(this Transform t, int axis, float to, float duration, bool snapping = false) =>
        Snapped(Tweens.To(() => Get(t.localPosition, axis), v => t.localPosition = With(t.localPosition, axis, v), to, duration), t, snapping);

    /// <summary>A jump to <paramref name="endValue"/>: a sequence holding the hopping move.</summary>
    public static Sequence TweenJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        // The jump is constructed directly and not registered here, because the sequence it is
        // appended to will drive it.
        var jump = new JumpTweener(() => t.position, v => t.position = v, endValue, jumpPower, numJumps, duration, snapping);
        jump.target = t;
        var s = Tweens.Sequence();
        // Both the jump and the sequence carry the transform as target; the sequence is what the
        // caller receives, so it must be findable too.
        s.target = t;
        s.Append(jump);
        return s;
    }

    /// <summary>
    /// The same arrangement as the world jump, with the end value and the hops measured in the
    /// parent's space.
    /// </summary>
    public static Sequence TweenLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        var jump = new JumpTweener(() => t.localPosition, v => t.localPosition = v, endValue, jumpPower, numJumps, duration, snapping);
        jump.target = t;
        var s = Tweens.Sequence();
        s.target = t;
        s.Append(jump);
        return s;
    }

    /// <summary>
    /// The mode decides how the angles are read: as an end rotation in the Fast modes, or as an
    /// amount to turn by in the adding modes.
    /// </summary>
    public static EulerRotationTweener TweenRotate(this Transform t, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Targeted(Tweens.Register(new EulerRotationTweener(() => t.rotation, q => t.rotation = q, toEuler, duration, mode)), t);

    public static EulerRotationTweener TweenLocalRotate(this Transform t, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Targeted(Tweens.Register(new EulerRotationTweener(() => t.localRotation, q => t.localRotation = q, toEuler, duration, mode)), t);

    /// <summary>
    /// Takes a finished rotation instead of angles, so it goes the shortest way and cannot make
    /// more than half a turn between its two ends.
    /// </summary>
    public static QuaternionTweener TweenRotateQuaternion(this Transform t, Quaternion to, float duration) =>
        Targeted(Tweens.To(() => t.rotation, q => t.rotation = q, to, duration), t);

    /// <summary>
    /// Turns to look at <paramref name="towards"/> with <paramref name="up"/> as up; an axis constraint keeps the
    /// turn to that one axis. The look direction is taken when the tween is made.
    /// </summary>
    public static EulerRotationTweener TweenLookAt(this Transform t, Vector3 towards, float duration, AxisConstraint axisConstraint, Vector3 up)
    {
        Vector3 dir = towards - t.position;
        // A point closer than about a millionth of a unit gives no usable direction, so the
        // present rotation is used and the tween has nothing to turn.
        Quaternion look = dir.LengthSquared() > 1e-12f ? QuaternionUtil.LookRotation(dir, up) : t.rotation;
        Vector3 end = Rotation.ToEuler(look);
        Vector3 now = Rotation.ToEuler(t.rotation);
        // The axes that are not named keep their present angle. With Y chosen, a look of (20, 90,
        // 0) and a present (5, 0, 0) give (5, 90, 0). Any other constraint value leaves the full
        // look rotation.
        switch (axisConstraint)
        {
            case AxisConstraint.X: end = new Vector3(end.X, now.Y, now.Z); break;
            case AxisConstraint.Y: end = new Vector3(now.X, end.Y, now.Z); break;
            case AxisConstraint.Z: end = new Vector3(now.X, now.Y, end.Z); break;
        }
        return t.TweenRotate(end, duration, RotateMode.Fast);
    }

    public static Vector3Tweener TweenScale(this Transform t, Vector3 to, float duration) =>
        Targeted(Tweens.To(() => t.localScale, v => t.localScale = v, to, duration), t);

    /// <summary>All three axes to the same scale.</summary>
    public static Vector3Tweener TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>
    /// Only the chosen axis is replaced at each write, so the other two can be scaled by something
    /// else meanwhile.
    /// </summary>
    public static FloatTweener TweenScaleAxis(this Transform t, int axis, float to, float duration) =>
        Targeted(Tweens.To(() => Get(t.localScale, axis), v => t.localScale = With(t.localScale, axis, v), to, duration), t);

    /// <summary>
    /// Waypoints are in world space, and a null array is passed on as it is for the path tweener to
    /// deal with.
    /// </summary>
    public static PathTweener TweenPath(this Transform t, Vector3[]? waypoints, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10, Color? gizmoColor = null) =>
        Targeted(Tweens.Register(new PathTweener(() => t.position, v => t.position = v, waypoints, duration, pathType, pathMode, resolution, gizmoColor)), t);

    /// <summary>
    /// Like TweenPath, but the waypoints are read in the parent's space.
    /// </summary>
    public static PathTweener TweenLocalPath(this Transform t, Vector3[]? waypoints, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10, Color? gizmoColor = null) =>
        Targeted(Tweens.Register(new PathTweener(() => t.localPosition, v => t.localPosition = v, waypoints, duration, pathType, pathMode, resolution, gizmoColor)), t);

    /// <summary>
    /// Rounding happens only on the way out, so with snapping on the getter sees a rounded position
    /// once a value has been written.
    /// </summary>
    public static KeyframeTweener TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Targeted(Tweens.Punch(() => t.localPosition, v => t.localPosition = snapping ? Round(v) : v, punch, duration, vibrato, elasticity), t);

    public static KeyframeTweener TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        // The base is taken when this method is called, not when the tween starts. Each write is
        // built from it, so a rotation set by other code in between is replaced.
        Quaternion baseRotation = t.localRotation;
        Vector3 offset = Vector3.Zero;
        // The punch acts on the captured offset, not on angles read back from the transform, which
        // could come back as a different but equal set. An offset of (0, 10, 0) is 10 degrees
        // around the base's own Y, and a zero offset gives the base again.
        return Targeted(Tweens.Punch(() => offset, v => { offset = v; t.localRotation = baseRotation * Rotation.Euler(v); }, punch, duration, vibrato, elasticity), t);
    }

    public static KeyframeTweener TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Targeted(Tweens.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity), t);

    /// <summary>
    /// All three axes shake here, since Z is not ignored as it is for anchored positions.
    /// </summary>
    public static KeyframeTweener TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true) =>
        Targeted(Tweens.Shake(() => t.localPosition, v => t.localPosition = snapping ? Round(v) : v, duration, strength, vibrato, randomness, ignoreZAxis: false, fadeOut), t);

    public static KeyframeTweener TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        Quaternion baseRotation = t.localRotation;
        Vector3 offset = Vector3.Zero;
        // The same scheme as TweenPunchRotation: the shaken value is the offset, and the
        // remembered base is what it is applied to. Reading the rotation back instead would mix
        // the shake into its own starting point.
        return Targeted(Tweens.Shake(() => offset, v => { offset = v; t.localRotation = baseRotation * Rotation.Euler(v); }, duration, strength, vibrato, randomness, ignoreZAxis: false, fadeOut), t);
    }

    public static KeyframeTweener TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Targeted(Tweens.Shake(() => t.localScale, v => t.localScale = v, duration, strength, vibrato, randomness, ignoreZAxis: false, fadeOut), t);

    /// <summary>
    /// The vector is an amount to move by and not a destination, so (1, 0, 0) means one unit along
    /// X from wherever the object is.
    /// </summary>
    public static BlendableVector3Tweener TweenBlendableMoveBy(this Transform t, Vector3 by, float duration, bool snapping = false) =>
        Targeted(Tweens.Register(new BlendableVector3Tweener(() => t.position, v => t.position = v, by, duration, snapping)), t);

    public static BlendableVector3Tweener TweenBlendableLocalMoveBy(this Transform t, Vector3 by, float duration, bool snapping = false) =>
        Targeted(Tweens.Register(new BlendableVector3Tweener(() => t.localPosition, v => t.localPosition = v, by, duration, snapping)), t);

    /// <summary>Turns by euler angles around the world axes (<see cref="RotateMode.LocalAxisAdd"/>: the object's own).</summary>
    public static BlendableRotationTweener TweenBlendableRotateBy(this Transform t, Vector3 by, float duration, RotateMode mode = RotateMode.Fast) =>
        Targeted(Tweens.Register(new BlendableRotationTweener(() => t.rotation, q => t.rotation = q, by, duration, local: mode == RotateMode.LocalAxisAdd)), t);

    /// <summary>
    /// Fast counts as local here, and only WorldAxisAdd turns that off. In TweenBlendableRotateBy
    /// it is the other way round: only LocalAxisAdd is local, so the same default mode gives
    /// different axes in the two methods.
    /// </summary>
    public static BlendableRotationTweener TweenBlendableLocalRotateBy(this Transform t, Vector3 by, float duration, RotateMode mode = RotateMode.Fast) =>
        Targeted(Tweens.Register(new BlendableRotationTweener(() => t.localRotation, q => t.localRotation = q, by, duration, local: mode != RotateMode.WorldAxisAdd)), t);

    /// <summary>
    /// The amount is added to the scale and not multiplied: by (1, 1, 1) takes a scale of 2 to 3,
    /// not to 4.
    /// </summary>
    public static BlendableVector3Tweener TweenBlendableScaleBy(this Transform t, Vector3 by, float duration) =>
        Targeted(Tweens.Register(new BlendableVector3Tweener(() => t.localScale, v => t.localScale = v, by, duration)), t);

    /// <summary>
    /// Internal because TargetTweens uses it too. Returning the concrete type keeps the tweener's
    /// own methods open to the caller.
    /// </summary>
    internal static TTween Targeted<TTween>(TTween tween, object target) where TTween : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>
    /// The compiler does not infer T from a constraint, so a plain call cannot bind to this one.
    /// The two overloads below name the types, and another kind of tweener needs one of its own.
    /// </summary>
    static TTween Snapped<TTween, T>(TTween tween, object target, bool snapping) where TTween : Tweener<T> where T : struct
    {
        tween.target = target;
        tween._snapping = snapping;
        return tween;
    }

    static Vector3Tweener Snapped(Vector3Tweener tween, object target, bool snapping) => Snapped<Vector3Tweener, Vector3>(tween, target, snapping);
    static FloatTweener Snapped(FloatTweener tween, object target, bool snapping) => Snapped<FloatTweener, float>(tween, target, snapping);

    /// <summary>
    /// Any axis other than 0 or 1 counts as Z. With follows the same rule, and the two must agree
    /// or a tween would read one axis and write another.
    /// </summary>
    static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>
    /// The vector is a copy, so the change reaches the transform only when the caller assigns the
    /// result.
    /// </summary>
    static Vector3 With(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }

    /// <summary>
    /// Halves go to the even neighbour: 0.5 becomes 0 and 1.5 becomes 2.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
