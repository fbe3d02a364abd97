/*
 * Checks which sprite MySlider puts on its fill image as the value changes. NewSlider builds an
 * inactive slider, lets the test configure it and then activates it; the sprite already on the
 * fill image serves as the normal one. Two modes are covered: a list of bands, each with an upper
 * bound, and a threshold with a full sprite on one side. Shown reads the result by sprite name, so
 * the sprites can share one pixel texture.
 */
using System.Numerics;
using Client.Tests.UI;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Ui.Slider;

/// <summary>The fill image's sprite follows the value through the threshold or the bands.</summary>
public sealed class MySliderTests : UiWorldTest
{
    static readonly Texture2D Pixel = new(1, 1);

    static Sprite Named(string name)
    {
        var s = Sprite.Create(Pixel, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        s.name = name;
        return s;
    }

    MySlider NewSlider(Sprite? fillSprite, Action<MySlider> configure)
    {
        var root = Box("Slider", Canvas.transform, 0, 0, 200, 20);
        // Kept inactive until the fill image and the test's settings are in place, so that
        // activation sees them rather than the defaults.
        root.gameObject.SetActive(false);
        var fill = Box("Fill", root, 0, 0, 200, 20, typeof(Image));
        fill.GetComponent<Image>()!.sprite = fillSprite;
        var slider = root.gameObject.AddComponent<MySlider>()!;
        slider.fillRect = fill;
        configure(slider);
        root.gameObject.SetActive(true);
        return slider;
    }

    static string? Shown(MySlider s) => s.FillImg!.sprite?.name;

    [Fact]
    public void Bands_choose_the_sprite_below_each_bound_and_the_normal_one_above_the_last()
    {
        var slider = NewSlider(Named("C"), s =>
        {
            s.m_ChangeAreaSprite = true;
            s.m_SpriteAreaList = new() { new SpriteArea(0.3f, Named("A")), new SpriteArea(0.7f, Named("B")) };
        });
        var shown = new List<string?>();
        foreach (float v in new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f })
        {
            slider.value = v;
            shown.Add(Shown(slider));
        }
        // A bound belongs to the next band: 0.3 is not below 0.3 and gives B, and 0.7 is past the
        // last band and gives the normal sprite.
        Assert.Equal(new[] { "A", "B", "B", "C", "C" }, shown);
    }

    /// <summary>
    /// No threshold is set, so the default applies; the rows place it above 0.99 and no higher than
    /// 1. The value 1.0 counts as the upper side.
    /// </summary>
    [Theory]
    [InlineData(true, 0.99f, "normal")]
    [InlineData(true, 1.0f, "full")]
    [InlineData(false, 0.99f, "full")]
    [InlineData(false, 1.0f, "normal")]
    public void The_threshold_side_shows_the_full_sprite(bool moreThan, float value, string expected)
    {
        var slider = NewSlider(Named("normal"), s =>
        {
            s.m_ChangeSprite = true;
            s.m_FullSprite = Named("full");
            s.m_MoreThanThreshold = moreThan;
        });
        // Moves the slider off its initial value first, so the next assignment is a real change
        // from a known state.
        slider.value = 0.5f;
        slider.value = value;
        Assert.Equal(expected, Shown(slider));
    }

    [Fact]
    public void A_sprite_with_the_shown_name_does_not_replace_it_and_changing_the_threshold_applies_at_once()
    {
        var normal = Named("bar");
        var slider = NewSlider(normal, s => { s.m_ChangeSprite = true; s.m_FullSprite = Named("bar"); });
        slider.value = 1f;
        // The full sprite is a different object with the same name; names are what is compared, so
        // the image keeps the object it had.
        Assert.Same(normal, slider.FillImg!.sprite);

        slider.FullSprite = Named("gold");
        slider.Threshold = 0.5f;
        Assert.Equal("gold", Shown(slider));
        // The value is still 1, which is not below 0.5, so reversing the side brings back the
        // normal sprite without a value change.
        slider.MoreThanThreshold = false;
        Assert.Same(normal, slider.FillImg.sprite);
    }

    [Fact]
    public void Empty_sprites_and_an_empty_band_list_do_not_fail()
    {
        var empty = NewSlider(null, s => { s.m_ChangeAreaSprite = true; s.m_ChangeSprite = true; s.m_FullSprite = Named("full"); });
        empty.value = 0.4f;
        empty.value = 1f;
        Assert.Equal("full", Shown(empty));
        empty.value = 0.2f;
        // The normal sprite was null from the start, so leaving the full side empties the image
        // again.
        Assert.Null(empty.FillImg!.sprite);

        var holes = NewSlider(Named("C"), s =>
        {
            s.m_ChangeAreaSprite = true;
            // A band without a sprite still counts as a match and blanks the image instead of
            // falling through to the normal sprite.
            s.m_SpriteAreaList = new() { new SpriteArea(0.5f, null) };
        });
        holes.value = 0.2f;
        Assert.Null(holes.FillImg!.sprite);
        holes.value = 0.8f;
        Assert.Equal("C", Shown(holes));
    }

    [Fact]
    public void A_script_setting_the_value_switches_the_sprite_and_a_drag_before_that_does_not()
    {
        var slider = NewSlider(Named("C"), s =>
        {
            s.m_ChangeAreaSprite = true;
            s.m_SpriteAreaList = new() { new SpriteArea(0.5f, Named("A")) };
        });
        // 0.1 lies in band A, but setting it without notification skips the sprite choice, so C
        // remains until the script assigns the value.
        slider.SetValueWithoutNotify(0.1f);
        Assert.Equal("C", Shown(slider));
        var set = (LuaHost.References.LuaFunction)Lua.DoString("return function(s, v) s.value = v end")[0]!;
        set.Call(slider, 0.2f);
        Assert.Equal("A", Shown(slider));
        Assert.Equal(0.2f, slider.value, 3);
    }
}
