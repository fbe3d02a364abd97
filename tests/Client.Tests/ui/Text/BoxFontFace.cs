using Engine.Text;

namespace Client.Tests.UI.Text;

/// <summary>
/// A face for layouts computed by hand: at pixel size s every glyph advances 0.5s and draws a full 0.5s x 0.7s
/// box on the baseline; a space advances 0.5s and draws nothing; ascent 0.8s, descent 0.2s.
/// </summary>
internal sealed class BoxFontFace(string name = "Box") : IFontFace, IFontLoader
{
    public string Name { get; } = name;

    public bool HasGlyph(int codePoint) => true;

    public FaceMetrics GetMetrics(float pixelSize) => new(pixelSize * 0.8f, pixelSize * 0.2f, 0f);

    public GlyphBitmap? Rasterize(int codePoint, float s)
    {
        if (codePoint == ' ') return new GlyphBitmap(0, 0, 0, 0, 0.5f * s, Array.Empty<byte>());
        int w = (int)MathF.Round(0.5f * s), h = (int)MathF.Round(0.7f * s);
        var px = new byte[w * h];
        Array.Fill(px, (byte)255);
        return new GlyphBitmap(w, h, 0, h, 0.5f * s, px);
    }

    /// <summary>As a loader: every file opens as a box face named after the file.</summary>
    public IFontFace? Load(string path) => new BoxFontFace(Path.GetFileNameWithoutExtension(path));

    public static Font MakeFont(string name) => new(name, new IFontFace[] { new BoxFontFace(name) });
}
