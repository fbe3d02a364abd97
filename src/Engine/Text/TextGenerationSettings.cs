using System.Numerics;
using Engine.Mathematics;

namespace Engine.Text;

/// <summary>
/// Everything a generation depends on besides the string. Value equality (and <see cref="GetHashCode"/>)
/// covers every field, so a caller can skip regenerating when string and settings are unchanged; the
/// generator does that check itself too. <c>new TextGenerationSettings()</c> gives usable defaults;
/// <c>default</c> leaves everything zero (sizes 0 mean the font's default size, scale 0 means 1).
/// </summary>
public record struct TextGenerationSettings
{
    public TextGenerationSettings() { }

    public Font? font = null;
    /// <summary>Size in layout units (pixels at scale 1); 0 uses the font's default size.</summary>
    public int fontSize = 0;
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>Multiplies the distance from one line's top to the next.</summary>
    public float lineSpacing = 1f;
    public bool richText = true;
    public TextAnchor textAnchor = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit = false;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    public Color color = Color.white;
    /// <summary>Size of the box the text is laid out in.</summary>
    public Vector2 generationExtents = Vector2.Zero;
    /// <summary>Where the origin sits in the box: (0,0) bottom-left, (0.5,0.5) centre.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Pixels per layout unit: glyphs are rasterised at fontSize * scaleFactor pixels.</summary>
    public float scaleFactor = 1f;
    /// <summary>When set, rectExtents is the area the text covers; otherwise the box.</summary>
    public bool updateBounds = false;
    /// <summary>When clear, glyphs lying wholly outside the box get collapsed quads.</summary>
    public bool generateOutOfBounds = true;
    /// <summary>Align by the glyphs' drawn extents instead of their advances and the line metrics.</summary>
    public bool alignByGeometry = false;

    /// <summary>The anchor, by the name the text components use.</summary>
    public TextAnchor alignment
    {
        readonly get => textAnchor;
        set => textAnchor = value;
    }
}
