using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Sets the scale factor of a root canvas. The default matches the width of a 828 x 1792 reference screen,
/// so a canvas is always 828 units wide. Runs when enabled, when a setting changes and in every canvas
/// update (a screen-size compare when nothing moved).
/// </summary>
[RequireComponent(typeof(Canvas))]
[DisallowMultipleComponent]
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    ScaleMode _mode = ScaleMode.ScaleWithScreenSize;
    Vector2 _referenceResolution = new(828f, 1792f);
    ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    float _matchWidthOrHeight;
    float _scaleFactor = 1f;
    float _referencePixelsPerUnit = 100f;
    [DoNotClone] Canvas? _canvas;

    public ScaleMode uiScaleMode { get => _mode; set { _mode = value; Apply(); } }

    /// <summary>The screen the layout was made for.</summary>
    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            // A zero or negative reference would divide by zero; keep at least a pixel.
            _referenceResolution = new Vector2(Sane(value.X), Sane(value.Y));
            Apply();
        }
    }

    public ScreenMatchMode screenMatchMode { get => _screenMatchMode; set { _screenMatchMode = value; Apply(); } }

    /// <summary>0 matches the reference width, 1 its height, between blends them (on a log scale).</summary>
    public float matchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set { _matchWidthOrHeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; Apply(); }
    }

    /// <summary>The factor in constant-pixel-size mode.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set { _scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f; Apply(); }
    }

    public float referencePixelsPerUnit { get => _referencePixelsPerUnit; set { _referencePixelsPerUnit = Sane(value); Apply(); } }

    static float Sane(float v) => float.IsFinite(v) && v >= 1f ? v : 1f;

    protected internal override void OnEnable()
    {
        _canvas = GetComponent<Canvas>();
        CanvasUpdateRegistry.AddScaler(this);
        Apply();
    }

    protected internal override void OnDisable()
    {
        CanvasUpdateRegistry.RemoveScaler(this);
        if (_canvas && _canvas!.isRootCanvas) _canvas.scaleFactor = 1f;
    }

    /// <summary>The factor for a screen of this size under the current settings.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (!(screenWidth > 0) || !(screenHeight > 0)) return 1f;
        switch (_mode)
        {
            case ScaleMode.ConstantPixelSize:
            case ScaleMode.ConstantPhysicalSize:
                return _scaleFactor;
        }
        float kw = screenWidth / _referenceResolution.X, kh = screenHeight / _referenceResolution.Y;
        switch (_screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(kw, kh);
            case ScreenMatchMode.Shrink: return MathF.Max(kw, kh);
            default:
                // Blending in log space makes 0.5 treat halving and doubling alike.
                float lw = MathF.Log2(kw), lh = MathF.Log2(kh);
                return MathF.Pow(2f, lw + (lh - lw) * _matchWidthOrHeight);
        }
    }

    /// <summary>Recomputes and applies the factor (cheap when nothing changed).</summary>
    internal void Apply()
    {
        if (!isActiveAndEnabled || !_canvas || !_canvas!.isRootCanvas) return;
        float w, h;
        if (_canvas.renderMode == RenderMode.WorldSpace)
        {
            _canvas.scaleFactor = 1f;
            _canvas.referencePixelsPerUnit = _referencePixelsPerUnit;
            return;
        }
        var pr = _canvas.pixelRect;
        w = pr.width; h = pr.height;
        var f = ComputeScaleFactor(w, h);
        if (f > 0f && float.IsFinite(f) && f != _canvas.scaleFactor) _canvas.scaleFactor = f;
        if (_canvas.referencePixelsPerUnit != _referencePixelsPerUnit) _canvas.referencePixelsPerUnit = _referencePixelsPerUnit;
    }
}
