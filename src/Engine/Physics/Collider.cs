using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>
/// A shape on an object that ray queries (and, later, trigger contacts) see. A collider takes part while it is
/// enabled on an active object; its layer and tag are its object's. The shape is given in the object's local
/// space and follows the transform: the world the queries run against is brought up to date before each query
/// when any transform moved. <see cref="isTrigger"/> marks a volume that reports contacts instead of blocking;
/// queries see triggers as <see cref="Physics.queriesHitTriggers"/> or the query says.
/// </summary>
public abstract class Collider : Behaviour
{
    // Runtime state, never copied by Instantiate: a copy takes part on its own and computes its own world shape.
    // Place in the world's list while registered, -1 otherwise.
    [DoNotClone] internal int _slot = -1;
    // When it last began taking part: breaks ties between hits at the same distance.
    [DoNotClone] internal long _enableOrder;
    // The transform and its move count the cached world shape was computed for.
    [DoNotClone] Transform? _poseOf;
    [DoNotClone] int _poseVersion;
    [DoNotClone] internal bool _shapeDirty = true;
    [DoNotClone] internal Bounds _worldBounds;
    [DoNotClone] bool _reportedBroken;
    // The world shape in the form the overlap tests take, set by ComputeWorld.
    [DoNotClone] internal WorldShape _shape;
    // Identity for contact pairs: slots move as colliders come and go, this never does.
    [DoNotClone] internal readonly long _id = Interlocked.Increment(ref s_nextId);
    // Colliders this one neither touches nor reports contacts with (kept on both sides).
    [DoNotClone] internal HashSet<Collider>? _ignored;
    static long s_nextId;
    bool _isTrigger;

    /// <summary>A trigger volume: reported by contacts, seen by queries only when they ask for triggers.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The world axis-aligned box around the shape, as the transform stands now.</summary>
    public Bounds bounds
    {
        get
        {
            Refresh();
            return _worldBounds;
        }
    }

    /// <summary>Casts the ray against this collider alone (enabled or not): the hit within maxDistance, or false.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!Physics.ValidRay(ray.origin, ray.direction, maxDistance, out var dir)) return false;
        Refresh();
        if (!HitWorld(ray.origin, dir, maxDistance, out float distance, out var normal)) return false;
        hitInfo = Physics.MakeHit(this, ray.origin, dir, distance, normal);
        return true;
    }

    /// <summary>
    /// The exact test of the ray against the world shape, for the queries and <see cref="Raycast"/> alike. The
    /// ray starts again a little before it enters the world box, so the shape tests work with numbers of the
    /// shape's own size however far away the origin is (float precision would otherwise blur far hits).
    /// </summary>
    internal bool HitWorld(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var box = _worldBounds;
        if (!box.IsFinite()) return false;
        var margin = new Vector3(1e-3f) + Vector3.Abs(box.extents) * 1e-3f;
        if (!RayMath.RayBox(origin, dir, box.min - margin, box.max + margin, maxDistance, out float entry)) return false;
        float skip = MathF.Max(0f, entry - (0.01f + box.extents.Length()));
        if (!HitShape(origin + dir * skip, dir, maxDistance - skip, out float rest, out normal)) return false;
        distance = skip + rest;
        return distance <= maxDistance;
    }

    /// <summary>Recomputes the world shape when the transform moved or the shape changed since the last time.</summary>
    internal bool Refresh()
    {
        var t = transform;
        if (!_shapeDirty && ReferenceEquals(t, _poseOf) && t._poseVersion == _poseVersion) return false;
        var pose = t.localToWorldMatrix;
        _poseOf = t;
        _poseVersion = t._poseVersion;
        _shapeDirty = false;
        _worldBounds = ComputeWorld(pose);
        if (_worldBounds.IsFinite()) _reportedBroken = false;
        else if (!_reportedBroken)
        {
            // Once until the shape is sound again: a broken pose would otherwise log on every query.
            _reportedBroken = true;
            Log.Warning($"{GetType().Name} on '{name}': its world shape is not finite (position {t.position}, scale {t.lossyScale}); rays pass through it");
        }
        return true;
    }

    /// <summary>Shape setters call this so the next query sees the new shape.</summary>
    protected void ShapeChanged()
    {
        _shapeDirty = true;
        if (_slot >= 0) PhysicsWorld.MarkShapeChanged();
    }

    /// <summary>Caches the world form of the shape for the pose and answers its world box.</summary>
    internal abstract Bounds ComputeWorld(in Matrix4x4 pose);

    /// <summary>The exact test against the cached world shape; <paramref name="dir"/> is a unit vector.</summary>
    internal abstract bool HitShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal);

    protected internal override void OnEnable() => PhysicsWorld.Add(this);

    protected internal override void OnDisable() => PhysicsWorld.Remove(this);

    protected internal override void OnDestroy() => Physics.ForgetIgnored(this);

    /// <summary>True while the collider takes part: enabled on an active object.</summary>
    internal bool takesPart => _slot >= 0;

    /// <summary>The world shape for the overlap tests, as the transform stands now.</summary>
    internal WorldShape worldShape
    {
        get
        {
            Refresh();
            return _shape;
        }
    }

    /// <summary>The ray carried into local space (same parameter, so distances stay world distances); false when the pose cannot be inverted.</summary>
    internal static bool ToLocal(in Matrix4x4 inverse, bool invertible, Vector3 origin, Vector3 dir, out Vector3 localOrigin, out Vector3 localDir)
    {
        localOrigin = Vector3.Transform(origin, inverse);
        localDir = Vector3.TransformNormal(dir, inverse);
        return invertible;
    }

    /// <summary>A local normal carried into world space (through the inverse transpose) and made unit length.</summary>
    internal static Vector3 NormalToWorld(in Matrix4x4 inverse, Vector3 localNormal)
    {
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inverse));
        float len = n.Length();
        return len > 1e-12f && float.IsFinite(len) ? n / len : localNormal;
    }
}
