using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A collider's world shape in the two forms the overlap tests know: a rounded segment (a sphere is a segment of
/// length 0, a capsule a longer one) or an oriented box (a plane is a box of no thickness). Box axes are unit
/// vectors with the half-sizes kept apart; a sheared pose is treated as the box its axes span.
/// </summary>
internal struct WorldShape
{
    public bool isBox;
    // Rounded segment.
    public Vector3 a, b;
    public float radius;
    // Box.
    public Vector3 center, axisX, axisY, axisZ, half;

    public static WorldShape Segment(Vector3 a, Vector3 b, float radius) => new() { a = a, b = b, radius = radius };

    /// <summary>The box of <paramref name="localSize"/> around <paramref name="localCenter"/> carried by the pose.</summary>
    public static WorldShape Box(in Matrix4x4 pose, Vector3 localCenter, Vector3 localSize)
    {
        var s = new WorldShape { isBox = true, center = Vector3.Transform(localCenter, pose) };
        var h = Vector3.Abs(localSize) * 0.5f;
        s.axisX = Axis(Vector3.TransformNormal(Vector3.UnitX, pose), Vector3.UnitX, out float lx);
        s.axisY = Axis(Vector3.TransformNormal(Vector3.UnitY, pose), Vector3.UnitY, out float ly);
        s.axisZ = Axis(Vector3.TransformNormal(Vector3.UnitZ, pose), Vector3.UnitZ, out float lz);
        s.half = new Vector3(h.X * lx, h.Y * ly, h.Z * lz);
        return s;
    }

    static Vector3 Axis(Vector3 v, Vector3 fallback, out float length)
    {
        length = v.Length();
        return length > 1e-12f && float.IsFinite(length) ? v / length : fallback;
    }

    public readonly Vector3 Axis(int i) => i == 0 ? axisX : i == 1 ? axisY : axisZ;

    public readonly float Half(int i) => i == 0 ? half.X : i == 1 ? half.Y : half.Z;

    public readonly bool IsFinite() => isBox
        ? float.IsFinite(center.X + center.Y + center.Z + half.X + half.Y + half.Z)
        : float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z + radius);
}

/// <summary>
/// Exact overlap of two world shapes and, for the character controller, the way out of one: a unit normal that
/// points from the other shape towards the first and how far the first must move along it.
/// </summary>
internal static class OverlapMath
{
    // Shapes that merely touch count as overlapping, as the broad phase's boxes do.
    const float Touch = 1e-5f;

    public static bool Overlaps(in WorldShape p, in WorldShape q)
    {
        if (!p.IsFinite() || !q.IsFinite()) return false;
        if (!p.isBox && !q.isBox)
        {
            SegmentSegment(p.a, p.b, q.a, q.b, out var c1, out var c2);
            float r = p.radius + q.radius + Touch;
            return Vector3.DistanceSquared(c1, c2) <= r * r;
        }
        if (p.isBox && q.isBox) return BoxBox(p, q);
        var box = p.isBox ? p : q;
        var seg = p.isBox ? q : p;
        ClosestSegmentBox(seg.a, seg.b, box, out var onSeg, out var onBox);
        return Vector3.DistanceSquared(onSeg, onBox) <= (seg.radius + Touch) * (seg.radius + Touch);
    }

    /// <summary>
    /// How the rounded segment <paramref name="me"/> leaves <paramref name="other"/>: false when they do not
    /// overlap; else the unit normal (from the other towards me) and the depth to move along it.
    /// </summary>
    public static bool Penetration(in WorldShape me, in WorldShape other, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = 0f;
        if (me.isBox || !me.IsFinite() || !other.IsFinite()) return false;
        if (!other.isBox)
        {
            SegmentSegment(me.a, me.b, other.a, other.b, out var mine, out var theirs);
            float r = me.radius + other.radius;
            var d = mine - theirs;
            float dist = d.Length();
            if (dist >= r) return false;
            normal = dist > 1e-6f ? d / dist : Vector3.UnitY;
            depth = r - dist;
            return true;
        }
        ClosestSegmentBox(me.a, me.b, other, out var p, out var q);
        var gap = p - q;
        float g = gap.Length();
        if (g >= me.radius) return false;
        if (g > 1e-6f)
        {
            normal = gap / g;
            depth = me.radius - g;
            return true;
        }
        // The segment reaches into the box: out through the face nearest to that point.
        var local = p - other.center;
        float best = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            var axis = other.Axis(i);
            float along = Vector3.Dot(local, axis);
            float room = other.Half(i) - MathF.Abs(along);
            // Ties go to the up axis, so a capsule standing in a flat floor comes out on top.
            if (room < best || (room == best && i == 1))
            {
                best = room;
                normal = along < 0f ? -axis : axis;
            }
        }
        depth = me.radius + MathF.Max(best, 0f);
        return true;
    }

    /// <summary>The closest points of two segments (either may be a point).</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return; }
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>The point of the box nearest to <paramref name="p"/> (the point itself inside).</summary>
    public static Vector3 ClosestOnBox(Vector3 p, in WorldShape box)
    {
        var d = p - box.center;
        var result = box.center;
        for (int i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            float h = box.Half(i);
            result += axis * Math.Clamp(Vector3.Dot(d, axis), -h, h);
        }
        return result;
    }

    /// <summary>
    /// The closest points of a segment and a box. The distance from a point moving along the segment to a convex
    /// box is convex in the segment's parameter, so a narrowing search finds its minimum.
    /// </summary>
    public static void ClosestSegmentBox(Vector3 a, Vector3 b, in WorldShape box, out Vector3 onSegment, out Vector3 onBox)
    {
        if (Vector3.DistanceSquared(a, b) < 1e-12f)
        {
            onSegment = a;
            onBox = ClosestOnBox(a, box);
            return;
        }
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 40 && hi - lo > 1e-5f; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (DistanceSq(Vector3.Lerp(a, b, m1), box) <= DistanceSq(Vector3.Lerp(a, b, m2), box)) hi = m2;
            else lo = m1;
        }
        onSegment = Vector3.Lerp(a, b, (lo + hi) * 0.5f);
        onBox = ClosestOnBox(onSegment, box);
    }

    static float DistanceSq(Vector3 p, in WorldShape box) => Vector3.DistanceSquared(p, ClosestOnBox(p, box));

    /// <summary>Separating-axis test of two oriented boxes: the 3 + 3 face axes and their 9 cross products.</summary>
    static bool BoxBox(in WorldShape p, in WorldShape q)
    {
        var t = q.center - p.center;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(p.Axis(i), t, p, q)) return false;
            if (Separated(q.Axis(i), t, p, q)) return false;
        }
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            var axis = Vector3.Cross(p.Axis(i), q.Axis(j));
            if (axis.LengthSquared() < 1e-10f) continue;
            if (Separated(Vector3.Normalize(axis), t, p, q)) return false;
        }
        return true;
    }

    static bool Separated(Vector3 axis, Vector3 t, in WorldShape p, in WorldShape q) =>
        MathF.Abs(Vector3.Dot(t, axis)) > Reach(p, axis) + Reach(q, axis) + Touch;

    static float Reach(in WorldShape s, Vector3 axis) =>
        s.half.X * MathF.Abs(Vector3.Dot(s.axisX, axis)) + s.half.Y * MathF.Abs(Vector3.Dot(s.axisY, axis))
        + s.half.Z * MathF.Abs(Vector3.Dot(s.axisZ, axis));
}
