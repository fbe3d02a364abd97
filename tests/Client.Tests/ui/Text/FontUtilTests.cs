/*
 * Runs the choice of a language font from start to end. The constructor registers a configuration
 * and four fonts as content, starts it and loads the configuration; a test then sets the language
 * preference, builds a label and reads which font the label ended up with. The preference, the
 * face loader and the loaded configuration are static state, so the constructor sets them up in a
 * fixed order and Dispose puts back what would reach other tests.
 */
using Client.Tests.Content;
using Engine.Content;
using Engine.Core;
using Engine.Prefs;
using Engine.Text;
using Engine.UI;

namespace Client.Tests.UI.Text;

/// <summary>
/// Language fonts over real bundles: the configuration asset, fonts by name through the content facade, the
/// preference "Language", slots, currency signs and the fallbacks "default_N".
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class FontUtilTests : ContentTest
{
    /// <summary>
    /// The entries cover two fonts ("th"), one ("default") and none ("empty"). "Base" may be
    /// replaced and "Title", being absent from the list, may not. Only FontB is given a currency
    /// sign.
    /// </summary>
    const string Config = """
        {
          "m_default_font": "default",
          "m_fontDatas": [
            { "language": "default", "fontArray": ["FontA"], "iosFontArray": [], "isDefault": true },
            { "language": "th", "fontArray": ["FontA", "FontB"], "iosFontArray": [], "isDefault": false },
            { "language": "empty", "fontArray": [], "iosFontArray": [], "isDefault": false }
          ],
          "m_canChangeFontNames": ["Base", "default_2"],
          "m_CurrencySignData": [ { "fontName": "FontB", "m_CurrencySign": ["$"] }, { "fontName": "FontA", "m_CurrencySign": [] } ]
        }
        """;

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the loader that was set
    /// before the test replaced it.
    /// </summary>
    readonly IFontLoader? _loader = FontAsset.faceLoader;

    public FontUtilTests()
    {
        TextWidgets.Reset();
        // Must precede the start of the content: font assets then open as box faces, which need no
        // real font data.
        FontAsset.faceLoader = new BoxFontFace();
        Kit.Font("font", "FontA").Font("font", "FontB").Font("font", "default_0").Font("font", "default_2")
            .Data("asset", "TextFontConfig", nameof(MyTextFontConfig), Config);
        Assert.True(StartContent());
        // Needs the started content, since the configuration is itself an asset. The check after
        // it makes a failed load show here and not as a wrong font in a test.
        FontUtil.InitConfig();
        Assert.NotNull(FontUtil._mTextFontConfig);
    }

    public override void Dispose()
    {
        Prefs.DeleteKey(FontUtil.LanguagePref);
        FontAsset.faceLoader = _loader;
        TextWidgets.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The label's first font is built directly and not loaded, so names such as "Base" and "Title"
    /// need no asset.
    /// </summary>
    static MyText Widget(string fontName, int slot = -1)
    {
        var go = new GameObject("label", typeof(RectTransform));
        var text = go.AddComponent<MyText>()!;
        text.font = BoxFontFace.MakeFont(fontName);
        text.FontIndex = slot;
        return text;
    }

    /// <summary>
    /// Slots count from one: for "th", slot 2 is the second of FontA and FontB. Slots 0 and 3 lie
    /// outside that list and give FontA.
    /// </summary>
    [Theory]
    [InlineData("th", 2, "FontB")]
    [InlineData("th", 3, "FontA")]
    [InlineData("th", 0, "FontA")]
    [InlineData("xx", 2, "FontA")] // no entry: the default entry
    [InlineData("", 1, "FontA")]
    public void The_language_and_the_slot_choose_the_font(string language, int slot, string expected)
    {
        Prefs.SetString(FontUtil.LanguagePref, language);
        var text = Widget("Base", slot);
        text.Init();
        Assert.Equal(expected, text.fontName);
    }

    [Fact]
    public void A_font_outside_the_replaceable_list_or_an_empty_font_list_keeps_the_font()
    {
        Prefs.SetString(FontUtil.LanguagePref, "th");
        var other = Widget("Title", 2);
        other.Init();
        Assert.Equal("Title", other.fontName);

        // "Base" is replaceable and slot 1 has a font, so the flag alone holds the change back.
        var held = Widget("Base", 1);
        held.needChangeFont = false;
        held.Init();
        Assert.Equal("Base", held.fontName);

        // The language has an entry, so the default entry does not step in as it does for "xx";
        // the empty list logs an error and the font stays.
        Prefs.SetString(FontUtil.LanguagePref, "empty");
        var empty = Widget("Base", 1);
        empty.Init();
        Assert.Equal("Base", empty.fontName);
        Assert.True(LoggedError("no font for language 'empty'"));
    }

    [Fact]
    public void Currency_text_the_font_cannot_draw_falls_back_to_the_default_font_of_the_slot()
    {
        Prefs.SetString(FontUtil.LanguagePref, "th");
        // "1,000$" leaves ",$" once the numbers go: FontB draws only "$", so "default_2" is used.
        var money = Widget("Base", 2);
        money.SetCurrencyText("1,000$");
        Assert.Equal(("default_2", "1,000$"), (money.fontName, money.text));

        // After a checked change, a change without content is refused until one with content and no check succeeds.
        money.InitDefaultFont("");
        Assert.Equal("default_2", money.fontName);
        money.SetCurrencyText("12.50", needCheckSymbol: false);
        Assert.Equal("FontB", money.fontName);

        // Digits and a decimal point leave nothing to check: the language font stays.
        var plain = Widget("Base", 2);
        plain.SetCurrencyText("12.50");
        Assert.Equal("FontB", plain.fontName);
    }

    [Fact]
    public void The_configuration_answers_as_authored()
    {
        var config = ScriptableData.CreateInstance<MyTextFontConfig>();
        config.Init(new Dictionary<string, List<string>> { ["default"] = ["A", "B"], ["zh"] = ["C"] });
        Assert.Equal(["A", "B", "C"], config.m_canChangeFontNames);
        Assert.Equal("default", config.m_default?.language);
        Assert.Equal(3, config.m_CurrencySignData.Count);
        // "fr" has no entry and takes slot 2 of "default", which is "B". "zh" has one font, so
        // slot 2 is past its end and gives its own "C", not the "B" of the default entry.
        Assert.Equal(("B", "C"), (config.GetFontName("fr", 2), config.GetFontName("zh", 2)));
        Assert.Null(config.GetFontDataWithoutDefault("fr"));
        Assert.True(config.CheckCurrencyFont("A", "1|2.3"));
    }

    [Fact]
    public void Force_change_font_reapplies_the_language_fonts_below_the_launch_screen()
    {
        Prefs.SetString(FontUtil.LanguagePref, "th");
        var launch = new GameObject("Launch");
        var ui = new GameObject("LaunchUI");
        ui.transform.SetParent(launch.transform, false);
        var text = Widget("Base", 2);
        text.transform.SetParent(ui.transform, false);
        // Inactive before the call, so the font changes only if the search below the launch screen
        // takes in inactive objects.
        text.gameObject.SetActive(false);
        // Takes no arguments and so has to find the launch objects in the scene itself. The test
        // does not call Init on the label; the new font comes from this call.
        FontUtil.OnResInitEnd();
        Assert.NotNull(ui.GetComponent<ForceChangeFont>());
        Assert.Equal("FontB", text.fontName);
    }
}
