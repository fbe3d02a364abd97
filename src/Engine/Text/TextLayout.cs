using Engine.Mathematics;

namespace Engine.Text;

/// <summary>One UTF-16 unit of the text being laid out.</summary>
internal struct TextItem
{
    public int CodePoint;
    public CharKind Kind;
    public FontStyle Style;
    /// <summary>Size from markup, in layout units, before best fit scales it.</summary>
    public float Size;
    public Color32 Color;
    public float QuadWidth;

    // Filled by Measure for one size.
    public int PixelSize;
    /// <summary>Font glyph entry, or -1.</summary>
    public int Glyph;
    /// <summary>Layout units per raster pixel of the glyph entry.</summary>
    public float UnitsPerPixel;
    public float Advance;
    public float QuadSize;

    // Filled by BreakLines: the pen before this unit, from the line's start.
    public float X;
}

/// <summary>
/// Lays text out in three steps that can be repeated cheaply: <see cref="Prepare"/> classifies each unit
/// and applies markup (once per string), <see cref="Measure"/> resolves glyph metrics at one size (again per
/// best-fit trial), BreakLines and Place (the other parts of this class) make and position lines.
/// Every buffer is kept between runs, so laying out again does not allocate.
/// </summary>
internal sealed partial class TextLayout
{
    private const int MaxPixelSize = 4000;

    private TextItem[] _items = new TextItem[64];
    private int _count;
    private readonly List<TagToken> _tags = new();
    private readonly List<int> _tagStack = new();
    private readonly List<StyleState> _styleStack = new();
    private Font _font = null!;
    private float _scale = 1f;
    private int _baseSize;
    private int _basePixelSize = 1;

    private struct StyleState
    {
        public float Size;
        public Color32 Color;
        public int Bold, Italic;
    }

    public int Count => _count;
    public Span<TextItem> Items => _items.AsSpan(0, _count);
    public Font Font => _font;

    /// <summary>Classifies the first <paramref name="length"/> units and applies the markup among them.</summary>
    public void Prepare(string text, int length, in LayoutSettings s)
    {
        _font = s.Font;
        _scale = s.Scale;
        _baseSize = s.FontSize;
        _count = length;
        if (_items.Length < length) _items = new TextItem[Math.Max(length, _items.Length * 2)];

        _tags.Clear();
        if (s.RichText) RichTextTags.Parse(text, length, _tags, _tagStack);
        _styleStack.Clear();

        var state = new StyleState { Size = s.FontSize, Color = s.Color };
        var items = _items;
        int nextTag = 0;
        for (int i = 0; i < length; i++)
        {
            if (nextTag < _tags.Count && _tags[nextTag].Start == i)
            {
                var tag = _tags[nextTag++];
                var before = state;
                ApplyTag(tag, ref state, s.Color);
                for (int k = tag.Start; k < tag.End; k++) items[k] = MakeItem(0, CharKind.Markup, before, s.Style);
                if (tag.Kind == TagKind.Quad)
                {
                    ref var q = ref items[i];
                    q.Kind = CharKind.Quad;
                    q.CodePoint = CharClasses.ObjectReplacement;
                    q.Size = float.IsNaN(tag.Size) ? state.Size : tag.Size;
                    q.QuadWidth = tag.QuadWidth;
                }
                i = tag.End - 1;
                continue;
            }

            int cp = Font.ReadCodePoint(text, i, out bool pair);
            items[i] = MakeItem(cp, CharClasses.Classify(cp), state, s.Style);
            if (pair && i + 1 < length)
            {
                items[i + 1] = MakeItem(0, CharKind.PairTail, state, s.Style);
                i++;
            }
            else if (pair)
            {
                // The pair is cut by the length limit: draw what is left as a replacement character.
                items[i].CodePoint = 0xFFFD;
            }
        }
    }

    private void ApplyTag(in TagToken tag, ref StyleState state, Color32 baseColor)
    {
        if (tag.Kind == TagKind.Quad) return;
        if (tag.Closing)
        {
            // Tags are balanced, so this restores what the matching opening tag saved.
            if (_styleStack.Count > 0)
            {
                state = _styleStack[^1];
                _styleStack.RemoveAt(_styleStack.Count - 1);
            }
            return;
        }
        _styleStack.Add(state);
        switch (tag.Kind)
        {
            case TagKind.Bold: state.Bold++; break;
            case TagKind.Italic: state.Italic++; break;
            case TagKind.Size: state.Size = tag.Size; break;
            case TagKind.Color:
                // Markup picks the colour; the base alpha still fades it.
                state.Color = new Color32(tag.Color.r, tag.Color.g, tag.Color.b, (byte)(tag.Color.a * baseColor.a / 255));
                break;
        }
    }

    private static TextItem MakeItem(int cp, CharKind kind, in StyleState state, FontStyle baseStyle)
    {
        var style = baseStyle;
        if (state.Bold > 0) style |= FontStyle.Bold;
        if (state.Italic > 0) style |= FontStyle.Italic;
        return new TextItem { CodePoint = cp, Kind = kind, Style = style, Size = state.Size, Color = state.Color, Glyph = -1 };
    }

    /// <summary>Resolves glyphs and advances with every markup size multiplied by <paramref name="sizeScale"/>.</summary>
    public void Measure(float sizeScale)
    {
        var font = _font;
        float invScale = 1f / _scale;
        int spacePx = -1;
        float spaceAdvance = 0;
        _basePixelSize = Math.Clamp((int)MathF.Round(_baseSize * sizeScale * _scale), 1, MaxPixelSize);
        var items = Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref var it = ref items[i];
            float units = it.Size * sizeScale;
            it.PixelSize = Math.Clamp((int)MathF.Round(units * _scale), 1, MaxPixelSize);
            it.Advance = 0;
            it.Glyph = -1;
            switch (it.Kind)
            {
                case CharKind.Glyph:
                {
                    it.Glyph = font.ResolveGlyph(it.CodePoint, it.PixelSize, it.Style);
                    ref var e = ref font.Entry(it.Glyph);
                    it.UnitsPerPixel = it.PixelSize / (float)e.RasterSize * invScale;
                    it.Advance = e.Advance * it.UnitsPerPixel;
                    break;
                }
                case CharKind.Space:
                {
                    int g = font.ResolveGlyph(it.CodePoint, it.PixelSize, it.Style);
                    ref var e = ref font.Entry(g);
                    if (!e.Missing && e.Width <= 0)
                    {
                        it.Advance = e.Advance * (it.PixelSize / (float)e.RasterSize) * invScale;
                    }
                    else
                    {
                        // Not in any face (or drawn as a box): fall back to the plain space.
                        if (spacePx != it.PixelSize) { spaceAdvance = SpaceAdvance(it.PixelSize, it.Style) * invScale; spacePx = it.PixelSize; }
                        it.Advance = it.CodePoint == 0x3000 ? spaceAdvance * 2 : spaceAdvance;
                    }
                    break;
                }
                case CharKind.Tab:
                    if (spacePx != it.PixelSize) { spaceAdvance = SpaceAdvance(it.PixelSize, it.Style) * invScale; spacePx = it.PixelSize; }
                    it.Advance = spaceAdvance * 4;
                    break;
                case CharKind.Quad:
                    it.QuadSize = Math.Clamp(units, 0f, MaxPixelSize);
                    it.Advance = it.QuadSize * it.QuadWidth;
                    break;
            }
        }
    }

    private float SpaceAdvance(int pixelSize, FontStyle style)
    {
        ref var e = ref _font.Entry(_font.ResolveGlyph(' ', pixelSize, style));
        float adv = e.Missing ? pixelSize * 0.25f : e.Advance * (pixelSize / (float)e.RasterSize);
        return adv;
    }

    /// <summary>Places every glyph of the given units in the atlas.</summary>
    public void PackGlyphs(int start, int end)
    {
        var items = Items;
        for (int i = start; i < end; i++)
            if (items[i].Glyph >= 0) _font.EnsurePacked(items[i].Glyph);
    }
}
