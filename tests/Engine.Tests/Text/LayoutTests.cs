/*
 * Pins down where the generator puts lines and glyphs: anchoring, pivot, wrapping, line spacing,
 * truncation, best fit, clipping to the box and scaling. Each test changes a few settings with a
 * "with" expression, generates a short text and compares exact coordinates, which works because
 * the test font has fixed proportions. Vertices come in groups of four per UTF-16 unit, so a glyph
 * is found by its index in the source string, markup included. The tables hold the input and the
 * expected result of each theory side by side.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Text;
using static Engine.Tests.Text.TextKit;

namespace Engine.Tests.Text;

// Box 200 x 100 around a centred pivot: x -100..100, y -50..50. Size 20: glyphs 10 wide and 14 tall on the
// baseline, lines 20 high with the baseline 16 below the line top.
public class LayoutTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees glyphs another
    /// one put in the atlas.
    /// </summary>
    private readonly Font _font = MakeFont();

    /// <summary>
    /// "AB" is 20 wide, so its left edge is -100, -10 or 80. The 20 high line has its top at 50, 10
    /// or -30, and the glyph top lies 2 below that (16 down to the baseline, 14 up).
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        { TextAnchor.UpperLeft, -100, 48 },
        { TextAnchor.UpperCenter, -10, 48 },
        { TextAnchor.UpperRight, 80, 48 },
        { TextAnchor.MiddleLeft, -100, 8 },
        { TextAnchor.MiddleCenter, -10, 8 },
        { TextAnchor.MiddleRight, 80, 8 },
        { TextAnchor.LowerLeft, -100, -32 },
        { TextAnchor.LowerCenter, -10, -32 },
        { TextAnchor.LowerRight, 80, -32 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Anchors_place_the_first_glyph(TextAnchor anchor, float x, float y)
    {
        var gen = Generate("AB", Settings(_font) with { textAnchor = anchor });
        Assert.Equal(new Vector2(x, y), TopLeft(gen.verts, 0));
        Assert.Equal(x + 10, TopLeft(gen.verts, 1).X);
    }

    /// <summary>
    /// The pivot is the origin of the coordinates. With pivot (0, 0) the box spans 0..200 by
    /// 0..100, so the glyph top is 100 - 2 = 98; with (1, 1) it spans -200..0 by -100..0, which
    /// gives -2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 98f)]
    [InlineData(1f, 1f, -200f, -2f)]
    [InlineData(0.5f, 0f, -100f, 98f)]
    public void Positions_are_relative_to_the_pivot(float px, float py, float x, float y)
    {
        var gen = Generate("A", Settings(_font) with { pivot = new Vector2(px, py) });
        Assert.Equal(new Vector2(x, y), TopLeft(gen.verts, 0));
    }

    /// <summary>
    /// Columns are the text, the box width, the wrap mode and the index at which each line starts.
    /// A character is 10 wide, so a width of 55 holds five: "aaa bbb" needs 70 and breaks, while 75
    /// takes it. "\r\n" counts as one break, and a final newline opens an empty last line, hence
    /// the start at 5 in "a\r\nb\n".
    /// </summary>
    public static TheoryData<string, float, HorizontalWrapMode, int[]> Wraps => new()
    {
        { "aaa bbb ccc", 55, HorizontalWrapMode.Wrap, new[] { 0, 4, 8 } },
        { "aaa bbb ccc", 75, HorizontalWrapMode.Wrap, new[] { 0, 8 } },
        { "aaa    bbb", 55, HorizontalWrapMode.Wrap, new[] { 0, 7 } },           // spaces hang at the line end
        { "abcdefgh", 35, HorizontalWrapMode.Wrap, new[] { 0, 3, 6 } },          // a long word breaks by characters
        { "ab abcdefgh", 35, HorizontalWrapMode.Wrap, new[] { 0, 3, 6, 9 } },
        { "aa <b></b>bb", 35, HorizontalWrapMode.Wrap, new[] { 0, 3 } },         // markup moves with the next word
        { "aaa\u00a0bbb", 55, HorizontalWrapMode.Wrap, new[] { 0, 5 } },         // no break at a non-breaking space
        { "aaa\u200bbbb", 55, HorizontalWrapMode.Wrap, new[] { 0, 4 } },         // but at a zero-width one
        { "a\n\nb", 200, HorizontalWrapMode.Wrap, new[] { 0, 2, 3 } },
        { "a\r\nb\n", 200, HorizontalWrapMode.Wrap, new[] { 0, 3, 5 } },
        { "aaa bbb ccc", 55, HorizontalWrapMode.Overflow, new[] { 0 } },
        { "aaa bbb\nccc", 55, HorizontalWrapMode.Overflow, new[] { 0, 8 } },
        { "", 200, HorizontalWrapMode.Wrap, new[] { 0 } },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Lines_break_at_spaces_newlines_and_inside_words_too_long_for_the_box(string text, float width, HorizontalWrapMode wrap, int[] starts)
    {
        // A height of 1000 keeps truncation out of the way, and puts the first line top at 500.
        var gen = Generate(text, Settings(_font, width, 1000) with { horizontalOverflow = wrap });
        Assert.Equal(starts, gen.lines.Select(l => l.startCharIdx).ToArray());
        // Spaces, newlines and markup keep their four vertices too, which is what makes indexing
        // by source position valid.
        Assert.Equal(text.Length * 4, gen.vertexCount);
        for (int k = 0; k < starts.Length; k++)
        {
            Assert.Equal(20, gen.lines[k].height);
            Assert.Equal(500 - 20 * k, gen.lines[k].topY);
        }
    }

    [Fact]
    public void Each_line_is_aligned_on_its_own_without_its_trailing_spaces()
    {
        var gen = Generate("aaa bb", Settings(_font, 55, 100) with { textAnchor = TextAnchor.UpperRight });
        // "aaa" (30) and "bb" (20) against the right edge at 27.5, snapped to whole pixels.
        Assert.Equal(-2, TopLeft(gen.verts, 0).X);
        // The space at index 3 stays with the first line, so "bb" starts at index 4. Its left edge
        // is 27.5 - 20 = 7.5, snapped to 8, just as 27.5 - 30 = -2.5 became -2 above.
        Assert.Equal(8, TopLeft(gen.verts, 4).X);
        Assert.Equal(18, TopLeft(gen.verts, 5).X);
    }

    [Fact]
    public void Line_spacing_multiplies_the_distance_between_line_tops()
    {
        var gen = Generate("a\nb\nc", Settings(_font) with { lineSpacing = 1.5f });
        Assert.Equal(new[] { 50f, 20f, -10f }, gen.lines.Select(l => l.topY).ToArray());
        // The tops are 20 * 1.5 = 30 apart; the line itself stays 20 high and the remaining 10 is
        // reported as leading.
        Assert.All(gen.lines, l => Assert.Equal(10, l.leading));
        // Index 2 is 'b', since the newline takes index 1. Its line top is 20 and the glyph top is
        // 2 below.
        Assert.Equal(20 - 2, TopLeft(gen.verts, 2).Y);
    }

    [Fact]
    public void A_larger_size_on_a_line_makes_the_whole_line_taller()
    {
        var gen = Generate("a<size=40>b</size>\nc", Settings(_font));
        Assert.Equal(2, gen.lineCount);
        Assert.Equal(40, gen.lines[0].height);
        // The size 40 letter puts the shared baseline 32 below the line top. The small 'a' stands
        // on that same baseline, so its top is 50 - 32 + 14 = 32 rather than the usual 48.
        Assert.Equal(new Vector2(-100, 50 - 32 + 14), TopLeft(gen.verts, 0));
        // 'b' has index 10, after 'a' and the nine characters of the opening tag.
        Assert.Equal(new Vector2(-90, 50 - 32 + 28), TopLeft(gen.verts, 10));
        Assert.Equal(20, BottomRight(gen.verts, 10).X - TopLeft(gen.verts, 10).X);
        Assert.Equal(10, gen.lines[1].topY);
        Assert.Equal(20, gen.lines[1].height);
    }

    /// <summary>
    /// Columns are the box height, the overflow mode, the lines kept and the characters kept. A
    /// line that fits exactly stays (40 keeps two), one unit less drops it (39 keeps one). The
    /// newline ending a kept line counts as visible, so two lines give 4 characters.
    /// </summary>
    public static TheoryData<float, VerticalWrapMode, int, int> Truncations => new()
    {
        // "a\nb\nc\nd" has four lines of 20.
        { 100, VerticalWrapMode.Truncate, 4, 7 },
        { 50, VerticalWrapMode.Truncate, 2, 4 },
        { 40, VerticalWrapMode.Truncate, 2, 4 },
        { 39, VerticalWrapMode.Truncate, 1, 2 },
        { 10, VerticalWrapMode.Truncate, 0, 0 },
        { 10, VerticalWrapMode.Overflow, 4, 7 },
    };

    [Theory]
    [MemberData(nameof(Truncations))]
    public void Truncation_drops_whole_lines_and_their_vertices(float height, VerticalWrapMode mode, int lines, int visible)
    {
        var gen = Generate("a\nb\nc\nd", Settings(_font, 200, height) with { verticalOverflow = mode });
        Assert.Equal(lines, gen.lineCount);
        Assert.Equal(visible, gen.characterCountVisible);
        Assert.Equal(visible * 4, gen.vertexCount);
        // The total still covers the whole text, however many lines were dropped.
        Assert.Equal(7, gen.characterCount);
    }

    [Fact]
    public void A_truncated_block_is_aligned_by_the_lines_it_keeps()
    {
        // Box y -25..25; two kept lines (40) centred: the block top is at 20.
        var gen = Generate("a\nb\nc\nd", Settings(_font, 200, 50) with { textAnchor = TextAnchor.MiddleLeft });
        // Centring all four lines (80 high) would put the top at 40, so 20 shows that lines are
        // dropped before the block is aligned.
        Assert.Equal(20, gen.lines[0].topY);
        Assert.Equal(20 - 16 + 14, TopLeft(gen.verts, 0).Y);
    }

    [Fact]
    public void Characters_report_the_pen_on_the_line_top_and_their_advance()
    {
        // Indices count markup: 'c' is at 6, after the newline at 2 and "<b>" at 3 to 5.
        var gen = Generate("ab\n<b>c</b>", Settings(_font));
        Assert.Equal(new Vector2(-100, 50), gen.characters[0].cursorPos);
        Assert.Equal(new Vector2(-90, 50), gen.characters[1].cursorPos);
        Assert.Equal(10, gen.characters[1].charWidth);
        Assert.Equal(new Vector2(-100, 30), gen.characters[3].cursorPos);
        // The '<' of a tag takes no room, so its pen is already where 'c' will start.
        Assert.Equal(0, gen.characters[3].charWidth);
        // Synthesized bold adds 1 to the normal advance of 10.
        Assert.Equal(11, gen.characters[6].charWidth);
    }

    [Fact]
    public void Characters_cut_by_truncation_keep_positions_but_no_vertices()
    {
        // The box is one line high and spans y -10..10. The second line would start at -10, and
        // that position is still reported for the cut 'b'.
        var gen = Generate("a\nb", Settings(_font, 200, 20));
        Assert.Equal(3, gen.characterCount);
        Assert.Equal(2, gen.characterCountVisible);
        Assert.Equal(8, gen.vertexCount);
        Assert.Equal(new Vector2(-100, -10), gen.characters[2].cursorPos);
    }

    /// <summary>
    /// Columns are the text, the box width and height, the wrap mode and the expected size. Sizes
    /// are tried between 10 and 60. The second row is limited by height, as a line is as high as
    /// its size. The two-line row stops at 22 because 2 * 23 = 46 exceeds 45. When nothing fits, as
    /// in the 1 by 1 box, the minimum of 10 is used.
    /// </summary>
    public static TheoryData<string, float, float, HorizontalWrapMode, int> BestFits => new()
    {
        // One line of 10 glyphs is 5 * size wide.
        { "abcdefghij", 100, 100, HorizontalWrapMode.Overflow, 20 },
        { "abcdefghij", 100, 15, HorizontalWrapMode.Overflow, 15 },
        // "aa aa aa aa": three words a line up to size 25, and two lines must fit 45 high.
        { "aa aa aa aa", 100, 45, HorizontalWrapMode.Wrap, 22 },
        // Breaking inside a word does not count as fitting.
        { "abcdefghij", 100, 1000, HorizontalWrapMode.Wrap, 20 },
        { "abcdefghij", 1, 1, HorizontalWrapMode.Wrap, 10 },
        // Markup sizes scale along: "ab" at twice the size, 3 * size wide in all.
        { "<size=40>ab</size>cd", 100, 100, HorizontalWrapMode.Overflow, 33 },
    };

    [Theory]
    [MemberData(nameof(BestFits))]
    public void Best_fit_picks_the_largest_size_that_fits(string text, float width, float height, HorizontalWrapMode wrap, int expected)
    {
        var settings = Settings(_font, width, height) with
        {
            resizeTextForBestFit = true, resizeTextMinSize = 10, resizeTextMaxSize = 60, horizontalOverflow = wrap,
        };
        var gen = Generate(text, settings);
        Assert.Equal(expected, gen.fontSizeUsedForBestFit);
        int last = text.Length - 1;
        // In the 1 by 1 box the text is truncated and its last character has no vertices to read,
        // so the check is skipped there. In the other rows the last character is plain text at the
        // base size, half that size wide and rounded to whole pixels.
        if (gen.characterCountVisible == text.Length)
            Assert.Equal(MathF.Round(expected * 0.5f), BottomRight(gen.verts, last).X - TopLeft(gen.verts, last).X);
    }

    [Fact]
    public void Glyphs_wholly_outside_the_box_collapse_unless_out_of_bounds_generation_is_on()
    {
        // 25 glyphs are 250 wide in a box of 200, so the last five lie past the right edge.
        var text = new string('a', 25);
        var settings = Settings(_font) with { horizontalOverflow = HorizontalWrapMode.Overflow, generateOutOfBounds = false };
        var gen = Generate(text, settings);
        Assert.Equal(100, gen.vertexCount);
        for (int u = 0; u < 20; u++) Assert.False(IsCollapsed(gen.verts, u), $"unit {u}");
        // Unit 20 starts exactly on the edge at 100 and already counts as outside. Collapsed
        // glyphs keep their vertices, so the count stays at 100.
        for (int u = 20; u < 25; u++) Assert.True(IsCollapsed(gen.verts, u), $"unit {u}");

        gen = Generate(text, settings with { generateOutOfBounds = true });
        Assert.False(IsCollapsed(gen.verts, 24));
    }

    [Fact]
    public void Rect_extents_cover_the_text_when_bounds_are_updated_and_the_box_otherwise()
    {
        var gen = Generate("ab\nc", Settings(_font) with { updateBounds = true });
        // The rectangle is given by its lower left corner and size: the widest line is 20, and two
        // lines reach from 50 down to 10.
        Assert.Equal(new Rect(-100, 10, 20, 40), gen.rectExtents);
        gen = Generate("ab\nc", Settings(_font));
        Assert.Equal(new Rect(-100, -50, 200, 100), gen.rectExtents);
    }

    [Fact]
    public void Aligning_by_geometry_uses_the_drawn_extents()
    {
        // Combining marks draw 4 px left of their pen, so a line starting with one is pushed right by 8 at size 20.
        var s = Settings(_font) with { alignByGeometry = true };
        var gen = Generate("\u0301a", s);
        Assert.Equal(-100, TopLeft(gen.verts, 0).X);
        // The whole line is shifted, not just the mark, so the letter after it starts 8 right of
        // the box edge.
        Assert.Equal(-92, TopLeft(gen.verts, 1).X);
        // Vertically the top of the mark (18 above the baseline) touches the box top.
        Assert.Equal(50, TopLeft(gen.verts, 0).Y);
    }

    [Fact]
    public void A_scale_factor_rasterises_larger_but_lays_out_in_units()
    {
        var gen = Generate("ab", Settings(_font) with { scaleFactor = 2 });
        Assert.Equal(new Vector2(-100, 48), TopLeft(gen.verts, 0));
        Assert.Equal(new Vector2(-90, 34), BottomRight(gen.verts, 0));
        // The glyph is stored under the scaled size, 20 * 2 = 40, where it is 20 pixels wide. The
        // quad above is still 10 by 14 units.
        Assert.True(_font.GetCharacterInfo('a', out var info, 40));
        Assert.Equal(20, info.glyphWidth);
    }
}
