using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Vantor.Cameras;

/// <summary>
/// Optional limits of the world camera in the ground plane, on the camera's object: a circle (from a sphere
/// collider) or a rectangle (from a box collider, captured once and then switched off so it takes no part in
/// physics). <see cref="mode"/> says whether only the looked-at point is kept inside or the view's edges too.
/// </summary>
public class CameraBoundaries : Behaviour
{
    public enum Type { Rectangle = 0, Circle = 1 }

    public enum Mode { CameraCenter = 0, CameraEdges = 1 }

    public Type type = Type.Rectangle;
    public Collider? bounderiesCollider;
    public SphereCollider? sphereCollider;
    public BoxCollider? boxCollider;
    /// <summary>Editor drawing only; there is no editor here, so it is kept for the scene data.</summary>
    public bool drawGizmos;
    /// <summary>The limit box, captured from the box collider whenever that is found switched on.</summary>
    public Bounds bounds;
    public Mode mode = Mode.CameraCenter;
    public float edgeElasticity = 0.9f;

    /// <summary>The point kept inside the limits (its height untouched).</summary>
    public Vector3 ClampPointsXZ(Vector3 p) => ClampPointsXZ(p, out _);

    /// <summary>The point kept inside the limits; <paramref name="isInBoundaries"/> is false when it had to move.</summary>
    public Vector3 ClampPointsXZ(Vector3 p, out bool isInBoundaries)
    {
        isInBoundaries = true;
        if (type == Type.Circle)
        {
            var sphere = sphereCollider;
            if (sphere == null) return p;
            var c = sphere.worldCenter;
            c.Y = 0f;
            float r = CircleRadius(sphere);
            var v = new Vector3(p.X - c.X, 0f, p.Z - c.Z);
            float length = v.Length();
            if (!(length > r)) return p;
            isInBoundaries = false;
            var direction = length > 1e-5f ? v / length : Vector3.Zero;
            var onCircle = c + direction * r;
            return new Vector3(onCircle.X, p.Y, onCircle.Z);
        }

        var box = boxCollider;
        if (box == null) return p;
        if (box.enabled)
        {
            // Captured once: the collider only marks out the limits and must not block rays afterwards.
            bounds = box.bounds;
            box.enabled = false;
        }
        // The box flattened onto the ground: only x and z count, and the point keeps its height.
        var middle = bounds.center;
        var half = bounds.extents;
        float minX = middle.X - half.X, maxX = middle.X + half.X, minZ = middle.Z - half.Z, maxZ = middle.Z + half.Z;
        if (p.X >= minX && p.X <= maxX && p.Z >= minZ && p.Z <= maxZ) return p;
        isInBoundaries = false;
        return new Vector3(MathF.Min(MathF.Max(p.X, minX), maxX), p.Y, MathF.Min(MathF.Max(p.Z, minZ), maxZ));
    }

    // The sphere's up axis times its radius, taken into world space: a radius that follows the object's scale.
    static float CircleRadius(SphereCollider sphere)
    {
        var up = sphere.transform.TransformVector(Vector3.UnitY * sphere.radius);
        return up.Length();
    }
}
