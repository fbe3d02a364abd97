/*
 * Runs text through layout and a recording backend and checks how glyphs spread over several atlas
 * pages become draw calls. Each test builds an atlas of fixed page size, a font over a fake face,
 * and a canvas with a label. It forces a canvas update so the meshes exist, then begins a frame
 * and draws. The assertions read the recorded draws, whose vertices carry the page index in uv0.Z.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tests.Text;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Text whose glyphs spill onto later atlas pages draws every glyph with the texture of its own page.</summary>
public class TextAtlasPagesTests : UITest
{
    readonly RecordingBackend _backend = new();

    [Fact]
    public void Each_page_a_text_uses_is_drawn_with_that_pages_texture()
    {
        // Pages of 32 x 32 hold four 10 x 14 glyphs: ten letters take three pages.
        var atlas = new GlyphAtlas("small", initialSize: 32, maxSize: 32, maxPages: 8);
        var font = new Font("Paged", new IFontFace?[] { new FakeFace() }, atlas);
        var canvas = MakeCanvas(scaler: false);
        var label = Make<Engine.UI.Text>("label", canvas.transform);
        label.font = font;
        label.fontSize = 20;
        label.rectTransform.sizeDelta = new Vector2(400, 40);
        label.text = "abcdefghij";
        // An image after the text adds a draw whose texture is not an atlas page, so the filter
        // below has something to leave out and the total is one above the text draws.
        var plain = Make<Image>("after", canvas.transform);
        plain.rectTransform.sizeDelta = new Vector2(5, 5);

        Canvas.ForceUpdateCanvases();
        _backend.BeginFrame(Color.black);
        UIRenderer.DrawAll(_backend);

        // Guards the checks below: with a single page they would pass without showing any split.
        Assert.True(atlas.pages.Count >= 3, "the text should need several pages, got " + atlas.pages.Count);
        var textDraws = _backend.Draws.Where(d => d.Texture != null && atlas.pages.Contains(d.Texture)).ToList();
        Assert.Equal(atlas.pages.Count, textDraws.Count);
        Assert.Equal(atlas.pages, textDraws.Select(d => d.Texture));
        foreach (var draw in textDraws)
        {
            int page = atlas.pages.ToList().IndexOf(draw.Texture!);
            Assert.All(draw.Indices, i => Assert.Equal(page, (int)draw.Vertices[i].uv0.Z));
        }
        // Six indices per glyph quad, summed over the pages, shows that no letter is lost or drawn
        // twice where the text is split.
        Assert.Equal(10 * 6, textDraws.Sum(d => d.Indices.Length));
        Assert.Equal(textDraws.Count + 1, UIRenderer.lastDrawCalls);
    }

    [Fact]
    public void A_text_on_the_first_page_only_stays_one_draw()
    {
        var atlas = new GlyphAtlas("roomy", initialSize: 256, maxSize: 256, maxPages: 8);
        var font = new Font("Roomy", new IFontFace?[] { new FakeFace() }, atlas);
        var canvas = MakeCanvas(scaler: false);
        var label = Make<Engine.UI.Text>("label", canvas.transform);
        label.font = font;
        label.fontSize = 20;
        label.rectTransform.sizeDelta = new Vector2(400, 40);
        label.text = "abc";
        Canvas.ForceUpdateCanvases();
        _backend.BeginFrame(Color.black);
        UIRenderer.DrawAll(_backend);
        var draw = Assert.Single(_backend.Draws);
        Assert.Same(atlas.pages[0], draw.Texture);
        Assert.Equal(3 * 6, draw.Indices.Length);
    }
}
