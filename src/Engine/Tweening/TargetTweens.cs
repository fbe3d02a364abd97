/*
 * Builds tweens for interface, rendering and sound objects. Each extension method wraps one
 * property in a getter and a setter lambda, passes them to a factory in Tweens or to a tweener's
 * constructor, and sets the object as target before returning the tween. The lambdas capture the
 * object and touch the property only when they are called, not when the tween is built. Aim sets
 * just the target, while Snap also passes on the whole-number flag; tweens built as vectors or
 * keyframes for a flat position go through Vector3 and drop Z on the way back.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;


namespace Engine.Tweening;

using Text = Engine.UI.Text;

/// <summary>
/// Tweens of the other things the engine shows or plays: rect transforms, graphics and their outlines,
/// canvas groups, images, sliders, texts, cameras, lights, materials, sprite renderers and sound.
/// Each has its object as target. Colour tweens set the whole colour; fades only the alpha.
/// </summary>
public static class TargetTweens
{
    // Rect transforms
    public static Vector2Tweener TweenAnchorPos(this RectTransform t, Vector2 to, float duration, bool snapping = false) =>
        Snap(Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, to, duration), t, snapping);

    /// <summary>
    /// The setter reads Y again at each write, so a tween of Y can run beside this one without
    /// either undoing the other.
    /// </summary>
    public static FloatTweener TweenAnchorPosX(this RectTransform t, float to, float duration, bool snapping = false) =>
        Snap(Tweens.To(() => t.anchoredPosition.X, v => t.anchoredPosition = new Vector2(v, t.anchoredPosition.Y), to, duration), t, snapping);

    /// <summary>
    /// The mirror of the X version: X is taken fresh at each write and only Y is replaced.
    /// </summary>
    public static FloatTweener TweenAnchorPosY(this RectTransform t, float to, float duration, bool snapping = false) =>
        Snap(Tweens.To(() => t.anchoredPosition.Y, v => t.anchoredPosition = new Vector2(t.anchoredPosition.X, v), to, duration), t, snapping);

    public static Vector3Tweener TweenAnchorPos3D(this RectTransform t, Vector3 to, float duration, bool snapping = false) =>
        Snap(Tweens.To(() => t.anchoredPosition3D, v => t.anchoredPosition3D = v, to, duration), t, snapping);

    public static Vector2Tweener TweenSizeDelta(this RectTransform t, Vector2 to, float duration, bool snapping = false) =>
        Snap(Tweens.To(() => t.sizeDelta, v => t.sizeDelta = v, to, duration), t, snapping);

    /// <summary>A jump of the anchored position: a sequence holding the hopping move.</summary>
    public static Sequence TweenJumpAnchorPos(this RectTransform t, Vector2 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        // The jump works in three dimensions, so the anchored position goes in with Z = 0 and only
        // X and Y come back out. Snapping is handled by the jump itself, through its constructor.
        var jump = new JumpTweener(() => new Vector3(t.anchoredPosition, 0f), v => t.anchoredPosition = new Vector2(v.X, v.Y),
            new Vector3(endValue, 0f), jumpPower, numJumps, duration, snapping) { target = t };
        var s = Tweens.Sequence();
        // The sequence gets the same target as the jump inside it, so looking either up by the
        // transform finds it.
        s.target = t;
        // Append makes the sequence the parent of the jump and stretches the timeline to the
        // jump's length. Callers hold the sequence, which from here on moves the jump.
        s.Append(jump);
        return s;
    }

    /// <summary>
    /// Rounding is done in the setter by Flat, because Targeted sets only the target and carries no
    /// snapping flag.
    /// </summary>
    public static KeyframeTweener TweenPunchAnchorPos(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        TransformTweens.Targeted(Tweens.Punch(() => new Vector3(t.anchoredPosition, 0f), v => t.anchoredPosition = Flat(v, snapping), new Vector3(punch, 0f), duration, vibrato, elasticity), t);

    /// <summary>
    /// Z is ignored and its strength is 0, which keeps the shake in the plane of the anchored
    /// position.
    /// </summary>
    public static KeyframeTweener TweenShakeAnchorPos(this RectTransform t, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true) =>
        TransformTweens.Targeted(Tweens.Shake(() => new Vector3(t.anchoredPosition, 0f), v => t.anchoredPosition = Flat(v, snapping), duration,
            new Vector3(strength, 0f), vibrato, randomness, ignoreZAxis: true, fadeOut), t);

    // Graphics
    public static ColorTweener TweenColor(this Graphic g, Color to, float duration) =>
        Aim(Tweens.To(() => g.color, c => g.color = c, to, duration), g);

    /// <summary>
    /// The lambdas carry the whole colour although the goal is a single alpha, so the property is
    /// read and written as one value.
    /// </summary>
    public static ColorTweener TweenFade(this Graphic g, float to, float duration) =>
        Aim(Tweens.ToAlpha(() => g.color, c => g.color = c, to, duration), g);

    /// <summary>
    /// The tweener is constructed here rather than by a factory, so it has to pass through Register
    /// itself.
    /// </summary>
    public static BlendableColorTweener TweenBlendableColor(this Graphic g, Color to, float duration) =>
        TransformTweens.Targeted(Tweens.Register(new BlendableColorTweener(() => g.color, c => g.color = c, to, duration)), g);

    /// <summary>
    /// Works on the effect's own colour and has the effect as target, so it is separate from a
    /// tween of the graphic's colour.
    /// </summary>
    public static ColorTweener TweenColor(this Shadow effect, Color to, float duration) =>
        Aim(Tweens.To(() => effect.effectColor, c => effect.effectColor = c, to, duration), effect);

    public static ColorTweener TweenFade(this Shadow effect, float to, float duration) =>
        Aim(Tweens.ToAlpha(() => effect.effectColor, c => effect.effectColor = c, to, duration), effect);

    public static FloatTweener TweenFade(this CanvasGroup group, float to, float duration) =>
        Aim(Tweens.To(() => group.alpha, a => group.alpha = a, to, duration), group);

    /// <summary>
    /// The goal is held in 0 to 1. A request for 1.5 aims at a full image, and the duration is
    /// spent on reaching 1 instead of running past it.
    /// </summary>
    public static FloatTweener TweenFillAmount(this Image image, float to, float duration) =>
        Aim(Tweens.To(() => image.fillAmount, a => image.fillAmount = a, Math.Clamp(to, 0f, 1f), duration), image);

    /// <summary>
    /// With snapping on, the slider is meant to move in whole numbers, so a slider with a range of
    /// 0 to 1 would only jump between its ends.
    /// </summary>
    public static FloatTweener TweenValue(this Slider slider, float endValue, float duration, bool snapping = false) =>
        Snap(Tweens.To(() => slider.value, v => slider.value = v, endValue, duration), slider, snapping);

    /// <summary>The typewriter: <paramref name="to"/> appears over the current text.</summary>
    public static TextTweener TweenText(this Text text, string? to, float duration, bool richTextEnabled = true,
        ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null) =>
        TransformTweens.Targeted(Tweens.Register(new TextTweener(() => text.text, s => text.text = s, to, duration, richTextEnabled, scrambleMode, scrambleChars)), text);

    // Rendering and sound
    public static FloatTweener TweenFieldOfView(this Camera camera, float to, float duration) =>
        Aim(Tweens.To(() => camera.fieldOfView, v => camera.fieldOfView = v, to, duration), camera);

    /// <summary>The colour the camera clears to.</summary>
    public static ColorTweener TweenColor(this Camera camera, Color to, float duration) =>
        Aim(Tweens.To(() => camera.backgroundColor, c => camera.backgroundColor = c, to, duration), camera);

    public static ColorTweener TweenColor(this Light light, Color to, float duration) =>
        Aim(Tweens.To(() => light.color, c => light.color = c, to, duration), light);

    /// <summary>
    /// Intensity and colour are separate properties of the light, so this can run together with a
    /// colour tween on the same light.
    /// </summary>
    public static FloatTweener TweenIntensity(this Light light, float to, float duration) =>
        Aim(Tweens.To(() => light.intensity, v => light.intensity = v, to, duration), light);

    /// <summary>The material's main colour.</summary>
    public static ColorTweener TweenColor(this Material material, Color to, float duration) =>
        Aim(Tweens.To(() => material.color, c => material.color = c, to, duration), material);

    /// <summary>
    /// The setter writes to the material passed in, not to a copy made here.
    /// </summary>
    public static ColorTweener TweenFade(this Material material, float to, float duration) =>
        Aim(Tweens.ToAlpha(() => material.color, c => material.color = c, to, duration), material);

    public static ColorTweener TweenColor(this SpriteRenderer renderer, Color to, float duration) =>
        Aim(Tweens.To(() => renderer.color, c => renderer.color = c, to, duration), renderer);

    public static ColorTweener TweenFade(this SpriteRenderer renderer, float to, float duration) =>
        Aim(Tweens.ToAlpha(() => renderer.color, c => renderer.color = c, to, duration), renderer);

    /// <summary>The source's volume.</summary>
    public static FloatTweener TweenFade(this AudioSource source, float to, float duration) =>
        Aim(Tweens.To(() => source.volume, v => source.volume = v, to, duration), source);

    /// <summary>
    /// Returns the tween as its own type T, so a caller can go on chaining calls that only that
    /// tweener has.
    /// </summary>
    static T Aim<T>(T tween, object target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    static T Snap<T>(T tween, object target, bool snapping) where T : Tween
    {
        tween.target = target;
        // The flag belongs to the generic tweener, which has no common type for a switch-free
        // assignment here. Another kind of tween would get its target but no snapping, so passing
        // a new one to this method means adding a case.
        switch (tween)
        {
            case FloatTweener f: f._snapping = snapping; break;
            case Vector2Tweener v2: v2._snapping = snapping; break;
            case Vector3Tweener v3: v3._snapping = snapping; break;
        }
        return tween;
    }

    /// <summary>
    /// MathF.Round sends halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    static Vector2 Flat(Vector3 v, bool snapping) => snapping ? new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : new Vector2(v.X, v.Y);
}
