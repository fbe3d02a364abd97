using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using LuaHost;

/// <summary>
/// Names the library style a template's text or button wears, and puts it on: a font style on the object's text
/// (or the button's label), a button style on the button's image and label. <see cref="init"/> reads the library
/// asset into the name maps. Applying at run time is skipped when <see cref="runTimeEnable"/> is off.
/// </summary>
public class ResLibrary : Behaviour
{
    /// <summary>Nothing sets it; the Lua host clears it when its state closes.</summary>
    public static LuaState? mainLua;
    public static ResLibraryAsset? libSet;
    public static Dictionary<string, GameFontStyle> fontStyles = new(StringComparer.Ordinal);
    public static Dictionary<string, GameButtonStyle> buttonStyles = new(StringComparer.Ordinal);
    public static List<string> fontStyleNames = new();
    public static List<string> buttonStyleNames = new();

    public bool runTimeEnable = true;
    public string fontStyle = "";
    public string languageKey = "";
    public string buttonStyle = "";
    public GameFontStyle? fontStyleSource;
    public GameButtonStyle? buttonStyleSource;
    public int normalSelect = -1;
    public Text? buttonText;
    public Button? button;
    public bool buttonInteractable;

    /// <summary>Fills the style maps and name lists from <see cref="libSet"/> (empty when there is none).</summary>
    public static void init()
    {
        var lib = libSet;
        fontStyles = lib?.getFontMap() ?? new(StringComparer.Ordinal);
        buttonStyles = lib?.getButtonMap() ?? new(StringComparer.Ordinal);
        fontStyleNames = lib?.getFontNames() ?? new();
        buttonStyleNames = lib?.getButtonNames() ?? new();
    }

    /// <summary>The style this element names: its own source record, else the library's style of that name.</summary>
    GameFontStyle? NamedFontStyle() =>
        fontStyleSource ?? (fontStyle.Length > 0 && fontStyles.TryGetValue(fontStyle, out var s) ? s : null);

    GameButtonStyle? NamedButtonStyle() =>
        buttonStyleSource ?? (buttonStyle.Length > 0 && buttonStyles.TryGetValue(buttonStyle, out var s) ? s : null);

    public void applyFontStyle(bool runTime) => applyFontStyle(NamedFontStyle(), runTime);

    /// <summary>Font, style, size and colour on this object's text, and its shadow and outline switched to match.</summary>
    public void applyFontStyle(GameFontStyle? style, bool runTime)
    {
        if (style == null || (runTime && !runTimeEnable)) return;
        var text = buttonText != null ? buttonText : GetComponent<Text>();
        if (text == null) return;
        WearFontStyle(text, style);
    }

    /// <summary>Only the font family of the named style.</summary>
    public void changeFont()
    {
        var style = NamedFontStyle();
        var text = buttonText != null ? buttonText : GetComponent<Text>();
        if (style?.fontFamily != null && text != null) text.font = style.fontFamily;
    }

    public void changeFontStyle(string? styleName)
    {
        fontStyle = styleName ?? "";
        fontStyleSource = null;
        applyFontStyle(NamedFontStyle(), false);
    }

    public void changeFontStyle(GameFontStyle? style)
    {
        fontStyleSource = style;
        applyFontStyle(style, false);
    }

    public void changeNormalState(int state) => changeNormalState(NamedButtonStyle(), state);

    /// <summary>Shows normal state <paramref name="state"/> of the style on the button (−1 for the plain normal sprite).</summary>
    public void changeNormalState(GameButtonStyle? style, int state)
    {
        normalSelect = state;
        if (style != null) WearButtonSprite(style);
    }

    public void applyButtonStyle(bool runTime) => applyButtonStyle(NamedButtonStyle(), runTime);

    /// <summary>The button's sprite for its state, the label's layout and the label's font style for enabled or disabled.</summary>
    public void applyButtonStyle(GameButtonStyle? style, bool runTime)
    {
        if (style == null || (runTime && !runTimeEnable)) return;
        var b = button != null ? button : GetComponent<Button>();
        if (b != null) buttonInteractable = b.interactable;
        if (normalSelect < 0) normalSelect = style.normalSelect;
        WearButtonSprite(style);
        var label = buttonText;
        if (label == null) return;
        label.lineSpacing = style.textLineSpacing;
        label.resizeTextForBestFit = style.textBestFit;
        label.resizeTextMinSize = style.textMinSize;
        label.resizeTextMaxSize = style.textMaxSize;
        if (label.transform is RectTransform rt)
        {
            rt.anchorMin = style.textAnchorMin;
            rt.anchorMax = style.textAnchorMax;
            rt.offsetMin = style.textOffsetMin;
            rt.offsetMax = style.textOffsetMax;
        }
        var fontLook = buttonInteractable ? style.normalFontStyle : style.disabledFontStyle ?? style.normalFontStyle;
        if (fontLook != null) WearFontStyle(label, fontLook);
    }

    void WearButtonSprite(GameButtonStyle style)
    {
        var b = button != null ? button : GetComponent<Button>();
        if (b != null) buttonInteractable = b.interactable;
        var image = b?.image ?? GetComponent<Image>();
        if (image == null) return;
        var states = style.normalStates;
        Sprite? sprite = !buttonInteractable && b != null ? style.spriteDisable
            : states != null && normalSelect >= 0 && normalSelect < states.Count ? states[normalSelect]
            : style.spriteNormal;
        if (sprite != null) image.sprite = sprite;
    }

    static void WearFontStyle(Text text, GameFontStyle style)
    {
        if (style.fontFamily != null) text.font = style.fontFamily;
        text.fontStyle = style.fontStyle;
        text.fontSize = style.fontSize;
        text.color = style.fontColor;
        Wear<Shadow>(text, style.useShadow, style.shadowColor, style.shadowDistance);
        Wear<Outline>(text, style.useOutline, style.outlineColor, style.outlineDistance);
    }

    // An outline is a kind of shadow: each switch looks for its own exact type only.
    static void Wear<T>(Text text, bool use, Color color, Vector2 distance) where T : Shadow
    {
        T? effect = null;
        foreach (var e in text.GetComponents<T>())
            if (e.GetType() == typeof(T)) { effect = e; break; }
        if (effect == null)
        {
            if (!use) return;
            effect = text.gameObject.AddComponent<T>();
            if (effect == null) return;
        }
        effect.enabled = use;
        if (!use) return;
        effect.effectColor = color;
        effect.effectDistance = distance;
    }
}
