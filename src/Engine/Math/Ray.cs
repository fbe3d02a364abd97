using System.Numerics;

namespace Engine.Mathematics;

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Normalize(direction);
    }

    public Vector3 origin { get; set; }

    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = Normalize(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    static Vector3 Normalize(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-12f && float.IsFinite(len) ? v / len : Vector3.UnitZ;
    }

    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}

/// <summary>An infinite plane: points p with dot(normal, p) + distance = 0.</summary>
public struct Plane
{
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        var len = inNormal.Length();
        normal = len > 1e-12f ? inNormal / len : Vector3.UnitZ;
        distance = -Vector3.Dot(normal, inPoint);
    }

    public Vector3 normal { get; set; }
    public float distance { get; set; }

    /// <summary>Where the ray meets the plane; false (with the distance 0) when it runs parallel or points away.</summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        var denom = Vector3.Dot(ray.direction, normal);
        var num = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(denom) < 1e-9f)
        {
            enter = 0f;
            return false;
        }
        enter = num / denom;
        return enter > 0f;
    }

    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;
}
