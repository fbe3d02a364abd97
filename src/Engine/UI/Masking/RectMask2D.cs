using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Clips the maskable graphics below it to its rect: drawing is scissored to it and graphics wholly outside are
/// skipped; ray casts outside it do not reach the graphics below. The rect is taken as axis-aligned on its canvas.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public class RectMask2D : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    Vector4 _padding;
    Vector2Int _softness;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Shrinks the clip rect: left, bottom, right, top.</summary>
    public Vector4 padding
    {
        get => _padding;
        set { if (_padding != value) { _padding = value; CanvasUpdateRegistry.StructureChanged(); } }
    }

    /// <summary>Edge softness in pixels; scissor clipping draws hard edges, so this is kept for scripts only.</summary>
    public Vector2Int softness { get => _softness; set => _softness = value; }

    /// <summary>The clip rect in this object's local space.</summary>
    public Rect canvasRect
    {
        get
        {
            var r = rectTransform.rect;
            return Rect.MinMaxRect(r.xMin + _padding.X, r.yMin + _padding.Y, r.xMax - _padding.Z, r.yMax - _padding.W);
        }
    }

    public virtual bool IsClipping() => isActiveAndEnabled;

    protected internal override void OnEnable() => CanvasUpdateRegistry.StructureChanged();
    protected internal override void OnDisable() => CanvasUpdateRegistry.StructureChanged();
    protected internal override void OnTransformParentChanged() => CanvasUpdateRegistry.StructureChanged();

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera, -_padding);
    }
}

/// <summary>A pair of ints, for pixel amounts.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x, y;
    public Vector2Int(int x, int y) { this.x = x; this.y = y; }
    public static Vector2Int zero => default;
    public bool Equals(Vector2Int o) => x == o.x && y == o.y;
    public override bool Equals(object? obj) => obj is Vector2Int v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);
    public override string ToString() => $"({x}, {y})";
}
