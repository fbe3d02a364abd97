/*
 * Checks how FontDirectory finds installed fonts by family, style or file name, and which faces it
 * offers as fallbacks. The tests read the machine's real fonts, so the named DejaVu, Noto CJK,
 * Loma and Garuda files must be installed.
 */
using Engine.Rendering.Fonts;

namespace Engine.Tests.Rendering;

public class FontDirectoryTests
{
    [Fact]
    public void The_default_chain_covers_latin_cjk_and_thai()
    {
        var chain = FontDirectory.DefaultFallbackChain();
        // Order matters in a fallback chain, so the families are compared as a sequence and not as
        // a set.
        Assert.Equal(["DejaVu Sans", "Noto Sans CJK SC", "Garuda"], chain.Select(f => f.Family).ToArray());
        Assert.Equal("DejaVuSans.ttf", Path.GetFileName(chain[0].Path));
        Assert.EndsWith(".ttc", chain[1].Path);
        Assert.True(chain[1].FaceIndex >= 0);
        // The face index it names is the one with that family.
        Assert.True(OpenTypeFont.TryLoad(chain[1].Path, chain[1].FaceIndex, out var cjk));
        Assert.Equal("Noto Sans CJK SC", cjk.FamilyName);
    }

    /// <summary>
    /// Queries ignore case and may be a family or a file name. A bare family must give the regular
    /// face, not a bold or oblique one.
    /// </summary>
    [Theory]
    [InlineData("DejaVu Sans", "DejaVuSans.ttf")]
    [InlineData("dejavu sans", "DejaVuSans.ttf")]
    [InlineData("DejaVu Sans Mono", "DejaVuSansMono.ttf")]
    [InlineData("Loma", "Loma.ttf")]
    [InlineData("Garuda.ttf", "Garuda.ttf")]
    [InlineData("garuda.TTF", "Garuda.ttf")]
    public void Finds_the_regular_face_by_family_or_file_name(string query, string file)
    {
        var found = FontDirectory.Find(query);
        Assert.NotNull(found);
        Assert.Equal(file, Path.GetFileName(found.Path));
    }

    [Fact]
    public void A_style_picks_that_face()
    {
        var bold = FontDirectory.FindByFamily("DejaVu Sans", "Bold");
        Assert.NotNull(bold);
        Assert.Equal("DejaVuSans-Bold.ttf", Path.GetFileName(bold.Path));
    }

    [Theory]
    [InlineData("No Such Family")]
    [InlineData("missing.ttf")]
    [InlineData("")]
    public void Unknown_names_find_nothing(string query) => Assert.Null(FontDirectory.Find(query));

    [Fact]
    public void Files_that_are_not_fonts_yield_no_faces()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "not a font at all, just some text");
            Assert.Empty(FontDirectory.ReadFaces(path));
            // A path that does not exist gives an empty result too, not an exception.
            Assert.Empty(FontDirectory.ReadFaces(path + ".gone"));
        }
        finally { File.Delete(path); }
    }
}
