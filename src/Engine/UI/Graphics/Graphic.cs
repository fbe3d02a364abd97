using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something drawn on a canvas. Changing what it looks like marks it dirty (vertices, material or layout);
/// the canvas update in the frame's layout phase rebuilds it once: <see cref="OnPopulateMesh"/> fills a
/// <see cref="VertexHelper"/> in local space, every enabled <see cref="IMeshModifier"/> on the object edits it
/// in component order, and the result goes to the <see cref="CanvasRenderer"/>. A graphic that nothing changed
/// costs nothing per frame.
/// </summary>
[RequireComponent(typeof(RectTransform), typeof(CanvasRenderer))]
[DisallowMultipleComponent]
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    static Material? s_defaultMaterial;
    static readonly VertexHelper s_vertexHelper = new();
    [ThreadStatic] static List<Component>? t_components;

    /// <summary>The material graphics draw with when none is set.</summary>
    public static Material defaultGraphicMaterial => s_defaultMaterial ??= new Material("UI/Default") { shaderName = "UI/Default" };

    Color _color = Color.white;
    bool _raycastTarget = true;
    Vector4 _raycastPadding;
    protected Material? m_Material;

    [DoNotClone] Canvas? _canvas;
    [DoNotClone] bool _canvasKnown;
    [DoNotClone] CanvasRenderer? _renderer;
    [DoNotClone] internal bool _verticesDirty, _materialDirty, _queued;
    [DoNotClone] internal Canvas? _registeredCanvas;

    // ---- appearance ----------------------------------------------------------------------------

    /// <summary>The base colour; vertices are made with it.</summary>
    public virtual Color color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether ray casts (pointer input) can hit this graphic.</summary>
    public virtual bool raycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            if (isActiveAndEnabled) GraphicRegistry.Refresh(this);
        }
    }

    /// <summary>Shrinks (positive) or grows (negative) the area ray casts hit: left, bottom, right, top.</summary>
    public Vector4 raycastPadding { get => _raycastPadding; set => _raycastPadding = value; }

    /// <summary>The material set on this graphic, or the default material.</summary>
    public virtual Material material
    {
        get => m_Material ?? defaultMaterial;
        set { if (!ReferenceEquals(m_Material, value)) { m_Material = value; SetMaterialDirty(); } }
    }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The material after every <see cref="IMaterialModifier"/> on the object had its say.</summary>
    public virtual Material materialForRendering
    {
        get
        {
            var m = material;
            var list = _gameObject._components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is IMaterialModifier mod && list[i] is not Behaviour { _live: false }) m = mod.GetModifiedMaterial(m) ?? m;
            return m;
        }
    }

    /// <summary>The texture drawn; null draws plain colour.</summary>
    public virtual Texture2D? mainTexture => null;

    // ---- relations -----------------------------------------------------------------------------

    public RectTransform rectTransform => (RectTransform)transform;

    public CanvasRenderer canvasRenderer => _renderer ??= GetComponent<CanvasRenderer>() ?? _gameObject.AddComponent<CanvasRenderer>()!;

    /// <summary>The nearest live canvas above (or on) this object; null when there is none.</summary>
    public Canvas? canvas
    {
        get
        {
            if (!_canvasKnown)
            {
                _canvas = FindCanvas();
                _canvasKnown = true;
            }
            return _canvas;
        }
    }

    /// <summary>The place in the canvas's drawing order from the last batching; -1 when not drawn.</summary>
    public int depth => canvasRenderer.GetAbsoluteDepth();

    Canvas? FindCanvas()
    {
        for (var t = transform; t is not null; t = t._parent)
        {
            var list = t._gameObject._components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Canvas { _live: true } c) return c;
        }
        return null;
    }

    // ---- dirty marking -------------------------------------------------------------------------

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        _verticesDirty = true;
        CanvasUpdateRegistry.RegisterGraphicForRebuild(this);
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        _materialDirty = true;
        CanvasUpdateRegistry.RegisterGraphicForRebuild(this);
    }

    // ---- rebuild -------------------------------------------------------------------------------

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender || !IsActive()) return;
        if (_verticesDirty)
        {
            _verticesDirty = false;
            UpdateGeometry();
        }
        if (_materialDirty)
        {
            _materialDirty = false;
            UpdateMaterial();
        }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    protected virtual void UpdateMaterial()
    {
        if (!IsActive()) return;
        canvasRenderer.SetMaterial(materialForRendering, mainTexture);
    }

    protected virtual void UpdateGeometry()
    {
        var vh = s_vertexHelper;
        vh.Clear();
        var r = rectTransform.rect;
        if (r.width >= 0 && r.height >= 0 && float.IsFinite(r.width) && float.IsFinite(r.height))
        {
            try { OnPopulateMesh(vh); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"OnPopulateMesh of {GetType().Name} on '{name}'");
                vh.Clear();
            }
        }
        ApplyMeshModifiers(vh);
        canvasRenderer.SetMesh(vh);
        vh.Clear();
    }

    void ApplyMeshModifiers(VertexHelper vh)
    {
        var scratch = t_components ??= new List<Component>(8);
        scratch.Clear();
        scratch.AddRange(_gameObject._components);
        for (int i = 0; i < scratch.Count; i++)
        {
            if (scratch[i] is not IMeshModifier mod || scratch[i] is Behaviour { _live: false }) continue;
            try { mod.ModifyMesh(vh); }
            catch (Exception ex) { Log.Exception(ex, $"ModifyMesh of {scratch[i].GetType().Name} on '{name}'"); }
        }
        scratch.Clear();
    }

    /// <summary>Fills the mesh in local space; the default is the rect as one quad in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.Clear();
        vh.AddRectQuad(r.min, r.max, color, Vector2.Zero, Vector2.One);
    }

    /// <summary>The rect, snapped to pixels on a pixel-perfect canvas.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var c = canvas;
        if (!c || !c!.pixelPerfect || c.renderMode == RenderMode.WorldSpace || c.scaleFactor == 0f) return rectTransform.rect;
        return RectTransformUtility.PixelAdjustRect(rectTransform, c);
    }

    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var c = canvas;
        if (!c || !c!.pixelPerfect || c.renderMode == RenderMode.WorldSpace || c.scaleFactor == 0f) return point;
        return RectTransformUtility.PixelAdjustPoint(point, transform, c);
    }

    /// <summary>Makes the rect the size of the content (images: the sprite at its pixels per unit).</summary>
    public virtual void SetNativeSize() { }

    // ---- ray casts -----------------------------------------------------------------------------

    /// <summary>
    /// True when a ray cast at the screen point should hit this graphic: every <see cref="ICanvasRaycastFilter"/>
    /// on this object and above it (up to a canvas that overrides sorting) must accept the point; masks and rect
    /// clips refuse points outside them, and canvas groups that do not block ray casts refuse everything.
    /// The rect test itself is the caller's (see <see cref="RectTransformUtility.RectangleContainsScreenPoint(RectTransform?, Vector2, Camera?, Vector4)"/>).
    /// </summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        bool continueGroups = true;
        for (var t = transform; t is not null; t = t._parent)
        {
            var list = t._gameObject._components;
            bool stopAfter = false;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c is Canvas { _live: true, overrideSorting: true }) stopAfter = true;
                if (c is not ICanvasRaycastFilter filter || c is Behaviour { _live: false }) continue;
                if (c is CanvasGroup g)
                {
                    if (!continueGroups) continue;
                    if (g.ignoreParentGroups) continueGroups = false;
                }
                if (!filter.IsRaycastLocationValid(sp, eventCamera)) return false;
            }
            if (stopAfter) break;
        }
        return true;
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        _canvasKnown = false;
        CacheCanvas();
        canvasRenderer.SetInheritedAlpha(CanvasGroup.GetGroupAlpha(transform));
        CanvasUpdateRegistry.StructureChanged();
        SetAllDirty();
    }

    protected internal override void OnDisable()
    {
        GraphicRegistry.Unregister(this);
        CanvasUpdateRegistry.UnregisterGraphicForRebuild(this);
        CanvasUpdateRegistry.StructureChanged();
        if (_renderer) _renderer!.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected internal override void OnDestroy()
    {
        GraphicRegistry.Unregister(this);
        CanvasUpdateRegistry.UnregisterGraphicForRebuild(this);
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!isActiveAndEnabled) return;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected internal override void OnTransformParentChanged()
    {
        if (!isActiveAndEnabled) return;
        CacheCanvas();
        canvasRenderer.SetInheritedAlpha(CanvasGroup.GetGroupAlpha(transform));
        CanvasUpdateRegistry.StructureChanged();
        SetAllDirty();
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        if (!isActiveAndEnabled) return;
        var before = _canvas;
        CacheCanvas();
        if (!ReferenceEquals(before, _canvas)) SetAllDirty();
    }

    protected internal override void OnCanvasGroupChanged()
    {
        if (!isActiveAndEnabled) return;
        canvasRenderer.SetInheritedAlpha(CanvasGroup.GetGroupAlpha(transform));
    }

    protected internal override void OnDidApplyAnimationProperties() => SetAllDirty();

    void CacheCanvas()
    {
        _canvas = FindCanvas();
        _canvasKnown = true;
        GraphicRegistry.Refresh(this);
    }

    // ---- cross-fades ---------------------------------------------------------------------------

    /// <summary>Fades the renderer's tint (not <see cref="color"/>) to the colour over <paramref name="duration"/> seconds.</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!_renderer && !IsActive()) return;
        if (!useRGB && !useAlpha) return;
        var current = canvasRenderer.GetColor();
        if (current == targetColor) { ColorTweens.Stop(this); return; }
        if (!useRGB) targetColor = new Color(current.r, current.g, current.b, targetColor.a);
        if (!useAlpha) targetColor = new Color(targetColor.r, targetColor.g, targetColor.b, current.a);
        ColorTweens.Start(this, current, targetColor, duration, ignoreTimeScale);
    }

    /// <summary>Fades the renderer's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = canvasRenderer.GetColor();
        CrossFadeColor(new Color(c.r, c.g, c.b, alpha), duration, ignoreTimeScale, true, false);
    }
}
