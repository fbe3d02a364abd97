using System.Numerics;
using Engine.Rendering;

namespace Vantor.Cameras;

/// <summary>The base of the perspective mode: the distance from the offset, kept in <see cref="minMaxDistance"/>, and the field of view.</summary>
public abstract class CameraPerspBase : CameraBase
{
    public Vector2 minMaxDistance = new(3f, 30f);
    public float initDistance = 10f;
    public float fov = 55f;
    public float followDistanceMultiplier = 1f;

    public float Fov => fov;

    public float GetDistance() => finalDistance;

    public override void Init()
    {
        if (cam != null) fov = cam.fieldOfView;
        finalDistance = initDistance;
        var pos = transform.position;
        finalOffset = new Vector3(pos.X, 0f, pos.Z);
        base.Init();
    }

    /// <summary>The perspective projection of <see cref="fov"/> at the camera's aspect.</summary>
    public override Matrix4x4 GetMatrix()
    {
        float aspect = cam != null ? cam.aspect : 1f;
        return CameraMath.DefaultProjection(CameraState.Perspective(Vector3.Zero, Quaternion.Identity, fov, 0.01f, 1000f), aspect);
    }

    /// <summary>Sets the distance (kept in limits) and the position it gives.</summary>
    public void SetPositionByDistance(float v)
    {
        finalDistance = ClampDistance(v);
        finalPosition = CalculateNewPosition(finalOffset, finalRotation, finalDistance);
    }

    public virtual void SetResetValues(Vector3 offset, Quaternion rotation, float distance)
    {
        initOffset = offset;
        initRotation = rotation;
        initDistance = distance;
        initDataSaved = true;
    }

    protected float ClampDistance(float d)
    {
        if (!float.IsFinite(d)) d = float.IsFinite(finalDistance) ? finalDistance : minMaxDistance.X;
        if (d < minMaxDistance.X) return minMaxDistance.X;
        return d > minMaxDistance.Y ? minMaxDistance.Y : d;
    }

    /// <summary>sin of half the narrower of the vertical and horizontal fields of view: how much of the view an object of unit radius fills per unit of distance.</summary>
    protected float FramingSine()
    {
        float aspect = cam != null ? cam.aspect : 1f;
        float halfV = fov * 0.5f * Engine.Mathematics.Rotation.Deg2Rad;
        float h = 2f * MathF.Atan(aspect * MathF.Tan(halfV)) * Engine.Mathematics.Rotation.Rad2Deg;
        float b = MathF.Sin(MathF.Min(fov, h) * 0.5f * Engine.Mathematics.Rotation.Deg2Rad);
        return b > 1e-4f && float.IsFinite(b) ? b : 1e-4f;
    }
}
