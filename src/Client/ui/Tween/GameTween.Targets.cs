/*
 * Starts one engine tween on an object whose kind is known only at run time. A member tests obj
 * with a type pattern, which null fails too, hands its arguments to the engine method of that
 * kind, and wraps the returned tween for the script. Single-axis moves share one helper, and the
 * short path overloads and the single-number rotation and scale shakes fill in arguments and call
 * the fuller overload, which does the type test. Modes arrive as plain integers and are cast to
 * the engine's enums. This part of the class keeps no state, so no member here relies on another
 * having run first.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using UiText = Engine.UI.Text;

// The target members: each checks the kind of obj (kinds derived from it included) and starts one
// engine tween, or gives nil for a nil or wrong target.
public static partial class GameTween
{
    // ---- Any transform ----

    public static XTween? DOMove(object? obj, Vector3 to, float duration, bool snapping) =>
        obj is Transform t ? XTween.Wrap(t.TweenMove(to, duration, snapping)) : null;

    /// <summary>
    /// The same vector names a different place than in DOMove once the parent is moved, turned or
    /// scaled, because here it goes to the local-position tween.
    /// </summary>
    public static XTween? DOLocalMove(object? obj, Vector3 to, float duration, bool snapping) =>
        obj is Transform t ? XTween.Wrap(t.TweenLocalMove(to, duration, snapping)) : null;

    /// <summary>
    /// The X, Y and Z forms differ only in the axis index 0, 1 or 2. DOMoveY(t, 5, 2, false), for
    /// example, ends as t.TweenMoveAxis(1, 5, 2, false), a two-second move.
    /// </summary>
    public static XTween? DOMoveX(object? obj, float to, float duration, bool snapping) => MoveAxis(obj, 0, to, duration, snapping, local: false);
    public static XTween? DOMoveY(object? obj, float to, float duration, bool snapping) => MoveAxis(obj, 1, to, duration, snapping, local: false);
    public static XTween? DOMoveZ(object? obj, float to, float duration, bool snapping) => MoveAxis(obj, 2, to, duration, snapping, local: false);
    /// <summary>
    /// With local set to true the helper picks TweenLocalMoveAxis; the axis indexes are the same as
    /// in the three members above.
    /// </summary>
    public static XTween? DOLocalMoveX(object? obj, float to, float duration, bool snapping) => MoveAxis(obj, 0, to, duration, snapping, local: true);
    public static XTween? DOLocalMoveY(object? obj, float to, float duration, bool snapping) => MoveAxis(obj, 1, to, duration, snapping, local: true);
    public static XTween? DOLocalMoveZ(object? obj, float to, float duration, bool snapping) => MoveAxis(obj, 2, to, duration, snapping, local: true);

    /// <summary>
    /// Common route of the six single-axis moves. The axis is not range-checked here, so a new
    /// caller must keep to the 0, 1 and 2 that the present ones pass.
    /// </summary>
    static XTween? MoveAxis(object? obj, int axis, float to, float duration, bool snapping, bool local)
    {
        // Tested before the choice between local and world so that both branches can use t; a null
        // obj leaves here as well.
        if (obj is not Transform t) return null;
        return XTween.Wrap(local ? t.TweenLocalMoveAxis(axis, to, duration, snapping) : t.TweenMoveAxis(axis, to, duration, snapping));
    }

    /// <summary>A jump; the engine makes it a sequence, returned in a plain handle.</summary>
    public static XTween? DOJump(object? obj, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping) =>
        obj is Transform t ? XTween.Wrap(t.TweenJump(endValue, jumpPower, numJumps, duration, snapping)) : null;

    /// <summary>
    /// Takes the same arguments in the same order as DOJump, but endValue is a local position.
    /// </summary>
    public static XTween? DOLocalJump(object? obj, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping) =>
        obj is Transform t ? XTween.Wrap(t.TweenLocalJump(endValue, jumpPower, numJumps, duration, snapping)) : null;

    /// <summary>
    /// A C# cast from int to an enum checks nothing, so a mode without a RotateMode name reaches
    /// the engine unchanged. The numbers scripts pass have to be those of RotateMode.
    /// </summary>
    public static XTween? DORotate(object? obj, Vector3 to, float duration, int mode) =>
        obj is Transform t ? XTween.Wrap(t.TweenRotate(to, duration, (RotateMode)mode)) : null;

    public static XTween? DOLocalRotate(object? obj, Vector3 to, float duration, int mode) =>
        obj is Transform t ? XTween.Wrap(t.TweenLocalRotate(to, duration, (RotateMode)mode)) : null;

    /// <summary>
    /// Scripts pass the constraint before the up vector and give both on each call, since neither
    /// has a default here. The constraint number is cast unchecked, like the rotation modes.
    /// </summary>
    public static XTween? DOLookAt(object? obj, Vector3 towards, float duration, int axisConstraint, Vector3 up) =>
        obj is Transform t ? XTween.Wrap(t.TweenLookAt(towards, duration, (AxisConstraint)axisConstraint, up)) : null;

    /// <summary>
    /// Has its own name instead of being an overload of DOScale, so a script picks the per-axis
    /// form by name: (2, 1, 1) gives x a different end scale from y and z, which the single number
    /// of DOScale cannot.
    /// </summary>
    public static XTween? DOScaleV(object? obj, Vector3 to, float duration) =>
        obj is Transform t ? XTween.Wrap(t.TweenScale(to, duration)) : null;

    /// <summary>All three axes to the same scale.</summary>
    public static XTween? DOScale(object? obj, float to, float duration) =>
        obj is Transform t ? XTween.Wrap(t.TweenScale(to, duration)) : null;

    /// <summary>
    /// These call the engine directly with axis 0, 1 or 2; scaling has neither the snapping nor the
    /// local choice that MoveAxis exists to handle.
    /// </summary>
    public static XTween? DOScaleX(object? obj, float to, float duration) => obj is Transform t ? XTween.Wrap(t.TweenScaleAxis(0, to, duration)) : null;
    public static XTween? DOScaleY(object? obj, float to, float duration) => obj is Transform t ? XTween.Wrap(t.TweenScaleAxis(1, to, duration)) : null;
    public static XTween? DOScaleZ(object? obj, float to, float duration) => obj is Transform t ? XTween.Wrap(t.TweenScaleAxis(2, to, duration)) : null;

    /// <summary>A linear path in full 3D with resolution 10.</summary>
    public static XTween? DOPath(object? obj, Vector3[]? waypoints, float duration) =>
        DOPath(obj, waypoints, duration, (int)XPathType.Linear, (int)XPathMode.Full3D, 10, default);

    /// <summary>
    /// The short overload fills pathType and pathMode from XPathType and XPathMode, and both are
    /// cast here to the engine's enums, so the numbers in those tables must agree with PathType and
    /// PathMode. A null waypoints array is passed on as it is, unlike in ToArray, which puts an
    /// empty array in its place.
    /// </summary>
    public static XTween? DOPath(object? obj, Vector3[]? waypoints, float duration, int pathType, int pathMode, int resolution, Color gizmoColor) =>
        obj is Transform t ? XTween.Wrap(t.TweenPath(waypoints, duration, (PathType)pathType, (PathMode)pathMode, resolution, gizmoColor)) : null;

    /// <summary>
    /// Uses the same defaults as the short DOPath: linear, full 3D, resolution 10 and the default
    /// colour. Change both together if the two are to keep matching.
    /// </summary>
    public static XTween? DOLocalPath(object? obj, Vector3[]? waypoints, float duration) =>
        DOLocalPath(obj, waypoints, duration, (int)XPathType.Linear, (int)XPathMode.Full3D, 10, default);

    /// <summary>
    /// Casts and passes on its arguments as the full DOPath does, with the waypoints going to the
    /// local path tween.
    /// </summary>
    public static XTween? DOLocalPath(object? obj, Vector3[]? waypoints, float duration, int pathType, int pathMode, int resolution, Color gizmoColor) =>
        obj is Transform t ? XTween.Wrap(t.TweenLocalPath(waypoints, duration, (PathType)pathType, (PathMode)pathMode, resolution, gizmoColor)) : null;

    public static XTween? DOPunchPosition(object? obj, Vector3 punch, float duration, int vibrato, float elasticity, bool snapping) =>
        obj is Transform t ? XTween.Wrap(t.TweenPunchPosition(punch, duration, vibrato, elasticity, snapping)) : null;

    /// <summary>
    /// Unlike the position punch it takes no snapping flag, so the two argument lists are not
    /// interchangeable.
    /// </summary>
    public static XTween? DOPunchRotation(object? obj, Vector3 punch, float duration, int vibrato, float elasticity) =>
        obj is Transform t ? XTween.Wrap(t.TweenPunchRotation(punch, duration, vibrato, elasticity)) : null;

    public static XTween? DOPunchScale(object? obj, Vector3 punch, float duration, int vibrato, float elasticity) =>
        obj is Transform t ? XTween.Wrap(t.TweenPunchScale(punch, duration, vibrato, elasticity)) : null;

    /// <summary>A shake of the position, fading out, without snapping.</summary>
    public static XTween? DOShakePosition(object? obj, float duration, Vector3 strength, int vibrato, float randomness) =>
        obj is Transform t ? XTween.Wrap(t.TweenShakePosition(duration, strength, vibrato, randomness, snapping: false, fadeOut: true)) : null;

    /// <summary>
    /// fadeOut is fixed to true, so a script has no argument for a shake that keeps its full
    /// strength to the end.
    /// </summary>
    public static XTween? DOShakeRotation(object? obj, float duration, Vector3 strength, int vibrato, float randomness) =>
        obj is Transform t ? XTween.Wrap(t.TweenShakeRotation(duration, strength, vibrato, randomness, fadeOut: true)) : null;

    /// <summary>
    /// One number fills all three axes: a strength of 10 becomes (10, 10, 10). The target test and
    /// the fade-out come from the vector overload it calls.
    /// </summary>
    public static XTween? DOShakeRotation(object? obj, float duration, float strength, int vibrato, float randomness) =>
        DOShakeRotation(obj, duration, new Vector3(strength), vibrato, randomness);

    public static XTween? DOShakeScale(object? obj, float duration, Vector3 strength, int vibrato, float randomness) =>
        obj is Transform t ? XTween.Wrap(t.TweenShakeScale(duration, strength, vibrato, randomness, fadeOut: true)) : null;

    /// <summary>
    /// Spreads the strength evenly as the rotation form does, so 0.5 becomes (0.5, 0.5, 0.5), and
    /// leaves the target test to the vector overload.
    /// </summary>
    public static XTween? DOShakeScale(object? obj, float duration, float strength, int vibrato, float randomness) =>
        DOShakeScale(obj, duration, new Vector3(strength), vibrato, randomness);

    /// <summary>
    /// The vector is an amount to move by, not a place to reach as in DOMove; passing a destination
    /// here would shift the target by that much.
    /// </summary>
    public static XTween? DOBlendableMoveBy(object? obj, Vector3 by, float duration, bool snapping) =>
        obj is Transform t ? XTween.Wrap(t.TweenBlendableMoveBy(by, duration, snapping)) : null;

    public static XTween? DOBlendableLocalMoveBy(object? obj, Vector3 by, float duration, bool snapping) =>
        obj is Transform t ? XTween.Wrap(t.TweenBlendableLocalMoveBy(by, duration, snapping)) : null;

    /// <summary>
    /// Also takes an amount instead of an end value, with mode cast to RotateMode unchecked as in
    /// DORotate.
    /// </summary>
    public static XTween? DOBlendableRotateBy(object? obj, Vector3 by, float duration, int mode) =>
        obj is Transform t ? XTween.Wrap(t.TweenBlendableRotateBy(by, duration, (RotateMode)mode)) : null;

    public static XTween? DOBlendableLocalRotateBy(object? obj, Vector3 by, float duration, int mode) =>
        obj is Transform t ? XTween.Wrap(t.TweenBlendableLocalRotateBy(by, duration, (RotateMode)mode)) : null;

    public static XTween? DOBlendableScaleBy(object? obj, Vector3 by, float duration) =>
        obj is Transform t ? XTween.Wrap(t.TweenBlendableScaleBy(by, duration)) : null;

    // ---- Camera ----

    public static XTween? DOFieldOfView(object? obj, float to, float duration) =>
        obj is Camera c ? XTween.Wrap(c.TweenFieldOfView(to, duration)) : null;

    // ---- UI rect transform ----

    public static XTween? DOAnchorPos(object? obj, Vector2 to, float duration, bool snapping) =>
        obj is RectTransform r ? XTween.Wrap(r.TweenAnchorPos(to, duration, snapping)) : null;

    /// <summary>
    /// Needs a RectTransform, as the other members of this group do; a plain Transform gives null
    /// even though the general movers above accept it.
    /// </summary>
    public static XTween? DOSizeDelta(object? obj, Vector2 to, float duration, bool snapping) =>
        obj is RectTransform r ? XTween.Wrap(r.TweenSizeDelta(to, duration, snapping)) : null;

    /// <summary>
    /// The engine has a separate method for each anchored axis instead of an axis index, so X and Y
    /// call it directly without a shared helper.
    /// </summary>
    public static XTween? DOAnchorPosX(object? obj, float to, float duration, bool snapping) =>
        obj is RectTransform r ? XTween.Wrap(r.TweenAnchorPosX(to, duration, snapping)) : null;

    public static XTween? DOAnchorPosY(object? obj, float to, float duration, bool snapping) =>
        obj is RectTransform r ? XTween.Wrap(r.TweenAnchorPosY(to, duration, snapping)) : null;

    /// <summary>
    /// Takes a Vector3, so z is passed on too, where DOAnchorPos has only x and y.
    /// </summary>
    public static XTween? DOAnchorPos3D(object? obj, Vector3 to, float duration, bool snapping) =>
        obj is RectTransform r ? XTween.Wrap(r.TweenAnchorPos3D(to, duration, snapping)) : null;

    public static XTween? DOJumpAnchorPos(object? obj, Vector2 endValue, float jumpPower, int numJumps, float duration, bool snapping) =>
        obj is RectTransform r ? XTween.Wrap(r.TweenJumpAnchorPos(endValue, jumpPower, numJumps, duration, snapping)) : null;

    public static XTween? DOPunchAnchorPos(object? obj, Vector2 punch, float duration, int vibrato, float elasticity, bool snapping) =>
        obj is RectTransform r ? XTween.Wrap(r.TweenPunchAnchorPos(punch, duration, vibrato, elasticity, snapping)) : null;

    /// <summary>A shake of the anchored position, fading out; a vector strength gives its x and y.</summary>
    public static XTween? DOShakeAnchorPos(object? obj, float duration, Vector3 strength, int vibrato, float randomness, bool snapping) =>
        obj is RectTransform r ? XTween.Wrap(r.TweenShakeAnchorPos(duration, new Vector2(strength.X, strength.Y), vibrato, randomness, snapping, fadeOut: true)) : null;

    /// <summary>
    /// Builds its own Vector2 instead of calling the vector overload: a strength of 8 becomes (8,
    /// 8), which is also what that overload makes of (8, 8, 8) after dropping z.
    /// </summary>
    public static XTween? DOShakeAnchorPos(object? obj, float duration, float strength, int vibrato, float randomness, bool snapping) =>
        obj is RectTransform r ? XTween.Wrap(r.TweenShakeAnchorPos(duration, new Vector2(strength), vibrato, randomness, snapping, fadeOut: true)) : null;

    // ---- UI text, image, slider ----

    /// <summary>The typewriter, with rich text and a scramble mode (<see cref="XScrambleMode"/>).</summary>
    public static XTween? DOText(object? obj, string? to, float duration, bool richTextEnabled, int scrambleMode, string? scrambleChars) =>
        obj is UiText text ? XTween.Wrap(text.TweenText(to, duration, richTextEnabled, (ScrambleMode)scrambleMode, scrambleChars)) : null;

    /// <summary>
    /// Accepts only the UI text kind. An Image gives null here, while DOColor takes it through its
    /// Graphic case.
    /// </summary>
    public static XTween? DOBlendableColor(object? obj, Color to, float duration) =>
        obj is UiText text ? XTween.Wrap(text.TweenBlendableColor(to, duration)) : null;

    /// <summary>
    /// Only an Image qualifies, not every Graphic, and the end value is passed on without being
    /// clamped here.
    /// </summary>
    public static XTween? DOFillAmount(object? obj, float to, float duration) =>
        obj is Image image ? XTween.Wrap(image.TweenFillAmount(to, duration)) : null;

    /// <summary>
    /// endValue goes to the slider tween unscaled, so it is not treated here as a fraction of the
    /// slider's range.
    /// </summary>
    public static XTween? DOValue(object? obj, float endValue, float duration, bool snapping) =>
        obj is Slider slider ? XTween.Wrap(slider.TweenValue(endValue, duration, snapping)) : null;

    // ---- Several kinds ----

    /// <summary>Camera background, light, material main colour, sprite renderer, UI graphic, then outline effect: the first kind that matches.</summary>
    public static XTween? DOColor(object? obj, Color to, float duration) => obj switch
    {
        Camera c => XTween.Wrap(c.TweenColor(to, duration)),
        Light l => XTween.Wrap(l.TweenColor(to, duration)),
        Material m => XTween.Wrap(m.TweenColor(to, duration)),
        SpriteRenderer s => XTween.Wrap(s.TweenColor(to, duration)),
        Graphic g => XTween.Wrap(g.TweenColor(to, duration)),
        Outline o => XTween.Wrap(o.TweenColor(to, duration)),
        _ => null,
    };

    /// <summary>Audio volume, material alpha, sprite renderer alpha, canvas group alpha, UI graphic alpha, then outline alpha: the first kind that matches.</summary>
    public static XTween? DOFade(object? obj, float to, float duration) => obj switch
    {
        AudioSource a => XTween.Wrap(a.TweenFade(to, duration)),
        Material m => XTween.Wrap(m.TweenFade(to, duration)),
        SpriteRenderer s => XTween.Wrap(s.TweenFade(to, duration)),
        CanvasGroup g => XTween.Wrap(g.TweenFade(to, duration)),
        Graphic g => XTween.Wrap(g.TweenFade(to, duration)),
        Outline o => XTween.Wrap(o.TweenFade(to, duration)),
        _ => null,
    };
}
