using System.Globalization;
using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>
/// A face with metrics simple enough to compute layouts by hand. At pixel size s: ascent 0.8s, descent 0.2s,
/// no line gap. Latin glyphs advance 0.5s and draw a 0.5s x 0.7s box sitting on the baseline; CJK glyphs advance
/// 1s with a 1s x 0.7s box; combining marks advance 0 and draw a 0.3s x 0.2s box 0.4s to the left of the pen,
/// 0.9s above the baseline; spaces advance 0.5s and draw nothing. Each glyph's coverage is a pattern
/// unique to its code point, so tests can find its pixels in an atlas.
/// </summary>
internal sealed class FakeFace : IFontFace
{
    private readonly Func<int, bool> _has;
    private readonly float _ascentEm;

    public FakeFace(string name = "Fake", Func<int, bool>? has = null, float ascentEm = 0.8f)
    {
        Name = name;
        _has = has ?? (_ => true);
        _ascentEm = ascentEm;
    }

    public string Name { get; }
    public int RasterizeCalls { get; private set; }
    /// <summary>Code points this face was asked to rasterise.</summary>
    public HashSet<int> Rasterized { get; } = new();

    public bool HasGlyph(int codePoint) => _has(codePoint);

    public FaceMetrics GetMetrics(float pixelSize) => new(pixelSize * _ascentEm, pixelSize * 0.2f, 0f);

    public GlyphBitmap? Rasterize(int codePoint, float s)
    {
        RasterizeCalls++;
        Rasterized.Add(codePoint);
        if (!_has(codePoint)) return null;
        if (codePoint is ' ' or 0xA0 or 0x3000) return new GlyphBitmap(0, 0, 0, 0, codePoint == 0x3000 ? s : 0.5f * s, Array.Empty<byte>());
        if (IsMark(codePoint))
            return Box(codePoint, R(0.3f * s), R(0.2f * s), -R(0.4f * s), R(0.9f * s), 0);
        if (IsWide(codePoint))
            return Box(codePoint, R(s), R(0.7f * s), 0, R(0.7f * s), s);
        return Box(codePoint, R(0.5f * s), R(0.7f * s), 0, R(0.7f * s), 0.5f * s);
    }

    public static byte Pattern(int codePoint, int x, int y) => (byte)((codePoint * 31 + x * 7 + y * 13) % 254 + 1);

    public static bool IsWide(int cp) => cp >= 0x3000 && cp <= 0x9FFF;

    private static bool IsMark(int cp) =>
        cp >= 0x300 && CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.NonSpacingMark;

    private static int R(float v) => (int)MathF.Round(v);

    private static GlyphBitmap Box(int cp, int w, int h, float bearingX, float bearingY, float advance)
    {
        var px = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = Pattern(cp, x, y);
        return new GlyphBitmap(w, h, bearingX, bearingY, advance, px);
    }
}
