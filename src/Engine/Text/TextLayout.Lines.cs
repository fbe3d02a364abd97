namespace Engine.Text;

/// <summary>One line: the units it holds, its extents along the pen and its vertical metrics.</summary>
internal struct LineData
{
    public int Start, End;
    /// <summary>From the line start to the end of the last drawn unit; trailing spaces hang outside it.</summary>
    public float Width;
    public bool HasInk;
    /// <summary>Drawn extents: x from the line start, y from the baseline (up).</summary>
    public float InkLeft, InkRight, InkTop, InkBottom;
    public float Ascent, Descent, Gap;
    /// <summary>Broken inside a word because nothing else fitted.</summary>
    public bool Forced;

    // Set by Place.
    public float Offset;   // from the block top down to this line's top
    public float OriginX, Baseline, TopY;

    public readonly float Height => Ascent + Descent + Gap;
}

// Line breaking: greedy, at spaces, zero-width spaces and between characters of scripts written without
// spaces; a word that cannot fit breaks between characters.
internal sealed partial class TextLayout
{
    private const float Epsilon = 0.001f;

    private LineData[] _lines = new LineData[8];
    private int _lineCount;

    public int LineCount => _lineCount;
    public Span<LineData> Lines => _lines.AsSpan(0, _lineCount);

    public float MaxLineWidth
    {
        get
        {
            float w = 0;
            foreach (ref var l in Lines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    public bool AnyForcedBreak
    {
        get
        {
            foreach (ref var l in Lines) if (l.Forced) return true;
            return false;
        }
    }

    public void BreakLines(float maxWidth, bool wrap)
    {
        _lineCount = 0;
        var items = Items;
        int n = items.Length;
        int start = 0;
        while (true)
        {
            int end = LayOutLine(items, start, maxWidth, wrap, out bool newline, out bool forced);
            AddLine(start, end, forced);
            if (end >= n)
            {
                // Text ending in a newline ends with an empty line (where the caret goes next).
                if (newline) AddLine(n, n, false);
                break;
            }
            start = end;
        }
    }

    // Sets the pen of each unit from `start` and returns where the next line starts.
    private static int LayOutLine(Span<TextItem> items, int start, float maxWidth, bool wrap, out bool newline, out bool forced)
    {
        newline = forced = false;
        float pen = 0;
        int breakAt = -1;        // where the next line would start if this one broke at the last opportunity
        int prevCp = -1;         // last non-markup code point on the line
        int prevEnd = start;     // just after it
        bool hasContent = false;
        for (int j = start; j < items.Length; j++)
        {
            ref var it = ref items[j];
            it.X = pen;
            switch (it.Kind)
            {
                case CharKind.Markup:
                    continue;
                case CharKind.PairTail:
                    if (prevEnd == j) prevEnd = j + 1;
                    continue;
                case CharKind.Newline:
                    newline = true;
                    return j + 1;
                case CharKind.Invisible:
                    if (it.CodePoint == CharClasses.ZeroWidthSpace) { breakAt = j + 1; prevCp = -1; }
                    else prevCp = it.CodePoint;
                    prevEnd = j + 1;
                    continue;
                case CharKind.Space when !CharClasses.IsNonBreakingSpace(it.CodePoint):
                case CharKind.Tab:
                    // Spaces hang past the edge instead of wrapping; the next word may start after them.
                    pen += it.Advance;
                    breakAt = j + 1;
                    prevCp = -1;
                    prevEnd = j + 1;
                    continue;
            }

            // Glyphs, quads and non-breaking spaces.
            if (hasContent && CharClasses.CanBreakBetween(prevCp, it.CodePoint)) breakAt = prevEnd;
            if (wrap && hasContent && it.Advance > 0 && pen + it.Advance > maxWidth + Epsilon
                && !CharClasses.IsMark(it.CodePoint))
            {
                if (breakAt > start) return breakAt;
                forced = true;
                return prevEnd;
            }
            pen += it.Advance;
            hasContent = true;
            prevCp = it.CodePoint;
            prevEnd = j + 1;
        }
        return items.Length;
    }

    private void AddLine(int start, int end, bool forced)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        ref var line = ref _lines[_lineCount++];
        line = new LineData { Start = start, End = end, Forced = forced };

        var items = Items;
        int metricsPx = 0;
        for (int j = start; j < end; j++)
        {
            ref var it = ref items[j];
            switch (it.Kind)
            {
                case CharKind.Markup:
                case CharKind.PairTail:
                    continue;
                case CharKind.Glyph:
                    line.Width = it.X + it.Advance;
                    AddInk(ref line, in it);
                    break;
                case CharKind.Quad:
                    line.Width = it.X + it.Advance;
                    if (it.Advance > 0 && it.QuadSize > 0)
                        Include(ref line, it.X, it.X + it.Advance, it.QuadSize, 0);
                    break;
                case CharKind.Space when CharClasses.IsNonBreakingSpace(it.CodePoint):
                    line.Width = it.X + it.Advance;
                    break;
            }
            if (it.PixelSize > metricsPx) metricsPx = it.PixelSize;
        }
        if (metricsPx == 0)
        {
            // Only markup (or nothing): take the size in effect where the line starts.
            int at = Math.Min(start, _count - 1);
            metricsPx = at >= 0 ? _items[at].PixelSize : _basePixelSize;
        }
        // One pass above found the largest size on the line; its metrics bound every smaller size's.
        var m = _font.GetMetrics(metricsPx);
        float inv = 1f / _scale;
        line.Ascent = m.Ascent * inv;
        line.Descent = m.Descent * inv;
        line.Gap = m.LineGap * inv;
    }

    private void AddInk(ref LineData line, in TextItem it)
    {
        ref var e = ref _font.Entry(it.Glyph);
        if (e.Width <= 0 || e.Height <= 0) return;
        float left = it.X + e.BearingX * it.UnitsPerPixel;
        float top = e.BearingY * it.UnitsPerPixel;
        Include(ref line, left, left + e.Width * it.UnitsPerPixel, top, top - e.Height * it.UnitsPerPixel);
    }

    private static void Include(ref LineData line, float left, float right, float top, float bottom)
    {
        if (!line.HasInk)
        {
            line.HasInk = true;
            line.InkLeft = left; line.InkRight = right; line.InkTop = top; line.InkBottom = bottom;
            return;
        }
        line.InkLeft = MathF.Min(line.InkLeft, left);
        line.InkRight = MathF.Max(line.InkRight, right);
        line.InkTop = MathF.Max(line.InkTop, top);
        line.InkBottom = MathF.Min(line.InkBottom, bottom);
    }
}
