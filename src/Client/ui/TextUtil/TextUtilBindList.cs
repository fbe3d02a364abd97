using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// The text helpers the scripts call, and the per-character text animation driver. TextSpacing and GradientEffect are placed on objects in templates and
// stay native; the single-point curve functions are for native callers.
[LuaBindList]
[LuaBind(typeof(EmojiCode), Only = new[] { "EncodeBase64", "DecodeBase64", "ConvertText", "IsBase64", "ToHex" })]
[LuaBind(typeof(FormatMoney), Only = new[] { "convert", "recover" })]
[LuaBind(typeof(Beizer), Only = new[] { "GetBeizerList", "GetBeizerList2" })]
[LuaBind(typeof(TextAnimationEx), Only = new[] { "InitComponent", "StarAnim", "StopAnim", "PlayAnim", "OnAnimPlayEnd" })]
public static partial class TextUtilBindList
{
}
