using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// The phone activity's calls, all of them for the scripts (the activity itself stays native).
[LuaBindList]
[LuaBind(typeof(AndroidPlugins), Exclude = new[] { "Activity" })]
public static partial class AndroidPluginsBindList
{
}
