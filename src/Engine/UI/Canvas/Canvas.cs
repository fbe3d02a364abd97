using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>Vertex data a canvas hands its shaders beyond position, colour and the first texture coordinates.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels { None = 0, TexCoord1 = 1, TexCoord2 = 2, TexCoord3 = 4, Normal = 8, Tangent = 16 }

/// <summary>
/// The root of a drawn UI tree. A root canvas in a screen mode sizes its own rect to the screen (divided by
/// <see cref="scaleFactor"/>); in overlay mode its world space is screen pixels, in camera mode it stands
/// <see cref="planeDistance"/> in front of <see cref="worldCamera"/> and fills its view. A nested canvas draws
/// with its parent unless <see cref="overrideSorting"/> gives it its own place in the drawing order.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class Canvas : UIBehaviour
{
    RenderMode _renderMode;
    Camera? _worldCamera;
    float _planeDistance = 100f;
    int _sortingOrder;
    int _sortingLayerID;
    bool _overrideSorting;
    bool _pixelPerfect;
    float _scaleFactor = 1f;
    [DoNotClone] bool _warnedNoCamera;
    [DoNotClone] internal CanvasBatch? _batch;
    [DoNotClone] internal int _registrationOrder;

    /// <summary>Raised at the start of each canvas update, before layout and graphics rebuild.</summary>
    public static event Action? willRenderCanvases;

    /// <summary>Runs the layout and graphic rebuilds and batching now instead of waiting for the frame's layout phase.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    internal static void RaiseWillRender()
    {
        var handlers = willRenderCanvases;
        if (handlers is null) return;
        try { handlers(); }
        catch (Exception ex) { Log.Exception(ex, "Canvas.willRenderCanvases handler"); }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    // ---- settings ------------------------------------------------------------------------------

    public RenderMode renderMode
    {
        get => isRootCanvas ? _renderMode : rootCanvas._renderMode;
        set { if (_renderMode != value) { _renderMode = value; SettingsChanged(); } }
    }

    /// <summary>The camera a camera-mode canvas stands in front of (and world-space canvases are seen through).</summary>
    public Camera? worldCamera
    {
        get => isRootCanvas ? _worldCamera : rootCanvas._worldCamera;
        set { if (!ReferenceEquals(_worldCamera, value)) { _worldCamera = value; _warnedNoCamera = false; SettingsChanged(); } }
    }

    public float planeDistance
    {
        get => _planeDistance;
        set { if (float.IsFinite(value) && value != _planeDistance) { _planeDistance = value; SettingsChanged(); } }
    }

    /// <summary>Order within the sorting layer; higher draws later (on top).</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; CanvasUpdateRegistry.SortingChanged(); } }
    }

    public int sortingLayerID
    {
        get => _sortingLayerID;
        set { if (_sortingLayerID != value) { _sortingLayerID = value; CanvasUpdateRegistry.SortingChanged(); } }
    }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(_sortingLayerID);
        set => sortingLayerID = SortingLayer.NameToID(value);
    }

    /// <summary>A nested canvas with this set sorts on its own by layer and order instead of drawing with its parent.</summary>
    public bool overrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting != value) { _overrideSorting = value; SettingsChanged(); } }
    }

    public bool pixelPerfect
    {
        get => isRootCanvas ? _pixelPerfect : rootCanvas._pixelPerfect;
        set => _pixelPerfect = value;
    }

    /// <summary>Screen pixels per canvas unit; the scaler sets it. Nested canvases report their root's.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning($"Canvas '{name}': scaleFactor {value} is not positive; ignored");
                return;
            }
            if (_scaleFactor == value) return;
            _scaleFactor = value;
            UpdateRootRect();
        }
    }

    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The extra vertex channels this canvas's shaders read.</summary>
    public AdditionalCanvasShaderChannels additionalShaderChannels { get; set; }

    /// <summary>The rank of the sorting layer: lower values draw first.</summary>
    public int cachedSortingLayerValue => SortingLayer.GetLayerValueFromID(_sortingLayerID);

    // ---- hierarchy -----------------------------------------------------------------------------

    /// <summary>No live canvas above this one.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    /// <summary>The topmost live canvas above this one (or itself).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas(); c is not null; c = c.ParentCanvas()) root = c;
            return root;
        }
    }

    /// <summary>Draws as its own unit in the canvas order: a root, or a nested canvas with overrideSorting.</summary>
    internal bool isSortUnit => _overrideSorting || isRootCanvas;

    internal Canvas? ParentCanvas()
    {
        for (var t = transform._parent; t is not null; t = t._parent)
        {
            var list = t._gameObject._components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Canvas { _live: true } c) return c;
        }
        return null;
    }

    /// <summary>The area the canvas covers on its target, in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var cam = renderMode == RenderMode.ScreenSpaceCamera ? worldCamera : null;
            if (cam) return cam!.pixelRect;
            return new Rect(0, 0, Engine.App.Screen.width, Engine.App.Screen.height);
        }
    }

    /// <summary>The position of this canvas among all drawn canvases in the last batching (-1 when not drawn).</summary>
    public int renderOrder => _batch?.renderOrder ?? -1;

    /// <summary>Counts from this canvas's batch (zero for a nested canvas that draws with its parent).</summary>
    public CanvasBatchStats batchStats => _batch is { } b
        ? new CanvasBatchStats(b.graphicCount, b.drawCount, b.vertexCount, b.indexCount, b.rebuildCount, b.patchCount, b.resizeCount)
        : default;

    /// <summary>The camera ray casts and conversions for this canvas use: null for overlay canvases.</summary>
    public Camera? eventCamera
    {
        get
        {
            var root = rootCanvas;
            if (root._renderMode == RenderMode.ScreenSpaceOverlay) return null;
            if (root._renderMode == RenderMode.ScreenSpaceCamera && !root._worldCamera) return null;
            return root._worldCamera ? root._worldCamera : Camera.main;
        }
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        CanvasUpdateRegistry.AddCanvas(this);
        UpdateRootRect();
        NotifyHierarchy();
    }

    protected internal override void OnDisable()
    {
        CanvasUpdateRegistry.RemoveCanvas(this);
        NotifyHierarchy();
    }

    protected internal override void OnTransformParentChanged()
    {
        CanvasUpdateRegistry.SortingChanged();
        UpdateRootRect();
        NotifyHierarchy();
    }

    void SettingsChanged()
    {
        CanvasUpdateRegistry.SortingChanged();
        UpdateRootRect();
        if (isActiveAndEnabled) NotifyHierarchy();
    }

    void NotifyHierarchy()
    {
        if (_gameObject is null || _gameObject._destroying) return;
        UIBehaviour.NotifySubtree(_gameObject, UINotification.CanvasHierarchy);
    }

    /// <summary>
    /// Fits a root screen-space canvas to its screen or camera. Called on changes and once per canvas update;
    /// when nothing moved it sets nothing.
    /// </summary>
    internal void UpdateRootRect()
    {
        if (!isActiveAndEnabled || !isRootCanvas || _renderMode == RenderMode.WorldSpace) return;
        var rt = rectTransform;
        float s = _scaleFactor;
        Vector3 position;
        Quaternion rotation = Quaternion.Identity;
        float worldScale = s;
        Vector2 size;

        var cam = _renderMode == RenderMode.ScreenSpaceCamera ? _worldCamera : null;
        if (_renderMode == RenderMode.ScreenSpaceCamera && !cam)
        {
            if (!_warnedNoCamera)
            {
                _warnedNoCamera = true;
                Log.Warning($"Canvas '{name}' is in camera mode without a camera; drawing it as an overlay");
            }
        }
        if (cam)
        {
            var pr = cam!.pixelRect;
            size = new Vector2(pr.width, pr.height) / s;
            var ct = cam.transform;
            float d = _planeDistance;
            float worldHeight = cam.orthographic
                ? 2f * cam.orthographicSize
                : 2f * d * MathF.Tan(Math.Clamp(cam.fieldOfView, 0.01f, 179f) * MathF.PI / 360f);
            rotation = ct.rotation;
            position = ct.position + Vector3.Transform(Vector3.UnitZ, rotation) * d;
            worldScale = size.Y > 0 ? worldHeight / size.Y : 1f;
        }
        else
        {
            size = new Vector2(Engine.App.Screen.width, Engine.App.Screen.height) / s;
            position = new Vector3(Engine.App.Screen.width * 0.5f, Engine.App.Screen.height * 0.5f, 0f);
        }

        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.Zero) rt.anchorMax = Vector2.Zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var scale = new Vector3(worldScale, worldScale, worldScale);
        if (rt.localScale != scale) rt.localScale = scale;
        if (rt.localRotation != rotation) rt.localRotation = rotation;
        if (rt.position != position) rt.position = position;
    }
}

/// <summary>
/// What a canvas's batch holds and how often it was rebuilt: <paramref name="rebuilds"/> counts full rebuilds of
/// its arrays, <paramref name="patches"/> graphics written in place, <paramref name="resizes"/> those of them whose
/// mesh changed size (the rest of the arrays shifted along).
/// </summary>
public readonly record struct CanvasBatchStats(int graphics, int draws, int vertices, int indices, int rebuilds, int patches, int resizes);
