using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Shows the children only inside the mask's graphic. Drawing has no stencil here, so the mask clips to its
/// graphic's rect, the way a rect clip does: exact for the toolkit's axis-aligned, rectangular masks, a bounding
/// box for others. With <see cref="showMaskGraphic"/> off, the mask's own graphic is not drawn.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public class Mask : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    bool _showMaskGraphic = true;
    [DoNotClone] Graphic? _graphic;

    public RectTransform rectTransform => (RectTransform)transform;

    public bool showMaskGraphic
    {
        get => _showMaskGraphic;
        set { if (_showMaskGraphic != value) { _showMaskGraphic = value; CanvasUpdateRegistry.StructureChanged(); } }
    }

    /// <summary>The graphic on the same object whose rect masks.</summary>
    public Graphic? graphic => _graphic && _graphic!.gameObject == gameObject ? _graphic : (_graphic = GetComponent<Graphic>());

    /// <summary>Masks only work with a live graphic on the same object.</summary>
    public virtual bool MaskEnabled() => isActiveAndEnabled && graphic is { isActiveAndEnabled: true };

    public bool IsClipping() => MaskEnabled();

    protected internal override void OnEnable() => CanvasUpdateRegistry.StructureChanged();
    protected internal override void OnDisable() => CanvasUpdateRegistry.StructureChanged();
    protected internal override void OnTransformParentChanged() => CanvasUpdateRegistry.StructureChanged();

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);
    }
}
