namespace Engine.Text;

/// <summary>Fakes bold and italic for faces that have no such variant.</summary>
internal static class GlyphSynthesis
{
    /// <summary>Horizontal shift per unit of height above the baseline for a synthesized italic (about 11 degrees).</summary>
    public const float ItalicSlant = 0.2f;

    /// <summary>How many pixels a synthesized bold widens each stroke (and the advance) at a pixel size.</summary>
    public static int BoldExtra(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize / 24f));

    /// <summary>Smears coverage to the right by <paramref name="extra"/> pixels: strokes get thicker, shapes keep their place.</summary>
    public static GlyphBitmap Embolden(GlyphBitmap source, int extra)
    {
        if (source.Width <= 0 || source.Height <= 0 || extra <= 0)
            return source with { Advance = source.Advance + extra };
        int w = source.Width + extra, h = source.Height;
        var dst = new byte[w * h];
        var src = source.Coverage;
        for (int row = 0; row < h; row++)
        {
            int s = row * source.Width, d = row * w;
            for (int x = 0; x < w; x++)
            {
                int best = 0;
                int from = Math.Max(0, x - extra), to = Math.Min(source.Width - 1, x);
                for (int k = from; k <= to; k++)
                    if (src[s + k] > best) best = src[s + k];
                dst[d + x] = (byte)best;
            }
        }
        return new GlyphBitmap(w, h, source.BearingX, source.BearingY, source.Advance + extra, dst);
    }
}
