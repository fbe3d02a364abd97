/*
 * Tests rays against a box that may be rotated or scaled by carrying the ray into local space,
 * where the box is axis-aligned, through the inverse pose that ComputeWorld caches and HitShape
 * then reads.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;
    Matrix4x4 _inverse;
    bool _invertible;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override Bounds ComputeWorld(in Matrix4x4 pose)
    {
        _invertible = Matrix4x4.Invert(pose, out _inverse);
        _shape = WorldShape.Box(pose, _center, _size);
        // A negative size would put min above max, so the sign is dropped, as in HitShape: size -2
        // gives half-size 1.
        return new Bounds(_center, Vector3.Abs(_size)).Transformed(pose);
    }

    internal override bool HitShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        distance = 0f;
        if (!ToLocal(_inverse, _invertible, origin, dir, out var o, out var d)) return false;
        var half = Vector3.Abs(_size) * 0.5f;
        if (!RayMath.RayBoxSurface(o, d, _center - half, _center + half, maxDistance, out distance, out int axis, out float side))
            return false;
        var local = axis == 0 ? new Vector3(side, 0, 0) : axis == 1 ? new Vector3(0, side, 0) : new Vector3(0, 0, side);
        // Under uneven scale the pose itself would tilt the normal off the face; the inverse
        // transpose keeps it perpendicular.
        normal = NormalToWorld(_inverse, local);
        return true;
    }
}
