using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class UiBoundMembersTests
{
    // The text helpers: Base64 with emoji clean-up, money grouping and curve point lists.
    public static IEnumerable<BoundMember> RowsTextUtilities =>
        Each("ScriptApi.EmojiCode", Function, "EncodeBase64", "DecodeBase64", "ConvertText", "IsBase64", "ToHex")
            .Concat(Each("ScriptApi.FormatMoney", Function, "convert", "recover"))
            .Concat(Each("Beizer", Function, "GetBeizerList", "GetBeizerList2"));
}
