using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Fonts;
using Engine.Text;

namespace Engine.Tests.Rendering;

public class SimpleTextRendererTests
{
    /// <summary>Every glyph it has is a solid box: 6 wide, 10 tall, top 8 above the baseline, advance 8 (at size 10).</summary>
    sealed class BoxFace(string name, Func<int, bool> has) : IFontFace
    {
        public int Rasterized;
        public string Name => name;
        public bool HasGlyph(int codePoint) => has(codePoint);
        public FaceMetrics GetMetrics(float pixelSize) => new(pixelSize * 0.8f, pixelSize * 0.2f, 0);

        public GlyphBitmap? Rasterize(int codePoint, float pixelSize)
        {
            if (!has(codePoint)) return null;
            Rasterized++;
            if (codePoint == ' ') return new GlyphBitmap(0, 0, 0, 0, pixelSize * 0.8f, []);
            var w = (int)(pixelSize * 0.6f);
            var h = (int)pixelSize;
            var coverage = new byte[w * h];
            Array.Fill(coverage, (byte)255);
            coverage[0] = 1; // marks the top-left corner, to check the row flip
            return new GlyphBitmap(w, h, 1, pixelSize * 0.8f, pixelSize * 0.8f, coverage);
        }
    }

    [Fact]
    public void Glyphs_land_below_the_top_left_and_advance()
    {
        var face = new BoxFace("boxes", cp => cp < 128);
        var text = new SimpleTextRenderer([face], 64);
        var b = new HeadlessBackend(100, 50);
        b.BeginFrame(Color.black);
        text.Draw(b, "ab", new Vector2(10, 40), 10, Color.white);
        // Ascent 8 puts the baseline at y = 32; a glyph 8 above it and 10 tall spans y 30..39, 1 px after its pen.
        var white = new Color32(255, 255, 255, 255);
        var black = new Color32(0, 0, 0, 255);
        Assert.Equal(white, b.GetPixel(11, 30));
        Assert.Equal(white, b.GetPixel(16, 38));
        Assert.Equal(black, b.GetPixel(11, 29));
        Assert.Equal(black, b.GetPixel(12, 40));
        Assert.True(b.GetPixel(11, 39).r < 5, "the coverage's first row is the glyph's top");
        Assert.Equal(black, b.GetPixel(17, 35)); // gap between the boxes
        Assert.Equal(white, b.GetPixel(19, 35)); // second box, pen at 18
        Assert.Equal(1, b.DrawCallCount);
    }

    [Fact]
    public void Characters_come_from_the_first_face_that_has_them()
    {
        var latin = new BoxFace("latin", cp => cp < 128);
        var cjk = new BoxFace("cjk", cp => cp == 0x4E2D);
        var text = new SimpleTextRenderer([latin, cjk], 64);
        var b = new HeadlessBackend(100, 50);
        b.BeginFrame(Color.black);
        text.Draw(b, "a中\u0E01", new Vector2(0, 40), 10, Color.white);
        Assert.Equal(1, latin.Rasterized);
        Assert.Equal(1, cjk.Rasterized);
        // A character no face has advances by half the size, drawing nothing.
        Assert.Equal(new Vector2(8 + 8 + 5, 10), text.Measure("a中\u0E01", 10));
    }

    [Fact]
    public void Glyphs_are_cached_per_size_and_lines_stack_downwards()
    {
        var face = new BoxFace("boxes", cp => cp < 128);
        var text = new SimpleTextRenderer([face], 64);
        var b = new HeadlessBackend(100, 60);
        b.BeginFrame(Color.black);
        text.Draw(b, "aa\naa", new Vector2(0, 60), 10, Color.white);
        Assert.Equal(1, face.Rasterized);
        text.Draw(b, "a", new Vector2(50, 60), 12, Color.white);
        Assert.Equal(2, face.Rasterized);
        Assert.Equal(new Vector2(16, 20), text.Measure("aa\naa", 10));
        Assert.Equal(new Color32(255, 255, 255, 255), b.GetPixel(2, 45)); // second line (y 40..49), one line height lower
        Assert.Equal(new Color32(0, 0, 0, 255), b.GetPixel(2, 38));
    }

    [Fact]
    public void A_full_atlas_starts_over()
    {
        var face = new BoxFace("boxes", cp => cp is >= 'A' and <= 'z');
        var text = new SimpleTextRenderer([face], 64);
        var b = new HeadlessBackend(400, 50);
        b.BeginFrame(Color.black);
        // 52 glyphs of 13x21 cannot share a 64x64 atlas.
        for (var c = 'A'; c <= 'z'; c++) text.Draw(b, c.ToString(), new Vector2(0, 40), 21, Color.white);
        text.Draw(b, "z", new Vector2(200, 40), 21, Color.white);
        Assert.Equal(new Color32(255, 255, 255, 255), b.GetPixel(205, 30));
    }
}
