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

    /// <summary>The world box around what this renderer draws, as the transform stands now.</summary>
    public Physics.Bounds bounds => Physics.RendererBounds.GetWorldBounds(this);

    internal int sequence => _sequence;

    protected internal override void OnEnable()
    {
        _sequence = WorldRenderPass.Register(this);
    }

    protected internal override void OnDisable() => WorldRenderPass.Unregister(this);

    /// <summary>Draws into the back end, which already looks through the camera; false when nothing was drawn.</summary>
    internal abstract bool Draw(IRenderBackend target);
}
