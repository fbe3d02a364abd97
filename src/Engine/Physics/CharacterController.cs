using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Physics;

using Time = Engine.Time.Time;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by its owner rather than by forces. <see cref="Move"/> carries it by a motion in
/// small steps; after each step it is pushed out of every solid (non-trigger) collider it reaches, and the rest
/// of the motion loses the part that points into that collider, so it slides along walls and floors. A push
/// that points up within <see cref="slopeLimit"/> of vertical counts as ground. <see cref="SimpleMove"/> takes a
/// speed in units per second on the ground plane and adds the fall under <see cref="Physics.gravity"/>, which
/// builds up while the capsule is in the air and starts again when it lands. Ray queries see the capsule as a
/// solid collider; trigger contacts count it like any collider. Colliders set to ignore it with
/// <see cref="Physics.IgnoreCollision"/> are passed through.
/// </summary>
public sealed class CharacterController : Collider
{
    // A step never goes further than this share of the radius, so nothing thinner than the capsule is skipped.
    const float StepShareOfRadius = 0.5f;
    const int MaxSteps = 256;
    const int PushPasses = 4;

    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    Vector3 _a, _b;
    float _worldRadius;
    [DoNotClone] float _fallSpeed;
    [DoNotClone] readonly List<int> _nearby = new();

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    public float height { get => _height; set { _height = value; ShapeChanged(); } }

    /// <summary>The steepest ground, in degrees from level, that still counts as standing on it.</summary>
    public float slopeLimit { get; set; } = 45f;

    /// <summary>Whether the last move ended on ground (something pushed it up from below).</summary>
    [field: DoNotClone] public bool isGrounded { get; private set; }

    /// <summary>The sides that touched something during the last move.</summary>
    [field: DoNotClone] public CollisionFlags collisionFlags { get; private set; }

    /// <summary>How far the last move actually went, per second of the frame it was made in.</summary>
    [field: DoNotClone] public Vector3 velocity { get; private set; }

    internal override Bounds ComputeWorld(in Matrix4x4 pose)
    {
        var scales = SphereCollider.AxisScales(pose);
        _worldRadius = MathF.Abs(_radius) * MathF.Max(scales.X, scales.Z);
        float halfSegment = MathF.Max(MathF.Abs(_height) * 0.5f * scales.Y - _worldRadius, 0f);
        var c = Vector3.Transform(_center, pose);
        var up = new Vector3(0f, halfSegment, 0f);
        _a = c - up;
        _b = c + up;
        _shape = WorldShape.Segment(_a, _b, _worldRadius);
        var r = new Vector3(_worldRadius);
        return Bounds.FromMinMax(_a - r, _b + r);
    }

    internal override bool HitShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        RayMath.RayCapsule(origin, dir, _a, _b, _worldRadius, maxDistance, out distance, out normal);

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), sliding along what is in the way; answers the sides that
    /// touched something. A controller that does not take part (disabled, inactive) or a motion that is not
    /// finite does not move.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!takesPart || !float.IsFinite(motion.X + motion.Y + motion.Z))
        {
            collisionFlags = CollisionFlags.None;
            return CollisionFlags.None;
        }
        PhysicsWorld.Sync();
        var start = transform.position;
        var shape = worldShape;
        if (!shape.IsFinite()) return CollisionFlags.None;
        float stepLength = MathF.Max(shape.radius * StepShareOfRadius, 1e-3f);
        int steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / stepLength), 1, MaxSteps);
        var step = motion / steps;
        var offset = Vector3.Zero;
        var flags = CollisionFlags.None;
        float groundY = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * (MathF.PI / 180f));
        for (int s = 0; s < steps; s++)
        {
            offset += step;
            for (int pass = 0; pass < PushPasses; pass++)
            {
                if (!PushOut(shape, ref offset, ref step, groundY, ref flags)) break;
            }
        }
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        if (offset != Vector3.Zero) transform.position = start + offset;
        float dt = Time.deltaTime;
        velocity = dt > 0f ? offset / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>
    /// Moves at <paramref name="speed"/> units per second on the ground plane (its y is not used) for the frame
    /// time, falling under gravity while not on the ground; answers whether it stands on ground afterwards.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        if (!takesPart) return false;
        float dt = Time.deltaTime;
        if (!(dt > 0f) || !float.IsFinite(speed.X + speed.Z)) return isGrounded;
        var g = Physics.gravity;
        _fallSpeed += g.Y * dt;
        var motion = new Vector3(speed.X * dt, _fallSpeed * dt, speed.Z * dt);
        Move(motion);
        if (isGrounded || (collisionFlags & CollisionFlags.Above) != 0 && _fallSpeed > 0f) _fallSpeed = 0f;
        return isGrounded;
    }

    // One pass over the solid colliders near the shape at the offset: pushes out of each one it overlaps.
    bool PushOut(in WorldShape shape, ref Vector3 offset, ref Vector3 step, float groundY, ref CollisionFlags flags)
    {
        var moved = WorldShape.Segment(shape.a + offset, shape.b + offset, shape.radius);
        var r = new Vector3(shape.radius + 1e-3f);
        var box = Bounds.FromMinMax(Vector3.Min(moved.a, moved.b) - r, Vector3.Max(moved.a, moved.b) + r);
        _nearby.Clear();
        PhysicsWorld.tree.Overlap(box, _nearby);
        bool pushed = false;
        foreach (int slot in _nearby)
        {
            var other = PhysicsWorld.At(slot);
            if (ReferenceEquals(other, this) || other.isTrigger || Physics.Ignores(this, other)) continue;
            if (!OverlapMath.Penetration(moved, other._shape, out var normal, out float depth) || depth <= 1e-6f) continue;
            offset += normal * depth;
            moved = WorldShape.Segment(shape.a + offset, shape.b + offset, shape.radius);
            pushed = true;
            if (normal.Y >= groundY) flags |= CollisionFlags.Below;
            else if (normal.Y <= -groundY) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            // The rest of the motion slides along the surface instead of pressing into it again.
            float into = Vector3.Dot(step, normal);
            if (into < 0f) step -= normal * into;
        }
        return pushed;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _fallSpeed = 0f;
    }
}
