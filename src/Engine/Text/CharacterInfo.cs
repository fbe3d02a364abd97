using System.Numerics;

namespace Engine.Text;

/// <summary>
/// What the atlas knows about one glyph at one size and style, in pixels at that size: where the pen
/// goes next, the glyph box against the pen and baseline (y up), and the glyph's corners in its atlas page.
/// </summary>
public struct CharacterInfo
{
    /// <summary>The code point.</summary>
    public int index;
    public int size;
    public FontStyle style;

    public int advance;
    /// <summary>Left edge of the glyph box from the pen.</summary>
    public int minX;
    /// <summary>Right edge of the glyph box from the pen.</summary>
    public int maxX;
    /// <summary>Bottom of the glyph box from the baseline (negative below it).</summary>
    public int minY;
    /// <summary>Top of the glyph box from the baseline.</summary>
    public int maxY;

    /// <summary>Which atlas page holds the pixels (see <see cref="Font.atlas"/>).</summary>
    public int page;

    public Vector2 uvBottomLeft;
    public Vector2 uvBottomRight;
    public Vector2 uvTopLeft;
    public Vector2 uvTopRight;

    public readonly int glyphWidth => maxX - minX;
    public readonly int glyphHeight => maxY - minY;
    public readonly int bearing => minX;
}
