namespace Engine.Tweening;

/// <summary>
/// Ease curves by number. 1 to 31 are the classic curves (Sine, Quad, Cubic, Quart, Quint, Expo, Circ,
/// Elastic, Back, Bounce, each In, Out and InOut); the numbers are stable because scripts pass them as
/// plain integers.
/// </summary>
public enum Ease
{
    /// <summary>No curve chosen: the tween uses <see cref="Tweens.defaultEase"/>.</summary>
    Unset = 0,
    Linear = 1,
    InSine = 2, OutSine = 3, InOutSine = 4,
    InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10,
    InQuart = 11, OutQuart = 12, InOutQuart = 13,
    InQuint = 14, OutQuint = 15, InOutQuint = 16,
    InExpo = 17, OutExpo = 18, InOutExpo = 19,
    InCirc = 20, OutCirc = 21, InOutCirc = 22,
    InElastic = 23, OutElastic = 24, InOutElastic = 25,
    InBack = 26, OutBack = 27, InOutBack = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31,
    /// <summary>Jumps straight to the end value: the curve is 1 everywhere.</summary>
    INTERNAL_Zero = 32,
    /// <summary>The tween's own curve (<see cref="Tween.SetEase(Func{float, float})"/>); linear when none is set.</summary>
    INTERNAL_Custom = 33,
}
