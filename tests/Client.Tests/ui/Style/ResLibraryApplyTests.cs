/*
 * Applies library font and button styles to real UI components and reads back what they show. The
 * font test fills a ResLibraryAsset, assigns it to the static libSet and calls init, which must
 * come in that order for the style names to be found. The button test passes its style object
 * directly and needs no library. Because the library is static, Dispose resets it after each test.
 */
using Client.Tests.App;
using Engine.Core;

namespace Client.Tests.Ui.Style;

public sealed class ResLibraryApplyTests : AppWorldTest
{
    static readonly Engine.Rendering.Texture2D Pixel = new(1, 1);

    static Engine.Rendering.Sprite Named(string name)
    {
        var s = Engine.Rendering.Sprite.Create(Pixel, new Engine.Mathematics.Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f));
        s.name = name;
        return s;
    }

    public override void Dispose()
    {
        // Cleared and initialised again before the base class tears the world down, so that the
        // next test does not inherit this library.
        ResLibrary.libSet = null;
        ResLibrary.init();
        base.Dispose();
    }

    [Fact]
    public void A_named_font_style_from_the_library_dresses_the_text_with_its_shadow_only()
    {
        var lib = new ResLibraryAsset();
        lib.fonts.Add(new GameFontStyle { name = "title", fontSize = 32, fontColor = Engine.Mathematics.Color.red, useShadow = true, shadowDistance = new(2, -2) });
        ResLibrary.libSet = lib;
        ResLibrary.init();
        Assert.Equal(new[] { "title" }, ResLibrary.fontStyleNames);

        var go = new GameObject("Label", typeof(Engine.UI.RectTransform), typeof(Engine.UI.Text));
        var style = go.AddComponent<ResLibrary>()!;
        style.changeFontStyle("title");
        var text = go.GetComponent<Engine.UI.Text>()!;
        Assert.Equal(32, text.fontSize);
        Assert.Equal(Engine.Mathematics.Color.red, text.color);
        // Single also rules out a second effect derived from Shadow.
        var shadow = Assert.Single(go.GetComponents<Engine.UI.Shadow>());
        Assert.Equal(new System.Numerics.Vector2(2, -2), shadow.effectDistance);

        style.runTimeEnable = false;
        // The changed size would show as 10 if the style were applied; with runTimeEnable off the
        // text keeps 32.
        lib.fonts[0].fontSize = 10;
        style.applyFontStyle(true);
        Assert.Equal(32, text.fontSize);
        style.changeFontStyle("missing");
        Assert.Equal(32, text.fontSize);
    }

    [Fact]
    public void A_button_style_picks_the_selected_state_or_the_disabled_sprite()
    {
        var go = new GameObject("Buy", typeof(Engine.UI.RectTransform), typeof(Engine.UI.Image), typeof(Engine.UI.Button));
        var button = go.GetComponent<Engine.UI.Button>()!;
        // The button's image is its target graphic, so the checks through button.image depend on
        // this assignment.
        button.targetGraphic = go.GetComponent<Engine.UI.Image>();
        var style = go.AddComponent<ResLibrary>()!;
        var look = new GameButtonStyle
        {
            spriteNormal = Named("normal"), spriteDisable = Named("grey"),
            normalStates = new() { Named("s0"), null, Named("s2") },
        };
        style.applyButtonStyle(look, false);
        Assert.Equal("normal", button.image!.sprite!.name);
        // States count from zero, so 2 picks s2. The empty slot 1 then leaves s2 in place, while
        // 7, past the end of the list, falls back to spriteNormal.
        style.changeNormalState(look, 2);
        Assert.Equal("s2", button.image.sprite!.name);
        style.changeNormalState(look, 1);
        Assert.Equal("s2", button.image.sprite!.name);
        style.changeNormalState(look, 7);
        Assert.Equal("normal", button.image.sprite!.name);
        button.interactable = false;
        // Applied again after interactable changes, since the style picks between the normal and
        // the disabled sprite when it is applied.
        style.applyButtonStyle(look, false);
        Assert.Equal("grey", button.image.sprite!.name);
    }
}
