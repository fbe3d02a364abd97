using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Opens a circular hole in a raw image over a target UI element: the raw image's material gets the hole's
/// centre and radius ("_Origin", in the canvas's units) and "_MaskType" 0, and the hole image shrinks to
/// nothing. The circle is placed on the first frame and again whenever the target's radius changes (moving the
/// target alone does not move it).
/// </summary>
public class Mask : Behaviour
{
    public RawImage? _rawImage;
    /// <summary>The hole image, which the circle replaces.</summary>
    public RectTransform? _rectTrans;
    public RectTransform? _target;
    public Material? _materia;
    public Canvas? _canvas;
    /// <summary>The radius the circle was last placed with.</summary>
    public float size;

    static readonly Vector3[] s_corners = new Vector3[4];

    protected override void Awake()
    {
        if (!EffectClipRect.Alive(_rawImage)) return;
        // Its own copy: the hole is this overlay's alone.
        var m = _rawImage!.material;
        _materia = new Material(m) { name = m.name + " (Instance)" };
        if (ReferenceEquals(m, _rawImage.defaultMaterial)) _materia.shaderName = ShaderProgram.HoleShaderName;
        _rawImage.material = _materia;
    }

    protected override void Start()
    {
        size = Radius();
        Place();
    }

    protected override void Update()
    {
        var r = Radius();
        // Through a camera the projected corners carry rounding noise; a move alone must not re-place the circle.
        if (MathF.Abs(r - size) <= 1e-3f) return;
        size = r;
        Place();
    }

    /// <summary>Half the distance between the canvas positions of the target's bottom-left and top-right corners.</summary>
    public float Radius()
    {
        if (!EffectClipRect.Alive(_target) || Canvas() is not { } canvas) return 0f;
        _target!.GetWorldCorners(s_corners);
        return Vector2.Distance(CanvasPosition(canvas, s_corners[0]), CanvasPosition(canvas, s_corners[2])) * 0.5f;
    }

    /// <summary>The canvas position of the target's middle.</summary>
    public Vector2 Centre()
    {
        if (!EffectClipRect.Alive(_target) || Canvas() is not { } canvas) return default;
        _target!.GetWorldCorners(s_corners);
        // Half-way along the bottom edge in x and the left edge in y.
        var middle = new Vector3(s_corners[0].X + (s_corners[3].X - s_corners[0].X) * 0.5f, s_corners[0].Y + (s_corners[1].Y - s_corners[0].Y) * 0.5f, s_corners[0].Z);
        return CanvasPosition(canvas, middle);
    }

    void Place()
    {
        if (EffectClipRect.Alive(_rectTrans)) _rectTrans!.sizeDelta = Vector2.Zero;
        if (!EffectClipRect.Alive(_materia)) return;
        var c = Centre();
        _materia!.SetFloat("_MaskType", 0f);
        _materia.SetVector("_Origin", new Vector4(c.X, c.Y, size, 0f));
        if (Canvas() is { } canvas)
        {
            // Where the canvas's units are in the world, for the overlay program.
            var t = canvas.transform;
            var p = t.position;
            var s = t.lossyScale;
            _materia.SetVector("_GuideSpace", new Vector4(p.X, p.Y, s.X, s.Y));
        }
    }

    Canvas? Canvas()
    {
        if (!EffectClipRect.Alive(_canvas)) _canvas = GetComponentInParent<Canvas>();
        return _canvas;
    }

    // A world point as a position in the canvas's rectangle. On an overlay canvas world points are screen
    // points already; through a camera they are projected to the screen first, so a camera canvas places the
    // hole over the target too.
    static Vector2 CanvasPosition(Canvas canvas, Vector3 world)
    {
        var cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.GetComponent<Camera>() ?? canvas.worldCamera;
        var screen = cam == null ? new Vector2(world.X, world.Y) : RectTransformUtility.WorldToScreenPoint(cam, world);
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)canvas.transform, screen, cam, out var local);
        return local;
    }
}
