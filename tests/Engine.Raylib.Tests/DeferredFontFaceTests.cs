/*
 * Checks that fallback fonts know their name from their FontLocation and open their file only on
 * the first glyph question. One test compares a deferred face with the same file opened directly,
 * and the other points a face at a path that doesn't exist.
 */
using Engine.Raylib;
using Engine.Rendering.Fonts;

namespace Engine.Raylib.Tests;

/// <summary>Fallback faces of the default chain open their file only when a character first needs them.</summary>
public class DeferredFontFaceTests
{
    [Fact]
    public void Fallbacks_are_named_without_opening_and_answer_like_the_opened_face()
    {
        var loader = new RaylibFontLoader();
        var faces = loader.LoadDefaultChain();
        Assert.Equal(3, faces.Count);
        Assert.IsType<RaylibFontFace>(faces[0]);
        var cjk = Assert.IsType<DeferredFontFace>(faces[1]);
        Assert.Equal("Noto Sans CJK SC", cjk.Name);
        Assert.False(cjk.IsOpened);

        var opened = loader.Load(cjk.Location)!;
        // HasGlyph is what triggers the opening: IsOpened is false before this call and true after
        // it.
        Assert.True(cjk.HasGlyph('中'));
        Assert.True(cjk.IsOpened);
        Assert.Equal(opened.Name, cjk.Name);
        Assert.Equal(opened.GetMetrics(20), cjk.GetMetrics(20));
        Assert.Equal(opened.Rasterize('中', 20)!.Coverage, cjk.Rasterize('中', 20)!.Coverage);
    }

    [Fact]
    public void A_fallback_file_that_will_not_open_has_no_glyphs_and_keeps_its_name()
    {
        var missing = new FontLocation(Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid() + ".ttf"), 0, "Gone Sans", "Gone Sans", "Regular");
        var face = new DeferredFontFace(new RaylibFontLoader(), missing);
        Assert.False(face.HasGlyph('A'));
        Assert.Null(face.Rasterize('A', 16));
        Assert.Equal("Gone Sans", face.Name);
        // With no file to read, the line height falls back to the requested size, 16 here.
        Assert.Equal(16f, face.GetMetrics(16).LineHeight);
    }
}
