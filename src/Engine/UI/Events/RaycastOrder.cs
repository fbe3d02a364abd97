using Engine.Rendering;

namespace Engine.UI.Events;

/// <summary>
/// Orders ray cast hits front first, the way they are drawn: overlay canvases in front of those seen through a
/// camera; cameras by depth (higher in front); then the sorting layer, the order within it and the canvas's
/// place among drawn canvases; then the draw depth inside the canvas (later in front); then distance and index.
/// </summary>
internal sealed class RaycastOrder : IComparer<RaycastResult>
{
    public static readonly RaycastOrder Instance = new();

    /// <summary>The comparison as a delegate made once: sorting with an IComparer wraps it in a new delegate per sort.</summary>
    public static readonly Comparison<RaycastResult> Comparison = Instance.Compare;

    public int Compare(RaycastResult a, RaycastResult b)
    {
        if (!ReferenceEquals(a.module, b.module))
        {
            var ca = a.module ? a.module!.eventCamera : null;
            var cb = b.module ? b.module!.eventCamera : null;
            bool overlayA = ca is null, overlayB = cb is null;
            if (overlayA != overlayB) return overlayA ? -1 : 1;
            if (!overlayA && !ReferenceEquals(ca, cb) && ca!.depth != cb!.depth) return cb.depth.CompareTo(ca.depth);
        }

        if (a.sortingLayer != b.sortingLayer)
        {
            int la = SortingLayer.GetLayerValueFromID(a.sortingLayer), lb = SortingLayer.GetLayerValueFromID(b.sortingLayer);
            if (la != lb) return lb.CompareTo(la);
        }
        if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        if (a.canvasRenderOrder != b.canvasRenderOrder) return b.canvasRenderOrder.CompareTo(a.canvasRenderOrder);
        if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        if (a.distance != b.distance) return a.distance.CompareTo(b.distance);
        return a.index.CompareTo(b.index);
    }
}
