using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Ray against primitive shapes, the direction a unit vector, so every distance is in world units. A ray that
/// starts inside a solid shape does not hit it (it never crosses the surface on its way in); the box test alone
/// also answers 0 for that case, since the broad phase needs to know it touches the box.
/// </summary>
internal static class RayMath
{
    /// <summary>
    /// Slab test against [min, max]: the entry distance (0 inside), within [0, maxDistance]. A zero direction
    /// component is handled by the origin's place on that axis, so no 0 × infinity turns into NaN.
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance, out float distance)
    {
        float enter = 0f, exit = maxDistance;
        distance = 0f;
        if (!Slab(o.X, d.X, min.X, max.X, ref enter, ref exit)) return false;
        if (!Slab(o.Y, d.Y, min.Y, max.Y, ref enter, ref exit)) return false;
        if (!Slab(o.Z, d.Z, min.Z, max.Z, ref enter, ref exit)) return false;
        distance = enter;
        return true;
    }

    static bool Slab(float o, float d, float lo, float hi, ref float enter, ref float exit)
    {
        if (d == 0f) return o >= lo && o <= hi;
        float inv = 1f / d;
        float t0 = (lo - o) * inv, t1 = (hi - o) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }

    /// <summary>
    /// Box surface test: like <see cref="RayBox"/> but a ray that starts inside misses, and the entry face's
    /// axis (0, 1, 2) and side (-1 or +1) come back for the normal.
    /// </summary>
    public static bool RayBoxSurface(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance,
        out float distance, out int axis, out float side)
    {
        distance = 0f; axis = -1; side = 0f;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = Get(o, a), da = Get(d, a), lo = Get(min, a), hi = Get(max, a);
            if (da == 0f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float inv = 1f / da;
            float t0 = (lo - oa) * inv, t1 = (hi - oa) * inv;
            float s = -1f;
            if (t0 > t1) { (t0, t1) = (t1, t0); s = 1f; }
            if (t0 > enter) { enter = t0; axis = a; side = s; }
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        if (axis < 0 || enter < 0f || enter > maxDistance) return false;
        distance = enter;
        return true;
    }

    /// <summary>
    /// Ray against a sphere from outside: the entry distance within [0, maxDistance]. The half chord comes from
    /// the centre's distance to the ray's line rather than from b² − c, which loses every digit on a ray that
    /// grazes a sphere far away.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 center, float radius, float maxDistance, out float distance)
    {
        distance = 0f;
        if (!(radius > 0f)) return false;
        var oc = o - center;
        float r2 = radius * radius;
        if (Vector3.Dot(oc, oc) < r2) return false;
        float b = Vector3.Dot(oc, d);
        if (b > 0f) return false;
        var off = oc - d * b;
        float h = r2 - Vector3.Dot(off, off);
        if (h < 0f) return false;
        float t = -b - MathF.Sqrt(h);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        distance = t;
        return true;
    }

    /// <summary>
    /// Ray against a capsule (the points within <paramref name="radius"/> of the segment a–b) from outside.
    /// The capsule is the union of the two end spheres and the cylinder between them, so the first entry is
    /// the nearest of the three; the cylinder counts only where its side lies between the ends (its flat ends
    /// are inside the spheres). The normal points away from the segment.
    /// </summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float radius, float maxDistance,
        out float distance, out Vector3 normal)
    {
        distance = 0f; normal = default;
        if (!(radius > 0f)) return false;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b)) < radius * radius) return false;

        float best = float.PositiveInfinity;
        if (RaySphere(o, d, a, radius, maxDistance, out float ta)) best = ta;
        if (RaySphere(o, d, b, radius, maxDistance, out float tb) && tb < best) best = tb;

        var axis = b - a;
        float len2 = axis.LengthSquared();
        if (len2 > 1e-12f)
        {
            // Cylinder side: |(p - a) × axis|² = r²|axis|², solved for t along the ray.
            var oa = o - a;
            float ad = Vector3.Dot(axis, d), ao = Vector3.Dot(axis, oa);
            float k2 = len2 - ad * ad;
            if (k2 > 1e-9f * len2)
            {
                float k1 = len2 * Vector3.Dot(oa, d) - ao * ad;
                float k0 = len2 * Vector3.Dot(oa, oa) - ao * ao - radius * radius * len2;
                float h = k1 * k1 - k2 * k0;
                if (h >= 0f)
                {
                    float t = (-k1 - MathF.Sqrt(h)) / k2;
                    float y = ao + t * ad;
                    if (t >= 0f && t <= maxDistance && y >= 0f && y <= len2 && t < best) best = t;
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        var p = o + d * best;
        var n = p - ClosestOnSegment(p, a, b);
        float nl = n.Length();
        normal = nl > 1e-12f ? n / nl : -d;
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
