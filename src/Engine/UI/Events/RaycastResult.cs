using System.Numerics;
using Engine.Core;

namespace Engine.UI.Events;

/// <summary>
/// One hit of a ray cast: the object, the ray caster that found it and what orders it against other hits
/// (sorting layer and order of its canvas, draw depth, distance along the ray).
/// </summary>
public struct RaycastResult
{
    GameObject? m_GameObject;

    public GameObject? gameObject { readonly get => m_GameObject; set => m_GameObject = value; }

    public BaseRaycaster? module;

    /// <summary>Distance along the ray from its origin (on the camera's near plane); 0 for overlay canvases.</summary>
    public float distance;

    /// <summary>Position in the ray caster's own results; the last tie-break.</summary>
    public float index;

    /// <summary>Draw order within the canvas: higher draws later, in front.</summary>
    public int depth;

    /// <summary>Sorting layer id of the canvas that draws the hit.</summary>
    public int sortingLayer;

    public int sortingOrder;

    public Vector3 worldPosition;

    public Vector3 worldNormal;

    public Vector2 screenPosition;

    public int displayIndex;

    /// <summary>The rank of the canvas among all drawn canvases; breaks ties between canvases sorted alike.</summary>
    internal int canvasRenderOrder;

    public readonly bool isValid => module is not null && EngineObject.IsAlive(module) && EngineObject.IsAlive(m_GameObject);

    public void Clear() => this = default;

    public override readonly string ToString()
    {
        if (!isValid) return "";
        return $"Name: {m_GameObject}\nmodule: {module}\ndistance: {distance}\nindex: {index}\ndepth: {depth}\n"
             + $"worldNormal: {worldNormal}\nworldPosition: {worldPosition}\nscreenPosition: {screenPosition}\n"
             + $"module.sortOrderPriority: {module!.sortOrderPriority}\nmodule.renderOrderPriority: {module.renderOrderPriority}\n"
             + $"sortingLayer: {sortingLayer}\nsortingOrder: {sortingOrder}";
    }
}
