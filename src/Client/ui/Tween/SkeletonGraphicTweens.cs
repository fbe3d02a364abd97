using Engine.Skeleton;
using Engine.Mathematics;
using Engine.Tweening;

/// <summary>Colour and alpha tweens of a skeleton UI graphic, with the graphic as the tween's target (native callers only).</summary>
public static class SkeletonGraphicTweens
{
    public static Tween? DOColor(SkeletonGraphic? target, Color endValue, float duration) =>
        target is null ? null : target.TweenColor(endValue, duration);

    public static Tween? DOFade(SkeletonGraphic? target, float endValue, float duration) =>
        target is null ? null : target.TweenFade(endValue, duration);
}
