/*
 * Holds layout sizes set by hand and exposes them through ILayoutElement and ILayoutIgnorer. It
 * computes and places nothing itself: a setter that really changes a value stores it and calls
 * SetDirty, which marks the rect for a rebuild. Enabling, disabling and moving to another parent
 * mark it as well.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Overrides the layout sizes of its object (a value below 0 leaves that size to the other elements), or with
/// <see cref="ignoreLayout"/> takes the object out of its parent's layout group.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    bool _ignoreLayout;
    /// <summary>
    /// All sizes start at -1, so a new element overrides nothing until a value is set.
    /// </summary>
    float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    int _layoutPriority = 1;

    public virtual bool ignoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public virtual float minWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public virtual float minHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public virtual float preferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public virtual float preferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public virtual float flexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public virtual float flexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public virtual int layoutPriority { get => _layoutPriority; set { if (_layoutPriority != value) { _layoutPriority = value; SetDirty(); } } }

    /// <summary>
    /// Both input passes are empty because the sizes are stored values with nothing to work out.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();
    protected internal override void OnTransformParentChanged() => SetDirty();

    void Set(ref float field, float value)
    {
        // NaN is refused explicitly: it never equals anything, itself included, so the comparison
        // alone would store it and mark a rebuild on every set.
        if (float.IsNaN(value) || field == value) return;
        field = value;
        SetDirty();
    }

    void Set(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        SetDirty();
    }

    protected void SetDirty()
    {
        // While the object is inactive, setters still store their values but request no rebuild.
        if (_gameObject is null || !_gameObject._activeInHierarchy) return;
        LayoutRebuilder.MarkLayoutForRebuild((RectTransform)transform);
    }
}
