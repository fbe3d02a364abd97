/*
 * Checks OpenTypeFont parsing on three installed fonts and on files built by FontFixture. The
 * installed fonts cover metrics, character maps and collections, while the fixtures give exact
 * glyph numbers for cmap formats 4 and 12. The remaining tests cut or corrupt font bytes and
 * expect a refusal, with an error text where one is checked, instead of an exception.
 */
using Engine.Rendering.Fonts;

namespace Engine.Tests.Rendering;

public class FontParsingTests
{
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string Garuda = "/usr/share/fonts/truetype/tlwg/Garuda.ttf";
    const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    static OpenTypeFont Load(string path, int face = 0)
    {
        // Checked first so that a missing font is reported as a setup problem and not as a parser
        // failure.
        Assert.True(File.Exists(path), $"{path} is missing: scripts/install-deps.sh installs the fonts the runtime needs");
        Assert.True(OpenTypeFont.TryLoad(path, face, out var font));
        return font;
    }

    [Fact]
    public void DejaVu_Sans_has_sane_metrics()
    {
        var f = Load(DejaVu);
        Assert.Equal("DejaVu Sans", f.FamilyName);
        Assert.Equal(2048, f.UnitsPerEm);
        Assert.False(f.IsCff);
        var m = f.GetMetrics(100f);
        Assert.True(m.Ascent > 70 && m.Ascent < 100, $"ascent {m.Ascent}");
        // Descent is a positive distance below the baseline, although the font tables store it as
        // a negative number.
        Assert.True(m.Descent > 10 && m.Descent < 40, $"descent {m.Descent}");
        Assert.InRange(m.LineHeight, 114f, 118f);
        // Advances are in font units, not pixels: 1000 is a little under half of the 2048 unit em.
        Assert.True(f.GetAdvanceWidth(f.GetGlyphIndex('A')) > 1000);
    }

    [Theory]
    [InlineData(DejaVu, 0, 'A', true)]
    [InlineData(DejaVu, 0, 0x00E9, true)]       // é
    [InlineData(DejaVu, 0, 0x4E2D, false)]      // 中 is not in DejaVu
    [InlineData(DejaVu, 0, 0x10FFFD, false)]    // private use, plane 16
    [InlineData(Garuda, 0, 0x0E01, true)]       // ก
    [InlineData(Garuda, 0, 0x4E2D, false)]
    [InlineData(NotoCjk, 0, 0x4E2D, true)]      // 中
    [InlineData(NotoCjk, 2, 0x4E2D, true)]
    [InlineData(NotoCjk, 0, 0x0E01, false)]
    public void HasGlyph_reads_the_character_map(string path, int face, int codePoint, bool expected) =>
        Assert.Equal(expected, Load(path, face).HasGlyph(codePoint));

    [Fact]
    public void Collection_faces_are_unpacked_into_standalone_fonts()
    {
        var first = Load(NotoCjk);
        Assert.True(first.FaceCount > 1);
        Assert.True(first.IsCff);
        Assert.StartsWith("Noto Sans", first.FamilyName);
        // The standalone copy starts with an ordinary table directory.
        Assert.Equal(new byte[] { (byte)'O', (byte)'T', (byte)'T', (byte)'O' }, first.Data[..4]);
        var families = Enumerable.Range(0, first.FaceCount).Select(i => Load(NotoCjk, i).FamilyName).ToList();
        Assert.Contains("Noto Sans CJK SC", families);
        // Valid indices stop at FaceCount - 1, so FaceCount is the first one out of range.
        Assert.False(OpenTypeFont.TryParse(File.ReadAllBytes(NotoCjk), first.FaceCount, out _, out var error));
        Assert.Contains("face", error);
    }

    /// <summary>
    /// 'A' to 'Z' use the delta and 'a' to 'c' the glyph array, whose entry for 'b' is 0. '@' and
    /// 'd' sit just outside those segments, and 0xFFFF belongs to the closing segment, which gives
    /// glyph 0.
    /// </summary>
    [Theory]
    [InlineData('A', 1)]
    [InlineData('M', 13)]
    [InlineData('Z', 26)]
    [InlineData('a', 40)]
    [InlineData('b', 0)]
    [InlineData('c', 42)]
    [InlineData('@', 0)]
    [InlineData('d', 0)]
    [InlineData(0xFFFF, 0)]
    [InlineData(0x1F600, 0)] // beyond what format 4 can hold
    public void Format_4_maps_by_delta_and_by_glyph_array(int codePoint, int glyph)
    {
        Assert.True(OpenTypeFont.TryParse(FontFixture.Build(FontFixture.Format4()), 0, out var f, out var error), error);
        Assert.Equal(glyph, f.GetGlyphIndex(codePoint));
    }

    /// <summary>
    /// Covers both ends of the emoji group, the code just past it, the one just before the
    /// single-character group, and a negative code point, which must give glyph 0.
    /// </summary>
    [Theory]
    [InlineData(0x4E2D, 30)]
    [InlineData(0x1F600, 10)]
    [InlineData(0x1F60F, 25)]
    [InlineData(0x1F610, 0)]
    [InlineData(0x4E2C, 0)]
    [InlineData(-5, 0)]
    public void Format_12_maps_groups_beyond_the_basic_plane(int codePoint, int glyph)
    {
        Assert.True(OpenTypeFont.TryParse(FontFixture.Build(FontFixture.Format12(), 3, 10), 0, out var f, out var error), error);
        Assert.Equal(glyph, f.GetGlyphIndex(codePoint));
        Assert.Equal("Fixture Sans", f.FamilyName);
        Assert.Equal(1000, f.UnitsPerEm);
        // The fixture's 800 ascender, 200 descent and 90 line gap over 1000 units make 1.09 at
        // size 1.
        Assert.Equal(0.89f + 0.2f, f.GetMetrics(1f).LineHeight, 4);
    }

    /// <summary>
    /// Negative values are markers, not lengths: -1 drops the final byte and -2 keeps half the
    /// file. The 40 byte cut ends inside the second 16 byte directory record, which starts at 28.
    /// </summary>
    public static TheoryData<string, int> Truncations => new() { { "empty", 0 }, { "signature only", 4 }, { "mid directory", 40 }, { "first kilobyte", 1024 }, { "half", -2 }, { "one byte short", -1 } };

    [Theory]
    [MemberData(nameof(Truncations))]
    public void Truncated_font_files_are_refused(string what, int length)
    {
        // A collection may end with other faces' tables, so losing its last byte can leave face 0 whole.
        foreach (var path in length == -1 ? [DejaVu] : new[] { DejaVu, NotoCjk })
        {
            var bytes = File.ReadAllBytes(path);
            // Resolved per file, because both markers depend on the file's size.
            var cut = length switch { -1 => bytes.Length - 1, -2 => bytes.Length / 2, _ => length };
            Assert.False(OpenTypeFont.TryParse(bytes[..cut], 0, out _, out var error), $"{what} of {path}");
            Assert.False(string.IsNullOrEmpty(error));
        }
    }

    [Fact]
    public void Garbage_and_damaged_tables_are_refused()
    {
        // The fixed seed keeps the noise identical between runs, so a failure can be repeated.
        var rng = new Random(3);
        var noise = new byte[4096];
        rng.NextBytes(noise);
        Assert.False(OpenTypeFont.TryParse(noise, 0, out _, out _));

        // Plausible header, absurd table counts and offsets.
        var fixture = FontFixture.Build(FontFixture.Format4());
        // Each damaged case starts from a fresh clone, so a refusal can only come from the one
        // byte changed in it.
        var manyTables = (byte[])fixture.Clone();
        // Byte 4 is the high half of the table count, which turns 8 into 65288.
        manyTables[4] = 0xFF;
        Assert.False(OpenTypeFont.TryParse(manyTables, 0, out _, out _));
        var badOffset = (byte[])fixture.Clone();
        // Records start at byte 12 and keep their offset 8 bytes in, so this changes the first
        // table's offset.
        badOffset[12 + 8] = 0x7F; // first table's offset far past the end
        Assert.False(OpenTypeFont.TryParse(badOffset, 0, out _, out var error));
        Assert.Contains("past the end", error);
        // A format 4 header that claims a length of 65535 and 16383 segments in only 14 bytes.
        var badCmap = FontFixture.Build([0, 4, 0xFF, 0xFF, 0, 0, 0x7F, 0xFE, 0, 0, 0, 0, 0, 0]);
        Assert.False(OpenTypeFont.TryParse(badCmap, 0, out _, out error));
        Assert.Contains("cmap", error);
    }

    [Fact]
    public void A_missing_file_is_a_logged_failure()
    {
        // Loading from a path reports the missing file through the return value and a null font,
        // without throwing.
        Assert.False(OpenTypeFont.TryLoad("/nonexistent/font.ttf", 0, out var f));
        Assert.Null(f);
    }
}
