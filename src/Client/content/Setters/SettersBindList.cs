using AppCore.ResourceLoader;
using LuaHost.Binding;

namespace AppCore.Bindings;

// The reference-holding image, sprite and skeleton setters.
[LuaBindList]
[LuaBind(typeof(MImage), Only = new[] { "Init", "SetSprite", "SetSpriteSync", "myAssetName" })]
[LuaBind(typeof(MRawImage), Only = new[] { "SetTexture", "SetTextureSync", "myAssetName" })]
[LuaBind(typeof(MSprite), Only = new[] { "SetSprite", "setOrder" })]
[LuaBind(typeof(MSpriteRenderHelper), Only = new[] { "SetSprite" })]
[LuaBind(typeof(MSpine), Only = new[] { "Set", "PlayAnim" })]
public static partial class SettersBindList
{
}
