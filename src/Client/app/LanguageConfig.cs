using System.Collections.Generic;

/// <summary>
/// The launch screen's own texts. They are built in because the launch screen has to speak the
/// player's language before any content is loaded. Keys are language code + "_" + text key,
/// for example "us_ui_957".
/// </summary>
public static class LanguageConfig
{
    /// <summary>Language code of the fallback texts.</summary>
    public const string FallbackLanguage = "us";

    public static Dictionary<string, string> m_languageDictionary = new();

    /// <summary>Clears the table and fills it with every text of every launch language.</summary>
    public static void init()
    {
        m_languageDictionary.Clear();
        foreach (var (key, texts) in LanguageTexts.Rows)
        {
            for (var i = 0; i < LanguageTexts.Languages.Length; i++)
                m_languageDictionary.Add(LanguageTexts.Languages[i] + "_" + key, texts[i]);
        }
    }

    /// <summary>
    /// The text of <paramref name="key"/> in <paramref name="language"/>; the English text when that
    /// language has none (or an empty one); null when not even English has it. Codes outside the
    /// table, such as "jp" or "", therefore read English.
    /// </summary>
    public static string? Lookup(string? language, string? key)
    {
        if (key == null) return null;
        if (m_languageDictionary.TryGetValue((language ?? "") + "_" + key, out var text) && !string.IsNullOrEmpty(text))
            return text;
        return m_languageDictionary.TryGetValue(FallbackLanguage + "_" + key, out var english) ? english : null;
    }
}
