/*
 * Checks the vertex stream the text generator emits: four vertices for each UTF-16 unit, so unit u
 * starts at index u * 4. Each test feeds a string through Generate and reads positions, UVs and
 * pens back from the generator. The numbers come from the TextKit defaults: a centred 200 x 100
 * box puts the left edge at x -100 and the top at y 50, size 20 text has its baseline 16 lower at
 * y 34, and plain glyphs advance 10. Units that draw nothing must still be present, collapsed to a
 * point, or the indices of later units would shift.
 */
using System.Numerics;
using Engine.Text;
using static Engine.Tests.Text.TextKit;

namespace Engine.Tests.Text;

public class VertexTests
{
    private readonly Font _font = MakeFont();

    /// <summary>
    /// Wide enough, with horizontal overflow on, to keep width from wrapping the samples; only
    /// their own newlines start new lines.
    /// </summary>
    private TextGenerationSettings Wide => Settings(_font, 2000, 1000) with { horizontalOverflow = HorizontalWrapMode.Overflow };

    /// <summary>
    /// Mixes valid and broken input on purpose: unclosed tags, a bad size, control characters and
    /// unpaired surrogates must keep the same count of vertices per unit as plain text.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "Hello",
        "Hello world, twice   spaced",
        "<b>bold</b> and <i>italic</i> and <b><i>both</i></b>",
        "<color=#ff0000>red</color> <color=blue>blue</color> <size=30>big</size>",
        "a<quad size=20 width=1>b<quad size=10, width=2>c",
        "first\nsecond\r\nthird\n",
        "tab\there\u200bzero\u00a0nbsp\u0001ctl",
        "\U0001F600 smile \U00020000",
        "lone \ud800 high and \udc00 low",
        "<b>unclosed and </i>stray <size=abc>",
        "กั ภาษาไทย 日本語のテキスト",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_utf16_unit_gets_four_vertices_in_string_order(string text)
    {
        var gen = Generate(text, Wide);
        Assert.Equal(text.Length * 4, gen.vertexCount);
        Assert.Equal(text.Length, gen.characterCount);
        Assert.Equal(text.Length, gen.characterCountVisible);

        // String order: the pens of units on one line never move left.
        for (int i = 1; i < text.Length; i++)
        {
            var a = gen.characters[i - 1].cursorPos;
            var b = gen.characters[i].cursorPos;
            // Pens are compared only when both units share a line height, because a newline sends
            // the pen back to the left.
            if (a.Y == b.Y) Assert.True(b.X >= a.X, $"unit {i} of '{text}'");
        }
    }

    [Fact]
    public void Markup_and_spaces_collapse_at_the_pen_on_the_baseline()
    {
        // Box x from -100, baseline 16 below the top at 50; glyphs advance 10.
        var gen = Generate("a <b>b</b>", Settings(_font));
        var verts = gen.verts;
        Assert.False(IsCollapsed(verts, 0));
        Assert.True(IsCollapsed(verts, 1));
        // Index 4 is the first vertex of unit 1, the space: its pen stands after the 10 wide "a",
        // at -100 + 10.
        Assert.Equal(new Vector3(-90, 34, 0), verts[4].position);
        for (int u = 2; u <= 4; u++)
        {
            Assert.True(IsCollapsed(verts, u));
            // The three units of the opening tag share the pen left by the space, -90 + 10, and do
            // not advance it.
            Assert.Equal(new Vector3(-80, 34, 0), verts[u * 4].position);
        }
        Assert.Equal(new Vector2(-80, 48), TopLeft(verts, 5));
        for (int u = 6; u <= 9; u++)
        {
            Assert.True(IsCollapsed(verts, u));
            Assert.Equal(new Vector3(-69, 34, 0), verts[u * 4].position); // after a synthesized-bold b of advance 11
        }
    }

    [Theory]
    [InlineData("x<quad size=30 width=2>y", 60, 30)]
    [InlineData("x<quad size=30, width=2>y", 60, 30)]
    [InlineData("x<quad size=30,width=2>y", 60, 30)]
    [InlineData("x<quad material=1 size=30 x=0.1 y=0.2 width=0.5 height=0.5>y", 15, 30)]
    [InlineData("x<quad width=1>y", 20, 20)]
    [InlineData("x<quad size=16/>y", 16, 16)]
    [InlineData("x<quad size=\"25\" width='1'>y", 25, 25)]
    public void A_quad_draws_one_blank_box_on_the_baseline(string text, float width, float height)
    {
        var gen = Generate(text, Settings(_font));
        var verts = gen.verts;
        // The tag starts right after "x", and the single "y" closes the string, so the units
        // strictly between quad and after are the rest of the markup.
        int quad = 1, after = text.Length - 1;
        // A quad taller than the text makes its line as tall as text of its size would (ascent 0.8 of it).
        float baseline = 50 - 0.8f * MathF.Max(20, height);
        // With size 30 and width 2 the baseline is 50 - 24 = 26, so the box spans y 26 to 56 and
        // is 2 * 30 = 60 wide. At size 16 the surrounding text still sets the line, and the
        // baseline stays at 34.
        Assert.Equal(new Vector2(-90, baseline + height), TopLeft(verts, quad));
        Assert.Equal(new Vector2(-90 + width, baseline), BottomRight(verts, quad));
        for (int k = 0; k < 4; k++) Assert.Equal(Vector4.Zero, verts[quad * 4 + k].uv0);
        // Transparent too: uv (0, 0) may fall on a glyph's corner in the atlas, which must not show as a box.
        for (int k = 0; k < 4; k++) Assert.Equal(0, verts[quad * 4 + k].color.a);
        for (int u = quad + 1; u < after; u++) Assert.True(IsCollapsed(verts, u), $"unit {u}");
        Assert.Equal(-90 + width, TopLeft(verts, after).X);
    }

    [Fact]
    public void A_surrogate_pair_draws_on_its_first_unit_and_collapses_the_second()
    {
        var gen = Generate("a\U0001F600b", Settings(_font));
        Assert.Equal(16, gen.vertexCount);
        Assert.False(IsCollapsed(gen.verts, 1));
        Assert.True(IsCollapsed(gen.verts, 2));
        // The low half collapses at the pen after the emoji: 10 for "a" and 10 for the pair give
        // -80, which is also where "b" starts.
        Assert.Equal(-80, gen.verts[2 * 4].position.X);
        Assert.Equal(-80, TopLeft(gen.verts, 3).X);
        Assert.Equal(0, gen.characters[2].charWidth);
    }

    [Fact]
    public void A_lone_surrogate_draws_a_replacement_glyph()
    {
        var gen = Generate("a\ud800b", Settings(_font));
        // Three units give 12 vertices: the unpaired half keeps its own quad and advances 10 like
        // a glyph.
        Assert.Equal(12, gen.vertexCount);
        Assert.False(IsCollapsed(gen.verts, 1));
        Assert.Equal(-80, TopLeft(gen.verts, 2).X);
    }

    [Fact]
    public void Glyph_corners_run_clockwise_from_the_top_left_with_uvs_to_match()
    {
        var gen = Generate("a", Settings(_font));
        var v = gen.verts;
        Assert.Equal(new Vector3(-100, 48, 0), v[0].position);
        Assert.Equal(new Vector3(-90, 48, 0), v[1].position);
        Assert.Equal(new Vector3(-90, 34, 0), v[2].position);
        Assert.Equal(new Vector3(-100, 34, 0), v[3].position);
        // V grows upwards along with y, so the top corners carry the larger value.
        Assert.True(v[0].uv0.Y > v[3].uv0.Y && v[1].uv0.X > v[0].uv0.X);
        Assert.Equal(v[0].uv0.X, v[3].uv0.X);
        Assert.Equal(v[1].uv0.Y, v[0].uv0.Y);
    }
}
