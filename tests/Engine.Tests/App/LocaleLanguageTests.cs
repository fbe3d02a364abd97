/*
 * Checks how locale names and the locale environment variables become a SystemLanguage. FromLocale
 * maps a single name, FromEnvironment decides which variable to believe, and
 * Application.systemLanguage reports the detected language unless an override is set. The first
 * two are tested as plain functions of their input; the last changes Application statics and so
 * needs a PlatformScope.
 */
using Engine.App;

namespace Engine.Tests.App;

[Collection(PlatformCollection.Name)]
public class LocaleLanguageTests
{
    /// <summary>
    /// An encoding after '.' and a modifier after '@' do not affect the language, and '-' separates
    /// as well as '_'. Chinese also needs its script or region: CN and SG give simplified, TW and
    /// HK traditional, and an explicit script beats the region, so zh-Hans-HK is simplified. Blank,
    /// "C" and "POSIX" read as English, whereas a name that is not recognised gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("th_TH.UTF-8", SystemLanguage.Thai)]
    [InlineData("zh_CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_CN.GB18030", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    [InlineData("   ", SystemLanguage.English)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("fr_CA", SystemLanguage.French)]
    [InlineData("es_MX.utf8", SystemLanguage.Spanish)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("id_ID", SystemLanguage.Indonesian)]
    [InlineData("it_IT", SystemLanguage.Italian)]
    [InlineData("ja_JP.eucJP", SystemLanguage.Japanese)]
    [InlineData("ko_KR", SystemLanguage.Korean)]
    [InlineData("ru_RU.KOI8-R", SystemLanguage.Russian)]
    [InlineData("vi_VN", SystemLanguage.Vietnamese)]
    [InlineData("nl_BE", SystemLanguage.Dutch)]
    [InlineData("nb_NO", SystemLanguage.Norwegian)]
    [InlineData("sr_RS@latin", SystemLanguage.SerboCroatian)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    [InlineData("_", SystemLanguage.Unknown)]
    public void A_locale_name_gives_its_language(string locale, SystemLanguage expected)
    {
        Assert.Equal(expected, LocaleLanguage.FromLocale(locale));
    }

    /// <summary>
    /// LC_ALL, LC_MESSAGES and LANG are tried in that order and the first one that is not blank
    /// wins. LANGUAGE, a colon-separated preference list, then goes ahead of the winner, unless
    /// that is "C" or "POSIX": en_US.UTF-8 with "fr:de" gives French, but "C" with "fr" stays
    /// English. Unknown entries are skipped, so "xx:zh_TW" gives traditional Chinese and "xx" alone
    /// falls back to es_ES. With the other three unset, LANGUAGE still counts.
    /// </summary>
    [Theory]
    [InlineData(null, null, "th_TH.UTF-8", null, SystemLanguage.Thai)]
    [InlineData("de_DE", "ja_JP", "fr_FR", null, SystemLanguage.German)]
    [InlineData(null, "ja_JP", "fr_FR", null, SystemLanguage.Japanese)]
    [InlineData("", " ", "ko_KR", null, SystemLanguage.Korean)]
    [InlineData(null, null, "en_US.UTF-8", "fr:de", SystemLanguage.French)]
    [InlineData(null, null, "en_US", "xx:zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData(null, null, "C", "fr", SystemLanguage.English)]
    [InlineData("POSIX", null, "de_DE", "de", SystemLanguage.English)]
    [InlineData(null, null, null, "de", SystemLanguage.German)]
    [InlineData(null, null, "es_ES", "xx", SystemLanguage.Spanish)]
    [InlineData(null, null, null, null, SystemLanguage.English)]
    public void The_environment_is_read_in_the_C_library_order(
        string? lcAll, string? lcMessages, string? lang, string? language, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?>
        {
            ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang, ["LANGUAGE"] = language,
        };
        Assert.Equal(expected, LocaleLanguage.FromEnvironment(name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void Application_reads_the_locale_and_an_override_wins()
    {
        using var scope = new PlatformScope();
        // The expectations below rest on the LANG variable, so nothing is checked on Windows.
        if (OperatingSystem.IsWindows()) return;
        Application.SetEnvironmentReader(name => name == "LANG" ? "zh_TW.UTF-8" : null);
        Assert.Equal(SystemLanguage.ChineseTraditional, Application.systemLanguage);

        Application.OverrideSystemLanguage(SystemLanguage.Korean);
        Assert.Equal(SystemLanguage.Korean, Application.systemLanguage);

        // Null lifts the override, and the language detected from LANG shows through again.
        Application.OverrideSystemLanguage(null);
        Assert.Equal(SystemLanguage.ChineseTraditional, Application.systemLanguage);
    }
}
