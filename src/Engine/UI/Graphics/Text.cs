using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// A text label drawn with a font's glyph atlas. The mesh is regenerated only when the text, a setting, the
/// rect or the canvas scale changed, or the font's atlas was rebuilt (<see cref="Font.textureRebuilt"/>); the
/// generator itself skips work when string and settings are unchanged. Preferred sizes come from the generator's
/// measuring, which touches neither vertices nor the atlas. Collapsed quads (markup, spaces) are left out of the mesh.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    static readonly HashSet<Text> s_live = new();
    static bool s_listening;

    Font? _font;
    string _text = "";
    int _fontSize = 14;
    Engine.Text.FontStyle _fontStyle;
    float _lineSpacing = 1f;
    bool _richText = true;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    bool _alignByGeometry;
    HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    bool _bestFit;
    int _minSize = 10, _maxSize = 40;

    [DoNotClone] TextGenerator? _generator;
    [DoNotClone] TextGenerator? _layoutGenerator;

    /// <summary>The generator of the drawn mesh: characters, lines and vertices of the last generation.</summary>
    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator(Math.Max(_text.Length, 16));

    /// <summary>A second generator used only for measuring, so layout never disturbs the drawn mesh's data.</summary>
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator(16);

    // ---- settings ------------------------------------------------------------------------------

    public Font? font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            SetAllDirty();
        }
    }

    /// <summary>The font by the name content uses; unknown names get the default font (see <see cref="FontLibrary"/>).</summary>
    public string fontName
    {
        get => _font?.name ?? "";
        set => font = FontLibrary.Get(value);
    }

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int fontSize { get => _fontSize; set => SetSetting(ref _fontSize, Math.Clamp(value, 0, Font.MaxFontSize)); }
    public Engine.Text.FontStyle fontStyle { get => _fontStyle; set => SetSetting(ref _fontStyle, value); }
    public float lineSpacing { get => _lineSpacing; set => SetSetting(ref _lineSpacing, float.IsFinite(value) ? value : 1f); }
    public bool supportRichText { get => _richText; set => SetSetting(ref _richText, value); }
    public TextAnchor alignment { get => _alignment; set => SetSetting(ref _alignment, value); }
    public bool alignByGeometry { get => _alignByGeometry; set => SetSetting(ref _alignByGeometry, value); }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set => SetSetting(ref _horizontalOverflow, value); }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set => SetSetting(ref _verticalOverflow, value); }
    public bool resizeTextForBestFit { get => _bestFit; set => SetSetting(ref _bestFit, value); }
    public int resizeTextMinSize { get => _minSize; set => SetSetting(ref _minSize, Math.Clamp(value, 0, Font.MaxFontSize)); }
    public int resizeTextMaxSize { get => _maxSize; set => SetSetting(ref _maxSize, Math.Clamp(value, 0, Font.MaxFontSize)); }

    void SetSetting<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    public override Texture2D? mainTexture => _font?.texture;

    /// <summary>Screen pixels per canvas unit: glyphs are rasterised at this many pixels per layout unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            if (!c) return 1f;
            if (c!.renderMode == RenderMode.WorldSpace) return 1f;
            return c.scaleFactor;
        }
    }

    /// <summary>The settings the mesh is generated with, for a box of <paramref name="extents"/>.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = _font,
        fontSize = _fontSize,
        fontStyle = _fontStyle,
        lineSpacing = _lineSpacing,
        richText = _richText,
        textAnchor = _alignment,
        alignByGeometry = _alignByGeometry,
        horizontalOverflow = _horizontalOverflow,
        verticalOverflow = _verticalOverflow,
        resizeTextForBestFit = _bestFit,
        resizeTextMinSize = _minSize,
        resizeTextMaxSize = _maxSize,
        color = color,
        generationExtents = extents,
        pivot = rectTransform.pivot,
        scaleFactor = pixelsPerUnit,
        updateBounds = false,
        generateOutOfBounds = true,
    };

    // ---- mesh ----------------------------------------------------------------------------------

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_font is null) return;
        var gen = cachedTextGenerator;
        var settings = GetGenerationSettings(rectTransform.rect.size);
        if (!gen.PopulateWithErrors(_text, settings, this)) return;
        var verts = gen.vertexSpan;
        int quads = verts.Length / 4;
        for (int q = 0; q < quads; q++)
        {
            ref readonly var v0 = ref verts[q * 4];
            ref readonly var v2 = ref verts[q * 4 + 2];
            if (v0.position == v2.position && v0.position == verts[q * 4 + 1].position) continue;
            vh.AddQuad(v0, verts[q * 4 + 1], v2, verts[q * 4 + 3]);
        }
    }

    // ---- layout element ------------------------------------------------------------------------

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    public virtual float preferredWidth =>
        _font is null ? 0f : cachedTextGeneratorForLayout.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));

    public virtual float preferredHeight =>
        _font is null ? 0f : cachedTextGeneratorForLayout.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(rectTransform.rect.width, 0f)));

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (_font is null && FontLibrary.defaultFont is { } fallback) _font = fallback;
        s_live.Add(this);
        if (!s_listening)
        {
            s_listening = true;
            Font.textureRebuilt += OnFontTextureRebuilt;
        }
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        s_live.Remove(this);
        base.OnDisable();
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        // The canvas scale decides the glyph pixel size.
        SetVerticesDirty();
    }

    static readonly List<Text> s_scratch = new();

    static void OnFontTextureRebuilt(Font font)
    {
        s_scratch.Clear();
        foreach (var t in s_live)
            if (ReferenceEquals(t._font, font)) s_scratch.Add(t);
        foreach (var t in s_scratch)
        {
            if (!t) continue;
            t.SetVerticesDirty();
            t.SetMaterialDirty();
        }
        s_scratch.Clear();
    }

    public override string ToString() => IsAlive(this) ? $"{name} (Text \"{(_text.Length > 20 ? _text[..20] + "…" : _text)}\")" : "null";
}
