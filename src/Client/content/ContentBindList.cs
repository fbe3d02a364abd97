using LuaHost.Binding;

namespace AppCore.Bindings;

// The content facade's members the scripts call. The managers below it stay native; callback
// handles cross as functions.
[LuaBindList]
[LuaBind(typeof(ResourceManager), Only = new[]
{
    "Initialize", "LoadPrefabSync", "LoadPrefabAsync", "CachePrefabAsync", "CachePrefabSync", "GetCache", "UnCache",
    "RemoveAssetRef", "RemoveAssetCallback", "LoadFontAsync", "LoadSoundAsync", "LoadMaterialAsync", "LoadMaterialSync",
    "UnloadAssetBundle", "SetAssetUnloadDelay", "ForceClear", "Update",
    "AbRefBaseCheck", "AbRefBaseCheckEditor", "AbRefBaseCheck1", "abRefCheck1",
    "setShouldNotUnloadBundle", "SetOpenRecycleAsset", "LoadShader", "resLoader",
})]
public static partial class ContentBindList
{
}
