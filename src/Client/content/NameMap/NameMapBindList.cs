using AppCore.ResourceLoader;
using LuaHost.Binding;

namespace AppCore.Bindings;

// The resource name map: short names to content paths, and its asset kinds.
[LuaBindList]
[LuaBind(typeof(ResMap), Only = new[] { "New", "Init", "GetResPath", "GetPrefabInfo", "GetDefaultSpritePath", "AssetsDefaultIcon", "assetMapSuf" })]
[LuaBind(typeof(ResMap.ResType))]
public static partial class NameMapBindList
{
}
