/*
 * Turns a sprite, a tint and a few shape settings into the vertices of a UI rect, and answers
 * layout queries about its preferred size. The drawing setters build nothing themselves: they
 * store the value and mark vertices, layout or everything dirty. OnPopulateMesh later reads the
 * stored fields, picks a shape and leaves the geometry to ImageMesh. Texture, mesh, native size
 * and preferred size all go through activeSprite, so they agree on which sprite is in use, and
 * pixelsPerUnit converts that sprite's pixels to local units for them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws a sprite (or plain colour without one) in its rect: stretched (Simple), nine-sliced by the sprite's
/// border (Sliced), repeated (Tiled) or partly filled (Filled). See <see cref="ImageMesh"/> for the meshes.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    /// <summary>
    /// The numbering differs from Origin360: 1 is the left edge here but the right edge there, so
    /// an origin value means nothing without its fill method.
    /// </summary>
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    Sprite? _sprite;
    [DoNotClone] Sprite? _overrideSprite;
    Type _type;
    bool _preserveAspect;
    bool _fillCenter = true;
    FillMethod _fillMethod = FillMethod.Radial360;
    float _fillAmount = 1f;
    bool _fillClockwise = true;
    int _fillOrigin;
    float _pixelsPerUnitMultiplier = 1f;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            // Compared by reference, so changing the contents of the sprite already assigned does
            // not trigger a redraw from here.
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Drawn instead of <see cref="sprite"/> while set (selectables use it for state sprites).</summary>
    public Sprite? overrideSprite
    {
        // Reads back the sprite in effect, so with no live override this returns the base sprite,
        // not null.
        get => activeSprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>
    /// A live override wins, then a live base sprite. Destroyed sprites count as null, so callers
    /// need only a null check.
    /// </summary>
    Sprite? activeSprite => _overrideSprite is not null && EngineObject.IsAlive(_overrideSprite) ? _overrideSprite
        : _sprite is not null && EngineObject.IsAlive(_sprite) ? _sprite : null;

    /// <summary>
    /// The type also decides the preferred size, so layout is dirtied here, unlike in the setters
    /// below that affect only the mesh.
    /// </summary>
    public Type type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }
    /// <summary>
    /// The origin's meaning depends on the method, so it returns to 0 on a change; set fillMethod
    /// first, then fillOrigin.
    /// </summary>
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } } }

    /// <summary>How much a filled image shows, 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            // NaN and infinities become 0, which draws nothing. Comparing after the clamp means
            // 1.5 on a full image changes nothing.
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v != _fillAmount) { _fillAmount = v; SetVerticesDirty(); }
        }
    }

    public bool fillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }

    /// <summary>Where the fill starts; the values of the Origin enum that goes with the fill method.</summary>
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = Math.Clamp(value, 0, 3); SetVerticesDirty(); } } }

    /// <summary>Scales the sprite's pixels per unit (thinner or thicker sliced borders).</summary>
    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The 0.01 floor keeps the multiplier from making pixelsPerUnit zero or negative, since
        // sizes and borders are divided by it.
        set { var v = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f; if (v != _pixelsPerUnitMultiplier) { _pixelsPerUnitMultiplier = v; SetAllDirty(); } }
    }

    /// <summary>Accepted for scripts; ray casts here always use the rect.</summary>
    public float alphaHitTestMinimumThreshold { get; set; }

    public bool useSpriteMesh { get; set; }

    public bool hasBorder => activeSprite is { } s && s.border != Vector4.Zero;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            float spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            float reference = canvas is { } c ? c.referencePixelsPerUnit : 100f;
            // Written as a negation so that NaN is replaced as well as zero and negative values.
            if (!(reference > 0f)) reference = 100f;
            // A sprite of 200 pixels per unit on a canvas with reference 100 gives 2, so 64 sprite
            // pixels span 32 local units.
            return spritePpu / reference * _pixelsPerUnitMultiplier;
        }
    }

    public override Texture2D? mainTexture => activeSprite?.texture;

    // ---- mesh ----------------------------------------------------------------------------------

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = activeSprite;
        var r = GetPixelAdjustedRect();
        var outer = s?.outerUV ?? new Vector4(0, 0, 1, 1);
        Color32 c = color;
        switch (_type)
        {
            // Without a sprite or a border this case does not match, and the image is drawn as a
            // single quad by the default case.
            case Type.Sliced when s is not null && hasBorder:
                ImageMesh.Sliced(vh, r, s.border / pixelsPerUnit, outer, s.innerUV, c, _fillCenter);
                break;
            case Type.Tiled when s is not null:
                ImageMesh.Tiled(vh, r, s, pixelsPerUnit, c, _fillCenter);
                break;
            case Type.Filled:
                // The rect shrinks before the fill is cut, so fillAmount measures the visible
                // sprite area, not the whole rect.
                if (_preserveAspect && s is not null) r = ImageMesh.PreserveAspect(r, s.rect.size, rectTransform.pivot);
                ImageMesh.Filled(vh, r, outer, c, _fillMethod, _fillAmount, _fillOrigin, _fillClockwise);
                break;
            default:
                if (_preserveAspect && s is not null) r = ImageMesh.PreserveAspect(r, s.rect.size, rectTransform.pivot);
                vh.AddRectQuad(r.min, r.max, c, new Vector2(outer.X, outer.Y), new Vector2(outer.Z, outer.W));
                break;
        }
    }

    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s is null) return;
        var size = s.rect.size / pixelsPerUnit;
        var rt = rectTransform;
        // With both anchors at the same point the parent's size no longer contributes, so
        // sizeDelta is the size itself.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
        SetAllDirty();
    }

    // ---- layout element ------------------------------------------------------------------------

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    public virtual float preferredWidth
    {
        get
        {
            var s = activeSprite;
            if (s is null) return 0f;
            // Sliced and tiled images ask only for their left and right borders: 10 + 10 pixels at
            // 2 per unit gives 10, and a borderless one gives 0.
            return _type is Type.Sliced or Type.Tiled ? (s.border.X + s.border.Z) / pixelsPerUnit : s.rect.width / pixelsPerUnit;
        }
    }

    public virtual float preferredHeight
    {
        get
        {
            var s = activeSprite;
            if (s is null) return 0f;
            return _type is Type.Sliced or Type.Tiled ? (s.border.Y + s.border.W) / pixelsPerUnit : s.rect.height / pixelsPerUnit;
        }
    }
}
