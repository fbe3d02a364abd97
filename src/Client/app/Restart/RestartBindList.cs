using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// The restart as the scripts see it: the request and the flag that tells a restart is running.
[LuaBindList]
[LuaBind(typeof(ReloadGameManager), Only = new[] { "reload", "s_bIsReloading" })]
public static partial class RestartBindList
{
}
