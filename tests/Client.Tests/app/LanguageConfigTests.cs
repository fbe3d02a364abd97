/*
 * Checks the built-in text table of LanguageConfig and the fallback rules of its Lookup. Entries
 * are stored under language, underscore and key, such as "de_ui_957". The table is one shared
 * dictionary that some tests alter, so the constructor calls init before each test to rebuild it.
 */
namespace Client.Tests.App;

[Collection(ClientStatics.Name)]
public class LanguageConfigTests
{
    /// <summary>
    /// "us" has to stay first: the translation test skips the first entry to compare the others
    /// with English.
    /// </summary>
    static readonly string[] Languages = { "us", "de", "fr", "es", "pt", "th", "id", "it" };

    public LanguageConfigTests() => LanguageConfig.init();

    [Fact]
    public void Init_fills_eight_languages_of_37_keys_and_a_second_init_starts_over()
    {
        LanguageConfig.m_languageDictionary["stray"] = "left over";
        LanguageConfig.init();
        LanguageConfig.init();
        // 8 languages times 37 keys gives 296; a second init that added without clearing would
        // leave the stray entry behind.
        Assert.Equal(296, LanguageConfig.m_languageDictionary.Count);
        Assert.False(LanguageConfig.m_languageDictionary.ContainsKey("stray"));
    }

    [Fact]
    public void Every_key_has_a_text_in_every_language()
    {
        // Cuts the three characters "us_" to get the bare key, so "us_ui_957" becomes "ui_957".
        var keys = LanguageConfig.m_languageDictionary.Keys.Where(k => k.StartsWith("us_")).Select(k => k[3..]).ToList();
        Assert.Equal(37, keys.Count);
        foreach (var language in Languages)
            foreach (var key in keys)
                Assert.False(string.IsNullOrWhiteSpace(LanguageConfig.m_languageDictionary.GetValueOrDefault(language + "_" + key)), language + "_" + key);
    }

    [Theory]
    [InlineData("de", "ui_tyxx_tips1835", "Ressourcen prüfen")]
    [InlineData("id", "ui_tyxx_tips1892", "OKE")]
    [InlineData("us", "ui_957", "Contact Us")]
    [InlineData("de", "ui_957", "Kontakt")]
    [InlineData("us", "ui_tyxx_tips1891", "New version is available! For a better game experience, please tap \"Update\" button to download the latest version in the Store.")]
    [InlineData("us", "ui_1445", "Ops... Something WENT WRONG! Please check your network or contact us for custom service. We will try our best to help once we get your ticket.")]
    [InlineData("us", "ui_tyxx_button2132", "You refused the requested permission and chose not to notify again, please go to the settings page and allow the permission.")]
    public void Known_texts(string language, string key, string text)
        => Assert.Equal(text, LanguageConfig.Lookup(language, key));

    /// <summary>
    /// Unknown codes, the empty string and null all read the English text.
    /// </summary>
    [Theory]
    [InlineData("jp")]
    [InlineData("tw")]
    [InlineData("cn")]
    [InlineData("kr")]
    [InlineData("")]
    [InlineData(null)]
    public void Languages_outside_the_table_read_english(string? language)
        => Assert.Equal("Contact Us", LanguageConfig.Lookup(language, "ui_957"));

    /// <summary>
    /// The fallback ends at English: a key missing there too gives null, whether or not the
    /// language is known.
    /// </summary>
    [Theory]
    [InlineData("us")]
    [InlineData("de")]
    [InlineData("jp")]
    public void A_key_outside_the_table_is_null_in_any_language(string language)
        => Assert.Null(LanguageConfig.Lookup(language, "ui_no_such_key"));

    [Fact]
    public void An_empty_translation_falls_back_to_english()
    {
        // The entry exists but is empty, which Lookup must treat like a missing one.
        LanguageConfig.m_languageDictionary["fr_ui_957"] = "";
        Assert.Equal("Contact Us", LanguageConfig.Lookup("fr", "ui_957"));
    }

    [Fact]
    public void Every_other_language_is_translated_not_copied_from_english()
    {
        var english = LanguageConfig.m_languageDictionary.Where(e => e.Key.StartsWith("us_")).ToList();
        // Key[2..] keeps the underscore, so "us_ui_957" with "de" gives "de_ui_957". Texts of up
        // to 12 characters are left out, which drops "Contact Us" with its 10. Repeats are
        // collected per language so that one failure names them all.
        foreach (var language in Languages.Skip(1))
        {
            // Short words such as "OK" may be the same in a language; long texts never are.
            var same = english.Where(e => e.Value.Length > 12 && LanguageConfig.m_languageDictionary[language + e.Key[2..]] == e.Value).Select(e => e.Key).ToList();
            Assert.True(same.Count == 0, language + " repeats the English text of " + string.Join(", ", same));
        }
    }
}
