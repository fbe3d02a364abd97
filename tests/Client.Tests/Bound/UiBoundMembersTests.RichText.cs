using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class UiBoundMembersTests
{
    // The rich text with inline emoji: the table, the pools' release and the text setters.
    public static IEnumerable<BoundMember> RowsRichText =>
        Each("EmojiText.EmojiText", Function, "initData", "release", "SetText", "SetUITextThatHasEmoji", "addTypeToContent", "CreateEmoji")
            .Concat(Each("EmojiText.EmojiText", Field, "text"))
            .Concat(Each("EmojiText.EmojiText", StaticField, "EmojiNameToIndex"))
            .Concat(Each("EmojiText.TagData", Field, "Type", "Id", "Length", "PopulateText", "StartPosition", "Width", "Height", "Size", "Valid"));

    // The text helpers: Base64 with emoji clean-up, money grouping and curve point lists.
    public static IEnumerable<BoundMember> RowsTextUtilities =>
        Each("ScriptApi.EmojiCode", Function, "EncodeBase64", "DecodeBase64", "ConvertText", "IsBase64", "ToHex")
            .Concat(Each("ScriptApi.FormatMoney", Function, "convert", "recover"))
            .Concat(Each("Beizer", Function, "GetBeizerList", "GetBeizerList2"))
            .Concat(Each("TextAnimationEx", Function, "InitComponent", "StarAnim", "StopAnim", "PlayAnim", "OnAnimPlayEnd"));
}
