using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A sphere of <see cref="radius"/> around <see cref="center"/>. It stays round under any scale: the world
/// radius is the radius times the largest axis of the object's world scale.
/// </summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    Vector3 _worldCenter;
    float _worldRadius;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    /// <summary>The centre in world space, as the transform stands now.</summary>
    public Vector3 worldCenter { get { Refresh(); return _worldCenter; } }

    /// <summary>The radius in world units, as the transform stands now.</summary>
    public float worldRadius { get { Refresh(); return _worldRadius; } }

    internal override Bounds ComputeWorld(in Matrix4x4 pose)
    {
        _worldCenter = Vector3.Transform(_center, pose);
        _worldRadius = MathF.Abs(_radius) * MaxScale(pose);
        _shape = WorldShape.Segment(_worldCenter, _worldCenter, _worldRadius);
        return new Bounds(_worldCenter, new Vector3(_worldRadius * 2f));
    }

    internal override bool HitShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!RayMath.RaySphere(origin, dir, _worldCenter, _worldRadius, maxDistance, out distance)) return false;
        normal = Vector3.Normalize(origin + dir * distance - _worldCenter);
        return true;
    }

    /// <summary>The lengths of the pose's three axes.</summary>
    internal static Vector3 AxisScales(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    static float MaxScale(in Matrix4x4 m)
    {
        var s = AxisScales(m);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}
