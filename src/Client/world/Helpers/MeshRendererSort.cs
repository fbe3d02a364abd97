using Engine.Core;
using Engine.Rendering;

/// <summary>Gives the object's mesh renderer a fixed sorting layer and order on its first frame.</summary>
public class MeshRendererSort : Behaviour
{
    public int sortingLayerId;
    public int sortingOrder;
    [DoNotClone] public MeshRenderer? render;

    protected override void Start()
    {
        render = GetComponent<MeshRenderer>();
        if (render == null) return;
        render.sortingLayerID = sortingLayerId;
        render.sortingLayerName = SortingLayer.IDToName(sortingLayerId);
        render.sortingOrder = sortingOrder;
    }
}
