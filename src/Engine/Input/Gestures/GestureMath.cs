using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Input.Gestures;

/// <summary>
/// What a set of fingers amounts to: centres, spreads, pinch and twist, deltas scaled to a reference screen, and
/// screen points taken onto a horizontal plane. An empty set gives zero centres, ratio 1 and twist 0.
/// </summary>
public static class GestureMath
{
    /// <summary>Spreads below this many pixels are treated as no spread, so a pinch never divides by zero.</summary>
    public const float minSpread = 1e-3f;

    /// <summary>The mean position of the fingers now; zero for no fingers.</summary>
    public static Vector2 GetScreenCenter(IReadOnlyList<Finger> fingers) => Mean(fingers, last: false);

    /// <summary>The mean position of the same fingers in the previous frame; zero for no fingers.</summary>
    public static Vector2 GetLastScreenCenter(IReadOnlyList<Finger> fingers) => Mean(fingers, last: true);

    /// <summary>How far the centre moved since the previous frame, in pixels.</summary>
    public static Vector2 GetScreenDelta(IReadOnlyList<Finger> fingers) => GetScreenCenter(fingers) - GetLastScreenCenter(fingers);

    /// <summary><see cref="GetScreenDelta"/> × <see cref="GestureInput.scalingFactor"/>.</summary>
    public static Vector2 GetScaledDelta(IReadOnlyList<Finger> fingers) => GetScreenDelta(fingers) * GestureInput.scalingFactor;

    /// <summary>The mean distance of the fingers from their centre now, in pixels.</summary>
    public static float GetScreenSpread(IReadOnlyList<Finger> fingers) => Spread(fingers, last: false);

    /// <summary>The mean distance of the fingers from their centre in the previous frame.</summary>
    public static float GetLastScreenSpread(IReadOnlyList<Finger> fingers) => Spread(fingers, last: true);

    /// <summary>
    /// The previous spread over the current one: below 1 when the fingers move apart, above 1 when they close;
    /// 1 with fewer than two fingers or a spread of (almost) nothing. With a <paramref name="wheelSensitivity"/>
    /// other than 0 the wheel adds in: each unit of <see cref="GestureInput.scroll"/> multiplies the ratio by
    /// 1 − sensitivity (wheel up reads as spreading the fingers).
    /// </summary>
    public static float GetPinchRatio(IReadOnlyList<Finger> fingers, float wheelSensitivity = 0f)
    {
        float ratio = 1f;
        if (fingers.Count >= 2)
        {
            float now = GetScreenSpread(fingers), before = GetLastScreenSpread(fingers);
            if (now > minSpread && before > minSpread) ratio = before / now;
        }
        if (wheelSensitivity != 0f && float.IsFinite(wheelSensitivity))
        {
            float scroll = GestureInput.scroll;
            if (scroll != 0f) ratio *= MathF.Max(0.01f, 1f - wheelSensitivity * scroll);
        }
        return ratio;
    }

    /// <summary>
    /// The turn of the fingers about their centre since the previous frame, in degrees, counter-clockwise on the
    /// screen positive (y up); the mean over the fingers that are off the centre now and before. 0 with fewer
    /// than two fingers.
    /// </summary>
    public static float GetTwistDegrees(IReadOnlyList<Finger> fingers)
    {
        if (fingers.Count < 2) return 0f;
        var centre = GetScreenCenter(fingers);
        var lastCentre = GetLastScreenCenter(fingers);
        float sum = 0f;
        int counted = 0;
        for (int i = 0; i < fingers.Count; i++)
        {
            var now = fingers[i].screenPosition - centre;
            var before = fingers[i].lastScreenPosition - lastCentre;
            if (now.LengthSquared() < minSpread * minSpread || before.LengthSquared() < minSpread * minSpread) continue;
            float turn = MathF.Atan2(now.Y, now.X) - MathF.Atan2(before.Y, before.X);
            if (turn > MathF.PI) turn -= 2f * MathF.PI;
            else if (turn <= -MathF.PI) turn += 2f * MathF.PI;
            sum += turn;
            counted++;
        }
        return counted == 0 ? 0f : sum / counted * (180f / MathF.PI);
    }

    /// <summary>
    /// Where the ray of <paramref name="camera"/> (the main camera when null) through a screen point meets the
    /// horizontal plane y = <paramref name="height"/>. False when there is no camera, or the ray runs parallel to
    /// the plane or away from it; <paramref name="world"/> is then still finite: the ray's point at the far clip
    /// distance dropped onto the plane (or the screen point on the plane without a camera).
    /// </summary>
    public static bool TryScreenToWorldOnPlane(Camera? camera, Vector2 screenPoint, float height, out Vector3 world)
    {
        camera ??= Camera.main;
        if (!float.IsFinite(height)) height = 0f;
        if (camera is null || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y))
        {
            world = new Vector3(0f, height, 0f);
            return false;
        }
        Ray ray = camera.ScreenPointToRay(screenPoint);
        return TryRayOnPlane(ray, height, camera.farClipPlane, out world);
    }

    /// <summary>The ray's meeting with the plane y = <paramref name="height"/>; see <see cref="TryScreenToWorldOnPlane"/> for the fallback.</summary>
    public static bool TryRayOnPlane(Ray ray, float height, float fallbackDistance, out Vector3 world)
    {
        var o = ray.origin;
        var d = ray.direction;
        if (float.IsFinite(o.X) && float.IsFinite(o.Y) && float.IsFinite(o.Z) && MathF.Abs(d.Y) > 1e-6f)
        {
            float t = (height - o.Y) / d.Y;
            if (t >= 0f && float.IsFinite(t))
            {
                world = o + d * t;
                world.Y = height;
                if (float.IsFinite(world.X) && float.IsFinite(world.Z)) return true;
            }
        }
        if (!float.IsFinite(fallbackDistance) || fallbackDistance <= 0f) fallbackDistance = 1000f;
        var far = ray.GetPoint(fallbackDistance);
        world = float.IsFinite(far.X) && float.IsFinite(far.Z) ? new Vector3(far.X, height, far.Z) : new Vector3(0f, height, 0f);
        return false;
    }

    /// <summary>The screen point of a finger now, on the plane; see <see cref="TryScreenToWorldOnPlane"/>.</summary>
    public static Vector3 GetWorldPosition(this Finger finger, float height, Camera? camera = null)
    {
        TryScreenToWorldOnPlane(camera, finger.screenPosition, height, out var world);
        return world;
    }

    /// <summary>The screen point of a finger in the previous frame, on the plane.</summary>
    public static Vector3 GetLastWorldPosition(this Finger finger, float height, Camera? camera = null)
    {
        TryScreenToWorldOnPlane(camera, finger.lastScreenPosition, height, out var world);
        return world;
    }

    static Vector2 Mean(IReadOnlyList<Finger> fingers, bool last)
    {
        if (fingers is null || fingers.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        for (int i = 0; i < fingers.Count; i++) sum += last ? fingers[i].lastScreenPosition : fingers[i].screenPosition;
        return sum / fingers.Count;
    }

    static float Spread(IReadOnlyList<Finger> fingers, bool last)
    {
        if (fingers is null || fingers.Count == 0) return 0f;
        var centre = Mean(fingers, last);
        float sum = 0f;
        for (int i = 0; i < fingers.Count; i++)
            sum += Vector2.Distance(last ? fingers[i].lastScreenPosition : fingers[i].screenPosition, centre);
        return sum / fingers.Count;
    }
}
