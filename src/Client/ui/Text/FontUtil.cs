using AppCore;
using AppCore.ResourceLoader;
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Prefs;
using Font = Engine.Text.Font;

/// <summary>
/// Chooses the fonts of the text widgets from the font configuration: the player's language (the preference
/// "Language") picks a font list, the widget's slot picks the name, and the content facade loads it.
/// </summary>
public static class FontUtil
{
    public const string m_defaultFont_prefix = "default_";
    public const string ConfigPath = "asset/TextFontConfig";
    public const string LanguagePref = "Language";

    /// <summary>The loaded configuration; null before <see cref="InitConfig"/> or when it could not be read.</summary>
    public static MyTextFontConfig? _mTextFontConfig { get; set; }

    /// <summary>Loads the font configuration through the content facade; a missing or unreadable one is logged.</summary>
    public static void InitConfig()
    {
        var facade = SetterSupport.Facade();
        if (facade == null)
        {
            Log.Warning("FontUtil.InitConfig: the content facade is not ready; text widgets keep their fonts");
            return;
        }
        var loaded = facade.LoadResAssetSync<ScriptableData>(ConfigPath);
        var config = loaded as MyTextFontConfig ?? FromData(loaded as DataAsset);
        if (config == null)
        {
            Log.Error("FontUtil.InitConfig: " + ConfigPath + " is missing or is no font configuration; text widgets keep their fonts");
            return;
        }
        _mTextFontConfig = config;
    }

    static MyTextFontConfig? FromData(DataAsset? data)
    {
        if (data == null || data.className != nameof(MyTextFontConfig)) return null;
        var config = data.As<MyTextFontConfig>();
        config?.PickDefault();
        return config;
    }

    /// <summary>
    /// The font to use in place of the font called <paramref name="name"/> in slot <paramref name="index"/>, or
    /// null to keep the current one.
    /// </summary>
    public static Font? GetFont(string? name, int index, string? content = "", bool needCheckSymbol = false)
    {
        var config = _mTextFontConfig;
        if (config == null || !config.CheckCanChangeFont(name)) return null;
        var facade = SetterSupport.Facade();
        if (facade == null) return null;

        string language = Prefs.GetString(LanguagePref, "");
        string? fontName = config.GetFontName(language, index);
        if (fontName == null)
        {
            // No list for the language and no default list, or an empty list: keep the font rather than guess.
            Log.Error($"FontUtil.GetFont: no font for language '{language}' (no entry, no default entry or an empty font list); the font stays '{name}'");
            return null;
        }
        if (!string.IsNullOrEmpty(content) && needCheckSymbol && !config.CheckCurrencyFont(fontName, content)) fontName = null;
        if (fontName != null && Load(facade, fontName) is { } font) return font;
        return Load(facade, m_defaultFont_prefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The font asset of that name through the content facade; null when it or the facade is missing.</summary>
    public static Font? GetCustomFont(string? fontName)
    {
        if (string.IsNullOrEmpty(fontName)) return null;
        var facade = SetterSupport.Facade();
        return facade == null ? null : Load(facade, fontName);
    }

    static Font? Load(ResourceManager facade, string fontName) => facade.LoadAssetSync<FontAsset>(fontName)?.font;

    /// <summary>Re-applies the language fonts below the launch screen once the content is ready.</summary>
    public static void OnResInitEnd()
    {
        var launch = GameObject.Find("Launch/LaunchUI");
        if (launch == null)
        {
            Log.Warning("FontUtil.OnResInitEnd: no scene object Launch/LaunchUI");
            return;
        }
        var force = launch.GetComponent<ForceChangeFont>() ?? launch.AddComponent<ForceChangeFont>();
        force?.InitFont();
    }

    /// <summary>The configuration is loaded once per process; a reset forgets it.</summary>
    internal static void Reset() => _mTextFontConfig = null;
}
