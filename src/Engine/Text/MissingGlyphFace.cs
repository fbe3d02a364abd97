namespace Engine.Text;

/// <summary>
/// The face of last resort: it has no glyphs of its own but draws a hollow box for anything asked of it,
/// so a code point no face covers stays visible without crashing. Also stands in for a font with no faces.
/// </summary>
internal sealed class MissingGlyphFace : IFontFace
{
    public static readonly MissingGlyphFace Instance = new();

    /// <summary>The atlas key code point shared by every box.</summary>
    public const int BoxCodePoint = -1;

    public string Name => "(missing glyph)";

    public bool HasGlyph(int codePoint) => false;

    public FaceMetrics GetMetrics(float pixelSize) => new(pixelSize * 0.8f, pixelSize * 0.2f, 0f);

    public GlyphBitmap? Rasterize(int codePoint, float pixelSize)
    {
        int w = Math.Max(2, (int)MathF.Round(pixelSize * 0.5f));
        int h = Math.Max(2, (int)MathF.Round(pixelSize * 0.7f));
        int side = Math.Max(1, (int)MathF.Round(pixelSize * 0.05f));
        int stroke = Math.Max(1, (int)MathF.Round(pixelSize / 16f));
        var px = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (x < stroke || y < stroke || x >= w - stroke || y >= h - stroke) px[y * w + x] = 255;
        return new GlyphBitmap(w, h, side, h, w + 2 * side, px);
    }
}
