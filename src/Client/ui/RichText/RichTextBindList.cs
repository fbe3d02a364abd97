using LuaHost.Binding;

namespace AppCore.Bindings;

// The rich text with inline emoji. Its overlay items and pools are native.
[LuaBindList]
[LuaBind(typeof(EmojiText.EmojiText), Only = new[]
{
    "initData", "release", "EmojiNameToIndex", "text", "SetText", "SetUITextThatHasEmoji", "addTypeToContent", "CreateEmoji",
})]
[LuaBind(typeof(EmojiText.TagData))]
public static partial class RichTextBindList
{
}
