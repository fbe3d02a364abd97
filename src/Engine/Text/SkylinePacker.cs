namespace Engine.Text;

/// <summary>
/// Bottom-left skyline rectangle packer. It keeps the upper outline of what has been placed as a list of
/// horizontal segments, which wastes little space on glyph-sized boxes and can grow in either direction
/// without moving anything already placed.
/// </summary>
internal sealed class SkylinePacker
{
    private struct Segment
    {
        public int X, Y, Width;
        public Segment(int x, int y, int width) { X = x; Y = y; Width = width; }
    }

    private readonly List<Segment> _skyline = new();

    public SkylinePacker(int width, int height)
    {
        Reset(width, height);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        _skyline.Clear();
        _skyline.Add(new Segment(0, 0, width));
    }

    /// <summary>Widens or heightens the area; placed rectangles keep their positions.</summary>
    public void Grow(int width, int height)
    {
        if (width > Width)
        {
            var last = _skyline[^1];
            if (last.Y == 0) { last.Width += width - Width; _skyline[^1] = last; }
            else _skyline.Add(new Segment(Width, 0, width - Width));
            Width = width;
        }
        if (height > Height) Height = height;
    }

    /// <summary>Finds room for a w x h box; false when it does not fit the current area.</summary>
    public bool TryPack(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || h > Height) return false;

        int bestIndex = -1, bestY = int.MaxValue, bestWaste = int.MaxValue;
        for (int i = 0; i < _skyline.Count; i++)
        {
            if (!Fits(i, w, h, out int top, out int waste)) continue;
            if (top < bestY || (top == bestY && waste < bestWaste))
            {
                bestIndex = i; bestY = top; bestWaste = waste;
            }
        }
        if (bestIndex < 0) return false;

        x = _skyline[bestIndex].X;
        y = bestY;
        Place(bestIndex, x, y + h, w);
        return true;
    }

    // The lowest y at which a box starting at segment i clears every segment under it.
    private bool Fits(int i, int w, int h, out int top, out int waste)
    {
        top = 0; waste = 0;
        int x = _skyline[i].X;
        if (x + w > Width) return false;
        int remaining = w;
        for (int j = i; remaining > 0; j++)
        {
            if (j >= _skyline.Count) return false;
            top = Math.Max(top, _skyline[j].Y);
            if (top + h > Height) return false;
            remaining -= _skyline[j].Width;
        }
        // Area trapped under the box: a tie-breaker that keeps the outline flat.
        remaining = w;
        for (int j = i; remaining > 0; j++)
        {
            int used = Math.Min(remaining, _skyline[j].Width);
            waste += (top - _skyline[j].Y) * used;
            remaining -= used;
        }
        return true;
    }

    private void Place(int index, int x, int top, int w)
    {
        _skyline.Insert(index, new Segment(x, top, w));
        int right = x + w;
        // Trim or remove the segments now covered by the new one.
        int i = index + 1;
        while (i < _skyline.Count)
        {
            var s = _skyline[i];
            if (s.X >= right) break;
            int shrink = right - s.X;
            if (shrink >= s.Width) { _skyline.RemoveAt(i); continue; }
            s.X += shrink; s.Width -= shrink;
            _skyline[i] = s;
            break;
        }
        // Merge neighbours of equal height so the list stays short.
        for (int j = 0; j < _skyline.Count - 1;)
        {
            var a = _skyline[j];
            var b = _skyline[j + 1];
            if (a.Y == b.Y) { a.Width += b.Width; _skyline[j] = a; _skyline.RemoveAt(j + 1); }
            else j++;
        }
    }
}
