using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class UiBoundMembersTests
{
    // The per-language text widget, the font tag and the hypertext links (which reach MyText's members through the class chain).
    public static IEnumerable<BoundMember> RowsText =>
        Each("MyText", Function, "Init", "InitDefaultFont", "SetCurrencyText", "UpdateInfo", "UpdateTextWithEllipsis", "setGlobalAdjust")
            .Concat(Each("MyText", Field, "FontIndex", "UseSpecailFont", "AndroidFontName", "IosFontName", "LanguageKey", "needChangeFont"))
            .Append(new BoundMember("MyText", "MainLua", StaticField))
            .Append(new BoundMember("TextFontTag", "GetFontType", Function))
            .Concat(Each("HypertextBase", Function, "SetHyperLinkCallBack", "RemoveListeners", "Init"))
            .Concat(Each("RegexHypertext", Function, "SetHyperLinkCallBack", "RemoveListeners", "SetCurrencyText"))
            .Append(new BoundMember("RegexHypertext", "LanguageKey", Field));
}
