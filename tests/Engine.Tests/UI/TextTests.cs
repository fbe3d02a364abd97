/*
 * Checks when a text component rebuilds its mesh, what that mesh holds, and how its measured size
 * feeds layout. Most tests get a counting label from one helper and push it through frames or a
 * forced canvas update before they read the counter, the renderer or the rect. The font is
 * registered for each test and the library cleared afterwards, so lookup by name works inside a
 * test and leaves nothing for the next one.
 */
using System.Numerics;
using Engine.Tests.Text;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextTests : UITest
{
    public class CountingText : Engine.UI.Text
    {
        /// <summary>
        /// Goes up once per mesh rebuild, so a test can tell a real regeneration from a frame that
        /// reused the mesh.
        /// </summary>
        public int populates;
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            populates++;
            base.OnPopulateMesh(vh);
        }
    }

    readonly Font _font = TextKit.MakeFont("UiTest");

    /// <summary>
    /// xUnit constructs the class anew for each test, so each registration is paired with the Clear
    /// in Dispose.
    /// </summary>
    public TextTests() => FontLibrary.Register(_font);

    public override void Dispose()
    {
        FontLibrary.Clear();
        base.Dispose();
    }

    CountingText Label(string text, Vector2 size)
    {
        var canvas = MakeCanvas(scaler: false);
        var label = Make<CountingText>("label", canvas.transform);
        label.font = _font;
        label.fontSize = 20;
        label.rectTransform.sizeDelta = size;
        label.text = text;
        return label;
    }

    [Fact]
    public void Text_regenerates_only_when_something_changed()
    {
        var label = Label("Hello", new(200, 50));
        Frame();
        Assert.Equal(1, label.populates);
        Frames(5);
        Assert.Equal(1, label.populates);

        // Assigning values equal to the current ones must not mark the text dirty, so the count
        // stays at 1.
        label.text = "Hello";
        label.fontSize = 20;
        label.color = label.color;
        Frame();
        Assert.Equal(1, label.populates);

        label.text = "Hello!";
        Frame();
        Assert.Equal(2, label.populates);
        label.alignment = TextAnchor.MiddleCenter;
        Frame();
        Assert.Equal(3, label.populates);
        label.rectTransform.sizeDelta = new Vector2(300, 50);
        Frame();
        Assert.Equal(4, label.populates);
        // Moving the rect leaves its size alone, and the mesh is relative to the rect, so no
        // rebuild is expected, unlike the size change above.
        label.rectTransform.anchoredPosition = new Vector2(10, 10);
        Frame();
        Assert.Equal(4, label.populates);
    }

    [Fact]
    public void An_atlas_rebuild_regenerates_the_text_of_that_font()
    {
        var label = Label("abc", new(200, 50));
        Frame();
        int before = label.populates;
        // Enough distinct big glyphs to outgrow the first atlas page size.
        var many = new string(Enumerable.Range(0x4E00, 400).Select(c => (char)c).ToArray());
        // The version is taken before the request, so the check after it proves the atlas really
        // was rebuilt. Without that, the populate count would say nothing about rebuilds.
        int version = _font.atlas.version;
        _font.RequestCharactersInTexture(many, 64);
        Assert.NotEqual(version, _font.atlas.version);
        Frame();
        Assert.Equal(before + 1, label.populates);
    }

    [Fact]
    public void Mesh_has_a_quad_per_drawn_glyph_with_the_font_atlas_texture()
    {
        var label = Label("ab c", new(200, 50));
        Canvas.ForceUpdateCanvases();
        var r = label.canvasRenderer;
        // The space draws nothing and is left out.
        Assert.Equal(12, r.vertexCount);
        // Three visible letters give 3 x 4 = 12 vertices and 3 x 6 = 18 indices.
        Assert.Equal(18, r.indexCount);
        Assert.Same(_font.texture, r.GetTexture());
        // Upper-left alignment in a box whose pivot is its centre: the first glyph starts at the left edge.
        Assert.Equal(-100f, r.vertices[0].position.X, 3);
    }

    [Fact]
    public void Preferred_sizes_come_from_measuring()
    {
        var label = Label("abcd", new(30, 50));
        // FakeFace: size 20 glyphs advance 10; lines are 20 high.
        Assert.Equal(40f, label.preferredWidth, 3);
        // The width ignores the box: four letters x 10 = 40. The height depends on it: only three
        // letters fit in 30, so the text wraps to two lines, 2 x 20 = 40. With overflow on it is
        // one line again, 20.
        Assert.Equal(40f, label.preferredHeight, 3);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(20f, label.preferredHeight, 3);
        Assert.Equal(40f, LayoutUtility.GetPreferredWidth(label.rectTransform), 3);
    }

    [Fact]
    public void A_fitted_label_follows_its_text_in_the_next_layout_phase()
    {
        var label = Label("abcd", new(10, 10));
        var fitter = label.gameObject.AddComponent<ContentSizeFitter>()!;
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Frame();
        Assert.Equal(new Vector2(40, 20), label.rectTransform.rect.size);
        label.text = "abcdefgh";
        Frame();
        Assert.Equal(new Vector2(80, 20), label.rectTransform.rect.size);
        // The explicit line break makes two lines of two letters, so the fitter has to narrow the
        // rect to 20 and raise it to 40 in the same frame.
        label.text = "ab\ncd";
        Frame();
        Assert.Equal(new Vector2(20, 40), label.rectTransform.rect.size);
    }

    [Fact]
    public void Font_by_name_and_missing_fonts()
    {
        var label = Label("x", new(100, 40));
        label.fontName = "UiTest";
        Assert.Same(_font, label.font);
        // An unknown name logs a warning and keeps the current font. Only an explicit null, set
        // below, removes it, and the mesh is then empty and the preferred width zero.
        label.fontName = "Nope";
        Assert.Same(_font, label.font);
        Assert.True(LoggedWarning("Nope"));
        label.font = null;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(0, label.canvasRenderer.vertexCount);
        Assert.Equal(0f, label.preferredWidth);
    }

    [Fact]
    public void Canvas_scale_sets_the_glyph_pixel_size_but_not_the_layout()
    {
        var canvas = MakeCanvas();
        var label = Make<Engine.UI.Text>("label", canvas.transform);
        label.font = _font;
        label.fontSize = 20;
        label.rectTransform.sizeDelta = new Vector2(200, 50);
        label.text = "ab";
        Canvas.ForceUpdateCanvases();
        var settings = label.GetGenerationSettings(label.rectTransform.rect.size);
        // The default canvas has a scaler: the 1080-wide screen over the 828 reference gives about
        // 1.304, so size 20 is rasterised at about 26 pixels while the rect stays in layout units.
        Assert.Equal(1080 / 828f, settings.scaleFactor, 4);
        var r = label.canvasRenderer;
        // Glyphs are rasterised at whole pixels of the scaled size, so the layout-unit width is only close to 10.
        Near(10f, r.vertices[1].position.X - r.vertices[0].position.X, 0.1f);
    }

    [Fact]
    public void Best_fit_shrinks_to_the_box()
    {
        var label = Label("abcdefghij", new(50, 25));
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 2;
        label.resizeTextMaxSize = 40;
        Canvas.ForceUpdateCanvases();
        // The upper bound is below both the label's own size of 20 and the allowed maximum of 40,
        // so a generator that did not shrink the text would fail here.
        Assert.InRange(label.cachedTextGenerator.fontSizeUsedForBestFit, 2, 10);
    }
}
