using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI.Events;

/// <summary>
/// Ray casts against the graphics of a canvas: every live graphic with <see cref="Graphic.raycastTarget"/> on that
/// the last canvas update drew, whose rect (less its raycast padding) holds the point, that every mask and rect clip
/// above it lets through and that no canvas group above it keeps from ray casts. Alpha does not matter: a fully
/// transparent graphic still takes the pointer. Nested canvases without a ray caster of their own are covered too,
/// each hit keyed by the canvas that draws it (its sorting layer, order and place), so the event system can order
/// hits across canvases. A cast allocates nothing.
/// </summary>
[RequireComponent(typeof(Canvas))]
[DisallowMultipleComponent]
public class GraphicRaycaster : BaseRaycaster
{
    /// <summary>Kept for scripts that set it; there are no physics colliders to block ray casts here.</summary>
    public enum BlockingObjects { None = 0, TwoD = 1, ThreeD = 2, All = 3 }

    [DoNotClone] Canvas? m_Canvas;

    /// <summary>Skip graphics that face away from the viewer (turned round by rotation).</summary>
    public bool ignoreReversedGraphics { get; set; } = true;

    public BlockingObjects blockingObjects { get; set; } = BlockingObjects.None;

    public Canvas? canvas => m_Canvas && ReferenceEquals(m_Canvas!.gameObject, gameObject) ? m_Canvas : (m_Canvas = GetComponent<Canvas>());

    public override Camera? eventCamera
    {
        get
        {
            var c = canvas;
            return c ? c!.eventCamera : null;
        }
    }

    public override int sortOrderPriority
    {
        get
        {
            var c = canvas;
            return c && c!.renderMode == RenderMode.ScreenSpaceOverlay ? c.sortingOrder : int.MinValue;
        }
    }

    public override int renderOrderPriority
    {
        get
        {
            var c = canvas;
            return c && c!.renderMode == RenderMode.ScreenSpaceOverlay ? c.rootCanvas.renderOrder : int.MinValue;
        }
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        if (eventData is null || resultAppendList is null) return;
        var own = canvas;
        if (!own || !own!.isActiveAndEnabled) return;
        var position = eventData.position;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;

        var cam = eventCamera;
        if (cam && !cam!.pixelRect.Contains(position)) return;

        var all = CanvasUpdateRegistry.canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled || !ReferenceEquals(OwnerOf(c), this)) continue;
            RaycastCanvas(c, position, cam, resultAppendList);
        }
    }

    void RaycastCanvas(Canvas c, Vector2 position, Camera? cam, List<RaycastResult> results)
    {
        var graphics = GraphicRegistry.GetRaycastableGraphicsList(c);
        if (graphics.Count == 0) return;
        var unit = SortUnit(c);
        int layer = unit.sortingLayerID, order = unit.sortingOrder, renderOrder = unit.renderOrder;
        // Overlay canvases live in screen pixels: the ray runs straight into the screen through the point.
        Vector3 rayOrigin = new(position, 0f), rayDirection = Vector3.UnitZ;
        if (cam)
        {
            var ray = cam!.ScreenPointToRay(position);
            rayOrigin = ray.origin;
            rayDirection = ray.direction;
        }

        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.raycastTarget || g.depth == -1 || g.canvasRenderer.cull) continue;
            var rt = g.rectTransform;
            if (!ContainsScreenPoint(rt, position, rayOrigin, rayDirection, cam is not null, g.raycastPadding)) continue;
            if (!g.Raycast(position, cam)) continue;
            // The graphic's own filter walk stops at a canvas that overrides sorting; groups above one still count.
            CanvasGroup.GetGroupState(rt, out _, out _, out bool blocks);
            if (!blocks) continue;

            var forward = rt.forward;
            float distance = 0f;
            Vector3 world;
            if (cam)
            {
                if (ignoreReversedGraphics && Vector3.Dot(rt.position - rayOrigin, forward) < 0f) continue;
                float along = Vector3.Dot(forward, rayDirection);
                if (MathF.Abs(along) < 1e-9f) continue;
                distance = Vector3.Dot(forward, rt.position - rayOrigin) / along;
                if (distance < 0f || distance > cam!.farClipPlane) continue;
                world = rayOrigin + rayDirection * distance;
            }
            else
            {
                if (ignoreReversedGraphics && Vector3.Dot(Vector3.UnitZ, forward) <= 0f) continue;
                world = new Vector3(position, rt.position.Z);
            }

            results.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = distance,
                screenPosition = position,
                worldPosition = world,
                worldNormal = -forward,
                index = results.Count,
                depth = g.depth,
                sortingLayer = layer,
                sortingOrder = order,
                canvasRenderOrder = renderOrder,
            });
        }
    }

    /// <summary>
    /// Whether the ray meets the rect's plane inside the rect shrunk by <paramref name="padding"/>. The same test as
    /// <see cref="RectTransformUtility.RectangleContainsScreenPoint(RectTransform?, Vector2, Camera?, Vector4)"/>,
    /// done in the rect's local space with one matrix, since this runs for every graphic on every cast. An overlay
    /// ray is a line (the canvas may sit at any depth); a camera ray starts at the camera.
    /// </summary>
    static bool ContainsScreenPoint(RectTransform rt, Vector2 screen, Vector3 origin, Vector3 direction, bool fromCamera, Vector4 padding)
    {
        var r = rt.rect;
        var toLocal = rt.worldToLocalMatrix;
        var o = Vector3.Transform(origin, toLocal);
        var d = Vector3.TransformNormal(direction, toLocal);
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        float t = -o.Z / d.Z;
        if (fromCamera && t < 0f) return false;
        float x = o.X + d.X * t, y = o.Y + d.Y * t;
        if (!float.IsFinite(x) || !float.IsFinite(y)) return false;
        return x >= r.xMin + padding.X && x < r.xMax - padding.Z && y >= r.yMin + padding.Y && y < r.yMax - padding.W;
    }

    /// <summary>The nearest live graphic ray caster on or above the canvas: the one that covers its graphics.</summary>
    static GraphicRaycaster? OwnerOf(Canvas c)
    {
        for (var t = c.transform; t is not null; t = t._parent)
        {
            var list = t._gameObject._components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is GraphicRaycaster { isActiveAndEnabled: true } r) return r;
        }
        return null;
    }

    /// <summary>The canvas whose place in the drawing order the canvas's graphics take: itself, or the nearest that sorts on its own.</summary>
    static Canvas SortUnit(Canvas c)
    {
        var unit = c;
        while (!unit.isSortUnit)
        {
            var parent = unit.ParentCanvas();
            if (parent is null) break;
            unit = parent;
        }
        return unit;
    }
}
