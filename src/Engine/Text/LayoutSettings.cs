/*
 * Turns caller-supplied generation settings into a read-only snapshot of bounded values. The
 * constructor replaces non-finite numbers with defaults and clamps the rest; the box edges are
 * derived from Extents and Pivot on each read. TextGenerator builds one per measurement or
 * generation, after its null-font check, and hands it to the layout.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Text;

/// <summary>Generation settings with every value made safe to lay out with (finite, in range, defaults filled in).</summary>
internal readonly struct LayoutSettings
{
    private const float MaxExtent = 1_000_000f;

    public readonly Font Font;
    public readonly int FontSize;
    public readonly FontStyle Style;
    public readonly float LineSpacing;
    public readonly bool RichText;
    public readonly TextAnchor Anchor;
    public readonly bool Wrap;
    public readonly bool Truncate;
    public readonly bool BestFit;
    public readonly int MinSize, MaxSize;
    public readonly Color32 Color;
    public readonly Vector2 Extents;
    public readonly Vector2 Pivot;
    public readonly float Scale;
    public readonly bool UpdateBounds;
    public readonly bool OutOfBounds;
    public readonly bool ByGeometry;

    public LayoutSettings(Font font, in TextGenerationSettings s)
    {
        Font = font;
        FontSize = font.ClampSize(s.fontSize);
        // Only the low two bits survive, so a cast value such as 7 becomes 3.
        Style = (FontStyle)((int)s.fontStyle & 3);
        LineSpacing = float.IsFinite(s.lineSpacing) ? Math.Clamp(s.lineSpacing, -10f, 10f) : 1f;
        RichText = s.richText;
        // The unsigned cast turns a negative anchor into a huge number, so one comparison rejects
        // both ends of the range.
        Anchor = (uint)s.textAnchor <= (uint)TextAnchor.LowerRight ? s.textAnchor : TextAnchor.UpperLeft;
        Wrap = s.horizontalOverflow != HorizontalWrapMode.Overflow;
        Truncate = s.verticalOverflow != VerticalWrapMode.Overflow;
        BestFit = s.resizeTextForBestFit;
        int min = font.ClampSize(Math.Max(1, s.resizeTextMinSize)), max = font.ClampSize(Math.Max(1, s.resizeTextMaxSize));
        // Swapped limits are put in order, because with min above max the best-fit search loop
        // would not run at all.
        MinSize = Math.Min(min, max);
        MaxSize = Math.Max(min, max);
        Color = s.color;
        Extents = new Vector2(SafeExtent(s.generationExtents.X), SafeExtent(s.generationExtents.Y));
        Pivot = new Vector2(float.IsFinite(s.pivot.X) ? Math.Clamp(s.pivot.X, -100f, 100f) : 0.5f,
                            float.IsFinite(s.pivot.Y) ? Math.Clamp(s.pivot.Y, -100f, 100f) : 0.5f);
        Scale = float.IsFinite(s.scaleFactor) && s.scaleFactor > 0 ? Math.Clamp(s.scaleFactor, 0.01f, 100f) : 1f;
        UpdateBounds = s.updateBounds;
        OutOfBounds = s.generateOutOfBounds;
        ByGeometry = s.alignByGeometry;
    }

    /// <summary>
    /// Edges are relative to the pivot: with a pivot of 0.25 and an extent of 200 they fall at -50
    /// and 150.
    /// </summary>
    public float BoxLeft => -Pivot.X * Extents.X;
    public float BoxBottom => -Pivot.Y * Extents.Y;
    public float BoxTop => (1f - Pivot.Y) * Extents.Y;

    /// <summary>
    /// Infinity gives 0, as NaN does, rather than MaxExtent.
    /// </summary>
    private static float SafeExtent(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, MaxExtent) : 0f;
}
