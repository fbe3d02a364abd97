using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The stages of a canvas update, in the order they run.</summary>
public enum CanvasUpdate { Prelayout = 0, Layout = 1, PostLayout = 2, PreRender = 3, LatePreRender = 4, MaxUpdateValue = 5 }

/// <summary>Something the canvas update rebuilds: layout roots and graphics.</summary>
public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);
    Transform transform { get; }
    void LayoutComplete();
    void GraphicUpdateComplete();
    bool IsDestroyed();
}

/// <summary>A component that can veto a ray cast hit at a screen point (masks, canvas groups).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}

/// <summary>Edits a graphic's mesh after it is populated, in component order.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper verts);
}

/// <summary>Replaces the material a graphic draws with.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>A graphic that masks and rect clips can act on.</summary>
public interface IMaskable
{
    void RecalculateMasking();
}

/// <summary>Something that clips the graphics below it to a rect (RectMask2D and Mask here).</summary>
public interface IClipper
{
    /// <summary>The rect its children are clipped to, in its own local space.</summary>
    RectTransform rectTransform { get; }
    /// <summary>False while it clips nothing (disabled).</summary>
    bool IsClipping();
}
