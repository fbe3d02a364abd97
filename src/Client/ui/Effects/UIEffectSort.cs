using Engine.Core;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Puts the renderers at or below it into a sorting layer and order: by default those of the nearest canvas
/// at or above it, plus <see cref="sortingOrder"/>; without <see cref="inheritParent"/>, the layer
/// <see cref="sortingLayerId"/> and the order as it is. Runs on the first frame and on <see cref="SetSorts"/>.
/// </summary>
public class UIEffectSort : Behaviour
{
    public bool inheritParent = true;
    public int sortingLayerId;
    public int sortingOrder;

    protected override void Start() => SetSorts();

    public void SetSorts()
    {
        int baseOrder = 0;
        if (inheritParent)
        {
            var canvas = GetComponentInParent<Canvas>();
            if (canvas == null) return;
            sortingLayerId = canvas.sortingLayerID;
            baseOrder = canvas.sortingOrder;
        }
        var layerName = SortingLayer.IDToName(sortingLayerId);
        foreach (var r in GetComponentsInChildren<Renderer>())
        {
            r.sortingLayerID = sortingLayerId;
            // An id no layer has keeps it: setting its empty name would move the renderer to the default layer.
            if (layerName.Length > 0) r.sortingLayerName = layerName;
            r.sortingOrder = sortingOrder + baseOrder;
        }
    }
}
