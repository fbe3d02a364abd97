namespace Engine.Text;

/// <summary>One rasterised glyph: an 8-bit coverage bitmap and where it sits against the pen.</summary>
/// <param name="Width">Bitmap width in pixels (0 for blank glyphs such as a space).</param>
/// <param name="Height">Bitmap height in pixels.</param>
/// <param name="BearingX">From the pen position to the bitmap's left edge, in pixels.</param>
/// <param name="BearingY">From the baseline up to the bitmap's top edge, in pixels.</param>
/// <param name="Advance">How far the pen moves after this glyph, in pixels.</param>
/// <param name="Coverage">Width * Height bytes, row by row from the top, 0 = empty, 255 = full.</param>
public sealed record GlyphBitmap(int Width, int Height, float BearingX, float BearingY, float Advance, byte[] Coverage);

/// <summary>Vertical metrics of a face at one pixel size, in pixels; descent is positive below the baseline.</summary>
public readonly record struct FaceMetrics(float Ascent, float Descent, float LineGap)
{
    public float LineHeight => Ascent + Descent + LineGap;
}

/// <summary>A loaded font face that can rasterise glyphs at any pixel size.</summary>
public interface IFontFace
{
    /// <summary>The family name, e.g. "DejaVu Sans".</summary>
    string Name { get; }

    /// <summary>True when the face maps the code point to a real glyph (not the missing-glyph box).</summary>
    bool HasGlyph(int codePoint);

    FaceMetrics GetMetrics(float pixelSize);

    /// <summary>Rasterises one glyph; null when the face has no glyph for it.</summary>
    GlyphBitmap? Rasterize(int codePoint, float pixelSize);
}

/// <summary>Opens font files (TTF, OTF, or the first face of a TTC).</summary>
public interface IFontLoader
{
    /// <summary>Null, with a log line, when the file is missing or not a font.</summary>
    IFontFace? Load(string path);
}
