using Engine.Imaging;

namespace EndToEnd;

/// <summary>A rectangle of a top-down screenshot, in pixels, with counts and masks of the pixels that match a test.</summary>
public readonly record struct ScreenRegion(int X0, int Y0, int X1, int Y1)
{
    public int Count(PngImage image, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = Y0; y < Y1; y++)
        for (int x = X0; x < X1; x++)
            if (Matches(image, x, y, match)) n++;
        return n;
    }

    /// <summary>Which pixels match, row by row.</summary>
    public bool[] Mask(PngImage image, Func<byte, byte, byte, bool> match)
    {
        var mask = new bool[(X1 - X0) * (Y1 - Y0)];
        int i = 0;
        for (int y = Y0; y < Y1; y++)
        for (int x = X0; x < X1; x++)
            mask[i++] = Matches(image, x, y, match);
        return mask;
    }

    /// <summary>How many places two masks of the same region disagree.</summary>
    public static int Differences(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);

    public static bool Matches(PngImage image, int x, int y, Func<byte, byte, byte, bool> match)
    {
        int i = (y * image.Width + x) * 4;
        return match(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    public static bool Near(byte r, byte g, byte b, int er, int eg, int eb, int tolerance = 12) =>
        Math.Abs(r - er) < tolerance && Math.Abs(g - eg) < tolerance && Math.Abs(b - eb) < tolerance;
}
