using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// A transform with a rectangle, placed against its parent's rectangle by anchors, an anchored position and
/// a size delta. <see cref="rect"/> is relative to the pivot in local space. A change of size, anchors, pivot or
/// parent is applied at once: the local position and the rect of this transform and of every rect below it are
/// up to date as soon as the setter returns, and any read checks the parent's rect once more, so nothing reads
/// stale values even after hierarchy edits that bypass the setters (building and cloning).
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100f, 100f);
    Vector2 _pivot = new(0.5f, 0.5f);

    [DoNotClone] Rect _rect;
    [DoNotClone] Rect _parentRectSeen;
    [DoNotClone] bool _valid;
    [DoNotClone] bool _applying;

    // ---- anchoring -----------------------------------------------------------------------------

    /// <summary>Lower-left anchor, as a fraction of the parent rect.</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { if (Finite(value) && value != _anchorMin) { _anchorMin = value; Changed(); } }
    }

    /// <summary>Upper-right anchor, as a fraction of the parent rect.</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { if (Finite(value) && value != _anchorMax) { _anchorMax = value; Changed(); } }
    }

    /// <summary>Where the pivot sits relative to the anchors' reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set { if (Finite(value) && value != _anchoredPosition) { _anchoredPosition = value; Changed(); } }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, localPosition.Z);
        set
        {
            if (!Finite(value)) return;
            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = localPosition;
            if (lp.Z != value.Z)
            {
                CanvasUpdateRegistry.Touch();
                _applying = true;
                try { localPosition = new Vector3(lp.X, lp.Y, value.Z); }
                finally { _applying = false; }
            }
            Changed();
        }
    }

    /// <summary>The size beyond the distance between the anchors.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { if (Finite(value) && value != _sizeDelta) { _sizeDelta = value; Changed(); } }
    }

    /// <summary>The point the rect turns and scales about, as a fraction of the rect. Changing it keeps the anchored position, so the rect moves.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set { if (Finite(value) && value != _pivot) { _pivot = value; Changed(); } }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            if (!Finite(value)) return;
            var offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            if (!Finite(value)) return;
            var offset = value - offsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            Validate();
            return _rect;
        }
    }

    // ---- edits ---------------------------------------------------------------------------------

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta takes up the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        if (!float.IsFinite(size)) return;
        int i = (int)axis;
        var parentSize = ParentRect().size;
        var delta = _sizeDelta;
        delta = With(delta, i, size - Get(parentSize, i) * (Get(_anchorMax, i) - Get(_anchorMin, i)));
        sizeDelta = delta;
    }

    /// <summary>Anchors to one parent edge, <paramref name="inset"/> from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        if (!float.IsFinite(inset) || !float.IsFinite(size)) return;
        int i = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool far = edge is Edge.Top or Edge.Right;
        float anchor = far ? 1f : 0f;
        _anchorMin = With(_anchorMin, i, anchor);
        _anchorMax = With(_anchorMax, i, anchor);
        _sizeDelta = With(_sizeDelta, i, size);
        float p = Get(_pivot, i);
        _anchoredPosition = With(_anchoredPosition, i, far ? -inset - size * (1f - p) : inset + size * p);
        Changed();
    }

    /// <summary>Corners of the rect in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        if (!CheckCorners(fourCornersArray)) return;
        var r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners of the rect in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        if (!CheckCorners(fourCornersArray)) return;
        GetLocalCorners(fourCornersArray);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) fourCornersArray[i] = Vector3.Transform(fourCornersArray[i], m);
    }

    /// <summary>Re-applies the rect against the parent now (normally automatic).</summary>
    public void ForceUpdateRectTransforms()
    {
        _valid = false;
        Validate();
    }

    // ---- applying ------------------------------------------------------------------------------

    void Changed()
    {
        _valid = false;
        Validate();
    }

    void Validate()
    {
        var parentRect = ParentRect();
        if (_valid && parentRect == _parentRectSeen) return;
        Apply(parentRect);
    }

    Rect ParentRect() => _parent is RectTransform p && !p._destroyed ? p.rect : default;

    void Apply(Rect parentRect)
    {
        var size = (_anchorMax - _anchorMin) * parentRect.size + _sizeDelta;
        var newRect = new Rect(-_pivot * size, size);
        var oldRect = _rect;
        _rect = newRect;
        _parentRectSeen = parentRect;
        _valid = true;

        var pivotPosition = AnchorReference(parentRect) + _anchoredPosition;
        var lp = localPosition;
        if (lp.X != pivotPosition.X || lp.Y != pivotPosition.Y)
        {
            CanvasUpdateRegistry.Touch();
            _applying = true;
            try { localPosition = new Vector3(pivotPosition, lp.Z); }
            finally { _applying = false; }
        }

        if (newRect != oldRect) DimensionsChanged();
    }

    // The point the anchored position is measured from: the anchors' box, interpolated by the pivot.
    Vector2 AnchorReference(Rect parentRect)
    {
        var min = parentRect.position + _anchorMin * parentRect.size;
        var max = parentRect.position + _anchorMax * parentRect.size;
        return min + (max - min) * _pivot;
    }

    void DimensionsChanged()
    {
        CanvasUpdateRegistry.Touch();
        var children = _children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child && !child._destroyed) child.Validate();
        if (_gameObject is null) return;
        UIBehaviour.Notify(_gameObject, UINotification.Dimensions);
    }

    protected override void OnTransformChanged()
    {
        if (_applying) return;
        // Whatever moved, the canvas batches must look again.
        CanvasUpdateRegistry.Touch();
        // Someone moved the local position directly: the anchored position follows it.
        var parentRect = ParentRect();
        var lp = localPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(parentRect);
        if (!_valid || parentRect != _parentRectSeen) Apply(parentRect);
    }

    protected override void OnParentChanged(Transform? oldParent)
    {
        _valid = false;
        Validate();
    }

    // Instantiate and scene building link children without the parent hook; they report here afterwards.
    protected override void OnChildrenChanged()
    {
        // Sibling order is drawing order.
        CanvasUpdateRegistry.StructureChanged();
        var children = _children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child && !child._destroyed) child.Validate();
    }

    // ---- helpers -------------------------------------------------------------------------------

    static bool CheckCorners(Vector3[]? corners)
    {
        if (corners is { Length: >= 4 }) return true;
        Log.Error("Calling GetLocalCorners or GetWorldCorners needs an array of at least 4 elements");
        return false;
    }

    static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
