using AppCore.ResourceLoader;
using LuaHost.Binding;

namespace AppCore.Bindings;

// The loader reaches the scripts only as the type of ResourceManager.resLoader.
[LuaBindList]
[LuaBind(typeof(ResLoader), Only = new string[0])]
public static partial class LoaderBindList
{
}
