using System.Numerics;
using Engine.Core;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Base of the groups that place their children: collects the active children that do not ignore layout,
/// keeps the group's own min / preferred / flexible sizes (it is a layout element for its parent), and places
/// children by insets from its top-left edges. Children are driven from the layout pass only.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup, ICloneHook
{
    RectOffset _padding = new();
    TextAnchor _childAlignment = TextAnchor.UpperLeft;
    [DoNotClone] readonly List<RectTransform> _rectChildren = new();
    [DoNotClone] Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset padding
    {
        get => _padding;
        set { _padding = value ?? new RectOffset(); SetDirty(); }
    }

    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set { if (_childAlignment != value) { _childAlignment = value; SetDirty(); } }
    }

    protected RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The children this group places, as of the last horizontal input pass.</summary>
    protected List<RectTransform> rectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var children = transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt._gameObject._activeInHierarchy) continue;
            if (LayoutUtility.IsIgnored(rt)) continue;
            _rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float minWidth => _totalMin.X;
    public virtual float preferredWidth => _totalPreferred.X;
    public virtual float flexibleWidth => _totalFlexible.X;
    public virtual float minHeight => _totalMin.Y;
    public virtual float preferredHeight => _totalPreferred.Y;
    public virtual float flexibleHeight => _totalFlexible.Y;
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin = RectTransform.With(_totalMin, axis, totalMin);
        _totalPreferred = RectTransform.With(_totalPreferred, axis, totalPreferred);
        _totalFlexible = RectTransform.With(_totalFlexible, axis, totalFlexible);
    }

    /// <summary>0 for left / top, 0.5 for centre, 1 for right / bottom, from <see cref="childAlignment"/>.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? _childAlignment.HorizontalFactor() : _childAlignment.VerticalFactor();

    /// <summary>The inset from the start edge that aligns content of this size inside the padded rect.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float available = RectTransform.Get(rectTransform.rect.size, axis);
        float surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places the child <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge, with that size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (rect is null) return;
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    /// <summary>Places the child keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        if (rect is null) return;
        SetChildAlongAxis(rect, axis, pos, RectTransform.Get(rect.sizeDelta, axis));
    }

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect is null) return;
        var edge = axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top;
        rect.SetInsetAndSizeFromParentEdge(edge, pos, size);
        if (scaleFactor != 1f && scaleFactor > 0f)
        {
            // The inset counts the scaled size: pull the pivot back to where the scaled rect starts.
            var ap = rect.anchoredPosition;
            float p = RectTransform.Get(rect.pivot, axis);
            float shift = size * p * (scaleFactor - 1f) * (axis == 0 ? 1f : -1f);
            rect.anchoredPosition = RectTransform.With(ap, axis, RectTransform.Get(ap, axis) + shift);
        }
    }

    // Padding is an object: a copy must not share it with the original.
    void ICloneHook.OnCloned(Component original, CloneContext context)
    {
        var p = ((LayoutGroup)original)._padding;
        _padding = new RectOffset(p.left, p.right, p.top, p.bottom);
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();
    protected internal override void OnTransformChildrenChanged() => SetDirty();
    protected internal override void OnDidApplyAnimationProperties() => SetDirty();

    protected void SetDirty()
    {
        if (_gameObject is null || !_gameObject._activeInHierarchy) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }
}
