/*
 * Maps locale names to language values by looking up the leading language code, with Chinese split
 * further by script or region. FromEnvironment decides which variable's text counts and hands it
 * to FromLocale, which does the parsing. Application.systemLanguage uses the former with its
 * replaceable variable reader, but on Windows passes the UI culture's name straight to FromLocale.
 * A missing setting or the plain C locale gives English, while an unlisted code gives Unknown.
 */
namespace Engine.App;

/// <summary>
/// Turns POSIX locale settings ("th_TH.UTF-8", "zh_TW", "pt-BR", "C") into a <see cref="SystemLanguage"/>.
/// </summary>
public static class LocaleLanguage
{
    /// <summary>
    /// Several codes may share a language, as "iw" and "he" do. "zh" is absent because FromLocale
    /// branches off before this lookup.
    /// </summary>
    static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sh"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese, ["hi"] = SystemLanguage.Hindi,
    };

    static readonly HashSet<string> TraditionalRegions = new(StringComparer.OrdinalIgnoreCase) { "TW", "HK", "MO" };

    /// <summary>
    /// Reads the environment in the order the C library uses for messages: the first non-empty of
    /// LC_ALL, LC_MESSAGES and LANG names the locale; LANGUAGE (a colon-separated preference list)
    /// overrides it unless the locale is "C"/"POSIX", and is the fallback when nothing else is set.
    /// </summary>
    public static SystemLanguage FromEnvironment(Func<string, string?> getVariable)
    {
        string? locale = null;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = getVariable(name);
            // Blank counts as unset: an empty LC_ALL with LANG "th_TH.UTF-8" gives Thai.
            if (!string.IsNullOrWhiteSpace(value)) { locale = value.Trim(); break; }
        }

        // Must precede the LANGUAGE lookup, so that LC_ALL=C still gives English when LANGUAGE is
        // "th".
        if (locale != null && IsPlainC(locale)) return SystemLanguage.English;

        var list = getVariable("LANGUAGE");
        if (!string.IsNullOrWhiteSpace(list))
        {
            foreach (var entry in list.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // Unrecognised entries are skipped: "xx:pt_BR:en" gives Portuguese. A "C" entry
                // counts as English and ends the search.
                var fromList = FromLocale(entry);
                if (fromList != SystemLanguage.Unknown) return fromList;
            }
        }

        // A locale that is set but unlisted gives Unknown here, not English.
        return locale == null ? SystemLanguage.English : FromLocale(locale);
    }

    /// <summary>One locale name: language[_territory][.codeset][@modifier], or a tag like "zh-Hant-TW".</summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.English;
        var name = locale.Trim();
        if (IsPlainC(name)) return SystemLanguage.English;

        // The codeset has to go before the split, because "UTF-8" contains a separator:
        // "zh_TW.UTF-8" would otherwise yield "zh", "TW.UTF" and "8", and the region would not
        // match.
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        var parts = name.Split(['_', '-'], StringSplitOptions.RemoveEmptyEntries);
        // Reached by names with no language part, such as ".UTF-8" or "_".
        if (parts.Length == 0) return SystemLanguage.Unknown;

        var code = parts[0];
        if (code.Equals("zh", StringComparison.OrdinalIgnoreCase)) return ChineseVariant(parts.AsSpan(1));
        return ByCode.TryGetValue(code, out var language) ? language : SystemLanguage.Unknown;
    }

    /// <summary>
    /// Takes the parts after "zh". Script is searched across all parts before any region is
    /// considered, so "zh-Hans-HK" is simplified although HK alone means traditional.
    /// </summary>
    static SystemLanguage ChineseVariant(ReadOnlySpan<string> rest)
    {
        foreach (var part in rest)
        {
            if (part.Equals("Hant", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.ChineseTraditional;
            if (part.Equals("Hans", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.ChineseSimplified;
        }
        foreach (var part in rest)
        {
            if (TraditionalRegions.Contains(part)) return SystemLanguage.ChineseTraditional;
            if (part.Equals("CN", StringComparison.OrdinalIgnoreCase) || part.Equals("SG", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseSimplified;
        }
        // Bare "zh", or one with an unlisted region, stays unspecified.
        return SystemLanguage.Chinese;
    }

    /// <summary>
    /// Expects trimmed, non-null text, which both callers ensure. Ignores codeset and modifier, so
    /// "C.UTF-8" matches.
    /// </summary>
    static bool IsPlainC(string locale)
    {
        int cut = locale.IndexOfAny(['.', '@']);
        var name = cut >= 0 ? locale[..cut] : locale;
        return name.Equals("C", StringComparison.OrdinalIgnoreCase) || name.Equals("POSIX", StringComparison.OrdinalIgnoreCase);
    }
}
