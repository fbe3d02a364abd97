/*
 * Turns a tween's progress into eased progress, with the curve chosen by its Ease number. Evaluate
 * settles the special values (unset, zero, custom) itself and passes the rest to EvaluateCurve,
 * which builds the bounce curves from OutBounce. Progress is not clamped on the way in, and the
 * Back and Elastic curves leave the range 0 to 1 by design, so callers must cope with results
 * outside it.
 */
namespace Engine.Tweening;

/// <summary>
/// The ease curves as functions of the normalised time t (0 at the start, 1 at the end). Pure and
/// allocation-free; a tween evaluates one per update.
/// </summary>
public static class EaseCurves
{
    /// <summary>Overshoot of the Back curves.</summary>
    public const float DefaultOvershoot = 1.70158f;

    const float HalfPi = MathF.PI / 2f;

    /// <summary>
    /// The eased value of <paramref name="t"/> on <paramref name="ease"/>. <see cref="Ease.Unset"/> evaluates
    /// <see cref="Tweens.defaultEase"/>; an unknown number is linear; <see cref="Ease.INTERNAL_Custom"/> uses
    /// <paramref name="custom"/> when given.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, Func<float, float>? custom = null)
    {
        switch (ease)
        {
            case Ease.Unset:
                var fallback = Tweens.defaultEase;
                // A default that is itself Unset would recurse without end, so that case goes
                // straight to OutQuad. The recursive call passes custom on because the default may
                // be INTERNAL_Custom.
                return fallback == Ease.Unset ? EvaluateCurve(Ease.OutQuad, t, overshoot) : Evaluate(fallback, t, overshoot, custom);
            case Ease.INTERNAL_Zero:
                return 1f;
            case Ease.INTERNAL_Custom:
                return custom is null ? t : custom(t);
            default:
                return EvaluateCurve(ease, t, overshoot);
        }
    }

    /// <summary>
    /// Only the Back curves read s.
    /// </summary>
    static float EvaluateCurve(Ease ease, float t, float s)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            // A quarter wave: the cosine falls from 1 to 0 as t goes from 0 to 1.
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The InOut pattern: the In curve at double speed and half height, then its mirror
            // image. Both halves give 0.5 at t = 0.5, so there is no jump.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Pow2(t * t);
            case Ease.OutQuart: return 1f - Pow2(Pow2(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow2(t * t) : 1f - Pow2(Pow2(-2f * t + 2f)) / 2f;
            case Ease.InQuint: return Pow2(t * t) * t;
            case Ease.OutQuint: return 1f - Pow2(Pow2(1f - t)) * (1f - t);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow2(t * t) * t : 1f - Pow2(Pow2(-2f * t + 2f)) * (-2f * t + 2f) / 2f;
            // The power alone gives 2^-10, about 0.001, at t = 0, so the start is pinned to
            // exactly 0. OutExpo pins its end for the same reason.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Max keeps the root's argument from going negative, and the result from being NaN,
            // when t strays outside 0 to 1.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - Pow2(t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - Pow2(2f * t)))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow2(-2f * t + 2f))) + 1f) / 2f;
            case Ease.InElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                // The sine swings once per 0.3 of t while the power doubles every 0.1, so the
                // swings grow towards the end. At t = 1 the sine is -1 and the result 1.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InOutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                const float c5 = 2f * MathF.PI / 4.5f;
                // At t = 0.5 the sine is -1 in both branches, giving 0.5 from either side.
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
            // With the default s this dips to about -0.1 near t = 0.42 before rising; s = 0 leaves
            // a plain cubic.
            case Ease.InBack: return (s + 1f) * t * t * t - s * t * t;
            case Ease.OutBack: return 1f + (s + 1f) * Cube(t - 1f) + s * Pow2(t - 1f);
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, so a larger overshoot is needed: 2.595 for
                // the default s keeps the dip at about 0.1.
                float c2 = s * 1.525f;
                return t < 0.5f
                    ? Pow2(2f * t) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (Pow2(2f * t - 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            }
            // OutBounce run backwards and upside down, so the small bounces come first.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas of the same steepness, which meet at 1. The tests must stay in rising order,
    /// since each relies on the earlier ones having failed.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        // Shifts t to the middle of the arc, where the value is lowest at 0.75. At the arc's edges
        // the offset is 0.5 / 2.75, and 7.5625 times its square adds 0.25, back to 1.
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        // The last arc bottoms out at 0.984375 and reaches 1 at t = 1.
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    static float Pow2(float x) => x * x;
    /// <summary>
    /// Keeps the sign of x, which OutBack relies on: t - 1 is negative before the end.
    /// </summary>
    static float Cube(float x) => x * x * x;
}
