namespace Engine.Imaging;

/// <summary>Which image row comes first in a pixel buffer.</summary>
public enum RowOrder
{
    /// <summary>Row 0 is the bottom row, as textures and UV space run.</summary>
    BottomUp,
    /// <summary>Row 0 is the top row, as image files store them.</summary>
    TopDown,
}

/// <summary>A decoded image: 8-bit RGBA, four bytes per pixel, rows in <see cref="Order"/>.</summary>
public sealed class PngImage
{
    public PngImage(int width, int height, byte[] rgba, RowOrder order)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        Order = order;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public RowOrder Order { get; }
}
