using System.Numerics;
using Engine.Rendering;
using Vantor.Designer;

namespace Vantor.Cameras;

/// <summary>
/// The base of the orthographic modes: zoom is the orthographic size, kept in <see cref="sizeMinMax"/>; the
/// camera stays <see cref="fixedDistance"/> from its offset. Scroll and pinch scale the size at the start of each
/// frame step.
/// </summary>
public abstract class CameraOrthoBase : CameraBase
{
    /// <summary>Orthographic size per unit of perspective distance (the mode switcher converts with it).</summary>
    public const float distanceToSize = 0.4f;

    public Vector2 sizeMinMax = new(1f, 12f);
    public float size = 5f;
    public float initDistance = 10f;
    public float initSize = 6f;
    public float fixedDistance = 20f;

    /// <summary>The size before this frame's zoom.</summary>
    protected float oldSize = 5f;

    public float Size => size;

    public override void Init()
    {
        base.Init();
        size = initSize;
    }

    /// <summary>The orthographic projection of the current size (first kept in <see cref="sizeMinMax"/>).</summary>
    public override Matrix4x4 GetMatrix()
    {
        size = ClampSize(size);
        float aspect = cam != null ? cam.aspect : 1f;
        return CameraMath.DefaultProjection(CameraState.Ortho(Vector3.Zero, Quaternion.Identity, size, 0.01f, 1000f), aspect);
    }

    /// <summary><see cref="size"/> = d × 0.4, kept in <see cref="sizeMinMax"/>.</summary>
    public void SetSizeByDistance(float d) => size = ClampSize(d * distanceToSize);

    /// <summary><see cref="size"/> / 0.4.</summary>
    public float GetDistanceFromSize() => size / distanceToSize;

    /// <summary>The camera position for the current offset.</summary>
    public virtual void SetPositionByOffset() => finalPosition = CalculateNewPosition(finalOffset, finalRotation, finalDistance);

    /// <summary>Records the reset pose.</summary>
    public abstract void SetResetValues(Vector3 offset, Quaternion rotation, float size);

    /// <summary>Wheel and pinch scale the size; the size before is kept for the frame.</summary>
    protected void Zoom(float scroll)
    {
        oldSize = size;
        size = ClampSize(scroll * size * SafeRatio(Inputs.pinchRatio));
    }

    /// <summary>new size / old size, 1 when the old size is nothing.</summary>
    protected float ZoomFactor() => oldSize > 1e-6f && float.IsFinite(size / oldSize) ? size / oldSize : 1f;

    protected float ClampSize(float s)
    {
        if (!float.IsFinite(s)) s = oldSize > 0f && float.IsFinite(oldSize) ? oldSize : sizeMinMax.X;
        if (s < sizeMinMax.X) return sizeMinMax.X;
        return s > sizeMinMax.Y ? sizeMinMax.Y : s;
    }

    protected static float SafeRatio(float ratio) => float.IsFinite(ratio) && ratio > 0f ? ratio : 1f;

    protected override void PlaceCamera()
    {
        if (!standalone) return;
        base.PlaceCamera();
        if (cam != null) cam.orthographicSize = size;
    }
}
