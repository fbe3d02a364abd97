using Engine.App;
using Engine.Logging;
using Engine.Prefs;

/// <summary>
/// Which language the launch screen speaks. A stored choice wins; a first start takes the
/// device's language; anything that is not one of the launch languages becomes English, and only
/// then is the choice stored, so a device language the player never confirmed stays unstored.
/// </summary>
public static class LaunchLanguage
{
    public const string PreferenceKey = "Language";
    public const string English = "us";

    /// <summary>The launch language codes.</summary>
    public static readonly IReadOnlyList<string> Codes = new[] { "us", "de", "fr", "tw", "cn", "jp", "kr" };

    /// <summary>The launch code of a device language; empty when the launch screen has none for it.</summary>
    public static string FromSystemLanguage(SystemLanguage language)
    {
        // Tested in this order; Dutch devices read the German texts.
        if (language == SystemLanguage.English) return "us";
        if (language is SystemLanguage.Dutch or SystemLanguage.German) return "de";
        if (language == SystemLanguage.French) return "fr";
        if (language is SystemLanguage.Chinese or SystemLanguage.ChineseTraditional) return "tw";
        if (language == SystemLanguage.ChineseSimplified) return "cn";
        if (language == SystemLanguage.Japanese) return "jp";
        if (language == SystemLanguage.Korean) return "kr";
        return "";
    }

    public static bool IsLaunchCode(string? code) => code != null && Codes.Contains(code);

    /// <summary>
    /// Settles the launch language: the stored one, else the device's; "us" (and stored) when that
    /// is empty or not a launch code. The device mapping runs under the status code "-3", the check
    /// and the store under "-4", so a failure names its step.
    /// </summary>
    public static string Choose(Func<SystemLanguage> systemLanguage, LaunchGuard guard)
    {
        string language = Prefs.GetString(PreferenceKey, "");
        if (string.IsNullOrEmpty(language))
            language = guard.Run("-3", () => FromSystemLanguage(systemLanguage()));
        language = guard.Run("-4", () =>
        {
            if (IsLaunchCode(language)) return language;
            Prefs.SetString(PreferenceKey, English);
            return English;
        });
        Log.Info("final Language = " + language);
        return language;
    }
}
