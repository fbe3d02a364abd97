using LuaHost.Binding;

namespace AppCore.Bindings;

// The per-language text widget and the hypertext links. FontUtil, the font configuration, the ellipsis helper
// and ForceChangeFont are called from native code only.
[LuaBindList]
[LuaBind(typeof(MyText), Only = new[]
{
    "Init", "InitDefaultFont", "SetCurrencyText", "UpdateInfo", "UpdateTextWithEllipsis", "setGlobalAdjust",
    "FontIndex", "UseSpecailFont", "AndroidFontName", "IosFontName", "LanguageKey", "needChangeFont", "MainLua",
})]
[LuaBind(typeof(TextFontTag), Only = new[] { "GetFontType" })]
[LuaBind(typeof(HypertextBase), Only = new[] { "SetHyperLinkCallBack", "RemoveListeners" })]
[LuaBind(typeof(RegexHypertext), Only = new string[0])]
public static partial class TextBindList
{
}
