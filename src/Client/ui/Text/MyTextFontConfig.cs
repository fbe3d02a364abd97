using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Engine.App;
using Engine.Content;

/// <summary>The fonts of one language: slot 1 first; iOS may name its own list.</summary>
[Serializable]
public sealed class MyLanguageFontData
{
    public string language = "";
    public string[] fontArray = Array.Empty<string>();
    public string[] iosFontArray = Array.Empty<string>();
    public bool isDefault;
}

/// <summary>The non-digit texts a font can draw; an empty list means it draws every text.</summary>
[Serializable]
public sealed class MyFontCurrencyData
{
    public string fontName = "";
    public List<string> m_CurrencySign = new();
}

/// <summary>
/// The font configuration content carries as "asset/TextFontConfig": which fonts each language uses, which
/// fonts a language font may replace, and which currency signs each font can draw.
/// </summary>
public sealed partial class MyTextFontConfig : ScriptableData
{
    public string m_default_font = "default";
    public List<MyLanguageFontData> m_fontDatas = new();
    public List<string> m_canChangeFontNames = new();
    public List<MyFontCurrencyData> m_CurrencySignData = new();

    /// <summary>The first entry marked default, once the asset is loaded; null when none is.</summary>
    [JsonIgnore] public MyLanguageFontData? m_default;

    [GeneratedRegex(@"[\d|.]{1,20}")]
    private static partial Regex NumberRuns();

    protected override void OnLoaded() => PickDefault();

    /// <summary>Sets <see cref="m_default"/> from the entries (content loading does this itself).</summary>
    public void PickDefault()
    {
        m_fontDatas ??= new();
        m_canChangeFontNames ??= new();
        m_CurrencySignData ??= new();
        m_default = m_fontDatas.FirstOrDefault(d => d is { isDefault: true });
    }

    public bool CheckCanChangeFont(string? fontName) => fontName != null && m_canChangeFontNames.Contains(fontName);

    public MyLanguageFontData? GetFontDataWithoutDefault(string? language) =>
        m_fontDatas.FirstOrDefault(d => d != null && string.Equals(d.language, language, StringComparison.Ordinal));

    public MyLanguageFontData? GetFontData(string? language) => GetFontDataWithoutDefault(language) ?? m_default;

    /// <summary>
    /// The font name of a slot for a language (slot 1 first; out of range or below 1: the first name). Null when
    /// the language has no entry and there is no default entry, or when its font list is empty.
    /// </summary>
    public string? GetFontName(string? language, int index)
    {
        var data = GetFontData(language);
        if (data == null) return null;
        var names = data.iosFontArray is { Length: > 0 } && IsIosLike() ? data.iosFontArray : data.fontArray;
        if (names == null || names.Length == 0) return null;
        return index >= 1 && names.Length >= index ? names[index - 1] : names[0];
    }

    static bool IsIosLike() => Application.platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXEditor;

    /// <summary>Whether the font can draw what is left of the content once its numbers are taken out.</summary>
    public bool CheckCurrencyFont(string? fontName, string? content)
    {
        string rest = NumberRuns().Replace(content ?? "", "");
        if (rest.Length == 0) return true;
        foreach (var entry in m_CurrencySignData)
        {
            if (entry == null || entry.fontName != fontName || entry.m_CurrencySign is not { Count: > 0 } signs) continue;
            if (!signs.Contains(rest)) return false;
        }
        return true;
    }

    /// <summary>Builds the data from language → font list (used when the asset is authored).</summary>
    public void Init(IEnumerable<KeyValuePair<string, List<string>>> map)
    {
        m_fontDatas = new();
        m_canChangeFontNames = new();
        m_CurrencySignData ??= new();
        foreach (var (language, fonts) in map)
        {
            var list = fonts ?? new List<string>();
            m_fontDatas.Add(new MyLanguageFontData { language = language, fontArray = list.ToArray(), isDefault = language == m_default_font });
            m_canChangeFontNames.AddRange(list);
        }
        if (m_CurrencySignData.Count == 0)
            foreach (var name in m_canChangeFontNames) m_CurrencySignData.Add(new MyFontCurrencyData { fontName = name });
        PickDefault();
    }
}
