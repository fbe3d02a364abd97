/*
 * Checks which tags count as markup and what they do to size, colour, weight and slant. Characters
 * that belong to accepted markup are not removed: they keep four vertices that collapse to
 * nothing, while a rejected tag is drawn as ordinary letters. The tests therefore find a glyph by
 * its index in the source string, tags included, and multiply by four to reach its vertices.
 * Further cases feed in oversized, deeply nested or unfinished tags and ask for finite, bounded
 * output.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Text;
using static Engine.Tests.Text.TextKit;

namespace Engine.Tests.Text;

public class RichTextTests
{
    private readonly Font _font = MakeFont();

    // Each mask has one letter per unit: 'd' drawn, '.' collapsed (markup or spaces).
    public static TheoryData<string, string> Masks => new()
    {
        { "<b>x</b>", "...d...." },
        { "<B>x</B>", "...d...." },
        { "<color=>x</color>", "ddddddddddddddddd" },
        { "<color=#12345>x</color>", "ddddddddddddddddddddddd" },
        { "<color=nope>x</color>", "ddddddddddddddddddddd" },
        { "<b>unclosed", "ddddddddddd" },
        { "</i>stray", "ddddddddd" },
        { "<size=abc>x</size>", "dddddddddddddddddd" },
        { "<size=-5>x</size>", "ddddddddddddddddd" },
        { "<quad size=10", "ddddd.ddddddd" },
        { "<quad size=abc>", "ddddd.ddddddddd" },
        { "<unknown>x</unknown>", "dddddddddddddddddddd" },
        { "<<b>>x</b>", "d...dd...." },
        { "<b></b>", "......." },
        { "<b><i>x</b></i>", "ddd...ddddd...." },
        { "<i><b>x</b></i>", "......d........" },
        { "a<b>b\n</b>c", "d...d.....d" },
        { "<b>a<color=red>b</b></color>", "dddd...........ddddd........" },
    };

    /// <summary>
    /// A closing tag only pairs with the innermost open one. In
    /// "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;&lt;/i&gt;", "&lt;/b&gt;" meets an open "&lt;i&gt;" and is
    /// drawn as text; "&lt;/i&gt;" then closes it, and "&lt;b&gt;" is left unclosed and drawn as
    /// well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Masks))]
    public void Only_balanced_well_formed_tags_are_markup(string text, string mask)
    {
        // Catches a miscounted mask in the table before it can look like a layout error.
        Assert.Equal(text.Length, mask.Length);
        // The wide, high box and the overflow mode keep wrapping and truncation from affecting the
        // mask.
        var gen = Generate(text, Settings(_font, 2000, 1000) with { horizontalOverflow = HorizontalWrapMode.Overflow });
        Assert.Equal(text.Length * 4, gen.vertexCount);
        var actual = new string(Enumerable.Range(0, text.Length).Select(u => IsCollapsed(gen.verts, u) ? '.' : 'd').ToArray());
        Assert.Equal(mask, actual);
    }

    [Fact]
    public void Without_rich_text_tags_are_plain_text()
    {
        var gen = Generate("<b>x</b>", Settings(_font) with { richText = false });
        for (int u = 0; u < 8; u++) Assert.False(IsCollapsed(gen.verts, u));
    }

    /// <summary>
    /// The rows cover numbers too big for a font size or even for a float (1e39), a negative width,
    /// 500 nested pairs, 200 unclosed tags, long runs without a valid tag, a tag padded with 300
    /// spaces and a quote that is not closed.
    /// </summary>
    public static TheoryData<string> Hostile => new()
    {
        "<size=99999999>x</size>",
        "<size=1e39>x</size>",
        "<quad size=99999999 width=99999999>",
        "<quad size=10 width=-1>",
        string.Concat(Enumerable.Repeat("<b>", 500)) + "x" + string.Concat(Enumerable.Repeat("</b>", 500)),
        string.Concat(Enumerable.Repeat("<size=50>", 200)) + "deep",
        new string('<', 5000),
        "<" + new string('a', 10000) + ">",
        "<color=#ff0000ff" + new string(' ', 300) + ">x</color>",
        "<quad size=\"10>",
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_markup_gives_bounded_finite_output(string text)
    {
        var gen = Generate(text, Settings(_font));
        // This is only an upper bound, because lines that do not fit the default box are dropped
        // along with their vertices. The next check ties the count to the characters kept.
        Assert.True(gen.vertexCount <= text.Length * 4);
        Assert.Equal(gen.characterCountVisible * 4, gen.vertexCount);
        foreach (var v in gen.verts)
            Assert.True(float.IsFinite(v.position.X) && float.IsFinite(v.position.Y) && MathF.Abs(v.position.X) < 1e6f);
    }

    [Fact]
    public void A_huge_size_is_clamped_to_the_largest_font_size()
    {
        var gen = Generate("<size=99999999>x</size>", Settings(_font, 5000, 5000) with { horizontalOverflow = HorizontalWrapMode.Overflow });
        int x = "<size=99999999>".Length;
        // A glyph is half its size wide, so the drawn width shows the size that was used.
        Assert.Equal(Font.MaxFontSize / 2, BottomRight(gen.verts, x).X - TopLeft(gen.verts, x).X);
    }

    /// <summary>
    /// Eight hex digits include alpha (80 is 128), six leave it at 255, and three are doubled, so
    /// #00f is 0, 0, 255. Quotes around the value are accepted. With nested tags the inner colour
    /// wins, and after it closes the outer one applies again.
    /// </summary>
    public static TheoryData<string, Color32> Colours => new()
    {
        { "a<color=#ff000080>x</color>c", new Color32(255, 0, 0, 128) },
        { "a<color=#00ff00>x</color>c", new Color32(0, 255, 0, 255) },
        { "a<color=#00f>x</color>c", new Color32(0, 0, 255, 255) },
        { "a<color=red>x</color>c", new Color32(255, 0, 0, 255) },
        { "a<color=\"#102030\">x</color>c", new Color32(0x10, 0x20, 0x30, 255) },
        { "a<color=#ff0000><color=blue>x</color></color>c", new Color32(0, 0, 255, 255) },
        { "a<color=#ff0000><color=blue></color>x</color>c", new Color32(255, 0, 0, 255) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Colour_tags_colour_their_span_only(string text, Color32 expected)
    {
        var gen = Generate(text, Settings(_font));
        // None of the tags contains an 'x', so the first one found is the coloured letter.
        int b = text.IndexOf('x');
        for (int k = 0; k < 4; k++) Assert.Equal(expected, gen.verts[b * 4 + k].color);
        Assert.Equal(new Color32(255, 255, 255, 255), gen.verts[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), gen.verts[(text.Length - 1) * 4].color);
    }

    [Fact]
    public void The_base_alpha_fades_tag_colours_too()
    {
        var gen = Generate("<color=#ff000080>b</color>", Settings(_font) with { color = new Color(1, 1, 1, 0.5f) });
        // The opening tag is 17 characters long, so 'b' is unit 17. Its alpha is the tag's 128
        // times the base 0.5, which is 64; the red is untouched.
        Assert.Equal(new Color32(255, 0, 0, 64), gen.verts[17 * 4].color);
    }

    [Fact]
    public void Synthesized_bold_widens_glyph_and_advance()
    {
        var gen = Generate("<b>a</b>b", Settings(_font));
        Assert.Equal(11, BottomRight(gen.verts, 3).X - TopLeft(gen.verts, 3).X);
        // Index 8 is the plain 'b'. It starts at -100 + 11, so the wider bold advance moves what
        // follows.
        Assert.Equal(-89, TopLeft(gen.verts, 8).X);
    }

    [Fact]
    public void Synthesized_italic_leans_the_quad_by_its_height_above_the_baseline()
    {
        var gen = Generate("<i>a</i>", Settings(_font));
        // The letter is unit 3, so its vertices are 12 to 15, in the order top left, top right,
        // bottom right, bottom left. The bottom pair is on the baseline and does not move.
        var v = gen.verts;
        // 14 px tall glyph standing on the baseline: the top moves right by 14 * 0.2.
        Assert.Equal(-100 + 2.8f, v[12].position.X, 3);
        Assert.Equal(-90 + 2.8f, v[13].position.X, 3);
        Assert.Equal(-90, v[14].position.X, 3);
        Assert.Equal(-100, v[15].position.X, 3);
    }

    [Fact]
    public void Bold_and_italic_variant_faces_are_used_instead_of_synthesis()
    {
        var bold = new FakeFace("Bold");
        var italic = new FakeFace("Italic");
        _font.SetStyleFace(FontStyle.Bold, bold);
        _font.SetStyleFace(FontStyle.Italic, italic);
        var gen = Generate("<b>a</b><i>b</i>", Settings(_font));
        Assert.True(bold.RasterizeCalls > 0 && italic.RasterizeCalls > 0);
        // The width is 10 and not 11, so no widening is added on top of a real bold face.
        Assert.Equal(10, BottomRight(gen.verts, 3).X - TopLeft(gen.verts, 3).X);
        int i = "<b>a</b><i>".Length;
        // Top left and bottom left share the same x, so the italic face's glyph is not leaned a
        // second time.
        Assert.Equal(gen.verts[i * 4].position.X, gen.verts[i * 4 + 3].position.X);
    }

    [Fact]
    public void The_base_style_applies_to_the_whole_text()
    {
        var gen = Generate("ab", Settings(_font) with { fontStyle = FontStyle.BoldAndItalic });
        // Bold shows in the advance of 11; the lean checked next shows the italic half of the
        // combined style.
        Assert.Equal(-89, gen.characters[1].cursorPos.X);
        Assert.NotEqual(gen.verts[0].position.X, gen.verts[3].position.X);
    }
}
