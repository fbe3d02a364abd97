using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>A rectangle of whole pixels, origin bottom-left like screen space.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public PixelRect Intersect(PixelRect other)
    {
        int x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
        int x1 = Math.Min(XMax, other.XMax), y1 = Math.Min(YMax, other.YMax);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The pixels whose centres lie inside <paramref name="r"/>, the same rule the rasteriser uses.</summary>
    public static PixelRect FromRect(Rect r)
    {
        var x0 = (int)MathF.Round(MathF.Min(r.xMin, r.xMax));
        var y0 = (int)MathF.Round(MathF.Min(r.yMin, r.yMax));
        var x1 = (int)MathF.Round(MathF.Max(r.xMin, r.xMax));
        var y1 = (int)MathF.Round(MathF.Max(r.yMin, r.yMax));
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
