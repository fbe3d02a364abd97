using System.Globalization;
using System.Numerics;
using Engine.Text;
using static Engine.Tests.Text.TextKit;

namespace Engine.Tests.Text;

public class ScriptTests
{
    private readonly Font _font = MakeFont();

    [Fact]
    public void A_zero_advance_mark_sits_over_its_base_by_its_bearing()
    {
        // ก then the mark ั: the mark's pen is the base's right edge, its box starts 8 to the left of it.
        var gen = Generate("กั", Settings(_font));
        Assert.Equal(new Vector2(-100, 48), TopLeft(gen.verts, 0));
        Assert.Equal(new Vector2(-98, 34 + 18), TopLeft(gen.verts, 1));
        Assert.Equal(new Vector2(-92, 34 + 14), BottomRight(gen.verts, 1));
        Assert.Equal(0, gen.characters[1].charWidth);
        Assert.Equal(-90, gen.characters[1].cursorPos.X);
    }

    [Fact]
    public void Thai_wraps_between_clusters_without_spaces()
    {
        // Twelve clusters of consonant + mark (10 wide each) in a 35 wide box: three a line.
        var text = string.Concat(Enumerable.Repeat("กั", 12));
        var gen = Generate(text, Settings(_font, 35, 1000));
        Assert.Equal(new[] { 0, 6, 12, 18 }, gen.lines.Select(l => l.startCharIdx).ToArray());
        Assert.DoesNotContain(gen.lines, l => CharUnicodeInfo.GetUnicodeCategory(text[l.startCharIdx]) == UnicodeCategory.NonSpacingMark);
    }

    [Fact]
    public void A_thai_leading_vowel_stays_with_its_consonant()
    {
        // เ is written before the consonant it belongs to: no break between them.
        var gen = Generate("กกเก", Settings(_font, 35, 1000));
        Assert.Equal(new[] { 0, 2 }, gen.lines.Select(l => l.startCharIdx).ToArray());
    }

    [Theory]
    [InlineData("一二三四五六七八九十", 65, new[] { 0, 3, 6, 9 })]
    [InlineData("一二。", 40, new[] { 0, 1 })]          // no line starts with a full stop
    [InlineData("一「二", 40, new[] { 0, 1 })]          // no line ends with an opening bracket
    [InlineData("ab一二", 40, new[] { 0, 3 })]          // Latin next to an ideograph may break
    [InlineData("hello world", 1000, new[] { 0 })]
    public void Cjk_breaks_between_characters_minding_punctuation(string text, float width, int[] starts)
    {
        var gen = Generate(text, Settings(_font, width, 1000));
        Assert.Equal(starts, gen.lines.Select(l => l.startCharIdx).ToArray());
    }

    [Fact]
    public void Breaking_between_ideographs_counts_as_fitting_for_best_fit()
    {
        var s = Settings(_font, 60, 1000) with { resizeTextForBestFit = true, resizeTextMinSize = 10, resizeTextMaxSize = 20 };
        var gen = Generate("一二三四五六", s);
        Assert.Equal(20, gen.fontSizeUsedForBestFit);
    }

    [Fact]
    public void Hundreds_of_distinct_ideographs_all_point_at_their_own_pixels()
    {
        var text = string.Concat(Enumerable.Range(0x4E00, 300).Select(cp => (char)cp));
        var gen = Generate(text, Settings(_font, 400, 10000));
        Assert.Equal(1200, gen.vertexCount);
        Assert.Equal(15, gen.lineCount); // twenty 20-wide ideographs a line
        for (int u = 0; u < text.Length; u++)
        {
            var v = gen.verts;
            var page = _font.atlas.pages[(int)v[u * 4].uv0.Z];
            AtlasTests.AssertPixelsAt(page, new Vector2(v[u * 4 + 3].uv0.X, v[u * 4 + 3].uv0.Y),
                new Vector2(v[u * 4 + 1].uv0.X, v[u * 4 + 1].uv0.Y), text[u]);
        }
    }
}
