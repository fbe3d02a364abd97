namespace Engine.Text;

/// <summary>
/// Identifies one rasterised bitmap in an atlas. <see cref="Style"/> names only what changed the
/// pixels (a synthesized bold); a real bold face is a different <see cref="Face"/> with style Normal.
/// </summary>
public readonly record struct GlyphKey(IFontFace Face, int CodePoint, int PixelSize, FontStyle Style);

/// <summary>Where a glyph's pixels live: page index and pixel rectangle (y from the bottom row).</summary>
public readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}
