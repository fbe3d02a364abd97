/*
 * Resizes its own rect to the minimum or preferred size LayoutUtility reports for it. Setter
 * changes, enabling, disabling and rect size changes only mark the rect for a rebuild through
 * SetDirty; the size itself is written when the layout pass calls SetLayoutHorizontal or
 * SetLayoutVertical, which hand their axis and mode to Fit.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>Sizes its own rect to the layout size of its content (min or preferred), per axis.</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    FitMode _horizontalFit, _verticalFit;

    public FitMode horizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; SetDirty(); } } }
    public FitMode verticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; SetDirty(); } } }

    RectTransform rectTransform => (RectTransform)transform;

    public virtual void SetLayoutHorizontal() => Fit(0, _horizontalFit);
    public virtual void SetLayoutVertical() => Fit(1, _verticalFit);

    void Fit(int axis, FitMode mode)
    {
        // Returns before any write, so an unconstrained axis keeps the size it already has.
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetDirty()
    {
        // Marks nothing while there is no game object or it is inactive in the hierarchy.
        if (_gameObject is null || !_gameObject._activeInHierarchy) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
