/*
 * Checks the preferred width and height queries, which measure text without generating it. Width
 * is taken from unwrapped lines, while height depends on the width of the box passed in, so a
 * caller must measure width first and then height at that width. The last test follows this order
 * and feeds both results into a real layout.
 */
using Engine.Text;
using static Engine.Tests.Text.TextKit;

namespace Engine.Tests.Text;

public class MeasureTests
{
    private readonly Font _font = MakeFont();

    /// <summary>
    /// At size 20 a character is 10 wide. Bold adds 1 for each letter, the quad is 20 * 2 = 40
    /// wide, and a size 40 letter is 20. The last row has 23 characters, hence 230 despite the box
    /// width of 55.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("ab\nabcd", 40)]
    [InlineData("ab  ", 20)]              // trailing spaces hang
    [InlineData("  ab", 40)]         // leading ones do not
    [InlineData("<b>ab</b>", 22)]
    [InlineData("a<quad size=20 width=2>", 50)]
    [InlineData("a<size=40>b</size>", 30)]
    [InlineData("aaa bbb ccc ddd eee fff", 230)] // never wraps
    public void Preferred_width_is_the_widest_line_unwrapped(string text, float width)
    {
        Assert.Equal(width, new TextGenerator().GetPreferredWidth(text, Settings(_font, 55, 10)), 3);
    }

    /// <summary>
    /// Three lines give 60. Spacing 2 puts tops 40 apart but adds nothing after the last line: 40 +
    /// 40 + 20 = 100. Empty text still counts as one line.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 1f, HorizontalWrapMode.Wrap, 60)]
    [InlineData("aaa bbb ccc", 2f, HorizontalWrapMode.Wrap, 100)]
    [InlineData("aaa bbb ccc", 1f, HorizontalWrapMode.Overflow, 20)]
    [InlineData("a\nb\n", 1f, HorizontalWrapMode.Wrap, 60)]
    [InlineData("", 1f, HorizontalWrapMode.Wrap, 20)]
    public void Preferred_height_wraps_to_the_box_width(string text, float spacing, HorizontalWrapMode wrap, float height)
    {
        var s = Settings(_font, 55, 10) with { lineSpacing = spacing, horizontalOverflow = wrap };
        Assert.Equal(height, new TextGenerator().GetPreferredHeight(text, s), 3);
    }

    [Fact]
    public void Measuring_writes_nothing_to_the_atlas_and_keeps_the_last_results()
    {
        var gen = Generate("keep", Settings(_font));
        // Taken after "keep" is generated. The texts measured next contain letters not in it, so
        // rasterizing while measuring would raise the glyph count.
        int glyphs = _font.atlas.glyphCount, version = _font.texture.version;
        gen.GetPreferredWidth("something else entirely", Settings(_font));
        gen.GetPreferredHeight("and more text to wrap here", Settings(_font));
        Assert.Equal(glyphs, _font.atlas.glyphCount);
        Assert.Equal(version, _font.texture.version);
        Assert.Equal(16, gen.vertexCount);
        Assert.Equal(4, gen.characterCount);
    }

    /// <summary>
    /// Sizes such as 17 * 1.3 = 22.1 bring in rounding. If measuring and layout rounded
    /// differently, a line could wrap or the last one be cut.
    /// </summary>
    [Theory]
    [InlineData(17, 1.3f)]
    [InlineData(13, 0.7f)]
    [InlineData(20, 1f)]
    public void Text_laid_out_at_its_measured_size_keeps_its_lines(int size, float scale)
    {
        const string text = "The quick brown fox jumps over the lazy dog\nand again";
        var s = Settings(_font, 0, 0, size) with { scaleFactor = scale };
        var gen = new TextGenerator();
        float w = gen.GetPreferredWidth(text, s);
        s = s with { generationExtents = new(w, 0) };
        float h = gen.GetPreferredHeight(text, s);
        Assert.True(gen.Populate(text, s with { generationExtents = new(w, h) }));
        Assert.Equal(2, gen.lineCount);
        Assert.Equal(text.Length, gen.characterCountVisible);
    }
}
