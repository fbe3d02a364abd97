using Engine.Core;
using Engine.UI;
using LuaHost;

/// <summary>
/// Names the library style a template's text or button wears. The operations are kept for the templates that
/// call them and change nothing at run time: the look is baked into the templates when they are authored.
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

    public static void init() { }

    public void applyFontStyle(bool runTime) { }

    public void applyFontStyle(GameFontStyle? style, bool runTime) { }

    public void changeFont() { }

    public void changeFontStyle(string? styleName) { }

    public void changeFontStyle(GameFontStyle? style) { }

    public void changeNormalState(int state) { }

    public void changeNormalState(GameButtonStyle? style, int state) { }

    public void applyButtonStyle(bool runTime) { }

    public void applyButtonStyle(GameButtonStyle? style, bool runTime) { }
}
