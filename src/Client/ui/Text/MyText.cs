using Engine.App;
using Engine.Logging;
using Engine.UI;
using LuaHost;
using LuaHost.References;

/// <summary>
/// The standard text widget of the screens. When created, and whenever the scripts call <see cref="Init"/>, it
/// takes the font the player's language needs (or a platform font of its own), fetches its text from the
/// scripts' language table through the global "lang", and scales its sizes by the global factor.
/// </summary>
public class MyText : Text
{
    public bool UseSpecailFont;
    public string AndroidFontName = "";
    public string IosFontName = "";
    public string LanguageKey = "";
    public bool needChangeFont = true;
    public int m_FontIndex = -1;
    public bool canRechangeFont = true;

    /// <summary>The state whose global "lang" gives the texts; set by the scripts' host.</summary>
    public static LuaState? MainLua { get; set; }

    /// <summary>The factor applied to font sizes at <see cref="Init"/>.</summary>
    public static float m_globalAdjust { get; private set; } = 1f;

    // The sizes the template gave and the sizes the factor last made of them: the factor applies to the
    // template's sizes once, however often Init runs; a size the scripts set since becomes the new template size.
    SizeSet _baseSizes, _adjustedSizes;
    bool _adjusted;

    record struct SizeSet(int Size, int Min, int Max);

    internal static void ResetGlobalAdjust() => m_globalAdjust = 1f;

    public static void setGlobalAdjust(float value)
    {
        if (!float.IsFinite(value) || value <= 0f)
        {
            Log.Error($"MyText.setGlobalAdjust: {value} is no size factor; it stays {m_globalAdjust}");
            return;
        }
        m_globalAdjust = value;
    }

    /// <summary>The font slot: set, or read from a font name of the form "name_N" (0 otherwise).</summary>
    public int FontIndex
    {
        get
        {
            if (m_FontIndex != -1) return m_FontIndex;
            var parts = fontName.Split('_');
            m_FontIndex = parts.Length == 2 && int.TryParse(parts[1], System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
            return m_FontIndex;
        }
        set => m_FontIndex = value;
    }

    protected override void Awake()
    {
        base.Awake();
        Init(false);
    }

    public void Init(bool isChangeLanguage = false)
    {
        if (font is null) return;
        if (UseSpecailFont)
        {
            bool ios = Application.platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXEditor;
            string name = ios ? IosFontName : AndroidFontName;
            if (!string.IsNullOrEmpty(name) && FontUtil.GetCustomFont(name) is { } special) font = special;
        }
        else
        {
            InitDefaultFont("");
        }

        LanguageKey = (LanguageKey ?? "").Replace(" ", "", StringComparison.Ordinal);
        if (LanguageKey.Length > 0 && Lang(LanguageKey) is { } translated) text = translated;

        if (m_globalAdjust != 1f) ApplyGlobalAdjust();

        if (isChangeLanguage && GetComponent<Outline>() is { } outline && outline) SetVerticesDirty();
    }

    void ApplyGlobalAdjust()
    {
        var now = new SizeSet(fontSize, resizeTextMinSize, resizeTextMaxSize);
        if (!_adjusted || now != _adjustedSizes) _baseSizes = now;
        float k = m_globalAdjust;
        int size = (int)(_baseSizes.Size * k);
        _adjustedSizes = new SizeSet(size <= 0 ? 1 : size, (int)(_baseSizes.Min * k), (int)(_baseSizes.Max * k));
        fontSize = _adjustedSizes.Size;
        resizeTextMinSize = _adjustedSizes.Min;
        resizeTextMaxSize = _adjustedSizes.Max;
        // Sizes clamp to the font's range; compare against what the widget really holds.
        _adjustedSizes = new SizeSet(fontSize, resizeTextMinSize, resizeTextMaxSize);
        _adjusted = true;
    }

    static string? Lang(string key)
    {
        var lua = MainLua;
        if (lua == null || !lua.IsAlive) return null;
        try
        {
            if (lua.GetGlobal("lang") is not LuaFunction lang) return null;
            return lang.Invoke<string, string>(key);
        }
        catch (LuaException ex)
        {
            Log.Error($"MyText: lang(\"{key}\") failed: {ex.Message}");
            return null;
        }
    }

    public void InitDefaultFont(string content = "", bool needCheckSymbol = false)
    {
        if (!needChangeFont) return;
        content ??= "";
        if (content.Length == 0 && !canRechangeFont) return;
        var chosen = FontUtil.GetFont(fontName, FontIndex, content, needCheckSymbol);
        if (chosen is null) return;
        canRechangeFont = !needCheckSymbol;
        font = chosen;
    }

    public void SetCurrencyText(string content, bool needCheckSymbol = true)
    {
        InitDefaultFont(content ?? "", needCheckSymbol);
        text = content ?? "";
    }

    public void UpdateInfo() => TextExtension.UpdateInfo(this, text);

    public void UpdateTextWithEllipsis() => TextExtension.SetTextWithEllipsis(this, text);
}
