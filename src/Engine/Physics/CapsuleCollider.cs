using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A capsule along one local axis (<see cref="direction"/>: 0 x, 1 y, 2 z): a cylinder of <see cref="radius"/>
/// capped by half spheres, <see cref="height"/> long end to end. In world space the radius scales with the
/// larger of the two other axes and the height with its own axis; a height below twice the radius is a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;
    Vector3 _a, _b;
    float _worldRadius;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    public float height { get => _height; set { _height = value; ShapeChanged(); } }

    /// <summary>The local axis of the capsule: 0 x, 1 y, 2 z; other values are kept to that range.</summary>
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override Bounds ComputeWorld(in Matrix4x4 pose)
    {
        var scales = SphereCollider.AxisScales(pose);
        float along = _direction == 0 ? scales.X : _direction == 1 ? scales.Y : scales.Z;
        float across = _direction == 0 ? MathF.Max(scales.Y, scales.Z)
            : _direction == 1 ? MathF.Max(scales.X, scales.Z) : MathF.Max(scales.X, scales.Y);
        _worldRadius = MathF.Abs(_radius) * across;
        var axisLocal = _direction == 0 ? Vector3.UnitX : _direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var axisWorld = Vector3.TransformNormal(axisLocal, pose);
        float axisLength = axisWorld.Length();
        float halfSegment = MathF.Max(MathF.Abs(_height) * 0.5f * along - _worldRadius, 0f);
        var c = Vector3.Transform(_center, pose);
        var step = axisLength > 1e-12f ? axisWorld / axisLength * halfSegment : Vector3.Zero;
        _a = c - step;
        _b = c + step;
        _shape = WorldShape.Segment(_a, _b, _worldRadius);
        var r = new Vector3(_worldRadius);
        return Bounds.FromMinMax(Vector3.Min(_a, _b) - r, Vector3.Max(_a, _b) + r);
    }

    internal override bool HitShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        RayMath.RayCapsule(origin, dir, _a, _b, _worldRadius, maxDistance, out distance, out normal);
}
