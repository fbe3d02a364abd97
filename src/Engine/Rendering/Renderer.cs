using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Something drawn in the world pass: a mesh or a sprite. Renderers draw through every camera whose culling
/// mask has their object's layer, by sorting layer (the table canvases use too), then sorting order, then
/// farthest first from that camera, then the order they were enabled in.
/// </summary>
public abstract class Renderer : Behaviour
{
    int _sequence;

    public int sortingLayerID { get; set; }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(sortingLayerID);
        set => sortingLayerID = SortingLayer.NameToID(value);
    }

    public int sortingOrder { get; set; }

    /// <summary>True keeps the renderer from drawing while it stays enabled.</summary>
    public bool forceRenderingOff { get; set; }

    /// <summary>
    /// Raised each time a camera of the world pass is about to draw this renderer (once per such camera), so
    /// components on the object can tell whether it is being seen.
    /// </summary>
    [field: DoNotClone] public event Action? willRender;

    internal void RaiseWillRender()
    {
        var handlers = willRender;
        if (handlers is null) return;
        try { handlers(); }
        catch (Exception ex) { Logging.Log.Exception(ex, "Renderer.willRender on '" + name + "'"); }
    }

    /// <summary>The world box around what this renderer draws, as the transform stands now.</summary>
    public Physics.Bounds bounds => Physics.RendererBounds.GetWorldBounds(this);

    internal int sequence => _sequence;

    MaterialPropertyBlock? _block;

    /// <summary>Lays a copy of the block's values over the material for this renderer; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(properties);
    }

    /// <summary>Fills <paramref name="dest"/> with the values last set on this renderer (empty when none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        if (dest is null) return;
        if (_block is null) dest.Clear();
        else dest.CopyFrom(_block);
    }

    public bool HasPropertyBlock() => _block is { isEmpty: false };

    protected internal override void OnEnable()
    {
        _sequence = WorldRenderPass.Register(this);
    }

    protected internal override void OnDisable() => WorldRenderPass.Unregister(this);

    /// <summary>Draws into the back end, which already looks through the camera; false when nothing was drawn.</summary>
    internal abstract bool Draw(IRenderBackend target);
}
