using AppCore.ResourceLoader;
using LuaHost.Binding;

namespace AppCore.Bindings;

// Content loading as the scripts see it: the content facade's bound members, the name map, and the
// reference-holding setters. The managers below the facade stay native; callback handles cross as functions.
[LuaBindList]
[LuaBind(typeof(ResourceManager), Only = new[]
{
    "Initialize", "LoadPrefabSync", "LoadPrefabAsync", "CachePrefabAsync", "CachePrefabSync", "GetCache", "UnCache",
    "RemoveAssetRef", "RemoveAssetCallback", "LoadFontAsync", "LoadSoundAsync", "LoadMaterialAsync", "LoadMaterialSync",
    "UnloadAssetBundle", "SetAssetUnloadDelay", "ForceClear", "Update",
    "AbRefBaseCheck", "AbRefBaseCheckEditor", "AbRefBaseCheck1", "abRefCheck1",
    "setShouldNotUnloadBundle", "SetOpenRecycleAsset", "LoadShader", "resLoader",
})]
[LuaBind(typeof(ResLoader), Only = new string[0])]
[LuaBind(typeof(ResMap), Only = new[] { "New", "Init", "GetResPath", "GetPrefabInfo", "GetDefaultSpritePath", "AssetsDefaultIcon", "assetMapSuf" })]
[LuaBind(typeof(ResMap.ResType))]
[LuaBind(typeof(MImage), Only = new[] { "Init", "SetSprite", "SetSpriteSync", "myAssetName" })]
[LuaBind(typeof(MRawImage), Only = new[] { "SetTexture", "SetTextureSync", "myAssetName" })]
[LuaBind(typeof(MSprite), Only = new[] { "SetSprite", "setOrder" })]
[LuaBind(typeof(MSpriteRenderHelper), Only = new[] { "SetSprite" })]
[LuaBind(typeof(MSpine), Only = new[] { "Set", "PlayAnim" })]
public static partial class ContentBindList
{
}
