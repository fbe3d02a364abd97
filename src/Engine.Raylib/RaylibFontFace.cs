using Engine.Logging;
using Engine.Rendering.Fonts;
using Engine.Text;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// A face whose tables are read by <see cref="OpenTypeFont"/> and whose glyphs raylib rasterises
/// (CPU only, no window needed), one code point per call at the requested em size in pixels.
/// </summary>
public sealed unsafe class RaylibFontFace : IFontFace
{
    public const float MaxPixelSize = 1024f;
    readonly OpenTypeFont _font;
    readonly int _lineUnits;

    public RaylibFontFace(OpenTypeFont font)
    {
        _font = font;
        var units = font.Ascender - font.Descender;
        _lineUnits = units > 0 ? units : font.UnitsPerEm;
    }

    public OpenTypeFont Font => _font;
    public string Name => _font.FamilyName;
    public bool HasGlyph(int codePoint) => _font.HasGlyph(codePoint);
    public FaceMetrics GetMetrics(float pixelSize) => _font.GetMetrics(pixelSize);

    public GlyphBitmap? Rasterize(int codePoint, float pixelSize)
    {
        if (!_font.HasGlyph(codePoint)) return null;
        if (!(pixelSize > 0f) || pixelSize > MaxPixelSize)
        {
            Log.Warning($"font: {Name}: refusing to rasterise at {pixelSize} px (allowed: up to {MaxPixelSize})");
            return null;
        }

        // Raylib sizes a font by its ascender-to-descender height, we by the em: convert, and keep the
        // scale it will really use so its offsets can be turned back into bearings.
        var rlSize = Math.Max(1, (int)MathF.Round(pixelSize * _lineUnits / _font.UnitsPerEm));
        var rlScale = (float)rlSize / _lineUnits;
        var data = _font.Data;
        var cp = codePoint;
        GlyphInfo* info;
        fixed (byte* p = data)
            info = Raylib_cs.Raylib.LoadFontData(p, data.Length, rlSize, &cp, 1, FontType.Default);
        if (info == null)
        {
            Log.Warning($"font: {Name}: raylib could not rasterise U+{codePoint:X4}");
            return null;
        }
        try
        {
            var image = info->Image;
            int w = image.Width, h = image.Height;
            var coverage = w > 0 && h > 0 && image.Data != null ? new ReadOnlySpan<byte>(image.Data, w * h).ToArray() : [];
            var advance = _font.GetAdvanceWidth(_font.GetGlyphIndex(codePoint)) * _font.Scale(pixelSize);
            if (coverage.AsSpan().IndexOfAnyExcept((byte)0) < 0)
                return new GlyphBitmap(0, 0, 0, 0, advance, []); // blank (a space): nothing to draw
            // Raylib measures offsetY from the top of the line box: ascent (truncated as it does) minus the glyph's top.
            var ascentPx = (int)(_font.Ascender * rlScale);
            return new GlyphBitmap(w, h, info->OffsetX, ascentPx - info->OffsetY, advance, coverage);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(info, 1);
        }
    }

    public override string ToString() => _font.ToString();
}
