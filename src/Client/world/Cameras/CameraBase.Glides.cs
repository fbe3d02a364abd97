using Engine.Core;
using Engine.Tweening;

namespace Vantor.Cameras;

public abstract partial class CameraBase
{
    /// <summary>Progress of the running focus or reset glide, 0 to 1, driven by the tween engine.</summary>
    public float lerp;

    Tween? _glide, _distanceGlide;

    /// <summary>True while a focus or reset glide runs.</summary>
    public bool isGliding => _glide is { } g && g.IsActive();

    /// <summary>
    /// Starts a glide of <see cref="lerp"/> from 0 to 1. A glide still running is killed first (without its
    /// completion), so two glides never write the pose together and the new one starts from the pose as it is.
    /// </summary>
    protected Tween StartGlide(float duration, Action onUpdate, Action onComplete)
    {
        KillGlides();
        lerp = 0f;
        Tween? glide = null;
        glide = Tweens.To(() => lerp, v => lerp = v, 1f, Math.Max(0f, duration))
            .SetEase(focusEase)
            .SetTarget(this)
            .OnUpdate(onUpdate)
            .OnComplete(() =>
            {
                if (ReferenceEquals(_glide, glide)) _glide = null;
                onComplete();
            });
        _glide = glide;
        return glide;
    }

    /// <summary>Glides <see cref="finalDistance"/> to a value alongside the main glide (the reset glide's distance).</summary>
    protected void StartDistanceGlide(float to, float duration)
    {
        _distanceGlide?.Kill();
        _distanceGlide = Tweens.To(() => finalDistance, v => finalDistance = v, to, Math.Max(0f, duration))
            .SetEase(focusEase)
            .SetTarget(this);
    }

    /// <summary>Stops any running glide without its completion.</summary>
    protected void KillGlides()
    {
        _glide?.Kill();
        _glide = null;
        _distanceGlide?.Kill();
        _distanceGlide = null;
    }

    /// <summary>
    /// The object's bounds with the centre on the ground; with <paramref name="foldHeight"/> the centre's height is
    /// first added to the vertical extent, so a raised object counts as tall as its top. <paramref name="empty"/>
    /// tells an object with nothing to frame (zero size at the origin).
    /// </summary>
    protected static Engine.Physics.Bounds GroundedBounds(GameObject go, bool foldHeight, out bool empty)
    {
        var b = Vantor.Designer.GameObjectExtensions.GetBoundsRecursive(go);
        empty = b.size.LengthSquared() < 1e-10f && b.center.LengthSquared() < 1e-10f;
        var extents = b.extents;
        if (foldHeight) extents.Y = b.center.Y + extents.Y;
        b.extents = extents;
        b.center = new System.Numerics.Vector3(b.center.X, 0f, b.center.Z);
        return b;
    }
}
