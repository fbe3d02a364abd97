using System.Numerics;
using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Ray queries against every enabled collider on an active object. A query sees a collider when the mask holds
/// its object's layer and, for a trigger, when the query sees triggers. Distances are world units along the
/// unit direction; the default distance is unlimited. A ray that starts inside a solid collider does not hit
/// it. Bad rays (a zero, infinite or NaN direction or origin, a negative or NaN distance) hit nothing.
/// Main thread only.
/// </summary>
public static partial class Physics
{
    /// <summary>The layer mask of the layer "Ignore Raycast" (layer 2).</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but "Ignore Raycast": what a query sees unless it gives a mask.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = ~0;

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> see trigger colliders; true until set.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>The number of colliders the queries see.</summary>
    public static int colliderCount => PhysicsWorld.count;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit along the ray within maxDistance; false, with an empty hit, when there is none.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!ValidRay(origin, direction, maxDistance, out var dir)) return false;
        PhysicsWorld.Sync();
        var nearest = new NearestVisitor(origin, dir, layerMask, SeesTriggers(queryTriggerInteraction));
        PhysicsWorld.tree.Raycast(origin, dir, maxDistance, ref nearest);
        if (nearest.collider is null) return false;
        hitInfo = MakeHit(nearest.collider, origin, dir, nearest.distance, nearest.normal);
        return true;
    }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray within maxDistance, nearest first (equal distances in the order the colliders were enabled).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var hits = new List<RaycastHit>();
        CollectAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, hits);
        return hits.ToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Like <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> into a caller's array: the nearest
    /// hits that fit, nearest first; answers how many were written. A null array takes none.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[]? results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results is null || results.Length == 0) return 0;
        var hits = s_scratch;
        hits.Clear();
        CollectAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, hits);
        int n = Math.Min(hits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = hits[i];
        hits.Clear();
        return n;
    }

    /// <summary>Brings the colliders up to date with the transforms now; queries do it themselves when needed.</summary>
    public static void SyncTransforms() => PhysicsWorld.Sync();

    static readonly List<RaycastHit> s_scratch = new();

    /// <summary>Forgets every collider and sets the query settings back (part of the engine reset).</summary>
    internal static void Reset()
    {
        PhysicsWorld.Reset();
        TriggerContacts.Reset();
        queriesHitTriggers = true;
        gravity = DefaultGravity;
        s_scratch.Clear();
    }

    static void CollectAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction query, List<RaycastHit> hits)
    {
        if (!ValidRay(origin, direction, maxDistance, out var dir)) return;
        PhysicsWorld.Sync();
        var all = new AllVisitor(origin, dir, layerMask, SeesTriggers(query), hits);
        PhysicsWorld.tree.Raycast(origin, dir, maxDistance, ref all);
        hits.Sort(ByDistance);
    }

    static readonly Comparison<RaycastHit> ByDistance = static (a, b) =>
    {
        int c = a.distance.CompareTo(b.distance);
        return c != 0 ? c : a.collider!._enableOrder.CompareTo(b.collider!._enableOrder);
    };

    static bool SeesTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    internal static bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!(maxDistance >= 0f)) return false;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        dir = direction / len;
        return true;
    }

    internal static RaycastHit MakeHit(Collider c, Vector3 origin, Vector3 dir, float distance, Vector3 normal) => new()
    {
        collider = c,
        distance = distance,
        point = origin + dir * distance,
        normal = normal,
    };

    static bool Sees(Collider c, int layerMask, bool triggers) =>
        (layerMask & (1 << c.gameObject.layer)) != 0 && (triggers || !c.isTrigger);

    struct NearestVisitor(Vector3 origin, Vector3 dir, int mask, bool triggers) : IRayVisitor
    {
        public Collider? collider;
        public float distance;
        public Vector3 normal;

        public float Visit(int item, float limit)
        {
            var c = PhysicsWorld.At(item);
            if (!Sees(c, mask, triggers) || !c.HitWorld(origin, dir, limit, out float d, out var n)) return limit;
            // Equal distances keep the collider enabled first, whatever order the tree walks them in.
            if (collider is not null && d == distance && collider._enableOrder < c._enableOrder) return limit;
            collider = c;
            distance = d;
            normal = n;
            return d;
        }
    }

    readonly struct AllVisitor(Vector3 origin, Vector3 dir, int mask, bool triggers, List<RaycastHit> hits) : IRayVisitor
    {
        public float Visit(int item, float limit)
        {
            var c = PhysicsWorld.At(item);
            if (Sees(c, mask, triggers) && c.HitWorld(origin, dir, limit, out float d, out var n))
                hits.Add(MakeHit(c, origin, dir, d, n));
            return limit;
        }
    }
}
