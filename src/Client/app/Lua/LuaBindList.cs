using AppCore;
using LuaHost.Binding;

namespace AppCore.Bindings;

// The Lua host's calls the scripts make on the manager that owns their state.
[LuaBindList]
[LuaBind(typeof(LuaManager), Only = new[]
{
    "CallFunction", "Close", "DoFile", "GetBundlePathForLoadFromFile", "InitLuaBundle",
    "InitStart", "IsLoopExist", "LoadLanguageBundle", "LuaGC", "RequireFile",
})]
public static partial class LuaBindList
{
}
