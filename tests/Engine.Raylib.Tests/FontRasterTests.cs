/*
 * Checks glyph bitmaps, advances and line metrics from RaylibFontLoader against known proportions
 * of installed fonts. Face loads a font by path or family name and fails with an install hint when
 * it is absent, so a missing font isn't mistaken for a raster error. Positions are checked in
 * ranges because outlines are rounded to whole pixels, and ink is measured by summing coverage
 * bytes.
 */
using Engine.Raylib;
using Engine.Text;

namespace Engine.Raylib.Tests;

/// <summary>Glyph rasterisation runs on the CPU, so these need no display.</summary>
public class FontRasterTests
{
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    static IFontFace Face(string pathOrFamily)
    {
        var face = RaylibFontLoader.Shared.Load(pathOrFamily);
        Assert.True(face != null, $"cannot open {pathOrFamily}: scripts/install-deps.sh installs the fonts the runtime needs");
        return face!;
    }

    /// <summary>
    /// Adds up coverage, where a fully covered pixel counts 255, so a limit of 255 * 40 means ink
    /// worth 40 solid pixels.
    /// </summary>
    static int Sum(GlyphBitmap g) => g.Coverage.Sum(b => (int)b);

    [Fact]
    public void A_capital_sits_on_the_baseline_at_cap_height()
    {
        var face = Face(DejaVu);
        Assert.Equal("DejaVu Sans", face.Name);
        // DejaVu Sans: cap height 1493 / 2048 em, 'H' advance 1540 / 2048 em.
        var h = face.Rasterize('H', 64)!;
        Assert.Equal(h.Width * h.Height, h.Coverage.Length);
        // The cap height at 64 pixels is 1493 / 2048 * 64, about 46.7, and the range leaves room
        // for pixel rounding.
        Assert.InRange(h.Height, 45, 49);
        Assert.InRange(h.BearingY, 45f, 49f);
        // BearingY is the bitmap's top above the baseline, so subtracting the height gives its
        // bottom edge, which is near 0 for a letter that stands on the line.
        Assert.InRange(h.BearingY - h.Height, -1f, 1f); // bottom on the baseline
        Assert.InRange(h.BearingX, 3f, 8f);
        Assert.Equal(1540f / 2048f * 64f, h.Advance, 2);
        // Top row and bottom row of an 'H' are both inked.
        Assert.True(h.Coverage.AsSpan(0, h.Width).IndexOfAnyExcept((byte)0) >= 0);
        // Rows are packed with no padding, as the length check above shows, so the last row starts
        // at (Height - 1) * Width.
        Assert.True(h.Coverage.AsSpan((h.Height - 1) * h.Width, h.Width).IndexOfAnyExcept((byte)0) >= 0);
    }

    [Fact]
    public void Descenders_and_baseline_marks_land_where_they_should()
    {
        var face = Face(DejaVu);
        var g = face.Rasterize('g', 40)!;
        Assert.True(g.BearingY - g.Height < -5, $"'g' should reach below the baseline: top {g.BearingY}, height {g.Height}");
        var dot = face.Rasterize('.', 40)!;
        Assert.InRange(dot.BearingY - dot.Height, -1f, 1f);
        Assert.InRange(dot.BearingY, 3f, 8f);
        var a = face.Rasterize('A', 40)!;
        Assert.True(Sum(a) > 255 * 40, "an 'A' has ink");
    }

    [Theory]
    [InlineData("Garuda", 0x0E01)] // ก
    [InlineData("Noto Sans CJK SC", 0x4E2D)] // 中
    [InlineData(DejaVu, 0x00E9)] // é
    public void Other_scripts_rasterise_with_their_fonts(string font, int codePoint)
    {
        var g = Face(font).Rasterize(codePoint, 32);
        Assert.NotNull(g);
        // The limit of 5100 equals 20 solid pixels; it tells a drawn glyph from an empty bitmap
        // but doesn't check its shape.
        Assert.True(Sum(g!) > 255 * 20, $"U+{codePoint:X4} is blank");
        Assert.True(g!.Advance > 10);
    }

    [Fact]
    public void Spaces_advance_without_a_bitmap_and_missing_glyphs_are_null()
    {
        var face = Face(DejaVu);
        var space = face.Rasterize(' ', 32)!;
        // A space is a real glyph with an empty bitmap, so text layout can still use its advance,
        // while null means that nothing could be rasterised.
        Assert.Equal((0, 0), (space.Width, space.Height));
        Assert.Empty(space.Coverage);
        Assert.True(space.Advance > 5);
        Assert.Null(face.Rasterize(0x4E2D, 32));
        // Sizes of zero and of a million give null for a character the font does have.
        Assert.Null(face.Rasterize('A', 0));
        Assert.Null(face.Rasterize('A', 1e6f));
    }

    [Fact]
    public void Metrics_follow_the_em_size()
    {
        var m = Face(DejaVu).GetMetrics(20);
        Assert.True(m.Ascent > 0);
        Assert.InRange(m.LineHeight / 20f, 1.14f, 1.18f);
    }

    [Fact]
    public void Unreadable_files_give_null()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The first 5000 bytes keep a genuine font header but cut off the data behind it, so
            // this covers a damaged file, and the next load covers an absent one.
            File.WriteAllBytes(path, File.ReadAllBytes(DejaVu)[..5000]);
            Assert.Null(RaylibFontLoader.Shared.Load(path));
            Assert.Null(new RaylibFontLoader().Load("/no/such/font.ttf"));
        }
        finally { File.Delete(path); }
    }
}
