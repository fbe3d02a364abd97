using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A flat rectangle on the object's local x/z plane, facing local +y, <see cref="size"/> units wide (x) and deep
/// (z) around <see cref="center"/>; 10 by 10 by default, the size of the engine's ground plane. It has no
/// inside, so rays hit it from either side; the normal faces the ray.
/// </summary>
public sealed class PlaneCollider : Collider
{
    Vector3 _center;
    Vector2 _size = new(10f, 10f);
    Matrix4x4 _inverse;
    bool _invertible;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Width along local x and depth along local z.</summary>
    public Vector2 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override Bounds ComputeWorld(in Matrix4x4 pose)
    {
        _invertible = Matrix4x4.Invert(pose, out _inverse);
        _shape = WorldShape.Box(pose, _center, new Vector3(_size.X, 0f, _size.Y));
        return new Bounds(_center, new Vector3(MathF.Abs(_size.X), 0f, MathF.Abs(_size.Y))).Transformed(pose);
    }

    internal override bool HitShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (!ToLocal(_inverse, _invertible, origin, dir, out var o, out var d)) return false;
        float above = o.Y - _center.Y;
        if (d.Y == 0f) return false;
        float t = -above / d.Y;
        if (!(t >= 0f) || t > maxDistance) return false;
        var p = o + d * t - _center;
        if (MathF.Abs(p.X) > MathF.Abs(_size.X) * 0.5f || MathF.Abs(p.Z) > MathF.Abs(_size.Y) * 0.5f) return false;
        distance = t;
        normal = NormalToWorld(_inverse, new Vector3(0f, d.Y < 0f ? 1f : -1f, 0f));
        return true;
    }
}
