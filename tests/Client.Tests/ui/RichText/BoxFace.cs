using Engine.Text;

namespace Client.Tests.Ui.RichText;

/// <summary>A face whose every glyph advances half the size and draws a solid half-by-0.7 box on the baseline.</summary>
internal sealed class BoxFace : IFontFace
{
    public string Name => "Box";
    public bool HasGlyph(int codePoint) => true;
    public FaceMetrics GetMetrics(float pixelSize) => new(pixelSize * 0.8f, pixelSize * 0.2f, 0f);

    public GlyphBitmap? Rasterize(int codePoint, float s)
    {
        if (codePoint is ' ') return new GlyphBitmap(0, 0, 0, 0, 0.5f * s, Array.Empty<byte>());
        int w = Math.Max(1, (int)MathF.Round(0.5f * s)), h = Math.Max(1, (int)MathF.Round(0.7f * s));
        var coverage = new byte[w * h];
        Array.Fill(coverage, (byte)255);
        return new GlyphBitmap(w, h, 0, h, 0.5f * s, coverage);
    }
}
