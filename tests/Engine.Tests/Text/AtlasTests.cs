/*
 * Checks that glyphs stay findable in the atlas while it grows, opens pages or starts over.
 * FakeFace fills each glyph with a pattern derived from its code point, so a test can follow UVs
 * back into the texture and prove that the right pixels are there. Most tests go through Font or a
 * text generator, while the packing test adds bitmaps to a GlyphAtlas directly. UVs and page
 * numbers hold only for the atlas state they were read from, so they are fetched again after each
 * change.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Text;
using static Engine.Tests.Text.TextKit;

namespace Engine.Tests.Text;

public class AtlasTests
{
    /// <summary>
    /// Consecutive code points from the range FakeFace treats as wide, so each glyph is a box of s
    /// x 0.7s at size s.
    /// </summary>
    private static string Ideographs(int count, int first = 0x4E00) =>
        string.Concat(Enumerable.Range(first, count).Select(cp => (char)cp));

    /// <summary>Checks that the texture holds the face's pattern for the code point where the UVs point.</summary>
    internal static void AssertPixelsAt(Texture2D tex, Vector2 uvMin, Vector2 uvMax, int codePoint)
    {
        // UVs are fractions of the texture size; rounding removes the float error when they are
        // turned back into whole pixels.
        int x0 = (int)MathF.Round(uvMin.X * tex.width), y0 = (int)MathF.Round(uvMin.Y * tex.height);
        int w = (int)MathF.Round(uvMax.X * tex.width) - x0, h = (int)MathF.Round(uvMax.Y * tex.height) - y0;
        Assert.True(w > 0 && h > 0);
        // Pattern rows count from the glyph's top while texture rows count from the bottom, so r =
        // 0 is read from row y0 + h - 1.
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
                Assert.Equal(FakeFace.Pattern(codePoint, c, r), tex.pixels[(y0 + h - 1 - r) * tex.width + x0 + c]);
    }

    private static void AssertInfoPixels(Font font, int codePoint, int size)
    {
        Assert.True(font.GetCharacterInfo(codePoint, out var info, size), $"U+{codePoint:X4}");
        AssertPixelsAt(font.atlas.pages[info.page], info.uvBottomLeft, info.uvTopRight, codePoint);
    }

    [Fact]
    public void Growing_keeps_earlier_glyphs_where_their_new_uvs_point_and_reports_the_rebuild()
    {
        var font = MakeFont();
        font.RequestCharactersInTexture("A", 40);
        Assert.Equal(256, font.texture.width);
        int rebuilt = 0;
        // The event is static and can fire for other fonts, hence the filter. The finally block
        // unsubscribes so that the handler does not outlive the test.
        Action<Font> onRebuilt = f => { if (f == font) rebuilt++; };
        Font.textureRebuilt += onRebuilt;
        try
        {
            int version = font.atlas.version;
            // At size 40 each glyph takes 40 x 28 = 1120 pixels, so 400 need 448000, far beyond
            // the 65536 of a 256 x 256 page. The whole batch must still report a single rebuild.
            font.RequestCharactersInTexture(Ideographs(400), 40);
            Assert.True(font.texture.width * font.texture.height > 256 * 256);
            Assert.Single(font.atlas.pages);
            Assert.True(font.atlas.version > version);
            Assert.Equal(1, rebuilt);
            AssertInfoPixels(font, 'A', 40);
            AssertInfoPixels(font, 0x4E00, 40);
            AssertInfoPixels(font, 0x4E00 + 399, 40);
        }
        finally { Font.textureRebuilt -= onRebuilt; }
    }

    [Fact]
    public void A_batch_is_applied_once()
    {
        var font = MakeFont();
        font.RequestCharactersInTexture("abc", 20);
        int version = font.texture.version;
        font.RequestCharactersInTexture("defghijklmnop", 20);
        // Thirteen new letters raise the texture version by one, and asking again for letters
        // already present does not raise it.
        Assert.Equal(version + 1, font.texture.version);
        font.RequestCharactersInTexture("abc", 20);
        Assert.Equal(version + 1, font.texture.version);
    }

    [Fact]
    public void A_full_page_at_the_largest_size_opens_another_and_vertices_name_the_page()
    {
        var atlas = new GlyphAtlas("Small", initialSize: 64, maxSize: 128, maxPages: 8);
        var font = new Font("F", new IFontFace[] { new FakeFace() }, atlas);
        var text = Ideographs(200);
        // 200 glyphs of 20 x 14 need 56000 pixels, while a page at its 128 x 128 maximum holds
        // 16384, so several pages must open.
        font.RequestCharactersInTexture(text, 20);
        Assert.True(atlas.pages.Count > 1);
        Assert.All(atlas.pages, p => Assert.True(p.width <= 128 && p.height <= 128));
        foreach (var cp in text) AssertInfoPixels(font, cp, 20);

        font.GetCharacterInfo(text[^1], out var last, 20);
        Assert.True(last.page > 0);
        var gen = Generate(text[^1].ToString(), Settings(font));
        // The generator passes the page index in the z component of uv0.
        Assert.All(gen.verts, v => Assert.Equal(last.page, v.uv0.Z));
    }

    [Fact]
    public void When_every_page_is_full_the_atlas_starts_over_and_text_still_draws_right()
    {
        var atlas = new GlyphAtlas("Tiny", initialSize: 64, maxSize: 64, maxPages: 1);
        var font = new Font("F", new IFontFace[] { new FakeFace() }, atlas);
        int epoch = atlas.epoch;
        // 60 glyphs of 280 pixels need 16800, but the only page allowed has 4096. The atlas has to
        // discard its contents, which raises the epoch.
        font.RequestCharactersInTexture(Ideographs(60), 20);
        Assert.True(atlas.epoch > epoch);

        var text = Ideographs(10, 0x5000);
        var gen = Generate(text, Settings(font, 1000, 100));
        for (int u = 0; u < text.Length; u++)
        {
            var v = gen.verts;
            // Each glyph has four vertices; number 3 holds the lower-left UV corner and number 1
            // the upper-right.
            AssertPixelsAt(atlas.pages[(int)v[u * 4].uv0.Z], new Vector2(v[u * 4 + 3].uv0.X, v[u * 4 + 3].uv0.Y),
                new Vector2(v[u * 4 + 1].uv0.X, v[u * 4 + 1].uv0.Y), text[u]);
        }
    }

    [Fact]
    public void Packed_glyphs_never_overlap_and_keep_a_pixel_apart()
    {
        var atlas = new GlyphAtlas("Pack", initialSize: 64, maxSize: 256, maxPages: 4);
        // The fixed seed gives the same sizes on each run with the same runtime, so a failure can
        // be repeated.
        var rnd = new Random(7);
        var slots = new List<AtlasSlot>();
        for (int i = 0; i < 300; i++)
        {
            int w = rnd.Next(1, 30), h = rnd.Next(1, 30);
            var bmp = new GlyphBitmap(w, h, 0, h, w, new byte[w * h]);
            // The loop index serves as the code point, which makes each key distinct and forces a
            // new slot.
            Assert.True(atlas.TryAdd(new GlyphKey(PackFace, i, 20, FontStyle.Normal), bmp, out var slot));
            slots.Add(slot);
        }
        // An epoch still at 0 means nothing was discarded, so all the slots are in use together
        // and can be compared with each other.
        Assert.Equal(0, atlas.epoch);
        foreach (var s in slots)
        {
            var page = atlas.pages[s.Page];
            Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.Width <= page.width && s.Y + s.Height <= page.height);
        }
        for (int i = 0; i < slots.Count; i++)
            for (int j = i + 1; j < slots.Count; j++)
            {
                var a = slots[i]; var b = slots[j];
                if (a.Page != b.Page) continue;
                // Two boxes are apart if the padding fits between them on at least one axis, on
                // either side.
                bool apart = a.X + a.Width + GlyphAtlas.Padding <= b.X || b.X + b.Width + GlyphAtlas.Padding <= a.X
                    || a.Y + a.Height + GlyphAtlas.Padding <= b.Y || b.Y + b.Height + GlyphAtlas.Padding <= a.Y;
                Assert.True(apart, $"{a} and {b}");
            }
    }

    private static readonly IFontFace PackFace = new FakeFace("Pack");

    [Fact]
    public void Populating_again_after_a_growth_regenerates_the_uvs()
    {
        var font = MakeFont();
        var gen = new TextGenerator();
        var settings = Settings(font);
        gen.Populate("A", settings);
        var before = gen.verts[0].uv0;
        font.RequestCharactersInTexture(Ideographs(400), 40);
        gen.Populate("A", settings);
        // The text and settings have not changed, so a generator that reused its earlier result
        // would fail here. The texture is larger now, and the same glyph covers a different
        // fraction of it.
        Assert.NotEqual(before, gen.verts[0].uv0);
        var v = gen.verts;
        AssertPixelsAt(font.texture, new Vector2(v[3].uv0.X, v[3].uv0.Y), new Vector2(v[1].uv0.X, v[1].uv0.Y), 'A');
    }
}
