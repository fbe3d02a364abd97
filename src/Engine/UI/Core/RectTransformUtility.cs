using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Conversions between screen points and rects. The camera is null for overlay canvases, whose world
/// space is screen pixels (z = 0 is the screen plane); otherwise it is the camera the canvas is seen through.
/// </summary>
public static class RectTransformUtility
{
    // Overlay rays start far in front of the screen plane so any z a canvas is moved to still lies ahead.
    const float OverlayRayStart = -100000f;

    /// <summary>The ray through a screen point: from the camera, or straight into the screen without one.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos) =>
        cam ? cam!.ScreenPointToRay(screenPos) : new Ray(new Vector3(screenPos, OverlayRayStart), Vector3.UnitZ);

    /// <summary>Where the ray through the screen point meets the rect's plane; false when it misses the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform? rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        if (!rect || !Finite(screenPoint)) return false;
        var ray = ScreenPointToRay(cam, screenPoint);
        var normal = Vector3.Transform(-Vector3.UnitZ, rect!.rotation);
        var denom = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denom) < 1e-9f) return false;
        var enter = Vector3.Dot(rect.position - ray.origin, normal) / denom;
        if (!(enter >= 0f)) return false;
        worldPoint = ray.GetPoint(enter);
        return true;
    }

    /// <summary>The screen point in the rect's local space (relative to its pivot); false when the ray misses its plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform? rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var local = rect!.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the rect (seen through <paramref name="cam"/>, or overlay).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform? rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        return rect!.rect.Contains(local);
    }

    /// <summary>As <see cref="RectangleContainsScreenPoint(RectTransform?, Vector2, Camera?)"/> with the rect grown by <paramref name="offset"/> (left, bottom, right, top).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform? rect, Vector2 screenPoint, Camera? cam, Vector4 offset)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        var r = rect!.rect;
        return Rect.MinMaxRect(r.xMin - offset.X, r.yMin - offset.Y, r.xMax + offset.Z, r.yMax + offset.W).Contains(local);
    }

    /// <summary>A world point in screen pixels: through the camera, or its x and y for overlay canvases.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (!cam) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam!.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Snaps a point of the element to whole screen pixels when its canvas is pixel-perfect.</summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform? elementTransform, Canvas? canvas)
    {
        if (!canvas || !elementTransform || !canvas!.pixelPerfect || canvas.renderMode == RenderMode.WorldSpace) return point;
        var cam = canvas.renderMode == RenderMode.ScreenSpaceCamera ? canvas.worldCamera : null;
        var world = elementTransform!.TransformPoint(new Vector3(point, 0));
        var screen = WorldToScreenPoint(cam, world);
        screen = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        if (elementTransform is RectTransform rt && ScreenPointToLocalPointInRectangle(rt, screen, cam, out var local)) return local;
        return point;
    }

    /// <summary>The element's rect with its corners snapped to whole screen pixels on a pixel-perfect canvas.</summary>
    public static Rect PixelAdjustRect(RectTransform? rectTransform, Canvas? canvas)
    {
        if (!rectTransform) return default;
        var r = rectTransform!.rect;
        if (!canvas || !canvas!.pixelPerfect) return r;
        var min = PixelAdjustPoint(r.min, rectTransform, canvas);
        var max = PixelAdjustPoint(r.max, rectTransform, canvas);
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Mirrors the rect's pivot and anchors along one axis (0 horizontal, 1 vertical), and its children's when asked.</summary>
    public static void FlipLayoutOnAxis(RectTransform? rect, int axis, bool keepPositioning, bool recursive)
    {
        if (!rect || axis is < 0 or > 1) return;
        if (recursive)
            for (int i = 0; i < rect!.childCount; i++)
                if (rect.GetChild(i) is RectTransform child) FlipLayoutOnAxis(child, axis, false, true);
        var pivot = rect!.pivot;
        pivot = RectTransform.With(pivot, axis, 1f - RectTransform.Get(pivot, axis));
        rect.pivot = pivot;
        if (keepPositioning) return;
        var ap = rect.anchoredPosition;
        rect.anchoredPosition = RectTransform.With(ap, axis, -RectTransform.Get(ap, axis));
        var min = rect.anchorMin;
        var max = rect.anchorMax;
        float t = RectTransform.Get(min, axis);
        rect.anchorMin = RectTransform.With(min, axis, 1f - RectTransform.Get(max, axis));
        rect.anchorMax = RectTransform.With(max, axis, 1f - t);
    }

    /// <summary>Swaps the rect's x and y for pivot, size and anchors, and its children's when asked.</summary>
    public static void FlipLayoutAxes(RectTransform? rect, bool keepPositioning, bool recursive)
    {
        if (!rect) return;
        if (recursive)
            for (int i = 0; i < rect!.childCount; i++)
                if (rect.GetChild(i) is RectTransform child) FlipLayoutAxes(child, false, true);
        static Vector2 Swap(Vector2 v) => new(v.Y, v.X);
        rect!.pivot = Swap(rect.pivot);
        rect.sizeDelta = Swap(rect.sizeDelta);
        if (keepPositioning) return;
        rect.anchoredPosition = Swap(rect.anchoredPosition);
        rect.anchorMin = Swap(rect.anchorMin);
        rect.anchorMax = Swap(rect.anchorMax);
    }

    static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
