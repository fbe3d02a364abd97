/*
 * Checks how a font picks a face for each code point and what happens when faces are missing,
 * incomplete or faulty, plus the character info and the name lookup built on top. Most tests build
 * a font from fake faces, run a short string through the generator, then read back vertices, line
 * heights, the faces' rasterize records or captured log entries. The character info tests skip the
 * generator and ask the font directly, where a request must come before the lookup. The library
 * test works on static state, so it clears that state before and after itself.
 */
using Engine.Logging;
using Engine.Text;
using static Engine.Tests.Text.TextKit;

namespace Engine.Tests.Text;

public class FontTests
{
    private static bool Ascii(int cp) => cp < 128;

    [Fact]
    public void A_code_point_missing_from_the_primary_comes_from_the_first_fallback_that_has_it()
    {
        var primary = new FakeFace("Primary", Ascii);
        var noGreek = new FakeFace("Latin", cp => cp < 0x370);
        var greek = new FakeFace("Greek");
        var font = new Font("Arial", primary, noGreek, greek);
        // The name passed to the font is not in this list: only the faces' own names are, in
        // fallback order.
        Assert.Equal(new[] { "Primary", "Latin", "Greek" }, font.fontNames);

        var gen = Generate("aéλ", Settings(font));
        Assert.All(Enumerable.Range(0, 3), u => Assert.False(IsCollapsed(gen.verts, u)));
        // Spaces are filtered out, so this holds whether or not the primary was also asked for
        // one. The point is that 'é' and 'λ' never reach it.
        Assert.Equal(new[] { 'a' }, primary.Rasterized.Select(c => (char)c).Where(c => c != ' '));
        Assert.Equal(new[] { 'é' }, noGreek.Rasterized.Select(c => (char)c));
        Assert.Equal(new[] { 'λ' }, greek.Rasterized.Select(c => (char)c));
        // The third glyph starts two advances of 10 from the left edge at -100, so advances add up
        // across faces.
        Assert.Equal(-80, TopLeft(gen.verts, 2).X);
    }

    [Fact]
    public void Vertical_metrics_come_from_the_primary_face()
    {
        // The fallback has an ascent of 3 em and does supply 'é'. If its metrics counted, the line
        // would be taller than the 20 expected at size 20.
        var font = new Font("F", new FakeFace("P", Ascii), new FakeFace("Tall", ascentEm: 3f));
        var gen = Generate("aé", Settings(font));
        Assert.Equal(20, gen.lines[0].height);
    }

    [Fact]
    public void A_code_point_no_face_has_draws_a_box_and_logs_once()
    {
        using var log = new LogCapture();
        var font = new Font("F", new FakeFace("P", Ascii), new FakeFace("Q", Ascii));
        // Two different private-use code points are missing, yet one log entry is allowed for
        // both. The 16 vertices are four for each of the four characters.
        var gen = Generate("a\ue000\ue001b", Settings(font));
        Assert.Equal(16, gen.vertexCount);
        Assert.False(IsCollapsed(gen.verts, 1));
        Assert.False(IsCollapsed(gen.verts, 2));
        Assert.Single(log.Entries, e => e.Message.Contains("no glyph"));
    }

    [Fact]
    public void A_font_without_faces_still_draws_boxes()
    {
        using var log = new LogCapture();
        var font = new Font("Empty", Array.Empty<IFontFace>());
        var gen = Generate("ab", Settings(font));
        Assert.Equal(8, gen.vertexCount);
        Assert.False(IsCollapsed(gen.verts, 0));
    }

    /// <summary>
    /// Claims to have each glyph and then fails in a different way per letter: an exception, a 10
    /// by 10 bitmap with only 3 bytes, a size whose pixel count (10,000,000,000) overflows an int,
    /// and non-finite placement numbers. Its metrics are unusable as well.
    /// </summary>
    private sealed class BrokenFace : IFontFace
    {
        public string Name => "Broken";
        public bool HasGlyph(int codePoint) => true;
        public FaceMetrics GetMetrics(float pixelSize) => new(float.NaN, -1, 0);
        public GlyphBitmap? Rasterize(int codePoint, float pixelSize) => codePoint switch
        {
            'a' => throw new InvalidOperationException("rasteriser fault"),
            'b' => new GlyphBitmap(10, 10, 0, 10, 10, new byte[3]),
            'c' => new GlyphBitmap(100000, 100000, 0, 0, 5, Array.Empty<byte>()),
            _ => new GlyphBitmap(4, 4, float.NaN, 4, float.PositiveInfinity, new byte[16]),
        };
    }

    [Fact]
    public void A_faulty_face_gives_blank_glyphs_and_one_log_line()
    {
        using var log = new LogCapture();
        var font = new Font("F", new BrokenFace());
        var gen = Generate("abcd", Settings(font));
        Assert.Equal(16, gen.vertexCount);
        Assert.All(gen.verts, v => Assert.True(float.IsFinite(v.position.X) && float.IsFinite(v.position.Y)));
        // The metrics and the four letters are all bad, but the face is reported once, not once
        // per fault.
        Assert.Single(log.Entries, e => e.Message.Contains("Broken"));
        Assert.Equal(20, gen.lines[0].height); // unusable metrics fall back to sane ones
    }

    [Fact]
    public void Character_info_is_there_after_a_request_in_pixels_at_the_size()
    {
        var font = MakeFont();
        Assert.False(font.GetCharacterInfo('a', out _, 20));
        font.RequestCharactersInTexture("abc", 20);
        Assert.True(font.GetCharacterInfo('a', out var info, 20));
        Assert.Equal((10, 0, 10, 0, 14), (info.advance, info.minX, info.maxX, info.minY, info.maxY));
        Assert.Equal(0, info.page);
        float w = font.texture.width, h = font.texture.height;
        // UVs are fractions of the texture, so multiplying by its width or height gives back the
        // 10 by 14 pixel glyph.
        Assert.Equal(10, (info.uvBottomRight.X - info.uvBottomLeft.X) * w, 3);
        Assert.Equal(14, (info.uvTopLeft.Y - info.uvBottomLeft.Y) * h, 3);
        // Only the requested size and style were filled in. A neighbouring size or the bold style
        // needs its own request.
        Assert.False(font.GetCharacterInfo('a', out _, 21));
        Assert.False(font.GetCharacterInfo('a', out _, 20, FontStyle.Bold));
    }

    [Fact]
    public void Sizes_above_the_raster_limit_share_the_limit_bitmap_scaled_up()
    {
        var face = new FakeFace();
        var font = new Font("F", face) { maxRasterSize = 100 };
        font.RequestCharactersInTexture("a", 100);
        int calls = face.RasterizeCalls;
        font.RequestCharactersInTexture("a", 400);
        // The request at 400 is served by the bitmap made at 100, so the call count stands still.
        Assert.Equal(calls, face.RasterizeCalls);
        Assert.True(font.GetCharacterInfo('a', out var info, 400));
        // A glyph is half its size wide: 50 at the limit of 100, times 4 gives 200 at 400.
        Assert.Equal(200, info.advance);
        Assert.Equal(200, info.glyphWidth);
    }

    [Fact]
    public void The_library_falls_back_to_the_default_font_logging_once_per_name()
    {
        // The registry is shared by the whole process, so fonts left by another test would change
        // what the lookups below return.
        FontLibrary.Clear();
        try
        {
            using var log = new LogCapture();
            var placeholder = FontLibrary.Get("Nothing");
            Assert.NotNull(placeholder);

            var arial = MakeFont("DejaVu Sans");
            // Registers under a name other than the font's own; the next call passes no name and
            // the font is then found as "Other".
            FontLibrary.Register("Arial", arial);
            FontLibrary.Register(MakeFont("Other"));
            Assert.Same(arial, FontLibrary.Get("Arial"));
            Assert.Same(arial, FontLibrary.Get("arial"));
            Assert.Same(arial, FontLibrary.Get("Comic"));
            // Repeats the unknown name on purpose, so that the count below can show the second
            // lookup stays silent.
            Assert.Same(arial, FontLibrary.Get("Comic"));
            Assert.Equal("Other", FontLibrary.Get("Other").name);
            Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("'Comic'")));
            Assert.True(arial.dynamic);
        }
        finally { FontLibrary.Clear(); }
    }
}
