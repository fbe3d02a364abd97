using Engine.Text;

namespace Bench;

/// <summary>
/// Growth of a font's glyph atlas over 3,000 distinct CJK characters: pages opened and time per new glyph, against
/// the face making the same bitmaps with no atlas (the least any atlas needs).
/// </summary>
static class GlyphAtlasBench
{
    const int Glyphs = 3000;
    const int Runs = 7;

    public static void Run()
    {
        var chars = new System.Text.StringBuilder(Glyphs);
        for (int i = 0; i < Glyphs; i++) chars.Append((char)(0x4E00 + i));
        string text = chars.ToString();
        var face = new WideFace();

        new Font("Warm-up", face).RequestCharactersInTexture(text, 24);
        Console.WriteLine($"cjk-atlas: {Glyphs:N0} distinct CJK glyphs into a fresh atlas, median of {Runs} runs");
        foreach (int size in new[] { 24, 32, 48 })
        {
            var atlasNs = new List<double>();
            var faceNs = new List<double>();
            int pages = 0, lastPageSize = 0;
            for (int r = 0; r < Runs; r++)
            {
                faceNs.Add(BenchClock.NanosecondsPerOp(() =>
                {
                    for (int i = 0; i < text.Length; i++) face.Rasterize(text[i], size);
                }, Glyphs));
                var font = new Font("Bench CJK", face);
                atlasNs.Add(BenchClock.NanosecondsPerOp(() => font.RequestCharactersInTexture(text, size), Glyphs));
                pages = font.atlas.pages.Count;
                lastPageSize = font.atlas.pages[^1].width;
            }
            double a = BenchClock.Median(atlasNs), f = BenchClock.Median(faceNs);
            Console.WriteLine($"  size {size,2}: {pages} page(s), last {lastPageSize}x{lastPageSize}; {a / 1000,8:F2} us per new glyph; "
                + $"baseline bitmaps only {f / 1000,8:F2} us; ratio {a / f:F2}x");
        }
    }

    /// <summary>Full-em boxes like CJK glyphs (1 em wide, 0.85 em tall), each with its own coverage.</summary>
    sealed class WideFace : IFontFace
    {
        public string Name => "Wide";
        public bool HasGlyph(int codePoint) => true;
        public FaceMetrics GetMetrics(float pixelSize) => new(pixelSize * 0.88f, pixelSize * 0.12f, 0f);

        public GlyphBitmap? Rasterize(int codePoint, float s)
        {
            int w = Math.Max(1, (int)s), h = Math.Max(1, (int)(0.85f * s));
            var px = new byte[w * h];
            for (int i = 0; i < px.Length; i++) px[i] = (byte)((codePoint * 31 + i * 7) % 254 + 1);
            return new GlyphBitmap(w, h, 0, h * 0.9f, s, px);
        }
    }
}
