/*
 * Covers the small text helpers (money, emoji, Base64, hex), the curve points and two effects that
 * change a mesh. Bad input is expected to log an error and give an empty, zero or null result
 * without throwing, which the tests observe through a LogCapture opened before the call. The
 * effect tests pass a mesh straight to ModifyMesh and read its vertices back. They destroy their
 * own objects in a finally block, since no base class here cleans up after them.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.UI;
using ScriptApi;

namespace Client.Tests.Ui.Text;

/// <summary>
/// Test classes of one collection do not run in parallel, which matters for code that keeps static
/// state.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class TextUtilityTests
{
    /// <summary>
    /// 2.5 and 3.5 tell the rounding modes apart: halves to even gives 2 and 4, halves away from
    /// zero would give 3 and 4. The parameter is an object because integers, doubles and numeric
    /// strings are all accepted.
    /// </summary>
    [Theory]
    [InlineData(1234567, "1,234,567")]
    [InlineData(2.5, "2")]
    [InlineData(3.5, "4")]
    [InlineData(-1000.0, "-1,000")]
    [InlineData("98765", "98,765")]
    public void Money_is_grouped_with_commas_after_rounding_halves_to_even(object input, string expected) =>
        Assert.Equal(expected, FormatMoney.convert(input));

    [Fact]
    public void Money_groups_with_commas_under_a_locale_that_groups_otherwise_and_reads_back()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German groups digits with points, so formatting by the current culture would give
            // "1.234.567".
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            string text = FormatMoney.convert(1234567);
            Assert.Equal("1,234,567", text);
            Assert.Equal(1234567, FormatMoney.recover(text));
        }
        finally
        {
            // The culture belongs to the thread, so leaving it changed could reach tests that run
            // there later.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// One text that is no number, one value above the 32-bit limit of 2,147,483,647, and NaN,
    /// which has no integer value.
    /// </summary>
    [Theory]
    [InlineData("lots")]
    [InlineData(3e10)]
    [InlineData(double.NaN)]
    public void Money_that_is_no_32_bit_number_is_logged_not_thrown(object input)
    {
        using var log = new LogCapture();
        Assert.Equal("", FormatMoney.convert(input));
        Assert.True(log.Contains("FormatMoney.convert", LogLevel.Error));
        // The letter makes this unreadable even without the comma. The result 0 is also what a
        // real zero gives, so the log entry is what marks the failure.
        Assert.Equal(0, FormatMoney.recover("12a,4"));
        Assert.True(log.Contains("FormatMoney.recover", LogLevel.Error));
    }

    /// <summary>
    /// U+FE0F stays only where the keycap mark U+20E3 follows it, as in the second row. The third
    /// row drops two selectors in a row and one at the end of the text.
    /// </summary>
    [Theory]
    [InlineData("\u2764\uFE0F", "\u2764")]
    [InlineData("1\uFE0F\u20E3", "1\uFE0F\u20E3")]
    [InlineData("a\uFE0F\uFE0Fb\uFE0F", "ab")]
    [InlineData("", "")]
    [InlineData("\uD83D\uDE00 ok", "\uD83D\uDE00 ok")]
    public void Converting_drops_variation_selectors_except_on_keycaps(string input, string expected) =>
        Assert.Equal(expected, EmojiCode.ConvertText(input));

    [Fact]
    public void Base64_round_trips_and_leaves_non_base64_alone()
    {
        Assert.Equal("aGk=", EmojiCode.EncodeBase64("hi"));
        Assert.True(EmojiCode.IsBase64("aGk="));
        // Three characters are not a multiple of four, so text without its padding is not taken as
        // Base64.
        Assert.False(EmojiCode.IsBase64("aGk"));
        Assert.False(EmojiCode.IsBase64(""));
        // The .NET decoder skips white space and would read this as "hi", so the text has to be
        // rejected before it is decoded.
        Assert.Equal("aG k=", EmojiCode.DecodeBase64("aG k="));
        Assert.Equal("hi", EmojiCode.DecodeBase64("aGk="));
    }

    [Fact]
    public void Hex_pairs_become_bytes_and_odd_lengths_are_logged()
    {
        // Each pair of digits is one byte, in either case: 0a is 10 and FF is 255.
        Assert.Equal(new byte[] { 10, 255 }, EmojiCode.ToHex("0aFF"));
        using var log = new LogCapture();
        Assert.Null(EmojiCode.ToHex("abc"));
        Assert.Null(EmojiCode.ToHex("zz"));
        Assert.True(log.Contains("EmojiCode.ToHex", LogLevel.Error));
    }

    [Fact]
    public void Curves_give_segment_count_plus_one_points_and_zero_segments_no_NaN()
    {
        var a = new Vector3(0, 0, 0);
        var c = new Vector3(10, 20, 0);
        var b = new Vector3(40, 0, 0);
        var quad = Beizer.GetBeizerList(a, c, b, 2);
        // Two segments put the middle point at t = 1/2, where the weights are 1/4, 1/2 and 1/4:
        // here (15, 10, 0).
        Assert.Equal(new[] { a, (a + 2 * c + b) / 4, b }, quad);
        var cubic = Beizer.GetBeizerList2(a, c, c, b, 4);
        Assert.Equal(5, cubic.Count);
        Assert.Equal(a, cubic[0]);
        Assert.Equal(b, cubic[^1]);

        using var log = new LogCapture();
        // Stepping by 1 / count would divide by zero here, so the count is refused with an empty
        // list. A negative count ends the same way.
        Assert.Empty(Beizer.GetBeizerList(a, c, b, 0));
        Assert.Empty(Beizer.GetBeizerList2(a, c, c, b, 0));
        Assert.True(log.Contains("at least one segment", LogLevel.Error));
        Assert.Empty(Beizer.GetBeizerList(a, c, b, -3));
    }

    /// <summary>
    /// A row of white quads, each 10 high, with vertices in the order top left, top right, bottom
    /// right, bottom left. LeftEdges and ColorAt rely on this order, and a width of 0 gives a mesh
    /// without horizontal extent.
    /// </summary>
    static VertexHelper Quads(int count, float width = 10f)
    {
        var vh = new VertexHelper();
        var white = new Color32(255, 255, 255, 255);
        for (int q = 0; q < count; q++)
        {
            // Read before the vertices are added, so that the triangles point at this quad's own
            // four.
            int baseIndex = vh.currentVertCount;
            float x = q * width;
            vh.AddVert(new Vector3(x, 10, 0), white, Vector2.Zero);
            vh.AddVert(new Vector3(x + width, 10, 0), white, Vector2.Zero);
            vh.AddVert(new Vector3(x + width, 0, 0), white, Vector2.Zero);
            vh.AddVert(new Vector3(x, 0, 0), white, Vector2.Zero);
            vh.AddTriangle(baseIndex, baseIndex + 1, baseIndex + 2);
            vh.AddTriangle(baseIndex + 2, baseIndex + 3, baseIndex);
        }
        return vh;
    }

    static float[] LeftEdges(VertexHelper vh)
    {
        var v = new UIVertex();
        var xs = new float[vh.currentVertCount / 4];
        for (int q = 0; q < xs.Length; q++)
        {
            vh.PopulateUIVertex(ref v, q * 4);
            xs[q] = v.position.X;
        }
        return xs;
    }

    /// <summary>
    /// With spacing 2 the letters move by 0, 2 and 4, so the edges 0, 10 and 20 become 0, 12 and
    /// 24.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0f, 10f, 20f })]
    [InlineData(2f, new[] { 0f, 12f, 24f })]
    public void Spacing_moves_the_kth_letter_of_a_line_by_k_times_the_spacing(float spacing, float[] expected)
    {
        var go = new GameObject("Label", typeof(RectTransform), typeof(Engine.UI.Text), typeof(TextSpacing));
        try
        {
            go.GetComponent<Engine.UI.Text>()!.text = "abc";
            var effect = go.GetComponent<TextSpacing>()!;
            effect._textSpacing = spacing;
            var vh = Quads(3);
            effect.ModifyMesh(vh);
            Assert.Equal(expected, LeftEdges(vh));
        }
        finally
        {
            EngineObject.DestroyImmediate(go);
        }
    }

    /// <summary>
    /// Opens the protected mesh build to the test, so a real text mesh can be made without a
    /// canvas.
    /// </summary>
    sealed class ProbeText : Engine.UI.Text
    {
        public VertexHelper Build()
        {
            var vh = new VertexHelper();
            OnPopulateMesh(vh);
            return vh;
        }
    }

    [Fact]
    public void Spacing_counts_blanks_and_restarts_after_each_line_feed_though_the_mesh_leaves_them_out()
    {
        var go = new GameObject("Label", typeof(RectTransform), typeof(ProbeText), typeof(TextSpacing));
        try
        {
            var rt = (RectTransform)go.transform;
            rt.pivot = Vector2.Zero;
            rt.sizeDelta = new Vector2(300, 100);
            var label = go.GetComponent<ProbeText>()!;
            label.font = new Engine.Text.Font("Box", new Engine.Text.IFontFace[] { new Client.Tests.Ui.RichText.BoxFace() });
            label.fontSize = 20;
            // Seven characters but five quads, as the space and the line feed draw nothing. The
            // space still counts, so "c" is at index 3 and moves by 6; "d" starts again at 0 and
            // "e" moves by 2.
            label.text = "ab c\nde";
            float[] plain = LeftEdges(label.Build());
            var effect = go.GetComponent<TextSpacing>()!;
            effect._textSpacing = 2f;
            // Built anew with the same layout as the plain mesh, so the difference of the edges is
            // the spacing alone.
            var vh = label.Build();
            effect.ModifyMesh(vh);
            float[] spaced = LeftEdges(vh);
            Assert.Equal(5, spaced.Length);
            Assert.Equal(new[] { 0f, 2f, 6f, 0f, 2f }, spaced.Zip(plain, (a, b) => a - b).ToArray());
        }
        finally
        {
            EngineObject.DestroyImmediate(go);
        }
    }

    [Fact]
    public void Spacing_without_a_text_logs_and_leaves_the_mesh()
    {
        var go = new GameObject("NoText", typeof(RectTransform), typeof(TextSpacing));
        try
        {
            using var log = new LogCapture();
            var vh = Quads(2);
            go.GetComponent<TextSpacing>()!.ModifyMesh(vh);
            Assert.True(log.Contains("Missing Text component", LogLevel.Error));
            Assert.Equal(new[] { 0f, 10f }, LeftEdges(vh));
        }
        finally
        {
            EngineObject.DestroyImmediate(go);
        }
    }

    static Color32 ColorAt(VertexHelper vh, int i)
    {
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, i);
        return v.color;
    }

    [Fact]
    public void Default_gradient_multiplied_on_white_runs_black_to_white_and_a_flat_mesh_is_left_alone()
    {
        var go = new GameObject("Title", typeof(RectTransform), typeof(Image), typeof(GradientEffect));
        try
        {
            var effect = go.GetComponent<GradientEffect>()!;
            var vh = Quads(1, 100f);
            effect.ModifyMesh(vh);
            // Vertex 0 is on the left edge and vertex 1 on the right, so the gradient runs along
            // x. Multiplying white by black gives black, and the alpha stays 255.
            Assert.Equal(new Color32(0, 0, 0, 255), ColorAt(vh, 0));
            Assert.Equal(new Color32(255, 255, 255, 255), ColorAt(vh, 1));

            using var log = new LogCapture();
            // All x values are equal, so there is no extent to place a vertex along the gradient.
            // The effect logs this and the four vertices keep their white.
            var flat = Quads(1, 0f);
            effect.ModifyMesh(flat);
            Assert.True(log.Contains("GradientEffect", LogLevel.Error));
            for (int i = 0; i < 4; i++) Assert.Equal(new Color32(255, 255, 255, 255), ColorAt(flat, i));
        }
        finally
        {
            EngineObject.DestroyImmediate(go);
        }
    }
}
