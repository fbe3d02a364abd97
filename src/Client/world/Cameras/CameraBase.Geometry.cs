using System.Numerics;
using Engine.App;
using Engine.Input.Gestures;
using Engine.Mathematics;
using Engine.Rendering;
using Time = Engine.Time.Time;

namespace Vantor.Cameras;

public abstract partial class CameraBase
{
    /// <summary>
    /// How far from the camera a ground point may be taken when the view barely looks down (or not at all): a
    /// pitch of 0 would put it at infinity, so it stops where the camera stops drawing.
    /// </summary>
    public const float farGroundDistance = 1000f;

    static readonly Vector3 s_forward = Vector3.UnitZ, s_backward = -Vector3.UnitZ;

    /// <summary>The ground point under the screen point, by <see cref="HeightScreenDepth"/>.</summary>
    public Vector3 GroundPoint(Vector2 screenPoint) => HeightScreenDepth.GetIntersectionPoint(cam, screenPoint);

    /// <summary>The ground point under a viewport point (0..1).</summary>
    public Vector3 ViewportGroundPoint(float x, float y)
    {
        if (cam == null) return new Vector3(0f, HeightScreenDepth.height, 0f);
        var r = cam.pixelRect;
        return GroundPoint(new Vector2(r.x + x * r.width, r.y + y * r.height));
    }

    /// <summary>The ground point the camera at <paramref name="pos"/> with <paramref name="rot"/> looks at.</summary>
    public Vector3 CalculateNewCenter(Vector3 pos, Quaternion rot)
    {
        var e = PitchYaw(rot);
        var d = Vector3.Transform(s_forward, Rotation.Euler(0f, e.Y, 0f));
        d = d.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        float along = pos.Y / MathF.Tan(e.X * Rotation.Deg2Rad);
        // A level or upward view never meets the ground: stop at the drawing distance instead of infinity.
        if (!float.IsFinite(along)) along = float.IsNaN(along) ? 0f : MathF.CopySign(farGroundDistance, along);
        along = Math.Clamp(along, -farGroundDistance, farGroundDistance);
        var center = new Vector3(pos.X, 0f, pos.Z) + d * along;
        return IsFinite(center) ? center : Vector3.Zero;
    }

    /// <summary>center + rot × (backward × distance).</summary>
    public Vector3 CalculateNewPosition(Vector3 center, Quaternion rot, float distance) =>
        center + Vector3.Transform(s_backward * distance, SafeRotation(rot));

    /// <summary>|pos.y / cos(90° − pitch)|, at most <see cref="farGroundDistance"/> (a level view would give infinity).</summary>
    public float CalculateDistanceFromPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        float p = PitchYaw(rot).X;
        float d = MathF.Abs(pos.Y / MathF.Cos((90f - p) * Rotation.Deg2Rad));
        return float.IsFinite(d) ? MathF.Min(d, farGroundDistance) : (float.IsNaN(d) ? 0f : farGroundDistance);
    }

    /// <summary>The ground point under the camera's line of sight: pos minus the view offset, on the ground.</summary>
    public Vector3 CalculateOffsetFromPosition(Vector3 pos, Quaternion rot, float distance)
    {
        var v = Vector3.Transform(s_backward * distance, SafeRotation(rot));
        return new Vector3(pos.X - v.X, 0f, pos.Z - v.Z);
    }

    /// <summary>|camPos − worldPoint| × multiplier, kept in [min, max].</summary>
    public static float CalculateClampedDistance(Vector3 camPos, Vector3 worldPoint, Vector2 minMaxDistance, float multiplier = 1f)
    {
        float d = Vector3.Distance(camPos, worldPoint) * multiplier;
        if (d < minMaxDistance.X) return minMaxDistance.X;
        return d > minMaxDistance.Y ? minMaxDistance.Y : d;
    }

    /// <summary>The single-limit form: always the limit.</summary>
    public static float CalculateClampedDistance(Vector3 camPos, Vector3 worldPoint, float minMaxDistance, float multiplier = 1f) =>
        CalculateClampedDistance(camPos, worldPoint, new Vector2(minMaxDistance, minMaxDistance), multiplier);

    /// <summary>The point kept inside the limits when there are any.</summary>
    public Vector3 ClampPointsXZ(Vector3 p) => camBounds != null ? camBounds.ClampPointsXZ(p) : p;

    public bool IsUsingCameraEdgeBoundaries() => camBounds != null && camBounds.mode == CameraBoundaries.Mode.CameraEdges;

    /// <summary>
    /// Pushes the camera back towards the limits by the overshoot of the checked viewport corners' ground points,
    /// a fraction of it per frame set by the limits' elasticity. <paramref name="clampApplied"/> reports an
    /// overshoot above 0.001 even when the elasticity lets nothing through.
    /// </summary>
    public Vector3 ClampCameraCorners(Vector3 finalPosition, out bool clampApplied, bool bottomEdges = true, bool topEdges = true)
    {
        clampApplied = false;
        if (!IsUsingCameraEdgeBoundaries() || cam == null) return finalPosition;
        return ClampCameraCorners(cam.GetState(), finalPosition, out clampApplied, bottomEdges, topEdges);
    }

    /// <summary>
    /// The edge clamp as seen from a camera state: what <see cref="ClampCameraCorners(Vector3, out bool, bool, bool)"/>
    /// gives with the camera at <paramref name="view"/>'s pose. The focus searches test up to 1,998 camera
    /// positions in one frame this way, without moving the camera object for each.
    /// </summary>
    protected Vector3 ClampCameraCorners(in CameraState view, Vector3 finalPosition, out bool clampApplied, bool bottomEdges, bool topEdges)
    {
        clampApplied = false;
        var limits = camBounds;
        if (limits == null || limits.mode != CameraBoundaries.Mode.CameraEdges || cam == null) return finalPosition;
        var target = cam.targetTexture;
        int width = target?.width ?? Screen.width, height = target?.height ?? Screen.height;
        var viewport = CameraMath.ViewportPixels(view, width, height);
        float plane = HeightScreenDepth.height;
        var sum = Vector3.Zero;
        if (bottomEdges)
        {
            sum += CornerCorrection(limits, view, plane, width, height, new Vector2(viewport.X, viewport.Y));
            sum += CornerCorrection(limits, view, plane, width, height, new Vector2(viewport.XMax, viewport.Y));
        }
        if (topEdges)
        {
            sum += CornerCorrection(limits, view, plane, width, height, new Vector2(viewport.XMax, viewport.YMax));
            sum += CornerCorrection(limits, view, plane, width, height, new Vector2(viewport.X, viewport.YMax));
        }
        clampApplied = sum.Length() > 0.001f;
        float k = Math.Clamp(Time.deltaTime * (1f - limits.edgeElasticity) * 60f, 0f, 1f);
        if (float.IsNaN(k)) k = 0f;
        var result = finalPosition + sum * k;
        return IsFinite(result) ? result : finalPosition;
    }

    // The corner's ground point, where the camera's own ray through that screen point meets the plane, clamped.
    static Vector3 CornerCorrection(CameraBoundaries limits, in CameraState view, float plane, int width, int height, Vector2 screen)
    {
        var (origin, direction) = CameraMath.ScreenPointToRay(view, screen, width, height);
        // The camera's rays are unit length already; the ray type's own check is only needed off the usual road.
        Vector3 w;
        float along = MathF.Abs(direction.Y) > 1e-6f ? (plane - origin.Y) / direction.Y : -1f;
        if (along >= 0f && float.IsFinite(along))
        {
            w = origin + direction * along;
            w.Y = plane;
            if (!IsFinite(w)) GestureMath.TryRayOnPlane(new Ray(origin, direction), plane, view.FarClip, out w);
        }
        else GestureMath.TryRayOnPlane(new Ray(origin, direction), plane, view.FarClip, out w);
        return limits.ClampPointsXZ(w) - w;
    }

    /// <summary>The camera's state now (the pose the searches replace), or a default one without a camera.</summary>
    protected CameraState ViewState() => cam != null ? cam.GetState() : new CameraState();

    protected static Quaternion SafeRotation(Quaternion q) => CameraMath.SafeRotation(q);
}
