namespace Engine.Text;

// Vertical truncation and placing lines in the box.
internal sealed partial class TextLayout
{
    /// <summary>From the first line's top to the last line's bottom, over every line.</summary>
    public float TotalHeight(float lineSpacing)
    {
        var lines = Lines;
        if (lines.Length == 0) return 0;
        float offset = 0;
        for (int k = 0; k < lines.Length - 1; k++) offset += lines[k].Height * lineSpacing;
        return offset + lines[^1].Height;
    }

    /// <summary>
    /// Positions every line (also those cut off, so their characters still get positions) and returns how
    /// many lines are kept: with truncation, lines stop at the first one that does not fit completely.
    /// </summary>
    public int Place(in LayoutSettings s)
    {
        var lines = Lines;
        float offset = 0;
        for (int k = 0; k < lines.Length; k++)
        {
            lines[k].Offset = offset;
            offset += lines[k].Height * s.LineSpacing;
        }

        float boxW = s.Extents.X, boxH = s.Extents.Y;
        int visible = lines.Length;
        if (s.Truncate)
        {
            for (int k = 0; k < lines.Length; k++)
            {
                if (lines[k].Offset + lines[k].Height <= boxH + Epsilon) continue;
                visible = k;
                break;
            }
        }

        float vf = s.Anchor.VerticalFactor(), hf = s.Anchor.HorizontalFactor();
        float blockTop = s.BoxTop;
        if (visible > 0)
        {
            float blockHeight = lines[visible - 1].Offset + lines[visible - 1].Height;
            blockTop = s.BoxTop - (boxH - blockHeight) * vf;
            if (s.ByGeometry && InkSpan(lines[..visible], out float inkTop, out float inkBottom))
                blockTop = s.BoxTop - (boxH - (inkBottom - inkTop)) * vf + inkTop;
        }

        float boxLeft = s.BoxLeft;
        for (int k = 0; k < lines.Length; k++)
        {
            ref var line = ref lines[k];
            line.Baseline = Snap(blockTop - line.Offset - line.Ascent, s.Scale);
            line.TopY = line.Baseline + line.Ascent;
            bool ink = s.ByGeometry && line.HasInk;
            float width = ink ? line.InkRight - line.InkLeft : line.Width;
            float left = ink ? line.InkLeft : 0;
            line.OriginX = Snap(boxLeft + (boxW - width) * hf - left, s.Scale);
        }
        return visible;
    }

    // Drawn top and bottom of a run of lines, as distances down from the block top.
    private static bool InkSpan(Span<LineData> lines, out float top, out float bottom)
    {
        top = float.MaxValue; bottom = float.MinValue;
        bool any = false;
        foreach (ref var l in lines)
        {
            if (!l.HasInk) continue;
            any = true;
            top = MathF.Min(top, l.Offset + l.Ascent - l.InkTop);
            bottom = MathF.Max(bottom, l.Offset + l.Ascent - l.InkBottom);
        }
        return any;
    }

    // Whole pixels keep glyph edges crisp.
    private static float Snap(float v, float scale) => MathF.Floor(v * scale + 0.5f) / scale;
}
